using System.Numerics;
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
        for (int i = 0; i < 120; i++) Runtime.Frame(dt);
        float sum = 0, minY = float.MaxValue, maxY = float.MinValue;
        int n = 0;
        var pl = l.Position; var pr = r.Position;
        for (int i = 0; i < (int)(seconds / dt); i++)
        {
            Runtime.Frame(dt);
            var nl = l.Position; var nr = r.Position;
            bool left = nl.Y < nr.Y;
            var (p0, p1) = left ? (pl, nl) : (pr, nr);
            if (MathF.Min(p0.Y, p1.Y) < 0.13f)
            {
                sum += (p1.Z - p0.Z) / dt;
                n++;
            }
            minY = MathF.Min(minY, MathF.Min(nl.Y, nr.Y));
            maxY = MathF.Max(maxY, MathF.Min(nl.Y, nr.Y));
            pl = nl; pr = nr;
        }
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
