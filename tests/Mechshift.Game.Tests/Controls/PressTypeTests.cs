/*
 * Fixes how UIButtons turns finger contact into isInput and floatingInput for the ShortPress,
 * Toggle and FloatInput press types. Button builds one control in the middle of the canvas, with
 * or without a UIButton widget and a slider, and Finger puts virtual pointer 1 on it or lifts it.
 * A test steps once after building and again after each finger change, because the values are
 * updated by frames.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Controls;

public class PressTypeTests
{
    private static readonly Vector2 At = new(960, 540);

    /// <summary>
    /// The press type is set after the component is added but before any frame runs, so callers
    /// have to step once before they press.
    /// </summary>
    private static UIButtons Button(PressType type, bool widget = true, bool slider = false)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var o = new SceneObject("Btn", canvas.Transform);
        // 200 wide from x 860 to 1060.
        o.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 200, 200);
        o.AddComponent<UIImage>();
        if (widget) o.AddComponent<UIButton>();
        if (slider) o.AddComponent<ControlSlider>();
        var b = o.AddComponent<UIButtons>();
        b.pressType = type;
        return b;
    }

    /// <summary>
    /// Without a position the finger lands on the centre of the button.
    /// </summary>
    private static void Finger(bool down, Vector2? pos = null) =>
        UIEventSystem.Instance!.SetVirtualPointer(1, pos ?? At, down);

    [Fact]
    public void Short_press_with_a_widget_pulses_once_however_long_the_finger_stays()
    {
        using var h = new EngineHarness();
        var b = Button(PressType.ShortPress);
        h.Step();
        Finger(true);
        var seen = new List<bool>();
        for (int i = 0; i < 60; i++) { h.Step(); seen.Add(b.isInput); }
        Assert.True(seen[0]);
        // The pulse may last one or two frames, but frame 0 must have it, and from frame 2 on the
        // input stays false for the rest of the 60.
        Assert.InRange(seen.Count(v => v), 1, 2);
        Assert.All(seen.Skip(2), v => Assert.False(v));
        Finger(false); h.Step();
        Assert.False(b.isInput);
        // A new press pulses again.
        Finger(true); h.Step();
        Assert.True(b.isInput);
    }

    [Fact]
    public void Short_press_without_a_widget_is_held_until_the_finger_lifts()
    {
        using var h = new EngineHarness();
        var b = Button(PressType.ShortPress, widget: false);
        h.Step();
        Finger(true);
        // The same press type without a widget does not pulse: a full second later the input is
        // still set.
        h.StepSeconds(1f);
        Assert.True(b.isInput);
        Finger(false); h.Step();
        Assert.False(b.isInput);
    }

    [Fact]
    public void Toggle_flips_on_each_press_and_resets_when_its_panel_is_shown_again()
    {
        using var h = new EngineHarness();
        var b = Button(PressType.Toggle);
        h.Step();
        var after = new List<bool>();
        foreach (var down in new[] { true, false, true, false }) { Finger(down); h.Step(3); after.Add(b.isInput); }
        // Read after down, up, down, up. The value flips when the finger lands, and lifting it
        // changes nothing.
        Assert.Equal(new[] { true, true, false, false }, after);

        // Switches the toggle on once more, so that hiding the button has a set state to clear.
        Finger(true); h.Step(); Finger(false); h.Step();
        Assert.True(b.isInput);
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        h.Step();
        Assert.False(b.isInput);
    }

    [Fact]
    public void Float_input_ramps_at_its_sensitivity_and_back_down_never_past_the_ends()
    {
        using var h = new EngineHarness();
        var b = Button(PressType.FloatInput);
        h.Step();
        Finger(true);
        h.StepSeconds(0.1f);
        // 0.1 seconds gives 0.5, a rate of 5 per second, so the end is reached after 0.2 seconds
        // and the next half second must not go beyond 1.
        Assert.Equal(0.5f, b.floatingInput, 3);
        Assert.True(b.isInput);
        h.StepSeconds(0.1f);
        Assert.Equal(1f, b.floatingInput, 3);
        h.StepSeconds(0.5f);
        Assert.Equal(1f, b.floatingInput);
        Finger(false);
        h.StepSeconds(0.1f);
        Assert.Equal(0.5f, b.floatingInput, 3);
        // isInput drops with the finger, while floatingInput is still on its way down.
        Assert.False(b.isInput);
        h.StepSeconds(0.5f);
        Assert.Equal(0f, b.floatingInput);
    }

    [Fact]
    public void Float_input_with_a_slider_follows_it_while_pressed_and_springs_back_on_release()
    {
        using var h = new EngineHarness();
        var b = Button(PressType.FloatInput, slider: true);
        h.Step();
        // 0.7 of the way across the 200-wide slider.
        Finger(true, new Vector2(860 + 140, 540));
        h.Step(2);
        Assert.Equal(0.7f, b.floatingInput, 3);
        Assert.Equal(0.7f, b.slider!.value, 3);
        // Lifts at the same spot, so the fall to 0 comes from the release and not from a move.
        // There is no ramp here: one frame is enough.
        Finger(false, new Vector2(860 + 140, 540));
        h.Step();
        Assert.Equal(0f, b.floatingInput);
        Assert.Equal(0f, b.slider.value);
    }

    [Fact]
    public void Float_input_whose_widget_is_disabled_while_held_drops_to_zero_until_a_new_press()
    {
        using var h = new EngineHarness();
        var b = Button(PressType.FloatInput);
        h.Step();
        Finger(true);
        h.StepSeconds(0.1f);
        Assert.True(b.floatingInput > 0.4f);
        b.button!.Interactable = false;
        h.Step();
        // Disabling the widget cuts the value to 0 within a frame, where a normal release would
        // ramp down.
        Assert.Equal(0f, b.floatingInput);
        b.button.Interactable = true;
        h.StepSeconds(0.3f);
        // The finger never left, so isInput is still true, but the ramp starts again only with a
        // new press.
        Assert.Equal(0f, b.floatingInput);
        Assert.True(b.isInput);
        Finger(false); h.Step();
        Assert.False(b.isInput);
        Finger(true); h.StepSeconds(0.1f);
        Assert.Equal(0.5f, b.floatingInput, 3);
    }

    [Fact]
    public void Deactivating_a_held_button_clears_everything()
    {
        using var h = new EngineHarness();
        var b = Button(PressType.FloatInput);
        h.Step();
        Finger(true);
        h.StepSeconds(0.3f);
        b.SceneObject.SetActive(false);
        // No step runs before this check: the state has to be cleared inside SetActive itself,
        // with the finger still down.
        Assert.Equal((false, false, false, 0f), (b.isPressed, b.pressing, b.isInput, b.floatingInput));
    }
}
