/*
 * Builds the animator controllers and motion clips of two creatures, one with six legs and one
 * with four, from formulas and key poses. The two classes are independent; in both,
 * CreateController is the way in and calls private methods that each fill a ClipKit and return its
 * Build result. Cyclic motion is sampled from functions of t, the fraction of a pass from 0 to 1,
 * while the bite, hit, special and death clips blend between poses derived from Base. Joint names
 * come from the leg tables and string literals, so they have to match the rigs.
 */
using System.Numerics;
using Mechshift.Engine;
using static Mechshift.Game.Content.AnimNames;
using static Mechshift.Game.Content.ClipKit;

namespace Mechshift.Game.Content;

/// <summary>
/// The ant enemy: "Idle" (<c>AfterIdle</c>), "Walk", "Run" (tripod gait), "Attack" (looping bite: <c>ApplyDamage</c>
/// at the snap, <c>AfterAttack</c> at the end), "Death", "GetHit" (<c>AfterGetHit</c>) and "LookAround".
/// Legs reach out sideways from the thorax: yaw swings them, roll lifts them.
/// </summary>
public static class AntAnimations
{
    /// <summary>
    /// Side is -1 for left and 1 for right and mirrors yaw and roll. Phase is the share of a cycle
    /// a leg runs ahead: L1, R2 and L3 have 0, the rest 0.5, so one tripod carries the body while
    /// the other is lifted.
    /// </summary>
    private static readonly (string Leg, string Shin, float Side, float Phase)[] Legs =
    {
        ("Leg.L1", "Shin.L1", -1, 0), ("Leg.R2", "Shin.R2", 1, 0), ("Leg.L3", "Shin.L3", -1, 0),
        ("Leg.R1", "Shin.R1", 1, 0.5f), ("Leg.L2", "Shin.L2", -1, 0.5f), ("Leg.R3", "Shin.R3", 1, 0.5f),
    };

