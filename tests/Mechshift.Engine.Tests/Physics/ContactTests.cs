/*
 * Tests which contact events colliders raise, who receives them and how often, for triggers, solid
 * bodies, child colliders, ignored layers and fast bullets. Glider supplies bodies that move
 * without gravity, so entry and exit times follow from distance and speed alone. A ContactLog on
 * either side records counts and event strings, made of a prefix such as tb, te or cb and the
 * other object's name; stays are only counted. Layer rules are static physics settings and are set
 * before the first step of a test.
 */
using System.Numerics;
using Mechshift.Tests;
using static Mechshift.Engine.Tests.Physics.PhysicsFixture;

namespace Mechshift.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Some tests switch off collisions between layers in the static settings, so each new test
    /// instance has to clear what an earlier one left behind.
    /// </summary>
    public ContactTests() => Engine.Physics.ResetSettings();

    /// <summary>A body that glides at constant speed, without gravity.</summary>
    private static (SceneObject, RigidBody) Glider(string name, Vector3 at, Vector3 velocity, float radius = 0.3f, bool trigger = false)
    {
        // A velocity of zero gives a body that simply hovers in place, which the layer tests use
        // for their visitor and sensor carriers.
        var (o, rb) = Ball(name, at, radius, trigger);
        rb.UseGravity = false;
        rb.Velocity = velocity;
        return (o, rb);
    }

    [Fact]
    public void Trigger_begin_stay_end_counts_and_stay_every_physics_step()
    {
        using var h = new EngineHarness();
        var zone = StaticBox("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var (ball, _) = Glider("Ball", new Vector3(-3, 0, 0), new Vector3(2, 0, 0));
        var ballLog = ball.AddComponent<ContactLog>();
        // Step in whole physics steps so the stay count is exact.
        for (int i = 0; i < 200; i++) Runtime.Frame(Time.PhysicsStep);
        Assert.Equal(1, zoneLog.TriggerBegin);
        Assert.Equal(1, zoneLog.TriggerEnd);
        Assert.Equal(1, ballLog.TriggerBegin);
        Assert.Equal(1, ballLog.TriggerEnd);
        Assert.Equal(0, ballLog.CollisionBegin);
        // Inside for (2 + 2×0.3) / 2 = 1.3 s = 65 steps, less the begin step.
        Assert.InRange(zoneLog.TriggerStay, 60, 66);
        Assert.Equal(zoneLog.TriggerStay, ballLog.TriggerStay);
        // The whole list is compared, so an extra or swapped begin or end fails as well.
        Assert.Equal(new[] { "tb:Ball", "te:Ball" }, zoneLog.Events);
    }

    [Fact]
    public void Child_colliders_report_to_their_own_object_and_to_the_body_object()
    {
        using var h = new EngineHarness();
        StaticBox("Wall", new Vector3(3, 0, 0), new Vector3(0.5f, 4, 4));
        var zone = StaticBox("Zone", new Vector3(0, 0, 0), new Vector3(1, 4, 4));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var (root, rb) = Glider("Agent", new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        var rootLog = root.AddComponent<ContactLog>();
        var child = new SceneObject("Trigger", root.Transform) { Layer = 2 };
        child.AddComponent<SphereCollider>(s => { s.Radius = 1.5f; s.IsTrigger = true; });
        var childLog = child.AddComponent<ContactLog>();
        // At 3 units/s the child's trigger reaches the zone at x = -2 after 0.33 s and the wall at
        // x = 1.25 after 1.42 s. The root's own sphere hits the wall at x = 2.45 after 1.82 s.
        h.StepSeconds(3f);
        // The child's big trigger meets the zone (trigger–trigger) and the wall (trigger–static).
        Assert.Contains("tb:Zone", childLog.Events);
        Assert.Contains("tb:Wall", childLog.Events);
        Assert.Contains("tb:Zone", rootLog.Events);
        // The root's own sphere is solid and can only collide with the wall, so this trigger event
        // must have come up from the child. The zone event proves less, because the root's sphere
        // passes through the zone itself.
        Assert.Contains("tb:Wall", rootLog.Events);
        // The body's own sphere hit the wall as a collision, reported to the root only.
        Assert.Equal(1, rootLog.CollisionBegin);
        Assert.Equal(0, childLog.CollisionBegin);
        // The child has no body of its own, so its collider must belong to the one on its parent.
        Assert.Same(rb, child.GetComponent<SphereCollider>()!.AttachedRigidBody);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deactivating_or_destroying_an_object_mid_contact_ends_it_once(bool destroy)
    {
        using var h = new EngineHarness();
        var zone = StaticBox("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var floor = StaticBox("Floor", new Vector3(10, -0.5f, 0), new Vector3(4, 1, 4));
        var floorLog = floor.AddComponent<ContactLog>();
        var (a, _) = Ball("A", new Vector3(0, 0, 0));
        a.GetComponent<RigidBody>()!.UseGravity = false;
        // B starts 0.02 above the floor and soon lands on it, while A hovers in the middle of the
        // zone. One pair is thus a trigger contact and the other a collision when both objects go.
        var (b, _) = Ball("B", new Vector3(10, 0.52f, 0));
        h.StepSeconds(0.5f);
        Assert.Equal(1, zoneLog.TriggerBegin);
        Assert.Equal(1, floorLog.CollisionBegin);
        if (destroy) { SceneObject.Destroy(a); SceneObject.Destroy(b); }
        else { a.SetActive(false); b.SetActive(false); }
        h.StepSeconds(0.5f);
        Assert.Equal(1, zoneLog.TriggerEnd);
        Assert.Equal(1, floorLog.CollisionEnd);
        // Taken after the end event; the count must not grow any more, or the zone would still be
        // tracking an object that is gone.
        int stays = zoneLog.TriggerStay;
        h.StepSeconds(0.5f);
        Assert.Equal(stays, zoneLog.TriggerStay);
        // A destroyed object cannot come back, so only the deactivated one is tried again. It
        // still lies inside the zone and must raise a fresh begin.
        if (!destroy)
        {
            a.SetActive(true);
            h.StepSeconds(0.2f);
            Assert.Equal(2, zoneLog.TriggerBegin);
        }
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void Disabled_collider_and_ignored_layers_make_no_contacts()
    {
        using var h = new EngineHarness();
        Engine.Physics.IgnoreLayerCollision(8, 9);
        var wall = StaticBox("Wall", new Vector3(2, 0, 0), new Vector3(0.5f, 4, 4), layer: 9);
        var wallLog = wall.AddComponent<ContactLog>();
        var (ghost, _) = Glider("Ghost", new Vector3(0, 0, 0), new Vector3(4, 0, 0));
        // The layer is set after creation but before the first step, so the ghost never meets the
        // wall on its default layer.
        ghost.Layer = 8;
        var (blocked, _) = Glider("Blocked", new Vector3(0, 0, 1), new Vector3(4, 0, 0));
        var zone = StaticBox("Zone", new Vector3(0, 0, -3), Vector3.One);
        var zc = zone.GetComponent<BoxCollider>()!;
        zc.IsTrigger = true;
        zc.Enabled = false;
        var zoneLog = zone.AddComponent<ContactLog>();
        // Hovers inside the zone all the time, so only the disabled collider keeps the zone's log
        // empty.
        Glider("Visitor", new Vector3(0, 0, -3), Vector3.Zero);
        h.StepSeconds(1.5f);
        Assert.True(ghost.Transform.Position.X > 4, "layer-ignored body was stopped");
        // A free body would be at x = 6 by now. The wall's near face is at 1.75, so a body of
        // radius 0.3 stops near 1.45.
        Assert.True(blocked.Transform.Position.X < 2, "wall did not stop the body");
        Assert.Equal(new[] { "cb:Blocked" }, wallLog.Events);
        Assert.Equal(0, zoneLog.TriggerBegin);
    }

    [Theory]
    // A trigger layer that meets only one small layer tests that layer's shapes directly; one that meets
    // everything asks the tree. Both must see the same things.
    [InlineData(true)]
    [InlineData(false)]
    public void A_crowd_of_triggers_sees_the_same_bodies_whether_its_layer_meets_few_shapes_or_many(bool narrowLayer)
    {
        using var h = new EngineHarness();
        const int sensors = 3, wanted = 8, crowd = 10;
        if (narrowLayer)
            for (int l = 0; l < 32; l++) Engine.Physics.IgnoreLayerCollision(sensors, l, l != wanted);
        var logs = new List<ContactLog>();
        for (int i = 0; i < 12; i++)
        {
            // Agents stand 1.5 apart with a radius of 0.3, so they do not touch one another, yet
            // each has neighbours well inside its sensor's reach of 5.
            var (agent, rb) = Glider("Agent" + i, new Vector3(i * 1.5f, 0, 0), Vector3.Zero);
            agent.Layer = crowd;
            var sensor = new SceneObject("Sensor" + i, agent.Transform) { Layer = sensors };
            sensor.AddComponent<SphereCollider>(c => { c.Radius = 5f; c.IsTrigger = true; });
            logs.Add(sensor.AddComponent<ContactLog>());
        }
        StaticBox("Level", new Vector3(8, -1, 0), new Vector3(40, 0.5f, 10));
        // Beside the row, inside every sensor's reach as it passes.
        var (player, _) = Glider("Player", new Vector3(-8, 0, 3), new Vector3(6, 0, 0));
        player.Layer = wanted;
        // The player travels 36 units, from x = -8 to 28, and the last sensor stands at 16.5.
        // Passing at z = 3 it stays clear of the agents themselves.
        h.StepSeconds(6f);

        // The player, passing by, entered every sensor; whether the crowd and the level did depends on the layers.
        foreach (var log in logs)
        {
            Assert.Contains("tb:Player", log.Events);
            // Comparing with !narrowLayer tests both ways: the events must be there on the wide
            // layer and absent on the narrow one.
            Assert.Equal(!narrowLayer, log.Events.Any(e => e.StartsWith("tb:Agent", StringComparison.Ordinal)));
            Assert.Equal(!narrowLayer, log.Events.Contains("tb:Level"));
        }
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void A_trigger_made_solid_in_play_stops_what_it_let_through()
    {
        using var h = new EngineHarness();
        var gate = StaticBox("Gate", new Vector3(2, 0, 0), new Vector3(0.5f, 4, 4));
        var gc = gate.GetComponent<BoxCollider>()!;
        gc.IsTrigger = true;
        var (first, _) = Glider("First", new Vector3(0, 0, 0), new Vector3(4, 0, 0));
        h.StepSeconds(1.5f);
        Assert.True(first.Transform.Position.X > 4, "the trigger stopped a body");
        // The switch is made on a collider that has already been simulated, so the running world
        // has to take it up. Each body flies in its own lane of z, so none is stopped by another.
        gc.IsTrigger = false;
        var (second, _) = Glider("Second", new Vector3(0, 0, 1), new Vector3(4, 0, 0));
        h.StepSeconds(1.5f);
        Assert.True(second.Transform.Position.X < 2, "the solid gate let a body through");
        gc.IsTrigger = true;
        var (third, _) = Glider("Third", new Vector3(0, 0, -1), new Vector3(4, 0, 0));
        h.StepSeconds(1.5f);
        Assert.True(third.Transform.Position.X > 4, "the gate, a trigger again, stopped a body");
    }

    /// <summary>Like the game's pooled bullets: gone at the first collision.</summary>
    private sealed class SpentOnHit : Behaviour
    {
        /// <summary>
        /// The bullet goes inactive inside its own callback, yet the object it hit must still get
        /// its begin event; the bullet test counts those.
        /// </summary>
        public override void OnCollisionBegin(Collision collision) => SceneObject.SetActive(false);
    }

    /// <summary>
    /// At 50 units/s a bullet moves 1 unit per physics step and at 120 it moves 2.4, while the wall
    /// is 0.1 thick and a bullet 0.2 across. Checking only the positions at each step would miss
    /// most hits.
    /// </summary>
    [Theory]
    [InlineData(50f, false, false)]
    [InlineData(120f, false, false)]
    [InlineData(60f, false, true)]
    [InlineData(80f, true, false)]
    public void Fast_small_bullets_never_pass_a_thin_wall_or_a_character(float speed, bool triggerBullets, bool dynamicHero)
    {
        using var h = new EngineHarness();
        Engine.Physics.IgnoreLayerCollision(10, 10); // bullets pass each other
        var wall = StaticBox("Wall", new Vector3(0, 1, 10), new Vector3(400, 400, 0.1f));
        var wallLog = wall.AddComponent<ContactLog>();
        var (hero, heroBody, _) = Character("Hero", new Vector3(0, 0, 5));
        // There is no floor in this scene, so with gravity the dynamic hero would drop out of the
        // line of fire.
        heroBody.UseGravity = false;
        heroBody.IsKinematic = !dynamicHero;
        heroBody.Mass = 80;
        var heroLog = hero.AddComponent<ContactLog>();
        var bullets = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            // Half aimed at the character, half at the wall beside it, from random offsets along the path.
            // Staggered so that no two bullets touch each other.
            int k = i / 2;
            // Even bullets aim at the hero with x from -0.2 to 0.2 and y from 0.5 to 1.45; odd
            // ones pass beside it with x from 3 to 8.7. For example, i = 7 gives k = 3, so x =
            // 3.9, y = 1 and z = -2.03.
            float x = i % 2 == 0 ? (k % 5 - 2) * 0.1f : 3 + k * 0.3f;
            float y = i % 2 == 0 ? 0.5f + k * 0.05f : 1f;
            var (b, _) = Glider("Bullet" + i, new Vector3(x, y, -1f - k * 0.3f - (i % 2) * 0.13f), new Vector3(0, 0, speed), 0.1f, triggerBullets);
            // Only solid bullets are removed on a hit. Trigger bullets have to stay active to
            // reach the wall behind the hero.
            if (!triggerBullets) b.AddComponent<SpentOnHit>();
            b.Layer = 10;
            bullets.Add(b);
        }
        h.StepSeconds(1f);
        // The wall's back face is at 10.05 and a bullet's radius is 0.1, so a centre beyond 10.2
        // is fully through. Joining the names lets a failure show which bullets passed.
        var passed = string.Join(" ", bullets.Where(b => b.Transform.Position.Z > 10.2f).Select(b => b.Name + b.Transform.Position));
        if (triggerBullets)
        {
            // Trigger bullets fly on through the character: all of them touch the wall too.
            Assert.Equal(20, heroLog.TriggerBegin);
            Assert.Equal(40, wallLog.TriggerBegin);
        }
        else
        {
            Assert.Equal("", passed);
            // The message lists the even bullets that are still active, which are the ones that
            // hit nothing.
            Assert.True(20 == heroLog.Events.Count(e => e.StartsWith("cb:Bullet")), string.Join(" ", bullets.Where((b, i) => i % 2 == 0 && b.ActiveSelf).Select(b => b.Name + b.Transform.Position)) + " hero log: " + string.Join(",", heroLog.Events));
            Assert.Equal(20, wallLog.Events.Count(e => e.StartsWith("cb:Bullet")));
        }
    }
}
