using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Reads the on-screen joystick every frame and hands it to <see cref="QuadpandaMovement"/>: vertical is the
/// forward amount, horizontal the turn amount. The movement keys count as the joystick here, so that on the desktop
/// they drive the clips too (the on-screen knob only shows them).</summary>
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
        _axis.Move = Mathx.Clamp(controls._Vertical + PlayInput.Axis("Vertical"), -1f, 1f);
        _axis.Turn = Mathx.Clamp(controls._Horizontal + PlayInput.Axis("Horizontal"), -1f, 1f);
        QuadPanda?.Move(_axis.Move, _axis.Turn);
    }
}
