using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>An agent's basic tuning: health, damage, speeds (units per second), distances (units), how it moves and
/// how it behaves. Set per template; <see cref="currentState"/> is written by the state machine.</summary>
[Serializable]
public sealed class AgentProperties
{
    public enum MovementType { Navmesh = 0, NavmeshWayPoints = 1, WayPoints = 2 }

    public enum States { None = 0, Wander = 1, Flee = 2, Chase = 3, Follow = 4 }

    public enum BehaviourType { Aggresive = 0, Coward = 1, Companion = 2, Indepandent = 3 }

    public string agentName = "Agent";
    public int agentLevel = 1;
    public int agentHealth = 100;
    public int agentDamage = 10;
    public float walkSpeed = 1f;
    public float runSpeed = 2f;
    public float wanderDistance = 10f;
    public float stopDistance = 1f;
    public float attackDistance = 4f;
    /// <summary>Largest pitch, degrees, that turning may give the turned object.</summary>
    public float yawAngle = 15f;
    public MovementType movementType = MovementType.Navmesh;
    public SceneObject? waypointsGroup;
    public bool canStay;
    public bool canShoot;
    public bool setShootView;
    public Vector3 shootOffset;
    public WeaponProperties weaponProperties = new();
    public BehaviourType behaviourType = BehaviourType.Aggresive;
    public string information = AgentInfo.Aggresive;
    public SceneObject? conpanionTarget;
    public States currentState = States.None;
    public bool isCompaion;
    public bool isWayPoint;
}

/// <summary>The descriptions of the behaviour types shown with an agent's settings.</summary>
public static class AgentInfo
{
    public const string Aggresive = "Agent with Aggresive behaviour would attack any target comes in his radius";
    public const string Coward = "Agent with Coward Behaviour would instantly flee form any target comes in his radius";
    public const string Companion = "Agent with Companion Behaviour would follow the player and attack along with player to enemies";
    public const string Indepandent = "Agent with Indepandent Behaviour overrides target detection and would only wander freely";
    public const string MovementHelp = "If you are selecting Navmesh Waypoints than be sure those points are on the Navmesh if Navmesh waypoints will not be assigned agent will move randomaly on entine Navmesh area.";
}
