/*
 * Runs whole enemy agents through set-up, detection, pursuit, damage and shooting. Agent builds
 * one at a position, with a callback that changes its properties before the first Step, after
 * which the tests expect set-up to be complete. From there a test either calls the trigger, damage
 * and animation handlers itself, for exact control of their order, or moves real colliders and
 * lets physics call them. The outcome is read from the agent's flags, its currentTarget and
 * basicProps.currentState, which changes only as frames run. Kills are counted in the shared
 * GameManager.Instance, so the expected totals depend on it starting at zero.
 */
using System.Numerics;
using Mechshift.Engine;
using static Mechshift.Game.AgentProperties;
using static Mechshift.Game.EnemyDetectionProperties;
using static Mechshift.Game.Tests.Enemies.EnemyFixture;

namespace Mechshift.Game.Tests.Enemies;

public class EnemyAgentTests
{
    /// <summary>
    /// The detection volume is a child object centred on the agent, and its radius is taken from
    /// targetMaxDetectionRange, which is why the value 9 set in the callback comes back on the
    /// sphere.
    /// </summary>
    [Fact]
    public void SetUpCompletesTheObjectAndBuildsTheDetectionVolume()
    {
        using var h = Harness();
        Floor(h);
        var ai = Agent(Vector3.Zero, a => a.detectionProps.targetMaxDetectionRange = 9f);
        h.Step();
        Assert.True(ai.isAlive);
        Assert.NotNull(ai.agent);
        Assert.Equal(0f, ai.agent!.StoppingDistance);
        Assert.NotNull(ai.agentAnimator);
        Assert.True(ai.GetComponent<RigidBody>()!.FreezeRotation);
        var trigger = ai.SceneObject.FindChild(AIManager.TriggerName)!;
        // On this layer the large sphere around the agent does not stop ordinary raycasts, which
        // would otherwise meet it before the body inside.
        Assert.Equal(Physics.IgnoreRaycastLayer, trigger.Layer);
        var sphere = trigger.GetComponent<SphereCollider>()!;
        Assert.True(sphere.IsTrigger);
        Assert.Equal(9f, sphere.Radius);
        Assert.Equal(Vector3.Zero, trigger.Transform.LocalPosition);
        Assert.Equal(States.Wander, ai.basicProps.currentState);
    }

    /// <summary>
    /// Set-up copies the positions of the group's children in child order. An agent that needs
    /// waypoints but has no group keeps an empty list and logs a message instead of failing.
    /// </summary>
    [Fact]
    public void WaypointsAreCapturedOnceAndMissingGroupsAreReported()
    {
        using var h = Harness();
        var group = new SceneObject("Group");
        foreach (var p in new[] { new Vector3(1, 0, 2), new Vector3(-3, 0, 4) })
            new SceneObject("P", group.Transform).Transform.Position = p;
        var patrol = Agent(Vector3.Zero, a => { a.basicProps.movementType = MovementType.WayPoints; a.basicProps.waypointsGroup = group; });
        var lost = Agent(new Vector3(5, 0, 5), a => a.basicProps.movementType = MovementType.NavmeshWayPoints);
        h.Step();
        Assert.Equal(new[] { new Vector3(1, 0, 2), new Vector3(-3, 0, 4) }, patrol.wayPoins);
        Assert.Null(patrol.agent); // direct movement drives no navigation agent
        Assert.Empty(lost.wayPoins);
        Assert.True(h.Logged("Waypoints are not assigned"));
    }

    /// <summary>
    /// At 1.5 units per second, 2 seconds cover 3 units. The waypoint is 10 away, so the agent
    /// cannot arrive and turn off within that time, and no mesh is needed for this kind of
    /// movement.
    /// </summary>
    [Fact]
    public void DirectMovementWalksStraightToItsWaypoint()
    {
        using var h = Harness();
        var group = new SceneObject("Group");
        new SceneObject("P", group.Transform).Transform.Position = new Vector3(0, 0, 10);
        var ai = Agent(Vector3.Zero, a =>
        {
            a.basicProps.movementType = MovementType.WayPoints;
            a.basicProps.waypointsGroup = group;
            a.basicProps.walkSpeed = 1.5f;
        });
        h.Step();
        // The start is read after the set-up frame, so only the two timed seconds count towards
        // the distance.
        var start = ai.Transform.Position;
        h.StepSeconds(2f);
        Assert.Equal(3f, Vector3.Distance(start, ai.Transform.Position), 1);
        Assert.True(ai.Transform.Forward.Z > 0.9f);
    }

