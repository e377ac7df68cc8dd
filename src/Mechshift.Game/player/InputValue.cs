namespace Mechshift.Game;

/// <summary>The four inputs of the aiming component for the current frame.</summary>
[Serializable]
public sealed class InputValue
{
    public bool Aim;
    public bool Fire;
    public float TouchPadMouseX;
    public float TouchPadMouseY;

    public void AssignValue(bool _Aim, bool _Fire, float _TouchPadMouseX, float _TouchPadMouseY)
    {
        Aim = _Aim;
        Fire = _Fire;
        TouchPadMouseX = _TouchPadMouseX;
        TouchPadMouseY = _TouchPadMouseY;
    }
}
