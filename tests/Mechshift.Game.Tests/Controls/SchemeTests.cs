using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content.Player;
using Mechshift.Game.Tests.Level;
using Mechshift.Game.Tests.Player;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Controls;

/// <summary>The two control schemes and the gamepad: what they feed the registry, the pointer capture, the view the
/// robot moves and shoots by, and the on-screen controls stepping out of view.</summary>
public class SchemeTests
{
    /// <summary>A yard with the real gameplay layout, its scheme told that play runs, the robot and a wall ahead.</summary>
    private sealed class Yard : IDisposable
    {
        public readonly PlayerFixture F = new();
        public readonly GameplayControls Layout;
        public readonly PlayerRobotParts Robot;

        public Yard(ControlSchemeKind scheme, bool live = true)
        {
            FreshControls();
            GameSettings.ControlSchemeOption.Index = (int)scheme;
            F.Floor();
            F.Box("Wall", new Vector3(0, 3, 14), new Vector3(40, 6, 1));
            F.AddController();
            var canvas = F.H.Object("Canvas");
            canvas.AddComponent<UICanvas>();
            canvas.AddComponent<UIRect>().Stretch();
            Layout = GameplayControls.Build(canvas.Transform);
            Layout.Scheme.PlayLive = () => live;
            F.Controls = Layout.Registry;
            Robot = PlayerRobotPrefab.Build();
            F.H.Step(5);
        }

        public MobileControls Reg => Layout.Registry;
        public ViewLook View => Robot.Robot.GetComponent<ViewLook>()!;
        public Vector2 Centre(string name) => F.H.Active.Find(name)!.GetComponent<UIRect>()!.WorldRect.Center;

        public void Dispose()
        {
            FreshControls();
            F.Dispose();
        }
    }

    /// <summary>Bindings as after a start, and no bot's scheme left over from another test.</summary>
    private static void FreshControls()
    {
        ControlBindings.ResetForTests();
        ControlScheme.Override = null;
    }

    private readonly record struct Sample(float H, float V, float OrbitX, bool Fire, bool Jump);

    private static Sample Read(MobileControls r) => new(MathF.Round(r._Horizontal, 3), MathF.Round(r._Vertical, 3), MathF.Round(r.orbitX, 3), r.isFire, r.isJump);

    /// <summary>Forward, a turn of 40 pixels, a held fire and a jump press, frame by frame.</summary>
    private static List<Sample> Script(Yard y, Action<int> act)
    {
        var seen = new List<Sample>();
        for (int i = 0; i < 24; i++)
        {
            act(i);
            y.F.H.Step();
            seen.Add(Read(y.Reg));
        }
        return seen;
    }

    [Fact]
    public void Both_schemes_feed_the_registry_the_same_values_for_the_same_moves()
    {
        List<Sample> touch, mouse;
        using (var y = new Yard(ControlSchemeKind.Touch))
        {
            Assert.False(Input.PointerCaptured);
            var es = UIEventSystem.Instance!;
            var joy = y.Centre("Joystick");
            float half = y.Layout.Joystick.SceneObject.GetComponent<UIRect>()!.WorldRect.Width / 2;
            var fire = y.Centre("FireButton");
            var jump = y.Centre("JumpButton");
            // Canvas units to screen pixels: the registry publishes screen pixels.
            float toCanvas = 1f / UICanvas.ScaleFactor;
            var dragAt = new Vector2(900, 300);
            touch = Script(y, i =>
            {
                if (i == 1) es.SetVirtualPointer(11, joy, true);
                if (i == 2) es.SetVirtualPointer(11, joy - new Vector2(0, half), true);
                if (i == 14) es.SetVirtualPointer(11, joy, false);
                if (i == 4) es.SetVirtualPointer(12, fire, true);
                if (i == 10) es.SetVirtualPointer(12, fire, false);
                if (i == 6) es.SetVirtualPointer(13, jump, true);
                if (i == 8) es.SetVirtualPointer(13, jump, false);
                // A drag, past the drag threshold first, then 40 pixels in one frame.
                if (i == 15) es.SetVirtualPointer(14, dragAt, true);
                if (i == 16) es.SetVirtualPointer(14, dragAt + new Vector2(20 * toCanvas, 0), true);
                if (i == 17) es.SetVirtualPointer(14, dragAt + new Vector2(60 * toCanvas, 0), true);
                if (i == 18) es.SetVirtualPointer(14, dragAt + new Vector2(60 * toCanvas, 0), false);
            });
        }
        using (var y = new Yard(ControlSchemeKind.MouseAndKeyboard))
        {
            mouse = Script(y, i =>
            {
                if (i == 0) Assert.True(Input.PointerCaptured);
                if (i == 1) Input.SetKey(Key.W, true);
                if (i == 14) Input.SetKey(Key.W, false);
                if (i == 4) Input.SetMouseButton(MouseButton.Left, true);
                if (i == 10) Input.SetMouseButton(MouseButton.Left, false);
                if (i == 6) Input.SetKey(Key.Space, true);
                if (i == 8) Input.SetKey(Key.Space, false);
                if (i == 16) Input.AddPointerMotion(new Vector2(20, 0));
                if (i == 17) Input.AddPointerMotion(new Vector2(40, 0));
            });
        }
        // The finger reaches the joystick's rim a frame after it lands; the key is full at once.
        Assert.Equal(touch.Skip(3), mouse.Skip(3));
        Assert.Contains(touch, s => s.Fire);
        Assert.Equal(1, touch.Count(s => s.Jump));
        Assert.Contains(touch, s => s.OrbitX == 40f);
    }