    /// <summary>
    /// One touch takes 1000 from 5000. The result of exactly 4000 also shows that lasting contact
    /// over three frames, or the body and the volume together, does not count twice.
    /// </summary>
    [Theory]
    [InlineData("Kick", true)]
    [InlineData("Punch", true)]
    [InlineData("Kick", false)]
    [InlineData("Punch", false)]
    public void KickAndPunchVolumesDealAThousandOnBodyAndOnDetectionVolume(string tag, bool onBody)
    {
        using var h = Harness();
        var ai = Agent(Vector3.Zero, a =>
        {
            a.basicProps.agentHealth = 5000;
            a.basicProps.movementType = MovementType.WayPoints;
            // A volume too small to reach the hand when the body is the one to be touched.
            a.detectionProps.targetMaxDetectionRange = onBody ? 0.05f : 15f;
        });
        h.Step();
        var hand = new SceneObject("Hand") { Tag = tag };
        // At height 1.6 the hand touches the body but is far outside a volume of radius 0.05. At 6
        // units to the side it misses the body but is inside the volume of radius 15.
        hand.Transform.Position = onBody ? new Vector3(0, 1.6f, 0.3f) : new Vector3(6, 1, 0);
        hand.AddComponent<SphereCollider>(c => { c.Radius = 0.2f; c.IsTrigger = true; });
        // A kinematic body without gravity stays where it was put, so the contact lasts through
        // all the steps.
        hand.AddComponent<RigidBody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        h.Step(3);
        Assert.Equal(4000, ai.basicProps.agentHealth);
    }

    /// <summary>
    /// Three hits leave 100 - 90 = 10 health and the fourth takes it below zero. Death then
    /// switches the object off, adds one kill and hides the agent's minimap icon.
    /// </summary>
    [Fact]
    public void FourBulletsOfThirtyKillAHundredAndReportOneKill()
    {
        using var h = Harness();
        var gc = new SceneObject("Controller").AddComponent<TVK_GameController>();
        gc.totalTargets = 5;
        var map = new SceneObject("Map").AddComponent<UIMinimap>();
        var player = Target(new Vector3(0, 0, 30));
        var ai = Agent(Vector3.Zero, a => a.basicProps.movementType = MovementType.WayPoints);
        h.Step();
        map.AddIcon(ai.Transform, Color.White);
        for (int i = 0; i < 3; i++) ai.GetDamage(player.Transform, 30);
        Assert.True(ai.isAlive);
        Assert.Equal(10, ai.basicProps.agentHealth);
        ai.GetDamage(player.Transform, 30);
        Assert.False(ai.isAlive);
        Assert.False(ai.SceneObject.ActiveSelf);
        Assert.Equal(1, GameManager.Instance.totalKills);
        Assert.False(map.IconOf(ai.Transform)!.Visible);
        // Hits on a dead agent must change nothing, or several bullets landing together would
        // count one enemy more than once. The shooter may also be null.
        ai.GetDamage(player.Transform, 30);
        ai.GetDamage(null, 1000);
        Assert.Equal(1, GameManager.Instance.totalKills);
    }

    /// <summary>
    /// Dying does not depend on a TVK_GameController being in the scene: the object is switched off
    /// all the same, but the kill total stays at 0.
    /// </summary>
    [Fact]
    public void WithoutAControllerAnAgentStillDies()
    {
        using var h = Harness();
        var ai = Agent(Vector3.Zero);
        h.Step();
        ai.GetDamage(null, 100);
        Assert.False(ai.SceneObject.ActiveSelf);
        Assert.Equal(0, GameManager.Instance.totalKills);
    }

