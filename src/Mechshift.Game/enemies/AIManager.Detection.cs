/*
 * Turns trigger contacts into the flags and target that OnFrame acts on. Entering contacts may
 * first deal melee damage, then start a chase or a flight; staying contacts give an unlocked agent
 * another chance to pick a target; leaving ones end the pursuit through LoseTarget. A fixed
 * enemyTarget takes precedence over the enemyTags list in all three. The methods share
 * targetLocked, which marks a target as held, and setChase and setFlee, which are set as opposites
 * while pursuing and both cleared on loss.
 */
using Mechshift.Engine;
using static Mechshift.Game.AgentProperties;
using static Mechshift.Game.EnemyDetectionProperties;

namespace Mechshift.Game;

public sealed partial class AIManager
{
    // The handlers run alike for the detection sphere and the agent's own colliders.

    public override void OnTriggerBegin(Collider other) => OnEnter(other.SceneObject);

    public override void OnTriggerStay(Collider other) => OnStay(other.SceneObject);

    public override void OnTriggerEnd(Collider other) => OnLeave(other.SceneObject);

    /// <summary>
    /// Sets the speed for navmesh agents only; those moved directly get runSpeed from OnFrame's own
    /// steps.
    /// </summary>
    private void RunSpeed()
    {
        if (IsNavigation && agent != null) agent.Speed = basicProps.runSpeed;
    }

    private void OnEnter(SceneObject obj)
    {
        if (!isAlive) return;
        // The null attacker makes GetDamage apply the full amount, without projectileShare, and
        // leave currentTarget as it is.
        if (obj.CompareTag(Tags.kickTag)) GetDamage(null, MeleeDamage.Of(obj));
        if (obj.CompareTag(Tags.punchTag)) GetDamage(null, MeleeDamage.Of(obj));

        var d = detectionProps;
        var fixedEnemy = d.enemyTarget;
        switch (basicProps.behaviourType)
        {
            case BehaviourType.Aggresive:
            case BehaviourType.Companion:
                if (fixedEnemy != null)
                {
                    // The entering object only has to share the fixed enemy's tag; the agent then
                    // goes for fixedEnemy itself, not for obj.
                    if (obj.Tag != fixedEnemy.Tag) return;
                    if (d.isFOV && !FieldOFView(obj)) return;
                    distanceAssigned = false;
                    isStaying = false;
                    currentTarget = fixedEnemy;
                    setChase = true;
                    setFlee = false;
                    RunSpeed();
                    return;
                }
                if (d.enemyTags.Count == 0) return;
                foreach (var tag in d.enemyTags)
                {
                    // An object with the agent's own tag is passed over, even when that tag is
                    // listed as an enemy.
                    if (obj.Tag != tag || obj.Tag == Tag) continue;
                    if (IsNavigation && !IsOnNavMesh(obj)) return;
                    if (d.isFOV && !FieldOFView(obj)) return;
                    distanceAssigned = false;
                    isStaying = false;
                    setChase = true;
                    setFlee = false;
                    // FirstDetected keeps its first target: if A is locked and B enters, the chase
                    // flags are set again but currentTarget stays A.
                    if (d.detectionType == DetectionType.FirstDetected && !targetLocked)
                    {
                        currentTarget = obj;
                        if (IsNavigation) currDestination = obj.Transform.Position;
                        targetLocked = true;
                        Request(Strings.runAnim);
                    }
                    else if (d.detectionType == DetectionType.Dynamic)
                    {
                        currentTarget = obj;
                        if (IsNavigation) currDestination = obj.Transform.Position;
                    }
                }
                return;

            case BehaviourType.Coward:
                if (fixedEnemy != null)
                {
                    if (obj.Tag != fixedEnemy.Tag) return;
                    if (d.isFOV && !FieldOFView(obj)) return;
                    distanceAssigned = false;
                    setChase = false;
                    setFlee = true;
                    currentTarget = fixedEnemy;
                    RunSpeed();
                    return;
                }
                // A coward already fleeing from a locked target ignores newcomers until LoseTarget
                // releases the lock.
                if (d.enemyTags.Count == 0 || targetLocked) return;
                foreach (var tag in d.enemyTags)
                {
                    if (obj.Tag != tag) continue;
                    distanceAssigned = false;
                    targetLocked = true;
                    setChase = false;
                    setFlee = true;
                    currentTarget = obj;
                    RunSpeed();
                }
                return;
        }
    }

