using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>The aiming model, the aim ray, the crosshair, the magazine and the muzzle.</summary>
[Serializable]
public sealed class ShootInfo
{
    /// <summary>The first-person model, shown only while aiming.</summary>
    public SceneObject? FPS;
    /// <summary>Origin and direction of the aim ray.</summary>
    public Transform? RaycastPoint;
    public float RaycastDistance = 100f;
    public int Mask;
    /// <summary>The crosshair's object; shown only while aiming, its image turns red on a hit.</summary>
    public Transform? Crosshair;
    public bool InfiniteBullets;
    public int CurrentBullets = 100;
    public ParticleEffect? MuzzleFlash;
    /// <summary>Turned every aiming frame to look at the aim point.</summary>
    public Transform? SpawnPosition;
}
