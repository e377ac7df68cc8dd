/*
 * Runs the real program headless with autoplay in a new data folder, then reads the log it left
 * there to check that the expected taps happened and no error was logged.
 */
namespace Mechshift.App.Tests.Robustness;

public class AutoplayRunTests
{
    [Fact]
    public void Headless_autoplay_plays_from_a_fresh_start_into_the_first_level_without_an_error()
    {
        var dir = ProgramRuns.TempDir();
        try
        {
            var (code, output) = ProgramRuns.Run(60, "--headless", "--autoplay", "--seconds", "40", "--data-dir", dir);
            Assert.True(code == 0, output);
            var log = File.ReadAllText(Path.Combine(dir, "Mechshift.log"));
            // Each step is only looked for somewhere in the log, so the order of the taps is not
            // checked.
            foreach (var step in new[] { "autoplay: tap Yes", "autoplay: tap PlayBtn", "autoplay: tap PlayLevel", "autoplay: tap Level1", "autoplay: tap startBtn" })
                Assert.Contains(step, log);
            Assert.DoesNotContain("[error]", log);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
