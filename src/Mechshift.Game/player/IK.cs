using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>One hand goal: how strongly the hand is pulled to <see cref="Target"/>'s position and rotation (0…1).</summary>
[Serializable]
public sealed class IK
{
    public float PositionWeight;
    public float RotationWeight;
    public Transform? Target;
}
