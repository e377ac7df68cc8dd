using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// Moves its object along paths on the scene's navigation mesh every frame: accelerates toward the next corner,
/// brakes before the destination, turns toward its motion, keeps to the mesh and keeps apart from other agents.
/// Units: world units, seconds, degrees. While it moves its object, a rigid body on the same object acts as a
/// kinematic body (it pushes dynamic bodies and reports contacts but does not fall or get pushed).
/// </summary>
public sealed class NavAgent : Component
{
    internal int Id;

    /// <summary>Top speed, units per second.</summary>
    public float Speed = 3.5f;
    /// <summary>Units per second squared, both speeding up and braking.</summary>
    public float Acceleration = 8f;
    /// <summary>Turning speed, degrees per second.</summary>
    public float AngularSpeed = 120f;
    /// <summary>The agent stops this far (along the path) from its destination.</summary>
    public float StoppingDistance;
    public bool AutoBraking = true;
    /// <summary>Radius used to keep other agents away.</summary>
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>Height of the object's origin above the mesh surface.</summary>
    public float BaseOffset;
    /// <summary>When false the agent plans and steers but leaves the transform alone (read <see cref="NextPosition"/>).</summary>
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;
    /// <summary>Keep apart from other agents.</summary>
    public bool Avoidance = true;

    private NavMeshPath _path = new();
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _pending;
    private int _corner;
    private Vector3 _velocity;
    private Vector3 _desired;
    private Vector3 _next;
    private bool _isStopped;
    private bool _onMesh;
    private float _lastPlan = float.NegativeInfinity;
    private NavMeshData? _mesh;
    private RigidBody? _drivenBody;
    private bool _congested;
    private float _checkTime;
    private float _checkRemaining = float.MaxValue;
    internal bool Queued;

    public Vector3 Destination
    {
        get => _hasDestination ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>Stops (or resumes) moving along the path; the path is kept.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set => _isStopped = value;
    }

    /// <summary>Current velocity, units per second. Writing it replaces the agent's own velocity for this moment; the
    /// agent steers on from it.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public Vector3 DesiredVelocity => _desired;
    public bool HasPath => _path.CornerCount >= 2 && _hasDestination;
    public bool PathPending => _pending;
    public NavMeshPathStatus PathStatus => _path.Status;
    /// <summary>The agent's current path (read only; it is the agent's own buffer).</summary>
    public NavMeshPath Path => _path;
    public bool IsOnNavMesh => _onMesh && MeshNow() != null;
    /// <summary>Where the agent is simulated to be (equals the transform while <see cref="UpdatePosition"/>).</summary>
    public Vector3 NextPosition => _next;

    /// <summary>The corner the agent is heading for (its own position without a path).</summary>
    public Vector3 SteeringTarget => HasPath ? _path.Corners[Math.Min(_corner, _path.CornerCount - 1)] : Transform.Position;

