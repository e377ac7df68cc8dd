namespace Mechshift.Engine;

/// <summary>What a layer is playing: the state's name, tag and timing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, float speed, bool loop)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    internal AnimatorState? State { get; }

    /// <summary>The state's name; empty when the layer has no state.</summary>
    public string Name => State?.Name ?? "";
    public string Tag => State?.Tag ?? "";
    /// <summary>Passes played: grows past 1 (the integer part counts completed passes, looping or not).</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }
    public bool IsValid => State != null;

    // Lower-case aliases for game code written in the familiar style.
    public float normalizedTime => NormalizedTime;
    public float length => Length;
    public float speed => Speed;
    public bool loop => Loop;

    /// <summary>True for the state's name and its aliases.</summary>
    public bool IsName(string name) => State != null && State.Answers(name);
    public bool IsTag(string tag) => State != null && State.Tag == tag;

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}

/// <summary>
/// A hook attached to controller states. The animator calls it when a state is entered (a transition into it begins,
/// or <c>Play</c> starts it), every frame it plays, when it is left, after root motion and in the IK pass. One
/// instance may serve many animators: keep per-object state on the animated object, not here.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>
/// A component that takes the animator's root motion itself: when the animated object has one, the animator hands
/// it each frame's motion (<see cref="Animator.DeltaPosition"/>, <see cref="Animator.DeltaRotation"/>) through
/// <see cref="OnAnimatorMove"/> instead of moving the object.
/// </summary>
public interface IRootMotionReceiver
{
    void OnAnimatorMove();
}

/// <summary>Limb ends that inverse kinematics can pull to a goal.</summary>
public enum AvatarIKGoal { LeftFoot = 0, RightFoot = 1, LeftHand = 2, RightHand = 3 }

/// <summary>Bones of a humanoid rig, found by the rig's joint names (see <see cref="Animator.BoneNames"/>).</summary>
public enum HumanBone
{
    Hips, Spine, MiddleSpine, Chest, Neck, Head,
    LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
    RightShoulder, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
}
