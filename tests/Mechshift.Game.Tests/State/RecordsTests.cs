/*
 * Covers how best results are kept, stored in their own file and recovered when that file is
 * damaged. Tests record results through the static PlayerRecords, drop the copy in memory with
 * Restart, and look again, so what they then see has come from disk. Damaged content is written
 * straight over the file to check the move to ".corrupt" and the fall back to ".bak". The save
 * file beside it must keep its own set of keys.
 */
using System.Text.Json;
using Mechshift.Engine;

namespace Mechshift.Game.Tests.State;

public class RecordsTests
{
    private static string RecordsPath(GameFixture f) => Path.Combine(f.H.DataDir, PlayerRecords.FileName);

    /// <summary>Forgets the records in memory, as a new run of the game would, so the next use reads the file.</summary>
    private static void Restart() => PlayerRecords.ResetForTests();

    [Fact]
    public void Records_are_kept_best_by_best_and_read_back_after_a_restart_while_the_save_keeps_its_keys()
    {
        using var f = new GameFixture();
        // Loading writes the save file when there is none yet, which makes the key names readable
        // on the next line.
        TVK_SaveLoad.LoadProgress();
        var keysBefore = JsonDocument.Parse(File.ReadAllText(f.SavePath)).RootElement.EnumerateObject().Select(p => p.Name).ToArray();

        // The arguments are the level index, the time in seconds, the hits taken and the stars.
        // The result tells whether the time is a new best.
        Assert.True(PlayerRecords.RecordLevelWin(0, 40f, 3, 2));
        Assert.False(PlayerRecords.RecordLevelWin(0, 55f, 1, 3)); // slower: not a new best, but fewer hits and more stars count
        Assert.True(PlayerRecords.RecordLevelWin(0, 31.5f, 6, 1));
        Assert.True(PlayerRecords.RecordLevelWin(4, 90f, 0, 3));
        Assert.True(PlayerRecords.RecordBossRush(false, 2, 0));
        Assert.False(PlayerRecords.RecordBossRush(false, 1, 0)); // an earlier round does not beat round 2
        Assert.True(PlayerRecords.RecordBossRush(true, 3, 200f));
        Assert.False(PlayerRecords.RecordBossRush(false, 3, 0)); // a loss never beats a clear
        Assert.True(PlayerRecords.RecordBossRush(true, 3, 180f));
        Assert.True(PlayerRecords.RecordTimeAttack(2, 50f));
        Assert.False(PlayerRecords.RecordTimeAttack(2, 60f));
        Assert.True(PlayerRecords.RecordAntSwarm(4, 30));
        Assert.False(PlayerRecords.RecordAntSwarm(3, 90));
        // At an equal wave the kills decide, so 31 beats 30, while the 90 kills at wave 3 above
        // did not count.
        Assert.True(PlayerRecords.RecordAntSwarm(4, 31));

        Restart();
        var l1 = PlayerRecords.Level(0)!;
        // Each value is the best on its own, not one run as a whole: 31.5 comes from the third
        // win, the single hit and the three stars from the slower second one.
        Assert.Equal((true, 31.5f, 1, 3), (l1.Won, l1.BestTime, l1.FewestHits, l1.Stars));
        Assert.Equal((90f, 0, 3), (PlayerRecords.Level(4)!.BestTime, PlayerRecords.Level(4)!.FewestHits, PlayerRecords.Level(4)!.Stars));
        // A level without a win has no entry, so callers must expect null.
        Assert.Null(PlayerRecords.Level(1));
        var boss = PlayerRecords.Data.BossRush!;
        Assert.Equal((true, 3, 180f), (boss.Won, boss.BestRound, boss.BestTime));
        Assert.Equal(50f, PlayerRecords.TimeAttack(2)!.BestTime);
        Assert.Equal((4, 31), (PlayerRecords.Data.AntSwarm!.BestWave, PlayerRecords.Data.AntSwarm.BestKills));

        // Written like the save: the previous file kept beside it.
        Assert.True(File.Exists(RecordsPath(f) + ".bak"));
        TVK_SaveLoad.SaveProgress();
        var keysAfter = JsonDocument.Parse(File.ReadAllText(f.SavePath)).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // The comparison includes the order of the names, so records must neither add a key to the
        // save nor rearrange it.
        Assert.Equal(keysBefore, keysAfter);
    }

