using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The transparent area over which the player drags to turn. Keeps the latest pointer event of a drag; the event
/// object is the pointer's own, so its delta stays the movement since the previous frame for as long as the drag
/// lasts (zero while the pointer rests).
/// </summary>
public sealed class MobileDrag : Behaviour, IDragHandler, IEndDragHandler
{
    public bool isPressing;
    public PointerEvent? _Data;

    /// <summary>Extra turn input this frame in screen pixels, +y up (the gamepad's right stick), added by the
    /// registry on top of the drag.</summary>
    public Vector2 stickDelta;

    public void OnDrag(PointerEvent e)
    {
        _Data = e;
        isPressing = true;
    }

    public void OnEndDrag(PointerEvent e)
    {
        isPressing = false;
        _Data = e;
    }

    // A drag cut off by hiding the area gets no end event; don't leave the camera turning.
    protected override void OnDeactivated()
    {
        isPressing = false;
        stickDelta = Vector2.Zero;
    }
}
