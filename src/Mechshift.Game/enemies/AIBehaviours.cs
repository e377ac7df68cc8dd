using System.Collections;
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Base of the game's AI agents: their tuning records and the movement primitives (wander, chase, flee, follow)
/// with what they share: destinations on the navigation mesh, pitch-limited turning, the reachability and sight
/// tests and a stuck detector. It decides nothing itself: <see cref="AIManager"/> runs one primitive a frame.
/// Navigation agents (<c>Navmesh</c>, <c>NavmeshWayPoints</c>) drive a <see cref="NavAgent"/>; direct-movement
/// agents (<c>WayPoints</c>) are stepped by the state machine, and every navigation call is skipped for them.
/// </summary>
public abstract partial class AIBehaviours : Behaviour
{
    public AgentProperties basicProps = new();
    public EnemyDetectionProperties detectionProps = new();

    public NavAgent? agent;
    public SceneObject? currentTarget;
    public bool distanceAssigned;
    public bool isStaying;
    public bool isAlive;
    public bool isAttacking;
    public bool targetLocked;
    public bool inSight;
    public bool isChasing;
    public bool isReachable;
    public bool stopFollowing;
    public bool setsWander;
    public bool setChase, setFlee, setFollow;
    public Vector3 prevDestination;
    public Vector3 currDestination;
    /// <summary>Period of the stuck detector, seconds.</summary>
    public float checkingDelay = 3f;
    public float maxAngle = 15f;
    /// <summary>Turning rate factor of <see cref="LookTowards"/>.</summary>
    public float damping = 10f;
    public Animator? agentAnimator;
    /// <summary>Tolerance added to every arrival, follow and attack distance.</summary>
    public float stoppingDelta = 0.2f;
    public List<Vector3> wayPoins = new();
    public NavMeshHit navHit;
    public NavMeshPath? navMeshPath;

    protected bool IsNavigation => basicProps.movementType != AgentProperties.MovementType.WayPoints;

    protected Vector3 OwnPosition => Transform.Position;

    private bool Arrived(Vector3 point) =>
        Vector3.Distance(OwnPosition, point) <= basicProps.stopDistance + stoppingDelta;

    protected void Request(string state)
    {
        if (agentAnimator != null && agentAnimator.IsAlive) agentAnimator.Play(state);
    }

    private void Halt()
    {
        if (!IsNavigation || agent == null) return;
        agent.Velocity = Vector3.Zero;
        agent.IsStopped = true;
    }

    /// <summary>Picks a new wander destination: a random mesh point nearby, or one of the waypoints.</summary>
    public void SetDestination()
    {
        Vector3 destination;
        if (wayPoins.Count == 0)
        {
            var candidate = OwnPosition + Rng.InsideUnitSphere() * basicProps.wanderDistance;
            destination = Sample(candidate, basicProps.wanderDistance);
        }
        else
        {
            destination = wayPoins[Rng.Range(0, wayPoins.Count)];
        }
        currDestination = destination;
        if (IsNavigation && agent != null)
        {
            agent.Destination = destination;
            agent.Speed = basicProps.walkSpeed;
        }
        prevDestination = currDestination;
    }

    /// <summary>The nearest mesh point within <paramref name="distanceToRun"/> of <paramref name="position"/>, or the
    /// position itself when the mesh has no point that near.</summary>
    public Vector3 SamplePosition(Vector3 position, float distanceToRun) =>
        NavMesh.SamplePosition(position, out var hit, distanceToRun, NavMesh.AllAreas) ? hit.Position : position;

    /// <summary>A destination on the mesh near <paramref name="candidate"/>. Where the mesh has no point that near, the
    /// agent's own spot: it counts as arrived and chooses again, instead of heading for a point at infinity.</summary>
    private Vector3 Sample(Vector3 candidate, float radius) =>
        NavMesh.SamplePosition(candidate, out var hit, radius, NavMesh.AllAreas) ? hit.Position : OwnPosition;

    private void SetFleeDistance()
    {
        if (currentTarget == null) return;
        var q = Mathx.LookRotation(OwnPosition - currentTarget.Transform.Position, Mathx.Up);
        Transform.Rotation = Quaternion.Normalize(new Quaternion(0, q.Y, q.Z, q.W));
        var candidate = OwnPosition + Transform.Forward * detectionProps.fleeDistance;
        currDestination = Sample(candidate, detectionProps.fleeDistance);
    }

    /// <summary>Scales the navigation agent's acceleration with how far it has to turn toward its next corner.</summary>
    protected void SetAcceleration()
    {
        if (agent == null || !agent.HasPath) return;
        float angle = Mathx.Angle(Transform.Forward, agent.SteeringTarget - OwnPosition);
        agent.Acceleration = angle * agent.AngularSpeed;
    }

