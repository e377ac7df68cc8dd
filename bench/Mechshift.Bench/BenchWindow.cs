using Raylib_cs;

namespace Mechshift.Bench;

/// <summary>The window the drawn benchmarks draw into.</summary>
internal static class BenchWindow
{
    /// <summary>Opens a 1280×720 window without a frame cap; false, with a "skipped" row, when there is no display
    /// or no window opens (every later drawing call would fail natively and take the whole table with it).</summary>
    public static bool Open(BenchTable table, string name, string title)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(display))
        {
            table.Add(name, "skipped", "no display: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, title);
        if (!Raylib.IsWindowReady())
        {
            table.Add(name, "skipped", "no window could be opened on the display " + display);
            return false;
        }
        Raylib.SetTargetFPS(0);
        return true;
    }
}
