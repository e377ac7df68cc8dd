using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Scales of the quadruped's root motion.</summary>
[Serializable]
public sealed class Movements
{
    /// <summary>Multiplier of the clip's root displacement.</summary>
    public float MoveForce = 3f;
    /// <summary>Multiplier of the clip's root turn and of the steering turn.</summary>
    public float TurnForce = 3f;
}

/// <summary>The quadruped's ground probe.</summary>
[Serializable]
public sealed class GroundCheck
{
    /// <summary>Probe length from half a unit above the body's origin.</summary>
    public float RaycastDistance = 0.1f;
    /// <summary>Downward acceleration added to gravity while no ground is found, units/s².</summary>
    public float ExtraGroundForce;
    /// <summary>Layers that count as ground.</summary>
    public int Mask;
}

/// <summary>
/// The quadruped walks by root motion: the joystick sets "Forward" and "Turn", the clips move and turn the body, and
/// this component turns that motion into the rigid body's velocity and yaw while the ground probe finds ground.
/// Off the ground the clips are ignored and an extra pull brings the body down. A drag over the screen yaws the
/// body directly and then replaces the clip's own turn.
/// </summary>
public sealed class QuadpandaMovement : Behaviour, IRootMotionReceiver
{
    public Movements _movement = new();
    public GroundCheck _ground = new();
    public Animator? _anim;
    public RigidBody? Body;
    /// <summary>Angle of the move direction in the body's frame, radians.</summary>
    public float m_TurnAmount;
    public RaycastHit Hit;
    public bool isHitting;
    public Vector3 m_GroundNormal;
    /// <summary>The move vector in the body's frame, on the ground plane.</summary>
    public Vector3 move;

    private ViewLook? _view;

    protected override void OnStart()
    {
        _anim = GetComponent<Animator>();
        Body = GetComponent<RigidBody>();
        _view = GetComponent<ViewLook>();
    }

    // With mouse look the drag turns the view, not the body.
    private float BodyOrbit(MobileControls controls) => _view is { Active: true } ? 0f : controls.orbitX;

    /// <summary>This frame's joystick: forward amount and turn amount (the movement keys are part of the joystick's
    /// value already, so they are not added again).</summary>
    public void Move(float ForwardAmount, float TurnAmount)
    {
        var m = Transform.Forward * ForwardAmount + Transform.Right * TurnAmount;
        if (m.LengthSquared() > 1f) m = Vector3.Normalize(m);
        m = Transform.InverseTransformDirection(m);
        // A zero normal (nothing hit yet) leaves the vector as it is.
        m -= m_GroundNormal * Vector3.Dot(m, m_GroundNormal) / MathF.Max(m_GroundNormal.LengthSquared(), 1e-12f);
        move = m;
        m_TurnAmount = MathF.Atan2(move.X, move.Z);
        UpdateAnimation(ForwardAmount, TurnAmount);
    }

    /// <summary>Hands the raw joystick to the clips.</summary>
    public void UpdateAnimation(float ForwardAmount, float TurnAmount)
    {
        if (_anim == null) return;
        _anim.SetFloat("Forward", ForwardAmount);
        _anim.SetFloat("Turn", TurnAmount);
    }

    protected override void OnFrame() => ExtraTurn();

    /// <summary>Drag turn plus the steering turn toward the move direction.</summary>
    private void ExtraTurn()
    {
        var controls = MobileControls.Instance;
        if (controls == null) return;
        float deg = BodyOrbit(controls) * 0.1f + m_TurnAmount * _movement.TurnForce * Mechshift.Engine.Time.Delta;
        if (deg != 0) Yaw(deg);
    }

    protected override void OnPhysicsStep() => CheckGroundDistance();

    private void CheckGroundDistance()
    {
        var origin = Transform.Position + Mathx.Up * 0.5f;
        if (Physics.Raycast(origin, -Transform.Up, out Hit, _ground.RaycastDistance, _ground.Mask))
        {
            isHitting = true;
            m_GroundNormal = Hit.Normal;
            return;
        }
        isHitting = false;
        if (Body != null) Body.Velocity += Mathx.Down * _ground.ExtraGroundForce * Mechshift.Engine.Time.PhysicsStep;
    }

    /// <summary>The clips' root motion of this frame, applied only on the ground.</summary>
    public void OnAnimatorMove()
    {
        float dt = Mechshift.Engine.Time.Delta;
        if (!isHitting || dt <= 0 || _anim == null) return;
        var v = _anim.DeltaPosition * _movement.MoveForce / dt;
        if (Body != null) Body.Velocity = new Vector3(v.X, Body.Velocity.Y, v.Z);
        var controls = MobileControls.Instance;
        if (controls != null && BodyOrbit(controls) == 0)
        {
            // The quaternion's y component, not an angle, scaled as the tuning expects.
            float deg = _anim.DeltaRotation.Y * _movement.TurnForce / dt;
            if (deg != 0) Yaw(deg);
        }
    }

    private void Yaw(float degrees)
    {
        var q = Transform.Rotation * Mathx.AngleAxis(degrees, Mathx.Up);
        if (Body != null) Body.Rotation = q;
        else Transform.Rotation = q;
    }
}
