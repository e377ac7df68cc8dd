using System.Numerics;
using Mechshift.Tests;
using static Mechshift.Engine.Tests.Physics.PhysicsFixture;
using P = Mechshift.Engine.Physics;

namespace Mechshift.Engine.Tests.Physics;

public class QueryTests
{
    public QueryTests() => P.ResetSettings();

    /// <summary>Along +Z from the origin: a trigger on layer 2 at z 2, a trigger on layer 0 at z 4, a wall on layer 5 at
    /// z 6, a wall on layer 0 at z 8, a mesh floor under everything.</summary>
    private static void Lane()
    {
        var t2 = StaticBox("Detector", new Vector3(0, 1, 2), new Vector3(1, 1, 0.2f), layer: 2);
        t2.GetComponent<BoxCollider>()!.IsTrigger = true;
        var t0 = StaticBox("Zone", new Vector3(0, 1, 4), new Vector3(1, 1, 0.2f));
        t0.GetComponent<BoxCollider>()!.IsTrigger = true;
        StaticBox("Glass", new Vector3(0, 1, 6), new Vector3(1, 1, 0.2f), layer: 5);
        StaticBox("Wall", new Vector3(0, 1, 8), new Vector3(1, 1, 0.2f));
        MeshFloor("Floor", 20, 8);
    }

