using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Keeps the camera's starting offset to <see cref="target"/>, easing toward it (half the gap per second
/// of frame time, so it never overshoots); the rotation is left alone.</summary>
public sealed class CSC_Cam : Behaviour
{
    public Transform? target;
    /// <summary>Offset from the target, taken on the first frame.</summary>
    public Vector3 pos;

    protected override void OnStart()
    {
        if (target != null) pos = Transform.Position - target.Position;
    }

    protected override void OnFrame()
    {
        if (target == null || target.SceneObject.IsDestroyed) return;
        Transform.Position = Mathx.Lerp(Transform.Position, target.Position + pos, Mechshift.Engine.Time.Delta * 0.5f);
    }
}
