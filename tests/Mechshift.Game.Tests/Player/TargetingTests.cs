/*
 * Checks how PlayerManager chooses its automatic target and how the gun follows it. Each test
 * builds a combat form at the origin, places boxes on layer 10 and steps past the start-up delay,
 * or asks FieldOFView directly. A candidate has to lie inside the view cone and be reachable by a
 * sight ray, and among those that pass the last in the physics query's order wins. The expected
 * results therefore come from running the same query and the same sight test, not from distance or
 * creation order.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Player;

public class TargetingTests
{
    [Fact]
    public void No_target_during_the_first_second()
    {
        using var f = new PlayerFixture();
        var pm = f.Combat();
        var t = f.Target("T", new Vector3(0, 1, 10));
        // The two waits fall on either side of the one-second delay: no target at 0.9, a target by
        // 1.1.
        f.H.StepSeconds(0.9f);
        Assert.Null(pm.tempTarget);
        f.H.StepSeconds(0.2f);
        Assert.Same(t, pm.tempTarget);
    }

    [Fact]
    public void Of_several_visible_candidates_the_last_passing_one_wins()
    {
        using var f = new PlayerFixture();
        var pm = f.Combat();
        var near = f.Target("Near", new Vector3(-2, 1, 5));
        var far = f.Target("Far", new Vector3(3, 1, 14));
        var mid = f.Target("Mid", new Vector3(0, 1, 9));
        f.H.StepSeconds(0.95f);
        Assert.Null(pm.tempTarget);
        // The query is repeated here because its order, not the order in which the targets were
        // created, decides the winner. It runs just before the frames in which the first search
        // happens.
        var order = Mechshift.Engine.Physics.OverlapSphere(pm.Transform.Position, pm.targetMaxDetectionRange, pm.targetLayer)
            .Select(c => c.SceneObject).ToList();
        Assert.Equal(3, order.Count);
        // With all three visible, the last entry must win. If one were hidden, the expected winner
        // could be an earlier entry.
        Assert.All(order, o => Assert.True(pm.FieldOFView(o)));
        f.H.StepSeconds(0.1f);
        Assert.Same(order[^1], pm.tempTarget);
    }

    /// <summary>
    /// The player looks along +Z from the origin with a 60 degree cone. The crowd spans X from -11
    /// to 11 in steps of 2, while its depth cycles through 6, 11, 16 and 21.
    /// </summary>
    public static TheoryData<string, Vector3[]> Placements => new()
    {
        { "three in view", new[] { new Vector3(-2, 1, 5), new Vector3(3, 1, 14), new Vector3(0, 1, 9) } },
        { "one hides another", new[] { new Vector3(0, 1, 5), new Vector3(0, 1, 12), new Vector3(4, 1, 8) } },
        { "some outside the cone", new[] { new Vector3(8, 1, 2), new Vector3(-1, 1, 9), new Vector3(-9, 1, -3), new Vector3(2, 1, 20) } },
        { "behind and beside only", new[] { new Vector3(0, 1, -6), new Vector3(10, 1, 0), new Vector3(-12, 1, 1) } },
        { "a crowd", Enumerable.Range(0, 12).Select(i => new Vector3(-11 + i * 2, 1, 6 + i % 4 * 5)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_search_picks_the_last_candidate_that_passes_looking_from_the_end(string placement, Vector3[] at)
    {
        using var f = new PlayerFixture();
        var pm = f.Combat();
        for (int i = 0; i < at.Length; i++) f.Target("T" + i, at[i]);
        f.H.StepSeconds(0.9f);
        Assert.Null(pm.tempTarget);
        // Before each frame, what every candidate's own test says in the query's order (the tree may reorder its
        // answers as it rebalances): the last one that passes is the target. The frame in which the start-up delay
        // runs out holds the first search.
        var order = new List<SceneObject>();
        // Stays at -1 when no candidate passes, in which case the player must have no target.
        int expected = -1;
        long rays = 0;
        // The values are renewed before each frame, so after the loop they describe the scene just
        // before the frame that ran the first search.
        while (pm.rayTime < PlayerManager.TargetStartDelay)
        {
            order = Mechshift.Engine.Physics.OverlapSphere(pm.Transform.Position, pm.targetMaxDetectionRange, pm.targetLayer)
                .Select(c => c.SceneObject).ToList();
            // Results of true, false, true, false give index 2.
            expected = order.Select(pm.FieldOFView).ToList().LastIndexOf(true);
            // Read after the sight tests above, because those cast rays too. Taken earlier, the
            // baseline would charge them to the search.
            rays = pm.SightRays;
            f.H.Step();
        }
        long cast = pm.SightRays - rays;
        Assert.True(expected < 0 ? pm.tempTarget == null : pm.tempTarget == order[expected], $"{placement}: {pm.tempTarget?.Name}");
        // No ray for the candidates before the one taken (nor for those outside the cone).
        int inCone = order.Count(o => Mathx.Angle(pm.TargetPoint(o) - pm.Transform.Position - Mathx.Up * 0.2f, pm.Transform.Forward) < pm.fovAngle * 0.5f);
        // The search runs from the end and stops at the first pass, so only entries from the
        // chosen index onward can cost a ray. With five candidates and index 2, those at 2, 3 and
        // 4 count if they are in the cone. Without a pass, each one in the cone costs a ray.
        long wanted = expected < 0 ? inCone : order.Skip(expected).Count(o => Mathx.Angle(pm.TargetPoint(o) - pm.Transform.Position - Mathx.Up * 0.2f, pm.Transform.Forward) < pm.fovAngle * 0.5f);
        Assert.True(cast == wanted, $"{placement}: {cast} rays for {order.Count} candidates, {wanted} expected");
    }

    /// <summary>
    /// Half of 60 is 30, and the limit itself is outside: 29.9 is seen, 30 is not.
    /// </summary>
    [Theory]
    [InlineData(29.9f, true)]
    [InlineData(30f, false)]
    [InlineData(45f, false)]
    public void View_cone_rejects_at_half_the_angle(float degrees, bool seen)
    {
        using var f = new PlayerFixture();
        var pm = f.Combat();
        pm.fovAngle = 60;
        // Straight along the angle from the ray's origin height, so the 0.2 lift does not skew it.
        var dir = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, degrees, 0));
        var target = f.Target("T", dir * 10 + new Vector3(0, 0.2f, 0));
        pm.shootOffset = Vector3.Zero;
        // A single frame is far short of the start-up delay, so the answer comes from calling
        // FieldOFView directly and not from a search.
        f.H.Step();
        Assert.Equal(seen, pm.FieldOFView(target));
    }

    [Fact]
    public void Walls_block_only_when_they_are_on_the_target_layer()
    {
        using var f = new PlayerFixture();
        var pm = f.Combat();
        var t = f.Target("T", new Vector3(0, 1, 10));
        // The form's target mask holds only layer 10, so a wall on layer 0 does not stop the sight
        // ray.
        var wall = f.Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 3, 0.5f), layer: 0);
        f.H.StepSeconds(1.1f);
        Assert.Same(t, pm.tempTarget);

        // On the layer the wall hides the target: the lock is lost (and the wall itself is what is seen).
        wall.Layer = 10;
        f.H.Step(3);
        // Not a check for null, because the wall is now on the target layer and may become the
        // target itself.
        Assert.NotSame(t, pm.tempTarget);
    }

    [Fact]
    public void Gun_follows_the_target_and_returns_to_the_look_point()
    {
        using var f = new PlayerFixture();
        f.AddController();
        f.AddControls();
        var pm = f.Combat();
        pm._Gun = f.H.Object("Gun", pm.Transform);
        pm._Gun.Transform.LocalPosition = new Vector3(0, 1, 0);
        var look = f.H.Object("Look", pm.Transform);
        look.Transform.LocalPosition = new Vector3(0, 1, 10);
        pm.gunLookPoint = look.Transform;
        // The target is about 22 degrees to the right, inside the 30 degree half cone but far
        // enough from straight ahead to tell following it from resting on the look point.
        var t = f.Target("T", new Vector3(4, 1, 10));
        f.H.StepSeconds(1.2f);
        Assert.Same(t, pm.tempTarget);
        var toT = Vector3.Normalize(t.Transform.Position - pm._Gun.Transform.Position);
        Assert.True(Vector3.Dot(pm._Gun.Transform.Forward, toT) > 0.999f);

        t.SetActive(false);
        f.H.Step(2);
        Assert.Null(pm.tempTarget);
        // The look point is 10 ahead at the gun's own height, so returning to it means pointing
        // along +Z.
        Assert.True(Vector3.Dot(pm._Gun.Transform.Forward, Vector3.UnitZ) > 0.999f);
    }
}
