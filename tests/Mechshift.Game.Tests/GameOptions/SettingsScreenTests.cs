/*
 * Drives the settings screen as a player would, by clicks, keys and a dragged pointer, from the
 * main menu and from the pause panel. Each action is checked on the setting itself, on the row's
 * text and, for one row, in the settings file. Row objects are found by a name made from the
 * setting plus an ending such as Reset, Value or Slider. The order of GameSettings.All is also the
 * order of the rows, so key presses are counted from it. Escape is followed through the stacked
 * panels, which must close one by one.
 */
using Mechshift.Engine;
using Mechshift.Game.Tests.Level;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.GameOptions;

public class SettingsScreenTests
{
    /// <summary>
    /// Holds the key for two steps and leaves it up for two, so that a following press of the same
    /// key registers as a new one.
    /// </summary>
    private static void Press(EngineHarness h, Key key)
    {
        Input.SetKey(key, true);
        h.Step(2);
        Input.SetKey(key, false);
        h.Step(2);
    }

    private static UIButton Button(GameFixture f, string name) => f.Obj(name).GetComponent<UIButton>()!;
    private static string Text(GameFixture f, string name) => f.Obj(name).GetComponent<UIText>()!.Text;

    [Fact]
    public void From_the_menu_each_row_changes_its_setting_at_once_stores_it_and_resets_alone()
    {
        using var f = new GameFixture();
        AdsSdk.Initialize(true);
        f.Load(nameof(Scenes.MyMainMenu), 3);
        f.H.Click("OpenSettings");
        f.H.Click("OpenGameSettings");
        Assert.True(f.Active("gameSettingsPanel"));
        // A row at its default has nothing to reset, so its button must be disabled.
        Assert.All(GameSettings.All, s => Assert.False(Button(f, SettingsScreen.RowName(s) + "Reset").Interactable));

        f.H.Click("ShadowsToggle");
        Assert.False(GameSettings.Shadows);
        Assert.Equal("OFF", Text(f, "ShadowsValue"));
        Assert.True(Button(f, "ShadowsReset").Interactable);
        // Switches are stored as numbers, off being 0, and the file is written by the click itself
        // rather than when the screen closes.
        Assert.Contains("\"game.shadows\": 0", File.ReadAllText(Mechshift.Engine.Settings.FilePath));

        f.H.Click("FrameCapNext");
        Assert.Equal(120, GameSettings.FrameCap);
        Assert.Equal("120", Text(f, "FrameCapValue"));
        f.H.Click("WindowModePrev");
        Assert.Equal(WindowMode.Fullscreen, GameSettings.WindowMode);

        // The keyboard walks down to a row below the fold, scrolls it into view and steps it.
        int fov = Array.IndexOf(GameSettings.All, GameSettings.FieldOfViewOption);
        for (int i = 0; i < fov; i++) Press(f.H, Key.Down); // from the window mode row, picked by its click
        var view = f.Obj("GameSettingsView").GetComponent<UIRect>()!.WorldRect;
        var row = f.Obj("FieldOfViewRow").GetComponent<UIRect>()!.WorldRect;
        // Half a unit of slack on both edges absorbs rounding in the scroll position.
        Assert.True(row.Y >= view.Y - 0.5f && row.YMax <= view.YMax + 0.5f, $"row {row} outside {view}");
        Press(f.H, Key.Right);
        Assert.Equal(61f, GameSettings.FieldOfView);
        Assert.Equal("61°", Text(f, "FieldOfViewValue"));

        // A press on the slider's track jumps to the pointer (the middle here), snapped to whole degrees.
        f.H.Click("FieldOfViewSlider");
        // The range runs from 45 to 90, so the middle is 67.5 and snaps to 67 or 68; the bounds
        // leave a degree more on each side.
        Assert.InRange(GameSettings.FieldOfView, 66f, 69f);
        Assert.Equal(GameSettings.FieldOfView, MathF.Round(GameSettings.FieldOfView));

        // Backspace resets the chosen row only; the row's button resets another.
        Press(f.H, Key.Backspace);
        Assert.Equal(60f, GameSettings.FieldOfView);
        Assert.False(Button(f, "FieldOfViewReset").Interactable);
        Assert.False(GameSettings.Shadows);
        int shadows = Array.IndexOf(GameSettings.All, GameSettings.ShadowsOption);
        // Walking back up scrolls the Shadows row into view before its button is clicked.
        for (int i = fov; i > shadows; i--) Press(f.H, Key.Up);
        f.H.Click("ShadowsReset");
        Assert.True(GameSettings.Shadows);
        Assert.Equal(120, GameSettings.FrameCap);

        // Escape closes one layer at a time: the rebinding panel opened from here, this screen, then the dialog.
        f.H.Click("OpenGameControls");
        Assert.True(f.Active("controlsPanel"));
        Press(f.H, Key.Escape);
        Assert.False(f.Active("controlsPanel"));
        Assert.True(f.Active("gameSettingsPanel"));
        Press(f.H, Key.Escape);
        Assert.False(f.Active("gameSettingsPanel"));
        Assert.True(f.Active("settingsPanel"));
        // Some settings are still changed here, such as the frame cap and window mode, so the
        // reset of everything has real work to do.
        f.H.Click("OpenGameSettings");
        f.H.Click("ResetGameSettings");
        Assert.All(GameSettings.All, s => Assert.True(s.IsDefault, s.Key));
    }

