using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Where the agents meet the player's side: melee blows on the player's health components and the pooled
/// bullets' owner and damage.</summary>
internal static class PlayerSide
{
    /// <summary>A melee blow: the player form's shared health takes it, so that melee enemies are a real threat and
    /// can end the level, and so does the bare health counter. The counter is skipped once the blow has killed the
    /// form (it is untagged then): switching the dead robot off would cut its death animation short.</summary>
    public static void MeleeBlow(SceneObject target, int damage, Vector3? from = null)
    {
        var form = target.GetComponent<PlayerManager>() ?? target.GetComponentInParent<RigidBody>()?.GetComponent<PlayerManager>();
        form?.GetDamage(damage, from);
        if (form == null || form.SceneObject.CompareTag(Tags.playerTag)) target.GetComponent<PlayerHealthManager>()?.GetDamage(damage);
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
