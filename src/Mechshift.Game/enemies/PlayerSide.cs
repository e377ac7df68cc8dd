using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Where the agents meet the player's side: melee blows on the player's health components and the pooled
/// bullets' owner and damage.</summary>
internal static class PlayerSide
{
    /// <summary>A melee blow: the bare health counter takes it as designed, and so does the player form's shared
    /// health, so that melee enemies are a real threat and can end the level.</summary>
    public static void MeleeBlow(SceneObject target, int damage)
    {
        target.GetComponent<PlayerHealthManager>()?.GetDamage(damage);
        var form = target.GetComponent<PlayerManager>() ?? target.GetComponentInParent<RigidBody>()?.GetComponent<PlayerManager>();
        form?.GetDamage(damage);
    }

    /// <summary>Gives a pooled bullet its owner and damage.</summary>
    public static void PrimeBullet(SceneObject bullet, int damage, Transform owner)
    {
        if (bullet.GetComponent<BulletManager>() is { } pooled)
        {
            pooled.giveDamage = damage;
            pooled._Target = owner;
        }
        if (bullet.GetComponent<MyEnemyBullet>() is { } simple) simple.giveDamage = damage;
    }
}
