namespace Mechshift.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine log: console and "Mechshift.log" in the data directory. Thread-safe, and it never throws: a
/// line the file cannot take (a full disk) is dropped, and the file says how many once it can be written again. The
/// file is capped at <see cref="MaxFileBytes"/>: past it the file moves to "Mechshift.log.1" (replacing the older
/// one) and a new file starts, each beginning with the header line given to <see cref="OpenFile"/>.</summary>
public static class Log
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public TextWriter? _file;
        public string? _filePath;
        public string? _header;
        public long _bytes;
        public int _dropped;
        public long MaxFileBytes = 1024 * 1024;
        public Action<LogLevel, string>? Written;
        public bool ToConsole = true;
        public bool Capture;
        public int ErrorCount;
        public int WarningCount;
        public readonly List<(LogLevel, string)> Captured = new();
    }

    private static Data D => EngineContext.Current.LogData;

    private static readonly object Gate = new();
    private static ref TextWriter? _file => ref D._file;
    private static ref string? _filePath => ref D._filePath;
    private static ref string? _header => ref D._header;
    private static ref long _bytes => ref D._bytes;
    private static ref int _dropped => ref D._dropped;

    /// <summary>The size at which the file is moved aside (one older file is kept).</summary>
    public static long MaxFileBytes { get => D.MaxFileBytes; set => D.MaxFileBytes = value; }
    private static List<(LogLevel, string)> Captured => D.Captured;

    /// <summary>Every line also goes here (tests subscribe to see what was logged).</summary>
    public static event Action<LogLevel, string>? Written { add => D.Written += value; remove => D.Written -= value; }

    /// <summary>Write to the console (on by default; tests turn it off).</summary>
    public static bool ToConsole { get => D.ToConsole; set => D.ToConsole = value; }

    /// <summary>Keep lines in memory for <see cref="Lines"/> (tests).</summary>
    public static bool Capture { get => D.Capture; set => D.Capture = value; }

    public static int ErrorCount { get => D.ErrorCount; private set => D.ErrorCount = value; }
    public static int WarningCount { get => D.WarningCount; private set => D.WarningCount = value; }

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
            CloseQuietly();
            _filePath = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = OpenFileWriter(path, FileMode.Append);
                if (_bytes >= MaxFileBytes) Rotate();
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

    // Unbuffered, so a line that fails is gone rather than retried in front of every later one.
    private static StreamWriter OpenFileWriter(string path, FileMode mode)
    {
        var stream = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        _bytes = stream.Length;
        return new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>Logs to <paramref name="writer"/> instead of a file (tests give it one that fails).</summary>
    internal static void OpenWriter(TextWriter writer)
    {
        lock (Gate) { CloseQuietly(); _file = writer; }
    }

    /// <summary>Moves the full file to ".1" and starts a new one with the header. Called under the gate.</summary>
    private static void Rotate()
    {
        if (_filePath == null) return;
        try { _file?.Dispose(); }
        catch (Exception) { }
        _file = null;
        try
        {
            File.Move(_filePath, _filePath + ".1", overwrite: true);
            _file = OpenFileWriter(_filePath, FileMode.Append);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file cannot move (another program holds it): start it afresh rather than outgrow the cap.
            try { _file = OpenFileWriter(_filePath, FileMode.Create); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                try { Console.Error.WriteLine($"[warn] log file {_filePath} stopped: {e2.Message}"); }
                catch (Exception) { }
                return;
            }
        }
        if (_header != null) WriteFile(Stamp(_header));
    }

    private static string Stamp(string line) => $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";

    public static void CloseFile()
    {
        lock (Gate) { CloseQuietly(); _filePath = null; _header = null; }
    }

    private static void CloseQuietly()
    {
        try { _file?.Dispose(); }
        catch (Exception) { } // its last flush may meet the full disk too
        _file = null;
        _dropped = 0;
        _bytes = 0;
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
                try
                {
                    if (level == LogLevel.Error) Console.Error.WriteLine(prefix + ConsoleLine(text));
                    else Console.WriteLine(prefix + text);
                }
                catch (Exception) { } // a console that went away
            }
            if (_file != null)
            {
                string line = Stamp(prefix + text);
                if (_filePath != null && _bytes > 0 && _bytes + System.Text.Encoding.UTF8.GetByteCount(line) + 1 > MaxFileBytes) Rotate();
                if (_file != null) WriteFile(line);
            }
            if (Capture) Captured.Add((level, text));
        }
        D.Written?.Invoke(level, text);
    }

    // An error's stack trace is for the log file: the console gets its first line, so a player reads one line.
    private static string ConsoleLine(string text)
    {
        int nl = text.IndexOf('\n');
        if (nl < 0 || _file == null) return text;
        return text[..nl] + (_filePath != null ? $" (details in {_filePath})" : "");
    }

    private static void WriteFile(string line)
    {
        try
        {
            if (_dropped > 0)
            {
                string note = Stamp($"[warn] {_dropped} log line(s) could not be written (disk full?) and are missing here.");
                _file!.WriteLine(note);
                _bytes += System.Text.Encoding.UTF8.GetByteCount(note) + 1;
                _dropped = 0;
            }
            _file!.WriteLine(line);
            _bytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
        }
        catch (Exception e)
        {
            if (_dropped++ == 0 && ToConsole)
            {
                try { Console.Error.WriteLine($"[warn] the log file cannot be written ({e.Message}); lines are dropped until it can."); }
                catch (Exception) { }
            }
        }
    }

    public static void ClearCaptured()
    {
        lock (Gate) { Captured.Clear(); ErrorCount = 0; WarningCount = 0; }
    }
}
