/*
 * Serves pooled bullets: PlayerSide.PrimeBullet sets the damage, each activation starts the
 * timeout anew, and a collision switches the object off instead of destroying it, so it can be
 * fired again.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>A simple enemy bullet: damages only the player, deactivates on any collision or after 4 seconds.</summary>
public sealed class MyEnemyBullet : Behaviour
{
    public int giveDamage;
    public RigidBody? rb;

    protected override void OnStart() => rb = GetComponent<RigidBody>();

    protected override void OnActivated() => StartSequence(BulletManager.DisableBullet(SceneObject, BulletManager.Lifetime));

    public override void OnCollisionBegin(Collision collision)
    {
        // A further contact reported after the switch-off must not deal damage twice.
        if (!SceneObject.ActiveInHierarchy) return;
        var other = collision.SceneObject;
        if (other.CompareTag(Tags.playerTag))
            (other.GetComponent<PlayerManager>() ?? collision.RigidBody?.GetComponent<PlayerManager>())?.GetDamage(giveDamage);
        // Covers a collision that arrives before OnStart has filled the field.
        rb ??= GetComponent<RigidBody>();
        if (rb != null) rb.Velocity = Vector3.Zero;
        SceneObject.SetActive(false);
    }
}
