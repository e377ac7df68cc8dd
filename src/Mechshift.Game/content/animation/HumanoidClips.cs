/*
 * Produces the poses and motion clips of the two-legged rig, to be placed in controllers
 * elsewhere. Pose methods such as Stand and Guard return joint angles; clip methods fill a ClipKit
 * with sampled formulas or keyed poses and return its Build result. Walk and Run hand their legs
 * to Gait, which plans the foot path first and solves thigh, knee and foot from it, while the
 * other clips set joint angles directly. Times are fractions of a pass. Flags such as footfalls
 * and afterIdle switch events on, so different characters can share a motion.
 */
using System.Numerics;
using Mechshift.Engine;
using static Mechshift.Game.Content.ClipKit;

namespace Mechshift.Game.Content;

/// <summary>
/// Key frames of the humanoid rig (player robot and enemy robots). Rotations are local Euler degrees on joints whose
/// rest pose hangs straight: on a limb, −X pitch swings it forward, +X on a knee bends it, −X on an elbow bends it;
/// on the spine +X leans forward; on an arm, roll toward the body's own side (−Z for L, +Z for R) spreads it.
/// </summary>
internal static class HumanoidClips
{
    /// <summary>
    /// Compile-time constants, which the "is Chest or Spine1" patterns in CrouchIdle require. The
    /// spelling matters too: Hover and AimUpper look for "Arm", "Leg" and ".L" inside these names
    /// to pick amplitudes and phases.
    /// </summary>
    public const string Hips = "Hips", Spine = "Spine", Spine1 = "Spine1", Chest = "Chest", Neck = "Neck", Head = "Head";
    public const string UpperArmL = "UpperArm.L", LowerArmL = "LowerArm.L", HandL = "Hand.L";
    public const string UpperArmR = "UpperArm.R", LowerArmR = "LowerArm.R", HandR = "Hand.R";
    public const string UpperLegL = "UpperLeg.L", LowerLegL = "LowerLeg.L", FootL = "Foot.L";
    public const string UpperLegR = "UpperLeg.R", LowerLegR = "LowerLeg.R", FootR = "Foot.R";

    /// <summary>Walk root speed, units per second.</summary>
    public const float WalkSpeed = 1.6f;
    /// <summary>Run root speed, units per second.</summary>
    public const float RunSpeed = 5f;
    /// <summary>Seconds of one walk and one run cycle (two steps): brisk, since the rig's legs are short for its speed.</summary>
    public const float WalkCycle = 0.75f, RunCycle = 0.55f;

    /// <summary>Yaw rate of the turn-in-place clips, degrees per second.</summary>
    public const float TurnRate = 120f;

    /// <summary>
    /// Sine and cosine with k cycles per pass and the phase as a share of a cycle, so W(1, t,
    /// 0.25f) equals C(1, t). Keep k whole in looping clips, or the end of a pass will not meet its
    /// start.
    /// </summary>
    private static float W(float k, float t, float phase = 0) => MathF.Sin(Tau * (k * t + phase));
    private static float C(float k, float t, float phase = 0) => MathF.Cos(Tau * (k * t + phase));

    /// <summary>Relaxed standing: every joint a clip may touch, so blends between clips never fall back to the stiff rest pose.</summary>
    public static Pose Stand() => new Pose()
        .O(Hips, 0, -0.01f, 0).R(Hips, 0)
        .R(Spine, 2).R(Spine1, 1).R(Chest, 1).R(Neck, -1).R(Head, -2)
        .R(UpperArmL, 3, 0, -7).R(LowerArmL, -12).R(HandL, -5)
        .R(UpperArmR, 3, 0, 7).R(LowerArmR, -12).R(HandR, -5)
        .R(UpperLegL, -2, 0, -3).R(LowerLegL, 4).R(FootL, -2)
        .R(UpperLegR, -2, 0, 3).R(LowerLegR, 4).R(FootR, -2);

    /// <summary>Fists up, left foot forward.</summary>
    public static Pose Guard() => Stand().With(p => p
        .O(Hips, 0, -0.05f, 0).R(Hips, 0, -15)
        .R(Spine, 6, -4).R(Spine1, 2, -3).R(Chest, 0, -4).R(Neck, -2, 8).R(Head, -4, 10)
        .R(UpperArmL, -55, 15, -6).R(LowerArmL, -115).R(HandL, 0)
        .R(UpperArmR, -45, -15, 8).R(LowerArmR, -120).R(HandR, 0)
        .R(UpperLegL, -18, 10, -5).R(LowerLegL, 16).R(FootL, 2)
        .R(UpperLegR, 10, 10, 6).R(LowerLegR, 14).R(FootR, -10));

    /// <summary>
    /// The default is written AnimNames.Idle because plain Idle inside this class means the method.
    /// </summary>
    public static AnimationClip Idle(string name = AnimNames.Idle, bool afterIdle = false)
    {
        var k = new ClipKit(name, 3f, loop: true);
        // Two breaths and one slow weight shift per pass.
        k.OF(Hips, t => new Vector3(0.012f * W(1, t), -0.012f + 0.005f * W(2, t), 0));
        k.RF(Hips, t => new Vector3(0, 1.5f * W(1, t, 0.1f), 1.4f * W(1, t)));
        k.RF(Spine, t => new Vector3(2 + 0.7f * W(2, t), -1.2f * W(1, t, 0.1f), -0.8f * W(1, t)));
        k.RF(Spine1, t => new Vector3(1 + 0.8f * W(2, t, 0.05f), 0, -0.5f * W(1, t)));
        k.RF(Chest, t => new Vector3(1.2f * W(2, t, 0.1f), 0, 0));
        k.RF(Neck, t => new Vector3(-1, 2f * W(1, t, 0.3f), 0));
        k.RF(Head, t => new Vector3(-2 + 1.2f * W(2, t, 0.35f), 4f * W(1, t, 0.55f), 0.8f * W(1, t)));
        k.RF(UpperArmL, t => new Vector3(3 + 1.5f * W(2, t, 0.1f), 2, -7 - 1.2f * W(2, t)));
        k.RF(UpperArmR, t => new Vector3(3 + 1.5f * W(2, t, 0.15f), -2, 7 + 1.2f * W(2, t)));
        k.RF(LowerArmL, t => new Vector3(-12 - 2.5f * W(2, t, 0.2f), 0, 0));
        k.RF(LowerArmR, t => new Vector3(-12 - 2.5f * W(2, t, 0.25f), 0, 0));
        k.RF(HandL, t => new Vector3(-5 - 2 * W(2, t, 0.3f), 0, 0));
        k.RF(HandR, t => new Vector3(-5 - 2 * W(2, t, 0.35f), 0, 0));
        // Both thighs roll against the hips, so the legs stay upright while the weight shifts. At
        // t = 0.25 the hips roll 1.4 and the thighs -4.4 and 1.6, which add up to the standing -3
        // and 3.
        k.RF(UpperLegL, t => new Vector3(-2, 0, -3 - 1.4f * W(1, t)));
        k.RF(UpperLegR, t => new Vector3(-2, 0, 3 - 1.4f * W(1, t)));
        k.RF(LowerLegL, t => new Vector3(4 + 1.5f * W(1, t), 0, 0));
        k.RF(LowerLegR, t => new Vector3(4 - 1.5f * W(1, t), 0, 0));
        k.R(FootL, 0, -2).R(FootR, 0, -2);
        // Just before the pass closes, 2.94 s into the 3 s clip.
        if (afterIdle) k.Ev(0.98f, AnimNames.EvAfterIdle);
        return k.Build();
    }

