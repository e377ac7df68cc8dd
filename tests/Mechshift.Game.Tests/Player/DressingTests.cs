/*
 * Exercises the parts that dress the robot's animation: hand IK weights, footstep sounds and the
 * hooks that run when melee states begin and end. The IK and footstep tests step frames and read
 * what reached the animator or the audio source. One melee test plays the real state machine, and
 * the other calls the hooks by hand to isolate their flags. Components are configured before the
 * first step, because some settings are read only at the start.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Player;

/// <summary>Hand IK, footsteps and the melee state hooks.</summary>
public class DressingTests
{
    /// <summary>
    /// For a player, the IK weights stay at zero until two seconds have passed. The checks at 1.9
    /// and 2.1 seconds bracket that moment, and stay reports the switch.
    /// </summary>
    [Fact]
    public void Player_hands_follow_the_animation_for_two_seconds_then_stay_on_their_targets()
    {
        using var f = new PlayerFixture();
        var robot = f.Robot(Vector3.Zero);
        var grip = f.H.Object("Grip");
        grip.Transform.Position = new Vector3(0.3f, 1.2f, 0.5f);
        var ik = robot.SceneObject.AddComponent<IKControl>();
        ik.Player = true;
        ik.LeftHandIK = new IK { PositionWeight = 1, RotationWeight = 0.5f, Target = grip.Transform };
        var anim = robot.GetComponent<Animator>()!;
        f.H.StepSeconds(1.9f);
        Assert.False(ik.stay);
        Assert.Equal(0f, anim.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        f.H.StepSeconds(0.2f);
        Assert.True(ik.stay);
        Assert.Equal(1f, anim.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(0.5f, anim.GetIKRotationWeight(AvatarIKGoal.LeftHand));
        // The goal takes the target's position unchanged, so the hand is pinned to the grip
        // itself.
        Assert.Equal(grip.Transform.Position, anim.GetIKPosition(AvatarIKGoal.LeftHand));
    }

    /// <summary>
    /// Without the Player flag the weights follow isAiming frame by frame: they take the configured
    /// values while it is set and drop to zero on the next step after it clears.
    /// </summary>
    [Fact]
    public void A_shooters_hands_are_pinned_only_while_aiming()
    {
        using var f = new PlayerFixture();
        var robot = f.Robot(Vector3.Zero);
        var aim = robot.SceneObject.AddComponent<aimNshoot>();
        var ik = robot.SceneObject.AddComponent<IKControl>();
        ik.LeftHandIK = new IK { PositionWeight = 1, RotationWeight = 1, Target = robot.Transform };
        // A weight of 0.8, unlike the left hand's 1, shows that each hand uses its own setting.
        ik.RightHandIK = new IK { PositionWeight = 0.8f, RotationWeight = 1, Target = robot.Transform };
        var anim = robot.GetComponent<Animator>()!;
        f.H.Step(2);
        Assert.Equal(0f, anim.GetIKPositionWeight(AvatarIKGoal.RightHand));
        aim.isAiming = true;
        f.H.Step();
        Assert.Equal(0.8f, anim.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(1f, anim.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        aim.isAiming = false;
        f.H.Step();
        Assert.Equal(0f, anim.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(0f, anim.GetIKRotationWeight(AvatarIKGoal.RightHand));
    }

    [Fact]
    public void Footsteps_overlap_and_are_silent_for_the_level_when_sound_starts_off()
    {
        using var f = new PlayerFixture();
        var clip = new AudioClip("step", new float[4410]);
        var steps = f.H.Object("Walker").AddComponent<FootStep>();
        steps.volume = 0.4f;
        // Only the left clip is set, so the RightFoot call below has nothing to play and three
        // calls add just two one-shots.
        steps.LeftFootClip = clip;
        f.H.Step();
        Assert.Equal("FootStepSound", steps.Source!.SceneObject.Name);
        Assert.Equal(0.4f, steps.Source.Volume);
        // One-shots are counted from this value, since the counter is global and need not start at
        // zero.
        int pending = Audio.PendingOneShots;
        steps.LeftFoot();
        steps.LeftFoot();
        steps.RightFoot();
        Assert.Equal(pending + 2, Audio.PendingOneShots);

        // Sound is off only for the first frame of the new walker. It stays muted after the
        // setting returns to true, so the choice is made at the start and not read again.
        SaveData.Instance.isSound = false;
        var muted = f.H.Object("Quiet").AddComponent<FootStep>();
        f.H.Step();
        SaveData.Instance.isSound = true;
        f.H.Step();
        Assert.True(muted.Source!.Mute);
    }

    [Fact]
    public void Melee_states_switch_the_hit_colliders_and_clear_the_melee_request()
    {
        using var f = new PlayerFixture();
        f.Floor();
        var robot = f.Robot(Vector3.Zero);
        var user = robot.SceneObject.AddComponent<TPUserControl>();
        // The control component is switched off so that it does not drive the character, yet the
        // state hooks still find its Col array.
        user.Enabled = false;
        var a = f.H.Object("A", robot.Transform).AddComponent<SphereCollider>();
        var b = f.H.Object("B", robot.Transform).AddComponent<SphereCollider>();
        a.IsTrigger = b.IsTrigger = true;
        // One collider starts on and the other off, so entering the blow has to set both rather
        // than toggle them.
        b.Enabled = false;
        user.Col = new Collider[] { a, b };
        var anim = robot.GetComponent<Animator>()!;
        f.H.Step(3);

        robot.MeleeAnimation();
        f.H.Step(10);
        Assert.Equal("Melee1", anim.GetCurrentStateInfo(0).Name);
        Assert.True(a.Enabled && b.Enabled);
        Assert.False(anim.IsTriggerSet("Melee"));

        // A request during the blow chains the next one, whose entry clears it again.
        robot.MeleeAnimation();
        f.H.StepUntil(() => anim.GetCurrentStateInfo(0).Name == "Melee2", 3f);
        Assert.False(anim.IsTriggerSet("Melee"));
        Assert.True(a.Enabled && b.Enabled);

        // Waiting for the transition to end as well ensures the melee state's exit hook has run
        // before the colliders are checked.
        f.H.StepUntil(() => anim.GetCurrentStateInfo(0).Name == "Grounded" && !anim.IsInTransition(0), 5f);
        Assert.False(a.Enabled || b.Enabled);
    }

    [Fact]
    public void The_last_blow_clears_a_pending_request_on_exit_and_selection_hooks_touch_no_colliders()
    {
        using var f = new PlayerFixture();
        var o = f.H.Object("Display");
        var anim = o.AddComponent<Animator>();
        anim.Controller = Mechshift.Game.Content.RobotAnimations.CreateController();
        var user = o.AddComponent<TPUserControl>();
        user.Enabled = false;
        var c = f.H.Object("C", o.Transform).AddComponent<SphereCollider>();
        user.Col = new Collider[] { c };
        f.H.Step();
        // The hooks are called directly below, so this state info only fills their parameter.
        var info = anim.GetCurrentStateInfo(0);

        new AnimationBahaviour { Selection = true }.OnStateEnter(anim, info, 0);
        // Turned off before the exit call, so an exit hook that switched colliders on would show.
        c.Enabled = false;
        new AnimationBahaviour { Selection = true }.OnStateExit(anim, info, 0);
        Assert.False(c.Enabled);

        anim.SetTrigger("Melee");
        // A blow that is not the last leaves the request set, which is what lets it chain into the
        // next; the last blow must clear it or another would start by itself.
        new AnimationBahaviour { islast = false }.OnStateExit(anim, info, 0);
        Assert.True(anim.IsTriggerSet("Melee"));
        new AnimationBahaviour { islast = true }.OnStateExit(anim, info, 0);
        Assert.False(anim.IsTriggerSet("Melee"));
        Assert.False(c.Enabled);
    }
}
