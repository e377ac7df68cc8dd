/*
 * Turns the motions each layer plays into joint transforms and root motion. SampleLayer adds the
 * current state, the state fading in and a fading snapshot into weighted sums, then resolves them
 * into a layer pose plus a coverage per joint and channel. WritePose takes layer 0 as the ground,
 * mixes the higher layers over it in index order and writes the joints. While the base layer is
 * sampled, Contribute adds to RootDisp and RootYaw, which RootMotion turns into world-space
 * deltas. Sampling therefore comes before both, and the two root sums must start each evaluation
 * at zero.
 */
using System.Numerics;

namespace Mechshift.Engine;

// The pose: each layer's motions sampled and blended onto the joints, and the root motion they carry.
public sealed partial class Animator
{
    private void SampleLayer(Bound b, LayerRt L)
    {
        if (L.Current.State == null) return;
        int n = b.Joints.Length;
        bool baseLayer = L.Index == 0;
        // Dropping HasPose makes WritePose skip the layer and TakeSnapshot refuse it, so a stale
        // pose is not reused. A running snapshot keeps even a weightless layer sampled.
        if (!baseLayer && L.Weight <= 0 && !L.SnapActive) { L.HasPose = false; ClearCoverage(L); return; }
        Array.Clear(L.AccPos); Array.Clear(L.AccRot); Array.Clear(L.AccScl);
        Array.Clear(L.WPos); Array.Clear(L.WRot); Array.Clear(L.WScl);
        // The snapshot takes its share first and the two states split the remainder. With the
        // snapshot at 0.75 and the fade at 0.4, the current state gets 0.25 * 0.6 = 0.15 and the
        // next 0.1, which sums to 1.
        float ws = L.SnapActive && L.SnapDuration > 0 ? Mathx.Clamp01(1f - L.SnapElapsed / L.SnapDuration) : 0;
        float f = L.Next.State != null && L.FadeDuration > 0 ? Mathx.Clamp01(L.FadeTime / L.FadeDuration) : 0;
        float wc = (1 - ws) * (1 - f), wn = (1 - ws) * f;
        // Root motion is weighted by the fade alone (1 - f and f). The snapshot is a still pose
        // without travel, so counting its share would slow the object while it fades.
        Contribute(b, L, L.Current.State.Motion, wc, 1 - f, L.Current.Time, L.Current.Time - L.Current.Prev, baseLayer);
        if (L.Next.State != null)
            Contribute(b, L, L.Next.State.Motion, wn, f, L.Next.Time, L.Next.Time - L.Next.Prev, baseLayer);
        if (ws > 0)
        {
            for (int j = 0; j < n; j++)
            {
                byte m = L.Mask[j];
                if (m == 0) continue;
                // Scaling by the stored coverage lets a joint that was only partly driven when the
                // snapshot was taken return with that same partial weight.
                if ((m & ChPos) != 0 && L.SCPos[j] > 0) { float w = ws * L.SCPos[j]; L.AccPos[j] += w * L.SPos[j]; L.WPos[j] += w; }
                if ((m & ChRot) != 0 && L.SCRot[j] > 0) { float w = ws * L.SCRot[j]; AddRot(ref L.AccRot[j], L.SRot[j], w); L.WRot[j] += w; }
                if ((m & ChScale) != 0 && L.SCScl[j] > 0) { float w = ws * L.SCScl[j]; L.AccScl[j] += w * L.SScl[j]; L.WScl[j] += w; }
            }
        }
        for (int j = 0; j < n; j++)
        {
            byte m = L.Mask[j];
            if (m == 0) continue;
            if (baseLayer)
            {
                // The base layer fills what its clips leave out with the rest pose.
                if ((m & ChPos) != 0) { L.Pos[j] = L.AccPos[j] + MathF.Max(0, 1 - L.WPos[j]) * b.RestPos[j]; L.CPos[j] = 1; }
                if ((m & ChRot) != 0)
                {
                    var q = L.AccRot[j];
                    // If clips supplied a rotation weight of 0.7, the rest pose supplies the other
                    // 0.3, so a base joint is always fully defined.
                    float rest = MathF.Max(0, 1 - L.WRot[j]);
                    if (rest > 0) AddRot(ref q, b.RestRot[j], rest);
                    L.Rot[j] = NormalizeOr(q, b.RestRot[j]);
                    L.CRot[j] = 1;
                }
                if ((m & ChScale) != 0) { L.Scl[j] = L.AccScl[j] + MathF.Max(0, 1 - L.WScl[j]) * b.RestScl[j]; L.CScl[j] = 1; }
            }
            else
            {
                float w;
                // Upper layers store the plain average and keep the missing weight as coverage. A
                // joint with total weight 0.4 gets its full clip position and coverage 0.4, and
                // WritePose then moves only that far from the layers below.
                w = L.WPos[j]; L.CPos[j] = Mathx.Clamp01(w); if (w > 1e-5f) L.Pos[j] = L.AccPos[j] / w;
                // No division by w here: normalising already removes the scale of the sum.
                w = L.WRot[j]; L.CRot[j] = Mathx.Clamp01(w); if (w > 1e-5f) L.Rot[j] = NormalizeOr(L.AccRot[j], b.RestRot[j]);
                w = L.WScl[j]; L.CScl[j] = Mathx.Clamp01(w); if (w > 1e-5f) L.Scl[j] = L.AccScl[j] / w;
            }
        }
        L.HasPose = true;
    }

