using Mechshift.Engine;

namespace Mechshift.Game.Content.Player;

/// <summary>The robot's aiming inputs from the gameplay controls: the zoom button's pulse toggles aiming, Fire shoots,
/// and the drag area's movement looks around.</summary>
public sealed class AimControls : Behaviour
{
    public aimNshootInput? input;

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
        input.Aim = c.isZoom;
        input.Fire = c.isFire;
        input.TouchPadMouseX = c.orbitX;
        input.TouchPadMouseY = c.orbitY;
    }
}
