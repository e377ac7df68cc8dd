using System.Numerics;

namespace Mechshift.Engine;

/// <summary>One ray-cast wheel of a <see cref="VehicleController"/>: where it hangs, what it does, and what it found
/// in the last physics step.</summary>
public sealed class VehicleWheel
{
    /// <summary>Wheel centre when the car stands still on flat ground, in the vehicle's local space.</summary>
    public Vector3 LocalPosition;
    public bool Steers;
    public bool Drives;

    /// <summary>True when the wheel's ray found ground in the last step.</summary>
    public bool Grounded { get; internal set; }
    /// <summary>Spring compression, 0 (fully extended) .. suspension length.</summary>
    public float Compression { get; internal set; }
    /// <summary>The wheel centre's offset along the vehicle's up axis from <see cref="LocalPosition"/> (for visuals).</summary>
    public float SuspensionOffset { get; internal set; }
    /// <summary>Current steering angle, degrees (positive turns toward +X).</summary>
    public float SteerAngle { get; internal set; }
    /// <summary>Accumulated rolling angle, degrees about the wheel's axle.</summary>
    public float SpinAngle { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }
    public Collider? GroundCollider { get; internal set; }
    /// <summary>Spring force pushing the wheel up, newtons.</summary>
    public float Load { get; internal set; }
}

/// <summary>
/// A car on four (or any number of) ray-cast wheels. Each physics step every wheel casts a ray down along the body's
/// up axis; where it finds ground a spring-damper holds the body up, and the tyre pushes the body forward (engine),
/// back (brakes, rolling resistance) and sideways (grip), each limited by the wheel's load. Tyre forces act at the
/// height of the body's centre of mass, so hard turns don't roll the car over. The controller needs a dynamic
/// <see cref="RigidBody"/> on its object; the body's origin is its centre of mass, so keep it low.
/// Inputs: <see cref="Throttle"/> (−1..1: forward, brake / reverse), <see cref="Steer"/> (−1..1, right positive)
/// and <see cref="Handbrake"/>.
/// </summary>
public sealed class VehicleController : Behaviour
{
    // Drive.
    /// <summary>Total engine force at standstill, newtons; it fades to nothing at <see cref="topSpeed"/>.</summary>
    public float engineForce = 11000f;
    public float topSpeed = 30f;
    public float reverseTopSpeed = 9f;
    /// <summary>Total braking force, newtons.</summary>
    public float brakeForce = 14000f;
    /// <summary>Resistance with no throttle, newtons per (m/s) of forward speed (whole car).</summary>
    public float rollingResistance = 100f;
    /// <summary>Below this forward speed (m/s) a held brake becomes reverse.</summary>
    public float reverseThreshold = 1f;

    // Steering.
    public float maxSteerAngle = 34f;
    /// <summary>Steering angle left at top speed, degrees, so fast cars stay drivable.</summary>
    public float highSpeedSteerAngle = 12f;
    /// <summary>How fast the wheels turn toward the wanted angle, degrees per second.</summary>
    public float steerSpeed = 220f;

    // Tyres.
    /// <summary>Sideways grip: force per (m/s) of side slip, as a share of the car's weight per wheel (1/s).</summary>
    public float grip = 9f;
    /// <summary>Friction limit of each tyre: the largest tyre force is this times the wheel's load.</summary>
    public float frictionCoefficient = 1.5f;
    /// <summary>Grip left on the rear (non-steering) wheels with the handbrake on, for drifting.</summary>
    public float handbrakeGrip = 0.35f;

    // Suspension.
    public float wheelRadius = 0.38f;
    public float suspensionLength = 0.5f;
    /// <summary>Spring rate per wheel as a multiple of the weight one wheel carries, per metre.</summary>
    public float springStiffness = 14f;
    /// <summary>Damping ratio of each spring (1 = critical).</summary>
    public float damping = 0.55f;
    /// <summary>Anti-roll: force per metre of compression difference between left and right wheels of an axle,
    /// as a multiple of one wheel's weight.</summary>
    public float antiRoll = 6f;
    /// <summary>Ground the wheels stand on.</summary>
    public int layerMask = Physics.DefaultRaycastLayers;

