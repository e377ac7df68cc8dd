using System.Numerics;
using static Mechshift.Game.AgentProperties;

namespace Mechshift.Game.Content;

/// <summary>One enemy kind's tuning as the agent gets it: name, health, damage per blow or bullet, speeds (units per
/// second), the distance it attacks from and stops at, what it may do, the aim's offset from its root, how far it
/// sees (units) and whether it chases what it sees.</summary>
public sealed record EnemyStats(
    string Name, int Health, int Damage, float WalkSpeed, float RunSpeed, float AttackDistance, float DetectionRange,
    float StopDistance = 1f, bool CanStay = false, bool CanShoot = false, bool SetShootView = false,
    Vector3 ShootOffset = default, bool Chase = true, BehaviourType Behaviour = BehaviourType.Aggresive,
    float FleeDistance = 40f, float YawAngle = 15f)
{
    /// <summary>Gives an agent these stats.</summary>
    public void ApplyTo(AIManager ai)
    {
        var b = ai.basicProps;
        b.agentName = Name;
        b.agentHealth = Health;
        b.agentDamage = Damage;
        b.walkSpeed = WalkSpeed;
        b.runSpeed = RunSpeed;
        b.attackDistance = AttackDistance;
        b.stopDistance = StopDistance;
        b.canStay = CanStay;
        b.canShoot = CanShoot;
        b.setShootView = SetShootView;
        b.shootOffset = ShootOffset;
        b.behaviourType = Behaviour;
        b.yawAngle = YawAngle;
        var d = ai.detectionProps;
        d.targetMaxDetectionRange = DetectionRange;
        d.chaseEnemy = Chase;
        d.fleeDistance = FleeDistance;
    }
}

/// <summary>
/// The enemy kinds' stats: fights stay fair when attacks are wound up before they land and bullets fly slowly enough
/// to side-step. <see cref="EnemyTemplates"/> and <see cref="BossTemplates"/> build every kind from its row.
/// </summary>
public static class EnemyTable
{
    /// <summary>A brawler: walks about, runs at the player and swings its spiked fists at arm's length. A blow a
    /// second: a player caught unawares has about 12 s to react.</summary>
    public static readonly EnemyStats MeleeRobot = new("Brawler", 100, 8, 1.3f, 3.6f, 1.7f, 14f,
        CanStay: true, ShootOffset: new Vector3(0, 1f, 0));

    /// <summary>A gunner: keeps its distance and fires a glowing bullet from its arm cannon every attack cycle.</summary>
    public static readonly EnemyStats ShooterRobot = new("Gunner", 100, 6, 1.2f, 3f, 11f, 17f,
        CanStay: true, CanShoot: true, SetShootView: true, ShootOffset: new Vector3(0, 1.1f, 0));

    /// <summary>A fast biter: low health, quick on its legs, nips at close range.</summary>
    public static readonly EnemyStats FastAnt = new("Ant", 60, 6, AntAnimations.WalkSpeed, 4.6f, 1.5f, 13f,
        CanStay: true, ShootOffset: new Vector3(0, 0.5f, 0));

    /// <summary>A coward: scurries away from the player at full speed and is caught only by cornering it.</summary>
    public static readonly EnemyStats CowardAnt = new("Scuttler", 60, 0, AntAnimations.WalkSpeed, 4.2f, 4f, 10f,
        Chase: false, Behaviour: BehaviourType.Coward, FleeDistance: 18f);

    /// <summary>A tank: drives after the player, turns its turret to it and fires every attack cycle.</summary>
    public static readonly EnemyStats Tank = new("Tank", 300, 12, 1.2f, 2.2f, 14f, 20f,
        StopDistance: 1.5f, CanShoot: true, SetShootView: true, ShootOffset: new Vector3(0, 1f, 0), YawAngle: 10f);

    /// <summary>The boss rush's heavy robot, a brawler grown 1.6 times: it hunts the player, so its detection sphere
    /// only has to reach a little past its body (the player's punch and kick strike through the sphere); it grows with
    /// the body, 3 becoming 4.8.</summary>
    public static readonly EnemyStats HeavyRobot = MeleeRobot with
    {
        Name = "HEAVY ROBOT",
        Health = EventTable.HeavyRobotHealth,
        Damage = 12,
        WalkSpeed = 1.4f,
        RunSpeed = 3.3f,
        AttackDistance = 2.6f,
        StopDistance = 1.6f,
        DetectionRange = 3f,
    };

    /// <summary>The boss rush's tank commander, a larger, tougher tank.</summary>
    public static readonly EnemyStats TankCommander = Tank with
    {
        Name = "TANK COMMANDER",
        Health = EventTable.TankCommanderHealth,
        Damage = 14,
        AttackDistance = 16f,
        DetectionRange = 3.5f,
    };

    public static IReadOnlyList<EnemyStats> All { get; } = [MeleeRobot, ShooterRobot, FastAnt, CowardAnt, Tank, HeavyRobot, TankCommander];
}
