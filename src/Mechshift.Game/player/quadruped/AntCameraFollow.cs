using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The quadruped's camera: swings smoothly behind the target's heading at a fixed downward pitch and sits behind and
/// above it, pulled in when something on <see cref="lineOfSightMask"/> is in the way: a ray from the pivot and a sphere
/// of <see cref="collisionRadius"/> swept from it (<see cref="CameraBoom"/>), so the camera stops short of walls rather
/// than on them; it pulls in at once and eases back out. Only the heading lags; the position follows the target
/// rigidly. What can fade and still stands in the way fades (<see cref="CameraFade"/>). With mouse look (a
/// <see cref="ViewLook"/> on the target) the view's yaw and pitch turn it at once instead.
/// </summary>
public sealed class AntCameraFollow : Behaviour
{
    public Transform? target;
    /// <summary>Smoothing time of the heading, seconds.</summary>
    public float smooth = 0.3f;
    public float distance = 5f;
    /// <summary>Height of the pivot above the target.</summary>
    public float height = 1f;
    /// <summary>Pitch, degrees (positive looks down).</summary>
    public float Angle = 20f;
    public int lineOfSightMask;
    /// <summary>Constant heading offset from the target's, degrees.</summary>
    public float xOrbitvalue;
    public float refCamHeight, refCamDistance, refCamAngle;
    public bool valuesInitialized = true;
    /// <summary>Radius of the swept sphere, units.</summary>
    public float collisionRadius = 0.3f;
    /// <summary>With mouse look: the pitch the view's own pitch is added to, degrees (lower than <see cref="Angle"/>,
    /// so the crosshair in the middle looks ahead, not at the ground).</summary>
    public float freeLookAngle = 6f;

    private ViewLook? _view;
    private Transform? _viewOf;

    public float yVelocity;

    // No tilting over the target: the pitch is fixed, so a raised camera would lose the small body below it.
    private readonly CameraBoom _boom = new() { closeDistance = 0f };

    protected override void OnActivated() => _boom.Reset();

    protected override void OnFrame()
    {
        if (target == null || !valuesInitialized || MobileControls.Instance == null) return;
        if (_viewOf != target) { _viewOf = target; _view = target.SceneObject.GetComponent<ViewLook>(); }
        if (_view is { Active: true } view)
        {
            // Mouse look: the view turns the camera at once, up and down too, about the same pivot.
            yVelocity = 0f;
            Transform.Rotation = Mathx.Euler(freeLookAngle + refCamAngle + view.Pitch, view.Yaw, 0);
        }
        else
        {
            float current = Mathx.ToEuler(Transform.Rotation).Y;
            float goal = Mathx.ToEuler(target.Rotation).Y + xOrbitvalue;
            float yaw = SmoothDampAngle(current, goal, ref yVelocity, smooth, Mechshift.Engine.Time.Delta);
            if (!float.IsNaN(yaw)) Transform.Rotation = Mathx.Euler(Angle + refCamAngle, yaw, 0);
        }

        var back = Vector3.Transform(Mathx.Back, Transform.Rotation);
        var pivot = target.Position + new Vector3(0, height + refCamHeight, 0);
        float d = distance + refCamDistance;
        if (Physics.Raycast(pivot, back, out var hit, d, lineOfSightMask)) d = hit.Distance;
        var pos = pivot + back * d;
        if (lineOfSightMask != 0)
        {
            _boom.radius = collisionRadius;
            _boom.mask = lineOfSightMask;
            _boom.ignore = target;
            pos = _boom.Place(pivot, pos, Mechshift.Engine.Time.Delta, target.Position + Mathx.Up * 0.3f);
        }
        else _boom.Reset();
        Transform.Position = pos;
        CameraFade.UpdateAll(pivot, pos, collisionRadius, Mechshift.Engine.Time.UnscaledDelta);
    }

    /// <summary>Critically damped approach through the smaller of the two angles.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        Mathx.SmoothDamp(current, current + Mathx.DeltaAngle(current, target), ref velocity, smoothTime, deltaTime);
}
