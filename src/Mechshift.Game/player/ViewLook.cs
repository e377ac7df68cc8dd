using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Where a form looks in the camera-relative schemes (mouse and keyboard, or the gamepad in use): a yaw and a pitch
/// that the registry's <c>orbitX</c>/<c>orbitY</c> turn, 0.1° per pixel times the look-speed setting (mouse or pad),
/// up/down flipped by "INVERT LOOK". The form's camera follows it, the movement is measured from it, and Fire without
/// an automatic target goes to <see cref="CrosshairPoint"/>. In the touch layout it is inactive and follows the body,
/// so the view never jumps when the scheme changes. While the form's shooter aims, the shooter turns the body and
/// the view follows the body.
/// </summary>
public sealed class ViewLook : Behaviour
{
    /// <summary>Degrees of turn per pixel of look input, before the look-speed setting (the drag's own rate).</summary>
    public const float DegreesPerPixel = 0.1f;

    /// <summary>Pitch limits, degrees (positive looks down). The lower limit keeps the crosshair's ray off the
    /// ground at the feet.</summary>
    public float minPitch = -25f, maxPitch = 35f;
    /// <summary>A vehicle's view: the yaw is an offset from the body's heading that eases back to 0 once the look
    /// has been left alone for <see cref="recentreDelay"/> seconds.</summary>
    public bool relativeToBody;
    public float recentreDelay = 1.5f;
    /// <summary>Rate (1/s) at which a vehicle's view eases back behind it.</summary>
    public float recentreRate = 2f;
    /// <summary>The camera whose centre is the crosshair (the form's own camera).</summary>
    public Transform? viewCamera;
    /// <summary>What the crosshair's ray stops at: the level and the targets.</summary>
    public int crosshairMask = Physics.DefaultRaycastLayers;
    /// <summary>The screen-centre crosshair, shown while the view is active and the form is not aiming.</summary>
    public SceneObject? crosshair;

    /// <summary>True while the scheme is camera-relative: the look belongs to the camera, not the body.</summary>
    public bool Active { get; private set; }
    /// <summary>Heading of the view, degrees.</summary>
    public float Yaw { get; private set; }
    /// <summary>Pitch of the view, degrees, positive looking down.</summary>
    public float Pitch { get; private set; }

    private float _offset;
    private float _idle;
    private bool _wasAiming;

    /// <summary>The view's heading on the ground plane.</summary>
    public Vector3 Forward => Mathx.Rotate(Mathx.Euler(0, Yaw, 0), Mathx.Forward);
    public Vector3 Right => Mathx.Rotate(Mathx.Euler(0, Yaw, 0), Mathx.Right);

    private float BodyYaw => Mathx.ToEuler(Transform.Rotation).Y;

    protected override void OnActivated() => Snap();

    protected override void OnDeactivated() => ShowCrosshair(false);

    private void ShowCrosshair(bool on)
    {
        if (crosshair != null && !crosshair.IsDestroyed && crosshair.ActiveSelf != on) crosshair.SetActive(on);
    }

    /// <summary>Puts the view straight behind the body.</summary>
    public void Snap()
    {
        Yaw = BodyYaw;
        Pitch = 0f;
        _offset = 0f;
        _idle = 0f;
        _wasAiming = false;
    }

    protected override void OnFrame()
    {
        var c = MobileControls.Instance;
        bool active = c != null && ControlScheme.CameraRelative;
        if (!active)
        {
            if (Active) Active = false;
            Snap();
            ShowCrosshair(false);
            return;
        }
        Active = true;

        var shooter = aimNshoot.Instance;
        bool aiming = shooter != null && shooter.SceneObject == SceneObject && shooter.isAiming;
        ShowCrosshair(!aiming);
        if (aiming)
        {
            // The shooter turns the body from here on: it starts facing where the view looked.
            if (!_wasAiming)
            {
                Transform.Rotation = Mathx.Euler(0, Yaw, 0);
                shooter!.Y = Math.Clamp(-Pitch, shooter._updownLook.ClampY.X, shooter._updownLook.ClampY.Y);
            }
            _wasAiming = true;
            Yaw = BodyYaw;
            return;
        }
        if (_wasAiming)
        {
            // The view goes on from where the aiming left the body (its last turn came after this frame's look).
            _wasAiming = false;
            Yaw = BodyYaw;
            if (shooter != null) Pitch = Math.Clamp(-shooter.Y, minPitch, maxPitch);
        }

        bool stick = MathF.Abs(Input.GetPadAxis(PadAxis.RightX)) + MathF.Abs(Input.GetPadAxis(PadAxis.RightY)) > 0.1f;
        float k = DegreesPerPixel * (stick ? GameSettings.PadSensitivity : GameSettings.MouseSensitivity);
        float yaw = c!.orbitX * k;
        float pitch = -c.orbitY * k * (GameSettings.InvertLook ? -1f : 1f);
        Pitch = Math.Clamp(Pitch + pitch, minPitch, maxPitch);
        if (!relativeToBody)
        {
            Yaw = Mathx.Repeat(Yaw + yaw, 360f);
            return;
        }
        float dt = Mechshift.Engine.Time.Delta;
        _offset = Mathx.Repeat(_offset + yaw + 180f, 360f) - 180f;
        _idle = yaw != 0f || pitch != 0f ? 0f : _idle + dt;
        if (_idle > recentreDelay)
        {
            float ease = 1f - MathF.Exp(-recentreRate * dt);
            _offset *= 1f - ease;
            Pitch *= 1f - ease;
        }
        Yaw = BodyYaw + _offset;
    }

    /// <summary>
    /// Where the crosshair at the centre of <see cref="viewCamera"/> points: the first solid thing on
    /// <see cref="crosshairMask"/> along the camera's forward ray, counted from level with the form (so a wall the camera
    /// backs against is not it), else the ray's end <paramref name="range"/> further on. Never the ground at the
    /// form's own feet.
    /// </summary>
    public Vector3 CrosshairPoint(float range)
    {
        var cam = viewCamera;
        if (cam == null) return Transform.Position + Mathx.Up * 1.2f + Forward * range;
        var origin = cam.Position;
        var dir = cam.Forward;
        float skip = MathF.Max(0f, Vector3.Dot(Transform.Position + Mathx.Up * 1.2f - origin, dir));
        var start = origin + dir * skip;
        if (Physics.Raycast(start, dir, out var hit, range, crosshairMask, QueryTriggers.Ignore))
        {
            var flat = hit.Point - Transform.Position;
            flat.Y = 0;
            if (flat.LengthSquared() > 1.5f * 1.5f || hit.Point.Y > Transform.Position.Y + 0.5f) return hit.Point;
        }
        return start + dir * range;
    }
}