    [Theory]
    [InlineData(P.DefaultRaycastLayers, QueryTriggers.UseGlobal, "Zone", 3.9f)]
    [InlineData(P.AllLayers, QueryTriggers.UseGlobal, "Detector", 1.9f)]
    [InlineData(P.AllLayers, QueryTriggers.Ignore, "Glass", 5.9f)]
    [InlineData(~(1 << 5), QueryTriggers.Ignore, "Wall", 7.9f)]
    [InlineData(1 << 7, QueryTriggers.Collide, null, 0f)]
    public void Raycast_respects_masks_and_triggers(int mask, QueryTriggers q, string? expected, float distance)
    {
        using var h = new EngineHarness();
        Lane();
        bool hit = P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var info, 20f, mask, q);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance, info.Distance, 3);
        Assert.Equal(new Vector3(0, 1, distance), info.Point);
        Assert.True(info.Normal.Z < -0.99f, $"normal {info.Normal}");
        Assert.Null(info.RigidBody);
    }

    [Fact]
    public void Ray_casts_against_the_floor_hit_shared_edges_and_respect_max_distance()
    {
        using var h = new EngineHarness();
        Lane();
        // Exactly through grid vertices and edges of the floor mesh (cells of 5 units).
        foreach (var x in new[] { 0f, 5f, -5f, 2.5f })
        {
            Assert.True(P.Raycast(new Vector3(x, 3, 5), Mathx.Down, out var hit, 10f), $"missed at x {x}");
            Assert.Equal("Floor", hit.Collider.Name);
            Assert.Equal(3f, hit.Distance, 2);
            Assert.True(hit.Normal.Y > 0.99f);
        }
        Assert.False(P.Raycast(new Vector3(0, 3, 5), Mathx.Down, 2.9f));
        // Triangles are one-sided: from below the floor is not seen.
        Assert.False(P.Raycast(new Vector3(0, -3, 5), Mathx.Up, out _, 2.5f));
    }

    [Fact]
    public void Rays_starting_inside_a_collider_do_not_report_it()
    {
        using var h = new EngineHarness();
        Lane();
        var (hero, _, _) = Character("Hero", new Vector3(0, 0, -3));
        // From inside the character's capsule (as a sight ray from its chest), all layers and triggers included.
        Assert.True(P.Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, out var hit, 20f, P.AllLayers, QueryTriggers.Collide));
        Assert.Equal("Detector", hit.Collider.Name);
        var all = P.RaycastAll(new Vector3(0, 1, -3), Vector3.UnitZ, 20f, P.AllLayers, QueryTriggers.Collide);
        Assert.DoesNotContain(all, x => x.Collider.SceneObject == hero);
        // From inside a trigger volume: the next thing along is reported.
        Assert.True(P.Raycast(new Vector3(0, 1, 4), Vector3.UnitZ, out hit, 20f, P.AllLayers, QueryTriggers.Collide));
        Assert.Equal("Glass", hit.Collider.Name);
    }

    [Fact]
    public void RaycastAll_lists_each_collider_once_nearest_first()
    {
        using var h = new EngineHarness();
        Lane();
        var all = P.RaycastAll(new Vector3(0, 1, 0), Vector3.UnitZ, 20f, P.AllLayers);
        Assert.Equal(new[] { "Detector", "Zone", "Glass", "Wall" }, all.Select(x => x.Collider.Name));
        var buf = new RaycastHit[2];
        Assert.Equal(2, P.RaycastNonAlloc(new Vector3(0, 1, 0), Vector3.UnitZ, buf, 20f, P.DefaultRaycastLayers, QueryTriggers.Ignore));
        Assert.Equal("Glass", buf[0].Collider.Name);
        Assert.Equal("Wall", buf[1].Collider.Name);
    }

    [Fact]
    public void Sphere_and_capsule_casts_report_the_first_surface_and_skip_what_they_start_in()
    {
        using var h = new EngineHarness();
        Lane();
        var (o, _, _) = Character("Hero", new Vector3(3, 0, 0));
        // A sphere sideways by 0.4 still hits the wall of width 1 (edge at x 0.5) because of its radius.
        Assert.True(P.SphereCast(new Vector3(0.8f, 1, 0), 0.4f, Vector3.UnitZ, out var hit, 20f, P.DefaultRaycastLayers, QueryTriggers.Ignore));
        Assert.Equal("Glass", hit.Collider.Name);
        Assert.InRange(hit.Distance, 5.4f, 5.9f);
        Assert.True(hit.Normal.Z < -0.5f, $"normal {hit.Normal}");
        // Starting inside the character's capsule: the capsule itself is not reported; the floor below is.
        Assert.True(P.SphereCast(new Vector3(3, 1, 0), 0.2f, Mathx.Down, out hit, 5f));
        Assert.Equal("Floor", hit.Collider.Name);
        Assert.Equal(0.8f, hit.Distance, 2);
        // A capsule cast: a lying capsule wider than the wall's gap to the side.
        Assert.True(P.CapsuleCast(new Vector3(0.3f, 1, 0), new Vector3(1.5f, 1, 0), 0.1f, Vector3.UnitZ, out hit, 20f, 1 << 0, QueryTriggers.Ignore));
        Assert.Equal("Wall", hit.Collider.Name);
        Assert.False(P.CapsuleCast(new Vector3(0.7f, 1, 0), new Vector3(1.5f, 1, 0), 0.1f, Vector3.UnitZ, out _, 20f, 1 << 0, QueryTriggers.Ignore));
        Assert.NotNull(o);
    }

    [Fact]
    public void OverlapSphere_finds_colliders_within_radius_by_mask_and_trigger_choice()
    {
        using var h = new EngineHarness();
        Lane();
        var (ball, _) = Ball("Ball", new Vector3(0.3f, 1, 3));
        ball.GetComponent<RigidBody>()!.UseGravity = false;
        var results = new Collider[8];
        string Names(int n) => string.Join(",", results.Take(n).Select(c => c.Name).OrderBy(x => x));
        int n = P.OverlapSphere(new Vector3(0, 1.2f, 3), 1f, results);
        Assert.Equal("Ball,Detector,Zone", Names(n));
        n = P.OverlapSphere(new Vector3(0, 1.2f, 3), 1f, results, P.DefaultRaycastLayers, QueryTriggers.Ignore);
        Assert.Equal("Ball", Names(n));
        n = P.OverlapSphere(new Vector3(0, 0.5f, 3), 0.6f, results, P.AllLayers, QueryTriggers.Ignore);
        Assert.Equal("Ball,Floor", Names(n));
        Assert.Empty(P.OverlapSphere(new Vector3(10, 5, 10), 1f));
        // A buffer too small is filled, not overrun.
        Assert.Equal(1, P.OverlapSphere(new Vector3(0, 1, 3), 1.2f, new Collider[1]));
    }
}