    /// <summary>
    /// Floor rather than truncation, so negative input wraps as well: -0.25 gives 0.75.
    /// </summary>
    private static float Frac(float x) => x - MathF.Floor(x);

    // Leg geometry of the shared rig: hip joints 0.07 below the hips, thigh 0.40, shin 0.38, ankle 0.10 above the ground.
    private const float ThighLen = 0.40f, ShinLen = 0.38f, HipDrop = 0.07f, HipsHeight = 0.95f, AnkleHeight = 0.10f;

    /// <summary>Ankle path of one foot relative to its hip, phase 0 = heel strike: on the ground it slides back by the
    /// stride during the stance fraction, then swings forward lifted.</summary>
    private static (float Z, float Y) FootPath(float u, float stance, float stride, float lift)
    {
        // Wrapping here lets callers pass any time, such as the samples Drop takes on either side
        // of the loop seam.
        u = Frac(u);
        if (u < stance) return (stride * (0.5f - u / stance), 0);
        float w = (u - stance) / (1 - stance);
        float e = 0.5f - 0.5f * MathF.Cos(MathF.PI * w);
        // The eased e carries the foot from half a stride behind the hip to half a stride ahead.
        // The exponent 0.75 brings the highest point forward, to about 40% of the swing instead of
        // the middle.
        return (stride * (e - 0.5f), lift * MathF.Sin(MathF.PI * MathF.Pow(w, 0.75f)));
    }

    /// <summary>
    /// Legs of a walk or run worked out backward from the feet: each stance foot moves back at exactly the root
    /// speed, so the feet plant instead of skating; the hips sink as far as the legs need to reach.
    /// </summary>
    private static void Gait(ClipKit k, float length, float speed, float stance, float lift, float sink, float flightRise,
        float reverse, float lean)
    {
        // Direction comes from reverse, which callers pass as 1 or -1; speed counts here by its
        // size. A walk at 1.6 gives 1.6 × 0.58 × 0.75 ≈ 0.70 units of stance travel, a run at 5
        // gives 5 × 0.36 × 0.55 = 0.99.
        float stride = MathF.Abs(speed) * stance * length;
        // Kept below the 0.999 limit in Solve, which leaves some slack where the averaged hip
        // height is a little above what a foot needs.
        float reach = 0.985f * (ThighLen + ShinLen);
        // Walking backward plays the foot cycle in reverse time, so the planted foot slides
        // forward under the body.
        float Ph(float t, float off) => reverse > 0 ? t + off : 1 - t + off;
        float RawDrop(float t)
        {
            // Holds when no foot is grounded. A run has such gaps, since its stance of 0.36 is
            // shorter than the half cycle between the feet: the drop is then -0.04 + 0.05 = 0.01.
            // A walk's stance of 0.58 overlaps, so one foot is down throughout.
            float need = -flightRise;
            foreach (float off in new[] { 0f, 0.5f })
            {
                var (z, y) = FootPath(Ph(t, off), stance, stride, lift);
                if (y > 0) continue;
                float h = MathF.Sqrt(MathF.Max(0, reach * reach - z * z));
                // The most stretched grounded foot sets the hip height. At a walk's heel strike z
                // is 0.348, the leg spans 0.685 vertically and the need is 0.78 - 0.685 = 0.095;
                // at mid-stance it shrinks to about 0.012.
                need = MathF.Max(need, (HipsHeight - HipDrop - AnkleHeight) - h);
            }
            return need + sink;
        }
        float Drop(float t)
        {
            // A short moving average keeps the hips from jolting where the supporting foot changes.
            float sum = 0;
            // Seven samples spread over ±3/96, about 3% of the cycle to either side.
            for (int i = -3; i <= 3; i++) sum += RawDrop(t + i / 96f);
            return sum / 7f;
        }
        (float Thigh, float Knee) Solve(float t, float off)
        {
            var (z, y) = FootPath(Ph(t, off), stance, stride, lift);
            float hip = HipsHeight - Drop(t) - HipDrop;
            float dz = z, dy = AnkleHeight + y - hip;
            // Bounds the distance to what two rigid segments can span: a fully stretched or folded
            // leg would make the knee angle jumpy, and a zero distance would divide by zero below.
            float d = Mathx.Clamp(MathF.Sqrt(dz * dz + dy * dy), 0.2f, 0.999f * (ThighLen + ShinLen));
            float phi = MathF.Atan2(dz, -dy);
            float alpha = MathF.Acos(Mathx.Clamp((ThighLen * ThighLen + d * d - ShinLen * ShinLen) / (2 * ThighLen * d), -1, 1));
            float inner = MathF.Acos(Mathx.Clamp((ThighLen * ThighLen + ShinLen * ShinLen - d * d) / (2 * ThighLen * ShinLen), -1, 1));
            // Law of cosines: phi points from hip to ankle, alpha pushes the thigh ahead of that
            // line so the knee bends forward, and inner is the angle at the knee. With the ankle
            // 0.756 straight below the hip, the thigh gets about -14 degrees and the knee 28.5.
            return (-(phi + alpha) * Mathx.Rad2Deg, (MathF.PI - inner) * Mathx.Rad2Deg);
        }
        float FootPitch(float t, float off)
        {
            var (th, kn) = Solve(t, off);
            float u = Frac(Ph(t, off));
            // Flat on the ground, heel first at the strike, toes pushing off at the end of the stance, toes up in the swing.
            float shape = -12 * Bump(u, -0.06f, 0.12f) + 22 * Bump(u, stance - 0.18f, stance + 0.08f) - 10 * Bump(u, stance + 0.08f, 0.98f);
            // Cancels the pitch of thigh and knee first, so the sole does not tilt with the leg,
            // and then lays the roll of the step on top.
            return -(th + kn) - lean + shape;
        }
        foreach (var (side, off, thigh, knee, foot) in new[] { (-1f, 0f, UpperLegL, LowerLegL, FootL), (1f, 0.5f, UpperLegR, LowerLegR, FootR) })
        {
            float o = off, sd = side;
            // The thigh gives back the lean that Walk (1) and Run (4) put into the hips' pitch,
            // since Solve measures its angles from the vertical. Change both together.
            k.RF(thigh, t => new Vector3(Solve(t, o).Thigh - lean, 0, sd * 2 + 2.5f * W(1, t) * reverse), 32);
            k.RF(knee, t => new Vector3(Solve(t, o).Knee, 0, 0), 32);
            k.RF(foot, t => new Vector3(FootPitch(t, o), 0, 0), 32);
        }
        // Must be the same Drop that Solve uses, or planted feet leave the ground or sink into it.
        // Gait thus owns the hips' offset; Walk and Run add rotation to that joint and nothing
        // else.
        k.OF(Hips, t => new Vector3(0, -Drop(t), 0), 32);
    }

