/*
 * Checks that each enemy template builds an object with the parts, settings and animation events
 * the game relies on, and that patrol routes are assigned by place and by open ground. The
 * template tests inspect the object straight after Build, without stepping a frame. The route
 * tests lay a floor, add waypoint groups, position the enemies and only then step, because the
 * movement type is settled in the first frames from where the enemy stands.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;
using static Mechshift.Game.AgentProperties;
using static Mechshift.Game.Tests.Enemies.EnemyFixture;

namespace Mechshift.Game.Tests.Enemies;

public class EnemyTemplateTests
{
    /// <summary>
    /// These strings go through Of to pick a template, and the theory also compares them directly,
    /// so a renamed entry must be changed in both places.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "EnemyMelee", "EnemyShooter", "EnemyAnt", "EnemyCowardAnt", "EnemyTank" };

    /// <summary>
    /// The last arm catches every other name, so a new kind without its own arm would silently test
    /// the tank again.
    /// </summary>
    private static Template Of(string name) => name switch
    {
        "EnemyMelee" => EnemyTemplates.MeleeRobot,
        "EnemyShooter" => EnemyTemplates.ShooterRobot,
        "EnemyAnt" => EnemyTemplates.FastAnt,
        "EnemyCowardAnt" => EnemyTemplates.CowardAnt,
        _ => EnemyTemplates.Tank,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryTemplateIsACompleteEnemy(string kind)
    {
        using var h = Harness();
        var o = Of(kind).Build(null);
        Assert.Equal(Tags.enemyTag, o.Tag);
        Assert.NotNull(o.GetComponent<Collider>());
        Assert.NotNull(o.GetComponent<RigidBody>());
        var ai = o.GetComponent<AIManager>()!;
        Assert.True(ai.basicProps.agentHealth > 0);
        Assert.True(ai.basicProps.runSpeed > ai.basicProps.walkSpeed);
        Assert.True(ai.detectionProps.targetMaxDetectionRange >= 10f);
        Assert.Contains(Tags.playerTag, ai.detectionProps.enemyTags);
        Assert.Equal(3, ai.basicProps.weaponProperties.hitEffects.Length);
        // The information value has to agree with the behaviour type: a coward reports Coward, and
        // each other type reports Aggresive.
        Assert.Equal(ai.basicProps.behaviourType == BehaviourType.Coward ? AgentInfo.Coward : AgentInfo.Aggresive, ai.basicProps.information);

        var controller = o.GetComponent<Animator>()!.Controller!;
        var states = controller.Layers[0].States.Select(s => s.Name).ToHashSet();
        foreach (var s in new[] { "Idle", "Attack", "Death" }) Assert.Contains(s, states);
        // OfType drops states whose motion is empty or not a plain clip, so only events placed on
        // clips of the first layer are collected.
        var events = controller.Layers[0].States.Select(s => s.Motion).OfType<AnimationClip>()
            .SelectMany(c => c.Events).Select(e => e.Function).ToHashSet();
        // Events are matched by function name as text, so renaming the handler or the event alone
        // breaks the link without a compile error.
        foreach (var e in new[] { "ApplyDamage", "AfterAttack" }) Assert.Contains(e, events);
        if (kind != "EnemyTank") Assert.Contains("AfterIdle", events);

        // Three cases: shooters are checked for their weapon, melee kinds for chasing and a short
        // reach, and cowards that cannot shoot for neither.
        if (ai.basicProps.canShoot)
        {
            var w = ai.basicProps.weaponProperties;
            Assert.NotNull(w.myBullet);
            Assert.True(w.spawnBullets >= 3);
            Assert.All(w.bulletPoints, p => Assert.NotNull(p));
            // Bullets fly slowly enough to be side-stepped.
            Assert.InRange(w.bulletForce, 8f, 20f);
        }
        else if (ai.basicProps.behaviourType != BehaviourType.Coward)
        {
            Assert.True(ai.detectionProps.chaseEnemy);
            Assert.InRange(ai.basicProps.attackDistance, 1f, 2.5f);
        }
    }

    [Fact]
    public void EnemyBulletIsAVisiblePooledBullet()
    {
        using var h = Harness();
        var b = EnemyTemplates.EnemyBullet.Build(null);
        Assert.Equal(Tags.enemyBulletTag, b.Tag);
        Assert.NotNull(b.GetComponent<BulletManager>());
        Assert.False(b.GetComponent<RigidBody>()!.UseGravity);
        // A solid collider makes hits arrive as collisions, which is the callback BulletCounter
        // listens to in the fight scenarios; a trigger would never reach it.
        Assert.False(b.GetComponent<Collider>()!.IsTrigger);
        Assert.NotEmpty(b.GetComponentsInChildren<ParticleEffect>());
    }

    [Fact]
    public void TankCarriesItsHardware()
    {
        using var h = Harness();
        var tank = EnemyTemplates.Tank.Build(null);
        var turret = tank.GetComponent<CSC_TurretTurn>()!;
        Assert.Equal("Turret", turret.HorizontalAxis!.Name);
        Assert.Equal("Barrel", turret.VerticalAxis!.Name);
        var fire = tank.GetComponent<CSC_weaponFire>()!;
        Assert.Equal("BarrelEnd", fire.Gun_End!.Name);
        Assert.NotNull(fire.Shell);
        Assert.Equal(2, tank.GetComponentsInChildren<LGT_trackMove>().Count);
        // The weapon the agent turns carries the same name as the turret's horizontal axis checked
        // above, which ties the agent's settings to the tank's hardware.
        Assert.Equal("Turret", tank.GetComponent<AIManager>()!.basicProps.weaponProperties.rotateAbleWeapon!.Name);
    }

    [Fact]
    public void PatrolRouteTakesTheNearestGroupOrLeavesTheAgentWandering()
    {
        using var h = Harness();
        Floor(h, size: 40f);
        var groups = new SceneObject("Level");
        // One group of four points around x = 10. The brawler stands at its centre and the gunner
        // about 1.4 units from it, while the far shooter is 25 units away and must get no route.
        PatrolRoute.Group(groups.Transform, "WaypointGroup1", new Vector3(10, 0, 0), 3f);
        var brawler = EnemyTemplates.MeleeRobot.Build(null);
        brawler.Transform.Position = new Vector3(10, 0, 0);
        var gunner = EnemyTemplates.ShooterRobot.Build(null);
        gunner.Transform.Position = new Vector3(11, 0, 1);
        var far = EnemyTemplates.ShooterRobot.Build(null);
        far.Transform.Position = new Vector3(-15, 0, 0);
        // Positions are all set before these frames, since the route is chosen from where each
        // enemy stands at its start.
        h.Step(2);
        var b = brawler.GetComponent<AIManager>()!;
        Assert.Equal(MovementType.WayPoints, b.basicProps.movementType);
        Assert.True(b.basicProps.isWayPoint);
        Assert.Equal(4, b.wayPoins.Count);
        // A straight walker moves from point to point without a NavAgent; the gunner gets the same
        // kind of route but follows it over the mesh.
        Assert.Null(brawler.GetComponent<NavAgent>());
        Assert.Equal(MovementType.NavmeshWayPoints, gunner.GetComponent<AIManager>()!.basicProps.movementType);
        Assert.Equal(MovementType.Navmesh, far.GetComponent<AIManager>()!.basicProps.movementType);
        Assert.False(h.Logged("Waypoints are not assigned"));

        // The patrolling brawler walks from corner to corner of its square.
        var visited = new HashSet<int>();
        for (int f = 0; f < 60 * 30; f++)
        {
            h.Step();
            b.isStaying = false; // no idle clip runs here to end its pauses
            // Height is flattened to the ground before measuring, so only the horizontal distance
            // to a corner counts. The set keeps each corner once, however many frames are spent
            // near it.
            for (int i = 0; i < b.wayPoins.Count; i++)
                if (Vector3.Distance(b.wayPoins[i], brawler.Transform.Position with { Y = 0 }) < 1.25f) visited.Add(i);
        }
        // Two different corners show that it went on after reaching the first; a full round is not
        // required.
        Assert.True(visited.Count >= 2, $"visited {visited.Count} corners");
    }

    [Fact]
    public void StraightWalkersTakeOnlyGroupsInTheOpen()
    {
        using var h = Harness();
        Floor(h, size: 40f);
        var level = new SceneObject("Level");
        var open = PatrolRoute.Group(level.Transform, "WaypointGroup1", new Vector3(-10, 0, 0), 3f);
        var walled = PatrolRoute.Group(level.Transform, "WaypointGroup2", new Vector3(10, 0, 0), 3f);
        var wall = new SceneObject("Wall");
        // The wall covers x from 11.25 to 11.75 and z from -4 to 4, so it cuts through the group
        // centred on x = 10 and leaves the one at x = -10 clear.
        wall.Transform.Position = new Vector3(11.5f, 1, 0);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 2, 8));
        h.Step();
        Assert.True(PatrolRoute.OpenBetween(open));
        Assert.False(PatrolRoute.OpenBetween(walled));

        var brawler = EnemyTemplates.MeleeRobot.Build(null);
        // It stands in the middle of the walled group, with the open one 20 units away. The nearer
        // group is still used, and only the way of walking changes.
        brawler.Transform.Position = new Vector3(10, 0, 0);
        h.Step(2);
        // Behind the wall it patrols the same points over the mesh instead.
        Assert.Equal(MovementType.NavmeshWayPoints, brawler.GetComponent<AIManager>()!.basicProps.movementType);
        Assert.NotNull(brawler.GetComponent<NavAgent>());
    }
}