    /// <summary>
    /// Root speeds in units per second. Gait does not derive the leg swing from them, so a new
    /// speed needs a matching swing or length, or the feet slide. A walk pass covers 1.2 × 0.5 =
    /// 0.6 units, a run pass 3.6 × 0.3 = 1.08.
    /// </summary>
    public const float WalkSpeed = 1.2f, RunSpeed = 3.6f;

    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Ant").Trigger(GetHit);
        var L = c.BaseLayer;
        L.PlayBlend = 0.15f;
        var idle = L.AddState(Idle, IdleClip(Idle, 2.4f, 8));
        var walk = L.AddState(Walk, Gait(Walk, 0.5f, 18, 10, WalkSpeed));
        var run = L.AddState(Run, Gait(Run, 0.3f, 24, 14, RunSpeed));
        var attack = L.AddState(Attack, AttackClip());
        // No transition starts or ends at Death: the GetHit trigger cannot pull the ant out of it,
        // and it has to be started by name.
        L.AddState(Death, DeathClip());
        var hit = L.AddState(GetHit, HitClip());
        // The idle clip with a wider look, 38 degrees instead of 8, so LookAround raises
        // EvAfterIdle near its end as well.
        var look = L.AddState(LookAround, IdleClip(LookAround, 3f, 38));
        L.DefaultState = idle;
        // A hit returns to idle whatever state it interrupted, so walking or attacking has to be
        // requested again afterwards.
        hit.To(idle).Exit(0.95f).Fade(0.12f);
        foreach (var s in new[] { idle, walk, run, attack, look }) s.To(hit).If(GetHit).Fade(0.05f);
        return c;
    }

    private static void StandLegs(ClipKit k)
    {
        foreach (var (leg, shin, _, _) in Legs)
        {
            // ClipKit.R takes the key time first, then pitch, yaw and roll; Pose.R has no time
            // argument.
            k.R(leg, 0, 0, 0, 0);
            k.R(shin, 0, 0, 0, 0);
        }
    }

    private static AnimationClip Gait(string name, float length, float swing, float lift, float speed)
    {
        var k = new ClipKit(name, length, loop: true);
        foreach (var (leg, shin, side, phase) in Legs)
        {
            float ph = phase;
            // Forward during the lifted half, back along the ground in the other.
            k.RF(leg, t =>
            {
                float u = t + ph;
                // At u = 0 the leg is fully back (-swing) and at u = 0.5 fully forward (+swing),
                // which is the lifted half. With swing 18, a left leg's yaw goes from -18 to 18
                // and a right leg's from 18 to -18.
                float fwd = -swing * MathF.Cos(Tau * u);
                float up = lift * Bump(u, 0, 0.5f);
                return new Vector3(0, -side * fwd, side * up);
            }, 12);
            k.RF(shin, t => new Vector3(0, 0, side * 0.6f * lift * Bump(t + ph, 0, 0.5f)), 12);
        }
        // Two bobs per cycle, one per tripod: highest at t = 0 and 0.5, where the tripods change
        // over, lowest halfway between.
        k.OF("Body", t => new Vector3(0, 0.012f * MathF.Cos(Tau * 2 * t), 0));
        k.RF("Body", t => new Vector3(0, 2 * Sin(t), 2.5f * Sin(t, 0.25f)));
        k.RF("Head", t => new Vector3(2 * MathF.Cos(Tau * 2 * t), -2 * Sin(t), 0));
        k.RF("Abdomen", t => new Vector3(3 * MathF.Sin(Tau * 2 * t), -5 * Sin(t, 0.1f), 0));
        k.RF("Mandible.L", t => new Vector3(0, -6 - 4 * Sin(t), 0), 6);
        k.RF("Mandible.R", t => new Vector3(0, 6 + 4 * Sin(t), 0), 6);
        k.Root(speed);
        return k.Build();
    }

    private static AnimationClip IdleClip(string name, float length, float look)
    {
        var k = new ClipKit(name, length, loop: true);
        StandLegs(k);
        foreach (var (leg, _, side, phase) in Legs)
            k.RF(leg, t => new Vector3(0, side * 2 * Sin(t, phase), 0), 6);
        k.OF("Body", t => new Vector3(0, 0.006f * MathF.Sin(Tau * 2 * t), 0), 8);
        k.RF("Body", t => new Vector3(0, look * 0.25f * Sin(t), 0), 8);
        k.RF("Head", t => new Vector3(3 * MathF.Sin(Tau * 2 * t), look * Sin(t, 0.05f), 0), 12);
        k.RF("Abdomen", t => new Vector3(4 * MathF.Sin(Tau * 2 * t), 3 * Sin(t), 0), 8);
        // Three openings per pass: Max cuts off the negative half of the sine, so the jaw rests at
        // 8 degrees between them and opens to 14.
        k.RF("Mandible.L", t => new Vector3(0, -8 - 6 * MathF.Max(0, MathF.Sin(Tau * 3 * t)), 0), 12);
        k.RF("Mandible.R", t => new Vector3(0, 8 + 6 * MathF.Max(0, MathF.Sin(Tau * 3 * t)), 0), 12);
        k.Ev(0.98f, EvAfterIdle);
        return k.Build();
    }

    private static Pose Base()
    {
        // Names the joints the keyed clips move, so a pose that leaves one out holds it at its
        // neutral angle.
        var p = new Pose().O("Body", 0, 0, 0).R("Body", 0).R("Head", 0).R("Abdomen", 0).R("Mandible.L", 0, -8).R("Mandible.R", 0, 8);
        foreach (var (leg, shin, _, _) in Legs) p.R(leg, 0).R(shin, 0);
        return p;
    }

    private static AnimationClip AttackClip()
    {
        var k = new ClipKit(Attack, 0.9f, loop: true);
        var b = Base();
        var rear = b.With(p => p.R("Body", -12).O("Body", 0, 0.04f, -0.06f).R("Head", -16).R("Abdomen", 10)
            .R("Mandible.L", 0, -38).R("Mandible.R", 0, 38)
            .R("Leg.L1", 0, 10, -22).R("Leg.R1", 0, -10, 22));
        var bite = b.With(p => p.R("Body", 12).O("Body", 0, -0.05f, 0.16f).R("Head", 18).R("Abdomen", -6)
            .R("Mandible.L", 0, 4).R("Mandible.R", 0, -4)
            .R("Leg.L1", 0, 18, -4).R("Leg.R1", 0, -18, 4).R("Leg.L3", 0, -10).R("Leg.R3", 0, 10));
        // The bite is held from 0.45 to 0.58 and its damage event sits on the first of those keys,
        // 0.45 × 0.9 = 0.405 s into the pass. The neutral pose is back at 0.85, before
        // EvAfterAttack at 0.95. Move keys and events together.
        k.Key(0, b).Key(0.32f, rear).Key(0.45f, bite).Key(0.58f, bite).Key(0.85f, b);
        k.Ev(0.45f, EvApplyDamage).Ev(0.95f, EvAfterAttack);
        return k.Build();
    }

    private static AnimationClip HitClip()
    {
        var k = new ClipKit(GetHit, 0.5f, loop: false);
        var b = Base();
        var hit = b.With(p => p.R("Body", -10, 0, 8).O("Body", 0, 0.03f, -0.1f).R("Head", -20, 10).R("Abdomen", 14)
            .R("Mandible.L", 0, -30).R("Mandible.R", 0, 30));
        k.Key(0, b).Key(0.18f, hit).Key(1f, b);
        // The same fraction at which the controller's exit from the hit state begins; keep the two
        // in step.
        k.Ev(0.95f, EvAfterGetHit);
        return k.Build();
    }

    private static AnimationClip DeathClip()
    {
        var k = new ClipKit(Death, 1.3f, loop: false);
        var b = Base();
        var jolt = b.With(p => p.R("Body", -18, 0, 30).O("Body", 0, 0.08f, 0).R("Head", -20).R("Abdomen", 20));
        var flip = b.With(p =>
        {
            p.R("Body", 0, 20, 176).O("Body", 0, -0.22f, -0.05f).R("Head", 20, 0, 0).R("Abdomen", -15);
            p.R("Mandible.L", 0, -30).R("Mandible.R", 0, 30);
            foreach (var (leg, shin, side, _) in Legs) p.R(leg, 0, 0, side * 30).R(shin, 0, 0, side * 70);
        });
        // Built on flip, not on Base, so the body stays overturned while the shins open from 70 to
        // 55 degrees and close again.
        var twitch = flip.With(p => { foreach (var (leg, shin, side, _) in Legs) p.R(shin, 0, 0, side * 55); });
        k.Key(0, b).Key(0.15f, jolt).Key(0.55f, flip).Key(0.75f, twitch).Key(1f, flip);
        k.Ev(1f, EvFinalDeath);
        return k.Build();
    }
}

