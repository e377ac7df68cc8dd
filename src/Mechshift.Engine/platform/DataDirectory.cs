namespace Mechshift.Engine;

/// <summary>The per-user folder where the save file, settings, log and analytics live.</summary>
public static class DataDirectory
{
    /// <summary>A file of this name beside the executable makes the copy portable: its data stays in
    /// <see cref="PortableFolder"/> beside the executable.</summary>
    public const string PortableMarker = "portable";
    public const string PortableFolder = "data";

    private static string? _path;

    /// <summary>The folder, created on first use: a set override, else <see cref="Default()"/>.</summary>
    public static string Path
    {
        get
        {
            if (_path == null) Set(Default());
            return _path!;
        }
    }

    public static void Set(string path)
    {
        _path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(_path);
    }

    public static string Combine(string fileName) => System.IO.Path.Combine(Path, fileName);

    /// <summary>True when the running copy is portable (a <see cref="PortableMarker"/> file beside it).</summary>
    public static bool IsPortable(string? programDir = null) =>
        File.Exists(System.IO.Path.Combine(programDir ?? AppContext.BaseDirectory, PortableMarker));

    public static string Default() => Resolve(null, AppContext.BaseDirectory, Environment.GetEnvironmentVariable,
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    /// <summary>Where the data lives, first match wins: the command line's folder; a portable copy's own folder (the
    /// marker belongs to this copy, the environment to every copy); $MECHSHIFT_DATA_DIR; on Linux
    /// $XDG_DATA_HOME/Mechshift (an absolute path only) or ~/.local/share/Mechshift; elsewhere the per-user
    /// application data folder.</summary>
    public static string Resolve(string? commandLine, string programDir, Func<string, string?> env, bool linux)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return commandLine;
        if (IsPortable(programDir)) return System.IO.Path.Combine(programDir, PortableFolder);
        var own = env("MECHSHIFT_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(own)) return own;
        if (linux)
        {
            var xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "Mechshift");
            var home = env("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, ".local", "share", "Mechshift");
        }
        var app = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return System.IO.Path.Combine(app, "Mechshift");
    }

    public static void ResetForTests() => _path = null;
}
