/*
 * Checks the agent's movement and sensing one step at a time through ProbeAgent, which lets a test
 * call Look, Wander, Chase, Flee, Sees and Reaches directly. Each test opens a harness, adds a
 * probe to a scene object, sets the flags, target and waypoints that the step reads, and then
 * checks what the call left in those same fields. A navigation mesh exists only once Floor has
 * been called, and some tests rely on its absence. Step and StepSeconds advance the scene where a
 * result builds up over time or where new colliders must be in place.
 */
using System.Numerics;
using Mechshift.Engine;
using static Mechshift.Game.AgentProperties;
using static Mechshift.Game.Tests.Enemies.EnemyFixture;

namespace Mechshift.Game.Tests.Enemies;

public class AgentPrimitivesTests
{
    /// <summary>
    /// The Y part of a unit forward vector is the sine of its pitch, so Asin gives the angle,
    /// positive upwards. The clamp matters because rounding can push Y just past 1, where Asin
    /// returns NaN.
    /// </summary>
    private static float Pitch(Transform t) =>
        MathF.Asin(Math.Clamp(t.Forward.Y, -1f, 1f)) * Mathx.Rad2Deg;

    /// <summary>
    /// The point is 10 units away along X, so the wanted pitch is atan(height / 10): height 2 gives
    /// 11.31° and passes unchanged, while height 10 gives 45° and is cut to 15°.
    /// </summary>
    [Theory]
    [InlineData(10f, 15f)]   // 45° up is held to the 15° limit
    [InlineData(-10f, -15f)] // and 45° down likewise
    [InlineData(0f, 0f)]     // a point at the same height only yaws
    [InlineData(2f, 11.31f)] // a gentle slope is followed exactly
    public void LookTowardsLimitsThePitch(float height, float expectedPitch)
    {
        using var h = Harness();
        var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
        var point = new Vector3(10, height, 0);
        // Look closes only part of the remaining angle per call, so it is repeated until what is
        // left is far below the one decimal compared.
        for (int i = 0; i < 240; i++)
        {
            probe.Look(point, probe.SceneObject);
            h.Step();
        }
        Assert.Equal(expectedPitch, Pitch(probe.Transform), 1);
        // Dropping Y and normalising again leaves the heading alone, so the yaw can be checked
        // against +X whatever the pitch is.
        var flat = Vector3.Normalize(new Vector3(probe.Transform.Forward.X, 0, probe.Transform.Forward.Z));
        Assert.Equal(1f, flat.X, 3);
    }

    /// <summary>
    /// An unrotated probe faces +Z and the point lies on +X, 90° away, so a single call should turn
    /// it by about 90 / 6 = 15°.
    /// </summary>
    [Fact]
    public void LookTowardsEasesBySixthOfTheAnglePerFrame()
    {
        using var h = Harness();
        var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
        h.Step();
        probe.Look(new Vector3(10, 0, 0), probe.SceneObject);
        float yaw = Mathx.ToEuler(probe.Transform.Rotation).Y;
        Assert.InRange(yaw, 90f / 6f - 1f, 90f / 6f + 1f);
    }

    [Fact]
    public void RotateAbleWeaponPitchIsMeasuredFromTheAgent()
    {
        using var h = Harness();
        var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
        // A turret 3 units above the agent looking at a point level with the turret: measured from the agent's feet
        // that point is 3 up at 10 away (16.7°), so the turret is pitched up to the limit rather than kept level.
        var turret = new SceneObject("Turret", probe.Transform);
        turret.Transform.LocalPosition = new Vector3(0, 3, 0);
        var point = new Vector3(10, 3, 0);
        for (int i = 0; i < 240; i++)
        {
            probe.Look(point, turret);
            h.Step();
        }
        Assert.Equal(15f, Pitch(turret.Transform), 1);
        // Look turns only the object passed to it, so aiming the turret must leave the agent's own
        // rotation untouched.
        Assert.Equal(Quaternion.Identity, probe.Transform.Rotation);
    }

