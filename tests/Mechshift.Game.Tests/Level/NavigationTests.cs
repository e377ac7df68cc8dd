/*
 * Checks moving between scenes and in and out of pause from the gameplay screen. The loader test
 * uses a small scene whose builder reports known progress, while the others press real keys and
 * buttons and wait for the active scene object to change. Pausing touches the shared time scale
 * and audio, so the tests check that resuming or reloading restores both.
 */
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Level;

public class NavigationTests
{
    [Fact]
    public void Loader_shows_the_percentage_and_bar_and_full_from_ninety_percent()
    {
        using var h = LevelFixture.Harness();
        SceneRegistry.Register("HalfwayScene", HalfwayBuilder);
        var gc = LevelFixture.LoadGameplay(h, 1);
        var ui = gc.gameplay_UI;
        // The setting is static and outlives the test, so the finally block puts it back even when
        // an assertion fails.
        SceneLoader.AsyncObjectsPerFrame = 0;
        try
        {
            gc.StartSequence(gc.LoadScene("HalfwayScene"));
            h.StepSeconds(1.0f);
            // The builder's 0.5 shows as 45% because building fills only the first 0.9 of the
            // progress: 0.5 × 0.9 = 0.45. Its next value, 1, gives 0.9, which is shown as full one
            // frame later.
            h.StepUntil(() => ui.loadProgressText!.Text == "45%", 1f);
            Assert.Equal(0.45f, ui.loadingBarFill!.FillAmount, 3);
            h.Step();
            Assert.Equal("100%", ui.loadProgressText!.Text);
            Assert.Equal(1f, ui.loadingBarFill.FillAmount);
            h.StepUntil(() => h.Active.Name == "HalfwayScene", 1f);
        }
        finally { SceneLoader.AsyncObjectsPerFrame = 300; }
    }

    /// <summary>
    /// Stops at half and at the end, giving the loader one known value in between to show.
    /// </summary>
    private static IEnumerable<float> HalfwayBuilder(Scene s)
    {
        yield return 0.5f;
        yield return 1f;
    }

    [Fact]
    public void Pause_panel_covers_the_pause_button_and_the_pause_key_resumes()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 2);
        var ui = gc.gameplay_UI;
        h.StepSeconds(1.5f);
        Press(h, Key.Escape);
        Assert.True(gc.IsPaused);
        Assert.True(ui.pausePanel!.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        Assert.True(Audio.Paused);

        // The pause button cannot be reached through the panel; the key resumes instead of pausing again.
        h.Click("PauseButton");
        Assert.True(gc.IsPaused);
        Press(h, Key.Escape);
        Assert.False(gc.IsPaused);
        Assert.False(ui.pausePanel.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        Assert.False(Audio.Paused);
        // More frames with the key up show that one press does not toggle pause a second time.
        h.StepSeconds(0.5f);
        Assert.False(gc.IsPaused);

        // And the pause button pauses again, with an interstitial request each time.
        int ads = h.LogLines.Count(l => l.Text.Contains(TVK_AdsManager.MissingSdkWarning));
        h.Click("PauseButton");
        Assert.True(gc.IsPaused);
        Assert.Equal(ads + 1, h.LogLines.Count(l => l.Text.Contains(TVK_AdsManager.MissingSdkWarning)));
        h.Click("resumeBtn");
        Assert.False(gc.IsPaused);
        // Resuming asks for nothing, so the count stays where the pause left it.
        Assert.Equal(ads + 1, h.LogLines.Count(l => l.Text.Contains(TVK_AdsManager.MissingSdkWarning)));

        // Enter presses the panel's main button.
        h.Click("PauseButton");
        Press(h, Key.Enter);
        Assert.False(gc.IsPaused);
    }

    /// <summary>
    /// Steps frames rather than seconds, so the key also gets through while the time scale is 0.
    /// </summary>
    private static void Press(Mechshift.Tests.EngineHarness h, Key key)
    {
        Input.SetKey(key, true);
        h.Step(2);
        Input.SetKey(key, false);
        h.Step(2);
    }

    [Fact]
    public void Retry_from_pause_reloads_the_same_level_and_skin_at_normal_speed()
    {
        using var h = LevelFixture.Harness();
        // Neither the level nor the skin is 0, so a reload that fell back to defaults would be
        // noticed.
        var gc = LevelFixture.LoadGameplay(h, 1, skin: 3);
        var oldScene = h.Active;
        gc.PauseGame();
        h.Click("pauseRetryBtn");
        Assert.True(gc.gameplay_UI.loadingPanel!.ActiveSelf);
        Assert.False(gc.gameplay_UI.pausePanel!.ActiveSelf);
        // The retry loads the same scene by name, so only a different scene object proves that it
        // was reloaded.
        h.StepUntil(() => h.Active != oldScene, 5f);
        h.Step(2);
        var again = LevelFixture.Controller(h);
        Assert.Equal(1, again.currentLevel);
        // The pause had stopped time and sound, and the new scene must not inherit that.
        Assert.Equal(1f, Time.Scale);
        Assert.False(Audio.Paused);
        var skin = again.playerProps[0].player!.GetComponentsInChildren<MeshRenderer>()
            .SelectMany(r => r.Materials).First(m => m.Name == "Stickman_Body").MainTexture;
        // Compares the texture object itself with entry 3 of the list, the skin asked for at the
        // start.
        Assert.Same(again.playerProps[0].playerTextures[3], skin);
    }

    [Fact]
    public void Next_level_on_the_last_level_replays_it()
    {
        using var h = LevelFixture.Harness();
        int last = Content.LevelTable.Count - 1;
        var gc = LevelFixture.LoadGameplay(h, last);
        var oldScene = h.Active;
        gc.NextLevel();
        // The selection stays at the last index instead of running past the table, yet a fresh
        // scene must still load.
        Assert.Equal(last, GameManager.Instance.selectedLevel);
        h.StepUntil(() => h.Active != oldScene, 5f);
        h.Step(2);
        Assert.Equal(last, LevelFixture.Controller(h).currentLevel);
    }
}
