using System.Numerics;

namespace Mechshift.Engine;

/// <summary>How <see cref="RigidBody.AddForce"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>Continuous force (newtons), applied over the next physics step; mass matters.</summary>
    Force,
    /// <summary>Continuous acceleration (units/s²) over the next step; mass ignored.</summary>
    Acceleration,
    /// <summary>Instant change of momentum; mass matters.</summary>
    Impulse,
    /// <summary>Instant change of velocity; mass ignored.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about (world space).</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. Dynamic bodies are moved by the physics step and write their pose to the transform after each
/// step; kinematic bodies follow their transform (or <see cref="MovePosition"/>) and push dynamic ones. Colliders on
/// this object and on children without a nearer body belong to it. Units: world units, seconds, kilograms;
/// angular velocity in radians per second.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _kinematic;
    private RigidBodyConstraints _constraints;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal Jitter2.Dynamics.RigidBody? Body;
    // The simulation body kept, still and without shapes, while this component is inactive: a pooled bullet fired
    // again takes it back instead of making a new one.
    internal Jitter2.Dynamics.RigidBody? Parked;
    // Parking: the step it was parked in, whether its body has been put to sleep, in which step that was asked, and
    // the step in which to wake it once more (see PhysicsWorld.ParkBody).
    internal int ParkedAtStep, SleepAskedAtStep, WakeAgainAtStep = -1;
    internal bool ParkedAsleep;
    internal PhysicsWorld? World;
    internal int TransformVersion = -1;
    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    internal bool HasRotateTarget;
    internal Quaternion RotateTarget;
    internal bool MassDirty;
    internal float MinExtent = 0.1f;
    internal Vector3 StepStartPosition;
    internal Vector3 SweepOffset;
    internal bool Clamped;
    internal bool HasSolid;
    internal Vector3 ClampedVelocity;
    /// <summary>Set while a navigation agent moves the object: the body then acts kinematic.</summary>
    internal int AgentDrivers;

    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); MassDirty = true; }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set { _kinematic = value; World?.ApplyMotionType(this); }
    }

    internal bool ActsKinematic => _kinematic || AgentDrivers > 0;

    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; World?.ApplyConstraints(this); }
    }

    public bool FreezeRotationX { get => Has(RigidBodyConstraints.FreezeRotationX); set => Set(RigidBodyConstraints.FreezeRotationX, value); }
    public bool FreezeRotationY { get => Has(RigidBodyConstraints.FreezeRotationY); set => Set(RigidBodyConstraints.FreezeRotationY, value); }
    public bool FreezeRotationZ { get => Has(RigidBodyConstraints.FreezeRotationZ); set => Set(RigidBodyConstraints.FreezeRotationZ, value); }
    /// <summary>Freezes (or frees) rotation about all three axes.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidBodyConstraints.FreezeRotation) == RigidBodyConstraints.FreezeRotation;
        set => Set(RigidBodyConstraints.FreezeRotation, value);
    }

    private bool Has(RigidBodyConstraints c) => (_constraints & c) == c;
    private void Set(RigidBodyConstraints c, bool on) => Constraints = on ? _constraints | c : _constraints & ~c;

    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0, value); }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0, value); }
    }

    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body != null && !ActsKinematic) { Body.Velocity = value; if (value != Vector3.Zero) Body.SetActivationState(true); }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null && !ActsKinematic) { Body.AngularVelocity = value; if (value != Vector3.Zero) Body.SetActivationState(true); }
        }
    }

    /// <summary>The body's position (the transform's, before the body exists). Setting it teleports.</summary>
    public Vector3 Position
    {
        get => Body != null ? (Vector3)Body.Position : Transform.Position;
        set
        {
            Transform.Position = value;
            if (Body != null) { Body.Position = value; TransformVersion = Transform.Version; }
        }
    }

    public Quaternion Rotation
    {
        get => Body != null ? (Quaternion)Body.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Body != null) { Body.Orientation = Quaternion.Normalize(value); TransformVersion = Transform.Version; }
        }
    }

    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Adds a force, acceleration, impulse or velocity change (see <see cref="ForceMode"/>).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (ActsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                if (Body != null) Body.AddForce(force, true);
                else _velocity += force / _mass * Time.PhysicsStep;
                break;
            case ForceMode.Acceleration:
                if (Body != null) { var f = force * Body.Mass; Body.AddForce(f, true); }
                else _velocity += force * Time.PhysicsStep;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
    }

    /// <summary>Adds a torque (continuous) in world space.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (Body == null || ActsKinematic) return;
        Body.Torque += torque;
        Body.SetActivationState(true);
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next physics step, pushing what is in the
    /// way; on a dynamic body it teleports.</summary>
    public void MovePosition(Vector3 position)
    {
        if (ActsKinematic && Body != null) { HasMoveTarget = true; MoveTarget = position; }
        else Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (ActsKinematic && Body != null) { HasRotateTarget = true; RotateTarget = Quaternion.Normalize(rotation); }
        else Rotation = rotation;
    }

    internal Vector3 PendingVelocity => _velocity;
    internal Vector3 PendingAngularVelocity => _angularVelocity;

    protected override void OnCloned(Component original)
    {
        Body = null;
        World = null;
        TransformVersion = -1;
        AgentDrivers = 0;
        HasMoveTarget = HasRotateTarget = false;
    }
}