/// <summary>
/// The quadruped ("mouse") form: "Locomotion" blends idle, walk, run, walking back and turning on the spot by
/// "Turn"/"Forward" and carries root motion for the form's own mover; the "SpecialAttack" trigger rears up and
/// calls <c>AntSpecialAttack</c> as it lunges; "Dead" rolls it over.
/// </summary>
public static class QuadrupedAnimations
{
    /// <summary>
    /// The first letter tells front from back (read by Front), the second left from right (read by
    /// TurnClip), and the whole string is the joint name suffix.
    /// </summary>
    private static readonly string[] Feet = { "FL", "FR", "BL", "BR" };
    public const float WalkSpeed = 0.5f, RunSpeed = 1.4f, BackSpeed = 0.35f, TurnRate = 60f;

    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Quadruped").Float(Forward).Float(Turn).Trigger(SpecialAttack).Trigger(Dead);
        var L = c.BaseLayer;
        var loco = L.AddState(Locomotion, BlendTree.TwoD("Locomotion", Turn, Forward)
            .Add(IdleClip(), new Vector2(0, 0))
            .Add(Gait(Walk, 0.42f, WalkSpeed, walk: true), new Vector2(0, 0.5f))
            .Add(Gait(Run, 0.26f, RunSpeed, walk: false), new Vector2(0, 1))
            .Add(Gait("WalkBack", 0.46f, -BackSpeed, walk: true), new Vector2(0, -1))
            .Add(TurnClip("TurnLeft", -1), new Vector2(-1, 0))
            .Add(TurnClip("TurnRight", 1), new Vector2(1, 0)));
        var special = L.AddState(SpecialAttack, SpecialClip());
        var death = L.AddState(Death, DeathClip());
        L.DefaultState = loco;
        // The special attack can start from locomotion alone, while death can cut in from any
        // state and has no transition out.
        loco.To(special).If(SpecialAttack).Fade(0.1f);
        special.To(loco).Exit(0.95f).Fade(0.2f);
        L.AnyState(death).If(Dead).Fade(0.15f);
        return c;
    }

    private static bool Front(string f) => f[0] == 'F';

    // Leg geometry of the mouse model: hips 0.36 above the ground, segments of 0.16 and 0.20, the paw point on the ground.
    private const float LegUpper = 0.16f, LegLower = 0.20f, LegHip = 0.36f, PawHeight = 0.0f;

    /// <summary>The form's mover scales root motion by its move force (3 by default): the feet must keep pace with
    /// the body's real speed, not the clip's.</summary>
    public const float MoverScale = 3f;

    /// <summary>
    /// Legs worked out from planted paws: on the ground each paw slides back at the body's real speed (root speed ×
    /// <see cref="MoverScale"/>), then swings forward lifted. Front legs fold with the joint forward, hind legs back.
    /// Walk: four beats (BL, FL, BR, FR); run: diagonal pairs.
    /// </summary>
    private static AnimationClip Gait(string name, float length, float speed, bool walk)
    {
        var k = new ClipKit(name, length, loop: true);
        var phase = walk
            ? new Dictionary<string, float> { ["BL"] = 0, ["FL"] = 0.25f, ["BR"] = 0.5f, ["FR"] = 0.75f }
            : new Dictionary<string, float> { ["FL"] = 0, ["BR"] = 0.05f, ["FR"] = 0.5f, ["BL"] = 0.55f };
        float stance = walk ? 0.66f : 0.42f;
        float lift = walk ? 0.045f : 0.08f;
        // Ground covered during one stance, so a planted paw moves at exactly |speed| ×
        // MoverScale. Walk: 0.5 × 3 × 0.66 × 0.42 ≈ 0.416 units; run: 1.4 × 3 × 0.42 × 0.26 ≈
        // 0.459.
        float stride = MathF.Abs(speed) * MoverScale * stance * length;
        float dir = MathF.Sign(speed);
        float reach = 0.99f * (LegUpper + LegLower);
        (float Z, float Y) Paw(float t, float ph)
        {
            // A negative speed runs the same cycle backwards in time, so the grounded paw slides
            // forward. The next line wraps u into 0 to 1, also when t is smaller than the phase.
            float u = dir >= 0 ? t - ph : 1 - t - ph;
            u -= MathF.Floor(u);
            if (u < stance) return (stride * (0.5f - u / stance), 0);
            float w = (u - stance) / (1 - stance);
            return (stride * (0.5f - 0.5f * MathF.Cos(MathF.PI * w) - 0.5f), lift * MathF.Sin(MathF.PI * w));
        }
        float Drop(float t)
        {
            float need = 0.012f;
            foreach (var f in Feet)
            {
                var (z, y) = Paw(t, phase[f]);
                if (y > 0) continue;
                // The grounded paw farthest from its hip decides how low the body sinks. At half a
                // walk stride, z = 0.208, the hip may be at most √(0.3564² - 0.208²) ≈ 0.289 high,
                // so the drop is about 0.071. The inner Max keeps the root real if a stride
                // outgrows the leg.
                need = MathF.Max(need, (LegHip - PawHeight) - MathF.Sqrt(MathF.Max(0, reach * reach - z * z)));
            }
            return need;
        }
        (float Upper, float Lower) Solve(float t, string f)
        {
            var (z, y) = Paw(t, phase[f]);
            float kneeSide = Front(f) ? 1 : -1;
            float dy = PawHeight + y - (LegHip - Drop(t));
            // The lower bound stays above 0.04, the shortest distance the two segments can span,
            // and keeps the divisor below from reaching zero; the upper one stops just short of a
            // straight leg.
            float d = Mathx.Clamp(MathF.Sqrt(z * z + dy * dy), 0.05f, 0.995f * (LegUpper + LegLower));
            float phi = MathF.Atan2(z, -dy);
            float alpha = MathF.Acos(Mathx.Clamp((LegUpper * LegUpper + d * d - LegLower * LegLower) / (2 * LegUpper * d), -1, 1));
            float inner = MathF.Acos(Mathx.Clamp((LegUpper * LegUpper + LegLower * LegLower - d * d) / (2 * LegUpper * LegLower), -1, 1));
            // Law of cosines: phi aims at the paw, alpha turns the upper segment off that line and
            // inner is the angle at the joint. With the hip 0.29 above a paw straight below, a
            // front leg gets -41 and 73 degrees, a hind leg 41 and -73.
            return (-(phi + kneeSide * alpha) * Mathx.Rad2Deg, kneeSide * (MathF.PI - inner) * Mathx.Rad2Deg);
        }
        foreach (var f in Feet)
        {
            string foot = f;
            k.RF("UpperLeg." + foot, t => new Vector3(Solve(t, foot).Upper, 0, 0), 24);
            k.RF("LowerLeg." + foot, t => new Vector3(Solve(t, foot).Lower, 0, 0), 24);
            k.RF("Paw." + foot, t => { var (u, l) = Solve(t, foot); return new Vector3(-(u + l), 0, 0); }, 24);
        }
        // Solve assumes hips lowered by this same Drop, so changing one without the other lifts
        // the paws or sinks them.
        k.OF("Body", t => new Vector3(0, -Drop(t) + (walk ? 0 : 0.015f * MathF.Sin(Tau * 2 * t)), 0), 24);
        k.RF("Body", t => new Vector3((walk ? 1.5f : 4) * MathF.Sin(Tau * 2 * t), walk ? 3 * Sin(t) : 0, walk ? 2 * Sin(t, 0.25f) : 0));
        k.RF("Head", t => new Vector3((walk ? -2 : -5) * MathF.Sin(Tau * 2 * t) - 2, walk ? -2 * Sin(t) : 0, 0));
        k.RF("Tail", t => new Vector3(walk ? -8 : -22, 14 * Sin(t, 0.2f), 0));
        k.RF("Ear.L", t => new Vector3((walk ? 4 : 10) * MathF.Sin(Tau * 2 * t), 0, -3), 8);
        k.RF("Ear.R", t => new Vector3((walk ? 4 : 10) * MathF.Sin(Tau * 2 * t), 0, 3), 8);
        // The unscaled, signed speed: the mover multiplies it by its own factor, which stride
        // already allows for.
        k.Root(speed);
        return k.Build();
    }

    private static AnimationClip IdleClip()
    {
        var k = new ClipKit(Idle, 2.6f, loop: true);
        foreach (var f in Feet)
        {
            k.R("UpperLeg." + f, 0, Front(f) ? -2 : 4);
            k.R("LowerLeg." + f, 0, Front(f) ? 4 : -6);
            k.R("Paw." + f, 0, 0);
        }
        k.OF("Body", t => new Vector3(0, 0.006f * MathF.Sin(Tau * 2 * t), 0), 8);
        k.RF("Body", t => new Vector3(0.8f * MathF.Sin(Tau * 2 * t), 0, 0), 8);
        k.RF("Head", t => new Vector3(-2 + 3 * Sin(t, 0.3f), 12 * Sin(t), 3 * Sin(t, 0.1f)), 12);
        k.RF("Tail", t => new Vector3(-10 + 4 * Sin(t), 18 * Sin(t, 0.15f), 0), 12);
        k.RF("Ear.L", t => new Vector3(6 * MathF.Max(0, MathF.Sin(Tau * 3 * t)), 0, -4), 12);
        k.RF("Ear.R", t => new Vector3(6 * MathF.Max(0, MathF.Sin(Tau * 3 * t + 1)), 0, 4), 12);
        return k.Build();
    }

    private static AnimationClip TurnClip(string name, float dir)
    {
        var k = new ClipKit(name, 0.8f, loop: true);
        var phase = new Dictionary<string, float> { ["FL"] = 0, ["BR"] = 0, ["FR"] = 0.5f, ["BL"] = 0.5f };
        foreach (var f in Feet)
        {
            float ph = phase[f];
            float sign = Front(f) ? 1 : -1;
            // The roll sign is shared by each diagonal pair. For dir 1 it is negative for FL and
            // BR, which step first, and positive for FR and BL.
            k.RF("UpperLeg." + f, t => new Vector3((Front(f) ? -2 : 4) - 8 * Bump(t - ph, 0, 0.5f), 0, (f[1] == 'L' ? -1 : 1) * dir * sign * 6 * Bump(t - ph, 0, 0.5f)), 12);
            k.RF("LowerLeg." + f, t => new Vector3(sign * 28 * Bump(t - ph, 0, 0.5f) + (Front(f) ? 4 : -6), 0, 0), 12);
            k.R("Paw." + f, 0, 0);
        }
        k.RF("Body", t => new Vector3(0, dir * 4, -dir * 2), 4);
        k.RF("Head", t => new Vector3(-2, dir * 14, 0), 4);
        k.RF("Tail", t => new Vector3(-10, -dir * 20 + 4 * Sin(t), 0), 8);
        k.R("Ear.L", 0, 0, 0, -4).R("Ear.R", 0, 0, 0, 4);
        k.Root(0, dir * TurnRate);
        return k.Build();
    }

    private static Pose Base()
    {
        var p = new Pose().O("Body", 0, 0, 0).R("Body", 0).R("Head", 0).R("Tail", -10).R("Ear.L", 0, 0, -4).R("Ear.R", 0, 0, 4);
        foreach (var f in Feet) p.R("UpperLeg." + f, Front(f) ? -2 : 4).R("LowerLeg." + f, Front(f) ? 4 : -6).R("Paw." + f, 0);
        return p;
    }

    private static AnimationClip SpecialClip()
    {
        var k = new ClipKit(SpecialAttack, 1.0f, loop: false);
        var b = Base();
        var rear = b.With(p => p.R("Body", -24).O("Body", 0, 0.1f, -0.08f).R("Head", 18).R("Tail", 20)
            .R("UpperLeg.FL", -45).R("LowerLeg.FL", 60).R("UpperLeg.FR", -40).R("LowerLeg.FR", 55)
            .R("UpperLeg.BL", 28).R("UpperLeg.BR", 28).R("Ear.L", -20, 0, -12).R("Ear.R", -20, 0, 12));
        var lunge = b.With(p => p.R("Body", 10).O("Body", 0, -0.02f, 0.14f).R("Head", -14).R("Tail", -25)
            .R("UpperLeg.FL", -30).R("LowerLeg.FL", 10).R("UpperLeg.FR", -30).R("LowerLeg.FR", 10)
            .R("UpperLeg.BL", 24).R("UpperLeg.BR", 24).R("Ear.L", 16, 0, -6).R("Ear.R", 16, 0, 6));
        // The event falls on the lunge key, 0.5 s in. The neutral pose is held from 0.9 to 1, so
        // the controller's exit at 0.95 blends out of a still pose.
        k.Key(0, b).Key(0.35f, rear).Key(0.5f, lunge).Key(0.62f, lunge).Key(0.9f, b).Key(1f, b);
        k.Ev(0.5f, EvAntSpecialAttack);
        return k.Build();
    }

    private static AnimationClip DeathClip()
    {
        var k = new ClipKit(Death, 1.2f, loop: false);
        var b = Base();
        var side = b.With(p =>
        {
            p.R("Body", 0, 0, 88).O("Body", 0, -0.28f, 0).R("Head", 10, 0, 0).R("Tail", -4);
            foreach (var f in Feet) p.R("UpperLeg." + f, Front(f) ? -20 : 20).R("LowerLeg." + f, 0);
        });
        // The body lies on its side from 0.7 on, and the repeated key holds it there to the end.
        // No event marks the end of this clip.
        k.Key(0, b).Key(0.2f, b.With(p => p.R("Body", -8).O("Body", 0, 0.05f, 0))).Key(0.7f, side).Key(1f, side);
        return k.Build();
    }
}
