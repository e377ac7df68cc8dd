/*
 * Drives a four-wheeled car over static boxes and checks its motion against ranges and limits
 * rather than exact paths. A test makes the harness, then the floor and any obstacles, then the
 * car, and the driving tests let it settle briefly before giving throttle. Throttle, Steer and
 * Handbrake keep their value until set again, so a later phase of a test often runs on inputs from
 * an earlier one. Loops written as seconds times 60 rely on 60 steps per second.
 */
using System.Numerics;
using Mechshift.Tests;
using static Mechshift.Engine.Tests.Physics.PhysicsFixture;

namespace Mechshift.Engine.Tests.Vehicles;

public class VehicleControllerTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this clears the shared static physics
    /// settings before every one.
    /// </summary>
    public VehicleControllerTests() => Engine.Physics.ResetSettings();

    /// <summary>A car the size of the game's: 4 long, 1.9 wide, body box above the wheels, origin at the ground.</summary>
    private static (SceneObject Obj, RigidBody Body, VehicleController Car) Car(Vector3 at, float yaw = 0)
    {
        var o = new SceneObject("Car");
        o.Transform.Position = at;
        o.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        var rb = o.AddComponent<RigidBody>(r => { r.Mass = 1000; r.AngularDrag = 0.5f; });
        // The box reaches from 0.53 to 1.43 above the origin, so on level ground the wheels carry
        // the car and the body stays clear. The drop heights in the overturned tests build on that
        // 1.43.
        o.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 0.98f, 0); b.Size = new Vector3(1.7f, 0.9f, 3.9f); b.Friction = 0.3f; });
        var car = o.AddComponent<VehicleController>();
        // Fixes the wheel order that tests index into: front left, front right, rear left, rear
        // right. Only the front pair steers, and all four are driven.
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
            car.AddWheel(new Vector3(x, 0.38f, z), steers: z > 0, drives: true);
        return (o, rb, car);
    }

    /// <summary>
    /// A box 1 thick centred at -0.5 has its top at y = 0, the ground level the car's origin refers
    /// to.
    /// </summary>
    private static void Floor() => StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(2000, 1, 2000));

    [Fact]
    public void Stands_on_its_springs_level_and_still()
    {
        using var h = new EngineHarness();
        Floor();
        // Starts 0.3 above the ground so that the springs must catch it; 3 s lets the bounce die
        // out.
        var (o, rb, car) = Car(new Vector3(0, 0.3f, 0));
        h.StepSeconds(3);
        Assert.Equal(4, car.GroundedWheels);
        Assert.InRange(o.Transform.Position.Y, -0.08f, 0.08f); // wheel centres at their rest height
        // A dot product of 0.999 allows a tilt of about 2.6 degrees.
        Assert.True(Vector3.Dot(o.Transform.Up, Mathx.Up) > 0.999f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"{rb.Velocity}");
    }

    [Fact]
    public void Full_throttle_accelerates_quickly_and_levels_off_under_the_top_speed_then_coasts_and_brakes_to_a_stop()
    {
        using var h = new EngineHarness();
        Floor();
        var (o, rb, car) = Car(Vector3.Zero);
        h.StepSeconds(0.5f);
        car.Throttle = 1;
        h.StepSeconds(3);
        Assert.True(car.ForwardSpeed > 15, $"only {car.ForwardSpeed} m/s after 3 s");
        float top = 0;
        // Samples the speed on every one of 480 frames, so even a brief overshoot of topSpeed
        // fails.
        for (int i = 0; i < 8 * 60; i++) { h.Step(); top = MathF.Max(top, car.ForwardSpeed); }
        Assert.True(top > car.topSpeed * 0.85f && top <= car.topSpeed, $"top {top}");
        // At yaw 0 the car drives along Z, which makes X its sideways drift.
        Assert.True(MathF.Abs(o.Transform.Position.X) < 0.5f, "drifts sideways while driving straight");

        // Lifting off coasts down slowly; braking stops far sooner.
        car.Throttle = 0;
        h.StepSeconds(1);
        float coasting = car.ForwardSpeed;
        // One second off the throttle must cost at least 0.5 m/s but no more than 6.
        Assert.InRange(coasting, top - 6, top - 0.5f);
        // Negative throttle means brake while the car rolls forward, and reverse once it has
        // nearly stopped.
        car.Throttle = -1;
        float z0 = o.Transform.Position.Z;
        h.StepUntil(() => car.ForwardSpeed < 0.5f, 6);
        // Near standstill the brake may already have turned into reverse, so a low speed is
        // accepted in place of the braking flag.
        Assert.True(car.IsBraking || car.ForwardSpeed < 1.5f);
        float stopping = o.Transform.Position.Z - z0;
        Assert.InRange(stopping, 10, 70);
        // Held on, the brake becomes reverse, which has its own lower top speed.
        h.StepSeconds(5);
        Assert.True(car.ForwardSpeed < -5, $"reverse {car.ForwardSpeed}");
        Assert.True(car.ForwardSpeed >= -car.reverseTopSpeed - 0.1f);
        Assert.True(car.IsReversing);
        // Forward throttle while rolling back brakes first.
        car.Throttle = 1;
        // Three frames, 0.05 s, are too short to stop a car rolling back at over 5 m/s, so it must
        // still be braking.
        h.Step(3);
        Assert.True(car.IsBraking);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(-135)]
    public void Drives_along_its_own_heading(float yaw)
    {
        using var h = new EngineHarness();
        Floor();
        var (o, _, car) = Car(Vector3.Zero, yaw);
        h.StepSeconds(0.3f);
        car.Throttle = 1;
        h.StepSeconds(2);
        var moved = o.Transform.Position;
        // Drops the height, so that movement on the springs does not count against the heading.
        // The 0.99 below allows about 8 degrees.
        moved.Y = 0;
        var heading = Vector3.Transform(Mathx.Forward, Mathx.Euler(0, yaw, 0));
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), heading) > 0.99f, $"moved {moved} for yaw {yaw}");
    }

    [Fact]
    public void Climbs_a_20_degree_ramp_onto_a_deck()
    {
        using var h = new EngineHarness();
        Floor();
        // Ramp from z = 10 up to a deck 5.5 high, its slope 20°.
        float angle = 20f, rise = 5.5f;
        // For 20 degrees and a rise of 5.5, the run along the ground is about 15.1 and the slope's
        // length about 16.1.
        float run = rise / MathF.Tan(angle * MathF.PI / 180f), slope = rise / MathF.Sin(angle * MathF.PI / 180f);
        var ramp = StaticBox("Ramp", Vector3.Zero, new Vector3(8, 1, slope));
        ramp.Transform.Rotation = Mathx.Euler(-angle, 0, 0);
        var top = new Vector3(0, rise, 10 + run);
        // Takes the midpoint between the ramp's foot and top, then sinks the box by half its
        // thickness along its own up direction, so that its upper face, not its middle, follows
        // the slope. Otherwise a step would stand at the foot.
        ramp.Transform.Position = (new Vector3(0, 0, 10) + top) / 2 - Vector3.Transform(new Vector3(0, 0.5f, 0), ramp.Transform.Rotation);
        // Centred 0.5 below the rise and 15 past the ramp's end, so its surface lies at 5.5 and
        // begins where the slope stops.
        StaticBox("Deck", new Vector3(0, rise - 0.5f, 10 + run + 15), new Vector3(8, 1, 30));

        var (o, _, car) = Car(Vector3.Zero);
        h.StepSeconds(0.3f);
        car.Throttle = 1;
        // Six past the top puts the whole car, about 4 long, on the deck.
        h.StepUntil(() => o.Transform.Position.Z > 10 + run + 6, 10);
        Assert.True(o.Transform.Position.Y > rise - 0.3f, $"at {o.Transform.Position}");
        Assert.True(Vector3.Dot(o.Transform.Up, Mathx.Up) > 0.95f);

        // From a standstill halfway up, it pulls away uphill.
        var (o2, _, car2) = Car(new Vector3(20, 0, 0));
        // No step runs between making this car and placing it on the slope, so it is simulated
        // only from there.
        o2.Transform.Position = new Vector3(0, rise / 2 + 0.2f, 10 + run / 2);
        o2.Transform.Rotation = Mathx.Euler(-angle, 0, 0);
        o.SetActive(false);
        // Settles with no throttle before y0 is read, so any slip in that time is not counted.
        // Gaining 1.5 in height then takes about 4.4 along the slope.
        h.StepSeconds(0.5f);
        float y0 = o2.Transform.Position.Y;
        car2.Throttle = 1;
        h.StepSeconds(1.5f);
        Assert.True(o2.Transform.Position.Y > y0 + 1.5f, $"from {y0} to {o2.Transform.Position.Y}");
    }

    [Fact]
    public void A_full_lock_turn_at_top_speed_stays_on_its_wheels_and_turns_the_way_it_is_steered()
    {
        using var h = new EngineHarness();
        Floor();
        var (o, _, car) = Car(Vector3.Zero);
        h.StepSeconds(0.3f);
        car.Throttle = 1;
        h.StepSeconds(8);
        float yaw0 = Mathx.ToEuler(o.Transform.Rotation).Y;
        car.Steer = 1;
        // Keeps the worst lean of all frames as a cosine, since a car that tipped and fell back
        // would pass a check made only at the end. The 0.9 limit is about 26 degrees.
        float minUp = 1;
        for (int i = 0; i < 6 * 60; i++)
        {
            h.Step();
            minUp = MathF.Min(minUp, Vector3.Dot(o.Transform.Up, Mathx.Up));
            // Throw the wheel the other way half through.
            if (i == 3 * 60) car.Steer = -1;
        }
        Assert.True(minUp > 0.9f, $"leaned to {MathF.Acos(minUp) * 180 / MathF.PI}°");
        Assert.True(car.GroundedWheels >= 3);

        // Right turns go right (positive yaw).
        var (o2, _, c2) = Car(new Vector3(100, 0, 0));
        h.StepSeconds(0.3f);
        c2.Throttle = 1;
        c2.Steer = 0.5f;
        h.StepSeconds(1.5f);
        // Wrapping makes a left turn read as negative, so only a right turn of at least 10 degrees
        // fits the range.
        Assert.InRange(Mathx.Wrap180(Mathx.ToEuler(o2.Transform.Rotation).Y), 10, 180);
        Assert.True(o2.Transform.Position.X > 101);
        _ = yaw0;
    }

    [Fact]
    public void Full_lock_and_full_throttle_from_a_standstill_turns_a_tight_circle_and_a_handbrake_turn_at_speed_stays_upright()
    {
        using var h = new EngineHarness();
        Floor();
        var (o, _, car) = Car(Vector3.Zero);
        h.StepSeconds(0.3f);
        car.Throttle = 1;
        car.Steer = -1;
        // Adds up signed changes from frame to frame, because a single yaw reading cannot show
        // more than half a turn. Left is negative, so below -180 means over half a circle to the
        // left.
        float turned = 0, last = Mathx.ToEuler(o.Transform.Rotation).Y;
        for (int i = 0; i < 4 * 60; i++)
        {
            h.Step();
            float y = Mathx.ToEuler(o.Transform.Rotation).Y;
            turned += Mathx.DeltaAngle(last, y);
            last = y;
        }
        Assert.True(turned < -180, $"turned {turned}° in 4 s");
        // The start lies on the circle, so the distance from it is limited by the diameter, not
        // the radius.
        Assert.True(new Vector2(o.Transform.Position.X, o.Transform.Position.Z).Length() < 30, "circle too wide");

        car.Steer = 0;
        // Throttle is still 1, so 4 s of straight driving builds up speed for the handbrake turn.
        h.StepSeconds(4);
        car.Steer = 1;
        car.Handbrake = true;
        float minUp = 1;
        for (int i = 0; i < 2 * 60; i++) { h.Step(); minUp = MathF.Min(minUp, Vector3.Dot(o.Transform.Up, Mathx.Up)); }
        Assert.True(minUp > 0.9f);
        car.Handbrake = false;
        car.Throttle = 0;
        h.StepSeconds(3);
        Assert.True(MathF.Abs(car.ForwardSpeed) < 15);
    }

    [Theory]
    [InlineData(180f)] // on its roof
    [InlineData(90f)]  // on its side
    [InlineData(-90f)]
    public void Overturned_on_open_ground_it_ends_up_on_its_wheels_with_its_heading_and_drives_on(float roll)
    {
        using var h = new EngineHarness();
        Floor();
        // Upside down, the roof hangs 1.43 below the origin, so 2.2 leaves about 0.77 to fall.
        var (o, _, car) = Car(new Vector3(0, 2.2f, 0));
        o.Transform.Rotation = Mathx.Euler(0, 30, roll);
        // Covers the fall, the delay and the settling. Rolling back unaided and being righted both
        // count, as only the final state is checked.
        h.StepSeconds(car.autoRightDelay + 4f);
        Assert.False(car.IsOverturned);
        Assert.Equal(4, car.GroundedWheels);
        // The range surrounds the starting yaw of 30, so righting must not turn the car to a new
        // heading.
        Assert.InRange(Mathx.Wrap180(Mathx.ToEuler(o.Transform.Rotation).Y), 20, 40);
        car.Throttle = 1;
        h.StepSeconds(1);
        Assert.True(car.ForwardSpeed > 4);
    }

    [Fact]
    public void Stuck_on_its_roof_in_a_trench_it_rights_itself_after_the_delay_and_not_before()
    {
        using var h = new EngineHarness();
        Floor();
        // Too narrow to roll over in: only the recovery can turn it.
        StaticBox("WallL", new Vector3(-1.05f, 1.5f, 0), new Vector3(0.2f, 3, 12));
        // The inner faces stand 1.9 apart, leaving 0.1 on each side of the body's 1.7. The car's
        // roof starts about 0.17 above the floor.
        StaticBox("WallR", new Vector3(1.05f, 1.5f, 0), new Vector3(0.2f, 3, 12));
        var (o, _, car) = Car(new Vector3(0, 1.6f, 0));
        o.Transform.Rotation = Mathx.Euler(0, 0, 180);
        int righted = 0;
        car.Righted += () => righted++;
        h.StepSeconds(1f);
        Assert.True(car.IsOverturned);
        Assert.Equal(0, righted);
        h.StepSeconds(car.autoRightDelay + 1.5f);
        // Exactly one event for the whole recovery, not one per frame.
        Assert.Equal(1, righted);
        Assert.False(car.IsOverturned);
        Assert.True(car.GroundedWheels >= 3);
    }

    [Fact]
    public void Right_puts_it_back_at_once_keeping_its_heading_and_auto_righting_can_be_off()
    {
        using var h = new EngineHarness();
        Floor();
        StaticBox("WallL", new Vector3(-1.05f, 1.5f, 0), new Vector3(0.2f, 3, 12));
        StaticBox("WallR", new Vector3(1.05f, 1.5f, 0), new Vector3(0.2f, 3, 12));
        var (o, rb, car) = Car(new Vector3(0, 1.6f, 0));
        // Zero switches automatic righting off; it does not mean righting without delay.
        car.autoRightDelay = 0;
        o.Transform.Rotation = Mathx.Euler(0, 0, 180);
        h.StepSeconds(5);
        Assert.True(car.IsOverturned, "turned over with auto-righting off");
        // The checks that follow come before any step, so Right itself must turn the car and clear
        // its velocity.
        car.Right();
        Assert.False(car.IsOverturned);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        h.StepSeconds(2);
        Assert.True(car.GroundedWheels >= 3);
        Assert.InRange(Mathx.Wrap180(Mathx.ToEuler(o.Transform.Rotation).Y), -5, 5);

        // Nose straight down, the heading comes from the roof.
        o.Transform.Rotation = Mathx.Euler(90, 0, 0);
        // Again no step follows, so the upright pose has to come from the call alone.
        car.Right();
        Assert.True(Vector3.Dot(o.Transform.Up, Mathx.Up) > 0.999f);
    }

    [Fact]
    public void Reactivated_it_starts_still_and_the_wheels_report_steer_and_spin()
    {
        using var h = new EngineHarness();
        Floor();
        var (o, rb, car) = Car(Vector3.Zero);
        h.StepSeconds(0.3f);
        car.Throttle = 1;
        car.Steer = -1;
        h.StepSeconds(1);
        // Wheel 0 is at the front and turns negative for left; wheel 2 is at the rear and must
        // stay at exactly 0.
        Assert.True(car.Wheels[0].SteerAngle < -10 && car.Wheels[2].SteerAngle == 0);
        Assert.NotEqual(0, car.Wheels[3].SpinAngle);
        // Switched off while moving and turning, so that any velocity kept across the pause would
        // show after reactivation.
        o.SetActive(false);
        o.Transform.Position = new Vector3(50, 0.5f, 50);
        car.Throttle = 0;
        car.Steer = 0;
        o.SetActive(true);
        h.Step();
        // The limit leaves room for one frame of falling from 0.5 up.
        Assert.True(rb.Velocity.Length() < 1f, $"{rb.Velocity}");
        h.StepSeconds(1);
        // Having landed, it must still be within 0.5 of where it was put, so it has neither driven
        // on nor rolled away.
        Assert.True(Vector3.Distance(o.Transform.Position, new Vector3(50, 0, 50)) < 0.5f);
    }
}
