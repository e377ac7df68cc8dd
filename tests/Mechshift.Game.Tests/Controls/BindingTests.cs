/*
 * Drives the on-screen control layout with simulated fingers, keys, pad and mouse, and checks what
 * reaches the registry that the rest of the game reads. A test opens a LayoutFixture, changes the
 * input, advances frames through H.Step, and only then reads f.Reg or a click counter. Bindings,
 * game state, settings and input are static, so the fixture resets bindings and game state when it
 * opens and again when it closes, and tests needing several fixtures open them one after another.
 * The rebinding tests also write settings and call ControlBindings.Reload to play through a
 * restart.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Controls;

/// <summary>
/// Owns the harness and a complete layout on a stretched canvas. Open it with using, because
/// Dispose is what puts the static state back for the next test.
/// </summary>
public sealed class LayoutFixture : IDisposable
{
    public readonly EngineHarness H;
    public readonly GameplayControls Controls;

    /// <summary>Builds the layout with the saved control side set to <paramref name="right"/>.</summary>
    public LayoutFixture(bool right = true)
    {
        H = new EngineHarness();
        GameState.ResetForTests();
        ControlBindings.ResetForTests();
        // The side has to be stored before Build, which lays the controls out from it. The step at
        // the end gives the new objects a frame before a test asks for their positions.
        SaveData.Instance.isRightControls = right;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        Controls = GameplayControls.Build(canvas.Transform);
        H.Step();
    }

    public MobileControls Reg => Controls.Registry;

    /// <summary>
    /// Gives the point a virtual finger should touch. A name absent from the active scene throws
    /// here, so a renamed object shows up as an exception and not as a finger that misses.
    /// </summary>
    public Vector2 Centre(string name) => H.Active.Find(name)!.GetComponent<UIRect>()!.WorldRect.Center;

    public void Dispose()
    {
        ControlBindings.ResetForTests();
        GameState.ResetForTests();
        H.Dispose();
    }
}

public class BindingTests
{
    /// <summary>
    /// Pairs each action with the registry field it drives. Pause and Transform are absent because
    /// they are checked through click listeners in a test of their own.
    /// </summary>
    public static TheoryData<ControlAction, string> Pressed => new()
    {
        { ControlAction.Fire, nameof(MobileControls.isFire) },
        { ControlAction.Jump, nameof(MobileControls.isJump) },
        { ControlAction.Punch, nameof(MobileControls.isPunch) },
        { ControlAction.Kick, nameof(MobileControls.isKick) },
        { ControlAction.Zoom, nameof(MobileControls.isZoom) },
        { ControlAction.Special, nameof(MobileControls.isSpecial) },
    };

    // The special attack sits in the punch button's place, shown with the quadruped form instead of the robot's buttons.
    private static void Form(LayoutFixture f, ControlAction action)
    {
        bool quadruped = action == ControlAction.Special;
        f.Controls.QuadrupedControls.SetActive(quadruped);
        f.Controls.RobotControls.SetActive(!quadruped);
        // The switch gets its own frame, so positions and presses that follow are judged against
        // the form now showing.
        f.H.Step();
    }

    /// <summary>
    /// Ties the enum to the object names in the layout: Fire becomes "FireButton". Renaming an
    /// action or its button breaks the lookup.
    /// </summary>
    private static string ButtonName(ControlAction a) => a + "Button";

    /// <summary>Holds for 20 frames, releases, records the registry value every frame.</summary>
    private static List<bool> Trace(LayoutFixture f, string field, Action<bool> press)
    {
        // GetField without flags finds public fields only. Turning a registry field into a
        // property would make this null and fail at the first read below.
        var info = typeof(MobileControls).GetField(field)!;
        var seen = new List<bool>();
        for (int i = 0; i < 30; i++)
        {
            // Input changes before the step of the same frame, so seen[0] is already a pressed
            // frame. Frames 0 to 19 are held and 20 to 29 released.
            if (i == 0) press(true);
            if (i == 20) press(false);
            f.H.Step();
            seen.Add((bool)info.GetValue(f.Reg)!);
        }
        return seen;
    }

    [Theory]
    [MemberData(nameof(Pressed))]
    public void Desktop_bindings_press_like_fingers(ControlAction action, string field)
    {
        // One trace per input device, each from a fresh fixture, so nothing held or toggled in one
        // run can colour the next.
        List<bool> byFinger, byKey, byPad;
        using (var f = new LayoutFixture())
        {
            Form(f, action);
            var c = f.Centre(ButtonName(action));
            byFinger = Trace(f, field, d => UIEventSystem.Instance!.SetVirtualPointer(5, c, d));
        }
        using (var f = new LayoutFixture())
        {
            Form(f, action);
            // Key and pad button come from the current bindings, so changing a default does not
            // break the test. An action without a pad button would throw at Pad!.Value.
            var key = ControlBindings.Get(action).Key;
            byKey = Trace(f, field, d => Input.SetKey(key, d));
        }
        using (var f = new LayoutFixture())
        {
            Form(f, action);
            var pad = ControlBindings.Get(action).Pad!.Value;
            byPad = Trace(f, field, d => Input.SetPadButton(pad, d));
        }
        // Guards against an empty success: three traces that never turn true would also be equal.
        Assert.Contains(true, byFinger);
        // Lists are compared element by element, so a key that reacts one frame later than the
        // finger fails, even if it is held equally long.
        Assert.Equal(byFinger, byKey);
        Assert.Equal(byFinger, byPad);
    }

    [Fact]
    public void Press_types_of_the_layout_pulse_jump_and_hold_fire()
    {
        using var f = new LayoutFixture();
        // Both traces share one fixture. The first ends with ten released frames, so the jump key
        // is up before Fire is pressed.
        var jump = Trace(f, nameof(MobileControls.isJump), d => Input.SetKey(Key.Space, d));
        var fire = Trace(f, nameof(MobileControls.isFire), d => Input.SetKey(Key.E, d));
        // Both keys are down for 20 frames. Jump must be true in the first frame alone, while Fire
        // must be true in all 20.
        Assert.Equal(1, jump.Count(v => v));
        Assert.True(jump[0]);
        Assert.Equal(20, fire.Count(v => v));
    }

    [Theory]
    [InlineData(ControlAction.Pause, "PauseButton")]
    [InlineData(ControlAction.Transform, "TransformButton")]
    public void Click_buttons_click_once_per_key_press_on_release(ControlAction action, string name)
    {
        using var f = new LayoutFixture();
        var button = f.H.Active.Find(name)!.GetComponent<UIButton>()!;
        int clicks = 0;
        button.AddListener(() => clicks++);
        var key = ControlBindings.Get(action).Key;
        Input.SetKey(key, true);
        // Ten held frames must not click, since the click belongs to the release. The extra frames
        // after the release show that it does not repeat.
        f.H.Step(10);
        Assert.Equal(0, clicks);
        Input.SetKey(key, false);
        f.H.Step(3);
        Assert.Equal(1, clicks);
        // A press of a single frame is long enough to count, which takes the total from one to
        // two.
        Input.SetKey(key, true); f.H.Step(); Input.SetKey(key, false); f.H.Step(2);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Hidden_or_covered_buttons_are_not_pressed_by_keys()
    {
        using var f = new LayoutFixture();
        // The special button's group is hidden in the robot form.
        Input.SetKey(Key.Q, true); f.H.Step(3); Input.SetKey(Key.Q, false); f.H.Step();
        Assert.False(f.Reg.isSpecial);

        // The transformation picture is the button: hiding it (robot airborne) leaves nothing for T to press.
        int transforms = 0;
        f.Controls.TransformButton.AddListener(() => transforms++);
        // Only the icon object is switched off, while the listener stays on the button, so the
        // count shows that the key depends on the picture being visible.
        f.Controls.TransformIcon.SceneObject.SetActive(false);
        Input.SetKey(Key.T, true); f.H.Step(2); Input.SetKey(Key.T, false); f.H.Step(2);
        Assert.Equal(0, transforms);

        // A panel over the pause button takes the finger; the key must not press through it onto that panel.
        var canvas = f.H.Active.Find("Canvas")!;
        var cover = new SceneObject("PausePanel", canvas.Transform);
        cover.AddComponent<UIRect>().Stretch();
        cover.AddComponent<UIImage>();
        var coverButton = cover.AddComponent<UIButton>();
        int covered = 0, paused = 0;
        coverButton.AddListener(() => covered++);
        f.Controls.PauseButton.AddListener(() => paused++);
        // Puts the panel in place before Escape goes down, so the press is judged against the
        // covered button.
        f.H.Step();
        Input.SetKey(Key.Escape, true); f.H.Step(2); Input.SetKey(Key.Escape, false); f.H.Step(2);
        // Both counters matter: the key may neither reach the hidden pause button nor click the
        // panel in front of it.
        Assert.Equal((0, 0), (covered, paused));
    }

    [Fact]
    public void Sticks_move_the_joystick_and_turn_like_a_drag_and_the_mouse_drag_turns()
    {
        using var f = new LayoutFixture();
        Input.GamepadConnected = true;
        Input.SetPadAxis(PadAxis.LeftX, 1f);
        Input.SetPadAxis(PadAxis.LeftY, 0f);
        Input.SetPadAxis(PadAxis.RightX, -1f);
        f.H.Step();
        Assert.Equal(1f, f.Reg._Horizontal, 3);
        Assert.True(f.Reg.orbitX < 0);
        Input.SetPadAxis(PadAxis.LeftX, 0f);
        Input.SetPadAxis(PadAxis.LeftY, -1f);  // pushed up
        Input.SetPadAxis(PadAxis.RightX, 0.1f); // inside the dead zone
        Input.SetPadAxis(PadAxis.RightY, 0.1f);
        f.H.Step();
        // A raw LeftY of -1 arrives as _Vertical 1, so the pad axis is inverted on the way. The
        // tuple is compared exactly: input inside the dead zone must give a true zero, not a small
        // remainder.
        Assert.Equal((0f, 1f, 0f, 0f), (f.Reg._Horizontal, f.Reg._Vertical, f.Reg.orbitX, f.Reg.orbitY));
        // Centres the left stick, so that the drag and the movement keys below are the only
        // sources left.
        Input.SetPadAxis(PadAxis.LeftY, 0f);
        f.H.Step();

        // Mouse drag in the open middle of the screen turns.
        Input.MovePointer(new Vector2(900, 400)); Input.SetMouseButton(MouseButton.Left, true); f.H.Step();
        Input.MovePointer(new Vector2(960, 400)); f.H.Step();
        Input.MovePointer(new Vector2(990, 400)); f.H.Step();
        // orbitX holds the movement of the last frame: 990 - 960 = 30, not the 90 covered since
        // the button went down.
        Assert.Equal(30f, f.Reg.orbitX, 3);
        Input.SetMouseButton(MouseButton.Left, false); f.H.Step();
        Assert.Equal(0f, f.Reg.orbitX);
        // Movement keys count once, as the joystick (every consumer reads only the registry); a finger on the
        // joystick takes over from them.
        Input.SetKey(Key.W, true); Input.SetKey(Key.D, true); f.H.Step();
        // W and D together must stay on the unit circle, about 0.707 on each axis. Adding the keys
        // up unscaled would give a length of 1.414 and faster diagonals.
        Assert.Equal(1f, new Vector2(f.Reg._Horizontal, f.Reg._Vertical).Length(), 3);
        Assert.Equal(f.Reg._Horizontal, f.Reg._Vertical, 3);
        // Canvas Y grows downward, so a handle pushed up has a negative Y while _Vertical is
        // positive.
        Assert.True(f.Controls.Joystick.Handle!.Position.Y < 0);
        var j = f.Centre("Joystick");
        // A quarter of the width is half the radius, hence -0.5. W and D are still down here, so a
        // vertical value of 0 proves that the finger replaces the keys and is not added to them.
        UIEventSystem.Instance!.SetVirtualPointer(6, j + new Vector2(-f.Controls.Joystick.SceneObject.GetComponent<UIRect>()!.WorldRect.Width / 4, 0), true);
        f.H.Step(2);
        Assert.Equal((-0.5f, 0f), (MathF.Round(f.Reg._Horizontal, 2), MathF.Round(f.Reg._Vertical, 2)));
        UIEventSystem.Instance!.SetVirtualPointer(6, j, false);
        Input.SetKey(Key.W, false); Input.SetKey(Key.D, false); f.H.Step();
    }

    [Fact]
    public void Rebinding_swaps_taken_keys_refuses_movement_keys_and_survives_a_restart()
    {
        using (var f = new LayoutFixture())
        {
            // SetKey returns the action that lost the key, and ok tells whether the change was
            // accepted. Punch had F and Fire had E, so Punch ends up with E.
            var swapped = ControlBindings.SetKey(ControlAction.Fire, Key.F, out var ok);
            Assert.True(ok);
            Assert.Equal(ControlAction.Punch, swapped);
            Assert.Equal(Key.E, ControlBindings.Get(ControlAction.Punch).Key);
            ControlBindings.SetKey(ControlAction.Jump, Key.W, out ok);
            Assert.False(ok);
            Assert.Equal(Key.Space, ControlBindings.Get(ControlAction.Jump).Key);
            // The window's own keys (overlay, full screen, screenshot) are refused too.
            foreach (var k in new[] { Key.F3, Key.F11, Key.F12 })
            {
                ControlBindings.SetKey(ControlAction.Jump, k, out ok);
                Assert.False(ok, k.ToString());
            }
            Assert.Equal(Key.Space, ControlBindings.Get(ControlAction.Jump).Key);
            // Pad buttons swap in the same way: Fire takes East, and Kick inherits the
            // RightTrigger that Fire had, as checked after the reload.
            Assert.Equal(ControlAction.Kick, ControlBindings.SetPad(ControlAction.Fire, PadButton.East));

            // The new key presses Fire; the badge shows it.
            f.H.Step();
            Assert.Equal("F", f.H.Active.Find("FireButton")!.FindDeep("Text")!.GetComponent<UIText>()!.Text);
            Input.SetKey(Key.F, true); f.H.Step(2);
            Assert.True(f.Reg.isFire);
            // F used to be the punch key, so this shows that the former owner no longer reacts to
            // it.
            Assert.False(f.Reg.isPunch);
            Input.SetKey(Key.F, false); f.H.Step();

            // Read back from the stored settings, as after a restart.
            Settings.Open(Settings.FilePath);
            ControlBindings.Reload();
            // The mouse button was not touched by the rebinding and must come back as the default
            // Left.
            Assert.Equal(new ControlBinding(Key.F, PadButton.East, MouseButton.Left), ControlBindings.Get(ControlAction.Fire));
            Assert.Equal(Key.E, ControlBindings.Get(ControlAction.Punch).Key);
            Assert.Equal(PadButton.RightTrigger, ControlBindings.Get(ControlAction.Kick).Pad);

            ControlBindings.ResetToDefaults();
            Assert.Equal(Key.E, ControlBindings.Get(ControlAction.Fire).Key);
            // Reloading after the reset proves that the defaults were stored too. Otherwise the
            // old swap would return and Punch would have E again.
            ControlBindings.Reload();
            Assert.Equal(Key.F, ControlBindings.Get(ControlAction.Punch).Key);
        }
    }

    [Fact]
    public void A_broken_store_falls_back_to_defaults_without_sharing_a_key()
    {
        using var f = new LayoutFixture();
        Settings.SetString("Controls.Fire.Key", "NotAKey");
        Settings.SetString("Controls.Jump.Key", "F");   // the punch key
        Settings.SetString("Controls.Kick.Key", "W");   // a movement key
        Settings.SetString("Controls.Kick.Pad", "None");
        ControlBindings.Reload();
        // Text that does not parse as a key gives the action its default.
        Assert.Equal(Key.E, ControlBindings.Get(ControlAction.Fire).Key);
        // The stored F is valid and stays with Jump, so Punch has to give up its own default
        // below.
        Assert.Equal(Key.F, ControlBindings.Get(ControlAction.Jump).Key);
        Assert.NotEqual(Key.F, ControlBindings.Get(ControlAction.Punch).Key);
        // A movement key is refused in the store just as in SetKey, so Kick returns to G. Its pad
        // entry "None" is a valid choice, though, and leaves the action without a pad button.
        Assert.Equal(Key.G, ControlBindings.Get(ControlAction.Kick).Key);
        Assert.Null(ControlBindings.Get(ControlAction.Kick).Pad);
        // Key.None is left out because several actions may be unbound at once without a conflict.
        var keys = ControlBindings.Actions.Select(a => ControlBindings.Get(a).Key).Where(k => k != Key.None).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Fact]
    public void Left_control_side_setting_mirrors_the_layout()
    {
        // Kept outside the fixtures, because the first layout is gone by the time the mirrored one
        // is measured.
        float jx, fx;
        using (var f = new LayoutFixture(right: true))
        {
            jx = f.Centre("Joystick").X;
            fx = f.Centre("FireButton").X;
            Assert.True(jx < 960 && fx > 960);
        }
        using (var f = new LayoutFixture(right: false))
        {
            // Mirroring runs about the middle of the 1920-wide canvas: a centre at 300 would move
            // to 1620.
            Assert.Equal(1920 - jx, f.Centre("Joystick").X, 2);
            Assert.Equal(1920 - fx, f.Centre("FireButton").X, 2);
            // Keys still find the mirrored buttons.
            Input.SetKey(Key.E, true); f.H.Step();
            Assert.True(f.Reg.isFire);
        }
    }
}

public class LayoutTests
{
    [Fact]
    public void Hiding_all_controls_releases_held_buttons_and_keeps_the_registry_sampling()
    {
        using var f = new LayoutFixture();
        Input.SetKey(Key.E, true);
        // The finger rests 140 to the right of the centre, enough for a full 1, and is not lifted
        // again in this test.
        UIEventSystem.Instance!.SetVirtualPointer(4, f.Centre("Joystick") + new System.Numerics.Vector2(140, 0), true);
        f.H.Step(2);
        Assert.True(f.Reg.isFire);
        Assert.Equal(1f, f.Reg._Horizontal, 3);
        f.Controls.SceneObject.SetActive(false);
        f.H.Step();
        // The same registry must survive the hiding. Its sources still exist and report a released
        // state, so the values fall to rest.
        Assert.Same(f.Reg, MobileControls.Instance);
        Assert.False(f.Reg.isFire);
        Assert.Equal(0f, f.Reg._Horizontal);
        // Still held when the controls come back: the key presses again, the joystick needs a new touch.
        f.Controls.SceneObject.SetActive(true);
        f.H.Step(2);
        Assert.True(f.Reg.isFire);
        Assert.Equal(0f, f.Reg._Horizontal);
    }
}
