using System.Numerics;
using Mechshift.Engine;
using static Mechshift.Game.Content.AnimNames;

namespace Mechshift.Game.Content;

/// <summary>
/// The six one-second transformation clips ("RobotToCar", "CarToRobot", "RobotToMouse", "MouseToRobot",
/// "CarToMouse", "MouseToCar") for the transformation models: the leaving form folds and shrinks into a point
/// (the robot's chest, or the car's middle) while the arriving form's parts grow out of it and fly to their places.
/// </summary>
public static class TransformationAnimations
{
    public const float Length = 1f;

    private static readonly string[] CarParts = { "CarBody", "CarWheel.FL", "CarWheel.FR", "CarWheel.BL", "CarWheel.BR" };
    private static readonly string[] MouseParts = { "MouseBody", "MouseHead", "MouseTail" };

    // Where the parts sit under Model on the shipped transformation models; a given model is measured instead.
    private static readonly Dictionary<string, Vector3> NominalRest = new()
    {
        ["CarBody"] = Vector3.Zero,
        ["CarWheel.FL"] = new(-0.8f, 0.38f, 1.3f), ["CarWheel.FR"] = new(0.8f, 0.38f, 1.3f),
        ["CarWheel.BL"] = new(-0.8f, 0.38f, -1.3f), ["CarWheel.BR"] = new(0.8f, 0.38f, -1.3f),
        ["MouseBody"] = new(0, 0.5f, 0), ["MouseHead"] = new(0, 0.58f, 0.42f), ["MouseTail"] = new(0, 0.52f, -0.42f),
    };

    private static readonly Vector3 NominalChest = new(0, 1.33f, 0);
    private static readonly Vector3 CarCentre = new(0, 0.6f, 0);

    /// <summary>The clip (and state) name for a change of form; forms are "Robot", "Car" and "Mouse".</summary>
    public static string ClipName(string fromForm, string toForm) => fromForm + "To" + toForm;

    /// <summary>
    /// A controller with all six states. Given the transformation <paramref name="model"/>, the parts' flight paths
    /// are measured on it, and the default state is the one its name implies (robot/car models start "RobotToCar").
    /// </summary>
    public static AnimatorController CreateController(SceneObject? model = null)
    {
        var rest = new Dictionary<string, Vector3>(NominalRest);
        var chest = NominalChest;
        if (model != null)
        {
            var modelJoint = model.Transform.FindDeep("Model") ?? model.Transform;
            foreach (var name in CarParts.Concat(MouseParts))
                if (modelJoint.FindDeep(name) is { } t && t.Parent == modelJoint) rest[name] = t.LocalPosition;
            if (modelJoint.FindDeep("Chest") is { } c) chest = modelJoint.InverseTransformPoint(c.Position);
        }

        var ctl = new AnimatorController("Transformation");
        var clips = new[]
        {
            Build(RobotToCar, robot: -1, CarParts, grow: true, chest, rest),
            Build(CarToRobot, robot: 1, CarParts, grow: false, chest, rest),
            Build(RobotToMouse, robot: -1, MouseParts, grow: true, chest, rest),
            Build(MouseToRobot, robot: 1, MouseParts, grow: false, chest, rest),
            Swap(CarToMouse, CarParts, MouseParts, rest),
            Swap(MouseToCar, MouseParts, CarParts, rest),
        };
        foreach (var clip in clips) ctl.AddState(clip.Name, clip);
        string first = model?.Name switch
        {
            { } n when n.Contains("RobotMouse") => RobotToMouse,
            { } n when n.Contains("CarMouse") => CarToMouse,
            _ => RobotToCar,
        };
        ctl.BaseLayer.DefaultState = ctl.BaseLayer.FindState(first);
        return ctl;
    }

