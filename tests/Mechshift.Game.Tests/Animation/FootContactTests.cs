/*
 * Measures how fast a foot on the ground moves backward under a model whose root stays put, and
 * compares that with the speed the root motion should have. Measure does this for the robot's
 * lower foot, and the paw test does it in its own loop for the mouse's four paws. Both step
 * Runtime.Frame directly with small fixed time steps and skip a warm-up first. An EngineHarness
 * must be open before either runs.
 */
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Animation;

/// <summary>The feet of the locomotion clips travel with the root motion instead of skating over the ground.</summary>
public class FootContactTests
{
    /// <summary>Average backward speed of the foot on the ground (the lower one, while it is near the ground), with the
    /// root held still; and the lowest and highest heights of the lower foot.</summary>
    internal static (float StanceSpeed, float MinY, float MaxY) Measure(float forward, float seconds)
    {
        var robot = Models.PlayerRobot();
        var a = robot.AddComponent<Animator>();
        a.Controller = RobotAnimations.CreateController();
        a.SetFloat(AnimNames.Forward, forward);
        var l = robot.Transform.FindDeep("Foot.L")!;
        var r = robot.Transform.FindDeep("Foot.R")!;
        const float dt = 1f / 120f;
        // One second of frames for the motion to settle before anything is measured.
        for (int i = 0; i < 120; i++) Runtime.Frame(dt);
        float sum = 0, minY = float.MaxValue, maxY = float.MinValue;
        int n = 0;
        var pl = l.Position; var pr = r.Position;
        for (int i = 0; i < (int)(seconds / dt); i++)
        {
            Runtime.Frame(dt);
            var nl = l.Position; var nr = r.Position;
            // The foot that is lower now supplies both positions, so a change of support never
            // subtracts one foot from the other.
            bool left = nl.Y < nr.Y;
            var (p0, p1) = left ? (pl, nl) : (pr, nr);
            // One end of the step below 0.13 is enough. Frames with both feet higher, as in a
            // running flight phase, do not count.
            if (MathF.Min(p0.Y, p1.Y) < 0.13f)
            {
                sum += (p1.Z - p0.Z) / dt;
                n++;
            }
            minY = MathF.Min(minY, MathF.Min(nl.Y, nr.Y));
            maxY = MathF.Max(maxY, MathF.Min(nl.Y, nr.Y));
            pl = nl; pr = nr;
        }
        // The sign is turned so that backward is positive. With no counted frame, the speed would
        // be NaN and fail the range check.
        return (-sum / n, minY, maxY);
    }

    [Theory]
    [InlineData(0.5f, HumanoidClips.WalkSpeed)]
    [InlineData(1f, HumanoidClips.RunSpeed)]
    public void Stance_foot_moves_back_at_about_the_root_speed(float forward, float speed)
    {
        using var h = new EngineHarness();
        var (stance, minY, maxY) = Measure(forward, 2f);
        Assert.InRange(stance, speed * 0.6f, speed * 1.3f);
        // The supporting foot stays near the ground (ankle height about 0.1).
        Assert.InRange(minY, -0.05f, 0.2f);
    }
}

public class PawContactTests
{
    [Theory]
    [InlineData(0.5f, QuadrupedAnimations.WalkSpeed)]
    [InlineData(1f, QuadrupedAnimations.RunSpeed)]
    public void Planted_paws_keep_pace_with_the_movers_speed(float forward, float rootSpeed)
    {
        using var h = new EngineHarness();
        var mouse = Models.Mouse();
        var a = mouse.AddComponent<Animator>();
        a.Controller = QuadrupedAnimations.CreateController();
        a.SetFloat(AnimNames.Forward, forward);
        var paws = new[] { "FL", "FR", "BL", "BR" }.Select(f => mouse.Transform.FindDeep("Paw." + f)!).ToArray();
        const float dt = 1f / 240f;
        for (int i = 0; i < 120; i++) Runtime.Frame(dt);
        var prev = paws.Select(p => p.Position).ToArray();
        float sum = 0;
        int n = 0;
        for (int i = 0; i < 240; i++)
        {
            Runtime.Frame(dt);
            for (int p = 0; p < paws.Length; p++)
            {
                var now = paws[p].Position;
                // Stricter than for the robot: the paw must be down at both ends of the step.
                // Several paws can add a sample in one frame.
                if (MathF.Max(now.Y, prev[p].Y) < 0.01f) { sum += (prev[p].Z - now.Z) / dt; n++; }
                prev[p] = now;
            }
        }
        // Paw positions are world positions, so the clip's speed is scaled by MoverScale before
        // comparing.
        float world = rootSpeed * QuadrupedAnimations.MoverScale;
        Assert.True(n > 0);
        Assert.InRange(sum / n, world * 0.8f, world * 1.2f);
    }
}