    /// <summary>
    /// With about even odds, 400 arrivals give some 200 pauses with a standard deviation of 10. The
    /// range of 160 to 240 is four deviations wide on each side, so a random failure is very
    /// unlikely.
    /// </summary>
    [Fact]
    public void WanderPausesAtAboutHalfTheDestinationsWithCanStay()
    {
        using var h = Harness();
        var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
        probe.basicProps.canStay = true;
        probe.wayPoins.Add(Vector3.Zero); // every destination is where it stands: arrived at once
        int pauses = 0;
        for (int i = 0; i < 400; i++)
        {
            probe.Wander();
            if (probe.isStaying) pauses++;
            // While paused nothing changes until something outside clears the pause.
            probe.Wander();
            // Clearing the flag here gives each round one counted draw. A pause begun by the
            // second call is not counted and must not leak into the next round.
            probe.isStaying = false;
        }
        Assert.InRange(pauses, 160, 240);

        // The loop above ends with the flag cleared, so any pause seen after these 100 arrivals
        // would have to come from Wander itself.
        probe.basicProps.canStay = false;
        for (int i = 0; i < 100; i++) probe.Wander();
        Assert.False(probe.isStaying);
    }

    /// <summary>
    /// The probe already stands on its destination, so one Wander call must both notice the arrival
    /// and move on to the only waypoint.
    /// </summary>
    [Fact]
    public void WanderCountsArrivalInTheSameFrame()
    {
        using var h = Harness();
        var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
        probe.Transform.Position = new Vector3(3, 0, 3);
        probe.currDestination = new Vector3(3, 0, 3);
        probe.wayPoins.Add(new Vector3(-5, 0, 7));
        probe.Wander();
        Assert.Equal(new Vector3(-5, 0, 7), probe.currDestination);

        // Just outside the arrival radius (stopDistance 1 + 0.2) it walks on without a new destination.
        probe.Transform.Position = new Vector3(-5, 0, 7 - 1.25f);
        // The waypoint is changed so that a wrongly renewed destination would show; with the old
        // value a new draw would give the same point again.
        probe.wayPoins[0] = new Vector3(9, 0, 9);
        probe.Wander();
        Assert.Equal(new Vector3(-5, 0, 7), probe.currDestination);
    }

    /// <summary>
    /// The limit itself counts as within reach: at 4.2 the agent attacks, while at 4.25 it is still
    /// chasing. In both cases just one of the two flags ends up set.
    /// </summary>
    [Fact]
    public void ChaseAttacksAtExactlyAttackDistancePlusTolerance()
    {
        using var h = Harness();
        var target = Target(Vector3.Zero);
        foreach (var (distance, attacks) in new[] { (4.2f, true), (4.25f, false) })
        {
            // A new probe for each distance keeps the attack flag of the first case out of the
            // second.
            var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
            probe.basicProps.movementType = MovementType.WayPoints;
            probe.detectionProps.chaseEnemy = true;
            probe.Transform.Position = new Vector3(distance, 0, 0);
            probe.currentTarget = target;
            probe.Chase();
            Assert.Equal(attacks, probe.isAttacking);
            Assert.Equal(!attacks, probe.isChasing);
        }
    }

    /// <summary>
    /// Both behaviours give up a target without the player's tag, but they end differently: the
    /// aggressive agent is left with no target, while the companion goes back to its
    /// conpanionTarget and follows it.
    /// </summary>
    [Fact]
    public void ChaseDropsATargetThatIsNotThePlayer()
    {
        using var h = Harness();
        var crate = Target(new Vector3(2, 0, 0), tag: "Untagged");
        var friend = Target(new Vector3(-2, 0, 0), tag: "Npc");
        foreach (var type in new[] { BehaviourType.Aggresive, BehaviourType.Companion })
        {
            var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
            probe.basicProps.movementType = MovementType.WayPoints;
            probe.basicProps.behaviourType = type;
            probe.basicProps.conpanionTarget = friend;
            probe.currentTarget = crate;
            probe.setChase = probe.targetLocked = true;
            probe.Chase();
            Assert.False(probe.setChase);
            Assert.False(probe.targetLocked);
            // The destination still holds the place where the dropped crate stood, so Chase writes
            // it even in the call that gives the target up.
            Assert.Equal(new Vector3(2, 0, 0), probe.currDestination);
            bool companion = type == BehaviourType.Companion;
            Assert.Equal(companion, probe.setFollow);
            Assert.Equal(companion ? friend : null, probe.currentTarget);
        }
    }

    /// <summary>
    /// This crate is as unfit a target as the one in the test above, yet it is kept because
    /// isAttacking is set: an attack in progress holds off the check that would drop it.
    /// </summary>
    [Fact]
    public void ChaseKeepsItsTargetWhileAnAttackIsUnderWay()
    {
        using var h = Harness();
        var crate = Target(new Vector3(2, 0, 0), tag: "Untagged");
        var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
        probe.currentTarget = crate;
        probe.setChase = probe.isAttacking = true;
        probe.Chase();
        Assert.True(probe.setChase);
        Assert.Same(crate, probe.currentTarget);
    }

