/*
 * Checks how clips move a rig: root motion, a two-axis blend tree, layer weights and hand inverse
 * kinematics. The tests build a controller, put it on a Humanoid rig, set parameters and then step
 * the harness, because poses and movement are read only after frames have run. Locomotion supplies
 * the walking and turning tree for the root motion tests, and IKRig pairs an animator with a
 * Reacher that sets the hand goals from inside the IK callback. Expected angles and distances
 * follow from the clip values times their blend weights.
 */
using System.Numerics;
using Mechshift.Tests;
using static Mechshift.Engine.Tests.Animation.AnimTestRig;

namespace Mechshift.Engine.Tests.Animation;

/// <summary>Root motion, blend trees, layers and inverse kinematics.</summary>
public class MotionTests
{
    /// <summary>
    /// Builds a one-state controller whose tree takes Turn as its x axis and Forward as its y axis.
    /// Idle sits at (0, 0), walk at (0, 1) and turn at (1, 0), so Forward 1 plays the pure walk at
    /// 1.6 units per one-second pass and Turn 1 the pure turn at 90 degrees per pass.
    /// </summary>
    private static AnimatorController Locomotion()
    {
        var idle = new AnimationClip("Idle", 1f, true).Rotate("UpperLeg.L", (0, Vector3.Zero));
        var walk = new AnimationClip("Walk", 1f, true).Rotate("UpperLeg.L", (0, new Vector3(-40, 0, 0)))
            .WithRootMotion(new Vector3(0, 0, 1.6f));
        var turn = new AnimationClip("Turn", 1f, true).Rotate("UpperLeg.L", (0, Vector3.Zero)).WithRootMotion(Vector3.Zero, 90f);
        var c = new AnimatorController("Loco").Float("Forward").Float("Turn");
        var tree = BlendTree.TwoD("Move", "Turn", "Forward").Add(idle, new Vector2(0, 0)).Add(walk, new Vector2(0, 1)).Add(turn, new Vector2(1, 0));
        c.AddState("Move", tree);
        return c;
    }

    [Fact]
    public void Root_motion_is_handed_to_a_receiver_instead_of_moving_the_object()
    {
        using var h = new EngineHarness();
        var rig = Humanoid();
        var a = rig.AddComponent<Animator>();
        a.Controller = Locomotion();
        a.ApplyRootMotion = true;
        var probe = rig.AddComponent<MoveProbe>();
        probe.Animator = a;
        a.SetFloat("Forward", 1);
        h.StepSeconds(1f);
        // The object must stay put even though ApplyRootMotion is on, because the probe on the rig
        // receives the movement instead.
        Assert.Equal(Vector3.Zero, rig.Transform.Position);
        // A second holds about 60 frames, so this lets one of them pass without a callback.
        Assert.True(probe.Calls >= 59);
        Assert.InRange(probe.Moved.Z, 1.5f, 1.7f);
        Assert.InRange(a.Velocity.Z, 1.55f, 1.65f);
    }

    [Fact]
    public void Without_receiver_root_motion_is_applied_or_ignored_by_the_switch()
    {
        using var h = new EngineHarness();
        var rig = Humanoid();
        // With a yaw of 90 degrees the clip's forward Z movement becomes world X, which shows that
        // root motion is turned by the object's rotation.
        rig.Transform.Rotation = Mathx.Euler(0, 90, 0); // facing +X
        var a = rig.AddComponent<Animator>();
        a.Controller = Locomotion();
        a.SetFloat("Forward", 1);
        h.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, rig.Transform.Position);

        a.ApplyRootMotion = true;
        h.StepSeconds(1f);
        // Only the second with the switch on counts: about 1.6 units, not 3.2, so the movement
        // ignored before is not made up later.
        Assert.InRange(rig.Transform.Position.X, 1.5f, 1.7f);
        Assert.InRange(MathF.Abs(rig.Transform.Position.Z), 0, 0.01f);

