using System.Numerics;

namespace Mechshift.Engine;

public sealed partial class Animator
{
    private const byte ChPos = 1, ChRot = 2, ChScale = 4;

    private struct Slot
    {
        public AnimatorState? State;
        /// <summary>Unbounded normalised time.</summary>
        public float Time;
        public float Prev;
        /// <summary>Entered since the last advance: the first event window includes the start time.</summary>
        public bool Fresh;

        public Slot(AnimatorState s, float t)
        {
            State = s;
            Time = t;
            Prev = t;
            Fresh = true;
        }
    }

    private sealed class LayerRt
    {
        public LayerRt(AnimatorLayer data, int index, int joints)
        {
            Data = data;
            Index = index;
            Weight = data.Weight;
            Mask = new byte[joints];
            AccPos = new Vector3[joints]; AccRot = new Quaternion[joints]; AccScl = new Vector3[joints];
            WPos = new float[joints]; WRot = new float[joints]; WScl = new float[joints];
            Pos = new Vector3[joints]; Rot = new Quaternion[joints]; Scl = new Vector3[joints];
            CPos = new float[joints]; CRot = new float[joints]; CScl = new float[joints];
            SPos = new Vector3[joints]; SRot = new Quaternion[joints]; SScl = new Vector3[joints];
            SCPos = new float[joints]; SCRot = new float[joints]; SCScl = new float[joints];
        }

        public readonly AnimatorLayer Data;
        public readonly int Index;
        public float Weight;
        public Slot Current, Next;
        public float FadeTime, FadeDuration;
        public bool SnapActive, HasPose;
        public float SnapElapsed, SnapDuration;
        public readonly byte[] Mask;
        public readonly Vector3[] AccPos, AccScl;
        public readonly Quaternion[] AccRot;
        public readonly float[] WPos, WRot, WScl;
        // The layer's last pose and how much of each channel it covers (layers above 0).
        public readonly Vector3[] Pos, Scl;
        public readonly Quaternion[] Rot;
        public readonly float[] CPos, CRot, CScl;
        // A frozen pose being faded out (interrupted transitions, blended Play).
        public readonly Vector3[] SPos, SScl;
        public readonly Quaternion[] SRot;
        public readonly float[] SCPos, SCRot, SCScl;
    }

    private sealed partial class Bound
    {
        public AnimatorController Controller = null!;
        public Transform[] Joints = Array.Empty<Transform>();
        public Vector3[] RestPos = Array.Empty<Vector3>(), RestScl = Array.Empty<Vector3>();
        public Quaternion[] RestRot = Array.Empty<Quaternion>();
        public byte[] Channels = Array.Empty<byte>();
        public Vector3[] FinalPos = Array.Empty<Vector3>(), FinalScl = Array.Empty<Vector3>();
        public Quaternion[] FinalRot = Array.Empty<Quaternion>();
        public readonly Dictionary<AnimationClip, int[]> ClipJoints = new(ReferenceEqualityComparer.Instance);
        public float[] Values = Array.Empty<float>(), Velocities = Array.Empty<float>();
        public AnimatorParameterType[] ParamTypes = Array.Empty<AnimatorParameterType>();
        public readonly Dictionary<string, int> ParamIndex = new();
        public LayerRt[] Layers = Array.Empty<LayerRt>();
        public readonly HashSet<string> Warned = new();
        public Vector3 RootDisp;
        public float RootYaw;
    }