    private static void ClearCoverage(LayerRt L)
    {
        Array.Clear(L.CPos); Array.Clear(L.CRot); Array.Clear(L.CScl);
    }

    private static void AddRot(ref Quaternion acc, Quaternion q, float w)
    {
        // q and -q are the same rotation, but summing opposite signs would cancel them. Each
        // addend is flipped to the side of the running sum; an empty sum gives a dot of 0 and
        // takes q unchanged.
        if (Quaternion.Dot(acc, q) < 0) q = -q;
        acc += q * w;
    }

    private static Quaternion NormalizeOr(Quaternion q, Quaternion fallback)
    {
        // Rotations can still cancel to almost nothing, and dividing by that length would give
        // garbage, so the fallback is used.
        float len = q.Length();
        return len > 1e-6f ? q * (1f / len) : fallback;
    }

    /// <summary>Adds a motion's pose with weight <paramref name="w"/> and, on the base layer, its root motion with
    /// weight <paramref name="rootW"/> over the normalised advance <paramref name="dNorm"/>.</summary>
    private void Contribute(Bound b, LayerRt L, Motion? m, float w, float rootW, float normTime, float dNorm, bool root)
    {
        if (m is AnimationClip clip)
        {
            if (w > 0) SampleClip(b, L, clip, clip.Wrap(normTime), w);
            // Only forward progress yields root motion; a paused or backward-playing state adds
            // none.
            if (root && rootW > 0 && clip.HasRootMotion && dNorm > 0)
            {
                float a0 = normTime - dNorm, a1 = normTime;
                // Clamping stops travel at the end of a one-shot clip. With normTime 1.1 and dNorm
                // 0.3 the span is 0.8 to 1, so a 2 second clip contributes 0.4 seconds; once both
                // ends lie past 1, it contributes nothing.
                if (!clip.Loop) { a0 = Mathx.Clamp01(a0); a1 = Mathx.Clamp01(a1); }
                float secs = (a1 - a0) * clip.Length;
                if (secs > 0)
                {
                    // The root's rates are read once, at the middle of the step, and multiplied by
                    // the seconds covered.
                    clip.SampleRoot(clip.Wrap((a0 + a1) * 0.5f), out var v, out float yaw);
                    b.RootDisp += v * (secs * rootW);
                    b.RootYaw += yaw * secs * rootW;
                }
            }
            return;
        }
        if (m is BlendTree t && t.Children.Count > 0)
        {
            Span<float> cw = stackalloc float[t.Children.Count];
            t.ComputeWeights(ParamValue(b, t.ParameterX), ParamValue(b, t.ParameterY), cw);
            for (int i = 0; i < cw.Length; i++)
            {
                if (cw[i] <= 0) continue;
                float ts = t.Children[i].TimeScale;
                // Weights multiply down the tree, so a child at 0.4 under a tree at 0.5
                // contributes 0.2. Time and advance are both scaled by TimeScale, which keeps a
                // child's root motion in step with its pose.
                Contribute(b, L, t.Children[i].Motion, w * cw[i], rootW * cw[i], normTime * ts, dNorm * ts, root);
            }
        }
    }

    private static void SampleClip(Bound b, LayerRt L, AnimationClip clip, float t, float w)
    {
        var map = b.ClipJoints[clip];
        var tracks = clip.Tracks;
        bool loop = clip.Loop;
        for (int k = 0; k < map.Length; k++)
        {
            // The map runs parallel to the clip's tracks; a negative entry marks a track without a
            // joint here.
            int j = map[k];
            if (j < 0) continue;
            byte m = L.Mask[j];
            if (m == 0) continue;
            var tr = tracks[k];
            var mode = clip.InterpolationOf(tr);
            // A track without keys adds neither value nor weight, which leaves the channel to the
            // rest pose or the layers below.
            if (tr.Position.Length > 0 && (m & ChPos) != 0)
            {
                var v = AnimationClip.SampleVector(tr.Position, t, loop, mode);
                // Offsets are made absolute before summing, so they can blend with clips that
                // store full positions.
                if (tr.PositionIsOffset) v += b.RestPos[j];
                L.AccPos[j] += v * w;
                L.WPos[j] += w;
            }
            if (tr.Rotation.Length > 0 && (m & ChRot) != 0)
            {
                AddRot(ref L.AccRot[j], AnimationClip.SampleRotation(tr.Rotation, t, loop, mode), w);
                L.WRot[j] += w;
            }
            if (tr.Scale.Length > 0 && (m & ChScale) != 0)
            {
                L.AccScl[j] += AnimationClip.SampleVector(tr.Scale, t, loop, mode) * w;
                L.WScl[j] += w;
            }
        }
    }