    /// <summary>The robot folds and shrinks (<paramref name="robot"/> −1) or grows and unfolds (+1) while the
    /// other form's parts grow out of, or shrink into, the chest.</summary>
    private static AnimationClip Build(string name, int robot, string[] parts, bool grow, Vector3 chest, Dictionary<string, Vector3> rest)
    {
        var k = new ClipKit(name, Length, loop: false);
        var stand = HumanoidClips.Stand();
        var folded = stand.With(p => p
            .O(HumanoidClips.Hips, 0, -0.42f, 0).R(HumanoidClips.Spine, 34).R(HumanoidClips.Spine1, 10).R(HumanoidClips.Chest, 8)
            .R(HumanoidClips.Neck, 10).R(HumanoidClips.Head, 20)
            .R(HumanoidClips.UpperArmL, -40, 30, 10).R(HumanoidClips.LowerArmL, -140)
            .R(HumanoidClips.UpperArmR, -40, -30, -10).R(HumanoidClips.LowerArmR, -140)
            .R(HumanoidClips.UpperLegL, -80, 0, 10).R(HumanoidClips.LowerLegL, 140).R(HumanoidClips.FootL, -50)
            .R(HumanoidClips.UpperLegR, -80, 0, -10).R(HumanoidClips.LowerLegR, 140).R(HumanoidClips.FootR, -50));
        // Robot: a quick fold, then it shrinks away (or the reverse, mirrored in time).
        float T(float t) => robot < 0 ? t : 1 - t;
        void RobotKey(float t, Pose p, float scale)
        {
            k.Key(T(t), p);
            k.S(HumanoidClips.Hips, T(t), scale);
        }
        RobotKey(0, stand, 1);
        RobotKey(0.12f, stand.With(p => p.O(HumanoidClips.Hips, 0, -0.06f, 0).R(HumanoidClips.Spine, 8)), 1);
        RobotKey(0.32f, folded, 1.05f);
        RobotKey(0.5f, folded, 0.7f);
        RobotKey(0.68f, folded, 0.01f);
        RobotKey(1f, folded, 0.01f);

        // Parts of the other form: out of the chest to their places, growing and spinning (or back in).
        float G(float t) => grow ? t : 1 - t;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var from = chest - rest[part];
            float delay = 0.04f * i;
            float s0 = 0.3f + delay, s1 = 0.82f + delay * 0.5f;
            k.O(part, G(0), from.X, from.Y, from.Z).O(part, G(s0), from.X, from.Y, from.Z);
            var mid = Vector3.Lerp(from, Vector3.Zero, 0.6f) + new Vector3(0, 0.35f, 0);
            k.O(part, G((s0 + s1) / 2), mid.X, mid.Y, mid.Z).O(part, G(s1), 0, 0, 0).O(part, G(1), 0, 0, 0);
            k.S(part, G(0), Models.HiddenScale).S(part, G(s0), Models.HiddenScale).S(part, G(s1), 1.08f)
             .S(part, G(Math.Min(1f, s1 + 0.08f)), 1f).S(part, G(1), 1f);
            Spin(k, part, G, s0, s1);
        }
        return k.Build();
    }

    /// <summary>Car ↔ mouse: the leaving parts shrink into the car's middle, the arriving ones grow out of it.</summary>
    private static AnimationClip Swap(string name, string[] leaving, string[] arriving, Dictionary<string, Vector3> rest)
    {
        var k = new ClipKit(name, Length, loop: false);
        for (int i = 0; i < leaving.Length; i++)
        {
            var part = leaving[i];
            var to = CarCentre - rest[part];
            float d = 0.03f * i;
            k.O(part, 0, 0, 0, 0).O(part, 0.1f + d, 0, 0, 0).O(part, 0.5f + d, to.X, to.Y, to.Z).O(part, 1, to.X, to.Y, to.Z);
            k.S(part, 0, 1f).S(part, 0.1f + d, 1.06f).S(part, 0.5f + d, Models.HiddenScale).S(part, 1, Models.HiddenScale);
            Spin(k, part, t => 1 - t, 0.5f + d, 0.9f);
        }
        for (int i = 0; i < arriving.Length; i++)
        {
            var part = arriving[i];
            var from = CarCentre - rest[part];
            float d = 0.03f * i;
            float s0 = 0.42f + d, s1 = 0.85f + d * 0.5f;
            k.O(part, 0, from.X, from.Y, from.Z).O(part, s0, from.X, from.Y, from.Z);
            var mid = Vector3.Lerp(from, Vector3.Zero, 0.6f) + new Vector3(0, 0.3f, 0);
            k.O(part, (s0 + s1) / 2, mid.X, mid.Y, mid.Z).O(part, s1, 0, 0, 0).O(part, 1, 0, 0, 0);
            k.S(part, 0, Models.HiddenScale).S(part, s0, Models.HiddenScale).S(part, s1, 1.08f).S(part, Math.Min(1f, s1 + 0.08f), 1f).S(part, 1, 1f);
            Spin(k, part, t => t, s0, s1);
        }
        return k.Build();
    }

    /// <summary>Wheels roll a full turn while they travel; bodies make a quarter yaw and settle.</summary>
    private static void Spin(ClipKit k, string part, Func<float, float> time, float s0, float s1)
    {
        bool wheel = part.Contains("Wheel");
        k.Sharp(part);
        for (int i = 0; i <= 3; i++)
        {
            float u = i / 3f;
            float t = s0 + (s1 - s0) * u;
            if (wheel) k.R(part, time(t), -360f * u);
            else k.R(part, time(t), 0, 90f * (1 - u) * (1 - u));
        }
        k.R(part, time(0), wheel ? 0 : 0, 0).R(part, time(1), 0, 0);
    }
}
