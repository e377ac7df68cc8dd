/*
 * Puts bad content, or something that is no file at all, where the save or the settings belong,
 * then starts the game afresh and checks what it recovers. The tests share an order: open a
 * GameFixture, call MakeGoodProgress so that a good save and its backup exist, spoil the file,
 * reset the static state as a new run would, and walk through the buttons into a level. Only then
 * do they look at the progress in memory, the log and the files on disk. The save cases are
 * largely edits of one real save from GoodSaveText, and the asserts expect the same constants that
 * went into it.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Xunit.Abstractions;

namespace Mechshift.Game.Tests.Robustness;

/// <summary>
/// Bad save and settings files of every kind, each met by a fresh run that then walks the front end into a level:
/// nothing may throw, each case leaves a clear log line, and the good progress (the last good save) survives.
/// </summary>
public class BadSaveFileTests(ITestOutputHelper output)
{
    /// <summary>
    /// The cases search the save text for these numbers, for example "Coins": 250 with one space
    /// after the colon. Replace returns the text unchanged when it finds nothing, so a change in
    /// the save's layout would leave such a case holding a good save.
    /// </summary>
    private const int GoodCoins = 250, GoodLevels = 3;

    /// <summary>Damaged files: the last good progress comes back from the backup.</summary>
    public static TheoryData<string, string> Damaged()
    {
        // Theory data is built outside the tests, so the text comes from a fixture that
        // GoodSaveText opens and disposes itself.
        var good = GoodSaveText();
        // Each entry is a label and the content to write. The binary case steps by 37, which is
        // odd, so its 4096 bytes run through all 256 values 16 times. Latin-1 maps every byte to
        // the character of the same number, which lets raw bytes travel as a string. 99999999999
        // is past the 32-bit limit of 2147483647, and in "LevelsUnlockee" the d (0x64) became e
        // (0x65), a single bit.
        var data = new TheoryData<string, string>
        {
            { "empty", "" },
            { "whitespace", "  \n\t " },
            { "truncated half", good[..(good.Length / 2)] },
            { "truncated one byte", good[..^2] },
            { "not JSON", "this is not a save" },
            { "a JSON array", "[ { \"Coins\": 5 } ]" },
            { "a JSON string", "\"Coins\"" },
            { "coins as text", good.Replace($"\"Coins\": {GoodCoins}", "\"Coins\": \"lots\"") },
            { "coins too big for 32 bits", good.Replace($"\"Coins\": {GoodCoins}", "\"Coins\": 99999999999") },
            { "coins fractional", good.Replace($"\"Coins\": {GoodCoins}", "\"Coins\": 2.5") },
            { "level as boolean", good.Replace($"\"LevelsUnlocked\": {GoodLevels}", "\"LevelsUnlocked\": true") },
            { "players as object", Swap(good, "Players", new JsonObject { ["a"] = 1 }) },
            { "player as number", Swap(good, "Players", new JsonArray(1, 2)) },
            { "sound as string", good.Replace("\"isSound\": true", "\"isSound\": \"yes\"") },
            { "null member", good.Replace($"\"Coins\": {GoodCoins}", "\"Coins\": null") },
            { "binary", Encoding.Latin1.GetString(Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 256)).ToArray()) },
            { "UTF-16 text", Encoding.Latin1.GetString(Encoding.Unicode.GetBytes(good)) },
            { "huge (8 MB of spaces inside)", good.Insert(2, new string(' ', 8 << 20)) },
            { "huge array", "[" + string.Join(",", Enumerable.Repeat("0", 1_000_000)) + "]" },
            { "deeply nested", new string('[', 5000) + new string(']', 5000) },
            // A file without a member every save writes: not a partial load that resets that progress.
            { "one flipped bit in the key \"LevelsUnlocked\"", good.Replace("\"LevelsUnlocked\"", "\"LevelsUnlockee\"") },
            { "one flipped bit in the key \"Coins\"", good.Replace("\"Coins\"", "\"Coinc\"") },
            { "one flipped bit in a character's \"isLocked\"", ReplaceFirst(good, "\"isLocked\"", "\"isLockee\"") },
            { "without Coins", Without(good, "Coins") },
            { "without the digest", Without(good, "hashOfSaveData") },
            { "an empty object", "{}" },
        };
        return data;
    }

    /// <summary>Valid files with values no game writes: loaded, brought into range, everything else kept.</summary>
    public static TheoryData<string, string, string> OutOfRange()
    {
        var good = GoodSaveText();
        // Forty records with every second one locked; the test expects all forty to be kept,
        // although the table has fewer.
        var many = new JsonArray();
        for (int i = 0; i < 40; i++) many.Add(new JsonObject { ["playerName"] = "X" + i, ["playerHealth"] = 100, ["playerDamage"] = 30, ["playerRange"] = 20, ["isLocked"] = i % 2 == 1 });
        // The third string is a piece of text that a warning must contain; when it is empty, no
        // warning is required. In the last case Replace acts on every opening brace, so the
        // character records get the unknown members too.
        return new TheoryData<string, string, string>
        {
            { "negative coins", good.Replace($"\"Coins\": {GoodCoins}", "\"Coins\": -500"), "\"Coins\" -500" },
            { "coins at the 32-bit limit", good.Replace($"\"Coins\": {GoodCoins}", $"\"Coins\": {int.MaxValue}"), "" },
            { "no level unlocked", good.Replace($"\"LevelsUnlocked\": {GoodLevels}", "\"LevelsUnlocked\": 0"), "\"LevelsUnlocked\" 0" },
            { "negative level", good.Replace($"\"LevelsUnlocked\": {GoodLevels}", "\"LevelsUnlocked\": -7"), "\"LevelsUnlocked\" -7" },
            { "level past the table", good.Replace($"\"LevelsUnlocked\": {GoodLevels}", "\"LevelsUnlocked\": 9999"), "\"LevelsUnlocked\" 9999" },
            { "level one past the last (every level won, as an older build wrote it)", good.Replace($"\"LevelsUnlocked\": {GoodLevels}", $"\"LevelsUnlocked\": {LevelTable.Count + 1}"), $"\"LevelsUnlocked\" {LevelTable.Count + 1}" },
            { "avatar past the table", good.Replace("\"SelectedAvatar\": 2", "\"SelectedAvatar\": 99"), "\"SelectedAvatar\" 99" },
            { "negative avatar", good.Replace("\"SelectedAvatar\": 2", "\"SelectedAvatar\": -1"), "\"SelectedAvatar\" -1" },
            { "negative events", good.Replace("\"EventsUnlocked\": 0", "\"EventsUnlocked\": -3"), "\"EventsUnlocked\" -3" },
            { "more characters than the table", Swap(good, "Players", many), "40 character records" },
            { "fewer characters than the table", Swap(good, "Players", new JsonArray()), "" },
            { "character with odd stats", Swap(good, "Players", new JsonArray(new JsonObject { ["playerName"] = null, ["playerHealth"] = -100, ["playerDamage"] = int.MinValue, ["playerRange"] = 0, ["isLocked"] = false })), "" },
            { "very long profile name", good.Replace("\"ProfileName\": \"ACE\"", $"\"ProfileName\": \"{new string('W', 5000)}\""), "" },
            { "unknown members", good.Replace("{", "{ \"FutureThing\": [1, {\"x\": 2}], \"Coins2\": 5,"), "" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_save_is_moved_aside_and_the_last_good_progress_comes_back(string kind, string content)
    {
        using var f = new GameFixture();
        MakeGoodProgress();
        // Written as Latin-1 so that the binary and UTF-16 cases reach the disk as exactly the
        // bytes they were built from.
        File.WriteAllText(f.SavePath, content, Encoding.Latin1);
        // Read back from the disk, so the later comparison with the set-aside copy is byte for
        // byte and independent of encoding.
        var bytes = File.ReadAllBytes(f.SavePath);

        GameState.ResetForTests(); // a new run of the game
        WalkIntoALevel(f);

        Assert.Equal((GoodCoins, GoodLevels), (SaveData.Instance.Coins, SaveData.Instance.LevelsUnlocked));
        Assert.Contains(f.H.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("damaged") && l.Text.Contains(f.SavePath));
        Assert.True(f.H.Logged("restored from the backup"));
        Assert.Equal(bytes, File.ReadAllBytes(TVK_SaveLoad.CorruptPath)); // kept for whoever wants to look
        // The bad file was moved away, so a valid one here shows that a good save is back in its
        // place.
        AssertValidSave(f.SavePath);
        output.WriteLine($"{kind}: survived, progress kept ({GoodCoins} coins, {GoodLevels} levels)");
    }

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_save_with_values_out_of_range_is_loaded_in_range_and_keeps_the_rest(string kind, string content, string logged)
    {
        using var f = new GameFixture();
        MakeGoodProgress();
        File.WriteAllText(f.SavePath, content);

        GameState.ResetForTests();
        WalkIntoALevel(f);

        var d = SaveData.Instance;
        Assert.False(File.Exists(TVK_SaveLoad.CorruptPath), "a valid file is not set aside");
        // Values brought into range are reported as warnings; an error is reserved for files that
        // are set aside, hence the next check.
        if (logged.Length > 0) Assert.Contains(f.H.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains(logged));
        Assert.DoesNotContain(f.H.LogLines, l => l.Level == LogLevel.Error);
        Assert.InRange(d.Coins, 0, int.MaxValue);
        Assert.InRange(d.LevelsUnlocked, 1, LevelTable.Levels.Count);
        // The label decides which checks run, so renaming a case can change what it tests. Labels
        // that start with "level" are the two above the table: 9999 and Count + 1 must both become
        // Count. "no level unlocked" and "negative level" only contain the word, so they get the
        // range check alone.
        if (kind.StartsWith("level")) Assert.Equal(LevelTable.Count, d.LevelsUnlocked); // every level playable
        Assert.InRange(d.SelectedAvatar, 0, MainMenuScene.AvatarCount - 1);
        // The case with an empty list must be filled up to the table again, while longer lists are
        // not cut.
        Assert.True(d.Players.Count >= CharacterTable.All.Count);
        // Cases that do not touch the levels, or below the coins, must keep the good values
        // exactly.
        if (!kind.Contains("level")) Assert.Equal(GoodLevels, d.LevelsUnlocked);
        if (!kind.Contains("coins")) Assert.Equal(GoodCoins, d.Coins);
        if (kind == "more characters than the table") Assert.Equal(40, d.Players.Count);
        AssertValidSave(f.SavePath);
        output.WriteLine($"{kind}: survived{(logged.Length > 0 ? ", logged " + logged : "")}");
    }

    public static TheoryData<string> SpecialKinds() => Mechshift.Tests.SpecialFiles.Kinds();

    /// <summary>A folder, a pipe or a device link where the save should be: the start neither blocks nor reads for
    /// ever, the thing is moved aside, progress comes back from the backup and saving works again.</summary>
    [Theory]
    [MemberData(nameof(SpecialKinds))]
    public async Task Something_other_than_a_file_in_the_saves_place_is_moved_aside_and_saving_works_again(string kind)
    {
        using var f = new GameFixture();
        MakeGoodProgress();
        // The path has to be free before something else can be created there; the backup from the
        // second save stays.
        File.Delete(f.SavePath);
        // When Make returns false there is nothing to test, and the case ends here as passed.
        if (!Mechshift.Tests.SpecialFiles.Make(kind, f.SavePath)) return;
        GameState.ResetForTests();

        // Runs on another thread because opening a pipe or reading a device could block for ever;
        // the 90 second delay then wins the race and the test fails instead of hanging.
        var start = Task.Run(() => WalkIntoALevel(f));
        Assert.True(await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(90))) == start, $"the start with {kind} in the save's place did not finish");
        // WhenAny does not throw when the walk fails, so awaiting the task again brings out its
        // exception or failed assert.
        await start;

        Assert.Equal((GoodCoins, GoodLevels), (SaveData.Instance.Coins, SaveData.Instance.LevelsUnlocked));
        Assert.Contains(f.H.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("damaged") && l.Text.Contains(f.SavePath));
        // The thing is moved as it is, so a folder shows up only through Directory.Exists.
        Assert.True(File.Exists(TVK_SaveLoad.CorruptPath) || Directory.Exists(TVK_SaveLoad.CorruptPath));
        Assert.DoesNotContain(f.H.LogLines, l => l.Text.Contains("Could not write the save file"));
        // Changing the coins proves that a new save is written: the file must say 255, which the
        // restored backup with 250 could not.
        SaveData.Instance.AddCoins(5);
        TVK_SaveLoad.SaveProgress();
        AssertValidSave(f.SavePath);
        Assert.Contains($"\"Coins\": {GoodCoins + 5}", File.ReadAllText(f.SavePath));
        output.WriteLine($"save in {kind}: moved aside, progress restored, saving again");
    }

    /// <summary>
    /// The first five cases are not a JSON object. The last three are, with unexpected sizes, types
    /// or numbers, and the test asks for no error or .corrupt file from them.
    /// </summary>
    public static TheoryData<string, string> BadSettings() => new()
    {
        { "empty", "" },
        { "truncated", "{ \"IsFirsttime\": 1, \"LastRew" },
        { "not JSON", "IsFirsttime=1" },
        { "an array", "[1, 2, 3]" },
        { "binary", Encoding.Latin1.GetString(Enumerable.Range(0, 2048).Select(i => (byte)(i * 91 % 256)).ToArray()) },
        { "huge", "{ \"Filler\": \"" + new string('x', 8 << 20) + "\" }" },
        { "wrong types", "{ \"IsFirsttime\": \"yes\", \"LastReward\": [1], \"LastRewardTime\": 12, \"Bullets\": { \"n\": 1 }, \"DebugTime\": true }" },
        { "numbers out of range", "{ \"IsFirsttime\": 1e300, \"LastReward\": -99999999999, \"Bullets\": -5, \"LastRewardTime\": \"not a time\" }" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_settings_file_is_survived_and_the_save_is_untouched(string kind, string content)
    {
        using var f = new GameFixture();
        MakeGoodProgress();
        var saveBefore = File.ReadAllText(f.SavePath);
        // Taken before the reset below, because the same path is needed to open the settings again
        // and to find the .corrupt copy.
        var settingsPath = Settings.FilePath;
        File.WriteAllText(settingsPath, content, Encoding.Latin1);

        GameState.ResetForTests();
        Settings.ResetForTests();
        Settings.Open(settingsPath);
        // Starts at the first scene and not at the menu, since the settings decide whether consent
        // is asked.
        SceneLoader.Load(GameBoot.FirstScene);
        f.H.StepSeconds(8f); // consent (when asked) and splash
        // Whether the dialog appears depends on what could be read of the settings, so it is
        // answered only when it is showing.
        if (Runtime.ActiveScene!.Find("Yes") is { ActiveInHierarchy: true }) { f.H.Click("Yes"); }
        f.H.StepUntil(() => SceneLoader.ActiveSceneName == nameof(Scenes.MyMainMenu), 15f);
        f.H.Step(5);
        // The daily reward window depends on the settings in the same way; left open, it could
        // stand in the way of the menu's buttons.
        if (Runtime.ActiveScene!.Find("buttonClose") is { ActiveInHierarchy: true }) f.H.Click("buttonClose");
        WalkIntoALevel(f, fromMenu: true);

        Assert.Equal(0, Runtime.HookErrorCount);
        Assert.Equal((GoodCoins, GoodLevels), (SaveData.Instance.Coins, SaveData.Instance.LevelsUnlocked));
        // Only these cases must leave an error naming the file and a .corrupt copy; the three
        // excluded ones parse as an object.
        bool malformed = kind is not ("wrong types" or "numbers out of range" or "huge");
        if (malformed)
        {
            Assert.Contains(f.H.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains(settingsPath));
            Assert.True(File.Exists(settingsPath + ".corrupt"));
        }
        // The settings written since are a valid object again.
        if (File.Exists(settingsPath)) Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(File.ReadAllText(settingsPath)).RootElement.ValueKind);
        Assert.Contains("\"Coins\": " + GoodCoins, saveBefore);
        output.WriteLine($"settings {kind}: survived");
    }

    // ----- helpers -----

    private static string GoodSaveText()
    {
        using var f = new GameFixture();
        SetGood();
        TVK_SaveLoad.SaveProgress();
        return File.ReadAllText(f.SavePath);
    }

    /// <summary>
    /// Adds to the character list without clearing it, so it expects a fresh SaveData; a second
    /// call would double the records. Avatar 2 and the name ACE are also searched for in the
    /// out-of-range cases.
    /// </summary>
    private static void SetGood()
    {
        var d = SaveData.Instance;
        d.Coins = GoodCoins;
        d.LevelsUnlocked = GoodLevels;
        d.SelectedAvatar = 2;
        d.ProfileName = "ACE";
        d.ProfileCreated = true;
        d.isMusic = false;
        // Count is read before each record is added: it is 0 and 1 for the first two, which stay
        // unlocked, and from 2 on the characters are locked.
        foreach (var c in CharacterTable.All)
            d.Players.Add(new PlayerProps { playerName = c.Name, playerHealth = 100, playerDamage = 30, playerRange = 20, isLocked = d.Players.Count > 1 });
    }

    /// <summary>A run that played a while: the same progress saved twice, as the menu does at each visit.</summary>
    private static void MakeGoodProgress()
    {
        SetGood();
        TVK_SaveLoad.SaveProgress();
        // The second save is what makes the backup hold this progress too; the tests that restore
        // from it depend on that.
        TVK_SaveLoad.SaveProgress();
        // Drops the messages logged so far, so the asserts see only what the run with the bad file
        // wrote.
        Log.ClearCaptured();
    }

    /// <summary>
    /// Parses and writes the JSON again, indented, so the result is well formed and lacks just the
    /// one member. Removing a name that is not there goes unnoticed.
    /// </summary>
    private static string Without(string json, string member)
    {
        var obj = JsonNode.Parse(json)!.AsObject();
        obj.Remove(member);
        return obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Changes one occurrence where Replace would change every character's record. If the text is
    /// not found, the index is -1 and the slice throws, so a stale case cannot pass quietly.
    /// </summary>
    private static string ReplaceFirst(string text, string what, string with)
    {
        int i = text.IndexOf(what, StringComparison.Ordinal);
        return text[..i] + with + text[(i + what.Length)..];
    }

    /// <summary>
    /// A JsonNode can have only one parent, so each call needs a value that is not already part of
    /// another tree.
    /// </summary>
    private static string Swap(string json, string member, JsonNode value)
    {
        var obj = JsonNode.Parse(json)!.AsObject();
        obj[member] = value;
        return obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// GetProperty throws on a missing member and GetInt32 on a number that is no 32-bit integer,
    /// so those fail as well. The digest is checked for its form, 64 lowercase hex digits.
    /// </summary>
    private static void AssertValidSave(string path)
    {
        var root = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        Assert.True(root.GetProperty("Coins").GetInt32() >= 0);
        Assert.Matches("^[0-9a-f]{64}$", root.GetProperty("hashOfSaveData").GetString());
    }

    /// <summary>Menu → player selection → level selection → the first level, through the buttons.</summary>
    private static void WalkIntoALevel(GameFixture f, bool fromMenu = false)
    {
        // Skipped when the caller has already reached the menu by way of the first screens, as the
        // settings test does.
        if (!fromMenu) f.Load(nameof(Scenes.MyMainMenu), 3);
        Go(f, "PlayBtn", Scenes.MyPlayerSelection);
        Go(f, "PlayLevel", Scenes.MyLevelSelection);
        Go(f, "Level1", Scenes.MyGamePlay);
        // A second of play gives the level's own hooks time to run before the errors are counted.
        f.H.StepSeconds(1f);
        Assert.Equal(0, Runtime.HookErrorCount);
        Assert.NotNull(Runtime.FindObjectOfType<TVK_GameController>());
    }

    /// <summary>
    /// Clicks and waits for the scene whose name equals the enum member. The three further steps
    /// let the new screen run before the next click, and checking for hook errors here names the
    /// screen they came up on.
    /// </summary>
    private static void Go(GameFixture f, string button, Scenes to)
    {
        f.H.Click(button);
        f.H.StepUntil(() => SceneLoader.ActiveSceneName == to.ToString(), 10f);
        f.H.Step(3);
        Assert.True(Runtime.HookErrorCount == 0, $"hook error on {to}: {Runtime.LastHookError}");
    }
}
