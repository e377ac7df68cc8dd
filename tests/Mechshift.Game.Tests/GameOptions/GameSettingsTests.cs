/*
 * Checks that player settings have the right defaults, survive a reload, tolerate bad stored
 * values and reach the systems they control. The first class works on the stored values and the
 * settings file; the others step a harness or a loaded level and look at pausing, captions, HUD
 * layout, cameras and flashes. A changed setting generally needs a step before its effect is read.
 * Focus, volumes and the flash limiter are static state, so tests reset them before use or restore
 * them in a finally block.
 */
using Mechshift.Engine;
using Mechshift.Game.Tests.Level;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.GameOptions;

public class GameSettingsTests
{
    [Fact]
    public void Missing_keys_give_the_defaults_and_nothing_is_stored_until_a_change()
    {
        using var h = new EngineHarness();
        Assert.All(GameSettings.All, s => Assert.True(s.IsDefault, s.Key));
        Assert.Equal(WindowMode.Windowed, GameSettings.WindowMode);
        Assert.True(GameSettings.VSync);
        Assert.Equal(60, GameSettings.FrameCap);
        Assert.True(GameSettings.Shadows);
        Assert.Equal(1f, GameSettings.ResolutionScale);
        Assert.Equal(60f, GameSettings.FieldOfView);
        Assert.Equal(1f, GameSettings.CameraDistance);
        Assert.False(GameSettings.InvertLook);
        Assert.True(GameSettings.AimToggle); // the zoom button toggles aiming unless the player picks hold
        Assert.True(GameSettings.PauseOnFocusLoss);
        Assert.Equal(1f, GameSettings.HudScale);
        // Reading defaults must not create the file; only a change does.
        Assert.False(File.Exists(Mechshift.Engine.Settings.FilePath));
    }

    [Fact]
    public void Values_survive_a_restart_and_each_resets_to_its_default_alone()
    {
        using var h = new EngineHarness();
        int changes = 0;
        // A named local function, so that the same handler can be removed in the finally block.
        // Changed is static and would otherwise keep counting for later tests.
        void Count(GameSetting _) => changes++;
        GameSettings.Changed += Count;
        try
        {
            GameSettings.WindowMode = WindowMode.Fullscreen;
            GameSettings.FrameCapOption.Index = 4;
            GameSettings.Shadows = false;
            GameSettings.FieldOfViewOption.Value = 75;
            GameSettings.MusicVolumeOption.Value = 35;
            GameSettings.AimToggle = false;
            GameSettings.InvertLook = true;
            GameSettings.Shadows = false; // unchanged: no event
            // Eight assignments but seven events, because the second write to Shadows leaves the
            // value as it was.
            Assert.Equal(7, changes);

            // A restart reads the file again.
            Mechshift.Engine.Settings.ResetForTests();
            Mechshift.Engine.Settings.Open(Path.Combine(h.DataDir, "settings.json"));
            Assert.Equal(WindowMode.Fullscreen, GameSettings.WindowMode);
            // Choice 4 was picked by index above, and its value is a cap of 0.
            Assert.Equal(0, GameSettings.FrameCap);
            Assert.False(GameSettings.Shadows);
            Assert.Equal(75f, GameSettings.FieldOfView);
            Assert.Equal(35f, GameSettings.MusicVolumeOption.Value);
            Assert.False(GameSettings.AimToggle);

            GameSettings.FieldOfViewOption.Reset();
            Assert.Equal(60f, GameSettings.FieldOfView);
            Assert.True(GameSettings.FieldOfViewOption.IsDefault);
            Assert.Equal(WindowMode.Fullscreen, GameSettings.WindowMode);
            // Seven changes from before plus this one reset. Reopening the file raised no event.
            Assert.Equal(8, changes);
            GameSettings.ResetAll();
            Assert.All(GameSettings.All, s => Assert.True(s.IsDefault, s.Key));
            Assert.True(GameSettings.Shadows);
        }
        finally { GameSettings.Changed -= Count; }
    }

