using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The car form's camera: behind and above the car, swinging round after it smoothly, looking a little ahead; walls,
/// props and trunks between the car and the camera pull it in (a sphere swept from above the car,
/// <see cref="CameraBoom"/>), at once, and it eases back out once clear; what can fade and still stands in the way
/// fades (<see cref="CameraFade"/>). Reversing doesn't swing it round. The view widens a little with speed.
/// </summary>
public sealed class CarChaseCamera : Behaviour
{
    public Transform? target;
    public VehicleController? car;
    public float distance = 7.5f;
    public float height = 2.8f;
    /// <summary>Height above the car's origin that the camera looks at and casts from.</summary>
    public float pivotHeight = 2.0f;
    public float lookAhead = 3f;
    /// <summary>Height above the car's origin of the point that must stay in sight (its middle).</summary>
    public float bodyHeight = 0.9f;
    /// <summary>How quickly the camera swings round behind the car (1/s).</summary>
    public float turnSharpness = 4f;
    /// <summary>How quickly the pivot follows the car up and down (1/s).</summary>
    public float heightSharpness = 8f;
    public float collisionRadius = 0.3f;
    public int collisionMask = Physics.DefaultRaycastLayers;
    public float baseFieldOfView = 60f;
    public float speedFieldOfView = 10f;

    /// <summary>Seconds (time constant) the camera takes to ease back out once the way is clear.</summary>
    public float easeOutTime = 0.33f;

    private float _yaw;
    private float _pivotY;
    private ViewLook? _view;
    private Transform? _viewOf;
    private bool _placed;
    private readonly CameraBoom _boom = new();

    /// <summary>The distance the camera keeps this frame (shorter when a wall is in the way).</summary>
    public float CurrentDistance => _boom.Distance;

    protected override void OnActivated()
    {
        _placed = false;
        _boom.Reset();
    }

    protected override void OnLateFrame()
    {
        if (target == null || target.SceneObject.IsDestroyed) return;
        float dt = Mechshift.Engine.Time.UnscaledDelta;
        if (Mechshift.Engine.Time.Scale <= 0) dt = 0;
        // Follow the car where it is drawn, not where its last physics step left it.
        var pos = target.Position;
        var fwd = target.Forward;
        if (target.SceneObject.GetComponent<CarSmoothing>() is { IsActiveAndEnabled: true } smooth)
        {
            smooth.Apply();
            pos = smooth.RenderPosition;
            fwd = Vector3.Transform(Mathx.Forward, smooth.RenderRotation);
        }
        fwd.Y = 0;
        float wantYaw = fwd.LengthSquared() > 1e-4f ? MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI : _yaw;
        if (!_placed)
        {
            _yaw = wantYaw;
            _pivotY = pos.Y;
            _boom.Reset();
            _placed = true;
        }
        else
        {
            _yaw = Mathx.LerpAngle(_yaw, wantYaw, 1f - MathF.Exp(-turnSharpness * dt));
            _pivotY = Mathx.LerpUnclamped(_pivotY, pos.Y, 1f - MathF.Exp(-heightSharpness * dt));
        }

        // Mouse look: the view's offset from the car's heading, at once (the heading itself still swings round).
        if (_viewOf != target) { _viewOf = target; _view = target.SceneObject.GetComponent<ViewLook>(); }
        float swing = _view is { Active: true } v ? Mathx.DeltaAngle(Mathx.ToEuler(target.Rotation).Y, v.Yaw) : 0f;
        var heading = Vector3.Transform(Mathx.Forward, Mathx.Euler(0, _yaw + swing, 0));
        var pivot = new Vector3(pos.X, _pivotY + pivotHeight, pos.Z);
        var offset = -heading * distance + Mathx.Up * (height - pivotHeight);
        _boom.radius = collisionRadius;
        _boom.mask = collisionMask;
        _boom.outTime = easeOutTime;
        _boom.ignore = target;
        // The pivot is above the roof: the car's own middle must stay in sight too.
        Transform.Position = _boom.Place(pivot, pivot + offset, dt, new Vector3(pos.X, _pivotY + bodyHeight, pos.Z));
        CameraFade.UpdateAll(pivot, Transform.Position, collisionRadius, dt);

        var look = pivot + heading * lookAhead - Transform.Position;
        if (look.LengthSquared() > 1e-4f) Transform.Rotation = Mathx.LookRotation(look, Mathx.Up);

        if (SceneObject.GetComponent<Camera>() is { } cam && car != null)
            cam.FieldOfView = baseFieldOfView + speedFieldOfView * Math.Clamp(MathF.Abs(car.ForwardSpeed) / MathF.Max(1, car.topSpeed), 0, 1);
    }
}