    // Recovery.
    /// <summary>Seconds the car may lie on its side or roof, nearly still, before it puts itself back on its wheels
    /// (0 turns this off; <see cref="Right"/> still works).</summary>
    public float autoRightDelay = 2f;
    /// <summary>Keeps the car level in the air (torque per radian, as angular acceleration).</summary>
    public float airStability = 4f;

    public float Throttle;
    public float Steer;
    public bool Handbrake;

    public readonly List<VehicleWheel> Wheels = new();

    /// <summary>Signed speed along the car's forward axis, m/s.</summary>
    public float ForwardSpeed { get; private set; }
    public int GroundedWheels { get; private set; }
    public bool IsGrounded => GroundedWheels > 0;
    /// <summary>True while the car's up axis leans more than 60° from the world's up: it lies on its side or roof.</summary>
    public bool IsOverturned => Vector3.Dot(Transform.Up, Mathx.Up) < 0.5f;
    /// <summary>True while the brake is slowing forward motion (brake lights).</summary>
    public bool IsBraking { get; private set; }
    public bool IsReversing { get; private set; }
    /// <summary>Raised after the car was put back on its wheels.</summary>
    public event Action? Righted;

    private RigidBody? _body;
    private float _overturnedTime;
    // Solid things the body is pressed against (static, kinematic or heavy), with the contact's normal at the start:
    // the tyres do not push toward them, so the car slides off instead of pinning itself there by friction.
    private readonly List<(Collider Other, Vector3 Normal)> _blocks = new();
    private readonly List<Vector3> _away = new();
    private readonly RaycastHit[] _hits = new RaycastHit[8];
    private float[] _antiRoll = Array.Empty<float>();

    public RigidBody? Body => _body ??= SceneObject.GetComponent<RigidBody>();

    /// <summary>Adds a wheel whose centre rests at <paramref name="localPosition"/> (vehicle space) when the car
    /// stands still on flat ground.</summary>
    public VehicleWheel AddWheel(Vector3 localPosition, bool steers, bool drives)
    {
        var w = new VehicleWheel { LocalPosition = localPosition, Steers = steers, Drives = drives };
        Wheels.Add(w);
        return w;
    }

    protected override void OnActivated()
    {
        // Coming back after a form change: no left-over motion or recovery timer.
        _overturnedTime = 0;
        _blocks.Clear();
        if (Body is { } b) { b.Velocity = Vector3.Zero; b.AngularVelocity = Vector3.Zero; }
        foreach (var w in Wheels) { w.Grounded = false; w.Load = 0; }
    }