    public static AnimationClip Walk(string name = AnimNames.Walk, bool footfalls = true, float speed = WalkSpeed, float reverse = 1)
    {
        const float length = WalkCycle;
        var k = new ClipKit(name, length, loop: true);
        Gait(k, length, speed, stance: 0.58f, lift: 0.09f, sink: 0.012f, flightRise: 0, reverse, lean: 1);
        k.RF(Hips, t => new Vector3(1, 6 * C(1, t) * reverse, -3 * W(1, t)));
        k.RF(Spine, t => new Vector3(4, -3 * C(1, t) * reverse, 1 * W(1, t)));
        k.RF(Spine1, t => new Vector3(1, -2 * C(1, t) * reverse, 0));
        k.RF(Chest, t => new Vector3(2 + 0.8f * C(2, t), -3 * C(1, t) * reverse, 1.5f * W(1, t)));
        k.RF(Neck, t => new Vector3(-2, 2 * C(1, t) * reverse, 0));
        k.RF(Head, t => new Vector3(-3 + 1.5f * C(2, t), 1.5f * C(1, t) * reverse, 0));
        // Arms swing against the legs. At t = 0 the left foot strikes in front while the left arm
        // is back at 18 degrees and the right one forward at -14; the elbows bend further as their
        // arm comes forward.
        k.RF(UpperArmL, t => new Vector3(2 + 16 * C(1, t) * reverse, 3, -8));
        k.RF(UpperArmR, t => new Vector3(2 - 16 * C(1, t) * reverse, -3, 8));
        k.RF(LowerArmL, t => new Vector3(-15 - 6 * (1 - C(1, t) * reverse), 0, 0));
        k.RF(LowerArmR, t => new Vector3(-15 - 6 * (1 + C(1, t) * reverse), 0, 0));
        k.RF(HandL, t => new Vector3(-8 + 3 * C(1, t, 0.1f), 0, 0));
        k.RF(HandR, t => new Vector3(-8 - 3 * C(1, t, 0.1f), 0, 0));
        // The same speed goes to Gait and to the root, which is what keeps the feet planted: one
        // pass moves the body 1.6 × 0.75 = 1.2 units.
        k.Root(speed * reverse);
        if (footfalls)
        {
            // Forward, the feet strike at 0 and 0.5 and the events follow just after. The backward
            // cycle is mirrored in time, so 0.02 becomes 0.98 and 0.52 becomes 0.48.
            k.Ev(reverse > 0 ? 0.02f : 0.98f, AnimNames.EvLeftFoot);
            k.Ev(reverse > 0 ? 0.52f : 0.48f, AnimNames.EvRightFoot);
        }
        return k.Build();
    }

    public static AnimationClip Run(string name = AnimNames.Run, bool footfalls = true, float speed = RunSpeed)
    {
        const float length = RunCycle;
        var k = new ClipKit(name, length, loop: true);
        // The short stance and the flight rise give the run its airborne moments; the larger sink
        // keeps the knees bent.
        Gait(k, length, speed, stance: 0.36f, lift: 0.3f, sink: 0.05f, flightRise: 0.04f, reverse: 1, lean: 4);
        k.RF(Hips, t => new Vector3(4, 8 * C(1, t), -4 * W(1, t)));
        k.RF(Spine, t => new Vector3(10, -4 * C(1, t), 1.5f * W(1, t)));
        k.RF(Spine1, t => new Vector3(4, -3 * C(1, t), 0));
        k.RF(Chest, t => new Vector3(3 + 1.5f * C(2, t), -6 * C(1, t), 2 * W(1, t)));
        k.RF(Neck, t => new Vector3(-6, 4 * C(1, t), 0));
        k.RF(Head, t => new Vector3(-9 + 2 * C(2, t), 3 * C(1, t), 0));
        k.RF(UpperArmL, t => new Vector3(-5 + 35 * C(1, t), 6, -12));
        k.RF(UpperArmR, t => new Vector3(-5 - 35 * C(1, t), -6, 12));
        k.RF(LowerArmL, t => new Vector3(-75 - 20 * (1 - C(1, t)) * 0.5f, 0, 0));
        k.RF(LowerArmR, t => new Vector3(-75 - 20 * (1 + C(1, t)) * 0.5f, 0, 0));
        k.RF(HandL, t => new Vector3(-10, 0, 0));
        k.RF(HandR, t => new Vector3(-10, 0, 0));
        k.Root(speed);
        if (footfalls) k.Ev(0.02f, AnimNames.EvLeftFoot).Ev(0.52f, AnimNames.EvRightFoot);
        return k.Build();
    }

