/*
 * Tests how rigid bodies and colliders behave over time: resting, walking, sleeping, pushing,
 * taking forces and being reused after deactivation. Each test builds a scene from the shared
 * fixture helpers, advances it, then checks transforms, velocities or a ContactLog. The harness's
 * own steps serve for general motion, while Runtime.Frame(Time.PhysicsStep) is used where a test
 * has to count physics steps of 0.02 s. Driver gives the two character tests a steady walk by
 * rewriting the body's velocity in each physics step.
 */
using System.Numerics;
using Mechshift.Tests;
using static Mechshift.Engine.Tests.Physics.PhysicsFixture;

namespace Mechshift.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The settings are static and outlive a test, so each new test instance starts by resetting
    /// them.
    /// </summary>
    public BodyTests() => Engine.Physics.ResetSettings();

    /// <summary>
    /// The four rows cross the kind of floor with the order of creation, because a contact must
    /// form whether the ball or the floor entered the world first.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_ball_falls_and_rests_on_box_and_mesh_floors_with_contact_normal_up(bool meshFloor, bool ballFirst)
    {
        using var h = new EngineHarness();
        // When the floor comes first this leaves both variables null; the second branch below
        // fills them before anything reads them.
        var (ball, rb) = ballFirst ? Ball("Ball", new Vector3(0.3f, 3, 0.2f)) : default;
        if (meshFloor) MeshFloor("Floor", 10, 10);
        else StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        if (!ballFirst) (ball, rb) = Ball("Ball", new Vector3(0.3f, 3, 0.2f));
        var log = ball.AddComponent<ContactLog>();
        h.StepSeconds(2f);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.56f);
        // Exactly one begin also rules out a bounce that breaks the contact and makes it again.
        Assert.Equal(1, log.CollisionBegin);
        Assert.Equal("Floor", log.LastOther!.Name);
        Assert.True(log.LastNormal.Y > 0.9f, $"normal {log.LastNormal}");
        Assert.InRange(log.LastPoint.Y, -0.2f, 0.1f);
        Assert.True(rb.Velocity.Length() < 0.2f);
    }

    [Fact]
    public void Frozen_rotation_does_not_turn_or_jitter_while_velocity_is_set_every_step()
    {
        using var h = new EngineHarness();
        MeshFloor("Floor", 20, 20);
        StaticBox("Wall", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 6));
        var (o, rb, _) = Character("Hero", new Vector3(0, 0.05f, 0));
        var mover = o.AddComponent<Driver>(d => { d.Body = rb; d.Target = new Vector3(4, 0, 1); });
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 180; i++)
        {
            h.Step();
            // The first 31 steps are left out so that the initial drop of 0.05 onto the floor does
            // not count as jitter.
            if (i > 30) { minY = MathF.Min(minY, o.Transform.Position.Y); maxY = MathF.Max(maxY, o.Transform.Position.Y); }
            // The dot product is the cosine of half the angle between the rotations, so 0.99999
            // allows a turn of about half a degree.
            Assert.True(Quaternion.Dot(o.Transform.Rotation, Quaternion.Identity) > 0.99999f, $"rotated at {i}: {o.Transform.Rotation}");
        }
        Assert.True(maxY - minY < 0.03f, $"vertical jitter {maxY - minY}");
        // Pushed against the wall it slides along it instead of passing.
        Assert.True(o.Transform.Position.X < 3 - 0.25f - 0.35f, $"x {o.Transform.Position.X}");
        Assert.True(o.Transform.Position.Z > 0.5f, $"z {o.Transform.Position.Z}");
    }

    /// <summary>
    /// Steers a body towards Target at 3 units per second. Body must be assigned before the first
    /// physics step, which the tests do while adding the component.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public RigidBody Body = null!;
        public Vector3 Target;
        protected override void OnPhysicsStep()
        {
            var d = Target - Body.Position;
            d.Y = 0;
            // Stopping inside 0.05 avoids normalizing a zero vector, which would give NaN. One
            // step covers 0.06, less than the 0.1 width of that zone, so the body does not hop
            // back and forth across the target.
            var v = d.Length() > 0.05f ? Vector3.Normalize(d) * 3f : Vector3.Zero;
            // The vertical speed is passed through, otherwise gravity would be cancelled in each
            // step.
            Body.Velocity = new Vector3(v.X, Body.Velocity.Y, v.Z);
        }
    }

    [Fact]
    public void Capsule_resize_at_run_time_lets_a_crouched_character_pass_under_a_bar()
    {
        using var h = new EngineHarness();
        MeshFloor("Floor", 20, 20);
        StaticBox("Bar", new Vector3(0, 1.5f, 3), new Vector3(4, 0.4f, 0.4f));
        var (o, rb, cap) = Character("Hero", new Vector3(0, 0.02f, 0));
        o.AddComponent<Driver>(d => { d.Body = rb; d.Target = new Vector3(0, 0, 6); });
        h.StepSeconds(2f);
        Assert.True(o.Transform.Position.Z < 3f - 0.4f, $"standing passed the bar: {o.Transform.Position}");
        // The bar's underside is at y 1.3. The sphere starts low, inside the character and
        // reaching the floor, so the name check also requires that neither of those is reported in
        // place of the bar.
        Assert.True(Engine.Physics.SphereCast(o.Transform.Position + Mathx.Up * 0.2f, 0.4f, Mathx.Up, out var hit, 1.6f),
            $"no headroom hit at {o.Transform.Position}");
        Assert.Equal("Bar", hit.Collider.Name);

        // Height and centre change together to keep the feet in place: 0.45 - 0.9 / 2 = 0. The top
        // comes down to 0.9, which leaves 0.4 under the bar.
        cap.Height = 0.9f;
        cap.Center = new Vector3(0, 0.45f, 0);
        h.StepSeconds(2.5f);
        Assert.True(o.Transform.Position.Z > 5f, $"crouched did not pass: {o.Transform.Position}");
        Assert.InRange(o.Transform.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void Static_colliders_sleep_from_the_first_step_and_still_hold_up_what_lands_on_them()
    {
        using var h = new EngineHarness();
        for (int i = 0; i < 20; i++) StaticBox("Crate" + i, new Vector3(i * 2, 0.5f, 0), Vector3.One);
        var (ball, _) = Ball("Ball", new Vector3(0, 3, 0));
        h.Step(3);
        // Awake, each of them would cost the step as much as a moving body for the library's first second.
        var awake = h.Active.PhysicsWorld!.World.RigidBodies.Active.ToArray();
        Assert.DoesNotContain(awake, b => b.Tag is Collider);
        // Without this check an empty list of active bodies would satisfy the one above.
        Assert.Contains(awake, b => b.Tag is RigidBody);
        h.StepSeconds(1.5f);
        // The crate's top is at 1 and the ball's radius is 0.5, so it rests at 1.5.
        Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.55f);
    }

    [Fact]
    public void Dynamic_bodies_write_their_transform_kinematic_ones_follow_it_and_push()
    {
        using var h = new EngineHarness();
        MeshFloor("Floor", 20, 20);
        var (ball, ballBody) = Ball("Ball", new Vector3(0, 0.5f, 2));
        var pusher = StaticBox("Pusher", new Vector3(0, 0.5f, 0), Vector3.One);
        var k = pusher.AddComponent<RigidBody>(r => r.IsKinematic = true);
        h.StepSeconds(0.5f);
        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 0.05 add up to 3 units. The pusher's front face ends at z 3.5, which
            // puts a pushed ball of radius 0.5 at about 4 or beyond.
            pusher.Transform.Position += new Vector3(0, 0, 3f / 60f);
            h.Step();
        }
        Assert.InRange(pusher.Transform.Position.Z, 2.99f, 3.01f);
        Assert.True(ball.Transform.Position.Z > 3.6f, $"ball not pushed: {ball.Transform.Position}");
        Assert.Equal(ballBody.Position, ball.Transform.Position);
        Assert.False(k.IsSleeping && ballBody.Velocity.Length() > 1);
    }

    [Fact]
    public void Forces_gravity_flag_and_mass()
    {
        using var h = new EngineHarness();
        var (a, ra) = Ball("A", new Vector3(0, 10, 0));
        var (b, rbb) = Ball("B", new Vector3(5, 10, 0));
        ra.UseGravity = false;
        rbb.UseGravity = false;
        rbb.Mass = 4;
        h.Step();
        ra.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        rbb.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        // An impulse is divided by the mass and shows in the velocity at once, without a step: 2 /
        // 1 = 2 here and 2 / 4 = 0.5 for B. VelocityChange below ignores the mass of 4.
        Assert.Equal(2f, ra.Velocity.X, 3);
        Assert.Equal(0.5f, rbb.Velocity.X, 3);
        rbb.AddForce(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        Assert.Equal(1f, rbb.Velocity.Y, 3);
        h.StepSeconds(1f);
        Assert.InRange(a.Transform.Position.Y, 9.99f, 10.01f);
        Assert.InRange(a.Transform.Position.X, 1.9f, 2.1f);
        // Continuous force over one second: a = F/m.
        var (c, rc) = Ball("C", new Vector3(10, 10, 0));
        rc.UseGravity = false;
        rc.Mass = 2;
        h.Step();
        var v0 = rc.Velocity;
        // A continuous force acts for one physics step, so it is added again before each. 4 / 2
        // gives 2 units/s², and 50 steps of 0.02 s make one second, hence a gain of about 2.
        for (int i = 0; i < 50; i++) { rc.AddForce(new Vector3(4, 0, 0)); Runtime.Frame(Time.PhysicsStep); }
        Assert.InRange(rc.Velocity.X - v0.X, 1.8f, 2.2f);
        Assert.NotNull(c);
    }

    [Fact]
    public void A_parked_body_flies_again_whatever_the_step_it_is_relaunched_in()
    {
        using var h = new EngineHarness();
        var (bullet, rb) = Ball("Bullet", new Vector3(0, 1, 0), 0.1f);
        rb.UseGravity = false;
        bullet.SetActive(false);
        // Parked bodies fall asleep a few steps after parking; a relaunch in any step after it must fly.
        for (int wait = 0; wait <= 8; wait++)
        {
            // The frame at the end of each round adds to this wait, so the body is relaunched
            // after 0 parked steps in the first round and after 2 to 9 in the later ones.
            for (int i = 0; i < wait; i++) Runtime.Frame(Time.PhysicsStep);
            bullet.SetActive(true);
            rb.Velocity = Vector3.Zero;
            bullet.Transform.Position = new Vector3(0, 1, 0);
            rb.Velocity = new Vector3(0, 0, 10);
            for (int i = 0; i < 10; i++) Runtime.Frame(Time.PhysicsStep);
            // Ten steps at 10 units/s is 2 units; one step may be lost when it wakes in the very step it falls asleep.
            Assert.InRange(bullet.Transform.Position.Z, 1.75f, 2.05f);
            bullet.SetActive(false);
            Runtime.Frame(Time.PhysicsStep);
        }
    }

    [Fact]
    public void Pooled_bodies_relaunch_after_deactivation_and_copies_simulate_on_their_own()
    {
        using var h = new EngineHarness();
        var wallLog = StaticBox("Wall", new Vector3(0, 1, 6), new Vector3(4, 4, 0.2f)).AddComponent<ContactLog>();
        var (bullet, rb) = Ball("Bullet", new Vector3(0, 1, 0), 0.1f);
        rb.UseGravity = false;
        var log = bullet.AddComponent<ContactLog>();
        bullet.SetActive(false);
        h.Step();
        for (int shot = 1; shot <= 3; shot++)
        {
            // The game's order: activate, zero the velocity, place, launch.
            bullet.SetActive(true);
            rb.Velocity = Vector3.Zero;
            bullet.Transform.Position = new Vector3(0, 1, 0);
            rb.Velocity = new Vector3(0, 0, 50);
            // The log keeps counting across deactivations, so the n-th shot is recognised by a
            // total of n. At 50 units/s the bullet covers a whole unit per physics step, five
            // times the wall's thickness.
            h.StepUntil(() => log.CollisionBegin == shot, 2f);
            Assert.InRange(bullet.Transform.Position.Z, 5.6f, 5.95f);
            bullet.SetActive(false);
            // Gives the wall a step to receive the end of the contact before the bullet is used
            // again.
            h.Step();
        }
        // Each contact ended once, on the wall's side (the bullet's own components were inactive by then).
        Assert.Equal(3, wallLog.CollisionBegin);
        Assert.Equal(3, wallLog.CollisionEnd);

        var (ball, _) = Ball("Ball", new Vector3(10, 5, 0));
        var copy = SceneObject.Instantiate(ball, new Vector3(14, 8, 0), Quaternion.Identity);
        h.StepSeconds(0.5f);
        // Both fall for half a second and must lose between 1 and 1.4 units, each from its own
        // height.
        Assert.InRange(ball.Transform.Position.Y, 3.6f, 4.0f);
        Assert.InRange(copy.Transform.Position.Y, 6.6f, 7.0f);
        Assert.Equal(14f, copy.Transform.Position.X, 3);
        // The copied collider has to point at the copy's own body, not still at the one it was
        // copied from.
        Assert.NotSame(ball.GetComponent<RigidBody>(), copy.GetComponent<SphereCollider>()!.AttachedRigidBody);
    }
}
