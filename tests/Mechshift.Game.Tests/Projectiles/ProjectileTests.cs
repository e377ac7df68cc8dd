/*
 * Checks how bullets end and whom they damage: the player's BulletManager bullets, the enemy's
 * MyEnemyBullet and the homing BulletScript. The Bullet and Enemy helpers place a body and a
 * target that records its hits in a FakeAgent. Tests then set a velocity and step the harness, so
 * a hit comes from the physics and not from a direct call. Lifetimes are checked by stepping to
 * just under and just over the limit.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Tests.Player;

namespace Mechshift.Game.Tests.Projectiles;

public class ProjectileTests
{
    /// <summary>
    /// The bullet is created at rest and without gravity, so it stays at its place until a test
    /// sets the velocity and then flies straight.
    /// </summary>
    private static (SceneObject Bullet, BulletManager Bm, RigidBody Rb) Bullet(PlayerFixture f, Vector3 at, int damage = 30, SceneObject? impact = null)
    {
        var b = f.H.Object("Bullet");
        b.Tag = Tags.playerBulletTag;
        b.Layer = GameLayers.PlayerBullet;
        b.Transform.Position = at;
        var rb = b.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Mass = 0.1f;
        b.AddComponent<SphereCollider>().Radius = 0.1f;
        var bm = b.AddComponent<BulletManager>();
        bm.giveDamage = damage;
        bm.impackParticles = impact;
        return (b, bm, rb);
    }

    /// <summary>
    /// The trigger flag chooses the path a hit takes: a trigger box is passed through and reported
    /// as a trigger, a solid one gives a collision. The two paths deal different damage.
    /// </summary>
    private static (SceneObject Enemy, FakeAgent Agent) Enemy(PlayerFixture f, Vector3 at, bool trigger)
    {
        var e = f.Box("Enemy", at, new Vector3(1, 2, 1), trigger: trigger);
        e.Tag = Tags.enemyTag;
        return (e, e.AddComponent<FakeAgent>());
    }

    [Fact]
    public void A_bullet_that_hits_nothing_goes_out_after_4_seconds_and_can_fly_again()
    {
        using var f = new PlayerFixture();
        var (b, _, rb) = Bullet(f, Vector3.Zero);
        f.H.Step();
        rb.Velocity = new Vector3(0, 0, 5);
        // 3.95 s is just under the 4 s limit and the next 0.1 s goes over it.
        f.H.StepSeconds(3.95f);
        Assert.True(b.ActiveSelf);
        f.H.StepSeconds(0.1f);
        Assert.False(b.ActiveSelf);

        // Switching the bullet on again has to start a full new lifetime: it is still there after
        // 3.9 s and gone after 4.05 s.
        b.SetActive(true);
        f.H.StepSeconds(3.9f);
        Assert.True(b.ActiveSelf);
        f.H.StepSeconds(0.15f);
        Assert.False(b.ActiveSelf);
    }

    [Fact]
    public void A_bullet_taken_over_in_flight_keeps_its_first_lifetime()
    {
        using var f = new PlayerFixture();
        f.AddController();
        // With a pool of three, the first shot takes slot 0 and the three later ones take 1, 2 and
        // then 0 again, while that bullet is still flying.
        var pm = f.Combat(muzzles: 1, pool: 3);
        f.H.Step(2);
        pm.Fire();
        var first = pm.playerBullets[0];
        f.H.StepSeconds(2.5f);
        pm.Fire();
        pm.Fire();
        pm.Fire();
        Assert.True(first.ActiveSelf);
        // 2.5 + 1.6 = 4.1 s after the first shot. Had the takeover restarted the lifetime, the
        // bullet would have lasted until 6.5 s.
        f.H.StepSeconds(1.6f);
        Assert.False(first.ActiveSelf);
    }

    [Fact]
    public void Trigger_hit_deals_1000_and_lingers_while_a_collision_deals_its_damage_and_ends_at_once()
    {
        using var f = new PlayerFixture();
        var impact = f.H.Object("Impact");
        impact.SetActive(false);

        // The two lanes lie 10 units apart in X, so each bullet can meet only its own enemy.
        var (tb, tbm, trb) = Bullet(f, new Vector3(0, 1, 0), 30, impact);
        var (_, tAgent) = Enemy(f, new Vector3(0, 1, 4), trigger: true);
        var (cb, _, crb) = Bullet(f, new Vector3(10, 1, 0), 30, impact);
        var (_, cAgent) = Enemy(f, new Vector3(10, 1, 4), trigger: false);
        f.H.Step();
        trb.Velocity = crb.Velocity = new Vector3(0, 0, 20);
        f.H.StepUntil(() => tAgent.Hits.Count > 0 && cAgent.Hits.Count > 0, 2f);

        // The trigger path ignores the bullet's own damage of 30 and deals 1000. Single also fails
        // on a second hit, so one bullet must not count twice.
        Assert.Equal(1000, tAgent.Hits.Single().Damage);
        Assert.Equal(30, cAgent.Hits.Single().Damage);
        Assert.False(cb.ActiveSelf);
        // Each bullet has its own impact object: this one is off while the other bullet's is on,
        // although both were given the same template.
        Assert.False(cb.GetComponent<BulletManager>()!._Impact!.ActiveSelf);

        Assert.True(tb.ActiveSelf);
        Assert.True(tbm._Impact!.ActiveSelf);
        f.H.Step();
        // After a trigger hit the bullet stays active but must stop, or it would drift away from
        // its impact.
        Assert.True(trb.Velocity.Length() < 0.01f);
        // It lingers for about 1.5 s: still on after 1.4 s, off after 1.55 s.
        f.H.StepSeconds(1.4f);
        Assert.True(tb.ActiveSelf);
        f.H.StepSeconds(0.15f);
        Assert.False(tb.ActiveSelf);
    }

    [Fact]
    public void Enemy_bullets_damage_the_player_through_either_component()
    {
        using var f = new PlayerFixture();
        f.AddController();
        var pm = f.Combat(withTemplate: false);
        pm.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        f.H.Step(2);
        // Both bullets come in from z = 5 at 20 units a second and need about a quarter of a
        // second. X of -0.2 and 0.2 keeps both within the 1 unit wide collider.
        foreach (var (x, make) in new (float, Func<SceneObject, Component>)[]
                 {
                     (-0.2f, o => { var m = o.AddComponent<BulletManager>(); m.giveDamage = 12; return m; }),
                     (0.2f, o => { var m = o.AddComponent<MyEnemyBullet>(); m.giveDamage = 8; return m; }),
                 })
        {
            var b = f.H.Object("EnemyBullet");
            b.Tag = Tags.enemyBulletTag;
            b.Transform.Position = new Vector3(x, 1, 5);
            var rb = b.AddComponent<RigidBody>();
            rb.UseGravity = false;
            b.AddComponent<SphereCollider>().Radius = 0.1f;
            make(b);
            f.H.Step();
            rb.Velocity = new Vector3(0, 0, -20);
            f.H.StepSeconds(0.5f);
            Assert.False(b.ActiveSelf);
        }
        // 100 - 12 - 8 = 80, so each component has dealt its damage once.
        Assert.Equal(80f, GameManager.Instance.playerHealth);
    }

    [Fact]
    public void Hit_feedback_plays_at_the_contact_for_enemy_bullets()
    {
        using var f = new PlayerFixture();
        f.AddController();
        var pm = f.Combat(withTemplate: false);
        pm.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        var fx = f.H.Object("HitFx").AddComponent<ParticleEffect>();
        fx.Loop = false;
        // The effect neither loops nor starts by itself, so if it is playing at the end, the hit
        // started it.
        fx.PlayOnActivated = false;
        pm.hitEffect = fx;
        f.H.Step(2);
        var b = f.H.Object("EnemyBullet");
        b.Tag = Tags.enemyBulletTag;
        b.Transform.Position = new Vector3(0, 0.5f, 5);
        var rb = b.AddComponent<RigidBody>();
        rb.UseGravity = false;
        b.AddComponent<SphereCollider>().Radius = 0.1f;
        b.AddComponent<MyEnemyBullet>().giveDamage = 5;
        f.H.Step();
        rb.Velocity = new Vector3(0, 0, -20);
        f.H.StepUntil(() => !b.ActiveSelf, 1f);
        Assert.True(fx.IsPlaying);
        // The effect has to be moved to the contact. The bullet comes from positive Z and meets
        // the front face of the 1 unit deep box, near z = 0.5.
        Assert.InRange(fx.Transform.Position.Z, 0.3f, 0.8f);
    }

    [Fact]
    public void Homing_bullet_reaches_a_still_target_in_half_a_second_and_damages_the_agent_above_the_collider()
    {
        using var f = new PlayerFixture();
        var agent = f.H.Object("Agent");
        agent.Tag = Tags.enemyTag;
        agent.Transform.Position = new Vector3(0, 1, 6);
        var fake = agent.AddComponent<FakeAgent>();
        // The collider sits on a child without an agent, so the damage arrives only if the bullet
        // looks up through the parents.
        var part = f.H.Object("Arm", agent.Transform);
        part.Tag = Tags.enemyTag;
        part.Transform.LocalPosition = Vector3.Zero;
        var trig = part.AddComponent<SphereCollider>();
        trig.Radius = 0.3f;
        trig.IsTrigger = true;

        var shooter = f.H.Object("Shooter");
        var b = f.H.Object("Homing");
        b.Transform.Position = new Vector3(0, 1, 0);
        b.AddComponent<RigidBody>().IsKinematic = true;
        var col = b.AddComponent<SphereCollider>();
        col.Radius = 0.1f;
        col.IsTrigger = true;
        var spin = b.AddComponent<AS_rotation>();
        spin.Enabled = false;
        spin.Speed = new Vector3(0, 0, 10);
        var hs = b.AddComponent<BulletScript>();
        // The bullet flies to tempEnemyTarget; tempTarget is the transform that is recorded with
        // the hit.
        hs.tempEnemyTarget = part.Transform;
        hs.tempTarget = shooter.Transform;
        hs.initializeTarget = true;

        f.H.StepSeconds(0.3f);
        Assert.True(spin.Enabled);
        // The speed value equals the starting distance of 6. Covering that in half a second is 12
        // units a second, which puts the bullet near z = 3.6 after 0.3 s.
        Assert.Equal(6f, hs.moveSpeed, 3);
        float z = b.Transform.Position.Z;
        Assert.InRange(z, 3.0f, 3.9f);
        f.H.StepSeconds(0.4f);
        // Unlike the pooled bullets, the homing one is destroyed and not just switched off.
        Assert.True(b.IsDestroyed);
        Assert.Equal((shooter.Transform, 10), fake.Hits.Single());
    }

    [Fact]
    public void Homing_bullet_at_distance_zero_stays_put()
    {
        using var f = new PlayerFixture();
        var target = f.H.Object("T");
        target.Transform.Position = new Vector3(1, 1, 1);
        var b = f.H.Object("Homing");
        b.Transform.Position = new Vector3(1, 1, 1);
        var hs = b.AddComponent<BulletScript>();
        hs.tempEnemyTarget = target.Transform;
        f.H.Step();
        hs.GetTargetPosition(null, Vector3.Zero, 5);
        // The target moves only after the bullet has aimed at zero distance. The bullet must not
        // start to follow, and the exact comparison would also fail on a NaN position.
        target.Transform.Position = new Vector3(5, 1, 1);
        f.H.Step(10);
        Assert.Equal(new Vector3(1, 1, 1), b.Transform.Position);
    }

    [Fact]
    public void An_enemy_bullet_that_hits_nothing_goes_out_after_4_seconds()
    {
        using var f = new PlayerFixture();
        var b = f.H.Object("EnemyBullet");
        b.AddComponent<RigidBody>().UseGravity = false;
        b.AddComponent<SphereCollider>().Radius = 0.1f;
        b.AddComponent<MyEnemyBullet>();
        // The enemy bullet keeps the same 4 s limit through its own component.
        f.H.StepSeconds(3.95f);
        Assert.True(b.ActiveSelf);
        f.H.StepSeconds(0.1f);
        Assert.False(b.ActiveSelf);
    }
}
