using Mechshift.Engine;
using Mechshift.Game.Autoplay;

namespace Mechshift.Game.Tests.Robustness;

/// <summary>The fighting pilot in the real gameplay scene, with the real enemies, through the on-screen controls.</summary>
public sealed class PilotTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose()
    {
        AutoplayBot.Pilot = null;
        LaunchOptions.Reset();
        _f.Dispose();
    }

    [Fact]
    public void The_pilot_wins_the_first_level_with_the_default_robot_in_good_time()
    {
        var pilot = new Pilot();
        AutoplayBot.Pilot = pilot;
        LaunchOptions.Autoplay = true;
        var bot = new AutoplayBot();
        Runtime.AddSystem(bot);
        SceneLoader.Load(GameBoot.FirstScene);
        _f.H.StepUntil(() => TVK_GameController.Instance is { IsPlaying: true }, 40f);
        var gc = TVK_GameController.Instance!;
        var states = new HashSet<string>();
        var controls = Runtime.FindObjectOfType<MobileControls>()!;
        bool fired = false, moved = false;
        _f.H.StepUntil(() =>
        {
            states.Add(pilot.State);
            fired |= controls.isFire;
            moved |= controls._Vertical > 0.3f;
            return bot.Report.Count > 0;
        }, 120f);

        var line = Assert.Single(bot.Report);
        Assert.StartsWith("autoplay: level 1 won in ", line);
        float seconds = float.Parse(System.Text.RegularExpressions.Regex.Match(line, @"won in (\d+\.\d) s").Groups[1].Value,
            System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(seconds < 90f, line); // a player clears it in well under a minute and a half
        Assert.True(gc.LevelEnded);
        Assert.Equal(gc.CurrentLevelProps!.targetsToKill, GameManager.Instance.totalKills);
        // It played through the controls: the joystick walked it and the Fire button shot.
        Assert.True(moved && fired, $"moved {moved}, fired {fired}");
        Assert.Contains("chase", states);
        Assert.Equal(0, Runtime.HookErrorCount);
        Assert.DoesNotContain(_f.H.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>Stands in for the pilot where only the end of a level matters: kills through the enemies' own hook.</summary>
    private sealed class QuickPilot : IAutoplayPilot
    {
        public void LevelStarted(BotHands hands) { }
        public void PlayFrame(BotHands hands)
        {
            var e = Runtime.ActiveScene!.FindAllWithTag(Tags.enemyTag).FirstOrDefault(o => o.ActiveInHierarchy);
            e?.GetComponent<AIManager>()?.GetDamage(null, 100000);
        }
    }

    [Fact]
    public void Winning_the_last_level_ends_the_run_on_the_game_complete_panel()
    {
        int last = Content.LevelTable.Count;
        SaveData.Instance.LevelsUnlocked = last;
        TVK_SaveLoad.SaveProgress();
        GameState.ResetForTests();
        LaunchOptions.Level = last;
        AutoplayBot.Pilot = new QuickPilot();
        LaunchOptions.Autoplay = true;
        var bot = new AutoplayBot();
        Runtime.AddSystem(bot);
        SceneLoader.Load(GameBoot.FirstScene);
        _f.H.StepUntil(() => Runtime.QuitRequested, 90f);
        Assert.Equal(0, Runtime.ExitCode);
        Assert.StartsWith($"autoplay: level {last} won in ", Assert.Single(bot.Report));
        Assert.True(_f.Active("gameCompletePanel"));
        _f.H.Step(30);
        Assert.Single(_f.H.LogLines, l => l.Text == "autoplay: every level won");
    }

    /// <summary>Pushes the stick forward and holds Fire, every frame.</summary>
    private sealed class ThumbPilot : IAutoplayPilot
    {
        public bool FireHeld = true;
        public void LevelStarted(BotHands hands) { }
        public void PlayFrame(BotHands hands)
        {
            hands.Stick(new System.Numerics.Vector2(0, 1));
            hands.Hold("FireButton", FireHeld);
        }
    }

    [Fact]
    public void The_bots_fingers_take_the_controls_again_after_they_were_hidden_and_leave_vanished_ones()
    {
        var pilot = new ThumbPilot();
        AutoplayBot.Pilot = pilot;
        LaunchOptions.Autoplay = true;
        Runtime.AddSystem(new AutoplayBot());
        SceneLoader.Load(GameBoot.FirstScene);
        _f.H.StepUntil(() => TVK_GameController.Instance is { IsPlaying: true }, 40f);
        var gc = TVK_GameController.Instance!;
        var stick = Runtime.FindObjectOfType<Joystick>()!;
        _f.H.StepUntil(() => stick.IsHeld && stick.Input.Y > 0.9f, 2f);

        // The controls go away for a moment (as in a form change) and come back under the same fingers.
        gc.allControls!.SetActive(false);
        _f.H.Step(5);
        gc.allControls.SetActive(true);
        _f.H.StepUntil(() => stick.IsHeld && stick.Input.Y > 0.9f, 2f);
        var controls = MobileControls.Instance!;
        _f.H.StepUntil(() => controls.isFire, 1f);

        // Letting go of Fire while it is hidden lifts that finger: nothing is left pressed when it shows again.
        var fire = _f.Obj("FireButton");
        fire.SetActive(false);
        pilot.FireHeld = false;
        _f.H.Step(3);
        fire.SetActive(true);
        _f.H.Step(3);
        Assert.False(controls.isFire);
        Assert.False(UIEventSystem.Instance!.IsPressed(fire));
        Assert.Equal(0, Runtime.HookErrorCount);
    }
}
