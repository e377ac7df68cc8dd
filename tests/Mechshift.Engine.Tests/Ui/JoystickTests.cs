/*
 * Drives a Joystick with virtual pointers and checks both its Input value and the position of its
 * knob. Make builds a canvas with a round background and a knob inside it; a test then steps the
 * harness once before it fetches the UIEventSystem. Pointer changes are followed by a step, after
 * which the finger's offset from Centre, divided by 140, should appear as input. Canvas y grows
 * downward while input y grows upward, so the sign flips between the two.
 */
using System.Numerics;
using Mechshift.Tests;

namespace Mechshift.Engine.Tests.Ui;

public class JoystickTests
{
    // Background 280 wide, centred at canvas (960, 540): half-width 140.
    private static Joystick Make()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var o = new SceneObject("Joystick", canvas.Transform);
        o.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 280, 280);
        o.AddComponent<UIImage>().Shape = ImageShape.Circle;
        var knob = new SceneObject("Knob", o.Transform);
        var kr = knob.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 100, 100);
        // The knob lies over the background that carries the Joystick, so it must not take the
        // press itself.
        knob.AddComponent<UIImage>().RaycastTarget = false;
        var j = o.AddComponent<Joystick>();
        j.Handle = kr;
        return j;
    }

    private static readonly Vector2 Centre = new(960, 540);

    [Theory]
    [InlineData(70, 0, 0.5f, 0f)]          // right half-way
    [InlineData(0, -140, 0f, 1f)]          // up (canvas y down) is +y
    [InlineData(-35, 35, -0.25f, -0.25f)]  // inside the disc, unchanged
    [InlineData(400, 0, 1f, 0f)]           // far outside: clamped to the rim
    [InlineData(300, -300, 0.70710677f, 0.70710677f)]
    public void The_finger_offset_over_half_the_width_is_clamped_to_the_unit_disc(float dx, float dy, float x, float y)
    {
        using var h = new EngineHarness();
        var j = Make();
        h.Step();
        var es = UIEventSystem.Instance!;
        // The press lands off centre to show that the offset is measured from the joystick's
        // centre, not from the press point. For dx 70 the latter would give 65 / 140 ≈ 0.46
        // instead of 0.5.
        es.SetVirtualPointer(1, Centre + new Vector2(5, 5), true); h.Step();
        es.SetVirtualPointer(1, Centre + new Vector2(dx, dy), true); h.Step(2);
        Assert.Equal(x, j.Input.X, 4);
        Assert.Equal(y, j.Input.Y, 4);
        Assert.True(j.Input.Length() <= 1.0001f);
        // The knob follows, up on screen for +y.
        Assert.Equal(x * 140, j.Handle!.Position.X, 2);
        Assert.Equal(-y * 140, j.Handle.Position.Y, 2);
    }

    [Fact]
    public void Small_moves_before_the_drag_threshold_already_count()
    {
        using var h = new EngineHarness();
        var j = Make();
        h.Step();
        var es = UIEventSystem.Instance!;
        es.SetVirtualPointer(1, Centre, true); h.Step();
        es.SetVirtualPointer(1, Centre + new Vector2(7, 0), true); h.Step();
        // 7 / 140 = 0.05.
        Assert.Equal(0.05f, j.Input.X, 3);
    }

    [Fact]
    public void Release_and_deactivation_return_to_zero_and_a_hidden_joystick_needs_a_new_press()
    {
        using var h = new EngineHarness();
        var j = Make();
        h.Step();
        var es = UIEventSystem.Instance!;
        es.SetVirtualPointer(1, Centre + new Vector2(140, 0), true); h.Step();
        // The press alone sets the input, with no move needed: 140 / 140 = 1.
        Assert.Equal(1f, j.Input.X, 4);
        es.SetVirtualPointer(1, Centre + new Vector2(140, 0), false); h.Step();
        Assert.Equal(Vector2.Zero, j.Input);
        Assert.Equal(Vector2.Zero, j.Handle!.Position);

        es.SetVirtualPointer(1, Centre + new Vector2(0, 140), true); h.Step();
        Assert.Equal(-1f, j.Input.Y, 4);
        j.SceneObject.SetActive(false);
        // Checked without a step in between, so deactivation itself must reset the input rather
        // than the next update.
        Assert.Equal(Vector2.Zero, j.Input);
        j.SceneObject.SetActive(true);
        // The same finger keeps moving but never pressed the shown joystick.
        es.SetVirtualPointer(1, Centre + new Vector2(0, 100), true); h.Step();
        es.SetVirtualPointer(1, Centre + new Vector2(0, 120), true); h.Step();
        Assert.Equal(Vector2.Zero, j.Input);
    }

    [Fact]
    public void External_input_is_used_only_while_no_finger_holds_it_and_is_clamped()
    {
        using var h = new EngineHarness();
        var j = Make();
        h.Step();
        j.ExternalInput = new Vector2(3, 4);
        // (3, 4) has length 5, so clamping to the unit disc gives (0.6, 0.8) and keeps the
        // direction.
        Assert.Equal(0.6f, j.Input.X, 4);
        Assert.Equal(0.8f, j.Input.Y, 4);
        var es = UIEventSystem.Instance!;
        es.SetVirtualPointer(1, Centre + new Vector2(-70, 0), true); h.Step();
        // The finger wins while ExternalInput is still set: -70 / 140 = -0.5.
        Assert.Equal(-0.5f, j.Input.X, 4);
        Assert.Equal(0f, j.Input.Y, 4);
        // Preview input only moves the knob.
        es.SetVirtualPointer(1, Centre, false); h.Step();
        // Cleared because, with the finger lifted, Input would fall back to the external value and
        // hide whether the preview leaks into it.
        j.ExternalInput = Vector2.Zero;
        j.PreviewInput = new Vector2(0, 1);
        h.Step();
        Assert.Equal(Vector2.Zero, j.Input);
        Assert.Equal(-140f, j.Handle!.Position.Y, 2);
    }
}
