using Mechshift.Engine;

namespace Mechshift.Game.Content.Player;

/// <summary>The robot's aiming inputs from the gameplay controls: the zoom button's pulse toggles aiming (or, with the
/// hold setting, aiming lasts while zoom is held), Fire shoots, and the drag area's movement looks around, scaled by
/// the look-speed settings.</summary>
public sealed class AimControls : Behaviour
{
    public aimNshootInput? input;
    private bool _zoomHeld;

    protected override void OnStart() => input ??= GetComponent<aimNshootInput>();

    protected override void OnFrame()
    {
        if (input == null) return;
        var c = MobileControls.Instance;
        if (c == null)
        {
            input.Aim = input.Fire = false;
            input.TouchPadMouseX = input.TouchPadMouseY = 0;
            return;
        }
        if (GameSettings.AimToggle) input.Aim = c.isZoom;
        else
        {
            bool held = PlayInput.IsHeld(ControlAction.Zoom) ||
                        (c.ZoomBtn != null && UIEventSystem.Instance?.IsPressed(c.ZoomBtn.SceneObject) == true);
            // The shooter toggles on a pulse: pulse on a press or a release that leaves the two out of step (the
            // pulse reaches the shooter a frame later, so a level test would pulse twice).
            input.Aim = held != _zoomHeld && held != aimNshoot.Aiming;
            _zoomHeld = held;
        }
        input.Fire = c.isFire;
        bool stick = MathF.Abs(Input.GetPadAxis(PadAxis.RightX)) + MathF.Abs(Input.GetPadAxis(PadAxis.RightY)) > 0.1f;
        float k = stick ? GameSettings.PadSensitivity : GameSettings.MouseSensitivity;
        input.TouchPadMouseX = c.orbitX * k;
        input.TouchPadMouseY = c.orbitY * k * (GameSettings.InvertLook ? -1f : 1f);
    }
}
