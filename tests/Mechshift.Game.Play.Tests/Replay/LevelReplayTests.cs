using Mechshift.Engine;
using Mechshift.Game.Autoplay;
using Mechshift.Game.Replay;

namespace Mechshift.Game.Tests.Replay;

/// <summary>The last replay of each level, kept in the data directory and watched again later in the same game.</summary>
public sealed class LevelReplayTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose()
    {
        AutoplayBot.Pilot = null;
        LaunchOptions.Reset();
        _f.Dispose();
    }

    /// <summary>The game as the program runs it: input recorded before the frame, after the script and after the
    /// game's systems; the bot plays from level 1.</summary>
    private AutoplayBot Boot()
    {
        Runtime.InsertSystem(0, Replays.HostStage);
        Runtime.InsertSystem(1, Replays.ScriptStage);
        SaveData.Instance.LevelsUnlocked = Content.LevelTable.Count;
        LaunchOptions.Level = 1;
        LaunchOptions.Autoplay = true;
        Rng.Seed(7);
        GameBoot.AddSystems();
        var bot = Runtime.GetSystem<AutoplayBot>()!;
        SceneLoader.Load(nameof(Scenes.MyGamePlay));
        return bot;
    }

    private static ReplayPlayback Watch(int level)
    {
        GameReplays.Watch(level);
        var file = GameReplays.TakeRequest();
        Assert.NotNull(file);
        var p = new ReplayPlayback(file!);
        p.StartLevel(interruptsGame: true);
        return p;
    }

    private void Play(ReplayPlayback p)
    {
        for (int i = 0; i < 5 && !p.Ready; i++) _f.H.Step();
        Assert.True(p.Ready);
        while (p.RunFrame()) { }
    }

    [Fact]
    public void A_level_kept_while_played_replays_to_the_same_state_after_another_level_and_gives_the_game_back()
    {
        var bot = Boot();
        _f.H.StepUntil(() => bot.Report.Count == 1, 200f);
        _f.H.Step(); // the replay is kept when the frame that showed the end panel is over
        Assert.True(GameReplays.Has(0));
        // On to level 2 (the bot presses Next), and some of it, so the process has been elsewhere since.
        _f.H.StepUntil(() => TVK_GameController.Instance is { IsPlaying: true } gc && GameManager.Instance.selectedLevel == 1, 60f);
        _f.H.StepSeconds(3f);
        Runtime.RemoveSystem(bot);
        int coins = SaveData.Instance.Coins;
        var unlocked = SaveData.Instance.LevelsUnlocked;

        var p = Watch(0);
        Play(p);

        Assert.True(p.Result!.Matches, p.Result.Line);
        Assert.Matches(@"^replay: \d+ frames, final state hash [0-9a-f]{16}, matches the recording$", p.Result.Line);
        // Its level again, to its end panel, and nothing of it kept: the game's choices and progress are back.
        Assert.True(TVK_GameController.Instance!.gameplay_UI.levelCompletePanel!.ActiveInHierarchy);
        p.Stop();
        Assert.Equal(1, GameManager.Instance.selectedLevel);
        Assert.Equal((coins, unlocked), (SaveData.Instance.Coins, SaveData.Instance.LevelsUnlocked));
        Assert.False(Replays.Sandboxed);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void A_replay_that_departs_from_its_recording_names_the_frame_and_the_part()
    {
        var bot = Boot();
        _f.H.StepUntil(() => bot.Report.Count == 1, 200f);
        _f.H.Step();
        Runtime.RemoveSystem(bot);
        var file = ReplayFile.Load(GameReplays.PathFor(0));
        // Another generator state: the level plays out differently from its first random number on.
        file.Random = new RngState(1, 2, 3, 4);
        var p = new ReplayPlayback(file);
        p.StartLevel(interruptsGame: true);
        Play(p);

        Assert.False(p.Result!.Matches);
        Assert.Matches(@"^replay: desync at frame \d+ \(part random differs\)$", p.Result.Line);
        Assert.True(p.Result.Frame <= 60, p.Result.Line); // the first checkpoint, a second in
        p.Stop();
    }

    [Fact]
    public void Kept_replays_stay_under_their_caps_the_oldest_going_first_and_one_too_large_is_not_kept()
    {
        var (file, total) = (GameReplays.MaxFileBytes, GameReplays.MaxTotalBytes);
        GameReplays.MaxFileBytes = 40_000;
        GameReplays.MaxTotalBytes = 50_000;
        try
        {
            // Titles of random letters stand in for frames: they do not pack much smaller than they are.
            var rng = SeededRandom.Create(5);
            ReplayFile Sized(int chars) => new()
            {
                GameVersion = BuildInfo.Version, Scope = ReplayScope.Level,
                Title = new string(Enumerable.Range(0, chars).Select(_ => (char)('A' + rng.Next(58))).ToArray()),
            };
            for (int level = 0; level < 3; level++)
            {
                GameReplays.Keep(level, Sized(30_000));
                File.SetLastWriteTimeUtc(GameReplays.PathFor(level), DateTime.UtcNow.AddMinutes(level - 10));
            }
            GameReplays.Keep(3, Sized(30_000));
            Assert.Equal(new[] { false, false, true, true }, Enumerable.Range(0, 4).Select(GameReplays.Has).ToArray());

            GameReplays.Keep(2, Sized(90_000));
            Assert.True(GameReplays.Has(2)); // the earlier one stays
            Assert.True(_f.H.Logged("too large to keep"));
        }
        finally
        {
            (GameReplays.MaxFileBytes, GameReplays.MaxTotalBytes) = (file, total);
        }
    }

    [Fact]
    public void Only_a_kept_level_replay_of_this_very_build_is_offered()
    {
        GameReplays.Keep(0, new ReplayFile { GameVersion = BuildInfo.Version, Scope = ReplayScope.Level, Title = "this build" });
        GameReplays.Keep(1, new ReplayFile { GameVersion = BuildInfo.Version + ".old", Scope = ReplayScope.Level, Title = "another build" });
        GameReplays.Keep(2, new ReplayFile { GameVersion = BuildInfo.Version, Scope = ReplayScope.Run, Title = "a whole run" });
        GameReplays.Keep(3, new ReplayFile { GameVersion = BuildInfo.Version, Scope = ReplayScope.Level, Title = "cut short" });
        File.WriteAllBytes(GameReplays.PathFor(3), File.ReadAllBytes(GameReplays.PathFor(3))[..5]);

        Assert.Equal(new[] { true, true, true, true, false }, Enumerable.Range(0, 5).Select(GameReplays.Has).ToArray());
        Assert.Equal(new[] { true, false, false, false, false }, Enumerable.Range(0, 5).Select(GameReplays.Playable).ToArray());
    }
}
