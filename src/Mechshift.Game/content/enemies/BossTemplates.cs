/*
 * Turns ordinary enemies into bosses by running the usual builder in EnemyTemplates first and then
 * overriding parts of the finished agent. Both bosses get a new name, root scale, stats, plating
 * and navigation radius, plus a Hunter. The heavy robot also gets BossAttacks, fed from EventTable
 * and given the warning ring and burst built by the private helpers here. The overrides must
 * follow the base builder, which has already applied the ordinary kind's stats.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// The boss rush's bosses, built on the ordinary enemies so they share their agent, animations and death: the heavy
/// robot (a brawler at 1.6 times the size with <see cref="BossAttacks"/>: the telegraphed slam and the volley) and the
/// tank commander (a larger, tougher tank). Their tuning is in <see cref="EventTable"/>.
/// </summary>
public static class BossTemplates
{
    /// <summary>
    /// Scales the model root only; the navigation radius is set by hand in the builder, so change
    /// the two together.
    /// </summary>
    public const float HeavyScale = 1.6f;
    public const float CommanderScale = 1.3f;

    public static readonly Template HeavyRobot = new("HeavyRobot", p => BuildHeavyRobot(p));
    public static readonly Template TankCommander = new("TankCommander", p => BuildTankCommander(p));

    public static SceneObject BuildHeavyRobot(Transform? parent = null)
    {
        var root = EnemyTemplates.BuildMeleeRobot(parent);
        root.Name = "HeavyRobot";
        root.Transform.LocalScale = new Vector3(HeavyScale);
        var ai = root.GetComponent<AIManager>()!;
        // Replaces the brawler stats the base builder applied. The two fields below are set
        // afterwards, so they hold whatever this call writes.
        EnemyTable.HeavyRobot.ApplyTo(ai);
        ai.steadfast = true;
        ai.projectileShare = EventTable.HeavyPlating;
        // Close to the brawler's 0.45 times the scale: 0.45 × 1.6 = 0.72.
        if (root.GetComponent<NavAgent>() is { } nav) nav.Radius = 0.7f;
        root.AddComponent<Hunter>();
        // The ring, the damage and the burst all take the same radius, so the warning shows the
        // reach that hurts. The ring has no parent here, so it does not inherit the boss's 1.6
        // scale.
        var ring = SlamRing(EventTable.SlamRadius);
        root.AddComponent<BossAttacks>(a =>
        {
            a.interval = EventTable.BossAttackInterval;
            a.slamRadius = EventTable.SlamRadius;
            a.slamDamage = EventTable.SlamDamage;
            a.slamWarning = EventTable.SlamWarning;
            a.volleyBullets = EventTable.VolleyBullets;
            a.volleySpread = EventTable.VolleySpread;
            a.volleyDamage = EventTable.VolleyDamage;
            a.bulletTemplate = EnemyTemplates.EnemyBullet;
            // A model without a "Chest" leaves the muzzle null instead of throwing here.
            a.muzzle = root.FindDeep("Chest")?.Transform;
            a.ring = ring;
            a.slamEffect = SlamBurst(EventTable.SlamRadius);
            a.volleySound = GameSounds.EnemyShot;
            a.slamSound = GameSounds.ShellExplosion;
        });
        return root;
    }

    public static SceneObject BuildTankCommander(Transform? parent = null)
    {
        var root = EnemyTemplates.BuildTank(parent);
        root.Name = "TankCommander";
        root.Transform.LocalScale = new Vector3(CommanderScale);
        var ai = root.GetComponent<AIManager>()!;
        EnemyTable.TankCommander.ApplyTo(ai);
        ai.steadfast = true;
        ai.projectileShare = EventTable.CommanderPlating;
        // Close to the tank's 1.6 × 1.3 = 2.08.
        if (root.GetComponent<NavAgent>() is { } nav) nav.Radius = 2f;
        root.AddComponent<Hunter>();
        return root;
    }

    /// <summary>The slam's warning: a red ring at the slam's reach with a second one closing in, looping while shown.</summary>
    private static SceneObject SlamRing(float radius)
    {
        var root = new SceneObject("SlamWarning");
        Ring(root, "Edge", radius, 0.25f, 14, 1f, 1f);
        Ring(root, "Closing", radius, 0.6f, 2.5f, 1f, 0.1f);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Size is a diameter, hence twice the radius, and from and to multiply it over each particle's
    /// life. Rate times life gives the rings alive at once: about 14 × 0.25 = 3.5 for the steady
    /// edge and 2.5 × 0.6 = 1.5 for the closing one, well under the cap of 24.
    /// </summary>
    private static void Ring(SceneObject root, string name, float radius, float life, float rate, float from, float to)
    {
        var o = new SceneObject(name, root.Transform);
        o.AddComponent<ParticleEffect>(p =>
        {
            p.Loop = true;
            p.Duration = 1f;
            p.RateOverTime = rate;
            p.MaxParticles = 24;
            p.Blend = BlendMode.Additive;
            p.Texture = EffectTextures.Ring;
            p.Facing = ParticleFacing.Horizontal;
            p.Space = ParticleSpace.Local;
            p.StartLifetime = life;
            p.StartSpeed = 0;
            p.StartSize = radius * 2f;
            p.StartColor = Color.Hex("#FF3B3B");
            p.SizeOverLife = ParticleCurve.Linear(from, to);
            p.ColorOverLife = new ParticleGradient((0, Color.White.WithAlpha(0.2f)), (0.3f, Color.White), (1, Color.White.WithAlpha(0)));
        });
    }

    /// <summary>Where the slam lands: a dust ring the size of its reach and a shock flash.</summary>
    private static SceneObject SlamBurst(float radius)
    {
        var root = new SceneObject("SlamBurst");
        // Parked far below the level; neither system plays on activation, so it stays idle until
        // it is placed and played.
        root.Transform.Position = new Vector3(0, -500, 0);
        new SceneObject("Shock", root.Transform).AddComponent<ParticleEffect>(p =>
        {
            p.Loop = false; p.Duration = 0.1f; p.RateOverTime = 0; p.MaxParticles = 4;
            p.Bursts.Add(new ParticleBurst(0, 1));
            p.PlayOnActivated = false;
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Ring; p.Facing = ParticleFacing.Horizontal;
            p.StartLifetime = 0.45f; p.StartSpeed = 0; p.StartSize = radius * 0.6f; p.StartColor = Color.Hex("#FFB347");
            // Grows from 0.6 × 0.3 = 0.18 to 0.6 × 3.6 = 2.16 radii across, ending just past the
            // slam's diameter of 2.
            p.SizeOverLife = ParticleCurve.Linear(0.3f, 3.6f);
            p.ColorOverLife = ParticleGradient.FadeOut();
        });
        new SceneObject("Dust", root.Transform).AddComponent<ParticleEffect>(p =>
        {
            p.Loop = false; p.Duration = 0.1f; p.RateOverTime = 0; p.MaxParticles = 48;
            p.Bursts.Add(new ParticleBurst(0, 24));
            p.PlayOnActivated = false;
            p.Blend = BlendMode.Alpha; p.Texture = EffectTextures.Smoke;
            // Speed, drag and life set how far the dust spreads, independently of the radius
            // argument, so retune them when the slam's reach changes.
            p.StartLifetime = new FloatRange(0.5f, 0.8f); p.StartSpeed = new FloatRange(6f, 9f); p.Drag = 4;
            p.StartSize = new FloatRange(0.9f, 1.4f); p.Shape = ParticleShape.Ring; p.ShapeRadius = 0.8f;
            p.StartColor = new Color(0.78f, 0.74f, 0.66f, 0.6f);
            p.SizeOverLife = ParticleCurve.Linear(0.6f, 2f);
            p.ColorOverLife = ParticleGradient.FadeOut();
        });
        return root;
    }
}
