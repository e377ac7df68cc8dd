using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

public sealed partial class TVK_GameController
{
    /// <summary>Called by an enemy each time one dies: counts the kill; the kill that meets the target wins.</summary>
    public void CheckLevelStatus()
    {
        var gm = GameManager.Instance;
        gm.totalKills++;
        if (gm.totalKills == totalTargets) LevelComplete();
    }

    /// <summary>The explosion where an enemy (or a form without animations) dies, 2 units above the point.</summary>
    public void EnemyDeathEffect(Vector3 targetPos)
    {
        if (enemyDeathEffect != null)
        {
            enemyDeathEffect.Transform.Position = targetPos + Mathx.Up * 2f;
            if (!enemyDeathEffect.ActiveSelf) enemyDeathEffect.SetActive(true);
            foreach (var fx in enemyDeathEffect.GetComponentsInChildren<ParticleEffect>()) fx.Play();
        }
        soundProps.blastSFX?.Play();
        // The mark the blast leaves where the enemy stood.
        WorldFx.Effects?.Scorch(targetPos, 1.6f, FxRandom.Range(0f, 360f));
    }
}
