using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Where the camera sits while aiming, and the gun shown only then.</summary>
[Serializable]
public sealed class AimInfo
{
    public Transform? CameraPosition;
    public SceneObject? Gun;
}
