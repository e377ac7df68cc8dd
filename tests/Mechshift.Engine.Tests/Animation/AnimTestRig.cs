/*
 * Gives animation tests a skeleton of named joints, one-key clips to pose it, and probes that
 * record what an Animator does. The behaviours keep their records in public fields, to be read
 * after stepping, while the state hook probe appends to a list handed to it. Clips and lookups
 * address joints by name, so a joint renamed here must be renamed in them too.
 */
using System.Numerics;

namespace Mechshift.Engine.Tests.Animation;

/// <summary>Bare joint hierarchies with the shared rig names, and components that record what the animator did.</summary>
internal static class AnimTestRig
{
    /// <summary>A humanoid of plain objects: hips at 0.95, arms hanging from the shoulders, legs from the hips.</summary>
    public static SceneObject Humanoid(string name = "Robot")
    {
        var root = new SceneObject(name);
        var model = new SceneObject("Model", root.Transform);
        var hips = J("Hips", model.Transform, new Vector3(0, 0.95f, 0));
        var spine = J("Spine", hips, new Vector3(0, 0.1f, 0));
        var spine1 = J("Spine1", spine, new Vector3(0, 0.15f, 0));
        var chest = J("Chest", spine1, new Vector3(0, 0.15f, 0));
        var neck = J("Neck", chest, new Vector3(0, 0.2f, 0));
        J("Head", neck, new Vector3(0, 0.1f, 0));
        // The factor x mirrors the sideways offsets, so the left side has negative X: the upper
        // arms end up at ±(0.18 + 0.05) = ±0.23.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var sh = J("Shoulder." + side, chest, new Vector3(0.18f * x, 0.15f, 0));
            var ua = J("UpperArm." + side, sh, new Vector3(0.05f * x, 0, 0));
            var la = J("LowerArm." + side, ua, new Vector3(0, -0.28f, 0));
            J("Hand." + side, la, new Vector3(0, -0.26f, 0));
            var ul = J("UpperLeg." + side, hips, new Vector3(0.1f * x, -0.05f, 0));
            var ll = J("LowerLeg." + side, ul, new Vector3(0, -0.42f, 0));
            // Offsets add up down the chain, so the foot joint sits at 0.95 - 0.05 - 0.42 - 0.43 =
            // 0.05 above the root.
            J("Foot." + side, ll, new Vector3(0, -0.43f, 0));
        }
        return root;
    }

    /// <summary>
    /// Returns the new joint's transform so that it can be the parent of the next one; the offset
    /// is relative to that parent.
    /// </summary>
    private static Transform J(string name, Transform parent, Vector3 local)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    /// <summary>
    /// The ! only quiets the compiler: when no joint is found, the failure shows up in the caller.
    /// </summary>
    public static Transform Joint(SceneObject root, string name) => root.Transform.FindDeep(name)!;

    /// <summary>A one-key clip that holds a joint at an Euler rotation.</summary>
    public static AnimationClip Pose(string name, string joint, Vector3 euler, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop).Rotate(joint, (0, euler));
}

/// <summary>Counts and records the calls an animation event can make.</summary>
public sealed class EventProbe : Behaviour
{
    public readonly List<string> Calls = new();
    public void Hit() => Calls.Add("Hit");
    public void Say(string s) => Calls.Add("Say:" + s);
    /// <summary>
    /// The invariant culture keeps 2.5 as "Amount:2.5" on machines that write decimals with a
    /// comma.
    /// </summary>
    public void Amount(float f) => Calls.Add("Amount:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Count(int i) => Calls.Add("Count:" + i);
    /// <summary>
    /// Compares whole entries, so a call with an argument needs its full text: "Say" alone never
    /// matches "Say:left".
    /// </summary>
    public int Of(string call) => Calls.Count(c => c == call);
}

public sealed class MoveProbe : Behaviour, IRootMotionReceiver
{
    /// <summary>
    /// Must be set before the first OnAnimatorMove, which reads the deltas from it.
    /// </summary>
    public Animator? Animator;
    public Vector3 Moved;
    public float Yaw;
    public int Calls;

    public void OnAnimatorMove()
    {
        Calls++;
        Moved += Animator!.DeltaPosition;
        // Each step's turn is wrapped before it is added, so 359 counts as -1; the sum is not
        // wrapped and can pass 180.
        Yaw += Mathx.Wrap180(Mathx.ToEuler(Animator.DeltaRotation).Y);
    }
}

/// <summary>Writes the order of state hook calls into a shared log.</summary>
public sealed class HookProbe : StateBehaviour
{
    /// <summary>
    /// This is the caller's own list, so probes given the same one record their calls in a single
    /// order.
    /// </summary>
    private readonly List<string> _log;
    public HookProbe(List<string> log) => _log = log;
    public bool LogUpdates;

    public override void OnStateEnter(Animator a, AnimatorStateInfo s, int layer) => _log.Add("Enter " + s.Name);
    public override void OnStateExit(Animator a, AnimatorStateInfo s, int layer) => _log.Add("Exit " + s.Name);
    public override void OnStateUpdate(Animator a, AnimatorStateInfo s, int layer) { if (LogUpdates) _log.Add("Update " + s.Name); }
    public override void OnStateMove(Animator a, AnimatorStateInfo s, int layer) { if (LogUpdates) _log.Add("Move " + s.Name); }
    public override void OnStateIK(Animator a, AnimatorStateInfo s, int layer) { if (LogUpdates) _log.Add("IK " + s.Name); }
}
