/*
 * Runs the game headless as a separate process and judges it by exit code and printed output. Both
 * tests start with Record, which plays a fixed script and hands back the temp directory and the
 * recording made there. One test then replays that recording unchanged, cut short, relabelled with
 * another version and together with a script; the other replays it with a different random state.
 * Exit code 0 means the states matched, 2 a refused run and 3 a desync.
 */
using Mechshift.Engine;

namespace Mechshift.App.Tests;

/// <summary>--record and --replay as a player or a bug report uses them.</summary>
public class ReplayTests
{
    /// <summary>
    /// Entries run in rising order of their leading number, through menu clicks to key input, and
    /// finish with quit.
    /// </summary>
    private static readonly string[] Script =
    {
        "1 click Yes", "7 click buttonClaim", "9 click buttonCloseReward", "10 click buttonClose", "12 click PlayBtn",
        "15 click PlayLevel", "18 click Level1", "25 click startBtn", "26 key W 1.5", "28 key E 2", "30.5 key Space",
        "31 key D 0.5", "32 quit",
    };

    /// <summary>
    /// Asserts success itself, so a failed recording stops the calling test here with the program's
    /// output as the message.
    /// </summary>
    private static (string Dir, string Recording) Record()
    {
        var dir = ProgramRuns.TempDir();
        var script = Path.Combine(dir, "play.txt");
        File.WriteAllLines(script, Script);
        var recording = Path.Combine(dir, "run.msr");
        var (code, output) = ProgramRuns.Run(120, "--headless", "--script", script, "--record", recording, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, output);
        Assert.Matches(@"record: \d+ frames, final state hash [0-9a-f]{16}, written to ", output);
        return (dir, recording);
    }

    /// <summary>
    /// Trimming the end first keeps a final newline from yielding an empty last line; the second
    /// Trim drops a carriage return left by the split.
    /// </summary>
    private static string LastLine(string output) => output.TrimEnd().Split('\n')[^1].Trim();

    [Fact]
    public void A_recorded_run_replays_to_its_state_and_damaged_or_foreign_recordings_are_refused_in_one_line()
    {
        var (dir, recording) = Record();
        var data = Path.Combine(dir, "data");
        // Read before the replay, which is given this same data directory, so a write to the save
        // would show.
        string saveBefore = File.ReadAllText(Path.Combine(data, "SavedGame.json"));

        var (code, output) = ProgramRuns.Run(120, "--headless", "--replay", recording, "--data-dir", data);
        Assert.True(code == 0, output);
        Assert.Matches(@"^replay: \d+ frames, final state hash [0-9a-f]{16}, matches the recording$", LastLine(output));
        // The replay plays in a data directory of its own: the player's progress is untouched.
        Assert.Equal(saveBefore, File.ReadAllText(Path.Combine(data, "SavedGame.json")));

        var bytes = File.ReadAllBytes(recording);
        var cut = Path.Combine(dir, "cut.msr");
        // Keeps the leading two thirds: 900 bytes become 600.
        File.WriteAllBytes(cut, bytes[..(bytes.Length * 2 / 3)]);
        (code, output) = ProgramRuns.Run(60, "--headless", "--replay", cut, "--data-dir", data);
        Assert.Equal(2, code);
        Assert.Matches(@"^replay: damaged replay \(.+\)$", LastLine(output));
        Assert.DoesNotContain("Exception", output);

        var other = ReplayFile.Load(recording);
        other.GameVersion = "0.0.1-elsewhere";
        var foreign = Path.Combine(dir, "foreign.msr");
        other.Save(foreign);
        (code, output) = ProgramRuns.Run(60, "--headless", "--replay", foreign, "--data-dir", data);
        Assert.Equal(2, code);
        Assert.Contains("was recorded with Mechshift 0.0.1-elsewhere", LastLine(output));

        (code, output) = ProgramRuns.Run(60, "--headless", "--replay", recording, "--script", Path.Combine(dir, "play.txt"));
        Assert.Equal(2, code);
        Assert.Contains("--replay plays what the recording holds", output);
    }

    [Fact]
    public void A_recording_changed_on_the_way_departs_at_its_first_checkpoint_and_says_which_part()
    {
        var (dir, recording) = Record();
        var file = ReplayFile.Load(recording);
        // Only the random state is replaced, so the file still loads and the mismatch surfaces
        // during play.
        file.Random = new RngState(9, 9, 9, 9);
        var changed = Path.Combine(dir, "changed.msr");
        file.Save(changed);
        var (code, output) = ProgramRuns.Run(120, "--headless", "--replay", changed, "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(3, code);
        Assert.Matches(@"^replay: desync at frame \d+ \(part random differs\)$", LastLine(output));
    }
}
