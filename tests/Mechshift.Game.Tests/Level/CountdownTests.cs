/*
 * Checks the level countdown: its text, its ticking, its freeze during a pause and what happens at
 * zero. The tests use a bare controller with a timed level instead of a loaded scene, so only the
 * timer and its panels matter. Time is stepped slightly past whole seconds, by 0.02 s, so that a
 * tick due on the second has surely happened when the text is read. With failOnTimeUp the end of
 * time loses the level; without it the display just stays at zero.
 */
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Level;

public class CountdownTests
{
    /// <summary>
    /// Includes the roll from a full minute to 59 seconds, and 0, which must stay at 0 instead of
    /// going negative.
    /// </summary>
    [Theory]
    [InlineData(120, "02 : 00", "01 : 59")]
    [InlineData(90, "01 : 30", "01 : 29")]
    [InlineData(60, "01 : 00", "00 : 59")]
    [InlineData(5, "00 : 05", "00 : 04")]
    [InlineData(0, "00 : 00", "00 : 00")]
    public void Countdown_shows_the_time_left_and_ticks_once_a_second(int seconds, string atStart, string oneSecondLater)
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.Bare(h, LevelFixture.Timed(seconds));
        h.Step();
        Assert.Equal(atStart, gc.gameplay_UI.levelTime!.Text);
        h.StepSeconds(1.02f);
        Assert.Equal(oneSecondLater, gc.gameplay_UI.levelTime.Text);
        // The display is the text's parent object, which is what gets hidden for a level without a
        // countdown.
        Assert.True(gc.gameplay_UI.levelTime.Transform.Parent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Level_without_countdown_hides_the_countdown_display()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.Bare(h, new Gameplay_Level_Props());
        h.Step();
        Assert.False(gc.gameplay_UI.levelTime!.Transform.Parent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Paused_countdown_does_not_change_however_long_and_a_second_pause_cannot_unfreeze_it()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.Bare(h, LevelFixture.Timed(90));
        h.Step();
        h.StepSeconds(2.02f);
        Assert.Equal("01 : 28", gc.gameplay_UI.levelTime!.Text);
        gc.PauseGame();
        Assert.Equal(0f, Time.Scale);
        // Time.Scale is 0, so 30 s of stepping must not take a single second off.
        h.StepSeconds(30f);
        Assert.Equal("01 : 28", gc.gameplay_UI.levelTime.Text);
        // Pressing pause again while paused changes nothing (it used to toggle the freeze off).
        gc.PauseGame();
        Assert.True(gc.timerPaused);
        h.StepSeconds(5f);
        Assert.Equal("01 : 28", gc.gameplay_UI.levelTime.Text);
        gc.ResumeGame();
        Assert.False(gc.timerPaused);
        Assert.Equal(1f, Time.Scale);
        h.StepSeconds(3.02f);
        // 90 - 2 - 3 = 85 s: only the time played counts, and the 35 s spent paused leave no
        // trace.
        Assert.Equal("01 : 25", gc.gameplay_UI.levelTime.Text);
        // And a second resume does not freeze it during play.
        gc.ResumeGame();
        Assert.False(gc.timerPaused);
    }

    [Fact]
    public void Time_out_with_failOnTimeUp_loses_the_level_once()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.Bare(h, LevelFixture.Timed(3, failOnTimeUp: true));
        // The time between losing and the fail panel; a known value here lets the asserts below
        // look on both sides of it.
        gc.GameLooseDelay = 1f;
        h.Step();
        h.StepSeconds(2.5f);
        Assert.False(gc.LevelEnded);
        // Brings the total to 3.1 s, just past the 3 s limit.
        h.StepSeconds(0.6f);
        Assert.True(gc.LevelEnded);
        Assert.Equal(TVK_GameController.LevelStatus.levelFail, gc.levelStatus);
        Assert.True(GameManager.Instance.showStats);
        Assert.Equal("00 : 00", gc.gameplay_UI.levelTime!.Text);
        // The level is already lost but the panel waits for the delay, so the two must not be
        // treated as one event.
        Assert.False(gc.gameplay_UI.levelFailPanel!.ActiveSelf);
        h.StepSeconds(1.05f);
        Assert.True(gc.gameplay_UI.levelFailPanel.ActiveSelf);
        // The lose reward, once.
        Assert.Equal(20, SaveData.Instance.Coins);
    }

    [Fact]
    public void Zero_second_level_with_failOnTimeUp_fails_at_once()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.Bare(h, LevelFixture.Timed(0, failOnTimeUp: true));
        // One step is enough: there is no first second to wait for.
        h.Step();
        Assert.True(gc.LevelEnded);
        Assert.Equal(TVK_GameController.LevelStatus.levelFail, gc.levelStatus);
    }

    [Fact]
    public void Time_out_without_failOnTimeUp_stops_at_zero_and_the_level_goes_on()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.Bare(h, LevelFixture.Timed(2));
        h.Step();
        // More than twice the time given, so a countdown that ran on below zero would show.
        h.StepSeconds(5f);
        Assert.Equal("00 : 00", gc.gameplay_UI.levelTime!.Text);
        Assert.False(gc.LevelEnded);
        Assert.False(GameManager.Instance.showStats);
        Assert.Equal(0, gc.SecondsLeft);
    }

    [Fact]
    public void Countdown_stops_when_the_level_is_won()
    {
        using var h = LevelFixture.Harness();
        // With failOnTimeUp on, a countdown that kept running after the win would turn it into a
        // loss, which the last assert would catch.
        var level = LevelFixture.Timed(10, failOnTimeUp: true);
        var gc = LevelFixture.Bare(h, level);
        h.Step();
        // With one target, the single status check below is enough to finish the level.
        gc.totalTargets = 1;
        h.StepSeconds(3.02f);
        gc.CheckLevelStatus();
        Assert.Equal("00 : 07", gc.gameplay_UI.levelTime!.Text);
        // Longer than the 7 s that were left, so the original limit is well past.
        h.StepSeconds(12f);
        Assert.Equal("00 : 07", gc.gameplay_UI.levelTime.Text);
        Assert.NotEqual(TVK_GameController.LevelStatus.levelFail, gc.levelStatus);
    }
}
