namespace Mechshift.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine log: console and "Mechshift.log" in the data directory. Thread-safe. The file is capped
/// at <see cref="MaxFileBytes"/>: past it the file moves to "Mechshift.log.1" (replacing the older one) and a new
/// file starts, each beginning with the header line given to <see cref="OpenFile"/>.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static string? _header;

    /// <summary>The size at which the file is moved aside (one older file is kept).</summary>
    public static long MaxFileBytes { get; set; } = 1024 * 1024;
    private static readonly List<(LogLevel, string)> Captured = new();

    /// <summary>Every line also goes here (tests subscribe to see what was logged).</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Write to the console (on by default; tests turn it off).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Keep lines in memory for <see cref="Lines"/> (tests).</summary>
    public static bool Capture { get; set; }

    public static int ErrorCount { get; private set; }
    public static int WarningCount { get; private set; }

    public static IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (Gate) return Captured.ToArray(); }
    }

    /// <summary>Opens (appending) the log file; earlier lines stay on the console only. A <paramref name="header"/>
    /// is logged first, and starts every file the cap begins later.</summary>
    public static void OpenFile(string path, string? header = null)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _filePath = path;
            _header = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = OpenWriter(path);
                if (_file.BaseStream.Position >= MaxFileBytes) Rotate();
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"[warn] cannot open log file {path}: {e.Message}");
            }
            _header = header;
        }
        if (header != null) Info(header);
    }

    private static StreamWriter OpenWriter(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

    /// <summary>Moves the full file to ".1" and starts a new one with the header. Called under the gate.</summary>
    private static void Rotate()
    {
        if (_filePath == null) return;
        _file?.Dispose();
        _file = null;
        try
        {
            File.Move(_filePath, _filePath + ".1", overwrite: true);
            _file = OpenWriter(_filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file cannot move (another program holds it): start it afresh rather than outgrow the cap.
            try { _file = new StreamWriter(new FileStream(_filePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true }; }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warn] log file {_filePath} stopped: {e2.Message}");
                return;
            }
        }
        if (_header != null) _file.WriteLine(Stamp(_header));
    }

    private static string Stamp(string line) => $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; _filePath = null; _header = null; }
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
            string prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(prefix + text);
                else Console.WriteLine(prefix + text);
            }
            if (_file != null)
            {
                string line = Stamp(prefix + text);
                if (_file.BaseStream.Position + _file.Encoding.GetByteCount(line) + 2 > MaxFileBytes && _file.BaseStream.Position > 0) Rotate();
                _file?.WriteLine(line);
            }
            if (Capture) Captured.Add((level, text));
        }
        Written?.Invoke(level, text);
    }

    public static void ClearCaptured()
    {
        lock (Gate) { Captured.Clear(); ErrorCount = 0; WarningCount = 0; }
    }
}