    /// <summary>
    /// Covers both limits (500 to 90, -3 to 45), the fallback to the default for a string or null
    /// (60 and 70), and snapping to the setting's step (71.4 to 71, 1.234 to 1.25).
    /// </summary>
    [Theory]
    [InlineData("game.fieldOfView", "500", 90f)]
    [InlineData("game.fieldOfView", "-3", 45f)]
    [InlineData("game.fieldOfView", "\"wide\"", 60f)]
    [InlineData("game.fieldOfView", "71.4", 71f)]
    [InlineData("game.cameraDistance", "1.234", 1.25f)]
    [InlineData("game.musicVolume", "null", 70f)]
    public void Stored_values_out_of_range_or_of_the_wrong_kind_are_clamped_or_fall_back(string key, string json, float expected)
    {
        using var h = new EngineHarness();
        // The json argument goes in raw, so a row decides the JSON type itself: quotes inside it
        // make a string, and null stays a literal. The doubled braces are the escape for single
        // ones.
        File.WriteAllText(Path.Combine(h.DataDir, "settings.json"), $"{{\"{key}\": {json}}}");
        Mechshift.Engine.Settings.ResetForTests();
        Mechshift.Engine.Settings.Open(Path.Combine(h.DataDir, "settings.json"));
        // Single also fails the test if the key is missing or used by two settings, and the cast
        // fails if the setting is not a range.
        var s = (RangeSetting)GameSettings.All.Single(x => x.Key == key);
        Assert.Equal(expected, s.Value, 3);
    }

    [Fact]
    public void Unknown_choices_and_booleans_fall_back_and_code_cannot_store_out_of_range()
    {
        using var h = new EngineHarness();
        // Three kinds of bad value: a choice name that does not exist, a frame cap that is not
        // among the choices, and text where a switch is expected.
        File.WriteAllText(Path.Combine(h.DataDir, "settings.json"), "{\"game.windowMode\": \"tiny\", \"game.frameCap\": 144, \"game.shadows\": \"yes\"}");
        Mechshift.Engine.Settings.ResetForTests();
        Mechshift.Engine.Settings.Open(Path.Combine(h.DataDir, "settings.json"));
        Assert.Equal(WindowMode.Windowed, GameSettings.WindowMode);
        Assert.Equal(60, GameSettings.FrameCap);
        Assert.True(GameSettings.Shadows);

        // An index past the end is held to the last choice instead of throwing, and that choice is
        // the cap of 0.
        GameSettings.FrameCapOption.Index = 99;
        Assert.Equal(0, GameSettings.FrameCap);
        // NaN passes ordinary range comparisons unnoticed, so it needs its own handling; the scale
        // has to stay at 1.
        GameSettings.HudScaleOption.Value = float.NaN;
        Assert.Equal(1f, GameSettings.HudScale);
        // The option counts in percent while HudScale is a factor, so 10 is raised to the lower
        // limit of 75 and read as 0.75.
        GameSettings.HudScaleOption.Value = 10;
        Assert.Equal(0.75f, GameSettings.HudScale);
    }