    [Fact]
    public void The_mouse_turns_the_view_and_the_robot_walks_relative_to_it()
    {
        using var y = new Yard(ControlSchemeKind.MouseAndKeyboard);
        float yaw0 = y.View.Yaw;
        // 900 pixels right at 0.1° a pixel: a quarter turn, the body does not follow by itself.
        for (int i = 0; i < 9; i++) { Input.AddPointerMotion(new Vector2(100, 0)); y.F.H.Step(); }
        y.F.H.Step();
        Assert.Equal(90f, Mathx.DeltaAngle(yaw0, y.View.Yaw), 1);
        Assert.True(MathF.Abs(Mathx.DeltaAngle(yaw0, Mathx.ToEuler(y.Robot.Robot.Transform.Rotation).Y)) < 1f);
        // The camera looks along the view.
        Assert.True(Vector3.Dot(y.Robot.Camera.Transform.Forward, Vector3.UnitX) > 0.99f);

        // W walks where the camera looks (+X), D strafes to its right (−Z); the robot turns to face where it goes.
        var start = y.Robot.Robot.Transform.Position;
        Input.SetKey(Key.W, true);
        y.F.H.StepSeconds(1.5f);
        Input.SetKey(Key.W, false);
        var walked = y.Robot.Robot.Transform.Position - start;
        Assert.True(walked.X > 1.5f && MathF.Abs(walked.Z) < 0.6f, walked.ToString());
        Assert.True(Vector3.Dot(y.Robot.Robot.Transform.Forward, Vector3.UnitX) > 0.9f);
        y.F.H.StepSeconds(0.5f);
        start = y.Robot.Robot.Transform.Position;
        Input.SetKey(Key.D, true);
        y.F.H.StepSeconds(1.5f);
        Input.SetKey(Key.D, false);
        walked = y.Robot.Robot.Transform.Position - start;
        Assert.True(walked.Z < -1f && MathF.Abs(walked.X) < 0.8f, walked.ToString());

        // The right mouse button aims (hold setting): the robot turns to where the camera looks, and the mouse
        // turns the aiming robot itself; letting go gives the view back.
        GameSettings.AimToggle = false;
        Input.AddPointerMotion(new Vector2(-300, 0)); y.F.H.Step(2);
        Assert.True(Mathx.Angle(y.Robot.Robot.Transform.Forward, y.View.Forward) > 20f);
        Input.SetMouseButton(MouseButton.Right, true); y.F.H.Step(4);
        Assert.True(aimNshoot.Aiming);
        Assert.True(Mathx.Angle(y.Robot.Robot.Transform.Forward, y.View.Forward) < 1f);
        float aimedYaw = Mathx.ToEuler(y.Robot.Robot.Transform.Rotation).Y;
        for (int i = 0; i < 10; i++) { Input.AddPointerMotion(new Vector2(30, 0)); y.F.H.Step(); }
        Assert.True(Mathx.DeltaAngle(aimedYaw, Mathx.ToEuler(y.Robot.Robot.Transform.Rotation).Y) > 5f);
        Input.SetMouseButton(MouseButton.Right, false); y.F.H.Step(4);
        Assert.False(aimNshoot.Aiming);
        Assert.True(MathF.Abs(Mathx.DeltaAngle(y.View.Yaw, Mathx.ToEuler(y.Robot.Robot.Transform.Rotation).Y)) < 2f, $"view {y.View.Yaw} body {Mathx.ToEuler(y.Robot.Robot.Transform.Rotation).Y}");

        // The wheel brings the camera closer or takes it away (the "CAMERA DISTANCE" setting).
        float distance = GameSettings.CameraDistance;
        Input.WheelDelta = 1; y.F.H.Step();
        Assert.Equal(distance - 0.05f, GameSettings.CameraDistance, 3);
        Input.WheelDelta = -1; y.F.H.Step();
        Assert.Equal(distance, GameSettings.CameraDistance, 3);

        // Mouse up looks up; with the invert setting it looks down.
        float pitch = y.View.Pitch;
        Input.AddPointerMotion(new Vector2(0, -50)); y.F.H.Step(2);
        Assert.True(y.View.Pitch < pitch);
        GameSettings.InvertLook = true;
        pitch = y.View.Pitch;
        Input.AddPointerMotion(new Vector2(0, -50)); y.F.H.Step(2);
        Assert.True(y.View.Pitch > pitch);
    }

