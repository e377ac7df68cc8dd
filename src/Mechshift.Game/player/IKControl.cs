using System.Collections;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Pins the hands onto target points (the gun's grips) in the controller's inverse-kinematics pass: for the player's
/// own character permanently after a 2-second start, for another shooter only while aiming.
/// </summary>
public sealed class IKControl : Behaviour
{
    public IK LeftHandIK = new();
    public IK RightHandIK = new();
    public Animator? animator;
    /// <summary>The player's own character (hands pinned after the start-up delay) rather than a shooter pinned while aiming.</summary>
    public bool Player;
    /// <summary>The start-up delay has passed.</summary>
    public bool stay;

    protected override void OnCreate() => StartSequence(Delay());

    private IEnumerator Delay()
    {
        yield return Wait.Seconds(2f);
        stay = true;
    }

    protected override void OnStart() => animator = GetComponent<Animator>();

    public override void OnAnimatorIK(int layer)
    {
        animator ??= GetComponent<Animator>();
        if (animator == null) return;
        if (Player)
        {
            if (!stay) return;
            Apply(AvatarIKGoal.LeftHand, LeftHandIK);
            Apply(AvatarIKGoal.RightHand, RightHandIK);
            return;
        }
        bool aiming = aimNshoot.Aiming;
        if (aiming) Apply(AvatarIKGoal.LeftHand, LeftHandIK); else Release(AvatarIKGoal.LeftHand);
        if (aiming) Apply(AvatarIKGoal.RightHand, RightHandIK); else Release(AvatarIKGoal.RightHand);
    }

    private void Apply(AvatarIKGoal goal, IK ik)
    {
        animator!.SetIKPositionWeight(goal, ik.PositionWeight);
        animator.SetIKRotationWeight(goal, ik.RotationWeight);
        if (ik.Target == null) return;
        animator.SetIKPosition(goal, ik.Target.Position);
        animator.SetIKRotation(goal, ik.Target.Rotation);
    }

    private void Release(AvatarIKGoal goal)
    {
        animator!.SetIKPositionWeight(goal, 0f);
        animator.SetIKRotationWeight(goal, 0f);
    }
}
