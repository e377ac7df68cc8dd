using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Spins its object by <see cref="Speed"/> (Euler degrees about its own axes) every frame.</summary>
public sealed class AS_rotation : Behaviour
{
    /// <summary>Degrees per frame, not per second: the spin follows the frame rate.</summary>
    public Vector3 Speed;

    protected override void OnFrame() => Transform.Rotate(Speed);
}