    /// <summary>Turning on the spot with small steps; <paramref name="dir"/> +1 turns right, −1 left.</summary>
    public static AnimationClip TurnInPlace(string name, float dir, bool footfalls = true)
    {
        var k = new ClipKit(name, 1.0f, loop: true);
        // The two lift windows do not overlap, so one foot is on the ground at any moment. The
        // left foot steps first in both directions, and the footfall events come as each window
        // closes.
        float LiftL(float t) => Bump(t, 0.05f, 0.45f);
        float LiftR(float t) => Bump(t, 0.55f, 0.95f);
        // The foot on the side of the turn leads.
        Func<float, float> lead = dir > 0 ? LiftR : LiftL, trail = dir > 0 ? LiftL : LiftR;
        // The extra 6 degrees of outward roll go to the leg on the side being turned to: the left
        // one for dir -1, the right one for dir 1.
        k.RF(UpperLegL, t => new Vector3(-2 - 22 * LiftL(t), 10 * dir * LiftL(t), -4 - (dir < 0 ? 6 : 0) * LiftL(t)), 16);
        k.RF(UpperLegR, t => new Vector3(-2 - 22 * LiftR(t), 10 * dir * LiftR(t), 4 + (dir > 0 ? 6 : 0) * LiftR(t)), 16);
        k.RF(LowerLegL, t => new Vector3(5 + 42 * LiftL(t), 0, 0), 16);
        k.RF(LowerLegR, t => new Vector3(5 + 42 * LiftR(t), 0, 0), 16);
        k.RF(FootL, t => new Vector3(-2 - 12 * LiftL(t), 0, 0), 16);
        k.RF(FootR, t => new Vector3(-2 - 12 * LiftR(t), 0, 0), 16);
        k.OF(Hips, t => new Vector3(0, -0.02f - 0.012f * (lead(t) + trail(t)), 0), 16);
        k.RF(Hips, t => new Vector3(1, dir * (7 + 3 * W(1, t)), 2 * (LiftL(t) - LiftR(t))), 16);
        k.RF(Spine, t => new Vector3(3, dir * 4, 0));
        k.RF(Spine1, t => new Vector3(1, dir * 3, 0));
        k.RF(Chest, t => new Vector3(1, dir * 4, 0));
        k.RF(Neck, t => new Vector3(-1, dir * 6, 0));
        k.RF(Head, t => new Vector3(-3, dir * 10, 0));
        k.RF(UpperArmL, t => new Vector3(3 + 6 * W(1, t), 0, -9));
        k.RF(UpperArmR, t => new Vector3(3 - 6 * W(1, t), 0, 9));
        k.RF(LowerArmL, t => new Vector3(-16, 0, 0));
        k.RF(LowerArmR, t => new Vector3(-16, 0, 0));
        k.R(HandL, 0, -6).R(HandR, 0, -6);
        // One pass of 1 s turns the body by 120 degrees.
        k.Root(0, dir * TurnRate);
        if (footfalls) k.Ev(0.45f, AnimNames.EvLeftFoot).Ev(0.95f, AnimNames.EvRightFoot);
        return k.Build();
    }

    /// <summary>
    /// Angles and hips offset belong together. A thigh at 60 and a shin at 40 degrees from vertical
    /// span 0.40 × cos 60 + 0.38 × cos 40 ≈ 0.49, which is 0.29 less than the straight 0.78, and
    /// put the ankle 0.10 ahead of the hip. The foot's -40 cancels -60 + 100, so the sole stays
    /// level.
    /// </summary>
    public static Pose CrouchPose() => Stand().With(p => p
        .O(Hips, 0, -0.29f, -0.10f).R(Hips, 0)
        .R(Spine, 26).R(Spine1, 7).R(Chest, 5).R(Neck, -12).R(Head, -18)
        .R(UpperArmL, -28, 6, -10).R(LowerArmL, -62).R(HandL, -8)
        .R(UpperArmR, -28, -6, 10).R(LowerArmR, -62).R(HandR, -8)
        .R(UpperLegL, -60, 4, -8).R(LowerLegL, 100).R(FootL, -40)
        .R(UpperLegR, -60, -4, 8).R(LowerLegR, 100).R(FootR, -40));

    public static AnimationClip CrouchIdle()
    {
        var k = new ClipKit("CrouchIdle", 2.4f, loop: true);
        var p = CrouchPose();
        foreach (var kv in p.Rot)
        {
            var v = kv.Value;
            var j = kv.Key;
            // Joints outside the chest and upper arms get no breath, so the bent legs keep their
            // pose.
            float breath = j is Chest or Spine1 ? 1.2f : j is UpperArmL or UpperArmR ? 1.5f : 0;
            k.RF(j, t => v + new Vector3(breath * W(2, t), j == Head ? 5 * W(1, t, 0.3f) : 0, 0), 8);
        }
        // Reads the offset back from the pose, so CrouchPose has to go on setting one for the
        // hips.
        k.OF(Hips, t => p.Off[Hips] + new Vector3(0.01f * W(1, t), 0.006f * W(2, t), 0), 8);
        return k.Build();
    }

    public static AnimationClip CrouchWalk(bool footfalls = true)
    {
        var k = new ClipKit("CrouchWalk", 1.2f, loop: true);
        // Swings around the angles of CrouchPose instead of solving from the feet, so the fixed
        // root speed of 0.9 has to be matched by hand if the swing or length changes.
        float Thigh(float t, float off) => -58 - 16 * MathF.Cos(Tau * (t + off));
        float Knee(float t, float off) => 98 + 24 * Bump(t + off, 0.5f, 0.95f) - 6 * MathF.Cos(Tau * (t + off));
        k.RF(UpperLegL, t => new Vector3(Thigh(t, 0), 4, -8), 16);
        k.RF(UpperLegR, t => new Vector3(Thigh(t, 0.5f), -4, 8), 16);
        k.RF(LowerLegL, t => new Vector3(Knee(t, 0), 0, 0), 16);
        k.RF(LowerLegR, t => new Vector3(Knee(t, 0.5f), 0, 0), 16);
        // Undoes thigh and knee pitch to keep the sole level; the small bump tips it near the end
        // of the leg's backward travel.
        k.RF(FootL, t => new Vector3(-(Thigh(t, 0) + Knee(t, 0)) + 6 * Bump(t, 0.35f, 0.6f), 0, 0), 16);
        k.RF(FootR, t => new Vector3(-(Thigh(t, 0.5f) + Knee(t, 0.5f)) + 6 * Bump(t + 0.5f, 0.35f, 0.6f), 0, 0), 16);
        k.OF(Hips, t => new Vector3(0, -0.29f - 0.015f * C(2, t), -0.10f));
        k.RF(Hips, t => new Vector3(0, 4 * C(1, t), -2 * W(1, t)));
        k.RF(Spine, t => new Vector3(26, -2 * C(1, t), 0));
        k.RF(Spine1, t => new Vector3(7, -2 * C(1, t), 0));
        k.RF(Chest, t => new Vector3(5, -2 * C(1, t), 0));
        k.RF(Neck, t => new Vector3(-12, 2 * C(1, t), 0));
        k.RF(Head, t => new Vector3(-18, 1, 0));
        k.RF(UpperArmL, t => new Vector3(-28 + 10 * C(1, t), 6, -10));
        k.RF(UpperArmR, t => new Vector3(-28 - 10 * C(1, t), -6, 10));
        k.RF(LowerArmL, t => new Vector3(-62, 0, 0));
        k.RF(LowerArmR, t => new Vector3(-62, 0, 0));
        k.R(HandL, 0, -8).R(HandR, 0, -8);
        k.Root(0.9f);
        if (footfalls) k.Ev(0.02f, AnimNames.EvLeftFoot).Ev(0.52f, AnimNames.EvRightFoot);
        return k.Build();
    }

