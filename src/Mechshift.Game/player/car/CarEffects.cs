using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;

namespace Mechshift.Game;

/// <summary>
/// What the car leaves behind: exhaust out of its pipe, thicker with the throttle; tyre marks (<see cref="Decals"/>)
/// and tyre smoke wherever a wheel on the ground slides sideways, locks under hard braking or is held by the
/// handbrake. Looks only: reads the controller, changes nothing it simulates.
/// </summary>
public sealed class CarEffects : Behaviour
{
    public VehicleController? car;
    public ParticleEffect? exhaust;
    public ParticleEffect? tyreSmoke;
    /// <summary>Sideways speed of a tyre over the ground above which it leaves a mark, units per second.</summary>
    public float slipThreshold = 2.4f;
    /// <summary>Forward speed above which braking or the handbrake marks the road, units per second.</summary>
    public float brakeMarkSpeed = 5f;
    /// <summary>Length of one piece of tyre mark, world units.</summary>
    public float markStep = 0.45f;
    public float markWidth = 0.24f;
    /// <summary>Shortest time between two puffs of tyre smoke per wheel, seconds.</summary>
    public float smokeInterval = 0.06f;

    private Vector3[] _last = Array.Empty<Vector3>();
    private bool[] _marking = Array.Empty<bool>();
    private float[] _nextSmoke = Array.Empty<float>();

    /// <summary>Wheels leaving a mark this frame.</summary>
    public int Skidding { get; private set; }

    protected override void OnLateFrame()
    {
        Skidding = 0;
        if (car == null || car.Body is not { } body) return;
        int n = car.Wheels.Count;
        if (_last.Length != n)
        {
            _last = new Vector3[n];
            _marking = new bool[n];
            _nextSmoke = new float[n];
        }
        if (exhaust != null) exhaust.RateOverTime = 6f + 34f * MathF.Abs(car.Throttle);
        if (Mechshift.Engine.Time.Delta <= 0) return;

        float speed = MathF.Abs(car.ForwardSpeed);
        var rot = Transform.Rotation;
        var vel = body.Velocity;
        var angVel = body.AngularVelocity;
        var com = body.Position;
        float now = Mechshift.Engine.Time.Now;
        for (int i = 0; i < n; i++)
        {
            var w = car.Wheels[i];
            if (!w.Grounded) { _marking[i] = false; continue; }
            var right = Vector3.Transform(Mathx.Right, rot * Mathx.Euler(0, w.SteerAngle, 0));
            var pointVel = vel + Vector3.Cross(angVel, w.ContactPoint - com);
            float slip = MathF.Abs(Vector3.Dot(pointVel, right));
            bool locked = speed > brakeMarkSpeed && (car.IsBraking || (car.Handbrake && !w.Steers));
            if (slip < slipThreshold && !locked) { _marking[i] = false; continue; }
            Skidding++;
            var p = w.ContactPoint;
            if (!_marking[i])
            {
                _marking[i] = true;
                _last[i] = p;
                continue;
            }
            if (Vector3.DistanceSquared(p, _last[i]) < markStep * markStep) continue;
            float strength = Math.Clamp(MathF.Max(slip / (slipThreshold * 3f), locked ? 0.7f : 0f), 0.3f, 1f);
            WorldFx.Effects?.Skid(_last[i], p, markWidth, strength);
            _last[i] = p;
            if (tyreSmoke != null && now >= _nextSmoke[i])
            {
                _nextSmoke[i] = now + smokeInterval;
                tyreSmoke.Transform.Position = p + Mathx.Up * 0.15f;
                tyreSmoke.Emit(1);
            }
        }
    }
}
