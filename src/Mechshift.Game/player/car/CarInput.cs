using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Drives the car form's <see cref="VehicleController"/> from the on-screen car buttons (through the registry: up =
/// accelerate, down = brake/reverse, left/right = steer; their keys W/S, A/D and the arrows press them), the
/// joystick while it is shown, and the gamepad's left stick and triggers. The strongest source wins on each axis.
/// With no car buttons in the scene the keys are read directly.
/// </summary>
public sealed class CarInput : Behaviour
{
    public VehicleController? car;
    /// <summary>Stick deflection below which the stick counts as centred.</summary>
    public float stickDeadZone = 0.2f;
    /// <summary>Space holds the handbrake (rear wheels slide, for tight turns and drifts).</summary>
    public Key handbrakeKey = Key.Space;

    public float Throttle { get; private set; }
    public float SteerInput { get; private set; }

    protected override void OnCreate() => car ??= SceneObject.GetComponent<VehicleController>();

    protected override void OnDeactivated() => Rest();

    private void Rest()
    {
        Throttle = SteerInput = 0;
        if (car != null) { car.Throttle = 0; car.Steer = 0; car.Handbrake = false; }
    }

    protected override void OnFrame()
    {
        if (car == null) return;
        if (!PlayInput.Enabled)
        {
            Rest();
            return;
        }
        float throttle = 0, steer = 0;
        bool typing = UIEventSystem.Instance?.Focused != null || ControlBindings.Capturing;
        var mc = MobileControls.Instance;
        bool buttons = mc != null && (mc.UpBtn != null || mc.DownBtn != null);
        if (mc != null && buttons)
        {
            throttle = Strongest(throttle, mc._Up + mc._Down);
            steer = Strongest(steer, mc._Left + mc._Right);
        }
        if (mc?.fixedJoystick is { } j && j.SceneObject.ActiveInHierarchy)
        {
            throttle = Strongest(throttle, mc._Vertical);
            steer = Strongest(steer, mc._Horizontal);
        }
        if (!buttons && !typing)
        {
            throttle = Strongest(throttle, Input.GetAxis("Vertical"));
            steer = Strongest(steer, Input.GetAxis("Horizontal"));
        }
        if (Input.GamepadConnected && !typing)
        {
            var stick = DeadZone(new Vector2(Input.GetPadAxis(PadAxis.LeftX), -Input.GetPadAxis(PadAxis.LeftY)));
            steer = Strongest(steer, stick.X);
            throttle = Strongest(throttle, stick.Y);
            throttle = Strongest(throttle, Input.GetPadAxis(PadAxis.RightTrigger) - Input.GetPadAxis(PadAxis.LeftTrigger));
        }
        Throttle = Math.Clamp(throttle, -1, 1);
        SteerInput = Math.Clamp(steer, -1, 1);
        car.Throttle = Throttle;
        car.Steer = SteerInput;
        car.Handbrake = !typing && Input.GetKey(handbrakeKey);
    }

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        if (len < stickDeadZone) return Vector2.Zero;
        if (len > 1) { v /= len; len = 1; }
        return v / len * ((len - stickDeadZone) / (1f - stickDeadZone));
    }
}