    protected override void OnPhysicsStep()
    {
        var body = Body;
        if (body == null || body.IsKinematic || Wheels.Count == 0) return;
        float dt = Time.PhysicsStep;
        float mass = body.Mass;
        float g = Physics.Gravity.Length();
        float wheelWeight = mass * g / Wheels.Count;
        float wheelMass = mass / Wheels.Count;

        var rot = body.Rotation;
        var up = Vector3.Transform(Mathx.Up, rot);
        var fwd = Vector3.Transform(Mathx.Forward, rot);
        var right = Vector3.Transform(Mathx.Right, rot);
        var com = body.Position;
        var vel = body.Velocity;
        var angVel = body.AngularVelocity;
        ForwardSpeed = Vector3.Dot(vel, fwd);
        float speed01 = Math.Clamp(MathF.Abs(ForwardSpeed) / MathF.Max(1f, topSpeed), 0, 1);

        // Steering eases toward the wanted angle, which narrows with speed.
        float steerLimit = Mathx.Lerp(maxSteerAngle, highSpeedSteerAngle, speed01);
        float wantSteer = Math.Clamp(Steer, -1, 1) * steerLimit;

        // Throttle, brake and reverse.
        float throttle = Math.Clamp(Throttle, -1, 1);
        float drive = 0, brake = 0;
        IsBraking = false;
        if (throttle > 0.01f)
        {
            if (ForwardSpeed < -reverseThreshold) { brake = throttle; IsBraking = true; }
            else drive = throttle * MathF.Max(0, 1 - MathF.Max(0, ForwardSpeed) / topSpeed);
        }
        else if (throttle < -0.01f)
        {
            if (ForwardSpeed > reverseThreshold) { brake = -throttle; IsBraking = true; }
            else drive = throttle * MathF.Max(0, 1 - MathF.Max(0, -ForwardSpeed) / reverseTopSpeed);
        }
        IsReversing = ForwardSpeed < -0.5f && throttle < 0;

        int driven = 0;
        foreach (var w in Wheels) if (w.Drives) driven++;

        // Suspension first: loads decide how much each tyre can push.
        float k = springStiffness * wheelWeight;
        float c = 2f * damping * MathF.Sqrt(k * wheelMass);
        float rayLength = suspensionLength + wheelRadius;
        GroundedWheels = 0;
        foreach (var w in Wheels)
        {
            // The spring's top sits above the rest position by the length the spring has left at rest.
            float restCompression = wheelWeight / k;
            var top = com + Vector3.Transform(w.LocalPosition, rot) + up * (suspensionLength - restCompression);
            w.SteerAngle = w.Steers ? Mathx.MoveTowards(w.SteerAngle, wantSteer, steerSpeed * dt) : 0;
            if (CastDown(top, -up, rayLength + 0.05f, body, out var hit) && hit.Distance <= rayLength)
            {
                w.Grounded = true;
                GroundedWheels++;
                w.Compression = Math.Clamp(rayLength - hit.Distance, 0, suspensionLength);
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal;
                w.GroundCollider = hit.Collider;
                var pointVel = vel + Vector3.Cross(angVel, hit.Point - com);
                float compressionSpeed = -Vector3.Dot(pointVel, up);
                w.Load = MathF.Max(0, k * w.Compression + c * compressionSpeed);
            }
            else
            {
                w.Grounded = false;
                w.Compression = 0;
                w.Load = 0;
                w.GroundCollider = null;
            }
            w.SuspensionOffset = (suspensionLength - restCompression) - (suspensionLength - w.Compression);
        }

        // Anti-roll bars: pairs of wheels at the same axle height (same z), one left and one right.
        if (_antiRoll.Length != Wheels.Count) _antiRoll = new float[Wheels.Count];
        var antiRollForce = _antiRoll;
        Array.Clear(antiRollForce);
        for (int i = 0; i < Wheels.Count; i++)
            for (int j = i + 1; j < Wheels.Count; j++)
            {
                var a = Wheels[i].LocalPosition; var b = Wheels[j].LocalPosition;
                if (MathF.Abs(a.Z - b.Z) > 0.05f || MathF.Sign(a.X) == MathF.Sign(b.X)) continue;
                float f = (Wheels[i].Compression - Wheels[j].Compression) * antiRoll * wheelWeight;
                if (Wheels[i].Grounded) antiRollForce[i] += f;
                if (Wheels[j].Grounded) antiRollForce[j] -= f;
            }

        UpdateBlocks(com);
        var totalForce = Vector3.Zero;
        var totalTorque = Vector3.Zero;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            var wheelRot = rot * Mathx.Euler(0, w.SteerAngle, 0);
            var wFwd = Vector3.Transform(Mathx.Forward, wheelRot);
            var wRight = Vector3.Transform(Mathx.Right, wheelRot);
            if (!w.Grounded)
            {
                // Free wheels slowly follow the car's speed, so they don't spin forever in the air.
                w.SpinAngle = Wrap(w.SpinAngle + ForwardSpeed / wheelRadius * dt * Rad2Deg * 0.98f);
                continue;
            }
            var n = w.ContactNormal;
            float load = MathF.Max(0, w.Load + antiRollForce[i]);
            // Spring force along the body's up axis, at the wheel.
            var springF = up * load;
            // Tyre plane: the wheel's directions flattened onto the ground.
            var tFwd = Vector3.Normalize(wFwd - n * Vector3.Dot(wFwd, n));
            var tRight = Vector3.Normalize(wRight - n * Vector3.Dot(wRight, n));
            var pointVel = vel + Vector3.Cross(angVel, w.ContactPoint - com);
            if (w.GroundCollider?.AttachedRigidBody is { } ground) pointVel -= ground.Velocity;
            float slipSide = Vector3.Dot(pointVel, tRight);
            float rollSpeed = Vector3.Dot(pointVel, tFwd);

            float g2 = grip * (Handbrake && !w.Steers ? handbrakeGrip : 1f);
            float side = -slipSide * wheelMass * g2;
            // Never push back further than the slip this step (that would make the tyre oscillate).
            side = Math.Clamp(side, -MathF.Abs(slipSide) * wheelMass / dt, MathF.Abs(slipSide) * wheelMass / dt);

            float along = 0;
            if (w.Drives && driven > 0) along += drive * engineForce / driven;
            if (brake > 0) along -= MathF.Sign(rollSpeed) * MathF.Min(brake * brakeForce / Wheels.Count, MathF.Abs(rollSpeed) * wheelMass / dt);
            if (Handbrake && !w.Steers) along -= MathF.Sign(rollSpeed) * MathF.Min(brakeForce / Wheels.Count, MathF.Abs(rollSpeed) * wheelMass / dt);
            if (MathF.Abs(throttle) < 0.01f && !Handbrake)
                along -= MathF.Sign(rollSpeed) * MathF.Min(rollingResistance / Wheels.Count * MathF.Max(2f, MathF.Abs(rollSpeed)),
                    MathF.Abs(rollSpeed) * wheelMass / dt);

            // Friction circle: the tyre can't push harder than its load allows.
            float limit = frictionCoefficient * MathF.Max(load, wheelWeight * 0.25f);
            float len = MathF.Sqrt(side * side + along * along);
            if (len > limit) { side *= limit / len; along *= limit / len; }
            var tyreF = tRight * side + tFwd * along;
            for (int b = 0; b < _blocks.Count; b++)
            {
                var away = _away[b];
                float into = Vector3.Dot(tyreF, away);
                if (into < 0) tyreF -= away * into;
            }

            // Spring at the contact; tyre forces at the centre of mass's height, so they don't roll or pitch the car.
            var arm = w.ContactPoint - com;
            var tyreArm = arm - up * Vector3.Dot(arm, up);
            totalForce += springF + tyreF;
            totalTorque += Vector3.Cross(arm, springF) + Vector3.Cross(tyreArm, tyreF);

            w.SpinAngle = Wrap(w.SpinAngle + rollSpeed / wheelRadius * dt * Rad2Deg);
        }

