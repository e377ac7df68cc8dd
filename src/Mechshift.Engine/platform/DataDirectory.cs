namespace Mechshift.Engine;

/// <summary>The per-user folder where the save file, settings, log and analytics live.</summary>
public static class DataDirectory
{
    private static string? _path;

    /// <summary>The folder, created on first use: a set override, else MECHSHIFT_DATA_DIR, else the platform's
    /// per-user data folder ($XDG_DATA_HOME/Mechshift or ~/.local/share/Mechshift on Linux).</summary>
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

    public static string Default()
    {
        var env = Environment.GetEnvironmentVariable("MECHSHIFT_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "Mechshift");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, ".local", "share", "Mechshift");
        }
        var app = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return System.IO.Path.Combine(app, "Mechshift");
    }

    public static void ResetForTests() => _path = null;
}
