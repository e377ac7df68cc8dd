using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// A node of a scene: a name, a tag, a physics layer (0–31), a transform, components, an own active flag.
/// Created with <c>new SceneObject(name)</c> into the scene being built or the active scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Creates an object at the root of <paramref name="scene"/> (default: the scene being built, else the active scene).</summary>
    public SceneObject(string name = "Object", Scene? scene = null, Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        var target = parent?.SceneObject.Scene ?? scene ?? Scene.Current;
        if (target == null) throw new InvalidOperationException("No scene to create the object in.");
        Scene = target;
        target.RegisterObject(this);
        if (parent != null)
        {
            Transform.SetParent(parent, false);
        }
        else
        {
            target.AddRoot(this);
            _activeInHierarchy = _activeSelf;
        }
    }

    public SceneObject(string name, Transform parent) : this(name, null, parent) { }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;

    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layer must be 0..31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Arbitrary payload for the drawing side (the App keeps its own per-object data here).</summary>
    public object? UserData { get; set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        UpdateHierarchyActive();
    }

    internal void OnParentChanged()
    {
        if (Scene != null && Transform.Parent == null && !Scene.Roots.Contains(this)) Scene.AddRoot(this);
        else if (Transform.Parent != null) Scene?.RemoveRoot(this);
        if (Transform.Parent != null && Transform.Parent.SceneObject.Scene != Scene)
            MoveToScene(Transform.Parent.SceneObject.Scene!);
        UpdateHierarchyActive();
    }

    internal void MoveToScene(Scene target)
    {
        var old = Scene;
        if (old == target) return;
        old?.UnregisterObject(this);
        Scene = target;
        target.RegisterObject(this);
        foreach (var c in _components) { old?.UnregisterComponent(c); target.RegisterComponent(c, runCreate: false); }
        foreach (var ch in Transform.Children) ch.SceneObject.MoveToScene(target);
    }

    private void UpdateHierarchyActive()
    {
        bool now = _activeSelf && (Transform.Parent?.SceneObject._activeInHierarchy ?? true);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        Scene?.ObjectActiveChanged(this, now);
        if (Transform.Children.Count == 0) return;
        var children = ListPool<Transform>.Rent(Transform.Children);
        foreach (var ch in children) ch.SceneObject.UpdateHierarchyActive();
        ListPool<Transform>.Return(children);
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.SceneObject != null) throw new InvalidOperationException("Component already belongs to an object.");
        c.SceneObject = this;
        _components.Add(c);
        Scene?.RegisterComponent(c, runCreate: true);
        return c;
    }

    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        c.SceneObject = this;
        setup(c);
        c.SceneObject = null!;
        return (T)AddComponent(c);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Removed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Removed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index: enumerating the read-only list would allocate an enumerator per object visited.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Finds a child object by slash path.</summary>
    public SceneObject? FindChild(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>Finds a descendant object by name at any depth.</summary>
    public SceneObject? FindDeep(string name) => Transform.FindDeep(name)?.SceneObject;

    // ----- statics in the spirit of the engine -----

    /// <summary>Destroys the object (with its children) at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.Scene?.QueueDestroy(obj);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.Removed || c.DestroyQueued) return;
        c.SceneObject.Scene?.QueueDestroy(c);
    }

    /// <summary>Destroys after <paramref name="seconds"/> of scaled time.</summary>
    public static void Destroy(SceneObject? obj, float seconds)
    {
        if (obj?.Scene == null) return;
        obj.Scene.DestroyLater(obj, seconds);
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Transform.Parent != null) Transform.SetParent(null, true);
        Runtime.MakePersistent(this);
    }

    /// <summary>The first active object with this name in the active scene or among the survivors.</summary>
    public static SceneObject? Find(string name) => Runtime.Find(name);

    public static SceneObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);

    /// <summary>Copies <paramref name="original"/> with its children and fresh components (see <see cref="Cloner"/>).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Cloner.Clone(original, parent, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(original, parent, position, rotation);

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = template.Build(parent);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o;
    }

    public override string ToString() => Name;
}

/// <summary>A recipe for a scene object: a builder function run by <c>Instantiate</c> in the current scene.</summary>
public sealed class Template
{
    private readonly Func<Transform?, SceneObject> _build;
    public Template(string name, Func<Transform?, SceneObject> build) { Name = name; _build = build; }
    public string Name { get; }
    public SceneObject Build(Transform? parent = null) => _build(parent);
    public override string ToString() => Name;
}
