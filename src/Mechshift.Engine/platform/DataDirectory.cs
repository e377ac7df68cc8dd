namespace Mechshift.Engine;

/// <summary>A data directory that cannot be used; the message is one line saying what is wrong and how to fix it.</summary>
public sealed class DataDirectoryException(string message) : Exception(message);

/// <summary>The per-user folder where the save file, settings, log and analytics live.</summary>
public static class DataDirectory
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public string? _path;
    }

    private static Data D => EngineContext.Current.DataDirectoryData;

    /// <summary>A file of this name beside the executable makes the copy portable: its data stays in
    /// <see cref="PortableFolder"/> beside the executable.</summary>
    public const string PortableMarker = "portable";
    public const string PortableFolder = "data";

    private static ref string? _path => ref D._path;

    /// <summary>The folder, created on first use: a set override, else <see cref="Default()"/>.</summary>
    public static string Path
    {
        get
        {
            if (_path == null)
            {
                var (path, source) = DefaultWithSource();
                Set(path, source);
            }
            return _path!;
        }
    }

    /// <summary>Uses <paramref name="path"/>, creating it. Throws <see cref="DataDirectoryException"/> when it is a
    /// file or cannot be created; <paramref name="source"/> (an option or variable name) goes into the message so
    /// the player knows what to change.</summary>
    public static void Set(string path, string? source = null)
    {
        string hint = source switch
        {
            null => "choose another folder",
            "--data-dir" => "choose a folder with --data-dir DIR",
            "HOME" => "set HOME to your home folder, or choose a folder with --data-dir DIR or MECHSHIFT_DATA_DIR",
            _ => $"fix {source}, or choose a folder with --data-dir DIR",
        };
        string from = source == null ? "" : $" (from {source})";
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            throw new DataDirectoryException($"the data directory '{path}'{from} is not a usable path; {hint}.");
        }
        if (File.Exists(full))
            throw new DataDirectoryException($"the data directory {full}{from} is a file, not a folder; {hint}.");
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException($"the data directory {full}{from} cannot be created ({Blocker(full) ?? e.Message}); {hint}.");
        }
        _path = full;
    }

    /// <summary>The nearest existing ancestor when it is a file (the usual reason a folder cannot be made).</summary>
    private static string? Blocker(string full)
    {
        for (var p = System.IO.Path.GetDirectoryName(full); !string.IsNullOrEmpty(p); p = System.IO.Path.GetDirectoryName(p))
        {
            if (File.Exists(p)) return $"{p} is a file";
            if (Directory.Exists(p)) return null;
        }
        return null;
    }

    /// <summary>True once a folder has been chosen (the default is not looked up).</summary>
    public static bool IsSet => _path != null;

    public static string Combine(string fileName) => System.IO.Path.Combine(Path, fileName);

    /// <summary>True when the running copy is portable (a <see cref="PortableMarker"/> file beside it).</summary>
    public static bool IsPortable(string? programDir = null) =>
        File.Exists(System.IO.Path.Combine(programDir ?? AppContext.BaseDirectory, PortableMarker));

    public static string Default() => DefaultWithSource().Path;

    /// <summary>The default folder (no command-line choice) and what chose it.</summary>
    public static (string Path, string? Source) DefaultWithSource() =>
        ResolveWithSource(null, AppContext.BaseDirectory, Environment.GetEnvironmentVariable,
            OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    public static string Resolve(string? commandLine, string programDir, Func<string, string?> env, bool linux,
        Func<string, bool>? folderExists = null) =>
        ResolveWithSource(commandLine, programDir, env, linux, folderExists).Path;

    /// <summary>Where the data lives, first match wins: the command line's folder; a portable copy's own folder (the
    /// marker belongs to this copy, the environment to every copy); $MECHSHIFT_DATA_DIR; on Linux
    /// $XDG_DATA_HOME/Mechshift (an absolute path only) or ~/.local/share/Mechshift; elsewhere the per-user
    /// application data folder. The source ("--data-dir", "portable", "MECHSHIFT_DATA_DIR", "XDG_DATA_HOME", "HOME" or
    /// null for the platform's own folder) names what to change when the folder is unusable. A HOME that does not
    /// exist is refused rather than silently replaced by the current folder: progress kept wherever the game happened
    /// to be started would seem lost on the next start.</summary>
    public static (string Path, string? Source) ResolveWithSource(string? commandLine, string programDir,
        Func<string, string?> env, bool linux, Func<string, bool>? folderExists = null)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return (commandLine, "--data-dir");
        if (IsPortable(programDir)) return (System.IO.Path.Combine(programDir, PortableFolder), "the portable copy's folder");
        var own = env("MECHSHIFT_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(own)) return (own, "MECHSHIFT_DATA_DIR");
        if (linux)
        {
            var xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return (System.IO.Path.Combine(xdg, "Mechshift"), "XDG_DATA_HOME");
            var home = env("HOME");
            if (string.IsNullOrWhiteSpace(home))
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(home) || !System.IO.Path.IsPathRooted(home) || !(folderExists ?? Directory.Exists)(home))
            {
                string what = string.IsNullOrEmpty(home) ? "is not set" : $"({home}) does not exist";
                throw new DataDirectoryException($"the home folder {what}, so there is no place for the save file; " +
                                                 "set HOME to your home folder, or choose a folder with --data-dir DIR or MECHSHIFT_DATA_DIR.");
            }
            return (System.IO.Path.Combine(home, ".local", "share", "Mechshift"), "HOME");
        }
        var app = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return (System.IO.Path.Combine(app, "Mechshift"), null);
    }

    public static void ResetForTests() => _path = null;
}
