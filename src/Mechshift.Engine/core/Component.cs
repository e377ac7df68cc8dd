using System.Collections;

namespace Mechshift.Engine;

/// <summary>
/// A part of a scene object's behaviour or data. The scene calls the hooks below, always on the main thread:
/// <list type="bullet">
/// <item><c>OnCreate</c>: once, when the component first exists on an object active in a live scene.</item>
/// <item><c>OnActivated</c> / <c>OnDeactivated</c>: whenever it becomes (in)active: its own flag and its object's.</item>
/// <item><c>OnStart</c>: once, at the start of the first frame after creation in which it is active.</item>
/// <item><c>OnPhysicsStep</c>: each fixed physics step (before the world steps), <c>OnFrame</c> each frame,
/// then timed sequences advance, then <c>OnLateFrame</c>.</item>
/// <item><c>OnDestroyed</c>: once, at the end of the frame in which its object (or it) was destroyed.</item>
/// </list>
/// A hook that throws is logged with the object and component type; the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    /// <summary>In its scene's list of components waiting for their start (a flag, not a search of that list: a
    /// pool of hundreds made in one frame would otherwise cost the square of its size).</summary>
    internal bool StartQueued;
    internal bool ActiveCalled;
    internal bool DestroyQueued;
    internal bool Removed;
    internal HookMask Hooks;
    internal bool FrameIdle;

    /// <summary>While true the frame loop does not call <see cref="OnFrame"/>: for a component that has nothing to do
    /// until something wakes it (an effect showing nothing), cheaper than returning at once for a crowd of them.</summary>
    protected bool SkipFrames { get => FrameIdle; set => FrameIdle = value; }

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    /// <summary>False once destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsAlive => !Removed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.Scene?.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Removed && SceneObject != null && SceneObject.ActiveInHierarchy;

    protected virtual void OnCreate() { }
    internal void CallCreate() => OnCreate();
    protected virtual void OnActivated() { }
    internal void CallActivated() => OnActivated();
    protected virtual void OnDeactivated() { }
    internal void CallDeactivated() => OnDeactivated();
    protected virtual void OnStart() { }
    internal void CallStart() => OnStart();
    protected virtual void OnFrame() { }
    internal void CallFrame() => OnFrame();
    protected virtual void OnPhysicsStep() { }
    internal void CallPhysicsStep() => OnPhysicsStep();
    protected virtual void OnLateFrame() { }
    internal void CallLateFrame() => OnLateFrame();
    protected virtual void OnDestroyed() { }
    internal void CallDestroyed() => OnDestroyed();

    /// <summary>Called on the copy after <see cref="SceneObject.Instantiate(SceneObject, Transform)"/> copied the fields;
    /// references inside the copied hierarchy are already remapped.</summary>
    protected virtual void OnCloned(Component original) { }
    internal void CallCloned(Component original) => OnCloned(original);

    // ----- contacts (raised by the physics layer) -----
    public virtual void OnTriggerBegin(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerEnd(Collider other) { }
    public virtual void OnCollisionBegin(Collision collision) { }
    public virtual void OnCollisionEnd(Collision collision) { }

    // ----- animation -----
    /// <summary>Called by an animation controller after its pose for this frame; <paramref name="layer"/> is the layer index.</summary>
    public virtual void OnAnimatorIK(int layer) { }

    // ----- look-ups -----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    // ----- timed sequences -----
    /// <summary>Starts a timed sequence; runs at once up to its first wait. It ends when this component's object is
    /// deactivated or destroyed, or the component is destroyed.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        var scene = SceneObject.Scene ?? throw new InvalidOperationException("Object is not in a scene.");
        var s = new Sequence(this, routine);
        if (!SceneObject.ActiveInHierarchy || Removed)
        {
            Log.Warning($"Sequence not started: '{SceneObject.Name}' is inactive ({GetType().Name}).");
            s.Finished = true;
            return s;
        }
        scene.Sequences.Start(s);
        return s;
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence != null) sequence.Stop();
    }

    public void StopAllSequences() => SceneObject.Scene?.Sequences.StopAllOf(this);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled time.</summary>
    public Sequence Invoke(Action action, float seconds)
    {
        return StartSequence(Delayed(action, seconds));
        static IEnumerator Delayed(Action a, float s)
        {
            yield return Wait.Seconds(s);
            a();
        }
    }

    public override string ToString() => $"{(SceneObject != null ? SceneObject.Name : "?")} ({GetType().Name})";
}

/// <summary>A component written by the game: behaviour with an enabled flag (the flag itself lives on <see cref="Component"/>).</summary>
public abstract class Behaviour : Component
{
}

[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    PhysicsStep = 2,
    LateFrame = 4,
    Start = 8,
}