    /// <summary>Turns <paramref name="_Target"/> smoothly toward a point, never pitching it more than
    /// <c>yawAngle</c> degrees. The pitch is measured from the agent's own position, also for a turret.</summary>
    protected void LookTowards(Vector3 lookPosition, SceneObject? _Target)
    {
        if (_Target == null) return;
        var own = OwnPosition;
        var dir = lookPosition - own;
        if (dir.LengthSquared() < 1e-10f) return;
        var p = ProjectPointOnPlane(Mathx.Up, own, lookPosition);
        float h = Vector3.Distance(p, own);
        float pitch = MathF.Atan2(dir.Y, h) * Mathx.Rad2Deg;
        if (MathF.Abs(pitch) > basicProps.yawAngle)
            dir.Y = h * MathF.Sign(pitch) * MathF.Tan(basicProps.yawAngle * Mathx.Deg2Rad);
        var goal = Mathx.LookRotation(dir, Mathx.Up);
        _Target.Transform.Rotation = Mathx.Slerp(_Target.Transform.Rotation, goal, Mechshift.Engine.Time.Delta * damping);
    }

    private static Vector3 ProjectPointOnPlane(Vector3 planeNormal, Vector3 planePoint, Vector3 point) =>
        point - Mathx.Normalized(planeNormal) * Vector3.Dot(planeNormal, point - planePoint);

    /// <summary>Whether a path (complete or partial) leads to the object; when none does, the chase, pause, lock and
    /// attack flags are cleared as well.</summary>
    protected bool IsOnNavMesh(SceneObject? refObject)
    {
        navMeshPath ??= new NavMeshPath();
        bool found = refObject != null &&
                     NavMesh.CalculatePath(OwnPosition, refObject.Transform.Position, NavMesh.AllAreas, navMeshPath);
        if (found) return true;
        setChase = false;
        isStaying = false;
        targetLocked = false;
        isAttacking = false;
        return false;
    }

    /// <summary>Sight test: inside the view cone and the first thing a ray from head height meets is the target's
    /// own collider (not one of its children).</summary>
    protected bool FieldOFView(SceneObject? target)
    {
        if (target == null) return false;
        var to = target.Transform.Position - OwnPosition;
        if (Mathx.Angle(to, Transform.Forward) >= detectionProps.fovAngle / 2f) return false;
        var origin = OwnPosition + Mathx.Up;
        if (!Physics.Raycast(origin, Mathx.Normalized(to), out var hit, detectionProps.targetMaxDetectionRange,
                Physics.DefaultRaycastLayers))
            return false;
        return hit.Collider.SceneObject == target;
    }

    /// <summary>One frame of wandering: on arrival, pause (half the time, with <c>canStay</c>) or walk on.</summary>
    public void Wander()
    {
        if (!Arrived(currDestination)) return;
        if (isStaying) return;
        int r = Rng.Range(1, 3);
        if (basicProps.canStay && r == 1)
        {
            Halt();
            isStaying = true;
            Request(Strings.ildeAnim);
        }
        else
        {
            if (IsNavigation && agent != null)
            {
                agent.IsStopped = false;
                agent.Speed = basicProps.walkSpeed;
            }
            SetDestination();
            Request(Strings.walkAnim);
        }
    }

    /// <summary>One frame of chasing: turn to the target, run to it and attack within reach, or drop a target that
    /// is gone or is not the player.</summary>
    public void Chase()
    {
        if (currentTarget != null)
        {
            var weapon = basicProps.weaponProperties.rotateAbleWeapon;
            LookTowards(currentTarget.Transform.Position + basicProps.shootOffset, weapon ?? SceneObject);
        }
        if (currentTarget != null && currentTarget.ActiveInHierarchy && currentTarget.CompareTag(Tags.playerTag))
        {
            if (detectionProps.chaseEnemy)
            {
                float d = Vector3.Distance(OwnPosition, currentTarget.Transform.Position);
                if (d <= basicProps.attackDistance + stoppingDelta)
                {
                    isChasing = false;
                    if (!isAttacking)
                    {
                        Request(Strings.attackAnim);
                        isAttacking = true;
                        if (IsNavigation && agent != null && IsOnNavMesh(currentTarget))
                        {
                            agent.Velocity = Vector3.Zero;
                            agent.IsStopped = true;
                        }
                    }
                }
                else if (!isAttacking)
                {
                    isChasing = true;
                    if (IsNavigation && agent != null)
                    {
                        agent.IsStopped = false;
                        if (!IsOnNavMesh(currentTarget))
                        {
                            SetDestination();
                            agent.Speed = basicProps.walkSpeed;
                            Request(Strings.walkAnim);
                            return;
                        }
                        agent.Speed = basicProps.runSpeed;
                        currDestination = currentTarget.Transform.Position;
                        agent.Destination = currDestination;
                    }
                    isAttacking = false;
                    Request(Strings.runAnim);
                }
            }
            else if (!isAttacking)
            {
                Halt();
                Request(Strings.attackAnim);
                isAttacking = true;
            }
            return;
        }
        if (isAttacking) return;
        setChase = false;
        isStaying = false;
        targetLocked = false;
        if (currentTarget != null) currDestination = currentTarget.Transform.Position;
        currentTarget = null;
        if (basicProps.behaviourType == AgentProperties.BehaviourType.Companion)
        {
            setFollow = true;
            currentTarget = basicProps.conpanionTarget;
        }
        else if (isChasing)
        {
            isChasing = false;
        }
        else
        {
            Request(Strings.walkAnim);
        }
    }

