using Mechshift.Engine;
using Mechshift.Game.Content;
using Raylib_cs;

namespace Mechshift.App;

/// <summary>What the window takes from outside the game: its icon and the players' own gamepad mappings.</summary>
internal static class DesktopIntegration
{
    /// <summary>The mapping file players may put in the data directory (the SDL format that gamepad mapping lists share).</summary>
    public const string MappingFileName = "gamecontrollerdb.txt";
    private const long MaxMappingBytes = 4 << 20;

    /// <summary>Sets the window's icon, painted by the same code as the package's icon files. macOS windows
    /// have none (the bundle's icon set shows in the Dock).</summary>
    public static unsafe void SetWindowIcon()
    {
        if (OperatingSystem.IsMacOS()) return;
        var images = GameIcon.WindowSizes.Select(s => Raylib.LoadImageFromMemory(".png", ImageFiles.Png(GameIcon.Paint(s)))).ToArray();
        fixed (Image* p = images) Raylib.SetWindowIcons(p, images.Length);
        foreach (var i in images) Raylib.UnloadImage(i);
    }

    /// <summary>The window library's name for this system in mapping lines ("platform:Linux").</summary>
    public static string MappingPlatform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "Mac OS X" : "Linux";

    /// <summary>Adds the mappings of <see cref="MappingFileName"/> in the data directory, when there is one, to the
    /// built-in list; lines for other systems are skipped by the window library.</summary>
    public static void LoadGamepadMappings(string dataDir)
    {
        var path = Path.Combine(dataDir, MappingFileName);
        if (!File.Exists(path)) return;
        string text;
        try
        {
            if (new FileInfo(path).Length > MaxMappingBytes)
            {
                Log.Warning($"Gamepad mappings not loaded: {path} is larger than {MaxMappingBytes >> 20} MB.");
                return;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Gamepad mappings not loaded from {path}: {e.Message}");
            return;
        }
        int here = CountMappings(text, MappingPlatform);
        if (here == 0)
        {
            Log.Warning($"Gamepad mappings: {path} has no mapping lines for {MappingPlatform}.");
            return;
        }
        bool ok = Raylib.SetGamepadMappings(text) != 0;
        if (ok) Log.Info($"Gamepad mappings: {here} for {MappingPlatform} added from {path}.");
        else Log.Warning($"Gamepad mappings in {path} were refused by the window library.");
    }

    /// <summary>Mapping lines ("GUID,name,a:b0,...,platform:NAME,") for one system; comments and others skipped.</summary>
    public static int CountMappings(string text, string platform)
    {
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length < 34 || line[32] != ',' || !line.AsSpan(0, 32).ContainsOnlyHex()) continue;
            if (line.Contains("platform:" + platform + ",", StringComparison.Ordinal) || line.EndsWith("platform:" + platform, StringComparison.Ordinal)) n++;
        }
        return n;
    }

    private static bool ContainsOnlyHex(this ReadOnlySpan<char> s)
    {
        foreach (var c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>The monitor the window opened on, for the log.</summary>
    public static string MonitorDescription()
    {
        int m = Raylib.GetCurrentMonitor();
        string name;
        try { name = Raylib.GetMonitorName_(m) ?? "?"; }
        catch (Exception) { name = "?"; }
        return $"monitor {m} '{name}' {Raylib.GetMonitorWidth(m)}x{Raylib.GetMonitorHeight(m)} @ {Raylib.GetMonitorRefreshRate(m)} Hz";
    }
}