    /// <summary>One held airborne pose with a slow flutter of the limbs.</summary>
    private static AnimationClip Hover(string name, Pose p)
    {
        var k = new ClipKit(name, 1.2f, loop: true);
        foreach (var kv in p.Rot)
        {
            var v = kv.Value;
            // Arms flutter most, thighs and shins less, and the rest, hands and feet included, by
            // half a degree. The half-cycle phase below makes left and right limbs move in
            // opposition.
            float f = kv.Key.Contains("Arm") ? 3f : kv.Key.Contains("Leg") ? 2f : 0.5f;
            float ph = kv.Key.EndsWith(".L") ? 0 : 0.5f;
            k.RF(kv.Key, t => v + new Vector3(f * W(1, t, ph), 0, 0), 6);
        }
        // Held still, and no root motion is added: the clip shows a pose and leaves the travel of
        // the jump to its user.
        foreach (var kv in p.Off) k.O(kv.Key, 0, kv.Value.X, kv.Value.Y, kv.Value.Z);
        return k.Build();
    }

    /// <summary>Rising, the right leg leading (mirror for the left).</summary>
    public static Pose JumpUpPose() => Stand().With(p => p
        .O(Hips, 0, 0, 0)
        .R(Spine, 7).R(Spine1, 2).R(Chest, 0).R(Neck, -3).R(Head, -6)
        .R(UpperLegR, -58, 0, 4).R(LowerLegR, 72).R(FootR, -8)
        .R(UpperLegL, 8, 0, -4).R(LowerLegL, 62).R(FootL, 22)
        .R(UpperArmL, -48, 8, -16).R(LowerArmL, -55).R(HandL, -5)
        .R(UpperArmR, 28, -6, 18).R(LowerArmR, -30).R(HandR, -5));

    public static Pose ApexPose() => Stand().With(p => p
        .O(Hips, 0, 0, 0)
        .R(Spine, 9).R(Spine1, 3).R(Chest, 1).R(Neck, -4).R(Head, -8)
        .R(UpperLegL, -38, 0, -6).R(LowerLegL, 72).R(FootL, 5)
        .R(UpperLegR, -30, 0, 6).R(LowerLegR, 66).R(FootR, 5)
        .R(UpperArmL, -22, 0, -38).R(LowerArmL, -40).R(HandL, -5)
        .R(UpperArmR, -22, 0, 38).R(LowerArmR, -40).R(HandR, -5));

    public static Pose FallPose() => Stand().With(p => p
        .O(Hips, 0, 0, 0)
        .R(Spine, 0).R(Spine1, -2).R(Chest, -2).R(Neck, 0).R(Head, -4)
        .R(UpperLegR, -30, 0, 6).R(LowerLegR, 26).R(FootR, -12)
        .R(UpperLegL, -6, 0, -6).R(LowerLegL, 36).R(FootL, -4)
        .R(UpperArmL, -16, 0, -58).R(LowerArmL, -26).R(HandL, -10)
        .R(UpperArmR, -16, 0, 58).R(LowerArmR, -26).R(HandR, -10));

    /// <summary>
    /// A leg of zero or less selects the mirrored, left-leading version; Fall follows the same
    /// rule.
    /// </summary>
    public static AnimationClip JumpUp(float leg) => Hover(leg > 0 ? "JumpUpR" : "JumpUpL", leg > 0 ? JumpUpPose() : JumpUpPose().Mirror());
    public static AnimationClip Apex() => Hover("JumpApex", ApexPose());
    public static AnimationClip Fall(float leg) => Hover(leg > 0 ? "FallR" : "FallL", leg > 0 ? FallPose() : FallPose().Mirror());

