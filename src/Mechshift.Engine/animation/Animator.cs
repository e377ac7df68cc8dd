using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the joints under its object: keeps the parameters, runs each layer's
/// state machine, blends the pose, hands out root motion, runs the IK pass and fires clip events. Evaluated once a
/// frame by <see cref="AnimationSystem"/> (after the frame hooks, before late hooks); <see cref="Update"/> steps it
/// by hand. Times are seconds; normalised times count passes of a state (1 = one pass).
/// </summary>
public sealed partial class Animator : Behaviour
{
    private AnimatorController? _controller;
    private Bound? _b;

    /// <summary>The controller to play; setting it rebinds the joints and restarts every layer.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _b = null;
            _everyFrameFor = -1;
        }
    }

    /// <summary>Playback speed of every state (1 = normal; 0 holds the pose).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Move the object by the clips' root motion when no component takes it (see <see cref="IRootMotionReceiver"/>).</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Advance by real time, unaffected by the time scale (menus and selection screens).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Never skipped by the animation system's level of detail, however far or hidden.</summary>
    public bool EveryFrame { get; set; }

    /// <summary>Radius of the sphere (centred 1 unit above the object) that the level of detail tests against the
    /// camera's view.</summary>
    public float LodRadius { get; set; } = 3f;

    // Level-of-detail state, kept by the animation system.
    internal int LodPhase;
    internal float LodPendingTime;
    internal bool LodEvaluated;
    private int _everyFrameFor = -1;
    private bool _everyFrame;

    /// <summary>Whether this animator must be evaluated every frame: it moves its object (root motion applied or
    /// handed to a component), runs an IK pass, plays on real time, or is marked <see cref="EveryFrame"/>.</summary>
    internal bool NeedsEveryFrame()
    {
        if (EveryFrame || ApplyRootMotion || UseUnscaledTime) return true;
        var comps = SceneObject.Components;
        if (_everyFrameFor != comps.Count)
        {
            _everyFrameFor = comps.Count;
            _everyFrame = false;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IRootMotionReceiver) { _everyFrame = true; break; }
            if (_controller != null)
                foreach (var layer in _controller.Layers)
                    if (layer.IKPass) { _everyFrame = true; break; }
        }
        return _everyFrame;
    }

    /// <summary>World-space displacement of the root in the last evaluation.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>World-space rotation of the root in the last evaluation (new = DeltaRotation × old).</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Joint names of the humanoid bones; defaults to the shared rig names.</summary>
    public IReadOnlyDictionary<HumanBone, string> BoneNames { get; set; } = DefaultBoneNames;

    // Familiar lower-case spellings, for game code written against them.
    public float speed { get => Speed; set => Speed = value; }
    public bool applyRootMotion { get => ApplyRootMotion; set => ApplyRootMotion = value; }
    public Vector3 deltaPosition => DeltaPosition;
    public Quaternion deltaRotation => DeltaRotation;
    public bool enabled { get => Enabled; set => Enabled = value; }

    /// <summary>Root displacement of the last evaluation divided by its frame time (units per second).</summary>
    public Vector3 Velocity { get; private set; }

    public int LayerCount => _controller?.Layers.Count ?? 0;

    /// <summary>Number of clip joints found under the object (for checks and tools).</summary>
    public int BoundJointCount => Bind()?.Joints.Length ?? 0;

    public static readonly IReadOnlyDictionary<HumanBone, string> DefaultBoneNames = new Dictionary<HumanBone, string>
    {
        [HumanBone.Hips] = "Hips", [HumanBone.Spine] = "Spine", [HumanBone.MiddleSpine] = "Spine1",
        [HumanBone.Chest] = "Chest", [HumanBone.Neck] = "Neck", [HumanBone.Head] = "Head",
        [HumanBone.LeftShoulder] = "Shoulder.L", [HumanBone.LeftUpperArm] = "UpperArm.L",
        [HumanBone.LeftLowerArm] = "LowerArm.L", [HumanBone.LeftHand] = "Hand.L",
        [HumanBone.RightShoulder] = "Shoulder.R", [HumanBone.RightUpperArm] = "UpperArm.R",
        [HumanBone.RightLowerArm] = "LowerArm.R", [HumanBone.RightHand] = "Hand.R",
        [HumanBone.LeftUpperLeg] = "UpperLeg.L", [HumanBone.LeftLowerLeg] = "LowerLeg.L", [HumanBone.LeftFoot] = "Foot.L",
        [HumanBone.RightUpperLeg] = "UpperLeg.R", [HumanBone.RightLowerLeg] = "LowerLeg.R", [HumanBone.RightFoot] = "Foot.R",
    };

    protected override void OnCreate() => AnimationSystem.Ensure();
    /// <summary>Keep states, times and parameters while the object is inactive; by default a reactivated animator
    /// starts over from its default states and parameter values.</summary>
    public bool KeepStateOnDisable { get; set; }

    protected override void OnActivated()
    {
        AnimationSystem.Ensure().Register(this);
        if (_b != null && !KeepStateOnDisable) Restart(_b);
    }
    protected override void OnDeactivated() => Runtime.GetSystem<AnimationSystem>()?.Unregister(this);
    protected override void OnDestroyed() => Runtime.GetSystem<AnimationSystem>()?.Unregister(this);

    protected override void OnCloned(Component original)
    {
        // The copy binds its own joints and starts its own layers.
        _b = null;
    }

    /// <summary>Finds the joints again (after the model under the object was rebuilt); layers restart.</summary>
    public void Rebind() => _b = null;

    // ----- parameters -----

    private int Param(string name, AnimatorParameterType? expect)
    {
        var b = Bind();
        if (b == null) return -1;
        if (!b.ParamIndex.TryGetValue(name, out int i))
        {
            WarnOnce(b, "param:" + name, $"Animator on '{SceneObject.Name}': parameter '{name}' does not exist in '{_controller!.Name}'.");
            return -1;
        }
        if (expect.HasValue && b.ParamTypes[i] != expect.Value &&
            !(expect == AnimatorParameterType.Bool && b.ParamTypes[i] == AnimatorParameterType.Trigger))
        {
            WarnOnce(b, "type:" + name, $"Animator on '{SceneObject.Name}': parameter '{name}' is a {b.ParamTypes[i]}, not a {expect}.");
            return -1;
        }
        return i;
    }

    public bool HasParameter(string name) => Bind()?.ParamIndex.ContainsKey(name) ?? false;

    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i < 0) return;
        _b!.Values[i] = value;
        _b.Velocities[i] = 0;
    }

    /// <summary>Moves the float toward <paramref name="value"/> with a critically damped spring of
    /// <paramref name="dampTime"/> seconds, over <paramref name="deltaTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i < 0) return;
        var b = _b!;
        if (dampTime <= 0 || deltaTime <= 0)
        {
            if (dampTime <= 0) { b.Values[i] = value; b.Velocities[i] = 0; }
            return;
        }
        float v = b.Velocities[i];
        b.Values[i] = Mathx.SmoothDamp(b.Values[i], value, ref v, dampTime, deltaTime);
        b.Velocities[i] = v;
    }

    public float GetFloat(string name)
    {
        int i = Param(name, AnimatorParameterType.Float);
        return i < 0 ? 0 : _b!.Values[i];
    }

    public void SetBool(string name, bool value)
    {
        int i = Param(name, AnimatorParameterType.Bool);
        if (i >= 0) _b!.Values[i] = value ? 1 : 0;
    }

    public bool GetBool(string name)
    {
        int i = Param(name, AnimatorParameterType.Bool);
        return i >= 0 && _b!.Values[i] != 0;
    }

    public void SetInteger(string name, int value)
    {
        int i = Param(name, AnimatorParameterType.Int);
        if (i >= 0) _b!.Values[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Param(name, AnimatorParameterType.Int);
        return i < 0 ? 0 : (int)_b!.Values[i];
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken or it is reset.</summary>
    public void SetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _b!.Values[i] = 1;
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _b!.Values[i] = 0;
    }

    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        return i >= 0 && _b!.Values[i] != 0;
    }

    // ----- layers and states -----

    public float GetLayerWeight(int layer)
    {
        var b = Bind();
        return b == null || (uint)layer >= (uint)b.Layers.Length ? 0 : b.Layers[layer].Weight;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        var b = Bind();
        if (b != null && (uint)layer < (uint)b.Layers.Length) b.Layers[layer].Weight = Mathx.Clamp01(weight);
    }

    public int GetLayerIndex(string layerName)
    {
        if (_controller == null) return -1;
        for (int i = 0; i < _controller.Layers.Count; i++) if (_controller.Layers[i].Name == layerName) return i;
        return -1;
    }

    /// <summary>The state a layer plays (the source, while a transition runs).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        var b = Bind();
        if (b == null || (uint)layer >= (uint)b.Layers.Length) return default;
        return Info(b.Layers[layer].Current);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => GetCurrentStateInfo(layer);

    /// <summary>The destination of the running transition; invalid when none runs.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0)
    {
        var b = Bind();
        if (b == null || (uint)layer >= (uint)b.Layers.Length) return default;
        return Info(b.Layers[layer].Next);
    }

    public bool IsInTransition(int layer = 0)
    {
        var b = Bind();
        return b != null && (uint)layer < (uint)b.Layers.Length && b.Layers[layer].Next.State != null;
    }

    public bool HasState(int layer, string stateName) =>
        _controller != null && (uint)layer < (uint)_controller.Layers.Count && _controller.Layers[layer].FindState(stateName) != null;

    /// <summary>
    /// Starts a state at once. Without <paramref name="normalizedTime"/>, a state that is already playing goes on
    /// where it is (so asking for the current state every frame does not freeze it); with it, the state (re)starts
    /// there. A layer's <see cref="AnimatorLayer.PlayBlend"/> smooths the pose change; the state switches at once.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        var b = Bind();
        if (b == null) return;
        if ((uint)layer >= (uint)b.Layers.Length)
        {
            WarnOnce(b, "layer:" + layer, $"Animator on '{SceneObject.Name}': no layer {layer}.");
            return;
        }
        var L = b.Layers[layer];
        var st = L.Data.FindState(stateName);
        if (st == null)
        {
            WarnOnce(b, "state:" + stateName, $"Animator on '{SceneObject.Name}': state '{stateName}' could not be found.");
            return;
        }
        bool keep = float.IsNegativeInfinity(normalizedTime);
        if (keep && L.Next.State == null && L.Current.State == st) return;
        if (keep && L.Next.State == st)
        {
            // Finish the running transition into the state at once.
            ExitState(ref L.Current, layer);
            L.Current = L.Next;
            L.Next = default;
            return;
        }
        float t = keep ? 0 : normalizedTime;
        SwitchTo(L, layer, st, t, L.Data.PlayBlend);
    }

    /// <summary>Blends into a state over <paramref name="duration"/> seconds, starting it at <paramref name="normalizedTime"/>.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0)
    {
        var b = Bind();
        if (b == null || (uint)layer >= (uint)b.Layers.Length) return;
        var L = b.Layers[layer];
        var st = L.Data.FindState(stateName);
        if (st == null)
        {
            WarnOnce(b, "state:" + stateName, $"Animator on '{SceneObject.Name}': state '{stateName}' could not be found.");
            return;
        }
        StartTransition(L, layer, st, duration, normalizedTime);
    }

    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = 0, float normalizedTime = 0) =>
        CrossFade(stateName, seconds, layer, normalizedTime);

    private static void WarnOnce(Bound b, string key, string text)
    {
        if (b.Warned.Add(key)) Log.Warning(text);
    }

    public override string ToString() => $"{(SceneObject != null ? SceneObject.Name : "?")} (Animator {_controller?.Name})";
}
