/*
 * Exercises the save file through its whole life: the defaults, the written JSON and its digest,
 * the backup, and what loading does with edited, missing, truncated or malformed files. Each test
 * first creates a GameFixture, then changes the shared SaveData.Instance, calls the static
 * TVK_SaveLoad methods, and compares memory, the files on disk and the captured log. Since
 * progress lives in static state, the order of steps matters: a value left in memory could pass
 * for a loaded one, so several tests set a different value or reset the state before loading.
 */
using System.Text;
using System.Text.Json;
using Mechshift.Engine;

namespace Mechshift.Game.Tests.State;

public class SaveLoadTests
{
    /// <summary>
    /// Compared as a sequence, so a member that is added, dropped or moved fails the first-run
    /// test; the digest comes last.
    /// </summary>
    private static readonly string[] KeyOrder =
    {
        "LevelsUnlocked", "EventsUnlocked", "SelectedAvatar", "ProfileName", "ProfileCreated", "isSound", "isMusic",
        "isVibration", "isRightControls", "Coins", "Players", "hashOfSaveData",
    };

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it can be returned on its own. Parse
    /// throws on invalid JSON, so each use also checks that the file is well formed.
    /// </summary>
    private static JsonElement ReadJson(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();

    [Fact]
    public void FreshProcessStateHasTheDefaults()
    {
        using var f = new GameFixture();
        var d = SaveData.Instance;
        Assert.Equal((1, 0, 0, 0, "", false), (d.LevelsUnlocked, d.EventsUnlocked, d.Coins, d.SelectedAvatar, d.ProfileName, d.ProfileCreated));
        Assert.True(d.isSound && d.isMusic && d.isVibration && d.isRightControls);
        Assert.Empty(d.Players);
        var g = GameManager.Instance;
        Assert.Equal((0, 0, 0, false), (g.selectedLevel, g.selectedPlayer, g.selectedTexture, g.Initialized));

        // Adding a player after the constructor ran shows that SaveData keeps the caller's list
        // itself: the count goes from 0 to 1 through copy.Players.
        var players = new List<PlayerProps>();
        var copy = new SaveData(3, 1, 50, false, true, false, true, players);
        players.Add(new PlayerProps { playerName = "Later" });
        Assert.Same(players, copy.Players);
        Assert.Single(copy.Players);
        // The four flags were passed alternately as false, true, false, true, so exchanging two
        // neighbouring parameters would turn isSound or isVibration true here.
        Assert.Equal((3, 1, 50, false, false), (copy.LevelsUnlocked, copy.EventsUnlocked, copy.Coins, copy.isSound, copy.isVibration));
    }

    [Fact]
    public void FirstRunWritesTheDefaultsInOrderWithADigest()
    {
        using var f = new GameFixture();
        // No save exists yet, so this load has to create the file itself.
        TVK_SaveLoad.LoadProgress();

        Assert.True(f.H.Logged("New Game Creation Successful --> " + f.SavePath));
        // Read as raw bytes because File.ReadAllText would silently drop a byte-order mark and
        // hide it from the check below.
        var bytes = File.ReadAllBytes(f.SavePath);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "no byte-order mark");
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("\n", text); // pretty-printed, one member per line

        var root = ReadJson(f.SavePath);
        Assert.Equal(KeyOrder, root.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(1, root.GetProperty("LevelsUnlocked").GetInt32());
        Assert.Equal(0, root.GetProperty("EventsUnlocked").GetInt32());
        Assert.Equal(0, root.GetProperty("SelectedAvatar").GetInt32());
        Assert.Equal("", root.GetProperty("ProfileName").GetString());
        Assert.False(root.GetProperty("ProfileCreated").GetBoolean());
        foreach (var k in new[] { "isSound", "isMusic", "isVibration", "isRightControls" }) Assert.True(root.GetProperty(k).GetBoolean());
        Assert.Equal(0, root.GetProperty("Coins").GetInt32());
        Assert.Equal(0, root.GetProperty("Players").GetArrayLength());
        Assert.Matches("^[0-9a-f]{64}$", root.GetProperty("hashOfSaveData").GetString());
    }

    [Fact]
    public void DigestCoversProgressButNotTheProfile()
    {
        using var f = new GameFixture();
        // The published SHA-256 result for "abc" pins both the algorithm and the lowercase hex
        // form.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", TVK_SaveLoad.HashGenerator("abc"));

        var d = SaveData.Instance;
        d.Coins = 120;
        d.Players.Add(new PlayerProps { playerName = "Bolt", playerHealth = 100, playerDamage = 30, playerRange = 20, isLocked = false });
        TVK_SaveLoad.SaveProgress();
        var first = d.hashOfSaveData;
        // A second save with nothing changed must give the same digest, so the digest already held
        // in hashOfSaveData cannot feed into the next one.
        TVK_SaveLoad.SaveProgress();
        Assert.Equal(first, d.hashOfSaveData);

        d.ProfileName = "ACE";
        d.ProfileCreated = true;
        d.SelectedAvatar = 4;
        TVK_SaveLoad.SaveProgress();
        Assert.Equal(first, d.hashOfSaveData);
        Assert.Equal(first, ReadJson(f.SavePath).GetProperty("hashOfSaveData").GetString());

        // The digest is that of the profile-free copy, written with the same writer as the file.
        var copy = new SaveData(d.LevelsUnlocked, d.EventsUnlocked, d.Coins, d.isSound, d.isMusic, d.isVibration, d.isRightControls, d.Players);
        // The constructor takes neither the profile fields nor the digest, so the copy keeps its
        // initial values for them. That is why editing the profile above left the digest alone,
        // while one more coin below changes it.
        Assert.Equal(TVK_SaveLoad.HashGenerator(TVK_SaveLoad.Serialize(copy)), first);

        d.Coins = 121;
        TVK_SaveLoad.SaveProgress();
        Assert.NotEqual(first, d.hashOfSaveData);
    }

    [Fact]
    public void HandEditedValuesAreLoaded_ButAFileWithoutAMemberEverySaveWritesIsDamaged()
    {
        using var f = new GameFixture();
        TVK_SaveLoad.LoadProgress();
        // The replacement relies on the writer's exact spacing; if that changed, nothing would be
        // replaced and the 9999 check would fail.
        var text = File.ReadAllText(f.SavePath).Replace("\"Coins\": 0", "\"Coins\": 9999");
        File.WriteAllText(f.SavePath, text);
        // Differs from both the old and the edited file value, so 9999 can only have come from the
        // load.
        SaveData.Instance.Coins = 5;
        TVK_SaveLoad.LoadProgress();
        Assert.Equal(9999, SaveData.Instance.Coins); // the digest is not checked
        Assert.True(f.H.Logged("Game Load Successful --> " + f.SavePath));

        // Not a partial load that keeps the in-memory coins: the file is set aside like any damaged one.
        var partial = "{ \"LevelsUnlocked\": 4, \"Players\": [ { \"playerName\": \"Bolt\", \"isLocked\": false } ] }";
        File.WriteAllText(f.SavePath, partial);
        TVK_SaveLoad.LoadProgress();
        Assert.Equal(partial, File.ReadAllText(TVK_SaveLoad.CorruptPath));
        Assert.True(f.H.Logged("\"EventsUnlocked\" is missing"));
        // The file said 4, so a result of 1 shows that none of its levels value was applied before
        // the missing member was noticed.
        Assert.Equal(1, SaveData.Instance.LevelsUnlocked);
    }

    [Fact]
    public void DeleteThenLoadWritesTheProgressInMemoryBack_AndTheGuardedLoadRunsOnce()
    {
        using var f = new GameFixture();
        GameManager.EnsureProgressLoaded();
        SaveData.Instance.Coins = 33;
        TVK_SaveLoad.DeleteProgress();
        Assert.False(File.Exists(f.SavePath));
        // Deleting removes the file but leaves memory alone, so loading with no file writes the
        // current 33 coins, not the default 0.
        TVK_SaveLoad.LoadProgress();
        Assert.Equal(33, ReadJson(f.SavePath).GetProperty("Coins").GetInt32());

        File.WriteAllText(f.SavePath, "{ \"Coins\": 1 }");
        // The guarded load already ran at the top of the test, so this call must leave the new
        // file unread and memory at 33.
        GameManager.EnsureProgressLoaded();
        Assert.Equal(33, SaveData.Instance.Coins);
    }

    [Fact]
    public void EachSaveKeepsThePreviousGoodFileAsBackup_AndAFailedWriteLeavesTheFileIntact()
    {
        using var f = new GameFixture();
        SaveData.Instance.Coins = 10;
        TVK_SaveLoad.SaveProgress();
        SaveData.Instance.Coins = 20;
        TVK_SaveLoad.SaveProgress();
        Assert.Equal(20, ReadJson(f.SavePath).GetProperty("Coins").GetInt32());
        Assert.Equal(10, ReadJson(TVK_SaveLoad.BackupPath).GetProperty("Coins").GetInt32());

        // A write that cannot complete (its temporary file cannot be created) must not touch the saved file, and the
        // player hears of it once, not at every save point.
        Directory.CreateDirectory(f.SavePath + ".tmp");
        SaveData.Instance.Coins = 30;
        TVK_SaveLoad.SaveProgress();
        Assert.Contains(f.H.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains(f.SavePath) && l.Text.Contains("previous file is kept"));
        Assert.Equal(20, ReadJson(f.SavePath).GetProperty("Coins").GetInt32());
        // Still 10: the backup may be replaced only once the new content is safely written. Had
        // the failed save rotated the files first, this would read 20.
        Assert.Equal(10, ReadJson(TVK_SaveLoad.BackupPath).GetProperty("Coins").GetInt32());
        Assert.Equal(TVK_SaveLoad.UnwritableNotice, Notice.Current);
        // Lets the first notice expire, since otherwise the empty text below could not show that
        // later failures stay silent.
        f.H.StepSeconds(Notice.DefaultSeconds + 0.5f);
        Assert.Equal("", Notice.Current);
        TVK_SaveLoad.SaveProgress();
        TVK_SaveLoad.SaveProgress();
        Assert.Equal("", Notice.Current);
        // Three saves have failed by now, yet only the first one logged an error.
        Assert.Single(f.H.LogLines, l => l.Level == LogLevel.Error);

        // Once it can be written again, it is, and a later failure is told again.
        Directory.Delete(f.SavePath + ".tmp");
        TVK_SaveLoad.SaveProgress();
        Assert.Equal(30, ReadJson(f.SavePath).GetProperty("Coins").GetInt32());
        Assert.True(f.H.Logged("is written again"));
        // The successful save in between re-arms the warning, so this failure shows the notice
        // again.
        Directory.CreateDirectory(f.SavePath + ".tmp");
        TVK_SaveLoad.SaveProgress();
        Assert.Equal(TVK_SaveLoad.UnwritableNotice, Notice.Current);
        Directory.Delete(f.SavePath + ".tmp");
    }

    [Fact]
    public void InterruptedSave_TruncatedFileAndLeftoverTemp_RecoversFromTheBackup()
    {
        using var f = new GameFixture();
        SaveData.Instance.Coins = 10;
        TVK_SaveLoad.SaveProgress();
        SaveData.Instance.Coins = 20;
        TVK_SaveLoad.SaveProgress();
        var good = File.ReadAllText(f.SavePath);
        File.WriteAllText(f.SavePath, good[..(good.Length / 2)]);
        File.WriteAllText(f.SavePath + ".tmp", good[..40]);

        // Clears the 20 coins from memory, as a restart would, so that the value checked next has
        // to come from disk.
        GameState.ResetForTests();
        TVK_SaveLoad.LoadProgress();

        // The backup is one save behind: saves of 10 and then 20 leave 10 in it, so a recovery
        // loses the last save only.
        Assert.Equal(10, SaveData.Instance.Coins);
        Assert.Equal(good[..(good.Length / 2)], File.ReadAllText(TVK_SaveLoad.CorruptPath));
        Assert.False(File.Exists(f.SavePath + ".tmp"));
        // Recovery also rewrites the main file, so the next load does not depend on the backup.
        Assert.Equal(10, ReadJson(f.SavePath).GetProperty("Coins").GetInt32());
        Assert.Contains(f.H.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains(f.SavePath));
    }

    /// <summary>
    /// Besides broken syntax, the cases include valid JSON of the wrong shape: a root that is not
    /// an object, text or null for a number, 1e20, which overflows an int, 2.5, which is no
    /// integer, and players that are not objects.
    /// </summary>
    public static TheoryData<string> MalformedFiles => new()
    {
        "",
        "{ \"Coins\": 12, \"LevelsUnlocked\": ",
        "this is not json",
        "[1, 2, 3]",
        "42",
        "{ \"Coins\": \"many\" }",
        "{ \"Coins\": 1e20 }",
        "{ \"Coins\": 2.5 }",
        "{ \"Players\": [1, 2] }",
        "{ \"LevelsUnlocked\": null }",
        "{ \"Coins\": 1 } trailing",
        "\u0000\u0001\u00ff\u00fe binary",
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void MalformedFileIsMovedAsideAndTheGameStartsFromTheDefaults(string content)
    {
        using var f = new GameFixture();
        File.WriteAllText(f.SavePath, content);

        // Damage must be handled inside the load; an exception reaching the caller would fail the
        // test.
        var ex = Record.Exception(TVK_SaveLoad.LoadProgress);

        Assert.Null(ex);
        // The damaged text has to survive unchanged under the corrupt path, while a fresh default
        // file takes its place.
        Assert.Equal(content, File.ReadAllText(TVK_SaveLoad.CorruptPath));
        Assert.Contains(f.H.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains(f.SavePath));
        Assert.Equal((1, 0), (SaveData.Instance.LevelsUnlocked, SaveData.Instance.Coins));
        Assert.Equal(1, ReadJson(f.SavePath).GetProperty("LevelsUnlocked").GetInt32());
    }

    [Fact]
    public void DamagedFileWithDamagedBackupStartsFromTheDefaults()
    {
        using var f = new GameFixture();
        File.WriteAllText(f.SavePath, "{ broken");
        File.WriteAllText(TVK_SaveLoad.BackupPath, "{ \"Coins\": ");
        TVK_SaveLoad.LoadProgress();
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.Equal(0, ReadJson(f.SavePath).GetProperty("Coins").GetInt32());
        // The log must name the backup as well, showing that it was tried before the defaults were
        // used.
        Assert.True(f.H.Logged(TVK_SaveLoad.BackupPath));
    }
}