    /// <summary>Sideways steps; <paramref name="dir"/> +1 moves right, −1 left.</summary>
    public static AnimationClip StrafeSide(string name, float dir, float speed = 1.4f, bool footfalls = true)
    {
        var k = new ClipKit(name, 0.9f, loop: true);
        // The leg on the side of travel steps out first, the other closes up.
        string leadThigh = dir > 0 ? UpperLegR : UpperLegL, trailThigh = dir > 0 ? UpperLegL : UpperLegR;
        string leadKnee = dir > 0 ? LowerLegR : LowerLegL, trailKnee = dir > 0 ? LowerLegL : LowerLegR;
        string leadFoot = dir > 0 ? FootR : FootL, trailFoot = dir > 0 ? FootL : FootR;
        float side = dir; // roll sign that spreads the lead leg outward
        // At a bump of 1 the lead thigh spreads from 5 to 19 degrees, while the trailing one goes
        // from 5 outward to 7 inward, passing the vertical to close the step.
        k.RF(leadThigh, t => new Vector3(-6 - 10 * Bump(t, 0, 0.5f), 0, side * (5 + 14 * Bump(t, 0, 0.5f))), 16);
        k.RF(leadKnee, t => new Vector3(10 + 30 * Bump(t, 0, 0.45f), 0, 0), 16);
        k.RF(leadFoot, t => new Vector3(-4, 0, -side * 6 * Bump(t, 0, 0.5f)), 16);
        k.RF(trailThigh, t => new Vector3(-6 - 10 * Bump(t, 0.5f, 1f), 0, -side * (5 - 12 * Bump(t, 0.5f, 1f))), 16);
        k.RF(trailKnee, t => new Vector3(10 + 28 * Bump(t, 0.5f, 0.95f), 0, 0), 16);
        k.RF(trailFoot, t => new Vector3(-4, 0, 0), 4);
        k.OF(Hips, t => new Vector3(0, -0.05f - 0.015f * C(2, t), 0));
        k.RF(Hips, t => new Vector3(2, 0, -side * 2 * W(1, t)));
        k.RF(Spine, t => new Vector3(5, 0, side * 1.5f * W(1, t)));
        k.RF(Spine1, t => new Vector3(2, 0, 0), 4);
        k.RF(Chest, t => new Vector3(2 + 0.6f * C(2, t), 0, 0));
        k.RF(Neck, t => new Vector3(-3, 0, 0), 4);
        k.RF(Head, t => new Vector3(-4, 0, -side * W(1, t)));
        k.RF(UpperArmL, t => new Vector3(0, 0, -10 - 3 * W(1, t)));
        k.RF(UpperArmR, t => new Vector3(0, 0, 10 + 3 * W(1, t)));
        k.R(LowerArmL, 0, -20).R(LowerArmR, 0, -20).R(HandL, 0, -6).R(HandR, 0, -6);
        // The third value is the sideways speed. As dir is a factor here and in the rolls, pass 1
        // or -1.
        k.Root(0, 0, speed * dir);
        if (footfalls)
        {
            // The stepping order is lead foot, then trailing foot, so the events swap sides with
            // dir.
            k.Ev(0.45f, dir > 0 ? AnimNames.EvRightFoot : AnimNames.EvLeftFoot);
            k.Ev(0.95f, dir > 0 ? AnimNames.EvLeftFoot : AnimNames.EvRightFoot);
        }
        return k.Build();
    }

    /// <summary>Feet apart, knees soft: the legs of aiming without moving.</summary>
    public static AnimationClip StrafeIdle()
    {
        var k = new ClipKit("StrafeIdle", 2f, loop: true);
        k.OF(Hips, t => new Vector3(0, -0.04f + 0.004f * W(2, t), 0), 8);
        k.RF(Hips, t => new Vector3(2, 8, 0), 4);
        // These joints get a single key at time 0 and stay still; the first number is the time,
        // the rest are the angles.
        k.R(Spine, 0, 4, -3).R(Spine1, 0, 1, -2).R(Chest, 0, 1).R(Neck, 0, -2, 2).R(Head, 0, -2, 2);
        k.RF(UpperLegL, t => new Vector3(-10, 8, -7), 4).RF(UpperLegR, t => new Vector3(4, 8, 7), 4);
        k.RF(LowerLegL, t => new Vector3(12 + W(2, t), 0, 0), 8).RF(LowerLegR, t => new Vector3(10 + W(2, t), 0, 0), 8);
        k.R(FootL, 0, -2, -8).R(FootR, 0, -14, -8);
        k.R(UpperArmL, 0, 0, 0, -8).R(UpperArmR, 0, 0, 0, 8).R(LowerArmL, 0, -20).R(LowerArmR, 0, -20).R(HandL, 0, 0).R(HandR, 0, 0);
        return k.Build();
    }

    /// <summary>Arms of the aim: the right arm points the gun forward, the left one supports it.</summary>
    public static Pose AimArms() => new Pose()
        .R(UpperArmR, -84, -6, 4).R(LowerArmR, -10).R(HandR, 90)
        .R(UpperArmL, -68, 38, -2).R(LowerArmL, -52).R(HandL, 0, 10)
        .R(Chest, 0, 8).R(Neck, 0, -4).R(Head, 2, -4);

    public static AnimationClip AimUpper()
    {
        var k = new ClipKit("Aim", 2f, loop: true);
        // Walks over the pose's joints, so a joint added to AimArms sways here without further
        // change.
        foreach (var kv in AimArms().Rot)
        {
            var v = kv.Value;
            float sway = kv.Key.Contains("Arm") ? 0.8f : 0.3f;
            k.RF(kv.Key, t => v + new Vector3(sway * W(2, t), 0.5f * sway * W(1, t, 0.2f), 0), 8);
        }
        return k.Build();
    }

    /// <summary>A recoil of the aimed arms, looping while the shoot flag holds.</summary>
    public static AnimationClip ShootUpper()
    {
        var k = new ClipKit("Shoot", 0.2f, loop: true);
        var aim = AimArms();
        // The right arm's pitches add up to -84 - 10 + 90 = -4 in the aim and -96 - 16 + 96 = -16
        // here, so the gun kicks up by about 12 degrees, and the chest adds 3.
        var kick = aim.With(p => p.R(UpperArmR, -96, -6, 4).R(LowerArmR, -16).R(HandR, 96)
            .R(UpperArmL, -76, 38, -2).R(LowerArmL, -58).R(Chest, -3, 8).R(Head, -1, -4));
        // The kick peaks 0.04 s in and is gone by 0.12 s, which leaves a short rest on the aim
        // before the loop repeats.
        k.Key(0, aim).Key(0.2f, kick).Key(0.6f, aim);
        return k.Build();
    }

    public static AnimationClip Punch()
    {
        var k = new ClipKit(AnimNames.Punch, 0.8f, loop: false);
        var guard = Guard();
        // The hips wind back to -24 degrees and then turn to 14 in the strike, so the blow comes
        // from the body as well as the arm.
        var wind = guard.With(p => p.R(Hips, 0, -24).R(Chest, 0, -10).R(UpperArmR, -30, -10, 14).R(LowerArmR, -128));
        var strike = guard.With(p => p
            .O(Hips, 0, -0.07f, 0.07f).R(Hips, 0, 14).R(Spine, 10, 8).R(Spine1, 3, 4).R(Chest, 0, 16).R(Neck, -2, -8).R(Head, -4, -12)
            .R(UpperArmR, -92, -14, 2).R(LowerArmR, -3).R(HandR, 0)
            .R(UpperArmL, -48, 22, -6).R(LowerArmL, -128)
            .R(UpperLegL, -24, 10, -5).R(LowerLegL, 26).R(UpperLegR, 16, 10, 6).R(LowerLegR, 8).R(FootR, -16));
        k.Key(0, Stand()).Key(0.18f, guard).Key(0.34f, wind).Key(0.47f, strike).Key(0.58f, strike).Key(0.8f, guard).Key(1f, Stand());
        // The order matters: the trigger opens while the fist is still travelling, EvPunch falls
        // inside the held strike (0.47 to 0.58), and the triggers close once the arm is on its way
        // back.
        k.Ev(0.38f, AnimNames.EvEnablePunchTrigger).Ev(0.43f, AnimNames.EvPunchSFX).Ev(0.5f, AnimNames.EvPunch).Ev(0.66f, AnimNames.EvDisableTriggers);
        return k.Build();
    }

