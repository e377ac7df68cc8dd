using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mechshift.Engine;

/// <summary>A Jitter2 shape that knows which collider it stands for.</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}

internal sealed class ColliderShape : TransformedShape, IOwnedShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner) : base(inner, JVector.Zero, JMatrix.Identity) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class ColliderTriangle : TriangleShape, IOwnedShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
    public Collider Owner { get; }
}

/// <summary>
/// One scene's simulation: a Jitter2 world, the engine's bodies and colliders mapped onto it, contact bookkeeping and
/// event delivery. Runs on the main thread; the world steps single-threaded (filters then need no locking).
/// </summary>
internal sealed partial class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;
    internal readonly World World;
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    // Sized ahead: shapes come and go as pooled bullets fly and land, and a new high would grow it in a fight.
    private readonly Dictionary<ulong, Collider> _byShape = new(4096);
    private bool _structureDirty = true;
    private bool _ownersDirty = true;
    private int _nextId = 1;
    private readonly PairFilter _filter;
    private readonly Action<Arbiter> _onBeginCollide;
    private int _stepCount;
    private long _lastSyncFrame = -1;

    public PhysicsWorld(Scene scene)
    {
        _scene = scene;
        using var ids = new IdScope(this);
        World = new World();
        World.Gravity = Physics.Gravity;
        World.SubstepCount = 1;
        World.SolverIterations = (6, 2);
        // The regular solver takes contacts in the order the broadphase met them, which follows hash codes seeded
        // per process: the same level would play differently in two runs.
        World.SolveMode = SolveMode.Deterministic;
        _filter = new PairFilter(this);
        _onBeginCollide = OnBeginCollide;
        _sweepPre = SweepAccept;
        World.NarrowPhaseFilter = _filter;
        World.BroadPhaseFilter = _filter;
        World.DynamicTree.Filter = TreeFilter;
        // Bodies are grouped in islands, made as contacts split the groups; a body made and removed leaves its
        // island in the library's pool, so that a fight splitting its groups does not make new ones.
        var warm = new JBody[IslandsAhead];
        for (int i = 0; i < warm.Length; i++) warm[i] = World.CreateRigidBody();
        foreach (var b in warm) World.Remove(b);
        LibraryRoom.ForWorld(World);
    }

    private const int IslandsAhead = 128;

    /// <summary>Bytes the physics library allocated on this thread while stepping, since the world was made (its
    /// own contact bookkeeping; the engine's share is allocation-free once warm).</summary>
    public long LibraryAllocatedBytes { get; private set; }

    // Trigger overlaps are found by the engine, so the tree keeps no pairs for trigger shapes: a crowd's big
    // detection spheres would otherwise give Jitter a pair for everything around each of them, every step.
    private static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.DefaultDynamicTreeFilter(a, b)
        && !(a is IOwnedShape { Owner.AttachedAsTrigger: true }) && !(b is IOwnedShape { Owner.AttachedAsTrigger: true });

    public int StepCount => _stepCount;
    internal IReadOnlyList<Collider> Colliders => _colliders;
    internal IReadOnlyList<RigidBody> Bodies => _bodies;

    // ----- membership -----

    public void Add(Component c)
    {
        if (c is Collider col)
        {
            col.Id = _nextId++;
            col.Owner = null;
            col.OwnerKnown = false;
            col.Host = null;
            col.HostIsOwn = false;
            col.Shapes = null;
            col.ShapeDirty = true;
            col.PoseVersion = -1;
            col.ContactCount = 0;
            _colliders.Add(col);
        }
        else if (c is RigidBody rb)
        {
            rb.Body = null;
            rb.World = this;
            rb.TransformVersion = -1;
            _bodies.Add(rb);
            _ownersDirty = true;
        }
        _structureDirty = true;
    }

    public void Remove(Component c)
    {
        if (c is Collider col)
        {
            Detach(col, queueEnds: true);
            _colliders.Remove(col);
        }
        else if (c is RigidBody rb)
        {
            RemoveBody(rb, queueEnds: true);
            rb.World = null;
            _bodies.Remove(rb);
            _ownersDirty = true;
        }
        _structureDirty = true;
    }

    public void Dispose()
    {
        _pairs.Clear();
        _pendingEnds.Clear();
        World.Dispose();
    }

    // ----- per-step flow -----

    public void Step(float dt)
    {
        using var ids = new IdScope(this);
        World.Gravity = Physics.Gravity;
        _stepCount++;
        FlushPendingEnds();
        Sync();
        PreStep(dt);
        _stamp++;
        long before = GC.GetAllocatedBytesForCurrentThread();
        World.Step(dt, false);
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        PostStep();
        DetectContacts();
        DispatchContacts();
    }

    /// <summary>Brings shapes and membership up to date for a query made between steps.</summary>
    public void SyncForQuery()
    {
        if (!_structureDirty && _lastSyncFrame == Time.FrameCount) return;
        using var ids = new IdScope(this);
        Sync();
    }

    // Jitter numbers shapes and bodies from one counter for the whole process, and the order in which it meets pairs
    // (so the order in which the solver treats contacts) follows those numbers. Each world keeps a counter of its
    // own, so a level plays the same whatever ran before it in the process (a second play, a replay).
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.StaticField, Name = "_idCounter")]
    private static extern ref ulong JitterIds(World? world);

    private ulong _ids = 1;

    // The counter is the process's: worlds of engines on other threads take turns with it.
    private static readonly Lock IdLock = new();

    private readonly ref struct IdScope
    {
        private readonly PhysicsWorld _w;
        private readonly ulong _outside;

        public IdScope(PhysicsWorld w)
        {
            IdLock.Enter();
            _w = w;
            ref ulong counter = ref JitterIds(null);
            _outside = counter;
            counter = w._ids;
        }

        public void Dispose()
        {
            ref ulong counter = ref JitterIds(null);
            _w._ids = counter;
            counter = _outside;
            IdLock.Exit();
        }
    }

    private void Sync()
    {
        _lastSyncFrame = Time.FrameCount;
        _structureDirty = false;
        if (!_ownersDirty)
        {
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i].Transform.Parent != _colliders[i].CachedParent) { _ownersDirty = true; break; }
        }
        if (_ownersDirty)
        {
            _ownersDirty = false;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var col = _colliders[i];
                col.CachedParent = col.Transform.Parent;
                var owner = col.SceneObject.GetComponentInParent<RigidBody>();
                if (owner != col.Owner || !col.OwnerKnown)
                {
                    Detach(col, queueEnds: false);
                    col.Owner = owner;
                    col.OwnerKnown = true;
                }
            }
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            bool want = rb.IsActiveAndEnabled;
            if (want && rb.Body == null) CreateBody(rb);
            else if (!want && rb.Body != null) ParkBody(rb);
            else if (!want && rb.Body == null && rb.Parked == null && rb.Created && !rb.Removed) PrepareParked(rb);
            else if (!want && rb.Parked != null && !rb.ParkedAsleep && _stepCount - rb.ParkedAtStep >= 2)
            {
                // Asleep the library leaves it out of its steps (a crowd's pooled bullets are thousands of bodies).
                rb.Parked.SetActivationState(false);
                rb.ParkedAsleep = true;
                rb.SleepAskedAtStep = _stepCount;
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var col = _colliders[i];
            bool want = col.IsActiveAndEnabled && (col.Owner == null || col.Owner.Body != null);
            if (want && col.Host == null) Attach(col);
            // A collider switched off on a body keeps its shape for when it is switched on again.
            else if (!want && col.Host != null) Detach(col, queueEnds: false, keepShape: col.Owner?.Body != null);
            else if (col.Host != null)
            {
                if (col.IsTrigger != col.AttachedAsTrigger) { Detach(col, queueEnds: false); Attach(col); }
                else if (col.ShapeDirty) Rebuild(col);
                else if (col.PoseVersion != col.Transform.Version) UpdatePose(col);
            }
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body != null && rb.MassDirty) ApplyMass(rb);
        }
    }

    private void PreStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body;
            if (b == null) continue;
            var tr = rb.Transform;
            if (rb.ActsKinematic)
            {
                if (b.MotionType != MotionType.Kinematic) ApplyMotionType(rb);
                // Not moved since the last step and at rest: nothing to drive (a crowd mostly stands or waits).
                if (!rb.HasMoveTarget && !rb.HasRotateTarget && rb.TransformVersion == tr.Version &&
                    b.Velocity == JVector.Zero && b.AngularVelocity == JVector.Zero)
                {
                    rb.StepStartPosition = b.Position;
                    continue;
                }
                Vector3 target = rb.HasMoveTarget ? rb.MoveTarget : tr.Position;
                Vector3 delta = target - (Vector3)b.Position;
                if (delta.LengthSquared() > 4f && !rb.HasMoveTarget) { b.Position = target; b.Velocity = JVector.Zero; }
                else b.Velocity = delta / dt;
                Quaternion rt = rb.HasRotateTarget ? rb.RotateTarget : tr.Rotation;
                Quaternion cur = b.Orientation;
                var dq = rt * Quaternion.Inverse(cur);
                if (dq.W < 0) dq = -dq;
                var xyz = new Vector3(dq.X, dq.Y, dq.Z);
                float sin = xyz.Length();
                float angle = sin > 1e-6f ? 2f * MathF.Atan2(sin, dq.W) : 0f;
                b.AngularVelocity = angle > 1e-4f ? xyz / sin * (angle / dt) : JVector.Zero;
                if (delta.LengthSquared() > 1e-10f || angle > 1e-4f) b.SetActivationState(true);
            }
            else
            {
                if (b.MotionType != MotionType.Dynamic) ApplyMotionType(rb);
                if (rb.WakeAgainAtStep == _stepCount) { rb.WakeAgainAtStep = -1; b.SetActivationState(true); }
                if (rb.TransformVersion != tr.Version)
                {
                    // Someone moved the transform: teleport, keep the velocity.
                    b.Position = tr.Position;
                    b.Orientation = tr.Rotation;
                    b.SetActivationState(true);
                }
                // Per-second drag turned into Jitter's per-step factors.
                float lin = Math.Clamp(rb.Drag * dt, 0f, 1f);
                float ang = Math.Clamp(rb.AngularDrag * dt, 0f, 1f);
                if (b.Damping.linear != lin || b.Damping.angular != ang) b.Damping = (lin, ang);
                // Fast bodies sweep their path first and stop this step where they would touch, so nothing
                // tunnels; the contact (and its events) then happens at the start of the next step.
                var v = (Vector3)b.Velocity;
                rb.Clamped = false;
                if (rb.HasSolid && v.LengthSquared() * dt * dt > 0.25f * rb.MinExtent * rb.MinExtent) SweepClamp(rb, b, v, dt);
            }
            rb.StepStartPosition = b.Position;
        }
    }

    private void PostStep()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body;
            if (b == null) continue;
            var tr = rb.Transform;
            if (rb.ActsKinematic)
            {
                if (rb.HasMoveTarget || rb.HasRotateTarget)
                {
                    if (rb.HasMoveTarget) tr.Position = rb.MoveTarget;
                    if (rb.HasRotateTarget) tr.Rotation = rb.RotateTarget;
                    b.Position = tr.Position;
                    b.Orientation = tr.Rotation;
                    rb.HasMoveTarget = rb.HasRotateTarget = false;
                }
                if (b.Velocity != JVector.Zero) b.Velocity = JVector.Zero;
                if (b.AngularVelocity != JVector.Zero) b.AngularVelocity = JVector.Zero;
                rb.TransformVersion = tr.Version;
                continue;
            }
            if (rb.Clamped)
            {
                rb.Clamped = false;
                b.Velocity = rb.ClampedVelocity;
            }
            if (rb.TransformVersion == tr.Version && !b.IsActive) continue;
            var p = (Vector3)b.Position;
            var q = (Quaternion)b.Orientation;
            if (tr.Parent == null)
            {
                tr.LocalPosition = p;
                if ((rb.Constraints & RigidBodyConstraints.FreezeRotation) != RigidBodyConstraints.FreezeRotation) tr.LocalRotation = q;
                else if (tr.LocalRotation != q) b.Orientation = tr.LocalRotation;
            }
            else
            {
                tr.Position = p;
                if ((rb.Constraints & RigidBodyConstraints.FreezeRotation) != RigidBodyConstraints.FreezeRotation) tr.Rotation = q;
            }
            rb.TransformVersion = tr.Version;
        }
    }

    private RigidBody? _sweepSelf;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost = static r => r.Lambda > 0f;

    private bool SweepAccept(IDynamicTreeProxy p)
    {
        if (p is not IOwnedShape s) return false;
        var c = s.Owner;
        var self = _sweepSelf!;
        if (c.IsTrigger || c.Host == null || c.Host == self.Body) return false;
        return !Physics.GetIgnoreLayerCollision(self.SceneObject.Layer, c.SceneObject.Layer);
    }

    private void SweepClamp(RigidBody rb, JBody b, Vector3 v, float dt)
    {
        float speed = v.Length();
        var dir = v / speed;
        float travel = speed * dt;
        _sweepSelf = rb;
        JVector from = (Vector3)b.Position + Vector3.Transform(rb.SweepOffset, (Quaternion)b.Orientation);
        JVector jd = dir;
        bool hit = World.DynamicTree.SweepCastSphere(rb.MinExtent * 0.5f, from, jd, travel, _sweepPre, _sweepPost,
            out var proxy, out _, out _, out _, out float lambda);
        _sweepSelf = null;
        if (!hit || lambda >= travel) return;
        rb.Clamped = true;
        rb.ClampedVelocity = v;
        // End the step just touching (a hair inside), so the next step's collision detection sees the contact.
        float into = MathF.Min(0.01f, 0.1f * rb.MinExtent);
        // A body moving away in the same step is followed, else the bullet would trail it forever.
        if (proxy is IOwnedShape os && os.Owner.Host is { } other && other.MotionType != MotionType.Static)
            into += MathF.Max(0f, Vector3.Dot(other.Velocity, dir)) * dt;
        b.Velocity = dir * (MathF.Min(travel, lambda + into) / dt);
    }
}
