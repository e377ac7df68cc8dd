using System.Text.Json;
using Raylib_cs;

namespace Mechshift.App.Tests;

public class DisplaySettingsTests
{
    [Fact]
    public void F12_writes_a_png_to_the_data_directory_and_the_window_size_is_kept_for_the_next_run()
    {
        if (!ProgramRuns.HasDisplay)
        {
            Console.WriteLine("skipped: no display (run under xvfb-run to include the window test)");
            return;
        }
        var dir = ProgramRuns.TempDir();
        var script = Path.Combine(dir, "keys.txt");
        File.WriteAllLines(script, new[] { "0.4 key F12", "0.8 quit" });
        var (code, output) = ProgramRuns.Run(60, "--scene", "UiGallery", "--script", script, "--data-dir", dir, "--hidden", "--size", "900x600");
        Assert.True(code == 0, output);
        var shots = Directory.GetFiles(Path.Combine(dir, "screenshots"), "*.png");
        Assert.Single(shots);
        var img = Raylib.LoadImage(shots[0]);
        try { Assert.Equal((900, 600), (img.Width, img.Height)); }
        finally { Raylib.UnloadImage(img); }

        var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json"))).RootElement;
        Assert.Equal(900, stored.GetProperty("window.width").GetInt32());
        Assert.Equal(600, stored.GetProperty("window.height").GetInt32());

        // Without --size the next run opens at the kept size.
        File.WriteAllLines(script, new[] { "0.3 quit" });
        (code, output) = ProgramRuns.Run(60, "--scene", "UiGallery", "--script", script, "--data-dir", dir, "--hidden");
        Assert.True(code == 0, output);
        Assert.Contains("Window open: 900x600", output);
    }
}