        // Driving into the corner of something solid turns the nose off it, as a glancing blow would.
        if (throttle > 0.01f && GroundedWheels > 0)
            for (int b = 0; b < _away.Count; b++)
            {
                var away = _away[b];
                if (Vector3.Dot(away, fwd) > -0.2f) continue;
                float lateral = Vector3.Dot(away, right);
                totalTorque += up * (glanceTurn * lateral * throttle * mass * 2f);
            }

        if (GroundedWheels == 0 && airStability > 0)
        {
            // In the air, turn gently back toward level so jumps land on the wheels.
            var axis = Vector3.Cross(up, Mathx.Up);
            float s = axis.Length();
            if (s > 1e-4f)
            {
                float angle = MathF.Atan2(s, Vector3.Dot(up, Mathx.Up));
                var inertiaScale = mass * 2f;
                totalTorque += axis / s * angle * airStability * inertiaScale;
            }
        }

        // A governor above the top speed (downhill, or pushed): sheds the excess over a few steps.
        if (GroundedWheels > 0)
        {
            float cap = ForwardSpeed >= 0 ? topSpeed : reverseTopSpeed;
            float excess = MathF.Abs(ForwardSpeed) - cap;
            if (excess > 0) totalForce -= fwd * MathF.Sign(ForwardSpeed) * excess * mass / dt * 0.3f;
        }

        if (totalForce != Vector3.Zero) body.AddForce(totalForce);
        if (totalTorque != Vector3.Zero) body.AddTorque(totalTorque);

