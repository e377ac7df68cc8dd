using Mechshift.Engine;

namespace Mechshift.Game.Content.Player;

/// <summary>On a melee hit volume: when it touches an enemy, a hit flash bursts where the blow lands and the robot's
/// camera shakes a little, so a connecting punch or kick reads at once whatever the enemy does with the damage.</summary>
public sealed class MeleeImpact : Behaviour
{
    public float shake = 0.12f;

    public override void OnTriggerBegin(Collider other)
    {
        if (!other.SceneObject.CompareTag(Tags.enemyTag)) return;
        Effects.HitEffect(Transform.Position);
        Runtime.FindObjectOfType<FollowCamera>()?.Shake(shake);
    }
}
