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

    /// <summary>With mouse look, the turn amount that brings the body round to a direction fully: 45° off or more.</summary>
    public const float FullTurnDegrees = 45f;

    private ViewLook? _view;

    protected override void OnStart()
    {
        QuadPanda = GetComponent<QuadpandaMovement>();
        _view = GetComponent<ViewLook>();
    }

    protected override void OnFrame()
    {
        var controls = MobileControls.Instance;
        if (controls == null) return;
        if (_view is { Active: true } view) ViewRelative(view, controls._Horizontal, controls._Vertical);
        else
        {
            _axis.Move = controls._Vertical;
            _axis.Turn = controls._Horizontal;
        }
        QuadPanda?.Move(_axis.Move, _axis.Turn);
    }

    // The joystick points a direction relative to the view; the clips walk there: they turn toward it (fully from
    // 45° off) and go forward as much as the body already faces it, so a direction behind turns on the spot first.
    private void ViewRelative(ViewLook view, float h, float v)
    {
        var want = view.Forward * v + view.Right * h;
        float amount = MathF.Min(1f, want.Length());
        if (amount < 1e-4f) { _axis.Move = 0f; _axis.Turn = 0f; return; }
        var local = Transform.InverseTransformDirection(want / amount);
        float off = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        _axis.Turn = Math.Clamp(off / FullTurnDegrees, -1f, 1f) * amount;
        _axis.Move = MathF.Max(0f, MathF.Cos(off * MathF.PI / 180f)) * amount;
    }
}