    /// <summary>One frame of fleeing: run to a point away from the target; a cornered agent wanders instead.</summary>
    public void Flee()
    {
        if (currentTarget == null || !currentTarget.ActiveInHierarchy)
        {
            currentTarget = null;
            setFlee = false;
            return;
        }
        if (!distanceAssigned)
        {
            SetFleeDistance();
            prevDestination = currDestination;
            distanceAssigned = true;
            Request(Strings.runAnim);
            Resume(basicProps.runSpeed, currDestination);
        }
        if (Arrived(currDestination))
        {
            SetFleeDistance();
            if (Vector3.DistanceSquared(currDestination, prevDestination) < 1e-10f)
            {
                SetDestination();
                prevDestination = currDestination;
            }
            else
            {
                distanceAssigned = false;
            }
            Resume(basicProps.runSpeed, currDestination);
        }
        LookTowards(currDestination, SceneObject);
    }

    private void Resume(float speed, Vector3 destination)
    {
        if (!IsNavigation || agent == null) return;
        agent.Speed = speed;
        agent.Destination = destination;
        agent.IsStopped = false;
    }

    /// <summary>One frame of following the companion target: run after it, stand when close.</summary>
    public void Follow()
    {
        if (currentTarget != null) LookTowards(currentTarget.Transform.Position, SceneObject);
        var companion = basicProps.conpanionTarget;
        if (companion == null || !companion.ActiveInHierarchy || currentTarget == null) return;
        if (Vector3.Distance(OwnPosition, currentTarget.Transform.Position) <= basicProps.stopDistance + stoppingDelta)
        {
            stopFollowing = true;
            Request(Strings.ildeAnim);
            Halt();
        }
        else
        {
            stopFollowing = false;
            Request(Strings.runAnim);
            Resume(basicProps.runSpeed, currentTarget.Transform.Position);
        }
    }

    /// <summary>Stuck detector: an agent that moved a unit or less in <see cref="checkingDelay"/> seconds while
    /// wandering gets a new destination.</summary>
    protected IEnumerator PositionTracker()
    {
        // One wait, restarted at each yield: a crowd's trackers would otherwise allocate one every few seconds each.
        WaitInstruction? wait = null;
        float waitFor = float.NaN;
        while (isAlive)
        {
            var start = OwnPosition;
            if (wait == null || waitFor != checkingDelay) (wait, waitFor) = (Wait.Seconds(checkingDelay), checkingDelay);
            yield return wait;
            if (Vector3.Distance(start, OwnPosition) <= 1f && !isStaying && !setChase && isAlive)
            {
                SetDestination();
                Request(Strings.walkAnim);
                if (agent != null)
                {
                    agent.IsStopped = false;
                    agent.Speed = basicProps.walkSpeed;
                }
            }
        }
    }

    /// <summary>Keeps <c>isWayPoint</c> in step with the movement type (run when the type is set).</summary>
    public void MovementTypeChanged()
    {
        switch (basicProps.movementType)
        {
            case AgentProperties.MovementType.Navmesh: basicProps.isWayPoint = false; break;
            case AgentProperties.MovementType.NavmeshWayPoints:
            case AgentProperties.MovementType.WayPoints: basicProps.isWayPoint = true; break;
        }
    }

    /// <summary>Keeps the description and <c>isCompaion</c> in step with the behaviour type.</summary>
    public void BehaviourInfoChanged()
    {
        switch (basicProps.behaviourType)
        {
            case AgentProperties.BehaviourType.Aggresive: SetInfo(AgentInfo.Aggresive, false); break;
            case AgentProperties.BehaviourType.Coward: SetInfo(AgentInfo.Coward, false); break;
            case AgentProperties.BehaviourType.Companion: SetInfo(AgentInfo.Companion, true); break;
            case AgentProperties.BehaviourType.Indepandent: SetInfo(AgentInfo.Indepandent, false); break;
        }
    }

    private void SetInfo(string text, bool companion)
    {
        basicProps.information = text;
        basicProps.isCompaion = companion;
    }
}