    private Bound? Bind()
    {
        if (_b != null) return _b;
        if (_controller == null || SceneObject == null) return null;
        var c = _controller;
        var b = new Bound { Controller = c };
        var index = new Dictionary<string, int>();
        var joints = new List<Transform>();
        var channels = new List<byte>();
        foreach (var clip in c.AllClips())
        {
            var map = new int[clip.Tracks.Count];
            for (int k = 0; k < map.Length; k++)
            {
                var tr = clip.Tracks[k];
                if (!index.TryGetValue(tr.Joint, out int j))
                {
                    var t = tr.Joint == "." ? Transform : tr.Joint.Contains('/') ? Transform.Find(tr.Joint) : Transform.FindDeep(tr.Joint);
                    j = -1;
                    if (t != null)
                    {
                        j = joints.IndexOf(t);
                        if (j < 0) { j = joints.Count; joints.Add(t); channels.Add(0); }
                    }
                    index[tr.Joint] = j;
                }
                map[k] = j;
                if (j >= 0) channels[j] |= TrackChannels(tr);
            }
            b.ClipJoints[clip] = map;
        }
        int n = joints.Count;
        b.Joints = joints.ToArray();
        b.Channels = channels.ToArray();
        b.RestPos = new Vector3[n]; b.RestRot = new Quaternion[n]; b.RestScl = new Vector3[n];
        b.FinalPos = new Vector3[n]; b.FinalRot = new Quaternion[n]; b.FinalScl = new Vector3[n];
        for (int j = 0; j < n; j++)
        {
            b.RestPos[j] = b.Joints[j].LocalPosition;
            b.RestRot[j] = b.Joints[j].LocalRotation;
            b.RestScl[j] = b.Joints[j].LocalScale;
        }

        int pc = c.Parameters.Count;
        b.Values = new float[pc];
        b.Velocities = new float[pc];
        b.ParamTypes = new AnimatorParameterType[pc];
        for (int i = 0; i < pc; i++)
        {
            var p = c.Parameters[i];
            b.ParamIndex[p.Name] = i;
            b.ParamTypes[i] = p.Type;
            b.Values[i] = p.Type == AnimatorParameterType.Int ? MathF.Round(p.Default) : p.Default;
        }

        b.Layers = new LayerRt[c.Layers.Count];
        for (int li = 0; li < c.Layers.Count; li++)
        {
            var data = c.Layers[li];
            var L = new LayerRt(data, li, n);
            foreach (var s in data.States)
            foreach (var clip in AnimatorController.ClipsOf(s.Motion))
            {
                var map = b.ClipJoints[clip];
                for (int k = 0; k < map.Length; k++)
                {
                    int j = map[k];
                    if (j < 0) continue;
                    if (data.Mask != null && !data.Mask.Contains(b.Joints[j].Name)) continue;
                    L.Mask[j] |= TrackChannels(clip.Tracks[k]);
                }
            }
            b.Layers[li] = L;
        }
        BindBones(b);
        _b = b;
        ResolveAllTargets(b);
        Restart(b);
        return b;
    }

    /// <summary>Parameters to their defaults, every layer to its default state at time 0.</summary>
    private void Restart(Bound b)
    {
        for (int i = 0; i < b.Values.Length; i++)
        {
            var p = b.Controller.Parameters[i];
            b.Values[i] = p.Type == AnimatorParameterType.Int ? MathF.Round(p.Default) : p.Default;
            b.Velocities[i] = 0;
        }
        b.Pending.Clear();
        for (int li = 0; li < b.Layers.Length; li++)
        {
            var L = b.Layers[li];
            L.Current = default;
            L.Next = default;
            L.SnapActive = false;
            L.HasPose = false;
            L.Weight = L.Data.Weight;
            if (L.Data.DefaultState == null) continue;
            L.Current = new Slot(L.Data.DefaultState, 0);
            EnterState(L, ref L.Current, li);
        }
    }

    private static byte TrackChannels(JointTrack t) => (byte)((t.Position.Length > 0 ? ChPos : 0) |
                                                             (t.Rotation.Length > 0 ? ChRot : 0) |
                                                             (t.Scale.Length > 0 ? ChScale : 0));

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds (scaled by <see cref="Speed"/>) and poses
    /// the joints. The animation system calls it each frame; call it yourself only for an animator you drive by hand.</summary>
    public void Update(float deltaTime)
    {
        var b = Bind();
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        Velocity = Vector3.Zero;
        if (b == null) return;
        if (deltaTime < 0 || float.IsNaN(deltaTime)) deltaTime = 0;
        float dt = deltaTime * MathF.Max(0, Speed);
        // The event receivers follow the object's components as they change (a component removed at start-up),
        // not at the first event after the change, which may come in the middle of a fight.
        if (b.TargetsForComponents != SceneObject.Components.Count) ResolveAllTargets(b);

        for (int li = 0; li < b.Layers.Length; li++) UpdateLayer(b, b.Layers[li], dt);

        b.RootDisp = Vector3.Zero;
        b.RootYaw = 0;
        for (int li = 0; li < b.Layers.Length; li++) SampleLayer(b, b.Layers[li]);
        WritePose(b);
        RootMotion(b, deltaTime);
        InverseKinematics(b);
        DispatchEvents(b);
    }