    public static AnimationClip Kick()
    {
        var k = new ClipKit(AnimNames.Kick, 0.95f, loop: false);
        var guard = Guard();
        var chamber = guard.With(p => p
            .O(Hips, 0, -0.04f, 0).R(Spine, -4).R(UpperLegR, -82, 0, 4).R(LowerLegR, 104).R(FootR, 20)
            .R(UpperLegL, -6, 10, -4).R(LowerLegL, 16));
        // Built on chamber, so the standing leg keeps its bend while the kicking knee opens from
        // 104 to 4 degrees.
        var extend = chamber.With(p => p
            .O(Hips, 0, -0.03f, -0.06f).R(Spine, -16).R(Spine1, -4).R(Chest, -4).R(Neck, 8).R(Head, 10)
            .R(UpperLegR, -90, 0, 2).R(LowerLegR, 4).R(FootR, 28)
            .R(UpperArmR, 22, 0, 24).R(LowerArmR, -40).R(UpperArmL, -60, 18, -12));
        k.Key(0, Stand()).Key(0.16f, guard).Key(0.33f, chamber).Key(0.47f, extend).Key(0.56f, extend).Key(0.7f, chamber).Key(0.86f, guard).Key(1f, Stand());
        // As in Punch, the trigger opens before the leg is extended at 0.47 and closes during the
        // withdrawal.
        k.Ev(0.4f, AnimNames.EvEnableKickTrigger).Ev(0.47f, AnimNames.EvKick).Ev(0.66f, AnimNames.EvDisableTriggers);
        return k.Build();
    }

    /// <summary>First blow of the combo: a left jab.</summary>
    public static AnimationClip Melee1()
    {
        var k = new ClipKit("Melee1", 0.55f, loop: false);
        var g = Guard();
        var jab = g.With(p => p.R(Hips, 0, -24).R(Chest, 0, -12).R(Spine, 8, -6).R(Head, -4, 16)
            .R(UpperArmL, -90, 12, -2).R(LowerArmL, -5).R(HandL, 0).O(Hips, 0, -0.06f, 0.04f));
        // The combo clips start and end in Guard rather than Stand, so one blow can lead into the
        // next without the fists dropping.
        k.Key(0, g).Key(0.3f, jab).Key(0.45f, jab).Key(1f, g);
        k.Ev(0.32f, AnimNames.EvPunchSFX);
        return k.Build();
    }

    /// <summary>Second blow: a right hook.</summary>
    public static AnimationClip Melee2()
    {
        var k = new ClipKit("Melee2", 0.65f, loop: false);
        var g = Guard();
        // The hips wind to -26 and come round to 18 in the hook, with the elbow staying near a
        // right angle and the head turning back to face forward.
        var wind = g.With(p => p.R(Hips, 0, -26).R(Chest, 0, -14).R(UpperArmR, -60, 20, 40).R(LowerArmR, -95));
        var hook = g.With(p => p.R(Hips, 0, 18).R(Chest, 0, 26).R(Spine, 8, 10).R(Head, -4, -20)
            .R(UpperArmR, -82, -40, 30).R(LowerArmR, -88).O(Hips, 0, -0.08f, 0.05f).R(LowerLegL, 26));
        k.Key(0, g).Key(0.25f, wind).Key(0.45f, hook).Key(0.6f, hook).Key(1f, g);
        k.Ev(0.45f, AnimNames.EvPunchSFX);
        return k.Build();
    }

    /// <summary>Last blow: a roundhouse kick.</summary>
    public static AnimationClip Melee3()
    {
        var k = new ClipKit("Melee3", 0.9f, loop: false);
        var g = Guard();
        var load = g.With(p => p.R(Hips, 0, -10).R(UpperLegR, -40, 0, 30).R(LowerLegR, 90).R(FootR, 20));
        var strike = g.With(p => p.R(Hips, 0, 42).R(Spine, -4, 10, 14).R(Chest, 0, 6, 6).R(Head, 0, -30, -10)
            .R(UpperLegR, -60, 0, 58).R(LowerLegR, 20).R(FootR, 30)
            .R(UpperLegL, -4, 0, -6).R(LowerLegL, 14)
            .R(UpperArmR, 10, 0, 40).R(LowerArmR, -40).O(Hips, 0, -0.04f, 0));
        // The load pose serves twice, to raise the knee and to fold the leg again before it comes
        // down.
        k.Key(0, g).Key(0.3f, load).Key(0.5f, strike).Key(0.62f, strike).Key(0.8f, load).Key(1f, g);
        k.Ev(0.5f, AnimNames.EvPunchSFX);
        return k.Build();
    }

    public static AnimationClip GetHit(bool afterGetHit = false)
    {
        var k = new ClipKit(AnimNames.GetHit, 0.55f, loop: false);
        var s = Stand();
        var hit = s.With(p => p.O(Hips, 0, -0.04f, -0.06f).R(Hips, -4).R(Spine, -14, 6).R(Spine1, -8).R(Chest, -8, 4)
            .R(Neck, -10).R(Head, -15, 8, 4)
            .R(UpperArmL, -20, 0, -28).R(LowerArmL, -40).R(UpperArmR, -12, 0, 32).R(LowerArmR, -44)
            .R(UpperLegL, -8, 0, -4).R(LowerLegL, 16).R(UpperLegR, 6, 0, 4).R(LowerLegR, 14));
        var back = s.With(p => p.R(Spine, -4).R(Chest, -2).R(Head, -4, 2).R(LowerLegL, 10).R(LowerLegR, 10));
        // The blow lands fast, at 0.088 s, and fades slowly through back, ending in Stand so a
        // following idle starts close to the same pose.
        k.Key(0, s).Key(0.16f, hit).Key(0.45f, back).Key(1f, s);
        if (afterGetHit) k.Ev(0.95f, AnimNames.EvAfterGetHit);
        return k.Build();
    }