    [Fact]
    public void Fire_without_a_target_goes_where_the_crosshair_points_and_never_into_the_feet()
    {
        using var y = new Yard(ControlSchemeKind.MouseAndKeyboard);
        // Turn the view 20° right: the wall ahead is hit right of the robot's own heading.
        Input.AddPointerMotion(new Vector2(200, 0));
        y.F.H.Step(3);
        var cross = y.View.CrosshairPoint(PlayerManager.CrosshairRange);
        Assert.Equal(13.5f, cross.Z, 1);
        Assert.True(cross.X > 2f, cross.ToString());

        var pm = y.Robot.Combat;
        var flying = new HashSet<SceneObject>();
        Input.SetMouseButton(MouseButton.Left, true);
        y.F.H.Step();
        Input.SetMouseButton(MouseButton.Left, false);
        foreach (var b in pm.playerBullets) if (b.ActiveSelf) flying.Add(b);
        Assert.Equal(2, flying.Count);
        // A single short click: one shot from each muzzle, each with a tracer.
        Assert.Equal(2, pm.tracers!.ParticleCount);
        y.F.H.Step(3);
        // The robot faced the view to fire, and the shots fly to the crosshair's point on the wall.
        Assert.True(Mathx.Angle(y.Robot.Robot.Transform.Forward, y.View.Forward) < 25f);
        foreach (var b in flying)
        {
            var v = b.GetComponent<RigidBody>()!.Velocity;
            var to = cross - b.Transform.Position;
            Assert.True(Mathx.Angle(v, to) < 2f, $"{v} vs {to}");
        }

        // Looking as far down as the view goes, the crosshair meets the ground well ahead of the feet.
        for (int i = 0; i < 10; i++) { Input.AddPointerMotion(new Vector2(0, 100)); y.F.H.Step(); }
        Assert.Equal(y.View.maxPitch, y.View.Pitch, 3);
        var low = y.View.CrosshairPoint(PlayerManager.CrosshairRange);
        var flat = low - y.Robot.Robot.Transform.Position;
        flat.Y = 0;
        Assert.True(flat.Length() > 2f, low.ToString());
    }

    [Fact]
    public void With_mouse_look_the_automatic_target_is_taken_only_near_the_crosshair()
    {
        using var y = new Yard(ControlSchemeKind.MouseAndKeyboard);
        var pm = y.Robot.Combat;
        // Ahead and 25° to the left: inside the robot's own cone, well off the crosshair.
        var aside = y.F.Target("Aside", y.Robot.Robot.Transform.Position + new Vector3(-4.2f, 1, 9), GameLayers.Enemy);
        y.F.H.StepSeconds(1.5f);
        Assert.True(pm.FieldOFView(aside) == false && pm.tempTarget == null, "a target off the crosshair was taken");

        // Turning the view onto it makes it the target; turning away again lets it go.
        Input.AddPointerMotion(new Vector2(-250, 0));
        y.F.H.StepSeconds(0.5f);
        Assert.Same(aside, pm.tempTarget);
        Input.AddPointerMotion(new Vector2(500, 0));
        y.F.H.StepSeconds(0.5f);
        Assert.Null(pm.tempTarget);
    }

