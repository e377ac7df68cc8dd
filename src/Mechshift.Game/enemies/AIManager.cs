using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The enemy agent: completes its object on the first frame (navigation agent, rigid body, animation controller,
/// waypoints, the "Trigger" detection sphere on layer 2, the bullet pool), chooses targets from what enters its
/// volume, runs one movement primitive a frame, fires volleys or lands blows from its attack clip's events, takes
/// damage and, at 0 health, reports the kill to the level controller and deactivates itself for good.
/// </summary>
public sealed partial class AIManager : AIBehaviours
{
    public const string PoolerName = "EnemyBulletPooler";
    public const string TriggerName = "Trigger";
    /// <summary>The detection spheres' layers (<see cref="GameLayers.Detection"/>, <see cref="GameLayers.WideDetection"/>).</summary>
    public const int DetectionLayer = GameLayers.Detection;
    public const int WideDetectionLayer = GameLayers.WideDetection;
    public const int KickPunchDamage = 1000;

    public List<SceneObject> agentBullets = new();
    public int bulletIndex;
    public int hitEffectCount;
    /// <summary>Hits neither halt nor pause it (the bosses: a stream of bullets would otherwise hold one in place).</summary>
    public bool steadfast;
    /// <summary>Share of a projectile's damage it takes (a boss's plating); punches and kicks strike in full.</summary>
    public float projectileShare = 1f;

    private RigidBody? _body;

    private bool LooksForPlayerOnly()
    {
        var d = detectionProps;
        if (basicProps.behaviourType == AgentProperties.BehaviourType.Companion) return false;
        if (d.enemyTarget != null && d.enemyTarget.Tag != Tags.playerTag) return false;
        foreach (var tag in d.enemyTags)
            if (tag != Tags.playerTag) return false;
        return true;
    }

    /// <summary>The detection sphere made at set-up.</summary>
    public SphereCollider? DetectionVolume { get; private set; }

    protected override void OnStart()
    {
        SetUp();
        if (basicProps.canShoot && basicProps.weaponProperties.myBullet != null) SpawnBullets();
    }

    private void SetUp()
    {
        var props = basicProps;
        if (props.movementType != AgentProperties.MovementType.WayPoints)
        {
            navMeshPath = new NavMeshPath();
            if (GetComponent<NavAgent>() == null) SceneObject.AddComponent<NavAgent>();
        }
        agent = GetComponent<NavAgent>();
        if (agent != null)
        {
            agent.StoppingDistance = 0;
            agent.Speed = props.walkSpeed;
        }
        _body = GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
        if (GetComponent<Animator>() == null) SceneObject.AddComponent<Animator>();

        if (props.movementType is AgentProperties.MovementType.NavmeshWayPoints or AgentProperties.MovementType.WayPoints)
        {
            if (props.waypointsGroup == null) Log.Warning("Waypoints are not assigned");
            else
                foreach (var child in props.waypointsGroup.Transform.Children) wayPoins.Add(child.Position);
        }

        agentAnimator = GetComponent<Animator>();
        _body.FreezeRotation = true;
        isAlive = true;

        var trigger = new SceneObject(TriggerName, Transform) { Layer = LooksForPlayerOnly() ? DetectionLayer : WideDetectionLayer };
        trigger.Transform.LocalPosition = Vector3.Zero;
        DetectionVolume = trigger.AddComponent<SphereCollider>();
        DetectionVolume.IsTrigger = true;
        DetectionVolume.Radius = detectionProps.targetMaxDetectionRange;

        if (props.behaviourType == AgentProperties.BehaviourType.Companion)
        {
            if (props.conpanionTarget != null)
            {
                props.isCompaion = true;
                Request(Strings.walkAnim);
                setFollow = true;
                currentTarget = props.conpanionTarget;
            }
            else
            {
                Log.Warning("Companion target reference not assigned");
                Request(Strings.ildeAnim);
            }
            return;
        }
        Request(Strings.walkAnim);
        SetDestination();
        if (props.movementType is AgentProperties.MovementType.Navmesh or AgentProperties.MovementType.NavmeshWayPoints)
            StartSequence(PositionTracker());
    }

    /// <summary>Fills the bullet pool under the shared "EnemyBulletPooler".</summary>
    public void SpawnBullets()
    {
        var template = basicProps.weaponProperties.myBullet;
        if (template == null)
        {
            Log.Warning("Null Bullet Reference");
            return;
        }
        var pooler = SceneObject.Find(PoolerName) ?? new SceneObject(PoolerName, SceneObject.Scene);
        for (int i = 0; i < basicProps.weaponProperties.spawnBullets; i++)
        {
            var bullet = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, pooler.Transform);
            agentBullets.Add(bullet);
            PlayerSide.PrimeBullet(bullet, basicProps.agentDamage, Transform);
            bullet.SetActive(false);
        }
    }

    /// <summary>The state machine: chase, then wander, then flee, then follow; direct-movement agents are stepped
    /// here as well.</summary>
    protected override void OnFrame()
    {
        if (agent != null && agent.Acceleration < 8) agent.Acceleration = 8;
        var type = basicProps.behaviourType;
        bool direct = basicProps.movementType == AgentProperties.MovementType.WayPoints;
        float dt = Mechshift.Engine.Time.Delta;
        bool chaser = type is AgentProperties.BehaviourType.Aggresive or AgentProperties.BehaviourType.Companion;

        if (setChase && isAlive && chaser)
        {
            basicProps.currentState = AgentProperties.States.Chase;
            Chase();
            if (direct && !isAttacking && currentTarget != null)
                Step(currentTarget.Transform.Position, basicProps.runSpeed * dt);
        }
        else if (!setChase && !setFlee && isAlive && type != AgentProperties.BehaviourType.Companion)
        {
            basicProps.currentState = AgentProperties.States.Wander;
            Wander();
            if (direct && !isStaying)
            {
                bool running = agentAnimator != null && agentAnimator.GetCurrentStateInfo(0).IsName(Strings.runAnim);
                Step(currDestination, (running ? basicProps.runSpeed : basicProps.walkSpeed) * dt);
                LookTowards(currDestination, SceneObject);
                if (basicProps.weaponProperties.rotateAbleWeapon is { } weapon)
                    LookTowards(OwnPosition + Transform.Forward * 8f, weapon);
            }
        }
        else if (setFlee && isAlive && type is AgentProperties.BehaviourType.Aggresive or AgentProperties.BehaviourType.Coward)
        {
            basicProps.currentState = AgentProperties.States.Flee;
            Flee();
            if (direct && !isStaying) Step(currDestination, basicProps.runSpeed * dt);
        }
        else if (setFollow)
        {
            basicProps.currentState = AgentProperties.States.Follow;
            Follow();
            if (direct && !stopFollowing && currentTarget != null)
                Step(currentTarget.Transform.Position, basicProps.runSpeed * dt);
        }
    }

    private void Step(Vector3 point, float maxDistance) =>
        Transform.Position = Mathx.MoveTowards(Transform.Position, point, maxDistance);

    // ----- animation events -----

    public void AfterAttack() => isAttacking = false;

    public void AfterIdle() => isStaying = false;

    public void AfterGetHit()
    {
        distanceAssigned = false;
        isStaying = false;
        isAttacking = false;
    }

    /// <summary>The kill report and deactivation alone.</summary>
    public void FinalDeath()
    {
        ReportKill();
        SceneObject.SetActive(false);
    }

    // ----- damage and death -----

    /// <summary>Takes <paramref name="refDamage"/>; <paramref name="target"/> (the attacker, or none) becomes the current
    /// target without starting a chase. At 0 health the agent dies: once, whatever hits it afterwards.</summary>
    public void GetDamage(Transform? target, int refDamage)
    {
        if (!isAlive) return;
        // A projectile comes with its shooter; a plated agent takes only its share of it.
        if (target != null && projectileShare < 1f) refDamage = Math.Max(1, (int)MathF.Round(refDamage * projectileShare));
        // A steadfast agent (a boss) is not halted by hits.
        isStaying = !steadfast;
        basicProps.agentHealth -= refDamage;
        CombatFeedback.ReportEnemyDamage(SceneObject, target, refDamage, basicProps.agentHealth);
        if (IsNavigation && agent != null && !steadfast)
        {
            agent.Velocity = Vector3.Zero;
            agent.IsStopped = true;
        }
        if (target != null) currentTarget = target.SceneObject;
        if (basicProps.agentHealth > 0) return;

        Runtime.FindObjectOfType<UIMinimap>(includeInactive: true)?.HideIcon(Transform);
        isAlive = false;
        Request(Strings.deathAnim);
        ReportKill();
        SceneObject.SetActive(false);
    }

    private void ReportKill()
    {
        // Shown before the agent is switched off: its model breaks into the pieces that fall.
        WorldFx.Effects?.Break(SceneObject);
        var controller = TVK_GameController.Instance;
        if (controller == null) return;
        controller.CheckLevelStatus();
        controller.EnemyDeathEffect(Transform.Position);
    }

    /// <summary>Impact effects where the player's bullets strike the body; the bullet deals the damage itself.</summary>
    public override void OnCollisionBegin(Collision collision)
    {
        if (!collision.SceneObject.CompareTag(Tags.playerBulletTag)) return;
        var effects = basicProps.weaponProperties.hitEffects;
        if (effects.Length == 0) return;
        if (hitEffectCount >= effects.Length) hitEffectCount = 0;
        var effect = effects[hitEffectCount];
        if (effect == null) return;
        effect.Transform.Position = collision.ContactCount > 0 ? collision.GetContact(0).Point : collision.Transform.Position;
        Fx.Play(effect);
        hitEffectCount++;
        if (hitEffectCount >= effects.Length) hitEffectCount = 0;
    }
}
