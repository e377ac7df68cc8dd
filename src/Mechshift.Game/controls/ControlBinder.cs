using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Presses the on-screen controls from the keyboard, the mouse and the gamepad, in either control scheme. Each bound
/// button is pressed by a virtual finger at its centre, so a key or a mouse button gives exactly what a finger gives
/// (same press type, same click); a button that is hidden or covered by another element at its centre is not pressed
/// (controls only stepped out of view still are). The movement keys and the left stick move the joystick, the right
/// stick and the captured mouse turn like a drag over the drag area, and the wheel over a captured pointer changes
/// the camera distance. Runs just before the frame's pointer processing, so a key acts in the frame it goes down.
/// </summary>
public sealed class ControlBinder : Behaviour
{

    /// <summary>Turn speed of a fully deflected right stick, screen pixels of drag per second.</summary>
    public float StickTurnSpeed = 1500f;
    /// <summary>Stick deflection below which the stick counts as centred.</summary>
    public float StickDeadZone = 0.2f;
    /// <summary>Camera distance change per wheel notch (the "CAMERA DISTANCE" setting).</summary>
    public float WheelDistanceStep = 0.05f;

    public Joystick? joystick;
    public MobileDrag? drag;

    private readonly KeyFingers _fingers = new(200);
    private UIEventSystem? _events;

    // Pause stays live when play input is off (the fly camera), so the game can still be paused.
    public void Bind(ControlAction action, SceneObject target) =>
        _fingers.Add(target, action == ControlAction.Pause ? () => ControlBindings.IsHeld(action) : () => PlayInput.IsHeld(action));

    protected override void OnActivated()
    {
        _events = UIEventSystem.Instance;
        if (_events != null) _events.BeforePointers += PreStep;
    }

    protected override void OnDeactivated()
    {
        if (_events != null) _events.BeforePointers -= PreStep;
        _fingers.ReleaseAll(_events);
        if (joystick != null) { joystick.ExternalInput = Vector2.Zero; joystick.PreviewInput = Vector2.Zero; }
        if (drag != null) drag.stickDelta = Vector2.Zero;
        _events = null;
    }

    private void PreStep()
    {
        var es = _events;
        if (es == null || !IsActiveAndEnabled) return;
        bool typing = es.Focused != null;
        _fingers.Step(es, typing);

        bool pad = Input.GamepadConnected && !ControlBindings.Capturing && !typing && PlayInput.Enabled;
        if (joystick != null)
        {
            // Stick y is down-positive on the device; the joystick is up-positive. The keys count once, here, as the
            // joystick (a finger on the joystick takes over from both).
            var stick = pad ? DeadZone(new Vector2(Input.GetPadAxis(PadAxis.LeftX), -Input.GetPadAxis(PadAxis.LeftY))) : Vector2.Zero;
            var keys = typing || ControlBindings.Capturing ? Vector2.Zero : new Vector2(PlayInput.Axis("Horizontal"), PlayInput.Axis("Vertical"));
            joystick.ExternalInput = Joystick.ClampDisc(stick + keys);
            joystick.PreviewInput = Vector2.Zero;
        }
        if (drag != null)
        {
            var s = pad ? DeadZone(new Vector2(Input.GetPadAxis(PadAxis.RightX), -Input.GetPadAxis(PadAxis.RightY))) : Vector2.Zero;
            var look = s * StickTurnSpeed * Mechshift.Engine.Time.Delta;
            // The captured mouse looks: screen pixels with y down on the device, up in the registry.
            if (Input.PointerCaptured && !typing && PlayInput.Enabled) look += new Vector2(Input.MouseDelta.X, -Input.MouseDelta.Y);
            drag.stickDelta = drag.IsActiveAndEnabled ? look : Vector2.Zero;
        }
        if (Input.PointerCaptured && Input.WheelDelta != 0 && !typing && PlayInput.Enabled)
        {
            // Wheel up brings the camera closer.
            var d = GameSettings.CameraDistanceOption;
            d.Value = d.Value - MathF.Sign(Input.WheelDelta) * WheelDistanceStep;
        }
    }

    private Vector2 DeadZone(Vector2 v)
    {
        v = Joystick.ClampDisc(v);
        float len = v.Length();
        if (len < StickDeadZone) return Vector2.Zero;
        return v / len * ((len - StickDeadZone) / (1f - StickDeadZone));
    }
}
