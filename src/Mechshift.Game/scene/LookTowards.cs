using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Turns its object every frame so that its forward (+Z) points at <see cref="lookPoint"/> (world up).</summary>
public sealed class LookTowards : Behaviour
{
    public Transform? lookPoint;

    protected override void OnFrame()
    {
        if (lookPoint == null || lookPoint.SceneObject.IsDestroyed) return;
        Transform.LookAt(lookPoint.Position, Mathx.Up);
    }
}
