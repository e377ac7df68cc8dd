/*
 * Checks MobileControls, which copies the state of its assigned buttons, joystick and drag area
 * into plain fields as frames pass. Tests build the sources on a canvas, assign them to the
 * registry by hand, step once and then move virtual fingers. Sources left unassigned are part of
 * the checks, since their fields must stay at rest. The remaining tests cover how Instance picks a
 * registry and how Demo reacts to the fire flag.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Controls;

public class RegistryTests
{
    private static SceneObject Canvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        return canvas;
    }

    /// <summary>
    /// x is an offset from the canvas centre, the same measure that Finger takes, so a finger given
    /// a button's x lands on that button.
    /// </summary>
    private static UIButtons Button(SceneObject canvas, string name, float x, PressType type)
    {
        var o = new SceneObject(name, canvas.Transform);
        o.AddComponent<UIRect>().At(0.5f, 0.5f, x, 0, 100, 100);
        o.AddComponent<UIImage>();
        o.AddComponent<UIButton>();
        var b = o.AddComponent<UIButtons>();
        b.pressType = type;
        return b;
    }

    /// <summary>
    /// Different ids are separate fingers, which lets several buttons be held at once.
    /// </summary>
    private static void Finger(int id, float x, bool down) =>
        UIEventSystem.Instance!.SetVirtualPointer(id, new Vector2(960 + x, 540), down);

    [Fact]
    public void Holding_down_and_left_fully_gives_minus_one()
    {
        using var h = new EngineHarness();
        var canvas = Canvas();
        var down = Button(canvas, "Down", -300, PressType.FloatInput);
        var left = Button(canvas, "Left", 300, PressType.FloatInput);
        var up = Button(canvas, "Up", 0, PressType.FloatInput);
        var reg = h.Add<MobileControls>("Registry");
        reg.DownBtn = down; reg.LeftBtn = left; reg.UpBtn = up;
        h.Step();
        Finger(1, -300, true); Finger(2, 300, true); Finger(3, 0, true);
        h.StepSeconds(0.5f);
        // Half a second is ample for the ramps to finish. Down and Left are published with a
        // negative sign and Up with a positive one, while the bool flags are true whatever the
        // sign.
        Assert.Equal((-1f, -1f, 1f), (reg._Down, reg._Left, reg._Up));
        Assert.True(reg.isDown && reg.isLeft && reg.isUp);
        // Nothing else moved.
        Assert.Equal((0f, 0f, false), (reg._Right, reg._Sprint, reg.isRight));
    }

    [Fact]
    public void Drag_gives_screen_pixels_per_frame_and_zero_once_it_ends()
    {
        using var h = new EngineHarness();
        Screen.Width = 1280; Screen.Height = 720; // 2/3 of the reference: canvas units are not pixels
        var canvas = Canvas();
        var area = new SceneObject("DragArea", canvas.Transform);
        area.AddComponent<UIRect>().Stretch();
        // The image is fully transparent but still gives the pointer something to hit.
        area.AddComponent<UIImage>().Color = Color.Clear;
        var drag = area.AddComponent<MobileDrag>();
        var reg = h.Add<MobileControls>("Registry");
        reg.mobileDrag = drag;
        h.Step();
        var es = UIEventSystem.Instance!;
        es.SetVirtualPointer(1, new Vector2(500, 500), true); h.Step();
        es.SetVirtualPointer(1, new Vector2(530, 500), true); h.Step();   // past the threshold: drag begins
        es.SetVirtualPointer(1, new Vector2(560, 470), true); h.Step();
        Assert.True(drag.isPressing);
        // 30 canvas units at a scale of 1280/1920 are 20 screen pixels. Y went from 500 to 470, a
        // move upward, and is reported as +20.
        Assert.Equal(30f * 1280 / 1920, reg.orbitX, 3);
        Assert.Equal(30f * 1280 / 1920, reg.orbitY, 3); // up is positive
        // Resting finger: no movement this frame.
        es.SetVirtualPointer(1, new Vector2(560, 470), true); h.Step();
        Assert.Equal((0f, 0f), (reg.orbitX, reg.orbitY));
        es.SetVirtualPointer(1, new Vector2(600, 470), true); h.Step();
        Assert.True(reg.orbitX > 0);
        // The finger also moves 40 units in the frame it lifts. That movement is dropped, so
        // turning stops at once.
        es.SetVirtualPointer(1, new Vector2(640, 470), false); h.Step();
        Assert.False(drag.isPressing);
        Assert.Equal((0f, 0f), (reg.orbitX, reg.orbitY));
    }

    [Fact]
    public void Missing_sources_leave_values_frozen_and_never_sampled_ones_at_zero()
    {
        using var h = new EngineHarness();
        var canvas = Canvas();
        var fire = Button(canvas, "Fire", 0, PressType.FloatInput);
        var reg = h.Add<MobileControls>("Registry");
        reg.FireBtn = fire;
        h.Step();
        Finger(1, 0, true);
        h.Step(3);
        Assert.True(reg.isFire);
        // The button disappears while it is held. The registry then skips the missing source and
        // does not clear the field, so isFire stays true even after the finger lifts.
        SceneObject.Destroy(fire.SceneObject);
        h.Step();
        Finger(1, 0, false);
        h.Step(5);
        Assert.True(reg.isFire);
        // No joystick, no drag area: movement and turning stay 0.
        Assert.Equal((0f, 0f, 0f, 0f), (reg._Horizontal, reg._Vertical, reg.orbitX, reg.orbitY));
    }

    [Fact]
    public void Instance_finds_the_first_live_registry_keeps_it_and_re_resolves_after_it_is_gone()
    {
        using var h = new EngineHarness();
        Assert.Null(MobileControls.Instance);
        var first = h.Add<MobileControls>("First");
        var second = h.Add<MobileControls>("Second");
        Assert.Same(first, MobileControls.Instance);
        // Asking twice must give the same object, also with a second registry alive.
        Assert.Same(first, MobileControls.Instance);
        SceneObject.Destroy(first.SceneObject);
        // The step lets the destruction take effect before Instance is asked again.
        h.Step();
        Assert.Same(second, MobileControls.Instance);
        // A new scene has none.
        Runtime.CreateEmptyScene("Other");
        Assert.Null(MobileControls.Instance);
    }

    [Fact]
    public void Registry_publishes_button_pulses_and_holds_and_the_joystick()
    {
        using var h = new EngineHarness();
        var canvas = Canvas();
        var jump = Button(canvas, "Jump", -300, PressType.ShortPress);
        var fire = Button(canvas, "Fire", 300, PressType.FloatInput);
        var js = new SceneObject("Joystick", canvas.Transform);
        js.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 300, 200, 200);
        js.AddComponent<UIImage>();
        var joystick = js.AddComponent<Joystick>();
        var reg = h.Add<MobileControls>("Registry");
        reg.JumpBtn = jump; reg.FireBtn = fire; reg.fixedJoystick = joystick;
        h.Step();
        Finger(1, -300, true); Finger(2, 300, true);
        // The joystick is 200 wide, so its radius is 100 and the offset of 50 and 80 reads as 0.5
        // and -0.8, with down being negative. The length is about 0.94, inside the circle, so
        // nothing is clamped.
        UIEventSystem.Instance!.SetVirtualPointer(3, new Vector2(960 + 50, 540 + 300 + 80), true);
        var jumps = new List<bool>();
        var fires = new List<bool>();
        for (int i = 0; i < 30; i++) { h.Step(); jumps.Add(reg.isJump); fires.Add(reg.isFire); }
        // Both fingers stay down for all 30 frames, yet the short press appears in only one of
        // them.
        Assert.Equal(1, jumps.Count(j => j));
        Assert.All(fires, f => Assert.True(f));
        Assert.Equal(0.5f, reg._Horizontal, 3);
        Assert.Equal(-0.8f, reg._Vertical, 3);
    }

    [Fact]
    public void Demo_logs_fire_while_fire_is_set()
    {
        using var h = new EngineHarness();
        h.Add<Demo>("Demo");
        // Demo has to get through a frame with no registry in the scene.
        h.Step();
        Assert.False(h.Logged("Fire"));
        var reg = h.Add<MobileControls>("Registry");
        // Set by hand: no fire button is assigned, so sampling leaves the flag alone and three
        // frames give three log lines.
        reg.isFire = true;
        h.Step(3);
        Assert.Equal(3, h.LogLines.Count(l => l.Text == "Fire"));
    }
}
