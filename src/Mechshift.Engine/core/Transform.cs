/*
 * Keeps a tree of transforms in which only the local position, rotation and scale are stored as
 * truth. Writes go through the local setters, which mark the transform dirty and pass the mark
 * down to its children. Reading a world value calls Refresh, which rebuilds the cached matrix and
 * rotation from the parent's, so the work climbs only as far as the dirty ancestors. World setters
 * convert their value into the parent's space and then write the local one. SetParent keeps both
 * ends of the parent-child link in step and refuses cycles.
 */
using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived and cached;
/// setting any local value marks this transform and its descendants dirty.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// Held apart from the matrix because scale is mixed into the matrix, while this stays a pure
    /// rotation.
    /// </summary>
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Invariant: once this is true, the descendants are dirty too. MarkDirty relies on that to
    /// stop early.
    /// </summary>
    private bool _dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root => _parent == null ? this : _parent.Root;

    /// <summary>Bumped whenever the world matrix may have changed; lets drawing and physics skip unchanged objects.</summary>
    public int Version { get; private set; }

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                var pw = _parent.LocalToWorld;
                // Under a parent that only moves (a scene's group objects), no inverse is needed.
                if (pw.M11 == 1 && pw.M22 == 1 && pw.M33 == 1 && pw.M12 == 0 && pw.M13 == 0 && pw.M21 == 0 &&
                    pw.M23 == 0 && pw.M31 == 0 && pw.M32 == 0)
                    LocalPosition = value - pw.Translation;
                else
                {
                    Matrix4x4.Invert(pw, out var inv);
                    LocalPosition = Vector3.Transform(value, inv);
                }
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent * local, so the local part is the parent's inverse times
            // the wanted value, in that order.
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>World Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies axis by axis and ignores rotations: (2,1,1) under a parent of (3,1,1)
            // gives (6,1,1). With rotated, unevenly scaled ancestors this is only an
            // approximation.
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Mathx.Forward, Rotation);
        set => Rotation = Mathx.LookRotation(value, Mathx.Up);
    }

    public Vector3 Right => Vector3.Transform(Mathx.Right, Rotation);
    public Vector3 Up => Vector3.Transform(Mathx.Up, Rotation);

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>
    /// Uses the rotation alone, so length is kept; TransformVector also applies scale. Neither adds
    /// the translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, in local space by default (applied after the current rotation).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Mathx.Euler(eulerDegrees);
        // The left factor is applied last, about world axes; the right factor below turns about
        // the object's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        // Swings the offset from the point, then adds the point back: (3,0,0) turned 180 degrees
        // about a vertical axis through (1,0,0) lands on (-1,0,0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Mathx.Up);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays
        // as it was.
        if (d.LengthSquared() > 1e-12f) Rotation = Mathx.LookRotation(d, up);
    }

    /// <summary>Re-parents; by default keeps the world position, rotation and (approximately) scale.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        // Starts at the new parent itself, so parenting to oneself is refused too. A cycle would
        // make Root and the dirty and refresh recursion endless.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before the links change, since these getters work through the old parent.
        if (keepWorld) { wp = Position; wr = Rotation; ws = LossyScale; }
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        // Runs with the new links in place but before the kept world pose is written back.
        SceneObject.OnParentChanged();
        if (keepWorld)
        {
            Position = wp;
            Rotation = wr;
            // Divides out the new parent's scale: a world scale of 6 under a parent of 3 becomes a
            // local 2.
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Needed when keepWorld is false: no setter has run, yet the new parent changes the world
        // values.
        MarkDirty();
    }

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, which avoids an infinite or NaN scale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    /// <summary>Finds a descendant by a slash-separated path of child names ("Arm/Hand").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first child with the name and never backtracks, so a later sibling of the
            // same name is not searched.
            foreach (var c in t._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            // Searches this child's whole subtree before the next sibling, so a deep match can win
            // over a later direct child.
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? -1;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The index applies to the list after removal: moving A to 1 in A, B, C gives B, A, C.
        // Clamping sends int.MaxValue to the end.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Empties only this list; the children's own parent references are left as they are.
    /// </summary>
    internal void DetachChildrenList() => _children.Clear();

    private void MarkDirty()
    {
        // Descendants are already dirty, so the walk down can be skipped.
        if (_dirty) { Version++; return; }
        _dirty = true;
        Version++;
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Row vectors apply the leftmost matrix first: scale, rotate, then move. Point (1,0,0)
        // with scale 2, no rotation and position (5,0,0) becomes (7,0,0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes the parent first, so a clean transform has
            // clean ancestors, as MarkDirty's early exit requires.
            _world = local * _parent.LocalToWorld;
            // Quaternions compose in the opposite order to the matrices above. Normalizing stops
            // rounding errors from building up down the chain.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
