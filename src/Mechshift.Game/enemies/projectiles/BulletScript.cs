using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// A homing bullet: flies to <see cref="tempEnemyTarget"/> in half a second (following it if it moves), spinning
/// on the way, damages the enemy it touches and destroys itself.
/// </summary>
public sealed class BulletScript : Behaviour
{
    public Vector3 tempPos;
    /// <summary>The shooter, handed to the damaged enemy as its attacker.</summary>
    public Transform? tempTarget;
    /// <summary>What the bullet homes in on.</summary>
    public Transform? tempEnemyTarget;
    public bool followTraget;
    /// <summary>Start the flight on the first frame, with damage 10.</summary>
    public bool initializeTarget;
    /// <summary>The distance to the target at launch; twice it is covered per second.</summary>
    public float moveSpeed;
    public int damageToGive;

    protected override void OnFrame()
    {
        if (followTraget && tempEnemyTarget != null)
            Transform.Position = Mathx.MoveTowards(Transform.Position, tempEnemyTarget.Position, moveSpeed * 2f * Mechshift.Engine.Time.Delta);
        if (initializeTarget)
        {
            initializeTarget = false;
            if (tempEnemyTarget != null) GetTargetPosition(tempTarget, tempEnemyTarget.Position, 10);
        }
    }

    /// <summary>Starts the flight toward <see cref="tempEnemyTarget"/>; <paramref name="refPos"/> is kept but does not
    /// steer.</summary>
    public void GetTargetPosition(Transform? refTarget, Vector3 refPos, int damageValue)
    {
        damageToGive = damageValue;
        var spin = GetComponent<AS_rotation>();
        if (spin != null) spin.Enabled = true;
        tempPos = refPos;
        tempTarget = refTarget;
        if (tempEnemyTarget == null) return;
        moveSpeed = Vector3.Distance(Transform.Position, tempEnemyTarget.Position);
        followTraget = true;
    }

    public override void OnTriggerBegin(Collider other)
    {
        if (SceneObject.IsDestroyed || !other.SceneObject.CompareTag(Tags.enemyTag)) return;
        EnemySide.DamageInParents(other.SceneObject, tempTarget, damageToGive);
        SceneObject.Destroy(SceneObject);
    }
}
