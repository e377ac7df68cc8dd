/*
 * Checks pointer, keyboard, gamepad and canvas behaviour by feeding made-up input into a running
 * engine. A test creates an EngineHarness first, builds its UI objects, steps once, then sends
 * input through the static Input class, a virtual pointer of UIEventSystem or the harness's Click.
 * Clicks and typing reach the UI in h.Step(), so a press and its release are sent with a step
 * between them. Results are read from listener counters, the field's text or the laid-out
 * rectangle.
 */
using System.Numerics;
using Mechshift.Tests;

namespace Mechshift.Engine.Tests.Core;

public class UiTests
{
    /// <summary>
    /// Both buttons are 400 × 200 around the canvas centre, Front shifted 100 to the right. In a
    /// 1920 × 1080 window Back covers x 760 to 1160 and Front 860 to 1260, both y 440 to 640; the
    /// pointer positions in the tests rest on these numbers.
    /// </summary>
    private static (SceneObject canvas, UIButton back, UIButton front) TwoButtons()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        UIButton Make(string name, float x)
        {
            var o = new SceneObject(name, canvas.Transform);
            o.AddComponent<UIRect>().At(0.5f, 0.5f, x, 0, 400, 200);
            o.AddComponent<UIImage>();
            return o.AddComponent<UIButton>();
        }
        var back = Make("Back", 0);
        var front = Make("Front", 100); // overlaps Back on its right half, drawn later = on top
        return (canvas, back, front);
    }

    [Fact]
    public void A_click_goes_to_the_topmost_element_under_the_pointer()
    {
        using var h = new EngineHarness();
        var (_, back, front) = TwoButtons();
        int b = 0, f = 0;
        back.AddListener(() => b++);
        front.AddListener(() => f++);
        h.Step();
        h.Click("Front");
        Assert.Equal((0, 1), (b, f));
        // Left edge of Back is not covered by Front.
        var es = UIEventSystem.Instance!;
        // x = 770 lies 10 inside Back's left edge and 90 short of Front's.
        var p = new Vector2(960 - 190, 540);
        // Down and up go in separate steps, so the event system sees the press in one frame and
        // the release in the next. Front's count stays at 1 from the click before.
        es.SetVirtualPointer(3, p, true); h.Step();
        es.SetVirtualPointer(3, p, false); h.Step();
        Assert.Equal((1, 1), (b, f));
    }

    // A touchpad tap can press and release between two polls: the backend reports it as a tap, and the button
    // still gets exactly one click (down this frame, up the next). The same for a key.
    [Fact]
    public void A_click_or_a_key_pressed_and_released_within_one_frame_still_counts_once()
    {
        using var h = new EngineHarness();
        var (_, _, front) = TwoButtons();
        int f = 0;
        front.AddListener(() => f++);
        h.Step();
        Input.MovePointer(new Vector2(1060, 540));
        Input.TapMouseButton(MouseButton.Left);
        Assert.True(Input.GetMouseButtonDown(MouseButton.Left));
        // The tap read as down before any step; this step turns it into its release, so the button
        // is no longer held and reads as up.
        h.Step();
        Assert.False(Input.GetMouseButton(MouseButton.Left));
        Assert.True(Input.GetMouseButtonUp(MouseButton.Left));
        // Extra frames give a wrongly repeated click time to show in the count.
        h.Step(3);
        Assert.Equal(1, f);

        Input.TapKey(Key.Q);
        Assert.True(Input.GetKeyDown(Key.Q));
        h.Step();
        Assert.False(Input.GetKey(Key.Q));
        Assert.True(Input.GetKeyUp(Key.Q));
        h.Step();
        Assert.False(Input.GetKeyUp(Key.Q));
        // A key still held when the tap is reported is simply held.
        Input.SetKey(Key.R, true);
        Input.TapKey(Key.R);
        // Two steps are enough for a tap's own release to arrive; R survives them because the tap
        // adds no release to a key that is already down.
        h.Step(2);
        Assert.True(Input.GetKey(Key.R));
        Input.SetKey(Key.R, false);
    }

    [Fact]
    public void The_last_device_follows_deliberate_input_and_not_resting_triggers_or_pointer_motion()
    {
        using var h = new EngineHarness();
        Assert.Equal(InputDevice.KeyboardMouse, Input.LastDevice);
        // LastDevice changes inside the Input setters, so this test reads it straight after each
        // call and never steps.
        Input.SetPadButton(PadButton.South, true);
        Assert.Equal(InputDevice.Gamepad, Input.LastDevice);
        Input.SetPadButton(PadButton.South, false);
        Input.SetKey(Key.W, true);
        Assert.Equal(InputDevice.KeyboardMouse, Input.LastDevice);
        Input.SetKey(Key.W, false);
        // Triggers at rest (−1 on some pads) and a drifting stick are not the pad in use; pushes are.
        Input.SetPadAxis(PadAxis.LeftTrigger, -1f);
        Input.SetPadAxis(PadAxis.RightX, 0.2f);
        Assert.Equal(InputDevice.KeyboardMouse, Input.LastDevice);
        // The sign matters for triggers but not for sticks: −1 on a trigger is rest, while −1 on
        // LeftY further down is a full push and counts. A stick at 0.2 is still taken for drift.
        Input.SetPadAxis(PadAxis.RightTrigger, 0.9f);
        Assert.Equal(InputDevice.Gamepad, Input.LastDevice);
        // Moving the mouse is not a switch; a click is.
        Input.MovePointer(new Vector2(500, 500));
        Input.AddPointerMotion(new Vector2(40, 0));
        Assert.Equal(InputDevice.Gamepad, Input.LastDevice);
        Input.SetMouseButton(MouseButton.Left, true);
        Assert.Equal(InputDevice.KeyboardMouse, Input.LastDevice);
        Input.SetMouseButton(MouseButton.Left, false);
        Input.SetPadAxis(PadAxis.LeftY, -1f);
        Assert.Equal(InputDevice.Gamepad, Input.LastDevice);
    }

    [Fact]
    public void A_captured_pointer_lets_go_hovers_nothing_and_clicks_nothing()
    {
        using var h = new EngineHarness();
        var (_, _, front) = TwoButtons();
        int f = 0;
        front.AddListener(() => f++);
        h.Step();
        var es = UIEventSystem.Instance!;
        Input.MovePointer(new Vector2(1060, 540));
        Input.SetMouseButton(MouseButton.Left, true); h.Step();
        Assert.True(es.IsPointerOverUI());
        // Captured in the middle of a press: the next step has to drop both the hover and the
        // pressed state, though the mouse button is still down.
        Input.PointerCaptured = true;
        h.Step();
        Assert.False(es.IsPointerOverUI());
        Assert.False(es.IsPressed(front.SceneObject));
        // Ends the old press, then makes one whole click while captured; neither may reach Front.
        Input.SetMouseButton(MouseButton.Left, false); h.Step();
        Input.SetMouseButton(MouseButton.Left, true); h.Step();
        Input.SetMouseButton(MouseButton.Left, false); h.Step();
        Assert.Equal(0, f);
        // Relative motion while captured reads as movement, not as a pointer position.
        var at = Input.MousePosition;
        Input.AddPointerMotion(new Vector2(30, -5));
        Assert.Equal(new Vector2(30, -5), Input.MouseDelta);
        Assert.Equal(at, Input.MousePosition);
        h.Step();
        // The position was kept during capture, so the pointer is still over Front at (1060, 540)
        // and the first click after letting go counts without a move.
        Input.PointerCaptured = false;
        Input.SetMouseButton(MouseButton.Left, true); h.Step();
        Input.SetMouseButton(MouseButton.Left, false); h.Step();
        Assert.Equal(1, f);
    }

    [Fact]
    public void Non_interactable_buttons_ignore_clicks_and_release_outside_cancels()
    {
        using var h = new EngineHarness();
        var (_, back, front) = TwoButtons();
        int f = 0;
        front.AddListener(() => f++);
        front.Interactable = false;
        h.Step();
        h.Click("Front");
        Assert.Equal(0, f);
        front.Interactable = true;
        var es = UIEventSystem.Instance!;
        es.SetVirtualPointer(3, new Vector2(1060, 540), true); h.Step();
        // Dragged off while held: (100, 100) is outside both buttons, so the release there must
        // not complete the click begun on Front.
        es.SetVirtualPointer(3, new Vector2(100, 100), true); h.Step();
        es.SetVirtualPointer(3, new Vector2(100, 100), false); h.Step();
        Assert.Equal(0, f);
    }

    /// <summary>
    /// The scale is the smaller of w / 1920 and h / 1080, and the canvas size is the window divided
    /// by it. For 1024 × 768 that is min(0.533, 0.711) = 0.533, giving 1920 × 1440: the width fits
    /// exactly and the height grows.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1920, 1080)]
    [InlineData(1280, 720, 0.6666667f, 1920, 1080)]
    [InlineData(2560, 1080, 1f, 2560, 1080)]
    [InlineData(1024, 768, 0.5333333f, 1920, 1440)]
    public void The_canvas_scales_the_reference_to_fit_and_widens_to_the_window(int w, int hgt, float scale, float cw, float ch)
    {
        using var h = new EngineHarness();
        Screen.Width = w; Screen.Height = hgt;
        Assert.Equal(scale, UICanvas.ScaleFactor, 4);
        Assert.Equal(cw, UICanvas.Width, 1);
        Assert.Equal(ch, UICanvas.Height, 1);
        // A corner-anchored element stays in its corner of the window.
        var canvas = new SceneObject("C");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var o = new SceneObject("TopRight", canvas.Transform);
        var r = o.AddComponent<UIRect>().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 40), new Vector2(100, 50));
        h.Step();
        // The offset of 40 is in canvas units and shrinks with the scale: at 1024 × 768 the right
        // edge lies at 1024 − 40 × 0.533 ≈ 1002.7 pixels.
        Assert.Equal(w - 40 * scale, r.ScreenRect.XMax, 1);
    }

    [Fact]
    public void Text_field_takes_typed_text_when_focused()
    {
        using var h = new EngineHarness();
        var canvas = new SceneObject("C");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var f = new SceneObject("Name", canvas.Transform);
        f.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 600, 100);
        f.AddComponent<UIImage>();
        var text = new SceneObject("Text", f.Transform).AddComponent<UIText>();
        text.SceneObject.AddComponent<UIRect>().Stretch();
        var field = f.AddComponent<UIInputField>(x => x.TextComponent = text);
        h.Step();
        // Typed before the field has focus, so it must be dropped, not kept for later.
        Input.AddTypedText("abc");
        h.Step();
        Assert.Equal("", field.Text);
        h.Click("Name");
        Input.AddTypedText("ab");
        h.Step();
        // Held for one step to remove one character: "ab" becomes "a", and the "z" after it makes
        // "az".
        Input.SetKey(Key.Backspace, true); h.Step(); Input.SetKey(Key.Backspace, false);
        Input.AddTypedText("z");
        h.Step();
        Assert.Equal("az", field.Text);
    }
}