    [Fact]
    public void The_on_screen_controls_step_out_of_view_with_mouse_look_and_the_pad_and_come_back_on_a_click()
    {
        using var y = new Yard(ControlSchemeKind.MouseAndKeyboard);
        var view = y.Layout.SceneObject.GetComponent<UIGroup>()!;
        Assert.True(view.Invisible);
        Assert.True(y.Layout.KeyHints.ActiveSelf);
        // The hints show the robot's attacks with their keys, and their cool-downs.
        var punch = y.Layout.KeyHints.FindDeep("PunchButtonHint")!.GetComponent<KeyHint>()!;
        Assert.True(punch.Shown);
        Assert.Equal("F", punch.key!.Text);
        Assert.False(y.Layout.KeyHints.FindDeep("SpecialButtonHint")!.GetComponent<KeyHint>()!.Shown);
        y.Layout.PunchCooldown.FillAmount = 0.5f;
        y.F.H.Step();
        Assert.Equal(0.5f, punch.cooldown!.FillAmount);
        // While aiming the first-person gun fills the bottom of the screen: no hints over it.
        y.Robot.Aim.isAiming = true;
        y.F.H.Step();
        Assert.False(y.Layout.KeyHints.ActiveSelf);
        y.Robot.Aim.isAiming = false;
        y.F.H.Step();
        Assert.True(y.Layout.KeyHints.ActiveSelf);
        // Out of view, a key still presses its button.
        Input.SetKey(Key.Space, true); y.F.H.Step(); Input.SetKey(Key.Space, false);
        Assert.True(y.Reg.isJump);

        GameSettings.ControlSchemeOption.Index = (int)ControlSchemeKind.Touch;
        y.F.H.Step();
        Assert.False(view.Invisible);
        Assert.False(y.Layout.KeyHints.ActiveSelf);
        Assert.False(Input.PointerCaptured);

        // The pad in use hides them in the touch layout too; a click brings them back.
        Input.GamepadConnected = true;
        Input.SetPadButton(PadButton.South, true); y.F.H.Step(); Input.SetPadButton(PadButton.South, false);
        y.F.H.Step();
        Assert.True(view.Invisible);
        Input.MovePointer(y.Centre("FireButton") * UICanvas.ScaleFactor);
        Input.SetMouseButton(MouseButton.Left, true); y.F.H.Step();
        Assert.False(view.Invisible);
        Assert.True(y.Reg.isFire);
        Input.SetMouseButton(MouseButton.Left, false); y.F.H.Step();
    }

    [Fact]
    public void The_gamepad_moves_relative_to_the_view_looks_fires_and_aims()
    {
        using var y = new Yard(ControlSchemeKind.Touch);
        Input.GamepadConnected = true;
        // Right stick: a look turn, relative to the camera from the first push.
        Input.SetPadAxis(PadAxis.RightX, 1f);
        y.F.H.StepSeconds(0.6f);
        Input.SetPadAxis(PadAxis.RightX, 0f);
        y.F.H.Step(2);
        Assert.True(ControlScheme.CameraRelative);
        float yaw = y.View.Yaw;
        Assert.True(yaw > 30f && yaw < 180f, yaw.ToString());
        Assert.True(y.Layout.SceneObject.GetComponent<UIGroup>()!.Invisible);

        // Left stick up walks along the view.
        var start = y.Robot.Robot.Transform.Position;
        Input.SetPadAxis(PadAxis.LeftY, -1f);
        y.F.H.StepSeconds(1.5f);
        Input.SetPadAxis(PadAxis.LeftY, 0f);
        var walked = y.Robot.Robot.Transform.Position - start;
        walked.Y = 0;
        Assert.True(walked.Length() > 1.5f);
        Assert.True(Mathx.Angle(walked, y.View.Forward) < 30f, $"{walked} vs {y.View.Forward}");

        // The right trigger fires, the left trigger aims while held (the hold setting).
        GameSettings.AimToggle = false;
        Input.SetPadButton(PadButton.RightTrigger, true); y.F.H.Step(2);
        Assert.True(y.Reg.isFire);
        Input.SetPadButton(PadButton.RightTrigger, false); y.F.H.Step(2);
        Assert.False(y.Reg.isFire);
        Input.SetPadButton(PadButton.LeftTrigger, true); y.F.H.Step(4);
        Assert.True(aimNshoot.Aiming);
        Input.SetPadButton(PadButton.LeftTrigger, false); y.F.H.Step(4);
        Assert.False(aimNshoot.Aiming);
        // The pad never captures the pointer in the touch layout.
        Assert.False(Input.PointerCaptured);
    }