    /// <summary>
    /// Being hit only names the shooter as the target. The chase flag stays off, and the agent
    /// pauses with its navigation stopped until AfterIdle ends the pause.
    /// </summary>
    [Fact]
    public void AHitSetsTheTargetWithoutAChaseAndPausesTheAgent()
    {
        using var h = Harness();
        Floor(h);
        var player = Target(new Vector3(0, 0, 40));
        var ai = Agent(Vector3.Zero);
        h.Step();
        ai.GetDamage(player.Transform, 30);
        Assert.Same(player, ai.currentTarget);
        Assert.False(ai.setChase);
        Assert.True(ai.isStaying);
        Assert.True(ai.agent!.IsStopped);
        var at = ai.Transform.Position;
        h.StepSeconds(4f); // the pause also keeps the stuck detector quiet
        Assert.True(Vector3.Distance(at, ai.Transform.Position) < 0.05f);
        ai.AfterIdle();
        Assert.False(ai.isStaying);
    }

    /// <summary>
    /// When a second target enters, FirstDetected stays with the one it has, while Dynamic moves to
    /// the newcomer. The chase goes on in both cases.
    /// </summary>
    [Fact]
    public void FirstDetectedKeepsItsTargetAndDynamicSwitches()
    {
        using var h = Harness();
        Floor(h);
        var first = Target(new Vector3(4, 0, 0), name: "First");
        var second = Target(new Vector3(-4, 0, 0), name: "Second");
        foreach (var (type, expected) in new[] { (DetectionType.FirstDetected, first), (DetectionType.Dynamic, second) })
        {
            var ai = Agent(Vector3.Zero, a => a.detectionProps.detectionType = type);
            h.Step();
            // Calling the handler directly fixes the order of the two entries, which physics would
            // not guarantee for objects that are both in range.
            ai.OnTriggerBegin(Col(first));
            Assert.True(ai.setChase);
            Assert.Same(first, ai.currentTarget);
            ai.OnTriggerBegin(Col(second));
            Assert.Same(expected, ai.currentTarget);
            Assert.True(ai.setChase);
            Assert.False(ai.setFlee);
        }
    }

    /// <summary>
    /// The agent's own tag is on its enemy list, so the list alone would accept the other object.
    /// The enter handler still refuses it, while the stay handler goes by the list, locks it and
    /// raises the speed to runSpeed.
    /// </summary>
    [Fact]
    public void OwnTagIsNotTakenOnEnterButIsTakenByStay()
    {
        using var h = Harness();
        Floor(h);
        var other = Target(new Vector3(3, 0, 0), tag: "Enemy");
        var ai = Agent(Vector3.Zero, a => a.detectionProps.enemyTags = new List<string> { Tags.enemyTag });
        h.Step();
        ai.OnTriggerBegin(Col(other));
        Assert.False(ai.targetLocked);
        Assert.Null(ai.currentTarget);
        ai.OnTriggerStay(Col(other));
        Assert.True(ai.targetLocked);
        Assert.True(ai.setChase);
        Assert.Same(other, ai.currentTarget);
        Assert.Equal(ai.basicProps.runSpeed, ai.agent!.Speed);
    }

    /// <summary>
    /// Here the handlers are not called by hand: moving the player from 30 to 10 units away has to
    /// bring it into the detection volume, and physics then starts the chase.
    /// </summary>
    [Fact]
    public void DetectionThroughTheRealVolumeStartsAChase()
    {
        using var h = Harness();
        Floor(h, size: 40f);
        var ai = Agent(Vector3.Zero, a => a.detectionProps.chaseEnemy = true);
        var player = Target(new Vector3(0, 0, 30));
        h.Step(5);
        Assert.False(ai.setChase);
        player.Transform.Position = new Vector3(0, 0, 10);
        h.Step(5);
        Assert.True(ai.setChase);
        Assert.Same(player, ai.currentTarget);
        h.StepSeconds(3f);
        Assert.Equal(States.Chase, ai.basicProps.currentState);
        // The two were 10 units apart when the chase began, so a distance below 8 shows that the
        // agent really closed in.
        Assert.True(Vector3.Distance(ai.Transform.Position, player.Transform.Position) < 8f);
    }