    public static AnimationClip Death(bool finalDeath = false)
    {
        var k = new ClipKit(AnimNames.Death, 1.6f, loop: false);
        var s = Stand();
        // The stages up to lie build on Stand, not on the one before, so a joint left out of a
        // stage returns to its relaxed angle there.
        var hit = s.With(p => p.R(Spine, -10).R(Chest, -8).R(Head, -14, 10).R(UpperArmL, -20, 0, -20).R(UpperArmR, -20, 0, 24));
        var buckle = s.With(p => p.O(Hips, 0, -0.32f, 0.02f).R(Hips, 6).R(Spine, 12).R(Chest, 4).R(Head, -10, 12)
            .R(UpperLegL, -42, 0, -6).R(LowerLegL, 84).R(FootL, -40).R(UpperLegR, -36, 0, 6).R(LowerLegR, 78).R(FootR, -40)
            .R(UpperArmL, -8, 0, -16).R(UpperArmR, -8, 0, 18).R(LowerArmL, -30).R(LowerArmR, -30));
        var sit = s.With(p => p.O(Hips, 0, -0.64f, -0.22f).R(Hips, -32).R(Spine, 4).R(Chest, -4).R(Head, -16, 14)
            .R(UpperLegL, -64, 0, -8).R(LowerLegL, 64).R(FootL, -20).R(UpperLegR, -70, 0, 8).R(LowerLegR, 80).R(FootR, -20)
            .R(UpperArmL, 20, 0, -34).R(UpperArmR, 18, 0, 36).R(LowerArmL, -20).R(LowerArmR, -20));
        var lie = s.With(p => p.O(Hips, 0, -0.83f, -0.46f).R(Hips, -86).R(Spine, -2).R(Spine1, 0).R(Chest, -2).R(Neck, 0).R(Head, -6, 40)
            .R(UpperLegL, -8, 0, -10).R(LowerLegL, 14).R(FootL, 30).R(UpperLegR, -22, 0, 12).R(LowerLegR, 36).R(FootR, 30)
            .R(UpperArmL, -10, 0, -70).R(UpperArmR, -30, 0, 62).R(LowerArmL, -14).R(LowerArmR, -30));
        // A small bounce: the hips rise 0.03 and sink back to lie, which is the last key and the
        // pose the body is left in.
        var settle = lie.With(p => p.O(Hips, 0, -0.8f, -0.47f).R(Head, -2, 46));
        k.Key(0, s).Key(0.12f, hit).Key(0.34f, buckle).Key(0.6f, sit).Key(0.84f, lie).Key(0.92f, settle).Key(1f, lie);
        if (finalDeath) k.Ev(1f, AnimNames.EvFinalDeath);
        return k.Build();
    }

    public static AnimationClip LookAround(bool afterIdle = false)
    {
        var k = new ClipKit(AnimNames.LookAround, 3.2f, loop: true);
        var s = Stand();
        // Shares the turn along the spine. The factors add up to 1.25, so Look(55) turns the face
        // by 68.75 degrees, of which the head takes 35.75. The arms spread with the size of the
        // yaw, the same for either side.
        Pose Look(float yaw) => s.With(p => p.R(Neck, -1, yaw * 0.35f).R(Head, -3, yaw * 0.65f).R(Chest, 1, yaw * 0.15f)
            .R(Spine, 2, yaw * 0.1f).R(UpperArmL, 3, 0, -7 - MathF.Abs(yaw) * 0.05f).R(UpperArmR, 3, 0, 7 + MathF.Abs(yaw) * 0.05f));
        k.Key(0, Look(0)).Key(0.18f, Look(55)).Key(0.42f, Look(50)).Key(0.6f, Look(-55)).Key(0.84f, Look(-50));
        if (afterIdle) k.Ev(0.98f, AnimNames.EvAfterIdle);
        return k.Build();
    }

    /// <summary>An enemy robot's ranged attack: aim, one shot (the volley event), lower a little, repeat.</summary>
    public static AnimationClip ShootAttack()
    {
        var k = new ClipKit(AnimNames.Attack, 1.1f, loop: true);
        var stance = Stand().With(p => p.O(Hips, 0, -0.04f, 0).R(Hips, 2, 8).R(Spine, 2, 4, -3).R(Spine1, 0, 1)
            .R(UpperLegL, -10, 8, -7).R(LowerLegL, 12).R(UpperLegR, 4, 8, 7).R(LowerLegR, 10).R(FootR, -4));
        // Replaces the stance's arm, chest, neck and head angles outright and keeps its hips,
        // spine and legs.
        var aim = stance.With(p => { foreach (var kv in AimArms().Rot) p.Rot[kv.Key] = kv.Value; });
        var kick = aim.With(p => p.R(UpperArmR, -100, -6, 4).R(LowerArmR, -18).R(Chest, -4, 8).R(Head, -1, -4));
        k.Key(0, aim).Key(0.27f, aim).Key(0.32f, kick).Key(0.55f, aim).Key(0.85f, aim);
        // The shot comes at 0.33 s, after the steady aim and just before the recoil peaks at 0.32
        // of the pass.
        k.Ev(0.3f, AnimNames.EvApplyDamage).Ev(0.95f, AnimNames.EvAfterAttack);
        return k.Build();
    }

    /// <summary>An enemy robot's melee attack: a heavy right swing (the blow event at impact).</summary>
    public static AnimationClip MeleeAttack()
    {
        var k = new ClipKit(AnimNames.Attack, 1.0f, loop: true);
        var g = Guard();
        var wind = g.With(p => p.R(Hips, 0, -26).R(Chest, 0, -12).R(UpperArmR, -110, -10, 30).R(LowerArmR, -70));
        var blow = g.With(p => p.O(Hips, 0, -0.1f, 0.08f).R(Hips, 4, 16).R(Spine, 16, 8).R(Chest, 4, 14).R(Head, -10, -10)
            .R(UpperArmR, -70, -20, 6).R(LowerArmR, -10).R(LowerLegL, 30));
        // The arm is raised by 0.3 and the blow is held from 0.45 to 0.6, with the damage event on
        // its first key. Guard is back at 0.9, ahead of EvAfterAttack.
        k.Key(0, g).Key(0.3f, wind).Key(0.45f, blow).Key(0.6f, blow).Key(0.9f, g);
        k.Ev(0.45f, AnimNames.EvApplyDamage).Ev(0.95f, AnimNames.EvAfterAttack);
        return k.Build();
    }
}
