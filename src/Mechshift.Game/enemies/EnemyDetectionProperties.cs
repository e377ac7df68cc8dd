using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>What an agent reacts to and how it notices it. Ranges in world units, angles in degrees.</summary>
[Serializable]
public sealed class EnemyDetectionProperties
{
    public enum DetectionType { FirstDetected = 0, Dynamic = 1 }

    public List<string> enemyTags = new();
    /// <summary>When set, only objects bearing this object's tag are reacted to and the tag list is ignored.</summary>
    public SceneObject? enemyTarget;
    public DetectionType detectionType = DetectionType.FirstDetected;
    public float targetMinDetectionRange = 13f;
    /// <summary>Radius of the detection volume and length of the sight ray.</summary>
    public float targetMaxDetectionRange = 15f;
    public float targetChaseDistance = 20f;
    public float fleeDistance = 40f;
    /// <summary>Run to the target and attack within reach; otherwise attack from where it stands.</summary>
    public bool chaseEnemy;
    public bool isFOV;
    /// <summary>Full opening angle of the view cone, degrees.</summary>
    public float fovAngle;
}
