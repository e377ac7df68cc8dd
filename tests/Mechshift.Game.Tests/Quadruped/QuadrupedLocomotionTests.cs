/*
 * Checks how the four-legged player turns stick input, keys and drags into animation parameters,
 * heading and motion. Three tests drive the movement component on a bare object, with values
 * worked out by hand; two build the whole prefab on box floors and measure speed, turning and
 * falling; the last goes through the on-screen controls and the input component. Each test opens
 * its own EngineHarness first and then steps it, because input set between steps shows its effect
 * on position, yaw or clip parameters only after frames have run.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Game.Content.Player;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Quadruped;

public class QuadrupedLocomotionTests
{
    private static MobileControls Registry() => new SceneObject("MobileControls").AddComponent<MobileControls>();

    private static SceneObject Floor(Vector3 centre, Vector3 size)
    {
        var f = new SceneObject("Floor");
        f.Transform.Position = centre;
        f.AddComponent<BoxCollider>().Size = size;
        return f;
    }

    /// <summary>
    /// Yaw in degrees, while m_TurnAmount is in radians; the tests below compare the two units
    /// separately.
    /// </summary>
    private static float Yaw(Transform t) => Mathx.ToEuler(t.Rotation).Y;

    /// <summary>
    /// The expected angle is atan2(turn, forward): (0, 1) gives a quarter turn to the right, π/2,
    /// and (-1, 0) gives a half turn, π.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, MathF.PI / 2)]
    [InlineData(0f, -1f, -MathF.PI / 2)]
    [InlineData(-1f, 0f, MathF.PI)]
    public void Joystick_sets_the_clip_parameters_raw_and_the_turn_amount_in_the_body_frame(float forward, float turn, float expected)
    {
        using var h = new EngineHarness();
        var o = new SceneObject("Quad");
        // The body faces 130 degrees away from the world axes, so an angle measured in the world
        // frame would miss the expected values.
        o.Transform.Rotation = Mathx.Euler(0, 130, 0);
        var anim = o.AddComponent<Animator>();
        anim.Controller = QuadrupedAnimations.CreateController();
        var m = o.AddComponent<QuadpandaMovement>();
        h.Step();
        m.Move(forward, turn);
        Assert.Equal(forward, anim.GetFloat("Forward"));
        Assert.Equal(turn, anim.GetFloat("Turn"));
        // Straight back may come out as π or -π, which are the same heading, so sizes are compared
        // here and the sign only in the cases other than π.
        Assert.Equal(MathF.Abs(expected), MathF.Abs(m.m_TurnAmount), 4);
        if (expected != MathF.PI) Assert.Equal(expected, m.m_TurnAmount, 4);
    }

    [Fact]
    public void Long_diagonal_input_is_normalised_and_a_zero_normal_leaves_it_alone()
    {
        using var h = new EngineHarness();
        var m = new SceneObject("Quad").AddComponent<QuadpandaMovement>();
        h.Step();
        // A held key is not added again (it is in the joystick's value already): (1, 0, 1) normalised, and no
        // ground normal yet.
        Input.SetKey(Key.W, true);
        // The input (1, 1) has length √2, about 1.41; normalising brings it to 1 and leaves the
        // angle at π/4.
        m.Move(1f, 1f);
        Input.SetKey(Key.W, false);
        Assert.Equal(Vector3.Zero, m.m_GroundNormal);
        Assert.Equal(1f, m.move.Length(), 4);
        Assert.Equal(MathF.Atan2(1, 1), m.m_TurnAmount, 4);

        // A slope tilted by 45 degrees. The zero dot product below means that the move lies in the
        // plane of the ground and does not push into it or away from it.
        m.m_GroundNormal = Vector3.Normalize(new Vector3(0, 1, -1));
        m.Move(1f, 0f);
        Assert.Equal(0f, Vector3.Dot(m.move, m.m_GroundNormal), 4);
    }

    [Fact]
    public void Full_sideways_steering_adds_about_four_point_seven_degrees_a_second_and_a_drag_a_tenth_degree_per_pixel()
    {
        using var h = new EngineHarness();
        var reg = Registry();
        var m = new SceneObject("Quad").AddComponent<QuadpandaMovement>();
        h.Step();
        // Set directly, as no Move call follows to replace it. Steering is 3 degrees a second per
        // radian: π/2 × 3 is about 4.71 degrees after one second.
        m.m_TurnAmount = MathF.PI / 2;
        h.StepSeconds(1f);
        Assert.Equal(MathF.PI / 2 * 3f, Yaw(m.Transform), 1);

        m.m_TurnAmount = 0;
        float before = Yaw(m.Transform);
        // With the turn amount at zero only the drag rotates the body: 20 pixels × 0.1 degree × 3
        // frames gives the 6 degrees expected below.
        reg.orbitX = 20;
        h.Step(3);
        Assert.Equal(before + 6f, Yaw(m.Transform), 2);
    }

    [Fact]
    public void Grounded_walk_runs_at_three_times_the_clip_speed_and_a_drag_suppresses_the_clip_turn()
    {
        using var h = new EngineHarness();
        // The touch layout: the joystick and the drag act on the body.
        GameSettings.ControlSchemeOption.Index = (int)ControlSchemeKind.Touch;
        var reg = Registry();
        // The box is one unit high and centred at -0.5, so its walking surface lies at height 0.
        Floor(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var parts = QuadrupedPrefab.Build();
        var mouse = parts.Mouse;
        mouse.SetActive(true);
        h.StepSeconds(0.5f);

        reg._Vertical = 1;
        // A run-up before the measurement. The start point is taken afterwards, so the distance
        // covered in the next second equals the speed in units per second.
        h.StepSeconds(1.5f);
        var start = mouse.Transform.Position;
        h.StepSeconds(1f);
        float speed = Vector3.Distance(start, mouse.Transform.Position);
        Assert.True(parts.Movement.isHitting);
        // The band of 85 to 110 percent leaves room for the animation blend and the physics, yet
        // still rules out a factor of 2 or 4 in place of 3.
        Assert.InRange(speed, QuadrupedAnimations.RunSpeed * 3f * 0.85f, QuadrupedAnimations.RunSpeed * 3f * 1.1f);
        Assert.InRange(MathF.Abs(Mathx.DeltaAngle(0, Yaw(mouse.Transform))), 0f, 1f);

        // Turning on the spot: the clip turns the body; holding a drag replaces the clip turn by the drag.
        reg._Vertical = 0;
        reg._Horizontal = 1;
        h.StepSeconds(0.5f);
        float y0 = Yaw(mouse.Transform);
        h.StepSeconds(0.5f);
        float clipTurn = Mathx.DeltaAngle(y0, Yaw(mouse.Transform));
        Assert.True(clipTurn > 10f, $"clip turn {clipTurn}");

        // Just large enough to be non-zero and so count as a drag, while at a tenth of a degree
        // per pixel it adds practically no rotation. Steering alone gives about 2.4 degrees in
        // half a second, well below the limit of 3.5.
        reg.orbitX = 0.001f;
        float y1 = Yaw(mouse.Transform);
        h.StepSeconds(0.5f);
        float dragTurn = Mathx.DeltaAngle(y1, Yaw(mouse.Transform));
        // Only the steering (4.7 °/s) and the tiny drag are left.
        Assert.InRange(dragTurn, 0f, 3.5f);
    }

    [Fact]
    public void Walking_off_a_ledge_stops_the_root_motion_and_the_extra_pull_speeds_the_fall()
    {
        using var h = new EngineHarness();
        var reg = Registry();
        // The ledge's top is at height 5 and its edge at z = 2, which is why the body is placed at
        // y = 5 and ground contact must end between z = 1.5 and 3.
        Floor(new Vector3(0, 4.5f, 0), new Vector3(4, 1, 4));
        Floor(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var parts = QuadrupedPrefab.Build();
        var mouse = parts.Mouse;
        mouse.Transform.Position = new Vector3(0, 5, 0);
        mouse.SetActive(true);
        h.StepSeconds(0.3f);
        Assert.True(parts.Movement.isHitting);

        reg._Vertical = 1;
        h.StepUntil(() => !parts.Movement.isHitting, 5f);
        float edgeZ = mouse.Transform.Position.Z;
        Assert.InRange(edgeZ, 1.5f, 3f);
        // The stick is released as soon as contact is lost, and the vertical speed is read at that
        // same moment, so the later difference covers the fall only.
        reg._Vertical = 0;
        var rb = mouse.GetComponent<RigidBody>()!;
        float vy0 = rb.Velocity.Y;
        h.StepSeconds(0.2f);
        // Gravity alone would add about 2 units/s downward in 0.2 s; the pull of 20 adds up to 4 more while the body is clear of the edge.
        Assert.True(rb.Velocity.Y - vy0 < -3.5f, $"fall speed change {rb.Velocity.Y - vy0}");
        h.StepSeconds(2f);
        Assert.True(parts.Movement.isHitting);
        Assert.InRange(mouse.Transform.Position.Y, -0.2f, 0.3f);
    }

    [Fact]
    public void Movement_keys_drive_the_clips_like_the_joystick_and_count_once()
    {
        using var h = new EngineHarness();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        // Builds the on-screen joystick that the finger part of this test needs; the earlier parts
        // use keys alone.
        var layout = GameplayControls.Build(canvas.Transform);
        var o = new SceneObject("Quad");
        var anim = o.AddComponent<Animator>();
        anim.Controller = QuadrupedAnimations.CreateController();
        var movement = o.AddComponent<QuadpandaMovement>();
        var input = o.AddComponent<QuadPandaInput>();
        Input.SetKey(Key.W, true);
        Input.SetKey(Key.A, true);
        h.Step(3);
        // Diagonal keys give the joystick's diagonal, once: not clamped up to a full push on each axis.
        float d = MathF.Sqrt(0.5f);
        Assert.Equal(d, input._axis.Move, 3);
        Assert.Equal(-d, input._axis.Turn, 3);
        Assert.Equal(d, anim.GetFloat("Forward"), 3);
        Assert.Equal(1f, movement.move.Length(), 3);
        // With one key left, the direction must go back to exactly (1, 0), with no remainder of
        // the diagonal.
        Input.SetKey(Key.A, false);
        h.Step(2);
        Assert.Equal((1f, 0f), (input._axis.Move, input._axis.Turn));
        Assert.Equal(1f, movement.move.Length(), 3);

        // A finger holding the joystick half forward takes over from the keys: half, not a full push.
        var joy = layout.Joystick.SceneObject.GetComponent<UIRect>()!.WorldRect;
        // The finger first presses at the centre and then moves, so the offset counts from the
        // middle. A quarter of the width is half the radius, hence 0.5; y grows downwards on the
        // canvas, so subtracting pushes forward.
        UIEventSystem.Instance!.SetVirtualPointer(5, joy.Center, true);
        h.Step();
        UIEventSystem.Instance!.SetVirtualPointer(5, joy.Center - new Vector2(0, joy.Width / 4), true);
        h.Step(3);
        Assert.Equal(0.5f, input._axis.Move, 2);
        Assert.Equal(0.5f, movement.move.Length(), 2);
        Assert.Equal(0.5f, anim.GetFloat("Forward"), 2);
        Input.SetKey(Key.W, false);
    }
}
