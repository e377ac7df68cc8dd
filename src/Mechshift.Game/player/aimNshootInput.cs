using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Hands the aim pulse, the fire state and the touch-pad deltas to the <see cref="aimNshoot"/> of its object
/// every frame. The values are written from outside (the scene's controls).</summary>
public sealed class aimNshootInput : Behaviour
{
    public bool Aim;
    public bool Fire;
    public float TouchPadMouseX;
    public float TouchPadMouseY;
    public aimNshoot? _aimNshoot;

    protected override void OnStart()
    {
        _aimNshoot = GetComponent<aimNshoot>();
        if (_aimNshoot == null)
            Log.Error($"'{SceneObject.Name}' has no aimNshoot component, which aimNshootInput requires.");
    }

    protected override void OnFrame() => _aimNshoot?._inputs.AssignValue(Aim, Fire, TouchPadMouseX, TouchPadMouseY);
}
