using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Reads the on-screen joystick every frame and hands it to <see cref="QuadpandaMovement"/>: vertical is the
/// forward amount, horizontal the turn amount. The movement keys are already in the joystick's value (the desktop
/// bindings put them there), so they drive the clips too and count once.</summary>
public sealed class QuadPandaInput : Behaviour
{
    /// <summary>The last joystick values handed to the quadruped.</summary>
    [Serializable]
    public sealed class Axis
    {
        public float Move;
        public float Turn;
    }

    public QuadpandaMovement? QuadPanda;
    public Axis _axis = new();

    protected override void OnStart() => QuadPanda = GetComponent<QuadpandaMovement>();

    protected override void OnFrame()
    {
        var controls = MobileControls.Instance;
        if (controls == null) return;
        _axis.Move = controls._Vertical;
        _axis.Turn = controls._Horizontal;
        QuadPanda?.Move(_axis.Move, _axis.Turn);
    }
}
