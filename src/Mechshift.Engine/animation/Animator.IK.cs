using System.Numerics;

namespace Mechshift.Engine;

public sealed partial class Animator
{
    private struct Goal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight, RotationWeight;
    }

    private sealed partial class Bound
    {
        public Transform?[] Bones = Array.Empty<Transform?>();
        public readonly Goal[] Goals = new Goal[4];
        public Vector3 LookAt;
        public float LookWeight, LookBody, LookHead = 1f, LookClamp = 0.5f;
    }

    private void BindBones(Bound b)
    {
        var all = Enum.GetValues<HumanBone>();
        b.Bones = new Transform?[all.Length];
        foreach (var hb in all)
            if (BoneNames.TryGetValue(hb, out var name))
                b.Bones[(int)hb] = name.Contains('/') ? Transform.Find(name) : Transform.FindDeep(name);
    }

    /// <summary>The rig's joint for a humanoid bone, or null when the model has none.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        var b = Bind();
        if (b != null) return b.Bones[(int)bone];
        // Without a controller the bones can still be looked up by name.
        return BoneNames.TryGetValue(bone, out var n) ? Transform.FindDeep(n) : null;
    }

    // Goals are cleared before each frame's IK pass: a component sets them in OnAnimatorIK, and one that stops
    // doing so (disabled, destroyed) lets the limb go back to the animation.

    public void SetIKPosition(AvatarIKGoal goal, Vector3 worldPosition) { if (Bind() is { } b) b.Goals[(int)goal].Position = worldPosition; }
    public void SetIKRotation(AvatarIKGoal goal, Quaternion worldRotation) { if (Bind() is { } b) b.Goals[(int)goal].Rotation = worldRotation; }
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) { if (Bind() is { } b) b.Goals[(int)goal].PositionWeight = Mathx.Clamp01(weight); }
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) { if (Bind() is { } b) b.Goals[(int)goal].RotationWeight = Mathx.Clamp01(weight); }
    public Vector3 GetIKPosition(AvatarIKGoal goal) => Bind()?.Goals[(int)goal].Position ?? Vector3.Zero;
    public Quaternion GetIKRotation(AvatarIKGoal goal) => Bind()?.Goals[(int)goal].Rotation ?? Quaternion.Identity;
    public float GetIKPositionWeight(AvatarIKGoal goal) => Bind()?.Goals[(int)goal].PositionWeight ?? 0;
    public float GetIKRotationWeight(AvatarIKGoal goal) => Bind()?.Goals[(int)goal].RotationWeight ?? 0;

    public void SetLookAtPosition(Vector3 worldPosition) { if (Bind() is { } b) b.LookAt = worldPosition; }

    /// <summary>How strongly the head (and, with <paramref name="bodyWeight"/>, the chest) turns to the look-at point;
    /// <paramref name="clampWeight"/> 0 lets the head turn freely, 1 keeps it straight.</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0, float headWeight = 1, float clampWeight = 0.5f)
    {
        if (Bind() is not { } b) return;
        b.LookWeight = Mathx.Clamp01(weight);
        b.LookBody = Mathx.Clamp01(bodyWeight);
        b.LookHead = Mathx.Clamp01(headWeight);
        b.LookClamp = Mathx.Clamp01(clampWeight);
    }

    private void InverseKinematics(Bound b)
    {
        bool any = false;
        for (int li = 0; li < b.Layers.Length; li++) any |= b.Layers[li].Data.IKPass;
        if (!any) return;
        for (int g = 0; g < 4; g++) { b.Goals[g].PositionWeight = 0; b.Goals[g].RotationWeight = 0; }
        b.LookWeight = 0;
        var comps = SceneObject.Components;
        for (int li = 0; li < b.Layers.Length; li++)
        {
            var L = b.Layers[li];
            if (!L.Data.IKPass) continue;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                try { c.OnAnimatorIK(li); }
                catch (Exception e)
                {
                    Log.Error($"OnAnimatorIK of {c.GetType().Name} on '{SceneObject.Name}' threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                    Runtime.ReportHookError(e);
                }
            }
            StateHooks(L, L.Current, ik: true);
            StateHooks(L, L.Next, ik: true);
        }
        var fwd = Transform.Forward;
        // Elbows point back (the forearm folds forward); knees point forward (the shin folds back).
        Solve(b, AvatarIKGoal.LeftHand, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, fwd);
        Solve(b, AvatarIKGoal.RightHand, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, fwd);
        Solve(b, AvatarIKGoal.LeftFoot, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, -fwd);
        Solve(b, AvatarIKGoal.RightFoot, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, -fwd);
        LookAt(b);
    }

    private static void Solve(Bound b, AvatarIKGoal goal, HumanBone upper, HumanBone lower, HumanBone end, Vector3 bendHint)
    {
        ref var g = ref b.Goals[(int)goal];
        if (g.PositionWeight <= 0 && g.RotationWeight <= 0) return;
        var a = b.Bones[(int)upper];
        var m = b.Bones[(int)lower];
        var e = b.Bones[(int)end];
        if (a == null || m == null || e == null) return;
        if (g.PositionWeight > 0) TwoBoneIK.Solve(a, m, e, Vector3.Lerp(e.Position, g.Position, g.PositionWeight), bendHint);
        if (g.RotationWeight > 0) e.Rotation = Quaternion.Slerp(e.Rotation, g.Rotation, g.RotationWeight);
    }

    private static void LookAt(Bound b)
    {
        if (b.LookWeight <= 0) return;
        var head = b.Bones[(int)HumanBone.Head];
        var chest = b.Bones[(int)HumanBone.Chest];
        float maxAngle = Mathx.LerpUnclamped(180f, 0f, b.LookClamp);
        if (chest != null && b.LookBody > 0) TurnToward(chest, b.LookAt, b.LookWeight * b.LookBody * 0.5f, maxAngle * 0.5f);
        if (head != null && b.LookHead > 0) TurnToward(head, b.LookAt, b.LookWeight * b.LookHead, maxAngle);
    }

    private static void TurnToward(Transform t, Vector3 target, float weight, float maxAngle)
    {
        var to = target - t.Position;
        if (to.LengthSquared() < 1e-8f) return;
        var q = Mathx.FromToRotation(t.Forward, to);
        if (maxAngle < 180f) q = Mathx.RotateTowards(Quaternion.Identity, q, maxAngle);
        t.Rotation = Quaternion.Slerp(Quaternion.Identity, q, weight) * t.Rotation;
    }
}

