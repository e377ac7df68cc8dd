using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// Base of every collider. A collider belongs to the nearest <see cref="RigidBody"/> on its own object or above it;
/// without one it is static level geometry. Sizes are in world units, scaled by the object's scale.
/// </summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger reports overlaps (<see cref="Component.OnTriggerBegin"/> …) and never pushes.</summary>
    public bool IsTrigger;

    /// <summary>Friction against other colliders (the larger of the two values is used).</summary>
    public float Friction = 0.4f;

    /// <summary>Bounciness, 0..1.</summary>
    public float Bounciness;

    // ----- state kept by the physics world -----
    internal int Id;
    internal RigidBody? Owner;
    internal Transform? CachedParent;
    internal bool OwnerKnown;
    internal Jitter2.Dynamics.RigidBody? Host;
    internal bool HostIsOwn; // static collider with a body of its own
    internal List<Jitter2.Collision.Shapes.RigidBodyShape>? Shapes;
    internal Jitter2.Collision.Shapes.RigidBodyShape? Spare; // the single shape kept while its body is parked
    internal bool ShapeDirty = true;
    internal int PoseVersion = -1;
    internal Matrix4x4 LocalPose = Matrix4x4.Identity;
    internal int ContactCount;
    internal bool AttachedAsTrigger; // IsTrigger when the shapes were made; a change re-attaches them

    /// <summary>The rigid body this collider moves with (null for static colliders).</summary>
    public RigidBody? AttachedRigidBody => Owner != null && Owner.IsAlive ? Owner : SceneObject?.GetComponentInParent<RigidBody>();

    /// <summary>Marks the shape for rebuilding at the next physics step (after a size change).</summary>
    protected void Changed() => ShapeDirty = true;

    /// <summary>World-space axis-aligned bounds, from the collider's own data (valid before the first step too).</summary>
    public abstract void GetWorldBounds(out Vector3 min, out Vector3 max);

    protected static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    protected void BoundsOfLocalBox(Vector3 center, Vector3 half, out Vector3 min, out Vector3 max)
    {
        var m = Transform.LocalToWorld;
        var c = Vector3.Transform(center, m);
        // Extent of a transformed box: sum of the absolute axis contributions.
        var ax = Abs(new Vector3(m.M11, m.M12, m.M13)) * half.X;
        var ay = Abs(new Vector3(m.M21, m.M22, m.M23)) * half.Y;
        var az = Abs(new Vector3(m.M31, m.M32, m.M33)) * half.Z;
        var e = ax + ay + az;
        min = c - e;
        max = c + e;
    }

    protected float MaxScale
    {
        get
        {
            var s = Abs(Transform.LossyScale);
            return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }
}

/// <summary>A box of <see cref="Size"/> (full edge lengths) around <see cref="Center"/>, in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    public override void GetWorldBounds(out Vector3 min, out Vector3 max) =>
        BoundsOfLocalBox(_center, _size * 0.5f, out min, out max);
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    public override void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var c = Transform.TransformPoint(_center);
        var r = new Vector3(_radius * MaxScale);
        min = c - r;
        max = c + r;
    }
}

/// <summary>
/// A capsule: <see cref="Height"/> is the full height including both caps, <see cref="Radius"/> the cap radius,
/// <see cref="Direction"/> the axis (0 = X, 1 = Y, 2 = Z). Height and centre may change at run time (crouching).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }
    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }
    public float Height { get => _height; set { if (_height != value) { _height = value; Changed(); } } }
    public int Direction { get => _direction; set { if (_direction != value) { _direction = Math.Clamp(value, 0, 2); Changed(); } } }

    internal Vector3 Axis => _direction == 0 ? Vector3.UnitX : _direction == 2 ? Vector3.UnitZ : Mathx.Up;

    public override void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        float r = _radius;
        float h = MathF.Max(_height * 0.5f, r);
        var half = new Vector3(r) + Axis * (h - r);
        BoundsOfLocalBox(_center, half, out min, out max);
    }
}

/// <summary>Static triangle geometry from a <see cref="Mesh"/> (level floors, ramps, walls). Triangles are one-sided:
/// their front face (the mesh winding's outward normal) collides.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh { get => _mesh; set { _mesh = value; Changed(); } }

    public override void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        if (_mesh == null || _mesh.VertexCount == 0) { min = max = Transform.Position; return; }
        _mesh.RecalculateBounds();
        BoundsOfLocalBox(_mesh.BoundsCenter, (_mesh.BoundsMax - _mesh.BoundsMin) * 0.5f, out min, out max);
    }
}

/// <summary>One point of a contact: where and with which normal (pointing toward the receiving collider).</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// A contact reported by <see cref="Component.OnCollisionBegin"/> / <see cref="Component.OnCollisionEnd"/>, seen from
/// the receiving side. The physics layer reuses one instance per event: read it in the handler, don't keep it.
/// </summary>
public sealed partial class Collision
{
    internal readonly ContactPoint[] Points = new ContactPoint[4];
    internal int PointCount;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's rigid body (null when it is static).</summary>
    public RigidBody? RigidBody { get; internal set; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>Velocity of the receiver minus that of the other body at the moment of contact (world units per second).</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public int ContactCount => PointCount;
    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)PointCount ? Points[index] : throw new ArgumentOutOfRangeException(nameof(index));
    /// <summary>The contact points (the first is the one the contact began with).</summary>
    public ReadOnlySpan<ContactPoint> Contacts => Points.AsSpan(0, PointCount);
}
