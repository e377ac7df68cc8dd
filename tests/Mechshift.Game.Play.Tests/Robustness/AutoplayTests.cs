/*
 * Plays the real scenes through the autoplay bot and through attract mode, and checks which
 * screens load, what is reported and what ends up in the save. xUnit makes a new instance for each
 * test, so each starts from its own GameFixture. The bot tests call StartBot and then
 * PlayingController, which steps the game until a level is being played; the attract tests open
 * the menu through MenuWithAttract. The pilot, the idle time and the launch options are static, so
 * Dispose has to put them back before the next test.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Autoplay;
using Mechshift.Game.Content;

namespace Mechshift.Game.Tests.Robustness;

/// <summary>The bot through the real screens, pressing only what a player can press.</summary>
public sealed class AutoplayTests : IDisposable
{
    private readonly GameFixture _f;
    /// <summary>
    /// Scene names in load order, repeats included, so a test can compare the whole route.
    /// </summary>
    private readonly List<string> _scenes = new();

    public AutoplayTests()
    {
        _f = new GameFixture(dailyRewardWaiting: true);
        // A static event: it would go on calling this instance after the test if Dispose did not
        // unsubscribe.
        SceneLoader.SceneLoaded += Loaded;
    }

    private void Loaded(string name, double _) => _scenes.Add(name);

    public void Dispose()
    {
        SceneLoader.SceneLoaded -= Loaded;
        AutoplayBot.Pilot = null;
        // The one-minute idle test relies on 60 without setting it. If the 5 seconds of the
        // winning demo test stayed behind, its demo would start too early.
        AttractMode.IdleSeconds = 60f;
        LaunchOptions.Reset();
        _f.Dispose();
    }

    /// <summary>
    /// The option and the bot are in place before the first scene loads, so the bot is there from
    /// the first screen on.
    /// </summary>
    private AutoplayBot StartBot()
    {
        LaunchOptions.Autoplay = true;
        var bot = new AutoplayBot();
        Runtime.AddSystem(bot);
        SceneLoader.Load(GameBoot.FirstScene);
        return bot;
    }

    /// <summary>
    /// Steps until a controller exists and reports that it is playing; the pattern is simply false
    /// while Instance is null, as it may be on the menu screens.
    /// </summary>
    private TVK_GameController PlayingController(float seconds = 40f)
    {
        _f.H.StepUntil(() => TVK_GameController.Instance is { IsPlaying: true }, seconds);
        return TVK_GameController.Instance!;
    }

    [Fact]
    public void From_the_first_screen_the_bot_goes_through_every_screen_into_the_first_level()
    {
        StartBot();
        PlayingController();
        // The whole list is compared, so a skipped, repeated or additional screen fails here.
        Assert.Equal(new[] { "Consent", "MySplashScreen", "MyMainMenu", "MyPlayerSelection", "MyLevelSelection", "MyGamePlay" }, _scenes);
        Assert.Equal((0, 0), (GameManager.Instance.selectedLevel, GameManager.Instance.selectedTexture));
        Assert.Equal(1, Settings.GetInt("IsFirsttime")); // consent answered with the dialog's own button
        Assert.True(_f.H.Logged("Claimed!")); // the daily reward taken through its window, which then closed
        Assert.Equal(0, Runtime.HookErrorCount);
        Assert.DoesNotContain(_f.H.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_level_and_character_asked_for_are_chosen_on_their_screens_scrolling_the_level_list()
    {
        int last = LevelTable.Count;
        SaveData.Instance.LevelsUnlocked = last;
        foreach (var c in CharacterTable.All)
            SaveData.Instance.Players.Add(new PlayerProps { playerName = c.Name, playerHealth = 100, playerDamage = 30, playerRange = 20, isLocked = false });
        // Progress goes to disk before the state is reset, so the bot's run has to get the
        // unlocked levels and characters from the save.
        TVK_SaveLoad.SaveProgress();
        GameState.ResetForTests();
        // Launch options count from 1, the selected indexes from 0: character 3 must end up as
        // selectedTexture 2, and level LevelTable.Count as Count - 1.
        LaunchOptions.Level = last;
        LaunchOptions.Character = 3;
        StartBot();
        PlayingController();
        Assert.Equal((last - 1, 2), (GameManager.Instance.selectedLevel, GameManager.Instance.selectedTexture));
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    /// <summary>Stands in for the combat pilot: kills through the stand-in enemies' own test hook, one a second.</summary>
    private sealed class KillingPilot : IAutoplayPilot
    {
        private float _next;
        /// <summary>
        /// Counts LevelStarted calls; the win test expects 2, one for each level entered.
        /// </summary>
        public int Started;
        public void LevelStarted(BotHands hands) { Started++; _next = Time.Now + 1; }
        public void PlayFrame(BotHands hands)
        {
            // Set before the cooldown check, so the stick stays pushed forward on the frames
            // between kills as well.
            hands.Stick(new Vector2(0, 1));
            if (Time.Now < _next) return;
            _next = Time.Now + 1;
            // With no active enemy this is null and the frame does nothing, but the next attempt
            // still waits a full second.
            var e = Runtime.ActiveScene!.FindAllWithTag(Tags.enemyTag).FirstOrDefault(o => o.ActiveInHierarchy);
            e?.GetComponent<AIManager>()?.GetDamage(null, 100000);
        }
    }

    [Fact]
    public void After_a_win_the_bot_reports_the_level_and_goes_on_to_the_next_through_its_end_panel()
    {
        var pilot = new KillingPilot();
        AutoplayBot.Pilot = pilot;
        var bot = StartBot();
        var first = PlayingController();
        int target = first.CurrentLevelProps!.targetsToKill;
        // The first level is still being played at this point, so IsPlaying alone would be true at
        // once; a different controller shows that the next level has begun.
        _f.H.StepUntil(() => TVK_GameController.Instance is { } gc && gc != first && gc.IsPlaying, 60f);
        _f.H.StepSeconds(0.5f);
        Assert.Equal(1, GameManager.Instance.selectedLevel);
        Assert.Equal(2, pilot.Started);
        var line = Assert.Single(bot.Report);
        var def = LevelTable.Get(0);
        // Expected coins are the win reward plus the kill reward times the targets. The doubled
        // braces give the regex a plain {16}, the length of the hash in hex digits.
        Assert.Matches($@"^autoplay: level 1 won in \d+\.\d s, kills {target}/{target}, coins {def.WinReward + def.PerKillReward * target}, \d+ frames, slowest frame \d+\.\d ms, state hash [0-9a-f]{{16}}$", line);
        Assert.Equal(2, SaveData.Instance.LevelsUnlocked);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void After_a_loss_the_bot_reports_it_and_retries_the_level()
    {
        var bot = StartBot();
        var first = PlayingController();
        first.LevelFailed(); // as if the robot's health ran out
        // A new controller together with selectedLevel still 0 tells a retry from moving on.
        _f.H.StepUntil(() => TVK_GameController.Instance is { } gc && gc != first && gc.IsPlaying, 30f);
        Assert.Equal(0, GameManager.Instance.selectedLevel);
        Assert.StartsWith("autoplay: level 1 lost in ", Assert.Single(bot.Report));
    }

    [Fact]
    public void The_bots_thumb_on_the_joystick_moves_the_controls_like_a_players()
    {
        var bot = StartBot();
        PlayingController();
        // The stick is set once and must hold over four frames; passing null lets go, after which
        // the axis must read exactly 0.
        bot.Hands.Stick(new Vector2(1, 0));
        _f.H.Step(4);
        var controls = Runtime.FindObjectOfType<MobileControls>()!;
        Assert.True(controls._Horizontal > 0.8f, $"horizontal {controls._Horizontal}");
        Assert.True(MathF.Abs(controls._Vertical) < 0.1f);
        bot.Hands.Stick(null);
        _f.H.Step(2);
        Assert.Equal(0f, controls._Horizontal);
    }

    // ----- attract mode -----

    private AttractMode MenuWithAttract()
    {
        var attract = new AttractMode();
        Runtime.AddSystem(attract);
        // The fixture began with a daily reward waiting. These two settings record one as taken
        // just now, and must be written before the menu loads.
        Settings.SetInt("LastReward", 1);
        Settings.SetString("LastRewardTime", Mechshift.Game.DailyRewards.FormatTime(Mechshift.Game.DailyRewards.DeviceClock()));
        _f.Load(nameof(Scenes.MyMainMenu), 3);
        return attract;
    }

    [Fact]
    public void A_minute_idle_on_the_menu_plays_a_demo_and_a_key_brings_the_menu_back_with_nothing_changed()
    {
        var attract = MenuWithAttract();
        var saved = File.ReadAllText(_f.SavePath);
        // The pointer moves after 30 s, and 50 s later the menu has been up for 80 s but idle for
        // only 50, so no demo may run. Another 12 s makes 62 idle seconds, past the limit of 60.
        _f.H.StepSeconds(30f);
        Input.MovePointer(new Vector2(400, 300)); // the player is still there
        _f.H.Step();
        _f.H.StepSeconds(50f);
        Assert.Equal(nameof(Scenes.MyMainMenu), SceneLoader.ActiveSceneName);
        Assert.False(attract.Playing);

        _f.H.StepSeconds(12f);
        Assert.True(attract.Playing);
        var gc = PlayingController(10f);
        Assert.Equal(0, gc.currentLevel);

        Input.SetKey(Key.Space, true);
        _f.H.Step();
        Input.SetKey(Key.Space, false);
        _f.H.Step(3);
        Assert.False(attract.Playing);
        Assert.Equal(nameof(Scenes.MyMainMenu), SceneLoader.ActiveSceneName);
        Assert.Equal(saved, File.ReadAllText(_f.SavePath));
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void A_demo_that_wins_pays_nothing_and_unlocks_nothing()
    {
        AutoplayBot.Pilot = new KillingPilot();
        AttractMode.IdleSeconds = 5f;
        var attract = MenuWithAttract();
        var before = (SaveData.Instance.Coins, SaveData.Instance.LevelsUnlocked);
        // Playing is also false before the demo starts, so without this wait the next one would be
        // met immediately.
        _f.H.StepUntil(() => attract.Playing, 10f);
        _f.H.StepUntil(() => !attract.Playing, 60f);
        _f.H.Step(3);
        Assert.Equal(nameof(Scenes.MyMainMenu), SceneLoader.ActiveSceneName);
        Assert.Equal(before, (SaveData.Instance.Coins, SaveData.Instance.LevelsUnlocked));
        // The file is checked as well as memory, because a payout could have been written to disk
        // during the demo.
        Assert.Contains("\"Coins\": " + before.Coins, File.ReadAllText(_f.SavePath));
        Assert.True(_f.H.Logged("demo ends (the level ended)"));
        // Nor does it leave a record of the level, and the records work again afterwards.
        Assert.Empty(PlayerRecords.Data.Levels);
        Assert.False(File.Exists(PlayerRecords.FilePath));
        Assert.False(PlayerRecords.Frozen);
    }
}
