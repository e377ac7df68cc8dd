/*
 * Drives the free camera, the follow camera and the F6 toggle frame by frame in a headless engine
 * and checks where each one ends up. Keys and pointer moves are set on the static Input, and
 * nothing reacts to them until the harness steps. Keys are therefore released again before the
 * next phase, so that a held key does not run on into it. The last test does the same inside a
 * real level, where the robot listens to the keyboard too.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.FlyCamera;

public class FlyCameraTests
{
    /// <summary>
    /// Position and rotation are set before the component is added, and one frame is run, so the
    /// camera starts from this pose. The tilted rotation gives the forward direction a part on all
    /// three axes.
    /// </summary>
    private static CSC_FlyCamera Fly(EngineHarness h, Vector3 at)
    {
        var o = new SceneObject("Cam");
        o.Transform.Position = at;
        o.Transform.Rotation = Mathx.Euler(10, 30, 0);
        var f = o.AddComponent<CSC_FlyCamera>();
        h.Step();
        return f;
    }

    /// <summary>
    /// The goal advances 0.2 units a frame, so ten frames give 2. The camera trails it and has
    /// covered 1.2 by then.
    /// </summary>
    [Fact]
    public void Holding_W_for_ten_frames_moves_the_goal_two_units_and_the_camera_sixty_percent_of_it()
    {
        using var h = new EngineHarness();
        var start = new Vector3(1, 2, 3);
        var f = Fly(h, start);
        var forward = f.Transform.Forward;
        Input.SetKey(Key.W, true);
        h.Step(10);
        Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(start + forward * 2f, f.targetPosition) < 1e-3f);
        Assert.True(Vector3.Distance(start + forward * 1.2f, f.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Without_input_the_camera_holds_exactly_still()
    {
        using var h = new EngineHarness();
        var f = Fly(h, new Vector3(4, 5, 6));
        var rot = f.Transform.Rotation;
        h.Step(30);
        Assert.Equal(new Vector3(4, 5, 6), f.Transform.Position);
        // The position must match exactly, but the rotation may differ by rounding: a dot product
        // of 0.99999 allows about half a degree.
        Assert.True(Quaternion.Dot(rot, f.Transform.Rotation) > 0.99999f);
        Assert.NotNull(SceneObject.Find(CSC_FlyCamera.TargetName));
    }

    [Fact]
    public void Orbit_pitch_is_clamped_and_look_pitch_is_not()
    {
        using var h = new EngineHarness();
        var f = Fly(h, Vector3.Zero);
        Input.SetMouseButton(MouseButton.Middle, true);
        Input.SetKey(Key.LeftAlt, true);
        for (int i = 0; i < 20; i++) { Input.MovePointer(Input.MousePosition + new Vector2(0, 200)); h.Step(); }
        Assert.Equal(80f, f.yDeg);
        // Twice as many moves as on the way up, because the pitch now has to cross the whole range
        // from 80 to -80.
        for (int i = 0; i < 40; i++) { Input.MovePointer(Input.MousePosition + new Vector2(0, -200)); h.Step(); }
        Assert.Equal(-80f, f.yDeg);
        Input.SetKey(Key.LeftAlt, false);
        Input.SetMouseButton(MouseButton.Middle, false);

        // Read after the orbit part, so that only the right-button drag counts in the difference.
        float x0 = f.targetRotationX;
        Input.SetMouseButton(MouseButton.Right, true);
        for (int i = 0; i < 20; i++) { Input.MovePointer(Input.MousePosition + new Vector2(0, 100)); h.Step(); }
        Input.SetMouseButton(MouseButton.Right, false);
        // Each 100-pixel move adds 10 * 4 = 40 degrees, so twenty make 800, far past the orbit
        // limit of 80.
        Assert.Equal(x0 + 20 * 10 * 4f, f.targetRotationX, 2);
        Assert.Equal(-80f, CSC_FlyCamera.ClampAngle(-500f, -80, 80));
        // A full turn is taken off before the limits apply: 370 becomes 10, where a bare clamp
        // would give 80.
        Assert.Equal(10f, CSC_FlyCamera.ClampAngle(370f, -80, 80));
    }

    [Fact]
    public void The_follow_camera_closes_half_the_frame_time_of_the_gap_and_never_overshoots()
    {
        using var h = new EngineHarness();
        var target = new SceneObject("T").Transform;
        var cam = new SceneObject("C");
        cam.Transform.Position = new Vector3(0, 2, -4);
        var c = cam.AddComponent<CSC_Cam>();
        c.target = target;
        // This frame runs before the target moves, so c.pos is taken from the starting layout.
        h.Step();
        Assert.Equal(new Vector3(0, 2, -4), c.pos);
        target.Position = new Vector3(10, 0, 0);
        float prev = 10f;
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            float x = cam.Transform.Position.X;
            // The lower bound is the previous X, so the camera may not move back; the upper bound
            // is the target, so it may not pass it.
            Assert.InRange(x, 10f - prev, 10f);
            // At 60 frames per second the gap shrinks by 1/120 a frame: 10 becomes 9.917, and
            // after 60 frames about 6.05.
            Assert.Equal(prev * (1 - EngineHarness.Frame * 0.5f), 10f - x, 3);
            prev = 10f - x;
        }
        // About 39 % of the gap in a second at 60 frames per second.
        Assert.InRange(1 - prev / 10f, 0.38f, 0.40f);
    }

    [Fact]
    public void F6_attaches_a_fly_camera_that_draws_and_F6_again_removes_it()
    {
        using var h = new EngineHarness();
        var game = new SceneObject("GameCam");
        game.AddComponent<Camera>();
        game.Transform.Position = new Vector3(3, 4, 5);
        var toggle = new SceneObject("DevTools").AddComponent<FlyCameraToggle>();
        h.Step();
        Input.SetKey(Key.F6, true);
        h.Step();
        Input.SetKey(Key.F6, false);
        // The frame with the key up makes the second F6 count as a new press.
        h.Step();
        Assert.True(toggle.Attached);
        Assert.Equal(FlyCameraToggle.CameraName, Camera.Main!.Name);
        Assert.Equal(new Vector3(3, 4, 5), Camera.Main.Transform.Position);
        Input.SetKey(Key.F6, true);
        h.Step();
        Input.SetKey(Key.F6, false);
        h.Step();
        Assert.False(toggle.Attached);
        Assert.Equal("GameCam", Camera.Main!.Name);
    }

    [Fact]
    public void While_flying_the_keys_move_only_the_camera_and_the_player_gets_them_back_after()
    {
        using var h = Level.LevelFixture.Harness();
        var gc = Level.LevelFixture.LoadGameplay(h, 1);
        if (!gc.IsPlaying) gc.StartPlaying();
        h.StepSeconds(1f);
        var robot = gc.playerProps[0].player!;
        var toggle = h.Active.FindObjectOfType<FlyCameraToggle>()!;

        Tap(h, Key.F6);
        Assert.True(toggle.Attached);
        var fly = Camera.Main!.Transform;
        var (robotFrom, flyFrom) = (robot.Transform.Position, fly.Position);
        Input.SetKey(Key.W, true);
        Input.SetKey(Key.E, true);
        h.StepSeconds(1f);
        var mc = MobileControls.Instance!;
        // Checked while W and E are still down, so the zero comes from the flying state and not
        // from released keys.
        Assert.Equal((0f, false), (mc._Vertical, mc.isFire));
        Input.SetKey(Key.W, false);
        Input.SetKey(Key.E, false);
        h.Step(2);
        Assert.True(Vector3.Distance(flyFrom, fly.Position) > 1f);
        Assert.True(Flat(robot.Transform.Position - robotFrom) < 0.1f);

        Tap(h, Key.F6);
        Assert.False(toggle.Attached);
        Assert.True(PlayInput.Enabled);
        // Measured afresh, so that only movement after the fly camera is gone counts.
        robotFrom = robot.Transform.Position;
        Input.SetKey(Key.W, true);
        h.StepSeconds(1f);
        Input.SetKey(Key.W, false);
        Assert.True(Flat(robot.Transform.Position - robotFrom) > 0.5f);
    }

    /// <summary>
    /// Leaves height out, so settling or bobbing does not count as walking: (3, 9, 4) gives 5.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static void Tap(EngineHarness h, Key key)
    {
        Input.SetKey(key, true);
        h.Step();
        Input.SetKey(key, false);
        h.Step();
    }
}