    /// <summary>
    /// When the flee point is too near to be worth running to, Flee takes a wander destination
    /// instead, so that a cornered agent does not stand still against the edge.
    /// </summary>
    [Fact]
    public void CorneredFleeSwitchesToAWanderDestination()
    {
        using var h = Harness();
        // A 3-unit island: every flee point lands on the same edge point.
        Floor(h, size: 3f);
        var threat = Target(new Vector3(-1, 0, 0));
        var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
        // The threat is on the -X side, so the agent flees towards +X, where the mesh ends close
        // by. The point 10 units on lies well off it and is pulled back to that edge.
        probe.Transform.Position = new Vector3(0.8f, 0, 0);
        probe.detectionProps.fleeDistance = 10f;
        probe.currentTarget = threat;
        probe.setFlee = true;
        var wander = new Vector3(-1, 0, 1);
        // With a single waypoint to draw from, the random wander destination becomes predictable.
        probe.wayPoins.Add(wander);
        probe.Flee();
        Assert.Equal(wander, probe.currDestination);
        Assert.Equal(wander, probe.prevDestination);
        Assert.True(probe.distanceAssigned);
    }

    /// <summary>
    /// The threat is behind at z -2, so the agent flees along +Z and the first point lies
    /// fleeDistance ahead, at z 10.
    /// </summary>
    [Fact]
    public void FleeFacesAwayAndSamplesAheadThenResamplesOnArrival()
    {
        using var h = Harness();
        Floor(h, size: 60f);
        var threat = Target(new Vector3(0, 0, -2));
        var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
        probe.detectionProps.fleeDistance = 10f;
        probe.currentTarget = threat;
        probe.Flee();
        Assert.True(probe.distanceAssigned);
        Assert.Equal(10f, probe.currDestination.Z, 1);
        Assert.Equal(0f, probe.currDestination.X, 1);

        probe.Transform.Position = probe.currDestination;
        probe.Flee();
        Assert.False(probe.distanceAssigned); // a fresh point is taken next frame from the new spot
        // The second call starts from z 10 with the threat still behind, so another 10 units ahead
        // gives 20.
        Assert.Equal(20f, probe.currDestination.Z, 1);

        // A target that is switched off ends the flight: Flee lets go of it instead of running on
        // from an object that has left play.
        threat.SetActive(false);
        probe.Flee();
        Assert.False(probe.setFlee);
        Assert.Null(probe.currentTarget);
    }

    /// <summary>
    /// Without a mesh both lookups fall back to a harmless value: SetDestination picks the agent's
    /// own position, and SamplePosition hands back the point it was asked about.
    /// </summary>
    [Fact]
    public void NoMeshPointNearbyKeepsTheAgentWhereItIs()
    {
        using var h = Harness();
        var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
        probe.Transform.Position = new Vector3(2, 0, 3);
        probe.SetDestination();
        Assert.Equal(new Vector3(2, 0, 3), probe.currDestination);
        Assert.Equal(new Vector3(7, 0, 7), probe.SamplePosition(new Vector3(7, 0, 7), 5));
    }

    /// <summary>
    /// Only the first case is renewed: alive, not pausing and not chasing. Each of the other three
    /// differs from it in one flag, so each condition is shown to block the renewal by itself.
    /// </summary>
    [Fact]
    public void StuckDetectorRenewsOnlyAnIdleWanderer()
    {
        foreach (var (staying, chasing, alive, renews) in new[]
                 { (false, false, true, true), (true, false, true, false), (false, true, true, false), (false, false, false, false) })
        {
            using var h = Harness();
            var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
            probe.isAlive = true;
            h.Step();
            // The tracker is started while the agent is alive and the flags are changed
            // afterwards, so the detector has to read them when it makes its check, not when it
            // starts.
            probe.StartTracker();
            probe.isStaying = staying;
            probe.setChase = chasing;
            probe.isAlive = alive;
            probe.wayPoins.Add(new Vector3(5, 0, 5));
            h.StepSeconds(3.1f);
            Assert.Equal(renews, probe.currDestination == new Vector3(5, 0, 5));
        }
    }

    /// <summary>
    /// The agent creeps 0.01 per frame, 1.9 units in all, which is enough not to count as stuck.
    /// The waypoint stays unused as long as no new destination is drawn.
    /// </summary>
    [Fact]
    public void StuckDetectorLeavesAMovingAgentAlone()
    {
        using var h = Harness();
        var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
        probe.isAlive = true;
        h.Step();
        probe.StartTracker();
        probe.wayPoins.Add(new Vector3(5, 0, 5));
        for (int i = 0; i < 190; i++)
        {
            probe.Transform.Position += new Vector3(0.01f, 0, 0);
            h.Step();
        }
        Assert.NotEqual(new Vector3(5, 0, 5), probe.currDestination);
    }