/// <summary>Analytic two-joint limb solver (shoulder–elbow–hand, hip–knee–foot).</summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="lower"/> so that <paramref name="end"/> reaches
    /// <paramref name="target"/> (world), or points at it as far as the limb reaches. A straight limb bends toward
    /// <paramref name="bendHint"/> (the direction the lower segment folds to); a bent one keeps its bending plane.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 bendHint)
    {
        var pa = upper.Position;
        var pb = lower.Position;
        var pc = end.Position;
        var u = pb - pa;
        var v = pc - pb;
        float l1 = u.Length(), l2 = v.Length();
        if (l1 < 1e-5f || l2 < 1e-5f) return;
        float d = Mathx.Clamp((target - pa).Length(), MathF.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);

        var n = Vector3.Cross(u, v);
        if (n.LengthSquared() < 1e-8f * l1 * l1 * l2 * l2)
        {
            n = Vector3.Cross(u, bendHint);
            if (n.LengthSquared() < 1e-10f) n = Vector3.Cross(u, MathF.Abs(u.Y) < 0.9f * l1 ? Mathx.Up : Vector3.UnitZ);
        }
        n = Vector3.Normalize(n);

        float cur = MathF.Acos(Mathx.Clamp(Vector3.Dot(-u, v) / (l1 * l2), -1f, 1f));
        float want = MathF.Acos(Mathx.Clamp((l1 * l1 + l2 * l2 - d * d) / (2f * l1 * l2), -1f, 1f));
        float theta = cur - want;
        if (MathF.Abs(theta) > 1e-6f)
        {
            // Pick the sense of rotation that gives the wanted reach (guards against a flipped plane normal).
            var qa = Quaternion.CreateFromAxisAngle(n, theta);
            var qb = Quaternion.CreateFromAxisAngle(n, -theta);
            float da = MathF.Abs((pb + Vector3.Transform(v, qa) - pa).Length() - d);
            float db = MathF.Abs((pb + Vector3.Transform(v, qb) - pa).Length() - d);
            lower.Rotation = (da <= db ? qa : qb) * lower.Rotation;
        }
        var reach = end.Position - pa;
        var want2 = target - pa;
        if (reach.LengthSquared() > 1e-10f && want2.LengthSquared() > 1e-10f)
            upper.Rotation = Mathx.FromToRotation(reach, want2) * upper.Rotation;
    }
}