    /// <summary>
    /// The reachability check on a newcomer clears the flags of whatever pursuit is under way, even
    /// though the current target is another object. That target stays recorded.
    /// </summary>
    [Fact]
    public void UnreachableNewcomerCancelsTheChase()
    {
        using var h = Harness();
        // No mesh: nothing is reachable.
        var chased = Target(new Vector3(3, 0, 0), name: "Chased");
        var newcomer = Target(new Vector3(-3, 0, 0), name: "Newcomer");
        var ai = Agent(Vector3.Zero);
        h.Step();
        ai.currentTarget = chased;
        ai.setChase = ai.targetLocked = ai.isAttacking = true;
        ai.OnTriggerBegin(Col(newcomer));
        Assert.False(ai.setChase);
        Assert.False(ai.targetLocked);
        Assert.False(ai.isAttacking);
        Assert.Same(chased, ai.currentTarget);
    }

    /// <summary>
    /// The exit handler compares tags, not objects, so the passer leaving ends the pursuit of the
    /// target. The agent drops to walking speed and follows, with its target still recorded.
    /// </summary>
    [Fact]
    public void AnyObjectWithTheTargetsTagLeavingEndsThePursuit()
    {
        using var h = Harness();
        Floor(h);
        var target = Target(new Vector3(3, 0, 0), name: "Target");
        var passer = Target(new Vector3(-3, 0, 0), name: "Passer");
        var ai = Agent(Vector3.Zero);
        h.Step();
        ai.OnTriggerBegin(Col(target));
        Assert.True(ai.targetLocked);
        ai.OnTriggerEnd(Col(passer));
        Assert.False(ai.targetLocked);
        Assert.False(ai.setChase);
        Assert.True(ai.setFollow);
        Assert.Same(target, ai.currentTarget);
        Assert.Equal(ai.basicProps.walkSpeed, ai.agent!.Speed);
        // The target still inside is taken again by the next stay.
        ai.OnTriggerStay(Col(target));
        Assert.True(ai.targetLocked);
        Assert.True(ai.setChase);
    }

    /// <summary>
    /// A coward locks the first threat and flees from it; the second entry replaces neither the
    /// target nor the mode.
    /// </summary>
    [Fact]
    public void CowardFleesFromTheFirstAndIgnoresFurtherEntries()
    {
        using var h = Harness();
        Floor(h, size: 60f);
        var first = Target(new Vector3(0, 0, -4), name: "First");
        var second = Target(new Vector3(4, 0, 0), name: "Second");
        var ai = Agent(Vector3.Zero, a => { a.basicProps.behaviourType = BehaviourType.Coward; a.basicProps.runSpeed = 4f; });
        h.Step();
        ai.OnTriggerBegin(Col(first));
        ai.OnTriggerBegin(Col(second));
        Assert.Same(first, ai.currentTarget);
        Assert.True(ai.setFlee);
        Assert.False(ai.setChase);
        Assert.Equal(4f, ai.agent!.Speed);
        // At speed 4 the agent could cover 8 units in 2 seconds, so the limit of 3 leaves room for
        // turning and speeding up.
        h.StepSeconds(2f);
        Assert.Equal(States.Flee, ai.basicProps.currentState);
        Assert.True(ai.Transform.Position.Z > 3f); // running away from the first, which is behind it
    }

    /// <summary>
    /// This behaviour takes no target on detection and keeps wandering, yet the same enter handler
    /// still has to deal with a kick. The kick's 1000 damage is far above the default health of
    /// 100.
    /// </summary>
    [Fact]
    public void IndependentNeverChasesButStillDies()
    {
        using var h = Harness();
        Floor(h);
        var player = Target(new Vector3(3, 0, 0));
        var ai = Agent(Vector3.Zero, a => a.basicProps.behaviourType = BehaviourType.Indepandent);
        h.Step();
        ai.OnTriggerBegin(Col(player));
        ai.OnTriggerStay(Col(player));
        Assert.False(ai.setChase);
        Assert.False(ai.setFlee);
        Assert.True(ai.targetLocked); // the stay handler locks it without a mode
        h.Step(10);
        Assert.Equal(States.Wander, ai.basicProps.currentState);
        var kick = new SceneObject("Kick") { Tag = Tags.kickTag };
        kick.AddComponent<SphereCollider>(c => c.IsTrigger = true);
        ai.OnTriggerBegin(kick.GetComponent<Collider>()!);
        Assert.False(ai.isAlive);
    }

