using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The robot's third-person camera: behind and above the target, trailing smoothly, looking at its chest. A sphere
/// swept from the chest (<see cref="CameraBoom"/>) pulls it in before any wall, prop or trunk between the target and
/// the camera, at once, and lets it ease back out; backed against a wall it rises over the robot's head rather than
/// ending inside it. What still stands in the way and can fade (enemies, tree crowns, the robot itself when the camera
/// is pressed against it) fades (<see cref="CameraFade"/>). With a view to follow (mouse look, a <see cref="ViewLook"/>
/// on the target) it orbits a point over the target's shoulder at the view's yaw and pitch instead, looking along the
/// view. Aiming switches it off and takes the camera over.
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
    /// <summary>Seconds (time constant) the camera takes to ease back out once the way is clear.</summary>
    public float easeOutTime = 0.35f;
    /// <summary>Beyond this distance from where it should be, the camera jumps there instead of trailing.</summary>
    public float snapDistance = 25f;
    /// <summary>With a view to follow (mouse look): height of the point looked at and orbited, units above the
    /// target's feet (above the robot's head, so the crosshair clears it).</summary>
    public float freeLookHeight = 1.95f;
    /// <summary>With a view to follow: how far that point sits right of the target (over the shoulder).</summary>
    public float freeLookShoulder = 0.55f;

    private ViewLook? _view;
    private Transform? _viewOf;

    private Vector3 _velocity;
    private float _yaw;
    private bool _placed;
    private float _shake;
    private float _pivotHeight;
    private Vector3 _trail;
    private readonly CameraBoom _boom = new();

    /// <summary>The collision boom (its distance and tilt this frame).</summary>
    public CameraBoom Boom => _boom;

    /// <summary>A short shake, e.g. when a blow connects (strength in units, decays in about 0.2 s).</summary>
    public void Shake(float strength) => _shake = MathF.Max(_shake, strength);

    protected override void OnActivated()
    {
        _placed = false;
        _boom.Reset();
    }

    protected override void OnLateFrame()
    {
        if (target == null) return;
        float dt = Mechshift.Engine.Time.Delta;
        if (_viewOf != target) { _viewOf = target; _view = target.SceneObject.GetComponent<ViewLook>(); }
        if (_view is { Active: true } view && Transform.Parent == null)
        {
            FreeLook(view, dt);
            return;
        }
        float targetYaw = Mathx.ToEuler(target.Rotation).Y;
        if (!_placed || Transform.Parent != null) { _yaw = targetYaw; }
        else _yaw = Mathx.LerpAngle(_yaw, targetYaw, 1f - MathF.Exp(-yawRate * dt));

        // Crouched under a low roof, the chest (and the pivot) is lower.
        float wantPivot = PivotHeight();
        _pivotHeight = !_placed ? wantPivot : Mathx.LerpUnclamped(_pivotHeight, wantPivot, 1f - MathF.Exp(-12f * dt));
        var pivot = target.Position + Mathx.Up * _pivotHeight;
        var back = Mathx.Rotate(Mathx.Euler(0, _yaw, 0), Mathx.Back);
        var desired = target.Position + Mathx.Up * (height - lookHeight + _pivotHeight) + back * distance;

        // The trailing place is kept apart from where the boom lets the camera stand, so pulling in does not
        // disturb the trail and the way back out is the boom's easing.
        if (_placed && Vector3.Distance(_trail, desired) < snapDistance)
            _trail = Mathx.SmoothDamp(_trail, desired, ref _velocity, positionSmoothTime, dt);
        else
        {
            _trail = desired;
            _velocity = Vector3.Zero;
            _boom.Reset();
        }
        _placed = true;
        var pos = _trail;

        _boom.radius = collisionRadius;
        _boom.mask = collisionMask & ~(1 << target.SceneObject.Layer);
        _boom.outTime = easeOutTime;
        _boom.ignore = target;
        pos = _boom.Place(pivot, pos, dt);
        CameraFade.UpdateAll(pivot, pos, collisionRadius, Mechshift.Engine.Time.UnscaledDelta);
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

    // The camera orbits a point over the target's shoulder at the view's yaw and pitch, rigidly: the mouse turns the
    // view at once, and the crosshair is where the camera looks. The boom sweeps from the chest (the shoulder point
    // may be in a wall the robot stands against), and the camera keeps looking along the view when pulled in.
    private void FreeLook(ViewLook view, float dt)
    {
        _yaw = view.Yaw;
        _velocity = Vector3.Zero;
        float wantPivot = PivotHeight();
        _pivotHeight = !_placed ? wantPivot : Mathx.LerpUnclamped(_pivotHeight, wantPivot, 1f - MathF.Exp(-12f * dt));
        if (!_placed) _boom.Reset();
        _placed = true;
        var orbit = Mathx.Euler(view.Pitch, view.Yaw, 0);
        var look = target!.Position + Mathx.Up * freeLookHeight + Mathx.Rotate(Mathx.Euler(0, view.Yaw, 0), Mathx.Right) * freeLookShoulder;
        var desired = look + Mathx.Rotate(orbit, Mathx.Back) * distance;
        _trail = desired;
        var chest = target.Position + Mathx.Up * _pivotHeight;
        _boom.radius = collisionRadius;
        _boom.mask = collisionMask & ~(1 << target.SceneObject.Layer);
        _boom.outTime = easeOutTime;
        _boom.ignore = target;
        var pos = _boom.Place(chest, desired, dt);
        CameraFade.UpdateAll(chest, pos, collisionRadius, Mechshift.Engine.Time.UnscaledDelta);
        if (_shake > 0f && dt > 0f)
        {
            float t = Mechshift.Engine.Time.Now * 60f;
            pos += new Vector3(MathF.Sin(t * 1.3f), MathF.Sin(t * 1.7f + 1f), 0) * _shake;
            _shake = MathF.Max(0f, _shake - dt * 0.6f);
        }
        Transform.Position = pos;
        Transform.Rotation = orbit;
    }

    // The look-at height: the chest, kept a little under the top of the target's capsule (lower when crouched).
    private float PivotHeight()
    {
        if (target!.SceneObject.GetComponent<CapsuleCollider>() is not { } cap) return lookHeight;
        float top = cap.Center.Y * target.LossyScale.Y + cap.Height * 0.5f * target.LossyScale.Y;
        return MathF.Max(0.3f, MathF.Min(lookHeight, top - 0.35f));
    }
}
