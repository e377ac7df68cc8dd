using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// A fixed on-screen joystick. Its object's rectangle is the background; <see cref="Input"/> is the pressing
/// finger's offset from the background's centre divided by half the background's width, clamped to the unit disc,
/// with +x right and +y up. It goes back to zero when that finger lifts or the joystick is deactivated. The knob
/// (<see cref="Handle"/>, a child image) is moved to show the value.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>The knob, a child of this object anchored at its centre; may be null.</summary>
    public UIRect? Handle;
    /// <summary>How far the knob travels, as a share of the background's half-width.</summary>
    public float HandleRange = 1f;

    /// <summary>Used while no finger holds the joystick (a gamepad stick); clamped to the unit disc.</summary>
    public Vector2 ExternalInput;
    /// <summary>Shown by the knob while no finger or external input moves it (for example the movement keys),
    /// without entering <see cref="Input"/>.</summary>
    public Vector2 PreviewInput;

    private int _pointer = -1;
    private PointerEvent? _event;
    private Vector2 _finger;

    /// <summary>The input vector in the unit disc; +x right, +y up.</summary>
    public Vector2 Input => _pointer >= 0 ? _finger : ClampDisc(ExternalInput);
    public float Horizontal => Input.X;
    public float Vertical => Input.Y;

    /// <summary>True while a finger (or the mouse) holds the joystick.</summary>
    public bool IsHeld => _pointer >= 0;

    public static Vector2 ClampDisc(Vector2 v)
    {
        float len = v.Length();
        if (float.IsNaN(len)) return Vector2.Zero;
        return len > 1f ? v / len : v;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (_pointer >= 0) return;
        _pointer = e.PointerId;
        _event = e;
        Track(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (e.PointerId == _pointer) Track(e.Position);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId == _pointer) Release();
    }

    protected override void OnDeactivated() => Release();

    protected override void OnFrame()
    {
        // Drag events start only past the drag threshold; follow the finger before that too.
        if (_pointer >= 0 && _event != null) Track(_event.Position);
        UpdateHandle();
    }

    private void Track(Vector2 canvasPos)
    {
        var rect = SceneObject.GetComponent<UIRect>();
        if (rect == null) { _finger = Vector2.Zero; return; }
        var r = rect.WorldRect;
        float half = r.Width / 2f;
        if (half <= 0) { _finger = Vector2.Zero; return; }
        var off = canvasPos - r.Center;
        _finger = ClampDisc(new Vector2(off.X / half, -off.Y / half));
        UpdateHandle();
    }

    private void Release()
    {
        _pointer = -1;
        _event = null;
        _finger = Vector2.Zero;
        UpdateHandle();
    }

    private void UpdateHandle()
    {
        if (Handle == null) return;
        var rect = SceneObject.GetComponent<UIRect>();
        if (rect == null) return;
        var v = Input;
        if (v == Vector2.Zero) v = ClampDisc(PreviewInput);
        // The knob lives in this object's unscaled layout, so use the unscaled half-width.
        float half = rect.LocalLayoutRect.Width / 2f * HandleRange;
        var pos = new Vector2(v.X * half, -v.Y * half);
        if (Handle.Position != pos) { Handle.Position = pos; Handle.Invalidate(); }
    }
}