    /// <summary>
    /// The companion starts by following its leader, leaves it when an object with an enemy tag
    /// enters, and goes back once that target is dropped.
    /// </summary>
    [Fact]
    public void CompanionFollowsAndReturnsToFollowingAfterDroppingATarget()
    {
        using var h = Harness();
        Floor(h, size: 40f);
        var leader = Target(new Vector3(0, 0, 8), tag: "Npc", name: "Leader");
        var crate = Target(new Vector3(0, 0, 100), tag: "Crate", name: "Crate");
        var ai = Agent(Vector3.Zero, a =>
        {
            a.basicProps.behaviourType = BehaviourType.Companion;
            a.basicProps.conpanionTarget = leader;
            a.detectionProps.enemyTags = new List<string> { "Crate" };
        });
        h.Step();
        Assert.True(ai.setFollow);
        Assert.Same(leader, ai.currentTarget);
        // Six seconds are allowed for the 8 units to the leader. The agent then stops close by
        // with stopFollowing set, but its state remains Follow.
        h.StepSeconds(6f);
        Assert.Equal(States.Follow, ai.basicProps.currentState);
        Assert.True(Vector3.Distance(ai.Transform.Position, leader.Transform.Position) < 1.5f);
        Assert.True(ai.stopFollowing);

        ai.OnTriggerBegin(Col(crate));
        Assert.True(ai.setChase);
        Assert.Same(crate, ai.currentTarget);
        h.Step();
        Assert.False(ai.setChase); // not the player: dropped in its first chase frame
        Assert.Same(leader, ai.currentTarget);
        // A second frame is needed because the state changes a frame after the flags: the frame
        // before was still a chase frame, and this one acts on the follow flag it left behind.
        h.Step();
        Assert.Equal(States.Follow, ai.basicProps.currentState);
    }

    /// <summary>
    /// With no leader to follow, the agent logs a message and its state stays None rather than
    /// falling back to wandering.
    /// </summary>
    [Fact]
    public void CompanionWithoutTargetStandsAndSaysSo()
    {
        using var h = Harness();
        var ai = Agent(Vector3.Zero, a => a.basicProps.behaviourType = BehaviourType.Companion);
        h.Step(3);
        Assert.True(h.Logged("Companion target reference not assigned"));
        Assert.Equal(States.None, ai.basicProps.currentState);
    }

    /// <summary>
    /// The player is near and there is a floor, so it is only the unknown detection type that keeps
    /// the stay handler from locking.
    /// </summary>
    [Fact]
    public void DetectionTypeOutsideTheEnumerationNeverLocks()
    {
        using var h = Harness();
        Floor(h);
        var player = Target(new Vector3(3, 0, 0));
        var ai = Agent(Vector3.Zero, a => a.detectionProps.detectionType = (DetectionType)5);
        h.Step();
        ai.OnTriggerStay(Col(player));
        Assert.False(ai.targetLocked);
        Assert.Null(ai.currentTarget);
    }

    /// <summary>
    /// With enemyTarget set, an entry only sets off the chase and does not choose whom to chase:
    /// the decoy comes in, but the boss becomes the target. The decoy leaving ends the chase again,
    /// as tags are compared.
    /// </summary>
    [Fact]
    public void FixedEnemyIsChasedWhateverObjectOfItsTagEnters()
    {
        using var h = Harness();
        Floor(h);
        var boss = Target(new Vector3(6, 0, 0), name: "Boss");
        var decoy = Target(new Vector3(-3, 0, 0), name: "Decoy");
        var ai = Agent(Vector3.Zero, a => a.detectionProps.enemyTarget = boss);
        h.Step();
        ai.OnTriggerBegin(Col(decoy));
        Assert.Same(boss, ai.currentTarget);
        Assert.True(ai.setChase);
        ai.OnTriggerEnd(Col(decoy));
        Assert.False(ai.setChase);
        Assert.True(ai.setFollow);
    }

