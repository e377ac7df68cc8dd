using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Root-motion locomotion of a humanoid form: each <see cref="Move"/> turns a world move vector into forward and
/// turn amounts in the body's frame, yaws the body, jumps, adds gravity while airborne, crouches (kept crouched
/// under low headroom) and feeds the animation controller, whose root motion then becomes the body's horizontal
/// velocity. <see cref="StrafeMotion"/> plays the strafe blend while aiming.
/// </summary>
public sealed class TPCharacter : Behaviour, IRootMotionReceiver
{
    private const float k_Half = 0.5f;
    private const float Damp = 0.1f;

    /// <summary>Turn rate at full forward amount, degrees per second per radian of turn amount.</summary>
    public float m_MovingTurnSpeed = 360f;
    /// <summary>Turn rate standing still.</summary>
    public float m_StationaryTurnSpeed = 180f;
    /// <summary>Vertical take-off speed, units per second.</summary>
    public float m_JumpPower = 12f;
    /// <summary>Gravity factor while airborne.</summary>
    public float m_GravityMultiplier = 2f;
    public float m_RunCycleLegOffset = 0.2f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;
    /// <summary>Length of the ground probe, units; 1 after a take-off until the landing.</summary>
    public float m_GroundCheckDistance = 0.1f;
    /// <summary>Layers that count as ground.</summary>
    public int Mask;

    public RigidBody? m_Rigidbody;
    public Animator? m_Animator;
    public CapsuleCollider? m_Capsule;
    public bool m_IsGrounded;
    public float m_OrigGroundCheckDistance;
    public float m_TurnAmount;
    public float m_ForwardAmount;
    public Vector3 m_GroundNormal = Mathx.Up;
    public float m_CapsuleHeight;
    public Vector3 m_CapsuleCenter;
    public bool m_Crouching;
    public float jumpDelay;
    public bool isJumping;

    private bool _ready;

    protected override void OnStart() => SetUp();

    private void SetUp()
    {
        if (_ready) return;
        _ready = true;
        m_Animator = GetComponent<Animator>();
        m_Rigidbody = GetComponent<RigidBody>();
        m_Capsule = GetComponent<CapsuleCollider>();
        if (m_Capsule != null)
        {
            m_CapsuleHeight = m_Capsule.Height;
            m_CapsuleCenter = m_Capsule.Center;
        }
        if (m_Rigidbody != null) m_Rigidbody.FreezeRotation = true;
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
    }

    /// <summary>One locomotion step with a world-space move vector (length up to 1).</summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        SetUp();
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        move = Transform.InverseTransformDirection(move);
        CheckGroundStatus();
        move = Mathx.ProjectOnPlane(move, m_GroundNormal);
        m_TurnAmount = MathF.Atan2(move.X, move.Z);
        m_ForwardAmount = move.Z;

        ApplyExtraTurnRotation();
        if (m_IsGrounded) HandleGroundedMovement(crouch, jump);
        else HandleAirborneMovement();