        // A turn clip yaws the root: 90 degrees per second, positive toward +X.
        a.SetFloat("Forward", 0);
        a.SetFloat("Turn", 1);
        h.StepSeconds(1f);
        // The rig already faces 90 degrees, and one second of turning adds 90 more, which ends
        // close to 180.
        Assert.InRange(Mathx.Wrap180(rig.Transform.EulerAngles.Y), 175f, 180f);
    }

    [Fact]
    public void Blend_tree_mixes_pose_and_root_speed()
    {
        using var h = new EngineHarness();
        var rig = Humanoid();
        var a = rig.AddComponent<Animator>();
        a.Controller = Locomotion();
        var probe = rig.AddComponent<MoveProbe>();
        probe.Animator = a;
        // Halfway between idle and walk both contributions halve: 1.6 units become 0.8, and the
        // leg's 40 degrees become 20. ApplyRootMotion is not set here, yet the probe still gets
        // the movement.
        a.SetFloat("Forward", 0.5f);
        h.StepSeconds(1f);
        Assert.InRange(probe.Moved.Z, 0.75f, 0.85f);
        Assert.InRange(Mathx.Angle(Joint(rig, "UpperLeg.L").LocalRotation, Quaternion.Identity), 19f, 21f);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f)]
    [InlineData(2f, 0f, 0f, 0f, 1f)]
    public void Freeform_weights_sum_to_one_and_hit_the_children(float x, float y, float w0, float w1, float w2)
    {
        var tree = BlendTree.TwoD("T", "X", "Y")
            .Add(new AnimationClip("a", 1, true), new Vector2(0, 0)).Add(new AnimationClip("b", 1, true), new Vector2(0, 1)).Add(new AnimationClip("c", 1, true), new Vector2(1, 0));
        // ComputeWeights fills a span owned by the caller, with one slot per child in the order
        // they were added.
        Span<float> w = stackalloc float[3];
        tree.ComputeWeights(x, y, w);
        Assert.Equal(1f, w[0] + w[1] + w[2], 3);
        if (x == 0 && y == 1) { Assert.Equal(w0, w[0], 3); Assert.Equal(w1, w[1], 3); return; }
        // At x = 2 the point lies beyond the child at (1, 0), which must then take the full weight
        // without any weight going above 1 or below 0.
        if (x == 2) { Assert.Equal(w0, w[0], 3); Assert.Equal(w2, w[2], 3); return; }
        Assert.True(w[0] > 0.2f);
    }

    [Fact]
    public void Upper_layer_overrides_only_its_joints_with_its_weight()
    {
        using var h = new EngineHarness();
        var walk = new AnimationClip("Walk", 1, true)
            .Rotate("UpperLeg.L", (0, new Vector3(-30, 0, 0))).Rotate("UpperArm.R", (0, new Vector3(20, 0, 0)));
        var aim = new AnimationClip("Aim", 1, true).Rotate("UpperArm.R", (0, new Vector3(-90, 0, 0)));
        var c = new AnimatorController("Layers").Bool("Aim");
        c.AddState("Walk", walk);
        var upper = c.AddLayer("Upper");
        // This state has no clip, so while it plays the upper layer leaves the arm to the base
        // layer's walk at 20 degrees.
        var empty = upper.AddState("Empty");
        var aiming = upper.AddState("Aiming", aim);
        empty.To(aiming).If("Aim").Fade(0);
        aiming.To(empty).IfNot("Aim").Fade(0);
        var rig = Humanoid();
        var a = rig.AddComponent<Animator>();
        a.Controller = c;
        h.Step();
        var arm = Joint(rig, "UpperArm.R");
        var leg = Joint(rig, "UpperLeg.L");
        Assert.InRange(Mathx.Angle(arm.LocalRotation, Mathx.Euler(20, 0, 0)), 0, 0.5f);

        a.SetBool("Aim", true);
        h.Step(2);
        Assert.InRange(Mathx.Angle(arm.LocalRotation, Mathx.Euler(-90, 0, 0)), 0, 0.5f);
        Assert.InRange(Mathx.Angle(leg.LocalRotation, Mathx.Euler(-30, 0, 0)), 0, 0.5f);

        // Layer 1 is the added one, after base layer 0. Half weight puts the arm midway between
        // the walk's 20 and the aim's -90 degrees: (20 - 90) / 2 = -35.
        a.SetLayerWeight(1, 0.5f);
        h.Step();
        Assert.InRange(Mathx.Angle(arm.LocalRotation, Mathx.Euler(-35, 0, 0)), 0, 0.5f);
    }

    /// <summary>
    /// Sets the right hand's goals and weights anew on each IK callback. Animator has to be
    /// assigned before the first frame, since the callback uses it without a null check.
    /// </summary>
    private sealed class Reacher : Behaviour
    {
        public Animator? Animator;
        public Vector3 Target;
        public Quaternion Rotation = Quaternion.Identity;
        public float RotationWeight;
        /// <summary>
        /// Stays at -1 until a callback runs, so a test can tell "never called" from a call for
        /// layer 0.
        /// </summary>
        public int Layer = -1;

        public override void OnAnimatorIK(int layer)
        {
            Layer = layer;
            Animator!.SetIKPosition(AvatarIKGoal.RightHand, Target);
            Animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1);
            Animator.SetIKRotation(AvatarIKGoal.RightHand, Rotation);
            Animator.SetIKRotationWeight(AvatarIKGoal.RightHand, RotationWeight);
        }
    }

    private static (SceneObject, Animator, Reacher) IKRig(bool ikPass = true)
    {
        var c = new AnimatorController("IK");
        c.AddState("Idle", new AnimationClip("Idle", 1, true).Rotate("Spine", (0, Vector3.Zero)));
        // The callback depends on this switch of the layer, so turning it off is enough to keep
        // Reacher from running.
        c.BaseLayer.IKPass = ikPass;
        var rig = Humanoid();
        var a = rig.AddComponent<Animator>();
        a.Controller = c;
        var r = rig.AddComponent<Reacher>();
        r.Animator = a;
        return (rig, a, r);
    }

    [Theory]
    [InlineData(0.5f, 1.2f, 0.35f)]  // in front of the chest: the elbow must bend
    [InlineData(0.3f, 1.6f, 0.2f)]   // raised
    [InlineData(0.1f, 1.3f, 0.3f)]   // across the body
    public void Hand_IK_reaches_a_target_within_reach(float x, float y, float z)
    {
        using var h = new EngineHarness();
        var (rig, a, r) = IKRig();
        r.Target = new Vector3(x, y, z);
        h.Step();
        var hand = Joint(rig, "Hand.R");
        Assert.Equal(0, r.Layer);
        Assert.True(Vector3.Distance(hand.Position, r.Target) < 0.005f, $"hand at {hand.Position}, target {r.Target}");
        // The elbow points down or back from the shoulder-hand line, never up and forward.
        var sh = Joint(rig, "UpperArm.R").Position;
        var elbow = Joint(rig, "LowerArm.R").Position;
        var mid = (sh + hand.Position) / 2;
        // It is enough for the elbow to be below or behind the midpoint of the shoulder-hand line;
        // the check fails only when it is both above and in front.
        Assert.True(elbow.Y <= mid.Y + 1e-3f || elbow.Z <= mid.Z + 1e-3f, $"elbow at {elbow}");
        // Segment lengths are kept.
        Assert.Equal(0.28f, Vector3.Distance(sh, elbow), 3);
        Assert.Equal(0.26f, Vector3.Distance(elbow, hand.Position), 3);
    }

    [Fact]
    public void Hand_IK_out_of_reach_points_at_the_target_and_takes_the_rotation()
    {
        using var h = new EngineHarness();
        var (rig, a, r) = IKRig();
        // The target is 3 units forward while the two arm segments reach 0.28 + 0.26 = 0.54, so
        // the arm can only stretch toward it.
        r.Target = new Vector3(0.23f, 1.4f, 3f);
        r.Rotation = Mathx.Euler(0, 45, 0);
        r.RotationWeight = 1;
        h.Step();
        var sh = Joint(rig, "UpperArm.R").Position;
        var hand = Joint(rig, "Hand.R");
        var dir = Vector3.Normalize(hand.Position - sh);
        // A dot product above 0.999 between unit vectors means the two directions differ by less
        // than about 2.6 degrees.
        Assert.True(Vector3.Dot(dir, Vector3.Normalize(r.Target - sh)) > 0.999f);
        Assert.InRange(Mathx.Angle(hand.Rotation, r.Rotation), 0, 0.5f);
    }

    [Fact]
    public void Without_the_IK_pass_no_callback_runs()
    {
        using var h = new EngineHarness();
        var (rig, a, r) = IKRig(ikPass: false);
        r.Target = new Vector3(0.5f, 1.2f, 0.35f);
        h.Step(3);
        Assert.Equal(-1, r.Layer);
        // This is the first target of the reach test, which the hand gets to within 0.005 when the
        // pass is on, so a gap over 0.1 shows that nothing solved the arm.
        Assert.True(Vector3.Distance(Joint(rig, "Hand.R").Position, r.Target) > 0.1f);
        // Bone lookup has to work with the IK pass off as well.
        Assert.Equal("Hand.R", a.GetBoneTransform(HumanBone.RightHand)!.Name);
        Assert.Equal("Spine1", a.GetBoneTransform(HumanBone.MiddleSpine)!.Name);
    }
}