    [Fact]
    public void Dragging_a_slider_inside_the_list_moves_the_value_not_the_list()
    {
        using var f = new GameFixture();
        f.Load(nameof(Scenes.MyMainMenu), 3);
        f.H.Click("OpenSettings");
        f.H.Click("OpenGameSettings");
        int music = Array.IndexOf(GameSettings.All, GameSettings.MusicVolumeOption);
        // One press more than the row's index, because no row has been clicked yet and the first
        // Down only picks the first row.
        for (int i = 0; i <= music; i++) Press(f.H, Key.Down);
        var scroll = f.Obj("GameSettingsView").GetComponent<UIScrollView>()!;
        var offset = scroll.Offset;
        var track = f.Obj("MusicVolumeSlider").GetComponent<UIRect>()!.WorldRect;
        var es = UIEventSystem.Instance!;
        float y = track.Center.Y;
        // Presses at a tenth of the track's width; the same pointer id has to be used until the
        // release, as it ties the moves into one drag.
        es.SetVirtualPointer(3, new System.Numerics.Vector2(track.X + track.Width * 0.1f, y), true);
        f.H.Step();
        for (int i = 1; i <= 8; i++)
        {
            // Moves a tenth of the width to the right and 3 units vertically each time, ending at
            // 0.9 and 24 units off. That vertical drift is what could make the list scroll
            // instead.
            es.SetVirtualPointer(3, new System.Numerics.Vector2(track.X + track.Width * (0.1f + 0.1f * i), y + i * 3), true);
            f.H.Step();
        }
        es.SetVirtualPointer(3, new System.Numerics.Vector2(track.X + track.Width * 0.9f, y + 24), false);
        f.H.Step();
        Assert.Equal(90f, GameSettings.MusicVolumeOption.Value);
        // The gain is the square of the slider's fraction: 0.9 * 0.9 = 0.81.
        Assert.Equal(0.81f, GameSettings.MusicGain, 3);
        Assert.Equal(offset, scroll.Offset);
    }

    [Fact]
    public void The_pause_panel_opens_it_and_escape_closes_it_without_resuming()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1);
        h.StepSeconds(1f);
        gc.PauseGame();
        h.Click("pauseSettingsBtn");
        var screen = h.Active.FindObjectOfType<SettingsScreen>()!;
        Assert.True(screen.SceneObject.ActiveInHierarchy);
        Assert.True(SettingsScreen.IsAnyOpen);

        // The rebinding panel opens over it; Escape closes one layer at a time, and the game stays paused.
        h.Click("OpenGameControls");
        Assert.True(h.Active.Find("controlsPanel", includeInactive: true)!.ActiveInHierarchy);
        Press(h, Key.Escape);
        Assert.False(h.Active.Find("controlsPanel", includeInactive: true)!.ActiveInHierarchy);
        Assert.True(screen.SceneObject.ActiveInHierarchy);
        // Escape is also the pause key, so while the screen is open it must close only the screen
        // and not reach the game.
        Press(h, Key.Escape);
        Assert.False(screen.SceneObject.ActiveInHierarchy);
        Assert.True(gc.IsPaused);
        Assert.True(gc.gameplay_UI.pausePanel!.ActiveSelf);
        // The next press is the pause key again.
        Press(h, Key.Escape);
        Assert.False(gc.IsPaused);
    }
}