    /// <summary>
    /// Both bullets are created under the pool object, yet ApplyDamage activates neither of them.
    /// The next test shows that a pool of three does fire.
    /// </summary>
    [Fact]
    public void PoolOfTwoNeverFires()
    {
        using var h = Harness();
        var muzzle = new SceneObject("Muzzle");
        var ai = Agent(Vector3.Zero, a =>
        {
            a.basicProps.canShoot = true;
            a.basicProps.weaponProperties = new WeaponProperties
            {
                myBullet = Bullet(), spawnBullets = 2, bulletForce = 10, bulletPoints = new Transform?[] { muzzle.Transform },
            };
        });
        h.Step();
        Assert.Equal(2, ai.agentBullets.Count);
        Assert.All(ai.agentBullets, b => Assert.Equal(AIManager.PoolerName, b.Transform.Parent!.Name));
        ai.ApplyDamage();
        Assert.All(ai.agentBullets, b => Assert.False(b.ActiveSelf));
    }

    /// <summary>
    /// Each shot sends one bullet from each muzzle and skips the null entry without using one up.
    /// The first shot takes bullets 0 and 1; the second takes 2 and wraps round to 0, which leaves
    /// bulletIndex at 1.
    /// </summary>
    [Fact]
    public void ThreeBulletsAndTwoMuzzlesReuseBulletZero()
    {
        using var h = Harness();
        var left = new SceneObject("Left");
        left.Transform.Position = new Vector3(-1, 1, 1);
        var right = new SceneObject("Right");
        right.Transform.Position = new Vector3(1, 1, 1);
        // Turned by 90° of yaw, this muzzle points along +X, so the bulletForce of 12 shows up as
        // the X velocity of its bullet.
        right.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var ai = Agent(Vector3.Zero, a =>
        {
            a.basicProps.canShoot = true;
            a.basicProps.weaponProperties = new WeaponProperties
            {
                myBullet = Bullet(), spawnBullets = 3, bulletForce = 12,
                bulletPoints = new Transform?[] { left.Transform, null, right.Transform },
            };
        });
        h.Step();
        var b = ai.agentBullets;
        ai.ApplyDamage();
        Assert.True(b[0].ActiveSelf && b[1].ActiveSelf && !b[2].ActiveSelf);
        Assert.Equal(new Vector3(-1, 1, 1), b[0].Transform.Position);
        Assert.Equal(12f, b[1].GetComponent<RigidBody>()!.Velocity.X, 3);
        h.Step();
        ai.ApplyDamage();
        Assert.True(b[2].ActiveSelf);
        Assert.Equal(new Vector3(1, 1, 1), b[0].Transform.Position); // bullet 0 taken over in flight
        Assert.Equal(1, ai.bulletIndex);
    }

    /// <summary>
    /// A spawnBullets of 5 creates nothing when myBullet is not set. The pool stays empty, and
    /// SpawnBullets logs the missing reference.
    /// </summary>
    [Fact]
    public void PoolWithoutTemplateSaysSoAndShooterFiresNothing()
    {
        using var h = Harness();
        var ai = Agent(Vector3.Zero, a => { a.basicProps.canShoot = true; a.basicProps.weaponProperties.spawnBullets = 5; });
        h.Step();
        Assert.Empty(ai.agentBullets);
        ai.SpawnBullets();
        Assert.True(h.Logged("Null Bullet Reference"));
        // With an empty pool there is no bullet to take, so the check is simply that this call
        // does not throw.
        ai.ApplyDamage();
    }

