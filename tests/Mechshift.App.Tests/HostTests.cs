/*
 * Runs the program from start to exit and checks what a caller sees: exit codes, console text, the
 * log file and the drawn picture. Most tests are headless and need no display; the last opens a
 * hidden window, takes a scripted screenshot and inspects its pixels. Every run gets a fresh data
 * directory, so logs and settings do not mix.
 */
using Raylib_cs;

namespace Mechshift.App.Tests;

[Collection(InProcess.Name)]
public class HostTests
{
    [Fact]
    public void Headless_run_ends_after_its_seconds_and_writes_the_log_in_the_data_directory()
    {
        var dir = ProgramRuns.TempDir();
        var (code, output) = ProgramRuns.Run(60, "--headless", "--scene", "UiGallery", "--seconds", "1", "--data-dir", dir);
        Assert.True(code == 0, output);
        // One second is counted as 60 frames, a fixed step that holds however fast the machine
        // runs.
        Assert.Contains("Headless run: 60 frames", output);
        Assert.True(File.Exists(Path.Combine(dir, "Mechshift.log")));
    }

    [Fact]
    public void A_script_error_names_its_line_and_exits_non_zero()
    {
        var dir = ProgramRuns.TempDir();
        var script = Path.Combine(dir, "bad.txt");
        File.WriteAllLines(script, new[] { "0.1 click PlayBtn", "0.2 click NoSuchButton", "5 quit" });
        var (code, output) = ProgramRuns.Run(60, "--headless", "--scene", "UiGallery", "--script", script, "--data-dir", dir);
        Assert.NotEqual(0, code);
        Assert.Contains("script line 2", output);

        // The same file now holds an unknown command. That is reported as file:line with exit code
        // 2, the code an unknown scene also gives, while the failed click above is only required
        // to be non-zero.
        File.WriteAllLines(script, new[] { "0.1 jump" });
        (code, output) = ProgramRuns.Run(60, "--headless", "--scene", "UiGallery", "--script", script, "--data-dir", dir);
        Assert.Equal(2, code);
        Assert.Contains("bad.txt:1", output);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_list_of_scenes()
    {
        var (code, output) = ProgramRuns.Run(60, "--headless", "--scene", "Nowhere", "--data-dir", ProgramRuns.TempDir());
        Assert.Equal(2, code);
        Assert.Contains("UiGallery", output);
    }

    [Fact]
    public void The_window_draws_the_interface_it_is_given()
    {
        if (!ProgramRuns.HasDisplay)
        {
            Console.WriteLine("skipped: no display (run under xvfb-run to include the window test)");
            return;
        }
        var dir = ProgramRuns.TempDir();
        var shot = Path.Combine(dir, "gallery.png");
        var script = Path.Combine(dir, "shot.txt");
        // The screenshot is taken half a second in, and quit follows later so that the file can be
        // written first.
        File.WriteAllLines(script, new[] { $"0.5 screenshot {shot}", "0.7 quit" });
        var (code, output) = ProgramRuns.Run(60, "--scene", "UiGallery", "--script", script, "--data-dir", dir, "--hidden");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);
        // A drawn run says at exit how its frames went, on the console and in the log.
        var summary = new System.Text.RegularExpressions.Regex(@"Drawn run: [1-9]\d* frames in \d+\.\d s, median \d+\.\d ms, p99 \d+\.\d ms, worst \d+\.\d ms");
        // The pattern asks for at least one drawn frame, since the count may not start with 0.
        Assert.Matches(summary, output);
        Assert.Matches(summary, File.ReadAllText(Path.Combine(dir, "Mechshift.log")));
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.True(img.Width >= 640, $"image {img.Width}x{img.Height}");
            // Samples every 16th pixel in both directions, at least 40 columns at a width of 640,
            // and packs red, green and blue into one int so the set counts distinct colours. Alpha
            // is left out.
            var colours = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 16)
                for (int x = 0; x < img.Width; x += 16)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    colours.Add((c.R << 16) | (c.G << 8) | c.B);
                }
            // A blank or single-colour picture would give one entry, so more than 8 shows that
            // real content was drawn.
            Assert.True(colours.Count > 8, $"only {colours.Count} colours: blank or uniform picture");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
