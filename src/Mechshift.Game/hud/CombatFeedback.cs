using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The fight as the HUD hears it: each hit the player lands on an enemy (bullets, special projectiles, punches,
/// kicks) and each blow the player takes, with where it came from. The enemy agents and the player's combat report
/// here; <see cref="HudFeedback"/> listens. All on the main thread; a listener only takes note.
/// </summary>
public static class CombatFeedback
{
    /// <summary>An enemy took <see cref="Damage"/> from the player; <see cref="HealthLeft"/> at 0 or below killed it.</summary>
    public readonly record struct EnemyHit(SceneObject Enemy, int Damage, int HealthLeft)
    {
        public bool Killed => HealthLeft <= 0;
    }

    /// <summary>The player took <see cref="Damage"/>; <see cref="From"/> is where the shot or blow came from, when known.</summary>
    public readonly record struct PlayerHurt(float Damage, Vector3? From);

    public static event Action<EnemyHit>? EnemyHitByPlayer;
    public static event Action<PlayerHurt>? PlayerHurtTaken;

    /// <summary>An agent took damage. Only the player's hits go on: an attacker on the player's side, or none (the
    /// agent's own test for the player's punch and kick volumes). Other agents' stray bullets do not count.</summary>
    public static void ReportEnemyDamage(SceneObject enemy, Transform? attacker, int damage, int healthLeft)
    {
        if (damage <= 0) return;
        if (attacker != null && !IsPlayerSide(attacker)) return;
        EnemyHitByPlayer?.Invoke(new EnemyHit(enemy, damage, healthLeft));
    }

    /// <summary>A player form took damage (its health is shared by all forms).</summary>
    public static void ReportPlayerHurt(float damage, Vector3? from)
    {
        if (damage <= 0) return;
        PlayerHurtTaken?.Invoke(new PlayerHurt(damage, from));
    }

    // The player's forms all carry the combat component; a dead form is untagged but still the player's.
    private static bool IsPlayerSide(Transform t) =>
        t.SceneObject.CompareTag(Tags.playerTag) || t.SceneObject.GetComponent<PlayerManager>() != null;
}
