/*
 * Turns the attack clip's event into a blow or a volley. Agents that cannot shoot go through
 * PlayerSide.MeleeBlow; the others draw bullets from agentBullets, which SpawnBullets fills at
 * start. The place in that pool is kept in bulletIndex between volleys.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

public sealed partial class AIManager
{
    /// <summary>Animation event at the shot or blow of the attack clip: a volley from the pool (one bullet per
    /// muzzle) or a melee blow on the current target.</summary>
    public void ApplyDamage()
    {
        var w = basicProps.weaponProperties;
        if (!basicProps.canShoot)
        {
            if (currentTarget != null) PlayerSide.MeleeBlow(currentTarget, basicProps.agentDamage, Transform.Position);
            return;
        }
        // With fewer than three pooled bullets the event ends here, with no shot, gun animation or
        // flash.
        if (agentBullets.Count < 3) return;
        for (int i = 0; i < w.bulletPoints.Length; i++)
        {
            var muzzle = w.bulletPoints[i];
            if (muzzle != null)
            {
                if (basicProps.setShootView && currentTarget != null)
                    muzzle.LookAt(currentTarget.Transform.Position + basicProps.shootOffset);
                var bullet = agentBullets[bulletIndex];
                bullet.SetActive(true);
                var rb = bullet.GetComponent<RigidBody>();
                if (rb != null) rb.Velocity = Vector3.Zero;
                bullet.Transform.SetPositionAndRotation(muzzle.Position, muzzle.Rotation);
                if (rb != null) rb.Velocity = muzzle.Forward * w.bulletForce;
                // The index wraps: with 4 bullets and 3 muzzles, volleys use 0, 1, 2 and then 3,
                // 0, 1, so a bullet is reused even if still active.
                bulletIndex++;
                if (bulletIndex >= agentBullets.Count) bulletIndex = 0;
            }
            w.gunAnimator?.Play(Strings.gunFireAnim, 0, 0f);
        }
        foreach (var flash in w.myMuzzles)
        {
            if (flash == null) continue;
            flash.Stop(clear: true);
            flash.Play();
        }
    }
}
