namespace Mechshift.Engine;

/// <summary>
/// A set of scene objects with their components, timed sequences and per-scene worlds (physics, navigation,
/// lighting). Built by a builder registered in <see cref="SceneRegistry"/>; while it is being built it is not live
/// and no hooks run; when it goes live the creation hooks run in creation order.
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _all = new();
    // Looked up every frame (the drawing camera by every far-detail switch, the canvases by the pointer system):
    // kept apart so that a search does not walk every component of a big scene.
    private readonly List<Component> _cameras = new();
    private readonly List<Component> _canvases = new();
    // What drawing looks up every frame, kept apart so it does not walk every component of the scene.
    private readonly List<Component> _renderers = new();
    private readonly List<Component> _effects = new();
    private readonly List<Component> _lights = new();
    private readonly List<Component> _frame = new();
    private readonly List<Component> _physics = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _pendingCreate = new();
    private readonly List<object> _destroyQueue = new();

    [ThreadStatic] private static Scene? _building;

    public Scene(string name)
    {
        Name = name;
        Sequences = new SequenceRunner(this);
    }

    public string Name { get; }
    public bool IsLive { get; private set; }
    /// <summary>Animators registered with the animation system so far (their level-of-detail phases).</summary>
    internal int AnimatorSerial;
    public bool IsUnloaded { get; private set; }

    /// <summary>True once the scene has run a whole frame as the active scene (its first-frame set-up, frame and late
    /// hooks). A scene swapped in at the end of a frame has not: drawing it then would show it un-set-up.</summary>
    public bool ReadyToDraw { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    public IReadOnlyList<SceneObject> Objects => _objects;
    internal SequenceRunner Sequences { get; }

    /// <summary>The scene new objects go into: the one being built, else the active scene.</summary>
    public static Scene? Current => _building ?? Runtime.ActiveScene;

    /// <summary>Makes this the target of <c>new SceneObject(..)</c> until the returned handle is disposed.</summary>
    public BuildScope BeginBuild() => new(this);

    public readonly struct BuildScope : IDisposable
    {
        private readonly Scene? _previous;
        internal BuildScope(Scene s) { _previous = _building; _building = s; }
        public void Dispose() => _building = _previous;
    }

    // ----- membership -----

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal void RegisterObject(SceneObject o) => _objects.Add(o);
    internal void UnregisterObject(SceneObject o) { _objects.Remove(o); _roots.Remove(o); }

    internal void RegisterComponent(Component c, bool runCreate)
    {
        _all.Add(c);
        IndexOf(c)?.Add(c);
        c.Hooks = HookCache.For(c.GetType());
        // Masks, not HasFlag: code the runtime has not optimised yet boxes both sides of HasFlag.
        if ((c.Hooks & HookMask.Frame) != 0) _frame.Add(c);
        if ((c.Hooks & HookMask.PhysicsStep) != 0) _physics.Add(c);
        if ((c.Hooks & HookMask.LateFrame) != 0) _late.Add(c);
        ComponentAdded(c);
        if (!runCreate) return;
        if (!IsLive) { _pendingCreate.Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) CreateAndActivate(c);
    }

    internal void UnregisterComponent(Component c)
    {
        _all.Remove(c);
        IndexOf(c)?.Remove(c);
        _frame.Remove(c);
        _physics.Remove(c);
        _late.Remove(c);
        if (c.StartQueued) { _pendingStart.Remove(c); c.StartQueued = false; }
        ComponentRemoved(c);
    }

    /// <summary>Per-scene subsystems (physics, drawing lists) learn of components here.</summary>
    partial void ComponentAdded(Component c);
    partial void ComponentRemoved(Component c);

    private void CreateAndActivate(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            Safe(c, "OnCreate", static x => x.CallCreate());
            if (c.Removed || c.DestroyQueued) return;
        }
        if (c.Enabled && c.SceneObject.ActiveInHierarchy && !c.ActiveCalled)
        {
            c.ActiveCalled = true;
            Safe(c, "OnActivated", static x => x.CallActivated());
        }
        if (!c.Started && !c.StartQueued) { c.StartQueued = true; _pendingStart.Add(c); }
    }

    internal void ObjectActiveChanged(SceneObject o, bool active)
    {
        if (!IsLive) return;
        // Children are handled by their own notification.
        var snapshot = ListPool<Component>.Rent(o.Components);
        foreach (var c in snapshot)
        {
            if (c.Removed) continue;
            if (active) CreateAndActivate(c);
            else Deactivate(c);
        }
        ListPool<Component>.Return(snapshot);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!IsLive || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) CreateAndActivate(c);
        else Deactivate(c);
    }

    private void Deactivate(Component c)
    {
        if (c.ActiveCalled)
        {
            c.ActiveCalled = false;
            Safe(c, "OnDeactivated", static x => x.CallDeactivated());
        }
        if (!c.SceneObject.ActiveInHierarchy) Sequences.StopAllOf(c);
    }

    /// <summary>Runs the creation hooks of everything built so far; called when the scene goes live.</summary>
    internal void GoLive()
    {
        IsLive = true;
        var pending = _pendingCreate.ToArray();
        _pendingCreate.Clear();
        foreach (var c in pending)
            if (!c.Removed && c.SceneObject.ActiveInHierarchy) CreateAndActivate(c);
        OnWentLive();
    }

    partial void OnWentLive();

    // ----- frame phases (called by Runtime) -----

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = ListPool<Component>.Rent(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            c.StartQueued = false;
            if (c.Removed || c.Started) continue;
            if (!c.IsActiveAndEnabled) { continue; } // re-queued when activated
            c.Started = true;
            if ((c.Hooks & HookMask.Start) != 0) Safe(c, "OnStart", static x => x.CallStart());
        }
        ListPool<Component>.Return(batch);
    }

    internal void RunPhysicsHooks()
    {
        int n = _physics.Count;
        for (int i = 0; i < n && i < _physics.Count; i++)
        {
            var c = _physics[i];
            if (c.Started && c.IsActiveAndEnabled) Safe(c, "OnPhysicsStep", static x => x.CallPhysicsStep());
        }
    }

    internal void RunFrameHooks()
    {
        int n = _frame.Count;
        for (int i = 0; i < n && i < _frame.Count; i++)
        {
            var c = _frame[i];
            if (c.Started && !c.FrameIdle && c.IsActiveAndEnabled) Safe(c, "OnFrame", static x => x.CallFrame());
        }
    }

    internal void RunLateHooks()
    {
        int n = _late.Count;
        for (int i = 0; i < n && i < _late.Count; i++)
        {
            var c = _late[i];
            if (c.Started && c.IsActiveAndEnabled) Safe(c, "OnLateFrame", static x => x.CallLateFrame());
        }
    }

    // ----- destruction -----

    internal void QueueDestroy(SceneObject o)
    {
        o.DestroyQueued = true;
        _destroyQueue.Add(o);
    }

    internal void QueueDestroy(Component c)
    {
        c.DestroyQueued = true;
        _destroyQueue.Add(c);
    }

    internal void DestroyLater(SceneObject o, float seconds)
    {
        var holder = o.Components.Count > 0 ? o.Components[0] : o.AddComponent<DestroyTimer>();
        Sequences.Start(new Sequence(holder, Delay(o, seconds)) { IgnoreOwnerActivity = true });
        static System.Collections.IEnumerator Delay(SceneObject o, float s)
        {
            yield return Wait.Seconds(s);
            SceneObject.Destroy(o);
        }
    }

    /// <summary>Destroys everything queued this frame (and whatever their hooks queue in turn).</summary>
    internal void FlushDestroyed()
    {
        int guard = 0;
        while (_destroyQueue.Count > 0 && guard++ < 16)
        {
            var batch = ListPool<object>.Rent(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) DestroyNow(o);
                else if (item is Component c) DestroyComponentNow(c);
            }
            ListPool<object>.Return(batch);
        }
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Deactivate the whole subtree first, then tear down bottom-up.
        if (o.ActiveSelf && o.ActiveInHierarchy) o.SetActive(false);
        o.Transform.SetParent(null, false);
        TearDown(o);
    }

    private void TearDown(SceneObject o)
    {
        foreach (var ch in o.Transform.Children.ToArray()) TearDown(ch.SceneObject);
        foreach (var c in o.Components.ToArray()) DestroyComponentNow(c);
        o.IsDestroyed = true;
        o.Transform.DetachChildrenList();
        UnregisterObject(o);
        o.Scene = null;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Removed) return;
        if (c.ActiveCalled)
        {
            c.ActiveCalled = false;
            Safe(c, "OnDeactivated", static x => x.CallDeactivated());
        }
        Sequences.StopAllOf(c);
        c.Removed = true;
        if (c.Created) Safe(c, "OnDestroyed", static x => x.CallDestroyed());
        UnregisterComponent(c);
        c.SceneObject.RemoveComponentInternal(c);
    }

    /// <summary>Destroys every object (used when the scene is replaced).</summary>
    internal void Unload()
    {
        foreach (var r in _roots.ToArray()) QueueDestroy(r);
        FlushDestroyed();
        IsUnloaded = true;
        IsLive = false;
        OnUnloaded();
    }

    partial void OnUnloaded();

    // ----- look-ups -----

    public SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (var o in _objects)
            if (o.Name == name && !o.DestroyQueued && (includeInactive || o.ActiveInHierarchy)) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.Tag == tag && o.ActiveInHierarchy && !o.DestroyQueued) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Adds the active objects with <paramref name="tag"/> to <paramref name="into"/> (cleared first), in
    /// creation order: for a search made every frame.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        foreach (var o in _objects)
            if (o.Tag == tag && o.ActiveInHierarchy && !o.DestroyQueued) into.Add(o);
    }

    // Each index keeps its components in creation order, as the whole list does, so a search finds the same ones in
    // the same order either way.
    private List<Component>? IndexOf(Component c) => c switch
    {
        Camera => _cameras,
        UICanvas => _canvases,
        MeshRenderer => _renderers,
        ParticleEffect => _effects,
        SceneLighting => _lights,
        _ => null,
    };

    private List<Component> Searched<T>() =>
        typeof(T) == typeof(Camera) ? _cameras :
        typeof(T) == typeof(UICanvas) ? _canvases :
        typeof(T) == typeof(MeshRenderer) ? _renderers :
        typeof(T) == typeof(ParticleEffect) ? _effects :
        typeof(T) == typeof(SceneLighting) ? _lights : _all;

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in Searched<T>())
            if (c is T t && !c.Removed && (includeInactive || c.IsActiveAndEnabled)) return t;
        return null;
    }

    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var c in Searched<T>())
            if (c is T t && !c.Removed && (includeInactive || c.IsActiveAndEnabled)) into.Add(t);
    }

    /// <summary>Every component of the scene, in creation order (for drawing and tools).</summary>
    public IReadOnlyList<Component> AllComponents => _all;

    internal static void Safe(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e)
        {
            Log.Error($"{hook} of {c.GetType().Name} on '{c.SceneObject?.Name}' threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            Runtime.ReportHookError(e);
        }
    }

    public override string ToString() => Name;
}

/// <summary>Holder used when a delayed destroy targets an object without components.</summary>
internal sealed class DestroyTimer : Component { }

internal static class HookCache
{
    private static readonly Dictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var m)) return m;
            m = HookMask.None;
            if (Overrides(t, "OnFrame")) m |= HookMask.Frame;
            if (Overrides(t, "OnPhysicsStep")) m |= HookMask.PhysicsStep;
            if (Overrides(t, "OnLateFrame")) m |= HookMask.LateFrame;
            if (Overrides(t, "OnStart")) m |= HookMask.Start;
            Cache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var mi = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
                                   System.Reflection.BindingFlags.Public);
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}

public sealed partial class Scene
{
    /// <summary>Advances the per-scene worlds by one physics step (called by the frame loop after the step hooks).</summary>
    internal void StepWorlds(float dt) => StepPhysics(dt);

    partial void StepPhysics(float dt);
}
