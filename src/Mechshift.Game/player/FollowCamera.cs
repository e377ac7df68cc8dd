using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The robot's third-person camera: behind and above the target, trailing smoothly, looking at its chest, and pulled
/// in front of any wall between the target and the camera (a sphere cast), so it never ends up inside geometry or
/// loses sight of the robot. Aiming switches it off and takes the camera over.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? target;
    /// <summary>Distance behind the target, units.</summary>
    public float distance = 5f;
    /// <summary>Height above the target's feet, units.</summary>
    public float height = 2f;
    /// <summary>Height of the look-at point above the target's feet.</summary>
    public float lookHeight = 1.3f;
    /// <summary>Seconds the position trails the target.</summary>
    public float positionSmoothTime = 0.12f;
    /// <summary>Rate (per second) at which the yaw catches up with the target's.</summary>
    public float yawRate = 8f;
    /// <summary>Radius of the wall check, units.</summary>
    public float collisionRadius = 0.3f;
    /// <summary>Layers that pull the camera in; the target's own layer is never one of them.</summary>
    public int collisionMask = Physics.AllLayers;
    /// <summary>Beyond this distance from where it should be, the camera jumps there instead of trailing.</summary>
    public float snapDistance = 25f;

    private Vector3 _velocity;
    private float _yaw;
    private bool _placed;
    private float _shake;

    /// <summary>A short shake, e.g. when a blow connects (strength in units, decays in about 0.2 s).</summary>
    public void Shake(float strength) => _shake = MathF.Max(_shake, strength);

    protected override void OnActivated() => _placed = false;

    protected override void OnLateFrame()
    {
        if (target == null) return;
        float dt = Mechshift.Engine.Time.Delta;
        float targetYaw = Mathx.ToEuler(target.Rotation).Y;
        if (!_placed || Transform.Parent != null) { _yaw = targetYaw; }
        else _yaw = Mathx.LerpAngle(_yaw, targetYaw, 1f - MathF.Exp(-yawRate * dt));

        var pivot = target.Position + Mathx.Up * lookHeight;
        var back = Mathx.Rotate(Mathx.Euler(0, _yaw, 0), Mathx.Back);
        var desired = target.Position + Mathx.Up * height + back * distance;

        var pos = desired;
        if (_placed && Vector3.Distance(Transform.Position, desired) < snapDistance)
            pos = Mathx.SmoothDamp(Transform.Position, desired, ref _velocity, positionSmoothTime, dt);
        else _velocity = Vector3.Zero;
        _placed = true;

        pos = PullIn(pivot, pos);
        if (_shake > 0f && dt > 0f)
        {
            float t = Mechshift.Engine.Time.Now * 60f;
            pos += new Vector3(MathF.Sin(t * 1.3f), MathF.Sin(t * 1.7f + 1f), 0) * _shake;
            _shake = MathF.Max(0f, _shake - dt * 0.6f);
        }
        Transform.Position = pos;
        var look = pivot - pos;
        if (look.LengthSquared() > 1e-6f) Transform.Rotation = Mathx.LookRotation(look);
    }

    // Keeps the camera on the target's side of any wall between the chest and the camera. Moving bodies (bullets,
    // enemies) passing through the view do not pull it in: the sweep goes on past them.
    private Vector3 PullIn(Vector3 pivot, Vector3 pos)
    {
        var d = pos - pivot;
        float len = d.Length();
        if (len < 1e-4f) return pos;
        var dir = d / len;
        int mask = collisionMask & ~(1 << target!.SceneObject.Layer);
        float travelled = 0f;
        for (int i = 0; i < 4 && travelled < len; i++)
        {
            var from = pivot + dir * travelled;
            if (!Physics.SphereCast(from, collisionRadius, dir, out var hit, len - travelled, mask, QueryTriggers.Ignore)) return pos;
            if (hit.RigidBody == null)
                return pivot + dir * MathF.Max(0.2f, travelled + hit.Distance - 0.05f);
            travelled += hit.Distance + collisionRadius * 2f + 0.3f;
        }
        return pos;
    }
}