    // ----- state machine -----

    private float MotionLength(Bound b, Motion? m)
    {
        if (m is AnimationClip c) return c.Length;
        if (m is BlendTree t && t.Children.Count > 0)
        {
            Span<float> w = stackalloc float[t.Children.Count];
            t.ComputeWeights(ParamValue(b, t.ParameterX), ParamValue(b, t.ParameterY), w);
            float len = 0;
            for (int i = 0; i < w.Length; i++)
                if (w[i] > 0) len += w[i] * MotionLength(b, t.Children[i].Motion) / MathF.Max(1e-3f, t.Children[i].TimeScale);
            return len > 1e-4f ? len : 1f;
        }
        return 1f;
    }

    private static bool MotionLoops(Motion? m) => m switch
    {
        AnimationClip c => c.Loop,
        BlendTree t => t.Children.Count > 0 && MotionLoops(t.Children[0].Motion),
        _ => false,
    };

    private static float ParamValue(Bound b, string? name) =>
        name != null && b.ParamIndex.TryGetValue(name, out int i) ? b.Values[i] : 0;

    private float StateSpeed(Bound b, AnimatorState s)
    {
        float sp = s.Speed;
        if (s.SpeedParameter != null) sp *= ParamValue(b, s.SpeedParameter);
        return sp;
    }

    private AnimatorStateInfo Info(in Slot s)
    {
        if (s.State == null || _b == null) return default;
        return new AnimatorStateInfo(s.State, s.Time, MotionLength(_b, s.State.Motion), StateSpeed(_b, s.State), MotionLoops(s.State.Motion));
    }

    private void Advance(Bound b, ref Slot s, float dt)
    {
        if (s.State == null) return;
        s.Prev = s.Fresh ? s.Time - 1e-4f : s.Time;
        s.Fresh = false;
        float len = MotionLength(b, s.State.Motion);
        s.Time += dt * StateSpeed(b, s.State) / len;
    }

    private void UpdateLayer(Bound b, LayerRt L, float dt)
    {
        if (L.Current.State == null) return;
        Advance(b, ref L.Current, dt);
        Advance(b, ref L.Next, dt);
        CollectEvents(b, L.Current);
        CollectEvents(b, L.Next);
        if (L.SnapActive)
        {
            L.SnapElapsed += dt;
            if (L.SnapElapsed >= L.SnapDuration) L.SnapActive = false;
        }
        if (L.Next.State != null)
        {
            L.FadeTime += dt;
            if (L.FadeTime >= L.FadeDuration)
            {
                ExitState(L, ref L.Current, L.Index);
                L.Current = L.Next;
                L.Next = default;
            }
        }
        CheckTransitions(b, L);
        UpdateHooks(L, L.Current);
        UpdateHooks(L, L.Next);
    }

