/*
 * Plays levels in the gameplay scene up to and past their end, and checks what is saved, shown,
 * logged and still controllable. A test gets a running level from Play, ends it through Win,
 * LevelFailed or the countdown, then steps time through the delay before the end panel. Input is
 * set on the engine's shared Input state, so the helpers release each key they press. Other tests
 * cover the pause note, the next-level step and starting with Enter.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Level;

/// <summary>The end of a level in the real gameplay scene: the outcome is kept the moment it is decided, and from then
/// on nothing drives the player, whatever form it is in.</summary>
public class LevelEndTests
{
    /// <summary>
    /// A level with a mission panel is not playing yet after loading, so it is started here; others
    /// already run.
    /// </summary>
    private static TVK_GameController Play(EngineHarness h, int level)
    {
        var gc = LevelFixture.LoadGameplay(h, level);
        if (!gc.IsPlaying) gc.StartPlaying();
        h.Step(3);
        Assert.True(gc.IsPlaying);
        return gc;
    }

    /// <summary>
    /// Repeats the status check without stepping a frame, so no game time passes while the level is
    /// won. It relies on repeated calls ending the level, and does nothing if it has already ended.
    /// </summary>
    private static void Win(TVK_GameController gc)
    {
        while (!gc.LevelEnded) gc.CheckLevelStatus();
    }

    /// <summary>
    /// Counts requests through the warning they log. The log accumulates, so callers compare with a
    /// count taken earlier.
    /// </summary>
    private static int Interstitials(EngineHarness h) => h.LogLines.Count(l => l.Text.Contains(TVK_AdsManager.MissingSdkWarning));

    private static void Press(EngineHarness h, Key key)
    {
        Input.SetKey(key, true);
        h.Step(2);
        Input.SetKey(key, false);
        h.Step(2);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void The_outcome_is_kept_at_once_and_the_end_delay_cannot_pause(bool won, bool leaveInTheDelay)
    {
        using var h = LevelFixture.Harness();
        // With one level unlocked, winning level 0 must raise the number to 2 and losing must
        // leave it at 1.
        SaveData.Instance.LevelsUnlocked = 1;
        var gc = Play(h, 0);
        int adsBefore = Interstitials(h);
        if (won) Win(gc); else gc.LevelFailed();
        h.StepSeconds(0.8f);

        // What a quit now would leave on disk.
        var save = File.ReadAllText(TVK_SaveLoad.filePath);
        // The match is on raw text, including the space after the colon, so a change in the save's
        // formatting fails here too.
        Assert.Contains($"\"LevelsUnlocked\": {(won ? 2 : 1)}", save);
        Assert.Contains($"\"Coins\": {SaveData.Instance.Coins}", save);
        var events = File.ReadAllText(AnalyticsSdk.FilePath);
        Assert.Contains(won ? "\"gameplay_1_completed\"" : "\"gameplay_1_failed\"", events);
        Assert.Equal(won ? TVK_GameController.LevelStatus.levelComplete : TVK_GameController.LevelStatus.levelFail, gc.levelStatus);

        // The pause key in the delay pauses nothing and asks for no interstitial.
        Press(h, Key.Escape);
        Assert.False(gc.IsPaused);
        Assert.False(gc.gameplay_UI.pausePanel!.ActiveSelf);
        Assert.False(gc.gameplay_UI.pauseBtn!.ActiveSelf);
        Assert.Equal(adsBefore, Interstitials(h));

        if (leaveInTheDelay)
        {
            // Leaving before the end panel must neither lose the win nor count it twice: the
            // number is still 2 after a win, or 1 after a loss.
            var scene = h.Active;
            gc.MainMenu();
            h.StepUntil(() => h.Active != scene, 5f);
            Assert.Equal(won ? 2 : 1, SaveData.Instance.LevelsUnlocked);
            Assert.Contains($"\"LevelsUnlocked\": {(won ? 2 : 1)}", File.ReadAllText(TVK_SaveLoad.filePath));
            return;
        }
        h.StepSeconds(3f);
        Assert.True((won ? gc.gameplay_UI.levelCompletePanel : gc.gameplay_UI.levelFailPanel)!.ActiveSelf);
        // The end as a whole asks for exactly one interstitial.
        Assert.Equal(adsBefore + 1, Interstitials(h));
        string name = won ? "gameplay_1_completed" : "gameplay_1_failed";
        // Each line of the events file is its own JSON object. The earlier text search would pass
        // on a duplicate, so the records are counted here to show that the outcome was sent once.
        Assert.Equal(1, File.ReadAllLines(AnalyticsSdk.FilePath).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Count(e => e.GetProperty("type").GetString() == "event" && e.GetProperty("name").GetString() == name));
        Assert.Equal(won ? 2 : 1, SaveData.Instance.LevelsUnlocked);
    }

    /// <summary>The form's position on the ground plane.</summary>
    private static Vector2 Flat(SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Z);

    /// <summary>
    /// Holds W and returns the straight-line ground distance between start and finish. Height is
    /// left out, so a form that settles or drops does not count as driven.
    /// </summary>
    private static float Drive(EngineHarness h, SceneObject form, float seconds)
    {
        var from = Flat(form);
        Input.SetKey(Key.W, true);
        h.StepSeconds(seconds);
        Input.SetKey(Key.W, false);
        h.Step(2);
        return Vector2.Distance(from, Flat(form));
    }

    [Theory]
    [InlineData(false, false)] // the robot, a time-out
    [InlineData(false, true)]  // the robot, a win
    [InlineData(true, false)]  // the car, a time-out
    [InlineData(true, true)]   // the car, a win
    public void Once_the_level_is_decided_no_form_moves_and_no_control_shows(bool car, bool won)
    {
        using var h = LevelFixture.Harness();
        // The level must fail on time-up, or the time-out cases would never reach the failed
        // state.
        var gc = Play(h, LevelFixture.FirstLevel(d => d.FailOnTimeUp));
        var p = gc.playerProps[0];
        if (car)
        {
            gc.Transformation(1);
            // Gives the switch time to finish, so that the car is driven rather than the model
            // shown in between.
            h.StepSeconds(3f);
            Assert.True(p.vehicle!.ActiveSelf);
        }
        var form = car ? p.vehicle! : p.player!;
        h.StepSeconds(0.5f);
        // Without this check, a form that could not move at all would pass the stillness test
        // below.
        Assert.True(Drive(h, form, 1.2f) > 0.5f, "W moves the form during play");
        // Stopped, so what moves it next is input, not its momentum.
        h.StepSeconds(0.5f);
        // A form without a RigidBody has no momentum to clear here and skips this.
        if (form.GetComponent<RigidBody>() is { } body) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }

        if (won) Win(gc);
        else
        {
            // One second is left on the clock, so the loss comes from the countdown itself and not
            // from a direct call.
            gc.totalMinutes = 0;
            gc.totalSeconds = 1;
            h.StepUntil(() => gc.LevelEnded, 3f);
            Assert.Equal(TVK_GameController.LevelStatus.levelFail, gc.levelStatus);
        }
        Assert.False(gc.allControls!.ActiveSelf);
        Assert.False(PlayInput.Enabled);
        h.StepSeconds(0.5f);
        float d = Drive(h, form, 1.5f);
        // The small allowance is for settling; the same key moved the form more than 0.5 in a
        // shorter time before the end.
        Assert.True(d < 0.15f, $"W does nothing behind the end panel (moved {d:0.00})");
        var mc = MobileControls.Instance!;
        // The stored axes and the fire flag must be at rest too, or a held value could go on
        // driving the form.
        Assert.Equal((0f, 0f, false), (mc._Vertical, mc._Horizontal, mc.isFire));
    }

    [Theory]
    [InlineData(0.3f, false)] // lost while the transformation model stands in
    [InlineData(1.6f, false)] // lost after the car arrived, before the switch ends
    [InlineData(0.3f, true)]  // won mid-switch
    public void A_level_decided_during_a_transformation_gets_no_controls_back(float after, bool won)
    {
        using var h = LevelFixture.Harness();
        var gc = Play(h, 1);
        var p = gc.playerProps[0];
        h.Click("TransformButton");
        // Confirms that the click began a switch; otherwise the waits below would test an ordinary
        // ending.
        Assert.True(gc.IsTransforming);
        h.StepSeconds(after);
        if (won) Win(gc); else gc.LevelFailed();
        h.StepSeconds(3f);
        Assert.False(gc.IsTransforming);
        Assert.True(p.vehicle!.ActiveSelf); // the car still arrives
        Assert.False(p.Transformation!.ActiveSelf);
        // A switch overtaken by the end must still leave time running at normal speed.
        Assert.Equal(1f, Time.Scale);
        Assert.False(gc.allControls!.ActiveSelf);
        // The car's controls may keep their own active flag as long as a hidden parent keeps them
        // off the screen.
        Assert.False(p.vehicleControls!.ActiveSelf && p.vehicleControls.ActiveInHierarchy);
        Assert.False(gc.commonControls!.ActiveInHierarchy);
        Assert.False(gc.gameplay_UI.pauseBtn!.ActiveInHierarchy);
        Assert.True(Drive(h, p.vehicle, 1.5f) < 0.15f);
    }

    [Fact]
    public void The_pause_panel_speaks_of_the_countdown_only_on_levels_that_have_one()
    {
        foreach (var timed in new[] { true, false })
        {
            using var h = LevelFixture.Harness();
            // The comparison with zero binds first, so this reads as (TimeSeconds > 0) == timed
            // and picks a level with or without a countdown.
            var gc = Play(h, LevelFixture.FirstLevel(d => d.TimeSeconds > 0 == timed));
            gc.PauseGame();
            h.Step();
            var message = gc.gameplay_UI.pausePanel!.GetComponentsInChildren<UIText>().Select(t => t.Text).ToList();
            Assert.Contains(timed ? Content.PauseNote.Timed : Content.PauseNote.Untimed, message);
            // Looks through every text found on the panel, so a mention of the countdown outside
            // the note is caught as well.
            Assert.Equal(timed, message.Any(t => t.Contains("countdown", StringComparison.OrdinalIgnoreCase)));
        }
    }

    [Fact]
    public void Next_pressed_again_after_a_failed_load_goes_to_the_following_level_only()
    {
        using var h = LevelFixture.Harness();
        var gc = Play(h, 3);
        var scene = h.Active;
        // The value matches no scene, so both attempts fail and must hand the level back with the
        // loading panel closed.
        gc.NextScene = (Scenes)99; // a scene that cannot load
        for (int attempt = 0; attempt < 2; attempt++)
        {
            gc.NextLevel();
            h.StepSeconds(1.5f);
            Assert.Same(scene, h.Active);
            Assert.False(gc.gameplay_UI.loadingPanel!.ActiveSelf);
            // A failed attempt must not leave the selection advanced. If it did, two failures and
            // a success would go from 3 to 6 instead of 4.
            Assert.Equal(3, GameManager.Instance.selectedLevel);
        }
        gc.NextScene = Scenes.MyGamePlay;
        gc.NextLevel();
        h.StepUntil(() => h.Active != scene, 5f);
        h.Step(2);
        Assert.Equal(4, LevelFixture.Controller(h).currentLevel);
    }

    [Fact]
    public void Enter_presses_start_on_the_mission_panel()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, LevelFixture.FirstLevel(d => !string.IsNullOrEmpty(d.Instruction)));
        // Waits for the start button without skipping the text, so Enter here starts play instead
        // of completing the mission.
        h.StepUntil(() => gc.gameplay_UI.startBtn!.ActiveInHierarchy, 20f);
        Assert.False(gc.IsPlaying);
        Press(h, Key.Enter);
        Assert.True(gc.IsPlaying);
        Assert.False(gc.gameplay_UI.instructionPanel!.ActiveSelf);
    }
}
