/*
 * Prepares an animator's runtime state and runs its per-frame evaluation. Bind turns the
 * controller into one Bound the first time it is needed: joints, rest pose, parameter values and a
 * LayerRt per layer, which Restart then puts into their default states. Update advances the
 * layers, samples them, writes the pose, applies root motion and IK, and dispatches events last.
 * These steps share the Bound's arrays, which are indexed by joint, parameter or layer number, so
 * the numbering fixed in Bind must hold for as long as that Bound is used.
 */
using System.Numerics;

namespace Mechshift.Engine;

public sealed partial class Animator
{
    /// <summary>
    /// Bits of a per-joint channel mask; a track with position and rotation keys but no scale keys
    /// gives 1 | 2 = 3.
    /// </summary>
    private const byte ChPos = 1, ChRot = 2, ChScale = 4;

    /// <summary>
    /// A mutable value type: change it through a ref, as a copy would leave the layer untouched. A
    /// default slot has a null State and plays nothing.
    /// </summary>
    private struct Slot
    {
        public AnimatorState? State;
        /// <summary>Unbounded normalised time.</summary>
        public float Time;
        /// <summary>
        /// Time before the last advance. Events fire in the window after Prev up to and including
        /// Time, so a new slot, where both are equal, queues nothing until it moves.
        /// </summary>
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

    /// <summary>
    /// Every array here has one entry per joint of the owning Bound and is allocated once at bind,
    /// so it fits only that Bound's joint numbering.
    /// </summary>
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
        /// <summary>
        /// Channel bits this layer may drive per joint; 0 where its clips have no keys for the
        /// joint or the layer's mask leaves it out.
        /// </summary>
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
        /// <summary>
        /// Maps each clip's track number to a joint number, or -1 when the model lacks the joint.
        /// Keyed by instance, so two clips never share a map through equality.
        /// </summary>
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
        // The cached Bound is returned even if _controller has changed since; a new controller
        // takes effect only once _b is null again.
        if (_b != null) return _b;
        // Nothing is cached here, so a later call tries again once both are present.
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
                    // "." means the animator's own transform, a name with a slash is looked up as
                    // a path, and a plain name is searched for at any depth.
                    var t = tr.Joint == "." ? Transform : tr.Joint.Contains('/') ? Transform.Find(tr.Joint) : Transform.FindDeep(tr.Joint);
                    j = -1;
                    if (t != null)
                    {
                        // Two spellings, such as "Hand" and "Arm/Hand", can find the same
                        // transform; they must share one number or the joint would be posed twice.
                        j = joints.IndexOf(t);
                        if (j < 0) { j = joints.Count; joints.Add(t); channels.Add(0); }
                    }
                    // Failures are stored as -1 too, so a missing joint is searched for once, not
                    // once per clip.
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
            // The rest pose is whatever the joints hold at this moment, so it has to be read
            // before any animated pose is written to them.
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
            // Round takes halves to the even number: an Int default of 2.5 starts as 2.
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
                    // Every clip of a state must also come from AllClips, or this lookup throws.
                    var map = b.ClipJoints[clip];
                    for (int k = 0; k < map.Length; k++)
                    {
                        int j = map[k];
                        if (j < 0) continue;
                        // The mask is matched against the transform's own name, not the track's
                        // joint string; a null mask admits every joint.
                        if (data.Mask != null && !data.Mask.Contains(b.Joints[j].Name)) continue;
                        L.Mask[j] |= TrackChannels(clip.Tracks[k]);
                    }
                }
            b.Layers[li] = L;
        }
        BindBones(b);
        // Set before Restart, so a call to Bind made while states are being entered gets this
        // instance instead of binding again.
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
        // Events queued by the earlier playback are dropped, or they would fire after the restart.
        b.Pending.Clear();
        for (int li = 0; li < b.Layers.Length; li++)
        {
            var L = b.Layers[li];
            L.Current = default;
            L.Next = default;
            L.SnapActive = false;
            L.HasPose = false;
            L.Weight = L.Data.Weight;
            // A layer without a default state stays empty, with its weight already reset.
            if (L.Data.DefaultState == null) continue;
            L.Current = new Slot(L.Data.DefaultState, 0);
            EnterState(ref L.Current, li);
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
        // Cleared before the null check, so an animator that cannot bind reports no motion instead
        // of the last frame's.
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        Velocity = Vector3.Zero;
        if (b == null) return;
        // A negative or NaN step becomes 0 and the frame is still sampled and posed.
        if (deltaTime < 0 || float.IsNaN(deltaTime)) deltaTime = 0;
        // Only the layers get the scaled step: with Speed 2 and 0.02 s they advance 0.04 s, while
        // RootMotion receives 0.02. A negative Speed holds them still.
        float dt = deltaTime * MathF.Max(0, Speed);
        // The event receivers follow the object's components as they change (a component removed at start-up),
        // not at the first event after the change, which may come in the middle of a fight.
        if (b.TargetsForComponents != SceneObject.Components.Count) ResolveAllTargets(b);

        for (int li = 0; li < b.Layers.Length; li++) UpdateLayer(b, b.Layers[li], dt);

        // Root movement starts from zero for each sampling pass, so nothing carries over from the
        // previous frame.
        b.RootDisp = Vector3.Zero;
        b.RootYaw = 0;
        for (int li = 0; li < b.Layers.Length; li++) SampleLayer(b, b.Layers[li]);
        WritePose(b);
        RootMotion(b, deltaTime);
        // IK reads joint world positions and aims at world-space goals, so it needs the written
        // pose, and moving the object afterwards would pull the limbs off their goals.
        InverseKinematics(b);
        // Handlers run last and see the finished pose, IK included.
        DispatchEvents(b);
    }
}