    /// <summary>Distance left along the path; infinity while the first path is being computed; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return _pending ? float.PositiveInfinity : 0f;
            var p = Transform.Position;
            int c = Math.Min(_corner, _path.CornerCount - 1);
            float d = Flat(_path.Corners[c] - p);
            for (int i = c + 1; i < _path.CornerCount; i++) d += Vector3.Distance(_path.Corners[i - 1], _path.Corners[i]);
            return d;
        }
    }

    /// <summary>Asks for a path to <paramref name="target"/>; the search runs within the next frames
    /// (<see cref="PathPending"/>). False without a navigation mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        var mesh = MeshNow();
        if (mesh == null) return false;
        bool moved = !_hasDestination || Vector3.DistanceSquared(target, _destination) > 1e-8f;
        _destination = target;
        _hasDestination = true;
        if (!moved && (HasPath || _pending)) return true;
        _congested = false;
        _checkRemaining = float.MaxValue;
        // A goal that moves a little (a chased target) slides the path's end instead of a new search.
        if (HasPath && !_pending && _path.Status == NavMeshPathStatus.PathComplete && Time.Now - _lastPlan < 0.5f)
        {
            var last = _path.Corners[^1];
            var prev = _path.Corners[Math.Max(0, _path.CornerCount - 2)];
            if (Vector3.Distance(last, target) < 1f && mesh.CellOf(target, out int x, out int z))
            {
                int cell = z * mesh.Width + x;
                if (mesh.Walk[cell] && MathF.Abs(mesh.Height[cell] - target.Y) < 1.5f && mesh.LineWalkable(prev, target))
                {
                    _path.SetLast(mesh.ClampToCell(cell, target));
                    return true;
                }
            }
        }
        _pending = true;
        mesh.Request(this);
        return true;
    }

    /// <summary>Computes a path to <paramref name="target"/> into <paramref name="path"/> now, without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        var mesh = MeshNow();
        if (mesh == null) { path.Clear(); return false; }
        return mesh.FindPath(Transform.Position, target, path);
    }

    /// <summary>Drops the path; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        _congested = false;
        _path.Clear();
        _hasDestination = false;
        _pending = false;
    }

    /// <summary>Moves the agent to the mesh point nearest <paramref name="position"/> (within 5 units) at once and
    /// drops its path. False when no mesh point is near.</summary>
    public bool Warp(Vector3 position)
    {
        var mesh = MeshNow();
        if (mesh == null) return false;
        int i = mesh.Nearest(position, 5f);
        if (i < 0) return false;
        var p = mesh.ClampToCell(i, position);
        Transform.Position = p + new Vector3(0, BaseOffset, 0);
        _next = p;
        _velocity = Vector3.Zero;
        _onMesh = true;
        ResetPath();
        return true;
    }

    internal void ComputePath()
    {
        _pending = false;
        var mesh = MeshNow();
        if (mesh == null) return;
        mesh.FindPath(FeetPosition, _destination, _path);
        _corner = 1;
        _lastPlan = Time.Now;
    }

    private Vector3 FeetPosition => Transform.Position - new Vector3(0, BaseOffset, 0);

    private NavMeshData? MeshNow()
    {
        var m = SceneObject?.Scene?.NavMesh;
        if (m != _mesh)
        {
            _mesh?.RemoveAgent(this);
            _mesh = m;
            if (m != null && IsActiveAndEnabled) m.AddAgent(this);
        }
        return m;
    }

    protected override void OnActivated()
    {
        _mesh = null;
        var m = MeshNow();
        _next = FeetPosition;
        if (m != null) _onMesh = m.Nearest(_next, 1f) >= 0;
    }

    protected override void OnDeactivated()
    {
        _mesh?.RemoveAgent(this);
        _mesh = null;
        DriveBody(null);
        _velocity = Vector3.Zero;
    }

    protected override void OnDestroyed() => OnDeactivated();

    private void DriveBody(RigidBody? b)
    {
        if (b == _drivenBody) return;
        if (_drivenBody != null) _drivenBody.AgentDrivers--;
        if (b != null) b.AgentDrivers++;
        _drivenBody = b;
    }

    protected override void OnFrame()
    {
        var mesh = MeshNow();
        if (mesh == null) return;
        mesh.BeginFrame(Time.FrameCount);
        DriveBody(UpdatePosition ? SceneObject.GetComponent<RigidBody>() : null);
        float dt = Time.Delta;
        if (dt <= 0f) return;

        var pos = UpdatePosition ? FeetPosition : _next;
        if (!mesh.CellOf(pos, out int cx, out int cz) || !mesh.Walk[cz * mesh.Width + cx])
        {
            // Off the mesh (placed or pushed there): step back onto the nearest point.
            int near = mesh.Nearest(pos, 2f);
            _onMesh = near >= 0;
            if (near < 0) return;
            pos = mesh.ClampToCell(near, pos);
        }
        else _onMesh = true;

        // Steering toward the current corner.
        _desired = Vector3.Zero;
        if (HasPath && !_isStopped)
        {
            int count = _path.CornerCount;
            float reach = MathF.Max(0.1f, Speed * dt);
            while (_corner < count - 1 && Flat(_path.Corners[_corner] - pos) < reach) _corner++;
            var to = _path.Corners[_corner] - pos;
            to.Y = 0;
            float dist = to.Length();
            float remaining = RemainingDistance;
            bool arrived = remaining <= MathF.Max(StoppingDistance, 0.01f) || Congested(remaining);
            if (!arrived && dist > 1e-5f)
            {
                float sp = Speed;
                if (AutoBraking && _corner == count - 1)
                    sp = MathF.Min(sp, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)) + 0.05f);
                _desired = to / dist * sp;
            }
        }

        Vector3 correction = Vector3.Zero;
        if (Avoidance)
        {
            var push = mesh.Separation(this, pos, Radius, out float deepest);
            if (push != Vector3.Zero)
            {
                // A standing agent only yields to real overlap; a moving one also steers away early.
                if (_desired != Vector3.Zero) _desired += push * MathF.Max(Speed, 1f);
                if (_desired.Length() > Speed * 1.2f) _desired = Vector3.Normalize(_desired) * Speed * 1.2f;
                if (deepest > 0) correction = Vector3.Normalize(push) * MathF.Min(deepest * 0.5f, Speed * dt + 0.05f);
            }
        }

        var v = new Vector3(_velocity.X, 0, _velocity.Z);
        v = Mathx.MoveTowards(v, _desired, Acceleration * dt);
        if (_isStopped && _desired == Vector3.Zero) v = Mathx.MoveTowards(v, Vector3.Zero, Acceleration * dt);
        var moved = Constrain(mesh, pos, pos + v * dt);
        _velocity = (moved - pos) / dt;
        _velocity.Y = 0;
        // Overlap is resolved by position only, so it never builds up speed.
        var next = correction == Vector3.Zero ? moved : Constrain(mesh, moved, moved + correction);
        _next = next;
        if (UpdatePosition) Transform.Position = next + new Vector3(0, BaseOffset, 0);

        if (UpdateRotation)
        {
            var face = new Vector3(v.X, 0, v.Z);
            if (face.LengthSquared() > 0.01f)
            {
                var goal = Mathx.LookRotation(face, Mathx.Up);
                Transform.Rotation = RotateTowards(Transform.Rotation, goal, AngularSpeed * dt);
            }
        }
    }

    /// <summary>Near a destination that others already crowd, an agent that has made no headway for a while stops
    /// there instead of walking on the spot; it starts again when the destination changes or drifts away.</summary>
    private bool Congested(float remaining)
    {
        float near = StoppingDistance + 1.5f + 4f * Radius;
        if (_congested)
        {
            if (remaining > near + 1f) _congested = false;
            return _congested;
        }
        if (remaining > near) { _checkRemaining = float.MaxValue; return false; }
        if (_checkRemaining == float.MaxValue) { _checkRemaining = remaining; _checkTime = Time.Now; return false; }
        if (Time.Now - _checkTime < 0.75f) return false;
        _congested = remaining > _checkRemaining - 0.15f;
        _checkRemaining = remaining;
        _checkTime = Time.Now;
        return _congested;
    }

    /// <summary>Moves from <paramref name="from"/> toward <paramref name="to"/> over the mesh, sliding along edges.</summary>
    private static Vector3 Constrain(NavMeshData mesh, Vector3 from, Vector3 to)
    {
        if (Try(mesh, from, to, out var p)) return p;
        if (Try(mesh, from, new Vector3(to.X, from.Y, from.Z), out p)) return p;
        if (Try(mesh, from, new Vector3(from.X, from.Y, to.Z), out p)) return p;
        if (mesh.CellOf(from, out int x, out int z)) from.Y = mesh.SurfaceHeight(z * mesh.Width + x, from);
        return from;
    }

    private static bool Try(NavMeshData mesh, Vector3 from, Vector3 to, out Vector3 p)
    {
        p = to;
        if (!mesh.CellOf(to, out int x, out int z)) return false;
        int cell = z * mesh.Width + x;
        if (!mesh.Walk[cell] || !mesh.LineWalkable(from, to)) return false;
        p.Y = mesh.SurfaceHeight(cell, to);
        return true;
    }

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Abs(Quaternion.Dot(from, to));
        if (dot > 0.999999f) return to;
        float angle = 2f * MathF.Acos(MathF.Min(1f, dot)) * Mathx.Rad2Deg;
        if (angle <= maxDegrees) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>The agent's part of the state hash.</summary>
    internal void HashInto(StateHasher h)
    {
        h.Add(IsActiveAndEnabled);
        h.Add(_hasDestination);
        h.Add(_destination);
        h.Add(_pending);
        h.Add(_corner);
        h.Add(_velocity);
        h.Add(_next);
        h.Add(_isStopped);
        h.Add(_onMesh);
        h.Add((int)_path.Status);
        h.Add(_path.CornerCount);
        for (int i = 0; i < _path.CornerCount; i++) h.Add(_path.Corners[i]);
    }

    protected override void OnCloned(Component original)
    {
        _mesh = null;
        _drivenBody = null;
        Queued = false;
        _pending = false;
        _hasDestination = false;
        _path = new NavMeshPath(); // the copied buffer would be shared
        Id = 0;
    }
}
