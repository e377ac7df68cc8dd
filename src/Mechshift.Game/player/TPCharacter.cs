using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Root-motion locomotion of a humanoid form: each <see cref="Move"/> turns a world move vector into forward and
/// turn amounts in the body's frame, yaws the body, jumps, adds gravity while airborne, crouches (kept crouched
/// under low headroom) and feeds the animation controller, whose root motion then becomes the body's horizontal
/// velocity. <see cref="StrafeMotion"/> plays the strafe blend while aiming.
/// <para>The velocity is swept ahead with the capsule before it is given to the body: a ledge up to
/// <see cref="m_StepOffset"/> high is stepped up onto, a wall takes away only the part of the velocity that goes into
/// it (so the body slides along instead of sticking by friction), and in the air the move input steers toward
/// <see cref="m_AirSpeed"/>, so a jump carries the body over a barrier it was walking into.</para>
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
    /// <summary>Highest ledge stepped up onto without a jump, units (about knee height).</summary>
    public float m_StepOffset = 0.45f;
    /// <summary>Horizontal speed the move input steers toward while airborne, units per second.</summary>
    public float m_AirSpeed = 5f;
    /// <summary>How quickly the airborne velocity turns to the input, units per second squared.</summary>
    public float m_AirControl = 12f;

    public RigidBody? m_Rigidbody;
    public Animator? m_Animator;
    public CapsuleCollider? m_Capsule;
    public bool m_IsGrounded;
    public float m_OrigGroundCheckDistance;
    public float m_TurnAmount;
    public float m_ForwardAmount;
    public Vector3 m_GroundNormal = Mathx.Up;
    /// <summary>What the character stands on (null in the air): footsteps and dust ask it what it is made of.</summary>
    public Collider? m_GroundCollider;
    public float m_CapsuleHeight;
    public Vector3 m_CapsuleCenter;
    public bool m_Crouching;
    public float jumpDelay;
    public bool isJumping;

    private bool _ready;
    // The horizontal velocity asked for before walls took their part: on the ground the root motion's, in the air
    // the steered one. A jump starts with it, so a body pressed against a barrier still leaves toward it.
    private Vector3 _wantedVelocity;
    private bool _climbing;
    private Vector3 _worldMove;
    private const float Skin = 0.05f;
    private const float Walkable = 0.7f;
    private ViewLook? _view;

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
        _worldMove = move;
        move = Transform.InverseTransformDirection(move);
        CheckGroundStatus();
        move = Mathx.ProjectOnPlane(move, m_GroundNormal);
        m_TurnAmount = MathF.Atan2(move.X, move.Z);
        m_ForwardAmount = move.Z;

        ApplyExtraTurnRotation();
        if (m_IsGrounded) HoldStrideAtWalls();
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
            m_GroundCollider = hit.Collider;
            m_IsGrounded = true;
            if (m_Animator != null) m_Animator.ApplyRootMotion = true;
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = Mathx.Up;
            m_GroundCollider = null;
            if (m_Animator != null) m_Animator.ApplyRootMotion = false;
        }
    }

    private void ApplyExtraTurnRotation()
    {
        float turnSpeed = Mathx.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, m_ForwardAmount);
        // With mouse look the drag turns the view, not the body; the body turns toward where it moves.
        _view ??= GetComponent<ViewLook>();
        float orbit = _view is { Active: true } ? 0f : MobileControls.Instance?.orbitX ?? 0f;
        float degrees = orbit * 0.1f + m_TurnAmount * turnSpeed * Mechshift.Engine.Time.Delta;
        if (degrees != 0f) Transform.Rotation = Transform.Rotation * Mathx.Euler(0, degrees, 0);
    }

    /// <summary>Walking (nearly) head-on into a wall, the body stands instead of striding in place, so its feet do not
    /// swing into the wall; at a wider angle it walks on and slides along.</summary>
    private void HoldStrideAtWalls()
    {
        if (m_ForwardAmount <= 0.05f || m_Rigidbody == null) return;
        var fwd = Transform.Forward;
        fwd = new Vector3(fwd.X, 0, fwd.Z);
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd) * StrideProbeSpeed;
        float vy = 0f;
        var left = SweepAhead(fwd, Mechshift.Engine.Time.Delta, canStep: true, ref vy, out bool climbs);
        if (climbs) return;
        float share = new Vector3(left.X, 0, left.Z).Length() / StrideProbeSpeed;
        if (share < HeadOnShare) m_ForwardAmount *= share / HeadOnShare;
    }

    private const float StrideProbeSpeed = 5f;
    // Below this share of the walk left after the wall takes its part (within about 17° of head-on) the body stands.
    private const float HeadOnShare = 0.3f;

    private void HandleGroundedMovement(bool crouch, bool jump)
    {
        if (crouch || !jump || m_Animator == null || !m_Animator.GetCurrentStateInfo(0).IsName("Grounded")) return;
        m_GroundCheckDistance = 1f;
        isJumping = true;
        if (m_Rigidbody != null) m_Rigidbody.Velocity = new Vector3(_wantedVelocity.X, m_JumpPower, _wantedVelocity.Z);
        m_IsGrounded = false;
        m_Animator.ApplyRootMotion = false;
    }

    private void HandleAirborneMovement()
    {
        var extra = Physics.Gravity * m_GravityMultiplier - Physics.Gravity;
        m_Rigidbody?.AddForce(extra, ForceMode.Acceleration);
        if (m_Rigidbody == null) return;

        // Steering in the air; with no input the body keeps its way.
        float dt = Mechshift.Engine.Time.Delta;
        var input = new Vector3(_worldMove.X, 0, _worldMove.Z);
        if (input.LengthSquared() > 1e-4f && dt > 0f)
        {
            var target = input * m_AirSpeed;
            var delta = target - _wantedVelocity;
            float most = m_AirControl * dt;
            _wantedVelocity = delta.LengthSquared() > most * most ? _wantedVelocity + Vector3.Normalize(delta) * most : target;
        }
        var v = m_Rigidbody.Velocity;
        var slid = SweepAhead(_wantedVelocity, dt, canStep: false, ref v.Y, out _);
        m_Rigidbody.Velocity = new Vector3(slid.X, v.Y, slid.Z);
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

    /// <summary>The frame's root motion becomes the horizontal velocity, with a small push down onto slopes; walls
    /// ahead slide it along them and a low ledge lifts the body onto it.</summary>
    public void OnAnimatorMove()
    {
        float dt = Mechshift.Engine.Time.Delta;
        if (!m_IsGrounded || dt <= 0f || m_Animator == null || m_Rigidbody == null) return;
        var v = m_Animator.DeltaPosition * m_MoveSpeedMultiplier / dt;
        _wantedVelocity = new Vector3(v.X, 0, v.Z);
        float vy = m_Rigidbody.Velocity.Y;
        bool wasClimbing = _climbing;
        var slid = SweepAhead(_wantedVelocity, dt, canStep: true, ref vy, out _climbing);
        // A finished step must not fling the body on upward.
        if (wasClimbing && !_climbing) vy = MathF.Min(vy, 0f);
        m_Rigidbody.Velocity = new Vector3(slid.X, _climbing ? vy : vy - 0.2f, slid.Z);
    }

    /// <summary>Sweeps the capsule along the horizontal <paramref name="velocity"/> over this frame. A wall takes away
    /// the part of the velocity that runs into it (twice, for corners); a ledge no higher than
    /// <see cref="m_StepOffset"/> with room above sets <paramref name="vy"/> to climb it. Walkable slopes and bodies
    /// that can be pushed are left to the physics.</summary>
    private Vector3 SweepAhead(Vector3 velocity, float dt, bool canStep, ref float vy, out bool climbs)
    {
        climbs = false;
        if (m_Capsule == null || m_Rigidbody == null) return velocity;
        var flat = new Vector3(velocity.X, 0, velocity.Z);
        float speed = flat.Length();
        if (speed < 1e-3f) return velocity;

        var scale = Transform.LossyScale;
        float r = m_Capsule.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float bottom = (m_Capsule.Center.Y - m_Capsule.Height * 0.5f) * scale.Y + r;
        float top = (m_Capsule.Center.Y + m_Capsule.Height * 0.5f) * scale.Y - r;
        var feet = m_Rigidbody.Position;
        var p1 = feet + Mathx.Up * bottom;
        var p2 = feet + Mathx.Up * MathF.Max(bottom, top);
        float ahead = speed * MathF.Max(dt, Mechshift.Engine.Time.PhysicsStep) + Skin * 2f;
        float swept = r - Skin;

        for (int i = 0; i < 2 && flat.LengthSquared() > 1e-6f; i++)
        {
            var dir = Vector3.Normalize(flat);
            if (!Physics.CapsuleCast(p1, p2, swept, dir, out var hit, ahead, Mask, QueryTriggers.Ignore)) break;
            if (hit.Normal.Y >= Walkable || IsPushable(hit.RigidBody)) break;
            if (canStep && i == 0 && StepUp(feet, p1, p2, swept, r, dir, hit.Distance, ref vy))
            {
                climbs = true;
                return flat;
            }
            var n = new Vector3(hit.Normal.X, 0, hit.Normal.Z);
            if (n.LengthSquared() < 1e-6f) break;
            n = Vector3.Normalize(n);
            float into = Vector3.Dot(flat, n);
            if (into < 0f) flat -= n * into;
        }
        return new Vector3(flat.X, velocity.Y, flat.Z);
    }

    // A dynamic body ahead (a loose crate) is pushed by the contact, not walked round.
    private static bool IsPushable(RigidBody? rb) => rb != null && !rb.IsKinematic;

    /// <summary>Is the obstacle <paramref name="distance"/> ahead a ledge to step onto: room above the body, no wall at
    /// step height just past its face, and a walkable top no higher than <see cref="m_StepOffset"/>? Then
    /// <paramref name="vy"/> lifts the body onto it over about a tenth of a second.</summary>
    private bool StepUp(Vector3 feet, Vector3 p1, Vector3 p2, float swept, float r, Vector3 dir, float distance, ref float vy)
    {
        float step = m_StepOffset;
        if (step <= 0f) return false;
        int solid = Mask & ~(1 << SceneObject.Layer);
        if (Physics.CapsuleCast(p1, p2, swept, Mathx.Up, out _, step, Physics.AllLayers & ~(1 << SceneObject.Layer), QueryTriggers.Ignore)) return false;
        var lift = Mathx.Up * step;
        float past = distance + r;
        if (Physics.CapsuleCast(p1 + lift, p2 + lift, swept, dir, out _, past, solid, QueryTriggers.Ignore)) return false;
        var probe = p1 + lift + dir * past;
        if (!Physics.SphereCast(probe, swept, Mathx.Down, out var ground, step + Skin, solid, QueryTriggers.Ignore)) return false;
        if (ground.Normal.Y < Walkable || ground.RigidBody != null) return false;
        float rise = ground.Point.Y - feet.Y;
        if (rise <= 0.02f || rise > step + 0.01f) return false;
        vy = MathF.Max(vy, MathF.Min(rise / 0.1f + 0.5f, 6f));
        return true;
    }
}