    /// <summary>
    /// Damage and owner are written into the bullets while the pool is built, so agentDamage must
    /// be set before set-up. _Target holds the transform of the agent that fires.
    /// </summary>
    [Fact]
    public void PooledBulletsCarryTheAgentsDamageAndOwner()
    {
        using var h = Harness();
        var ai = Agent(Vector3.Zero, a =>
        {
            a.basicProps.canShoot = true;
            a.basicProps.agentDamage = 17;
            a.basicProps.weaponProperties = new WeaponProperties { myBullet = Content.EnemyTemplates.EnemyBullet, spawnBullets = 3 };
        });
        h.Step();
        var bm = ai.agentBullets[0].GetComponent<BulletManager>()!;
        Assert.Equal(17, bm.giveDamage);
        Assert.Same(ai.Transform, bm._Target);
    }

    /// <summary>
    /// Without canShoot, ApplyDamage strikes the current target's PlayerHealthManager directly: 50
    /// - 12 = 38. With no target, or a player that lacks this component, the call must pass without
    /// an exception.
    /// </summary>
    [Fact]
    public void MeleeBlowHitsThePlayersHealthAndNothingWithoutIt()
    {
        using var h = Harness();
        var player = Target(new Vector3(1, 0, 0));
        var health = player.AddComponent<PlayerHealthManager>();
        health.playerHealth = 50;
        var ai = Agent(Vector3.Zero, a => a.basicProps.agentDamage = 12);
        h.Step();
        ai.ApplyDamage(); // no target yet
        ai.currentTarget = player;
        ai.ApplyDamage();
        Assert.Equal(38, health.playerHealth);
        ai.currentTarget = Target(new Vector3(2, 0, 0), tag: "Player", name: "Bare");
        ai.ApplyDamage();
    }

    /// <summary>
    /// AfterAttack has to release the attack flag. AfterGetHit must release the pause and the
    /// assigned flee point as well, or the agent would stay held by a hit that is over.
    /// </summary>
    [Fact]
    public void AttackEventsClearTheirFlags()
    {
        using var h = Harness();
        var ai = Agent(Vector3.Zero);
        h.Step();
        ai.isAttacking = ai.isStaying = ai.distanceAssigned = true;
        ai.AfterAttack();
        Assert.False(ai.isAttacking);
        ai.isAttacking = true;
        ai.AfterGetHit();
        Assert.False(ai.isAttacking || ai.isStaying || ai.distanceAssigned);
    }

    /// <summary>
    /// Three shots over two effects use 0, 1 and 0 again, so hitEffectCount ends at 1 and effect 0
    /// was the last one moved.
    /// </summary>
    [Fact]
    public void PlayerBulletsSetOffTheImpactEffectsInTurn()
    {
        using var h = Harness();
        var fx = new ParticleEffect?[2];
        for (int i = 0; i < 2; i++)
            fx[i] = new SceneObject("Fx" + i).AddComponent<ParticleEffect>(p => { p.Loop = false; p.PlayOnActivated = false; });
        var ai = Agent(Vector3.Zero, a =>
        {
            a.basicProps.movementType = MovementType.WayPoints;
            a.basicProps.weaponProperties.hitEffects = fx;
        });
        // A kinematic body is not pushed by the bullets, so the agent stays in the line of fire
        // for all three shots.
        ai.GetComponent<RigidBody>()!.IsKinematic = true;
        h.Step();
        for (int shot = 0; shot < 3; shot++)
        {
            var bullet = new SceneObject("Bullet") { Tag = Tags.playerBulletTag };
            bullet.Transform.Position = new Vector3(0, 1, -3);
            bullet.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
            // At 20 units per second the 3 units to the agent take 0.15 seconds, and gravity is
            // off so that the bullet flies level.
            bullet.AddComponent<RigidBody>(r => { r.UseGravity = false; r.Velocity = new Vector3(0, 0, 20); });
            bullet.AddComponent<BulletManager>(m => m.giveDamage = 30);
            h.Step(20);
        }
        Assert.Equal(10, ai.basicProps.agentHealth); // the bullets dealt their own damage
        Assert.Equal(1, ai.hitEffectCount);
        // The effect was created at the origin, so a Z below -0.2 can only come from being moved
        // to the near side, the one facing the shots.
        Assert.True(fx[0]!.Transform.Position.Z < -0.2f); // moved to where the bullet struck the capsule
        Assert.Equal(10, ai.basicProps.agentHealth); // the bullets dealt their own damage
    }
}
