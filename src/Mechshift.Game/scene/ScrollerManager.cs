using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Puts a scrolling content back where it was when the scene started, each time it is shown again. A UI content's
/// position is its rectangle's top-left corner on the canvas (what a scroll view moves); any other object's is its
/// world position. A start position of exactly zero is taken as "not recorded", so such a content never resets.
/// </summary>
public sealed class ScrollerManager : Behaviour
{
    public Vector3 initialPosition;

    protected override void OnStart() => initialPosition = CurrentPosition();

    protected override void OnActivated()
    {
        if (initialPosition == Vector3.Zero) return;
        var rect = SceneObject.GetComponent<UIRect>();
        if (rect != null)
        {
            var now = CurrentPosition();
            var delta = new Vector2(initialPosition.X - now.X, initialPosition.Y - now.Y);
            if (delta == Vector2.Zero) return;
            rect.Position += delta;
            rect.Invalidate();
        }
        else Transform.Position = initialPosition;
    }

    private Vector3 CurrentPosition()
    {
        var rect = SceneObject.GetComponent<UIRect>();
        if (rect == null) return Transform.Position;
        rect.Invalidate();
        var r = rect.WorldRect;
        return new Vector3(r.X, r.Y, 0);
    }
}
