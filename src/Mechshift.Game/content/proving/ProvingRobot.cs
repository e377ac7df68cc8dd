using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// Keyboard control of the proving ground's robot: move (WASD or arrows, relative to the camera), jump (Space),
/// crouch (C, held; stays down while something is overhead), fire (F or right mouse button). The capsule, the
/// ground probe and the headroom probe work as the game's humanoid locomotion does.
/// </summary>
public sealed class ProvingRobot : Behaviour
{
    public float WalkSpeed = 4f;
    public float JumpSpeed = 6.5f;
    public float TurnSpeed = 540f;
    public float GravityMultiplier = 2f;
    public ProvingGun? Gun;
    public Transform? Muzzle;

    private RigidBody _body = null!;
    private CapsuleCollider _capsule = null!;
    private float _standHeight;
    private Vector3 _standCenter;
    private bool _jump;
    private float _jumpTimer;

    public bool IsGrounded { get; private set; }
    public bool IsCrouching { get; private set; }

    private static int GroundMask => Physics.DefaultRaycastLayers & ~(1 << ProvingGround.PlayerLayer) & ~(1 << ProvingGun.BulletLayer);

    protected override void OnStart()
    {
        _body = GetComponent<RigidBody>()!;
        _capsule = GetComponent<CapsuleCollider>()!;
        _body.FreezeRotation = true;
        _standHeight = _capsule.Height;
        _standCenter = _capsule.Center;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Space)) _jump = true;
        if ((Input.GetKeyDown(Key.F) || Input.GetMouseButtonDown(MouseButton.Right)) && Gun != null)
        {
            var m = Muzzle ?? Transform;
            Gun.Fire(m.Position, Transform.Forward);
        }
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.Delta;
        var move = CameraRelativeInput();
        bool crouch = Input.GetKey(Key.C);
        var pos = _body.Position;
        float r = _capsule.Radius;

        // Ground probe: a small sphere cast down from just above the feet.
        if (_jumpTimer > 0) { _jumpTimer -= dt; IsGrounded = false; }
        else IsGrounded = Physics.SphereCast(pos + Mathx.Up * (r + 0.1f), r * 0.5f, Mathx.Down, out _, r * 0.5f + 0.25f, GroundMask, QueryTriggers.Ignore);

        // ---- ROOT MOTION (animation layer) ----------------------------------------------------------------------
        // The game's robot walks by root motion: its animation controller's root displacement of each frame becomes
        // the body's horizontal velocity (v = delta × multiplier / frame time, vertical left to physics, minus 0.2 to
        // hug slopes). Until the robot's animator and clips are wired into this scene, the keyboard sets that
        // horizontal velocity directly here; replace this block with the animator's root motion when they land.
        float speed = WalkSpeed * (IsCrouching ? 0.5f : 1f);
        var v = _body.Velocity;
        if (IsGrounded)
        {
            _body.Velocity = new Vector3(move.X * speed, v.Y - 0.2f, move.Z * speed);
            if (_jump && !crouch)
            {
                _body.Velocity = new Vector3(move.X * speed, JumpSpeed, move.Z * speed);
                IsGrounded = false;
                _jumpTimer = 0.25f;
            }
        }
        else
        {
            // Air control, and the extra pull of the humanoid's gravity multiplier.
            _body.Velocity = new Vector3(Mathx.Lerp(v.X, move.X * speed, 4f * dt), v.Y, Mathx.Lerp(v.Z, move.Z * speed, 4f * dt));
            _body.AddForce(Physics.Gravity * (GravityMultiplier - 1f), ForceMode.Acceleration);
        }
        // ---- end of the root-motion stand-in -------------------------------------------------------------------
        _jump = false;

        if (move.LengthSquared() > 0.01f)
        {
            var goal = Mathx.LookRotation(new Vector3(move.X, 0, move.Z), Mathx.Up);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, goal, Math.Clamp(TurnSpeed * dt / 90f, 0f, 1f));
        }

        // Crouch: halve the capsule; stand up only when the headroom probe is clear.
        if (IsGrounded && crouch)
        {
            if (!IsCrouching)
            {
                _capsule.Height = _standHeight * 0.5f;
                _capsule.Center = _standCenter * 0.5f;
                IsCrouching = true;
            }
        }
        else if (IsCrouching)
        {
            bool blocked = Physics.SphereCast(pos + Mathx.Up * r * 0.5f, r * 0.5f, Mathx.Up, out _, _standHeight - r * 0.5f,
                Physics.AllLayers & ~(1 << ProvingGround.PlayerLayer), QueryTriggers.Ignore);
            if (!blocked)
            {
                _capsule.Height = _standHeight;
                _capsule.Center = _standCenter;
                IsCrouching = false;
            }
        }
    }

    private static Vector3 CameraRelativeInput()
    {
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        if (Input.GamepadConnected)
        {
            h += Input.GetPadAxis(PadAxis.LeftX);
            v -= Input.GetPadAxis(PadAxis.LeftY);
        }
        var input = new Vector3(h, 0, v);
        if (input.LengthSquared() < 1e-4f) return Vector3.Zero;
        if (input.LengthSquared() > 1) input = Vector3.Normalize(input);
        var cam = Camera.Main;
        if (cam == null) return input;
        var f = cam.Transform.Forward;
        f.Y = 0;
        if (f.LengthSquared() < 1e-4f) return input;
        f = Vector3.Normalize(f);
        var right = new Vector3(f.Z, 0, -f.X);
        return right * input.X + f * input.Z;
    }
}