    private void CheckTransitions(Bound b, LayerRt L)
    {
        var any = L.Data.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.CanTransitionToSelf && (t.To == L.Current.State || t.To == L.Next.State)) continue;
            if (!ConditionsHold(b, t)) continue;
            if (t.HasExitTime && !ExitReached(t, L.Current)) continue;
            Take(b, L, t);
            return;
        }
        // A running transition is not interrupted by the source's own transitions.
        if (L.Next.State != null || L.Current.State == null) return;
        var own = L.Current.State.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (!ConditionsHold(b, t)) continue;
            if (t.HasExitTime && !ExitReached(t, L.Current)) continue;
            Take(b, L, t);
            return;
        }
    }

    private void Take(Bound b, LayerRt L, AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (c.Mode == ConditionMode.If && b.ParamIndex.TryGetValue(c.Parameter, out int pi) && b.ParamTypes[pi] == AnimatorParameterType.Trigger)
                b.Values[pi] = 0;
        StartTransition(L, L.Index, t.To, t.Duration, t.Offset, t);
    }

    private static bool ConditionsHold(Bound b, AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (!b.ParamIndex.TryGetValue(c.Parameter, out int pi)) return false;
            float v = b.Values[pi];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-4f,
                ConditionMode.NotEqual => MathF.Abs(v - c.Threshold) >= 1e-4f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private static bool ExitReached(AnimatorTransition t, in Slot s)
    {
        if (s.State == null) return false;
        float e = t.ExitTime;
        if (MotionLoops(s.State.Motion) && e < 1f)
            return MathF.Floor(s.Time - e) > MathF.Floor(s.Prev - e);
        return s.Time >= e;
    }

    private void StartTransition(LayerRt L, int layer, AnimatorState dest, float duration, float offset, AnimatorTransition? t)
    {
        if (duration <= 0 || L.Current.State == null)
        {
            SwitchTo(L, layer, dest, offset, 0);
            return;
        }
        if (L.Next.State != null)
        {
            // Interrupted: fade from the pose on screen into the new destination.
            TakeSnapshot(L, duration);
            ExitState(L, ref L.Current, layer);
            ExitState(L, ref L.Next, layer);
            L.Next = default;
            L.Current = new Slot(dest, offset);
            EnterState(L, ref L.Current, layer);
            return;
        }
        L.Next = new Slot(dest, offset);
        L.FadeTime = 0;
        L.FadeDuration = duration;
        EnterState(L, ref L.Next, layer);
    }

    private void SwitchTo(LayerRt L, int layer, AnimatorState st, float normalizedTime, float blend)
    {
        if (blend > 0) TakeSnapshot(L, blend);
        if (L.Current.State != null) ExitState(L, ref L.Current, layer);
        if (L.Next.State != null) ExitState(L, ref L.Next, layer);
        L.Next = default;
        L.Current = new Slot(st, normalizedTime);
        EnterState(L, ref L.Current, layer);
    }

    private static void TakeSnapshot(LayerRt L, float duration)
    {
        if (!L.HasPose) return;
        Array.Copy(L.Pos, L.SPos, L.Pos.Length);
        Array.Copy(L.Rot, L.SRot, L.Rot.Length);
        Array.Copy(L.Scl, L.SScl, L.Scl.Length);
        Array.Copy(L.CPos, L.SCPos, L.CPos.Length);
        Array.Copy(L.CRot, L.SCRot, L.CRot.Length);
        Array.Copy(L.CScl, L.SCScl, L.CScl.Length);
        L.SnapActive = true;
        L.SnapElapsed = 0;
        L.SnapDuration = duration;
    }

    // ----- state hooks -----

    private void EnterState(LayerRt L, ref Slot s, int layer)
    {
        var st = s.State;
        if (st == null || st.Behaviours.Count == 0) return;
        var info = Info(s);
        for (int i = 0; i < st.Behaviours.Count; i++)
        {
            try { st.Behaviours[i].OnStateEnter(this, info, layer); }
            catch (Exception e) { HookError("OnStateEnter", st, e); }
        }
    }

    private void ExitState(LayerRt L, ref Slot s, int layer)
    {
        var st = s.State;
        if (st == null || st.Behaviours.Count == 0) return;
        var info = Info(s);
        for (int i = 0; i < st.Behaviours.Count; i++)
        {
            try { st.Behaviours[i].OnStateExit(this, info, layer); }
            catch (Exception e) { HookError("OnStateExit", st, e); }
        }
    }

    private void UpdateHooks(LayerRt L, in Slot s)
    {
        var st = s.State;
        if (st == null || st.Behaviours.Count == 0) return;
        var info = Info(s);
        for (int i = 0; i < st.Behaviours.Count; i++)
        {
            try { st.Behaviours[i].OnStateUpdate(this, info, L.Index); }
            catch (Exception e) { HookError("OnStateUpdate", st, e); }
        }
    }

    private void StateHooks(LayerRt L, in Slot s, bool ik)
    {
        var st = s.State;
        if (st == null || st.Behaviours.Count == 0) return;
        var info = Info(s);
        for (int i = 0; i < st.Behaviours.Count; i++)
        {
            try
            {
                if (ik) st.Behaviours[i].OnStateIK(this, info, L.Index);
                else st.Behaviours[i].OnStateMove(this, info, L.Index);
            }
            catch (Exception e) { HookError(ik ? "OnStateIK" : "OnStateMove", st, e); }
        }
    }

    private void HookError(string hook, AnimatorState st, Exception e)
    {
        Log.Error($"{hook} of state '{st.Name}' on '{SceneObject?.Name}' threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        Runtime.ReportHookError(e);
    }

    // ----- pose -----

    private void SampleLayer(Bound b, LayerRt L)
    {
        if (L.Current.State == null) return;
        int n = b.Joints.Length;
        bool baseLayer = L.Index == 0;
        if (!baseLayer && L.Weight <= 0 && !L.SnapActive) { L.HasPose = false; ClearCoverage(L); return; }
        Array.Clear(L.AccPos); Array.Clear(L.AccRot); Array.Clear(L.AccScl);
        Array.Clear(L.WPos); Array.Clear(L.WRot); Array.Clear(L.WScl);
        float ws = L.SnapActive && L.SnapDuration > 0 ? Mathx.Clamp01(1f - L.SnapElapsed / L.SnapDuration) : 0;
        float f = L.Next.State != null && L.FadeDuration > 0 ? Mathx.Clamp01(L.FadeTime / L.FadeDuration) : 0;
        float wc = (1 - ws) * (1 - f), wn = (1 - ws) * f;
        Contribute(b, L, L.Current.State.Motion, wc, 1 - f, L.Current.Time, L.Current.Time - L.Current.Prev, baseLayer);
        if (L.Next.State != null)
            Contribute(b, L, L.Next.State.Motion, wn, f, L.Next.Time, L.Next.Time - L.Next.Prev, baseLayer);
        if (ws > 0)
        {
            for (int j = 0; j < n; j++)
            {
                byte m = L.Mask[j];
                if (m == 0) continue;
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
                w = L.WPos[j]; L.CPos[j] = Mathx.Clamp01(w); if (w > 1e-5f) L.Pos[j] = L.AccPos[j] / w;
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
        if (Quaternion.Dot(acc, q) < 0) q = -q;
        acc += q * w;
    }

    private static Quaternion NormalizeOr(Quaternion q, Quaternion fallback)
    {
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
            if (root && rootW > 0 && clip.HasRootMotion && dNorm > 0)
            {
                float a0 = normTime - dNorm, a1 = normTime;
                if (!clip.Loop) { a0 = Mathx.Clamp01(a0); a1 = Mathx.Clamp01(a1); }
                float secs = (a1 - a0) * clip.Length;
                if (secs > 0)
                {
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
            int j = map[k];
            if (j < 0) continue;
            byte m = L.Mask[j];
            if (m == 0) continue;
            var tr = tracks[k];
            var mode = clip.InterpolationOf(tr);
            if (tr.Position.Length > 0 && (m & ChPos) != 0)
            {
                var v = AnimationClip.SampleVector(tr.Position, t, loop, mode);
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
            if ((c & ChPos) != 0 && t.LocalPosition != b.FinalPos[j]) t.LocalPosition = b.FinalPos[j];
            if ((c & ChRot) != 0 && t.LocalRotation != b.FinalRot[j]) t.LocalRotation = b.FinalRot[j];
            if ((c & ChScale) != 0 && t.LocalScale != b.FinalScl[j]) t.LocalScale = b.FinalScl[j];
        }
    }

    // ----- root motion -----

    private readonly List<IRootMotionReceiver> _receivers = new();

    private void RootMotion(Bound b, float deltaTime)
    {
        var root = Transform;
        if (b.RootDisp != Vector3.Zero) DeltaPosition = Vector3.Transform(b.RootDisp, root.Rotation);
        if (b.RootYaw != 0) DeltaRotation = Quaternion.CreateFromAxisAngle(root.Up, b.RootYaw * Mathx.Deg2Rad);
        Velocity = deltaTime > 0 ? DeltaPosition / deltaTime : Vector3.Zero;

        for (int li = 0; li < b.Layers.Length; li++)
        {
            StateHooks(b.Layers[li], b.Layers[li].Current, ik: false);
            StateHooks(b.Layers[li], b.Layers[li].Next, ik: false);
        }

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
            _receivers.Clear();
            return;
        }
        if (!ApplyRootMotion) return;
        if (DeltaPosition != Vector3.Zero) root.Position += DeltaPosition;
        if (b.RootYaw != 0) root.Rotation = DeltaRotation * root.Rotation;
    }
}