    [Fact]
    public void Volume_sliders_map_to_gains_on_a_square_law_and_drive_the_audio_model()
    {
        // The gain is the square of the slider's fraction, so 50 gives 0.5 * 0.5 = 0.25. Input
        // outside 0 to 100 is held to the ends, and NaN gives silence.
        Assert.Equal(0f, GameSettings.VolumeGain(0));
        Assert.Equal(0.25f, GameSettings.VolumeGain(50), 4);
        Assert.Equal(1f, GameSettings.VolumeGain(100));
        Assert.Equal(1f, GameSettings.VolumeGain(250));
        Assert.Equal(0f, GameSettings.VolumeGain(-5));
        Assert.Equal(0f, GameSettings.VolumeGain(float.NaN));
        // Each whole step must be louder than the one before, so no part of the slider is dead.
        for (int p = 1; p <= 100; p++) Assert.True(GameSettings.VolumeGain(p) > GameSettings.VolumeGain(p - 1));

        using var h = new EngineHarness();
        // This system carries the settings over to Audio and reacts to the focus when the harness
        // steps, so each change below is followed by a step.
        Runtime.AddSystem(new SettingsSystem());
        try
        {
            GameSettings.MusicVolumeOption.Value = 50;
            GameSettings.EffectsVolumeOption.Value = 100;
            GameSettings.BackgroundVolumeOption.Value = 20;
            h.Step();
            Assert.Equal(0.25f, Audio.VolumeOf(AudioCategory.Music), 4);
            Assert.Equal(1f, Audio.VolumeOf(AudioCategory.Effects), 4);
            Screen.Focused = false;
            h.Step();
            // Without focus the background slider multiplies each category: 20 gives 0.2 * 0.2 =
            // 0.04, so music drops to 0.04 * 0.25 = 0.01 and effects to 0.04.
            Assert.Equal(0.04f * 0.25f, Audio.VolumeOf(AudioCategory.Music), 4);
            Assert.Equal(0.04f, Audio.VolumeOf(AudioCategory.Effects), 4);
            Screen.Focused = true;
            h.Step();
            Assert.Equal(1f, Audio.VolumeOf(AudioCategory.Effects), 4);
        }
        finally
        {
            // Focus and volumes are static, so a failed assert must not leave later tests
            // unfocused or quiet.
            Screen.Focused = true;
            Audio.MasterVolume = Audio.MusicVolume = Audio.EffectsVolume = 1f;
        }
    }
}

/// <summary>
/// Uses a real level with SettingsSystem added by hand, since that system is what turns a lost
/// focus into a pause.
/// </summary>
public class FocusPauseTests
{
    /// <summary>
    /// Loses and regains the focus, stepping after both changes so that the system sees each state.
    /// Setting the flag twice without a step between would go unnoticed.
    /// </summary>
    private static void Blur(EngineHarness h)
    {
        Screen.Focused = false;
        h.Step(2);
        Screen.Focused = true;
        h.Step(2);
    }

    [Fact]
    public void Losing_the_focus_pauses_a_level_in_play_once_and_the_setting_turns_it_off()
    {
        using var h = LevelFixture.Harness();
        Runtime.AddSystem(new SettingsSystem());
        try
        {
            var gc = LevelFixture.LoadGameplay(h, 1);
            h.StepSeconds(1f);
            Assert.True(gc.IsPlaying);
            Blur(h);
            Assert.True(gc.IsPaused);
            Assert.True(gc.gameplay_UI.pausePanel!.ActiveSelf);
            // Coming back does not resume by itself: the player resumes when ready.
            h.StepSeconds(0.5f);
            Assert.True(gc.IsPaused);
            // Losing the focus again while paused changes nothing.
            Blur(h);
            // One click is enough to resume even after two focus losses, so the second did not
            // stack another pause.
            h.Click("resumeBtn");
            Assert.False(gc.IsPaused);

            // The level is running again here, so the next blur would pause it if the setting were
            // ignored.
            GameSettings.PauseOnFocusLoss = false;
            Blur(h);
            Assert.False(gc.IsPaused);
        }
        finally { Screen.Focused = true; }
    }

    [Fact]
    public void An_ended_level_is_not_paused_by_a_focus_loss()
    {
        using var h = LevelFixture.Harness();
        Runtime.AddSystem(new SettingsSystem());
        try
        {
            var gc = LevelFixture.LoadGameplay(h, 1);
            h.StepSeconds(1f);
            // Ends the level before the focus goes. Pausing now would lay the pause panel over the
            // result.
            gc.LevelFailed();
            h.Step(2);
            Assert.True(gc.LevelEnded);
            Blur(h);
            Assert.False(gc.IsPaused);
            Assert.False(gc.gameplay_UI.pausePanel!.ActiveSelf);
        }
        finally { Screen.Focused = true; }
    }
}