        // Lying on the side or the roof and nearly still: back onto the wheels after a moment.
        if (IsOverturned && GroundedWheels < Wheels.Count / 2 + 1 && vel.Length() < 2f)
        {
            _overturnedTime += dt;
            if (autoRightDelay > 0 && _overturnedTime >= autoRightDelay) Right();
        }
        else _overturnedTime = 0;
    }

    /// <summary>How hard a corner met under throttle turns the nose off it (angular acceleration per unit of sideways
    /// share, rad/s²).</summary>
    public float glanceTurn = 6f;
    /// <summary>Bodies lighter than this share of the car's mass are pushed, not slid off.</summary>
    public float pushableMassShare = 0.25f;

    public override void OnCollisionBegin(Collision collision)
    {
        var other = collision.RigidBody;
        var body = Body;
        if (other != null && body != null && !other.IsKinematic && other.Mass < body.Mass * pushableMassShare) return;
        if (collision.ContactCount == 0) return;
        var n = collision.GetContact(0).Normal;
        n.Y = 0;
        // Ground under the body is the wheels' business.
        if (n.LengthSquared() < 0.25f) return;
        n = Vector3.Normalize(n);
        for (int i = 0; i < _blocks.Count; i++)
            if (_blocks[i].Other == collision.Collider) { _blocks[i] = (collision.Collider, n); return; }
        _blocks.Add((collision.Collider, n));
    }

    public override void OnCollisionEnd(Collision collision)
    {
        for (int i = _blocks.Count - 1; i >= 0; i--)
            if (_blocks[i].Other == collision.Collider) _blocks.RemoveAt(i);
    }

    /// <summary>This step's direction away from each obstacle, flat: from its nearest point to the car's centre for
    /// boxes and upright capsules (so a corner the car has swung onto pushes it round the corner, not back into the
    /// face it first met), else the contact's first normal.</summary>
    private void UpdateBlocks(Vector3 centre)
    {
        _away.Clear();
        for (int i = 0; i < _blocks.Count; i++)
        {
            var (c, normal) = _blocks[i];
            Vector3 n = normal;
            if (c is BoxCollider box && !c.SceneObject.IsDestroyed)
            {
                var local = c.Transform.InverseTransformPoint(centre);
                var half = box.Size * 0.5f;
                var nearest = Vector3.Clamp(local, box.Center - half, box.Center + half);
                n = centre - c.Transform.TransformPoint(nearest);
            }
            else if (c is CapsuleCollider { Direction: 1 } && !c.SceneObject.IsDestroyed)
                n = centre - c.Transform.TransformPoint(((CapsuleCollider)c).Center);
            n.Y = 0;
            if (n.LengthSquared() < 1e-6f) { n = normal; n.Y = 0; }
            _away.Add(n.LengthSquared() > 1e-6f ? Vector3.Normalize(n) : Vector3.Zero);
        }
    }

    /// <summary>Puts the car back on its wheels where it is: lifted a little, its heading kept, its motion
    /// stopped.</summary>
    public void Right()
    {
        var body = Body;
        _overturnedTime = 0;
        var f = Transform.Forward;
        f.Y = 0;
        if (f.LengthSquared() < 1e-4f)
        {
            // Nose straight up or down: take the heading from the roof instead.
            f = -Transform.Up;
            f.Y = 0;
            if (f.LengthSquared() < 1e-4f) f = Mathx.Forward;
        }
        var rotation = Mathx.LookRotation(Vector3.Normalize(f), Mathx.Up);
        var position = Transform.Position + Mathx.Up * (suspensionLength + wheelRadius + 0.6f);
        if (body != null)
        {
            body.Rotation = rotation;
            body.Position = position;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        else
        {
            Transform.Rotation = rotation;
            Transform.Position = position;
        }
        Righted?.Invoke();
    }

    private bool CastDown(Vector3 origin, Vector3 dir, float length, RigidBody self, out RaycastHit hit)
    {
        int n = Physics.RaycastNonAlloc(origin, dir, _hits, length, layerMask, QueryTriggers.Ignore);
        hit = default;
        float best = float.MaxValue;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var h = _hits[i];
            if (h.Collider == null || h.Collider.AttachedRigidBody == self) continue;
            if (h.Distance < best) { best = h.Distance; hit = h; found = true; }
        }
        return found;
    }

    private const float Rad2Deg = 180f / MathF.PI;

    private static float Wrap(float deg) => deg % 360f;
}