/// <summary>Follows a target from behind and above, smoothly.</summary>
public sealed class ProvingCamera : Behaviour
{
    public Transform? Target;
    public Vector3 Offset = new(0, 9f, -12f);
    public float Smooth = 4f;

    protected override void OnLateFrame()
    {
        if (Target == null) return;
        var goal = Target.Position + Offset;
        Transform.Position = Vector3.Lerp(Transform.Position, goal, Math.Clamp(Smooth * Time.UnscaledDelta, 0f, 1f));
        Transform.LookAt(Target.Position + new Vector3(0, 1f, 0));
    }
}

/// <summary>Sends the crowd to clicked points (left mouse button on the ground); without clicks it tours a few
/// waypoints so the crowd is always on the move.</summary>
public sealed class ProvingCrowd : Behaviour
{
    public List<NavAgent> Agents = new();
    public Vector3[] Tour = Array.Empty<Vector3>();
    public float TourInterval = 7f;
    private float _sinceOrder = float.MaxValue;
    private int _tour;
    private float _idleClick = 999f;

    protected override void OnFrame()
    {
        _sinceOrder += Time.Delta;
        _idleClick += Time.Delta;
        if (Input.GetMouseButtonDown(MouseButton.Left) && Camera.Main is { } cam)
        {
            var (o, d) = cam.ScreenPointToRay(Input.MousePosition);
            if (Physics.Raycast(o, d, out var hit, 300f, ~(1 << ProvingGround.PlayerLayer) & ~(1 << ProvingGun.BulletLayer), QueryTriggers.Ignore))
            {
                Send(hit.Point);
                _idleClick = 0;
            }
        }
        if (_idleClick > 12f && _sinceOrder > TourInterval && Tour.Length > 0)
        {
            Send(Tour[_tour]);
            _tour = (_tour + 1) % Tour.Length;
        }
    }

    /// <summary>Each agent gets its own spot on rings around the point, so they don't all fight for the centre.</summary>
    public void Send(Vector3 point)
    {
        _sinceOrder = 0;
        for (int i = 0; i < Agents.Count; i++)
        {
            int ring = i == 0 ? 0 : 1 + (i - 1) / 6;
            int slot = i == 0 ? 0 : (i - 1) % 6;
            float a = slot * MathF.Tau / 6 + ring * 0.5f;
            var p = point + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * ring * 1.2f;
            if (NavMesh.SamplePosition(p, out var h, 2f, NavMesh.AllAreas)) p = h.Position;
            Agents[i].SetDestination(p);
        }
    }
}