/// <summary>
/// Checks captions and HUD size on a loaded level, where the real UI pieces exist.
/// </summary>
public class AccessibilityTests
{
    [Fact]
    public void Captions_show_the_mission_whole_and_keep_it_on_screen_after_start_only_when_turned_on()
    {
        using var h = LevelFixture.Harness();
        // Set before loading, so that the instruction is built with captions already on.
        GameSettings.Captions = true;
        // Picks the first level that has an instruction, since without one there would be no
        // caption to check.
        var gc = LevelFixture.LoadGameplay(h, LevelFixture.FirstLevel(l => !string.IsNullOrEmpty(l.Instruction)));
        var mission = gc.CurrentLevelProps!.levelInstruction;
        Assert.False(string.IsNullOrEmpty(mission));
        h.Step(3);
        // Whole at once instead of typed.
        Assert.Equal(mission, gc.gameplay_UI.startInstruction!.Text);
        // The start button is not there at once, so wait for it, for at most 2 s, before clicking.
        h.StepUntil(() => gc.gameplay_UI.startBtn!.ActiveSelf, 2f);
        h.Click("startBtn");
        var bar = CaptionBar.Current!;
        Assert.Equal(mission, bar.Text);
        Assert.True(h.Active.Find("CaptionBand")!.ActiveInHierarchy);
        GameSettings.Captions = false;
        h.Step();
        // Turning captions off removes the band at the next step, even though its time is not up.
        Assert.Null(h.Active.Find("CaptionBand"));
        GameSettings.Captions = true;
        // Longer than a caption stays up, so switching captions back on must not leave the old
        // mission on screen for good.
        h.StepSeconds(8.5f);
        Assert.Null(h.Active.Find("CaptionBand"));
    }

    [Fact]
    public void Hud_size_scales_each_corner_piece_out_of_its_corner_without_overlaps()
    {
        using var h = LevelFixture.Harness();
        LevelFixture.LoadGameplay(h, 1);
        h.Step();
        // Looks the piece up and reads its rectangle afresh on each call, because the layout
        // changes with the scale. Inactive pieces count too.
        UIRect R(string n) => h.Active.Find(n, includeInactive: true)!.GetComponent<UIRect>()!;
        // Measured at the default scale, as the base for the 1.5 times checks and for the exact
        // return at the end.
        var coins0 = R("CoinsPill").WorldRect;
        var level0 = R("LevelPill").WorldRect;
        GameSettings.HudScaleOption.Value = 150;
        h.Step();
        var coins = R("CoinsPill").WorldRect;
        var level = R("LevelPill").WorldRect;
        var health = R("HealthBar").WorldRect;
        Assert.Equal(coins0.Width * 1.5f, coins.Width, 2);
        Assert.Equal(level0.Height * 1.5f, level.Height, 2);
        // Offsets from the corners grow too: the level pill keeps its margin ratio, the coins their gap on the right.
        Assert.Equal(level0.X * 1.5f, level.X, 2);
        // The coins hang from the right edge, so their gap to it grows, not their X. A gap of 20
        // would become 30 and the right edge would move left by 10.
        Assert.Equal(UICanvas.Width - (UICanvas.Width - coins0.XMax) * 1.5f, coins.XMax, 2);
        Assert.True(health.Y >= level.YMax, "the health bar stays under the level pill");
        foreach (var n in new[] { "CoinsPill", "LevelPill", "HealthBar", "Countdown", "Minimap" })
        {
            var r = R(n).WorldRect;
            Assert.True(r.X >= 0 && r.XMax <= UICanvas.Width && r.Y >= 0 && r.YMax <= UICanvas.Height, $"{n} {r} off screen");
        }
        GameSettings.HudScaleOption.Reset();
        h.Step();
        // Exact equality: scaling has to start from the base layout each time, or rounding and
        // repeated factors would make it drift.
        Assert.Equal(level0, R("LevelPill").WorldRect);
    }
}