    /// <summary>
    /// The flag says whether a backup exists. The texts range from broken syntax, through valid
    /// JSON of the wrong shape such as a bare null, to a wrong type deep inside an entry.
    /// </summary>
    public static TheoryData<string, bool> Damage => new()
    {
        { "{ not json", true },
        { "[]", true },
        { "null", false },
        { "{\"Levels\": \"many\"}", true },
        { "{\"Levels\": [{\"Level\": 1, \"Won\": true, \"BestTime\": \"fast\"}]}", false },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_and_the_backup_or_nothing_is_used(string text, bool withBackup)
    {
        using var f = new GameFixture();
        var path = RecordsPath(f);
        PlayerRecords.RecordLevelWin(2, 70f, 4, 2);
        if (withBackup) PlayerRecords.RecordLevelWin(2, 65f, 4, 2); // the first file becomes the backup
        else File.Delete(path + ".bak");
        File.WriteAllText(path, text);

        Restart();
        // The backup holds the state before the last write, so 70 comes back and not 65. Without a
        // backup the level has no record at all.
        Assert.Equal(withBackup ? 70f : (float?)null, PlayerRecords.Level(2)?.BestTime);
        Assert.True(File.Exists(path + ".corrupt"));
        // The damaged text is kept unchanged under the new name, so it can still be examined.
        Assert.Equal(text, File.ReadAllText(path + ".corrupt"));
        Assert.True(f.H.Logged("is damaged"));

        // Recording goes on and writes a good file again.
        PlayerRecords.RecordLevelWin(2, 60f, 1, 3);
        Restart();
        Assert.Equal(60f, PlayerRecords.Level(2)!.BestTime);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void A_folder_in_its_place_is_moved_aside_and_out_of_range_entries_are_dropped_alone()
    {
        using var f = new GameFixture();
        var path = RecordsPath(f);
        Directory.CreateDirectory(path);
        // This first access triggers the read, which finds a folder where the file belongs, moves
        // it away and starts empty.
        Assert.Empty(PlayerRecords.Data.Levels);
        Assert.True(Directory.Exists(path + ".corrupt"));
        PlayerRecords.RecordLevelWin(0, 20f, 0, 3);
        Assert.True(File.Exists(path));

        File.WriteAllText(path, """
            { "Levels": [ { "Level": 1, "Won": true, "BestTime": 20, "FewestHits": 0, "Stars": 3 },
                          { "Level": 2, "Won": true, "BestTime": 30, "FewestHits": 0, "Stars": 7 },
                          { "Level": 99, "Won": true, "BestTime": 30, "FewestHits": 0, "Stars": 2 },
                          { "Level": 3, "Won": true, "BestTime": -5, "FewestHits": 0, "Stars": 2 } ],
              "AntSwarm": { "BestWave": 0, "BestKills": 3 } }
            """);
        Restart();
        // Only the first entry is within range. Seven stars, level 99, a time of -5 and an ant
        // swarm wave of 0 make up the four dropped entries in the log.
        Assert.Equal(new[] { 1 }, PlayerRecords.Data.Levels.Select(l => l.Level));
        Assert.Null(PlayerRecords.Data.AntSwarm);
        Assert.True(f.H.Logged("4 entries out of range dropped"));
    }

    [Fact]
    public void Resetting_the_progress_forgets_the_records_and_the_demo_records_nothing()
    {
        using var f = new GameFixture();
        PlayerRecords.RecordLevelWin(0, 20f, 0, 3);
        // While frozen, recording returns false and stores nothing; the checks after unfreezing
        // show that the results were not merely held back.
        PlayerRecords.Frozen = true;
        Assert.False(PlayerRecords.RecordLevelWin(1, 20f, 0, 3));
        Assert.False(PlayerRecords.RecordAntSwarm(9, 99));
        PlayerRecords.Frozen = false;
        Assert.Null(PlayerRecords.Level(1));
        Assert.Null(PlayerRecords.Data.AntSwarm);

        f.Load(nameof(Scenes.MyMainMenu));
        f.Find<TVK_MainMenu>().ResetSaveData();
        Assert.Null(PlayerRecords.Level(0));
        Assert.False(File.Exists(RecordsPath(f)));
        // Reading from disk once more shows that the reset cleared the stored records as well as
        // those in memory.
        Restart();
        Assert.Empty(PlayerRecords.Data.Levels);
    }
}