    private static void WritePose(Bound b)
    {
        int n = b.Joints.Length;
        var L0 = b.Layers.Length > 0 ? b.Layers[0] : null;
        for (int j = 0; j < n; j++)
        {
            // Without a base pose the mask counts as 0 and every channel starts from rest.
            byte m = L0 != null && L0.HasPose ? L0.Mask[j] : (byte)0;
            b.FinalPos[j] = (m & ChPos) != 0 ? L0!.Pos[j] : b.RestPos[j];
            b.FinalRot[j] = (m & ChRot) != 0 ? L0!.Rot[j] : b.RestRot[j];
            b.FinalScl[j] = (m & ChScale) != 0 ? L0!.Scl[j] : b.RestScl[j];
        }
        for (int li = 1; li < b.Layers.Length; li++)
        {
            var L = b.Layers[li];
            if (!L.HasPose || L.Weight <= 0) continue;
            for (int j = 0; j < n; j++)
            {
                byte m = L.Mask[j];
                if (m == 0) continue;
                // Layer weight and coverage multiply: weight 0.5 with coverage 0.4 moves the joint
                // 20% of the way.
                if ((m & ChPos) != 0 && L.CPos[j] > 0) b.FinalPos[j] = Vector3.Lerp(b.FinalPos[j], L.Pos[j], L.Weight * L.CPos[j]);
                if ((m & ChRot) != 0 && L.CRot[j] > 0) b.FinalRot[j] = Quaternion.Slerp(b.FinalRot[j], L.Rot[j], L.Weight * L.CRot[j]);
                if ((m & ChScale) != 0 && L.CScl[j] > 0) b.FinalScl[j] = Vector3.Lerp(b.FinalScl[j], L.Scl[j], L.Weight * L.CScl[j]);
            }
        }
        for (int j = 0; j < n; j++)
        {
            var t = b.Joints[j];
            if (t.SceneObject.IsDestroyed) continue;
            byte c = b.Channels[j];
            // Channels outside b.Channels are left as they are, so other code can drive them.
            // Comparing first avoids setting a transform that has not changed.
            if ((c & ChPos) != 0 && t.LocalPosition != b.FinalPos[j]) t.LocalPosition = b.FinalPos[j];
            if ((c & ChRot) != 0 && t.LocalRotation != b.FinalRot[j]) t.LocalRotation = b.FinalRot[j];
            if ((c & ChScale) != 0 && t.LocalScale != b.FinalScl[j]) t.LocalScale = b.FinalScl[j];
        }
    }

    // Root motion.

    private readonly List<IRootMotionReceiver> _receivers = new();

    private void RootMotion(Bound b, float deltaTime)
    {
        var root = Transform;
        // RootDisp is in the object's own space and is turned by its rotation before this step's
        // yaw is applied.
        if (b.RootDisp != Vector3.Zero) DeltaPosition = Vector3.Transform(b.RootDisp, root.Rotation);
        if (b.RootYaw != 0) DeltaRotation = Quaternion.CreateFromAxisAngle(root.Up, b.RootYaw * Mathx.Deg2Rad);
        Velocity = deltaTime > 0 ? DeltaPosition / deltaTime : Vector3.Zero;

        // OnStateMove runs once the deltas are ready but before the object moves, for both states
        // of a fade.
        for (int li = 0; li < b.Layers.Length; li++)
        {
            StateHooks(b.Layers[li], b.Layers[li].Current, ik: false);
            StateHooks(b.Layers[li], b.Layers[li].Next, ik: false);
        }

        // Receivers are gathered before any is called, so a callback that adds or removes
        // components cannot disturb the loop over them.
        _receivers.Clear();
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRootMotionReceiver r && comps[i].IsActiveAndEnabled) _receivers.Add(r);
        if (_receivers.Count > 0)
        {
            for (int i = 0; i < _receivers.Count; i++)
            {
                try { _receivers[i].OnAnimatorMove(); }
                catch (Exception e)
                {
                    Log.Error($"OnAnimatorMove of {_receivers[i].GetType().Name} on '{SceneObject.Name}' threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                    Runtime.ReportHookError(e);
                }
            }
            // One active receiver is enough to take over the movement: ApplyRootMotion is then
            // ignored, even if the receiver threw.
            _receivers.Clear();
            return;
        }
        if (!ApplyRootMotion) return;
        if (DeltaPosition != Vector3.Zero) root.Position += DeltaPosition;
        if (b.RootYaw != 0) root.Rotation = DeltaRotation * root.Rotation;
    }
}
