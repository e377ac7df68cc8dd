using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>An agent's weapon: the pooled bullet, the muzzles and their effects.</summary>
[Serializable]
public sealed class WeaponProperties
{
    /// <summary>The bullet; it carries a rigid body and a bullet component.</summary>
    public Template? myBullet;
    public ParticleEffect?[] myMuzzles = Array.Empty<ParticleEffect?>();
    /// <summary>Placed where the player's bullets strike the agent, one after another.</summary>
    public ParticleEffect?[] hitEffects = Array.Empty<ParticleEffect?>();
    /// <summary>Muzzles: position and forward direction of each shot.</summary>
    public Transform?[] bulletPoints = Array.Empty<Transform?>();
    public Transform?[] shellPoints = Array.Empty<Transform?>();
    /// <summary>Size of the bullet pool.</summary>
    public int spawnBullets;
    /// <summary>Launch speed, units per second.</summary>
    public float bulletForce;
    public Animator? gunAnimator;
    /// <summary>A turret or gun part turned toward the target instead of the body.</summary>
    public SceneObject? rotateAbleWeapon;
}