    [Fact]
    public void With_mouse_look_the_quadruped_walks_where_the_camera_looks_and_the_mouse_turns_only_the_camera()
    {
        using var h = new EngineHarness();
        GameState.ResetForTests();
        FreshControls();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var layout = GameplayControls.Build(canvas.Transform);
        layout.Scheme.PlayLive = () => true;
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var parts = Mechshift.Game.Content.Player.QuadrupedPrefab.Build();
        parts.Mouse.SetActive(true);
        parts.Camera.SetActive(true);
        h.StepSeconds(0.5f);
        var view = parts.Mouse.GetComponent<ViewLook>()!;
        var body = parts.Mouse.Transform;

        // A quarter turn of the mouse turns the camera, not the body.
        for (int i = 0; i < 9; i++) { Input.AddPointerMotion(new Vector2(100, 0)); h.Step(); }
        h.Step(2);
        Assert.Equal(90f, Mathx.DeltaAngle(0, view.Yaw), 1);
        Assert.True(MathF.Abs(Mathx.DeltaAngle(0, Mathx.ToEuler(body.Rotation).Y)) < 2f);
        Assert.True(Vector3.Dot(parts.Camera.Transform.Forward, Vector3.UnitX) > 0.95f);

        // W: the clips turn it round to where the camera looks and it walks that way.
        Input.SetKey(Key.W, true);
        h.StepSeconds(3f);
        var start = body.Position;
        h.StepSeconds(1f);
        Input.SetKey(Key.W, false);
        var walked = body.Position - start;
        walked.Y = 0;
        Assert.True(walked.Length() > 1f, walked.ToString());
        Assert.True(Mathx.Angle(walked, Vector3.UnitX) < 20f, walked.ToString());
    }

    private static void Press(EngineHarness h, Key key)
    {
        Input.SetKey(key, true);
        h.Step(2);
        Input.SetKey(key, false);
        h.Step(2);
    }

    [Fact]
    public void The_pointer_is_captured_only_while_play_runs_and_released_for_every_panel_and_a_focus_loss()
    {
        using var h = LevelFixture.Harness();
        FreshControls();
        Runtime.AddSystem(new SettingsSystem());
        try
        {
            var gc = LevelFixture.LoadGameplay(h, 0);
            var ui = gc.gameplay_UI;
            // The mission text: the pointer is free to press START.
            Assert.True(ui.instructionPanel!.ActiveSelf);
            h.StepUntil(() => ui.startBtn!.ActiveInHierarchy, 20f);
            Assert.False(Input.PointerCaptured);
            h.Click("startBtn");
            h.Step();
            Assert.True(gc.IsPlaying);
            Assert.True(Input.PointerCaptured);
            // While captured the mouse is the game's: a click fires instead of pressing what lies under it.
            Assert.False(UIEventSystem.Instance!.IsPointerOverUI());

            // Pause and resume.
            Press(h, Key.Escape);
            Assert.True(gc.IsPaused);
            Assert.False(Input.PointerCaptured);
            h.Click("resumeBtn");
            h.Step();
            Assert.True(Input.PointerCaptured);

            // The settings screen and the rebinding panel over the pause panel.
            Press(h, Key.Escape);
            h.Click("pauseSettingsBtn");
            Assert.False(Input.PointerCaptured);
            h.Click("CloseGameSettings");
            Assert.False(Input.PointerCaptured);
            h.Click("resumeBtn");
            h.Step();
            Assert.True(Input.PointerCaptured);

            // A focus loss lets go at once; with the pause on a focus loss, only a resume captures again.
            Screen.Focused = false;
            h.Step();
            Assert.False(Input.PointerCaptured);
            Screen.Focused = true;
            h.Step(2);
            Assert.True(gc.IsPaused);
            Assert.False(Input.PointerCaptured);
            h.Click("resumeBtn");
            h.Step();
            Assert.True(Input.PointerCaptured);
            GameSettings.PauseOnFocusLoss = false;
            Screen.Focused = false;
            h.Step(2);
            Assert.False(gc.IsPaused);
            Assert.False(Input.PointerCaptured);
            Screen.Focused = true;
            h.Step();
            Assert.True(Input.PointerCaptured);

            // The touch layout never captures it.
            GameSettings.ControlSchemeOption.Index = (int)ControlSchemeKind.Touch;
            h.Step();
            Assert.False(Input.PointerCaptured);
            GameSettings.ControlSchemeOption.Index = (int)ControlSchemeKind.MouseAndKeyboard;
            h.Step();
            Assert.True(Input.PointerCaptured);

            // The level ends: released for the end panel and its buttons.
            gc.LevelFailed();
            h.Step();
            Assert.False(Input.PointerCaptured);
            h.StepUntil(() => ui.levelFailPanel!.ActiveInHierarchy, 10f);
            Assert.False(Input.PointerCaptured);
            // Leaving the scene leaves nothing captured behind.
            h.Click("failRetryBtn");
            h.StepUntil(() => LevelFixture.Controller(h) != gc, 10f);
            Assert.False(Input.PointerCaptured);
        }
        finally { Screen.Focused = true; }
    }
}
