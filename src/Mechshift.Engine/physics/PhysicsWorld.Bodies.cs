using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Mechshift.Engine;

// The world's rigid bodies: made, parked while inactive, removed; their motion type, constraints and mass.
internal sealed partial class PhysicsWorld
{
    private void CreateBody(RigidBody rb)
    {
        var b = rb.Parked;
        rb.Parked = null;
        if (b == null)
        {
            b = World.CreateRigidBody();
            LibraryRoom.ForBody(World, b, moves: true);
            b.BeginCollide += _onBeginCollide;
        }
        b.Tag = rb;
        if (rb.ParkedAsleep)
        {
            rb.ParkedAsleep = false;
            b.SetActivationState(true);
            // The library puts a body to sleep one step after it is asked: woken in that very step, it sleeps after
            // all, so it is woken once more in the next.
            if (_stepCount - rb.SleepAskedAtStep == 1) rb.WakeAgainAtStep = _stepCount + 1;
        }
        b.Position = rb.Transform.Position;
        b.Orientation = rb.Transform.Rotation;
        b.AffectedByGravity = rb.UseGravity;
        b.Friction = 0.4f;
        b.Restitution = 0f;
        b.DeactivationTime = TimeSpan.FromSeconds(1.0);
        rb.Body = b;
        rb.TransformVersion = rb.Transform.Version;
        ApplyMotionType(rb);
        ApplyConstraints(rb);
        b.SetMassInertia(rb.Mass);
        if (!rb.ActsKinematic)
        {
            b.Velocity = rb.PendingVelocity;
            b.AngularVelocity = rb.PendingAngularVelocity;
        }
        // Colliders of this body attach in the collider pass that follows.
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Owner == rb && _colliders[i].Host != null) Detach(_colliders[i], queueEnds: false);
    }

    /// <summary>A body made while switched off (a pool filled at start-up) gets its simulation body and its
    /// colliders' shapes now, parked, so that the first time it is switched on in play nothing is made.</summary>
    private void PrepareParked(RigidBody rb)
    {
        CreateBody(rb);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var col = _colliders[i];
            if (col.Owner != rb || col.Host != null || col.Spare != null || col is MeshCollider) continue;
            Attach(col);
        }
        ParkBody(rb);
    }

    /// <summary>An inactive body leaves the simulation but is kept: its colliders' shapes come off (so nothing meets
    /// it and queries miss it) and it floats, still and weightless, until the component is active again.</summary>
    private void ParkBody(RigidBody rb)
    {
        var b = rb.Body!;
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Host == b) Detach(_colliders[i], queueEnds: false, keepShape: true);
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.AffectedByGravity = false;
        // Awake for two steps, then asleep (see Sync).
        b.DeactivationTime = TimeSpan.MaxValue;
        rb.Body = null;
        rb.Parked = b;
        rb.ParkedAtStep = _stepCount;
        rb.ParkedAsleep = false;
    }

    private void RemoveBody(RigidBody rb, bool queueEnds)
    {
        if (rb.Parked != null)
        {
            if (rb.Parked.IsValid) World.Remove(rb.Parked);
            rb.Parked = null;
        }
        if (rb.Body == null) return;
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Host == rb.Body) Detach(_colliders[i], queueEnds);
        World.Remove(rb.Body);
        rb.Body = null;
    }

    internal void ApplyMotionType(RigidBody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        var want = rb.ActsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType == want) return;
        b.MotionType = want;
        if (want == MotionType.Dynamic) { b.SetMassInertia(rb.Mass); ApplyConstraints(rb); }
        b.SetActivationState(true);
    }

    internal void ApplyConstraints(RigidBody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        var c = rb.Constraints;
        var axes = MotionAxes.None;
        if ((c & RigidBodyConstraints.FreezePositionX) == 0) axes |= MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) == 0) axes |= MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) == 0) axes |= MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) == 0) axes |= MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) == 0) axes |= MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) == 0) axes |= MotionAxes.AngularZ;
        if (b.MotionType == MotionType.Dynamic) b.AllowedMotion = axes;
        if ((c & RigidBodyConstraints.FreezeRotation) == RigidBodyConstraints.FreezeRotation) b.AngularVelocity = JVector.Zero;
    }

    private void ApplyMass(RigidBody rb)
    {
        rb.MassDirty = false;
        var b = rb.Body!;
        if (b.MotionType == MotionType.Dynamic)
        {
            b.SetMassInertia(rb.Mass);
            ApplyConstraints(rb);
        }
        // The sweep against tunnelling uses a sphere inside the smallest solid collider.
        float min = float.MaxValue;
        var offset = Vector3.Zero;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var col = _colliders[i];
            if (col.Host != b || col.IsTrigger) continue;
            col.GetWorldBounds(out var mn, out var mx);
            var e = mx - mn;
            float m = MathF.Min(e.X, MathF.Min(e.Y, e.Z));
            if (m < min)
            {
                min = m;
                offset = Vector3.Transform((mn + mx) * 0.5f - rb.Transform.Position, Quaternion.Inverse(rb.Transform.Rotation));
            }
        }
        rb.MinExtent = min == float.MaxValue ? 0.1f : MathF.Max(0.01f, min);
        rb.SweepOffset = offset;
        rb.HasSolid = min != float.MaxValue;
    }
}