        ScaleCapsuleForCrouching(crouch);
        PreventStandingInLowHeadroom();
        UpdateAnimator(move);
    }

    /// <summary>A strafe step while aiming: root motion on, the strafe blend follows the input; no turn, probe or jump.</summary>
    public void StrafeMotion(float turn, float forward)
    {
        SetUp();
        if (m_Animator == null) return;
        float dt = Mechshift.Engine.Time.Delta;
        m_Animator.ApplyRootMotion = true;
        m_Animator.SetFloat("StrafeForward", forward, Damp, dt);
        m_Animator.SetFloat("StrafeTurn", turn, Damp, dt);
    }

    /// <summary>Lets "Forward" and "Turn" decay toward 0.</summary>
    public void ResetAnimator()
    {
        SetUp();
        if (m_Animator == null) return;
        float dt = Mechshift.Engine.Time.Delta;
        m_Animator.SetFloat("Forward", 0f, Damp, dt);
        m_Animator.SetFloat("Turn", 0f, Damp, dt);
    }

    /// <summary>Starts the melee combo (for animation events and button bindings).</summary>
    public void MeleeAnimation() => GetComponent<Animator>()?.SetTrigger("Melee");

    private void CheckGroundStatus()
    {
        if (isJumping)
        {
            jumpDelay += Mechshift.Engine.Time.Delta;
            if (jumpDelay >= 1f)
            {
                isJumping = false;
                jumpDelay = 0f;
            }
            return;
        }
        float r = m_Capsule?.Radius ?? 0.4f;
        var origin = Transform.Position + Mathx.Up * (r + 0.1f);
        if (Physics.SphereCast(origin, r * 0.5f, Mathx.Down, out var hit, m_GroundCheckDistance, Mask, QueryTriggers.Ignore))
        {
            m_GroundCheckDistance = m_OrigGroundCheckDistance;
            m_GroundNormal = hit.Normal;
            m_IsGrounded = true;
            if (m_Animator != null) m_Animator.ApplyRootMotion = true;
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = Mathx.Up;
            if (m_Animator != null) m_Animator.ApplyRootMotion = false;
        }
    }

    private void ApplyExtraTurnRotation()
    {
        float turnSpeed = Mathx.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, m_ForwardAmount);
        float orbit = MobileControls.Instance?.orbitX ?? 0f;
        float degrees = orbit * 0.1f + m_TurnAmount * turnSpeed * Mechshift.Engine.Time.Delta;
        if (degrees != 0f) Transform.Rotation = Transform.Rotation * Mathx.Euler(0, degrees, 0);
    }

    private void HandleGroundedMovement(bool crouch, bool jump)
    {
        if (crouch || !jump || m_Animator == null || !m_Animator.GetCurrentStateInfo(0).IsName("Grounded")) return;
        m_GroundCheckDistance = 1f;
        isJumping = true;
        if (m_Rigidbody != null)
        {
            var v = m_Rigidbody.Velocity;
            m_Rigidbody.Velocity = new Vector3(v.X, m_JumpPower, v.Z);
        }
        m_IsGrounded = false;
        m_Animator.ApplyRootMotion = false;
    }

    private void HandleAirborneMovement()
    {
        var extra = Physics.Gravity * m_GravityMultiplier - Physics.Gravity;
        m_Rigidbody?.AddForce(extra, ForceMode.Acceleration);
    }

    private void ScaleCapsuleForCrouching(bool crouch)
    {
        if (m_Capsule == null) return;
        if (m_IsGrounded && crouch)
        {
            if (m_Crouching) return;
            m_Capsule.Height = m_CapsuleHeight * k_Half;
            m_Capsule.Center = m_CapsuleCenter * k_Half;
            m_Crouching = true;
        }
        else if (HeadroomBlocked())
        {
            m_Crouching = true;
        }
        else
        {
            m_Capsule.Height = m_CapsuleHeight;
            m_Capsule.Center = m_CapsuleCenter;
            m_Crouching = false;
        }
    }

    private void PreventStandingInLowHeadroom()
    {
        if (!m_Crouching && HeadroomBlocked()) m_Crouching = true;
    }

    // The upward cast of the standing check; the body's own layer is left out so the capsule never blocks itself.
    private bool HeadroomBlocked()
    {
        if (m_Capsule == null) return false;
        float r = m_Capsule.Radius;
        var from = (m_Rigidbody?.Position ?? Transform.Position) + Mathx.Up * (r * k_Half);
        float length = m_CapsuleHeight - r * k_Half;
        int mask = Physics.AllLayers & ~(1 << SceneObject.Layer);
        return Physics.SphereCast(from, r * k_Half, Mathx.Up, out _, length, mask, QueryTriggers.Ignore);
    }

    private void UpdateAnimator(Vector3 move)
    {
        if (m_Animator == null) return;
        float dt = Mechshift.Engine.Time.Delta;
        m_Animator.SetFloat("Forward", m_ForwardAmount, Damp, dt);
        m_Animator.SetFloat("Turn", m_TurnAmount, Damp, dt);
        m_Animator.SetBool("Crouch", m_Crouching);
        m_Animator.SetBool("OnGround", m_IsGrounded);
        if (!m_IsGrounded && m_Rigidbody != null) m_Animator.SetFloat("Jump", m_Rigidbody.Velocity.Y);

        float runCycle = Mathx.Repeat(m_Animator.GetCurrentStateInfo(0).NormalizedTime + m_RunCycleLegOffset, 1f);
        float jumpLeg = (runCycle < k_Half ? 1f : -1f) * m_ForwardAmount;
        if (m_IsGrounded) m_Animator.SetFloat("JumpLeg", jumpLeg);

        m_Animator.Speed = m_IsGrounded && move.LengthSquared() > 0f ? m_AnimSpeedMultiplier : 1f;
    }

    /// <summary>The frame's root motion becomes the horizontal velocity, with a small push down onto slopes.</summary>
    public void OnAnimatorMove()
    {
        float dt = Mechshift.Engine.Time.Delta;
        if (!m_IsGrounded || dt <= 0f || m_Animator == null || m_Rigidbody == null) return;
        var v = m_Animator.DeltaPosition * m_MoveSpeedMultiplier / dt;
        m_Rigidbody.Velocity = new Vector3(v.X, m_Rigidbody.Velocity.Y - 0.2f, v.Z);
    }
}
