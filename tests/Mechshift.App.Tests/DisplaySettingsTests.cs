/*
 * Covers the window's size and place across runs: what is stored in settings.json, what the next
 * run opens with, and how a rectangle that does not suit the monitor is corrected. Two tests drive
 * the program with timed scripts in a temporary data directory and need a display. The theory
 * calls DisplaySettings.FitToMonitor directly and needs none.
 */
using System.Text.Json;
using Raylib_cs;

namespace Mechshift.App.Tests;

/// <summary>
/// Joins the in-process collection because Raylib and DisplaySettings are called inside the test
/// process, where those tests run one at a time.
/// </summary>
[Collection(InProcess.Name)]
public class DisplaySettingsTests
{
    [Fact]
    public void F12_writes_a_png_to_the_data_directory_and_the_window_size_is_kept_for_the_next_run()
    {
        // Without a display the test returns early and counts as passed; the console line is the
        // only sign that it checked nothing.
        if (!ProgramRuns.HasDisplay)
        {
            Console.WriteLine("skipped: no display (run under xvfb-run to include the window test)");
            return;
        }
        var dir = ProgramRuns.TempDir();
        var script = Path.Combine(dir, "keys.txt");
        // Each script line is a time in seconds and a command, so the quit comes 0.4 s after the
        // key press.
        File.WriteAllLines(script, new[] { "0.4 key F12", "0.8 quit" });
        var (code, output) = ProgramRuns.Run(60, "--scene", "UiGallery", "--script", script, "--data-dir", dir, "--hidden", "--size", "900x600");
        Assert.True(code == 0, output);
        var shots = Directory.GetFiles(Path.Combine(dir, "screenshots"), "*.png");
        Assert.Single(shots);
        var img = Raylib.LoadImage(shots[0]);
        // The picture must have the window's exact pixel size. The image is native memory, so it
        // is unloaded even when the assertion fails.
        try { Assert.Equal((900, 600), (img.Width, img.Height)); }
        finally { Raylib.UnloadImage(img); }

        var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json"))).RootElement;
        // The dot is part of a flat key name; there is no nested window object.
        Assert.Equal(900, stored.GetProperty("window.width").GetInt32());
        Assert.Equal(600, stored.GetProperty("window.height").GetInt32());

        // Without --size the next run opens at the kept size.
        File.WriteAllLines(script, new[] { "0.3 quit" });
        (code, output) = ProgramRuns.Run(60, "--scene", "UiGallery", "--script", script, "--data-dir", dir, "--hidden");
        Assert.True(code == 0, output);
        Assert.Contains("Window open: 900x600", output);
    }

    /// <summary>
    /// Each row gives x, y, width, height and then the expected four. Size is limited to the
    /// monitor first, then the position is pulled inside: at x 900 a width of 800 would end at
    /// 1700, so x becomes 1280 - 800 = 480, and y becomes 720 - 600 = 120.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 800, 600, 100, 50, 800, 600)]          // fits: unchanged
    [InlineData(0, 0, 16384, 16384, 0, 0, 1280, 720)]          // larger than the monitor
    [InlineData(900, 500, 800, 600, 480, 120, 800, 600)]       // hanging off the bottom right
    [InlineData(-300, -40, 800, 600, 0, 0, 800, 600)]          // off the top left
    [InlineData(1500, 10, 2000, 500, 1280, 10, 1280, 500)]     // a second monitor to the right
    public void A_window_is_fitted_to_its_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        int mx = x >= 1280 ? 1280 : 0; // two 1280x720 monitors side by side
        Assert.Equal((ex, ey, ew, eh), DisplaySettings.FitToMonitor(x, y, w, h, mx, 0, 1280, 720));
    }

    [Fact]
    public void A_remembered_window_larger_than_the_screen_opens_at_the_screens_size()
    {
        if (!ProgramRuns.HasDisplay)
        {
            Console.WriteLine("skipped: no display (run under xvfb-run to include the window test)");
            return;
        }
        var dir = ProgramRuns.TempDir();
        // Seeds the settings before the first start, with a size and position far outside an
        // ordinary screen.
        File.WriteAllText(Path.Combine(dir, "settings.json"),
            "{ \"IsFirsttime\": 1, \"window.width\": 16384, \"window.height\": 16384, \"window.x\": 5000, \"window.y\": 5000 }");
        var script = Path.Combine(dir, "quit.txt");
        File.WriteAllLines(script, new[] { "0.3 quit" });
        var (code, output) = ProgramRuns.Run(60, "--scene", "UiGallery", "--script", script, "--data-dir", dir, "--hidden");
        Assert.True(code == 0, output);
        // The monitor's size depends on the machine, so it is read from the program's own message
        // instead of being fixed here.
        var fit = System.Text.RegularExpressions.Regex.Match(output, @"larger than the monitor \((\d+)x(\d+)\); using (\d+)x(\d+)");
        Assert.True(fit.Success, output);
        int mw = int.Parse(fit.Groups[1].Value), mh = int.Parse(fit.Groups[2].Value);
        int w = int.Parse(fit.Groups[3].Value), h = int.Parse(fit.Groups[4].Value);
        Assert.True(w <= mw && h <= mh && w >= 640, $"fitted to {w}x{h} on {mw}x{mh}\n{output}");
        Assert.Contains($"Window open: {w}x{h}", output);
    }
}