    /// <summary>
    /// Catches what OnEnter turned down, such as an object that came in outside the field of view
    /// and is now inside it, and finds a new target among those still present once a lock is
    /// released.
    /// </summary>
    private void OnStay(SceneObject obj)
    {
        var d = detectionProps;
        if (!isAlive || d.enemyTarget != null || d.enemyTags.Count == 0 || targetLocked) return;
        if (d.detectionType is not (DetectionType.FirstDetected or DetectionType.Dynamic)) return;
        foreach (var tag in d.enemyTags)
        {
            if (obj.Tag != tag) continue;
            if (IsNavigation && !IsOnNavMesh(obj)) break;
            if (d.isFOV && !FieldOFView(obj)) break;
            switch (basicProps.behaviourType)
            {
                case BehaviourType.Aggresive:
                case BehaviourType.Companion:
                    setChase = true;
                    setFlee = false;
                    break;
                case BehaviourType.Coward:
                    setChase = false;
                    setFlee = true;
                    break;
            }
            distanceAssigned = false;
            currentTarget = obj;
            // The lock makes later calls return at the top, so the target is not chosen again on
            // every contact.
            targetLocked = true;
            RunSpeed();
        }
    }

    private void OnLeave(SceneObject obj)
    {
        if (!isAlive) return;
        var d = detectionProps;
        if (d.enemyTarget != null && obj.Tag == d.enemyTarget.Tag)
        {
            LoseTarget(obj);
            return;
        }
        if (d.enemyTarget != null || d.enemyTags.Count == 0) return;
        var type = basicProps.behaviourType;
        // Dynamic is judged by currentTarget because OnEnter gives it a target without locking. A
        // Companion matches no case, so without a fixed enemy its pursuit does not end here.
        bool pursuing =
            (type == BehaviourType.Aggresive && d.detectionType == DetectionType.FirstDetected && targetLocked) ||
            (type == BehaviourType.Aggresive && d.detectionType == DetectionType.Dynamic && currentTarget != null) ||
            (type == BehaviourType.Coward && targetLocked);
        if (!pursuing) return;
        if (currentTarget != null && obj.Tag == currentTarget.Tag) LoseTarget(obj);
    }

    private void LoseTarget(SceneObject refTarget)
    {
        bool coward = basicProps.behaviourType == BehaviourType.Coward;
        if (IsNavigation)
        {
            if (!coward && agent != null)
            {
                // A target that left the navmesh cannot be walked to, so the agent's own position
                // becomes the destination and it halts there.
                if (!IsOnNavMesh(refTarget))
                {
                    currDestination = OwnPosition;
                    agent.Destination = OwnPosition;
                }
                else if (!isChasing && currentTarget != null)
                {
                    // Walks to where the target is at this moment; the point is not updated here
                    // afterwards.
                    currDestination = currentTarget.Transform.Position;
                    agent.Destination = currDestination;
                    agent.Speed = basicProps.walkSpeed;
                    Request(Strings.walkAnim);
                    // GetDamage may have stopped the agent, and it would not move to the new
                    // destination while stopped.
                    agent.IsStopped = false;
                }
            }
        }
        else
        {
            Request(Strings.walkAnim);
        }
        targetLocked = false;
        setChase = false;
        setFlee = false;
        isAttacking = false;
        isStaying = false;
        // Only a Companion gets to Follow from here: with chase and flee both off, OnFrame sends
        // other living agents to Wander first. currentTarget is kept, and Follow steps towards it.
        setFollow = true;
    }
}
