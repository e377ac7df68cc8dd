/*
 * Checks that a headless autoplay game depends on its seed and not on timing. Three child
 * processes play level 1 at once, two with seed 7 and one with seed 8, each logging hashes to its
 * own directory. The result lines are compared here, then the program itself compares the logs
 * through --compare-hashes.
 */
using System.Text.RegularExpressions;

namespace Mechshift.App.Tests;

/// <summary>Two processes started together with the same seed play the same game; another seed plays another.</summary>
public class DeterminismTests
{
    private static (string Level, string Final, string HashLog) Run(int seed)
    {
        var dir = ProgramRuns.TempDir();
        var log = Path.Combine(dir, "hashes.txt");
        var (code, output) = ProgramRuns.Run(180, "--headless", "--autoplay", "--scene", "MyGamePlay", "--level", "1", "--seed",
            seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seconds", "30", "--hash-log", log, "--data-dir", dir);
        Assert.True(code == 0, output);
        // A failed match yields an empty Value, so the length checks are what prove that the line
        // was printed.
        var level = Regex.Match(output, @"autoplay: level 1 won in .*").Value;
        Assert.True(level.Length > 0, output);
        var final = Regex.Match(output, @"final state hash [0-9a-f]{16} after \d+ frames").Value;
        Assert.True(final.Length > 0, output);
        // The slowest frame is a measured time that differs even between equal runs, so it is cut
        // before comparing.
        return (Regex.Replace(level, @", slowest frame [\d.]+ ms", "").Trim(), final, log);
    }

    [Fact]
    public async Task Two_processes_with_the_same_seed_agree_frame_by_frame_and_another_seed_differs()
    {
        // WhenAll keeps the input order, so a and b are the seed 7 runs and c is seed 8.
        var runs = await Task.WhenAll(new[] { 7, 7, 8 }.Select(s => Task.Run(() => Run(s))));
        var (a, b, c) = (runs[0], runs[1], runs[2]);

        Assert.Equal(a.Level, b.Level);
        Assert.Equal(a.Final, b.Final);
        Assert.NotEqual(a.Final, c.Final);
        var (same, said) = ProgramRuns.Run(60, "--compare-hashes", a.HashLog, b.HashLog);
        Assert.True(same == 0, said);
        Assert.Contains("the hash logs agree", said);
        var (differ, told) = ProgramRuns.Run(60, "--compare-hashes", a.HashLog, c.HashLog);
        Assert.Equal(3, differ);
        Assert.Matches(@"the runs differ at frame \d+ \(parts [a-z, ]+\)", told);
    }
}