    [Fact]
    public void FieldOfViewAtZeroAndFullAngleAndChildColliders()
    {
        using var h = Harness();
        var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
        var ahead = Target(new Vector3(0, 0, 6), name: "Ahead");
        var behind = Target(new Vector3(0, 0, -6), name: "Behind");
        // The offset of 0.01 puts this target just under 90° to the side. It is hidden at a
        // fovAngle of 90, so that angle is the whole width of the cone, 45° to each side.
        var side = Target(new Vector3(6, 0, 0.01f), name: "Side");
        var parent = new SceneObject("Parent") { Tag = "Player" };
        parent.Transform.Position = new Vector3(-6, 0, 1);
        var child = new SceneObject("Shell", parent.Transform);
        child.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1, 3, 1); c.Center = new Vector3(0, 1, 0); });
        h.Step(2);

        probe.detectionProps.fovAngle = 0;
        // The edge of the cone is excluded: a target dead ahead is at 0°, which is not less than
        // half of a zero angle. The same rule hides the one exactly behind at 360, where 180°
        // meets 180°.
        Assert.False(probe.Sees(ahead));
        probe.detectionProps.fovAngle = 360;
        Assert.True(probe.Sees(ahead));
        Assert.True(probe.Sees(side));
        Assert.False(probe.Sees(behind)); // exactly behind is outside even a full cone
        Assert.False(probe.Sees(parent)); // the ray meets a child's collider, not the target's own
        probe.detectionProps.fovAngle = 90;
        Assert.False(probe.Sees(side));

        // Something in the way hides the target.
        var wall = new SceneObject("Wall");
        // The wall stands halfway to the target, which is still within the 90° cone, so only the
        // blocked ray can explain the result.
        wall.Transform.Position = new Vector3(0, 1, 3);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4, 3, 0.5f));
        h.Step(2);
        Assert.False(probe.Sees(ahead));
    }

    /// <summary>
    /// Reaches does more than answer: on failure it also clears chase, pause, lock and attack
    /// together. On success it leaves the chase flag as it was.
    /// </summary>
    [Fact]
    public void ReachabilityFailureClearsTheChaseFlags()
    {
        using var h = Harness();
        var target = Target(new Vector3(3, 0, 0));
        var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
        probe.setChase = probe.isStaying = probe.targetLocked = probe.isAttacking = true;
        Assert.False(probe.Reaches(target)); // no mesh in this scene
        Assert.False(probe.setChase || probe.isStaying || probe.targetLocked || probe.isAttacking);

        Floor(h);
        probe.setChase = true;
        Assert.True(probe.Reaches(target));
        Assert.True(probe.setChase);
    }

    [Fact]
    public void ChangeHandlersKeepTheRecordsConsistent()
    {
        using var h = Harness();
        var probe = new SceneObject("Probe").AddComponent<ProbeAgent>();
        // Navmesh alone turns isWayPoint off; a value outside the enumeration, such as 9, counts
        // as waypoint movement.
        foreach (var (type, wp) in new[] { (MovementType.NavmeshWayPoints, true), (MovementType.Navmesh, false), (MovementType.WayPoints, true), ((MovementType)9, true) })
        {
            probe.basicProps.movementType = type;
            probe.MovementTypeChanged();
            Assert.Equal(wp, probe.basicProps.isWayPoint);
        }
        // The texts are compared in full, spelling included, so a change to the wording has to be
        // made in both places.
        foreach (var (type, companion, text) in new[]
                 {
                     (BehaviourType.Companion, true, "Agent with Companion Behaviour would follow the player and attack along with player to enemies"),
                     (BehaviourType.Coward, false, "Agent with Coward Behaviour would instantly flee form any target comes in his radius"),
                     (BehaviourType.Indepandent, false, "Agent with Indepandent Behaviour overrides target detection and would only wander freely"),
                     (BehaviourType.Aggresive, false, "Agent with Aggresive behaviour would attack any target comes in his radius"),
                 })
        {
            probe.basicProps.behaviourType = type;
            probe.BehaviourInfoChanged();
            Assert.Equal(text, probe.basicProps.information);
            Assert.Equal(companion, probe.basicProps.isCompaion);
        }
        probe.basicProps.behaviourType = (BehaviourType)42;
        probe.BehaviourInfoChanged();
        Assert.StartsWith("Agent with Aggresive", probe.basicProps.information);
    }
}
