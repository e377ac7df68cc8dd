/*
 * Checks what a released build shows of itself: the version text, the first log line and the icon
 * files. Each is produced by a child process, then compared with AppVersion or decoded by Raylib
 * in the test process.
 */
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Mechshift.App.Tests;

[Collection(InProcess.Name)]
public class PackagingTests
{
    [Fact]
    public void Version_is_printed_alone_and_heads_the_log_with_the_system_and_display()
    {
        var (code, output) = ProgramRuns.Run(60, "--version");
        Assert.Equal(0, code);
        // Run returns both streams joined, so equality after trimming also proves that nothing
        // else was printed, even on the error stream.
        Assert.Equal($"Mechshift {AppVersion.Version}", output.Trim());
        Assert.Matches(new Regex(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.]+)?$"), AppVersion.Version);

        var dir = ProgramRuns.TempDir();
        (code, output) = ProgramRuns.Run(60, "--headless", "--scene", "UiGallery", "--seconds", "0.1", "--data-dir", dir);
        Assert.True(code == 0, output);
        // Only the first line is read, because version, system and display must all stand there.
        var first = File.ReadLines(Path.Combine(dir, "Mechshift.log")).First();
        Assert.Contains($"Mechshift {AppVersion.Version}", first);
        Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.OSDescription, first);
        Assert.EndsWith("display none (headless)", first);
    }

    [Fact]
    public void The_written_icon_is_read_back_by_the_drawing_library()
    {
        var dir = ProgramRuns.TempDir();
        var (code, output) = ProgramRuns.Run(60, "--write-icon", dir);
        Assert.True(code == 0, output);
        foreach (var name in new[] { "Mechshift.png", "Mechshift.ico", "Mechshift.icns" })
            Assert.Contains(Path.Combine(dir, name), output);
        var img = Raylib.LoadImage(Path.Combine(dir, "Mechshift.png"));
        try
        {
            Assert.Equal((256, 256), (img.Width, img.Height));
            var centre = Raylib.GetImageColor(img, 128, 128);
            Assert.Equal(255, centre.A);
            // The corner must be fully transparent and the centre opaque, which shows that alpha
            // survived the writing.
            Assert.Equal(0, Raylib.GetImageColor(img, 0, 0).A);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