/// <summary>
/// Covers a camera that is active when the setting changes and one that is switched on afterwards;
/// the two pick up the value at different moments.
/// </summary>
public class CameraSettingsTests
{
    [Fact]
    public void Field_of_view_and_camera_distance_reach_the_gameplay_cameras_when_changed()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1);
        h.StepSeconds(1f);
        Assert.True(gc.IsPlaying);
        var camObj = gc.playerProps[0].playerCamera!;
        var cam = camObj.GetComponent<Camera>()!;
        var follow = camObj.GetComponent<FollowCamera>()!;
        Assert.Equal(60f, cam.FieldOfView);
        // The setting is a factor on this distance. Going to 1.5 and back to exactly the base
        // shows that the factor is not applied on top of an earlier result.
        float baseDistance = follow.distance;

        GameSettings.FieldOfViewOption.Value = 75;
        GameSettings.CameraDistanceOption.Value = 1.5f;
        h.Step();
        Assert.Equal(75f, cam.FieldOfView);
        Assert.Equal(baseDistance * 1.5f, follow.distance, 3);
        GameSettings.CameraDistanceOption.Reset();
        h.Step();
        Assert.Equal(baseDistance, follow.distance, 3);

        // A camera switched on later picks the setting up as it comes on.
        var car = gc.playerProps[0].vehicleCamera!;
        car.SetActive(true);
        h.Step();
        Assert.Equal(75f, car.GetComponent<Camera>()!.FieldOfView);
    }
}

/// <summary>
/// The limiter is shared by everything that flashes, so each test resets it first; otherwise
/// flashes from an earlier test would use up the allowance.
/// </summary>
public class FlashLimiterTests
{
    [Fact]
    public void At_most_three_flashes_a_second_however_many_are_asked_for()
    {
        using var h = new EngineHarness();
        FlashLimiter.Reset();
        int shown = 0;
        // Asks 480 times over 120 steps. Three a second for two seconds makes six, and the range
        // allows one more at the edge of a second.
        for (int frame = 0; frame < 120; frame++)
        {
            // Several explosions a frame.
            for (int i = 0; i < 4; i++) if (FlashLimiter.TryFlash()) shown++;
            h.Step();
        }
        Assert.InRange(shown, 6, 7);
        Assert.Equal(1f, FlashLimiter.Strength);
        // Only the strength is expected to change with this setting; it is full until then and
        // under half after.
        GameSettings.ReduceFlashing = true;
        Assert.True(FlashLimiter.Strength < 0.5f);
    }

    [Fact]
    public void Explosions_at_once_show_one_flash_and_reduced_flashing_softens_it()
    {
        using var h = new EngineHarness();
        FlashLimiter.Reset();
        GameSettings.ReduceFlashing = true;
        // Both explosions come before any step, so they compete for the same moment: the first
        // gets the flash and the second is refused.
        var a = Mechshift.Game.Content.Effects.Explosion(System.Numerics.Vector3.Zero);
        var b = Mechshift.Game.Content.Effects.Explosion(new System.Numerics.Vector3(3, 0, 0));
        h.Step();
        var fa = a.FindDeep("Flash")!.GetComponent<ParticleEffect>()!;
        var fb = b.FindDeep("Flash")!.GetComponent<ParticleEffect>()!;
        Assert.True(fa.IsPlaying);
        Assert.False(fb.IsShowing);
        Assert.True(b.FindDeep("Fireball")!.GetComponent<ParticleEffect>()!.IsShowing); // the rest of the effect stays
        // Reduced flashing is applied to the colour the effect starts with, so it has to be on
        // before the explosion is made.
        Assert.True(fa.StartColor.Max.R < 0.5f);
    }
}
