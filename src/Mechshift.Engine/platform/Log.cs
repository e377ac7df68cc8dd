namespace Mechshift.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine log: console and "Mechshift.log" in the data directory. Thread-safe.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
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

    /// <summary>Opens (appending) the log file; earlier lines stay on the console only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"[warn] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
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
            _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {prefix}{text}");
            if (Capture) Captured.Add((level, text));
        }
        Written?.Invoke(level, text);
    }

    public static void ClearCaptured()
    {
        lock (Gate) { Captured.Clear(); ErrorCount = 0; WarningCount = 0; }
    }
}
