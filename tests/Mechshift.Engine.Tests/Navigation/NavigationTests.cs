/*
 * Tests navmesh baking, path queries and agent movement against one small level. Level builds
 * static boxes and bakes them; the static NavMesh queries and the agents then work on that bake,
 * which is why most tests drop its return value. The path and sampling tests query without
 * stepping the engine, while the agent tests step the harness and watch transforms and velocities.
 * The expected numbers follow from the level's geometry and the agent radius of 0.5, so moving a
 * box or changing the bake means reworking them.
 */
using System.Numerics;
using Mechshift.Tests;
using static Mechshift.Engine.Tests.Physics.PhysicsFixture;

namespace Mechshift.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the shared static physics settings are
    /// reset before every one.
    /// </summary>
    public NavigationTests() => Engine.Physics.ResetSettings();

    /// <summary>A 40×40 floor; a wall along z = 0 from x = -20 to 6; a ramp up to a platform at height 1 in the
    /// +x,+z corner whose other sides are sheer; an island platform out of reach at x = -14, z = 14.</summary>
    private static NavMeshData Level(EngineHarness h)
    {
        MeshFloor("Floor", 20, 20);
        StaticBox("Wall", new Vector3(-7, 1, 0), new Vector3(26, 2, 1));
        StaticBox("Platform", new Vector3(14, 0.5f, 14), new Vector3(8, 1, 8));
        // Ramp from z 4 up to the platform's edge at z 10, about 9.5°.
        var ramp = StaticBox("Ramp", new Vector3(14, 0.5f, 7), new Vector3(4, 0.2f, 6.1f));
        // The negative pitch lifts the +z end. Half the length, 3.05, times sin 9.46° is about
        // 0.5, and the top face's centre sits near y 0.5, so the face runs from y 0 at z 4 to y 1
        // at z 10, level with the floor and the platform.
        ramp.Transform.Rotation = Mathx.Euler(new Vector3(-9.46f, 0, 0));
        ramp.Transform.Position = new Vector3(14, 0.4f, 7);
        StaticBox("Island", new Vector3(-14, 3, 14), new Vector3(6, 1, 6));
        // The bake comes last because it has to see the ramp in its final pose. The radius keeps
        // the mesh half a unit away from obstacles, so it ends near |z| = 1 beside the wall.
        return NavMesh.Bake(h.Scene, new NavMeshBuildSettings { AgentRadius = 0.5f, CellSize = 0.25f });
    }

    private static void AssertWalkable(NavMeshData mesh, NavMeshPath path)
    {
        // Checks each corner with the one before it. A path with fewer than two corners passes
        // unchecked, so callers assert the status first.
        for (int i = 1; i < path.CornerCount; i++)
            Assert.True(mesh.LineWalkable(path.Corners[i - 1], path.Corners[i]), $"segment {i} crosses an edge: {path.Corners[i - 1]} → {path.Corners[i]}");
    }

    [Fact]
    public void Paths_go_around_obstacles_and_climb_ramps_not_sheer_steps()
    {
        using var h = new EngineHarness();
        var mesh = Level(h);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        AssertWalkable(mesh, path);
        Assert.Contains(path.Corners, c => c.X > 6.4f); // rounds the end of the wall, clear by the agent radius
        // The wall's end is rounded near (6.5, ±1). Each leg is then 11.5 by 4 units, about 12.18,
        // and the crossing is 2, which makes about 26.35. The range of 26.05 to 27.8 leaves room
        // for cell rounding but not for a real detour.
        Assert.InRange(path.Length, 2 * MathF.Sqrt(11.5f * 11.5f + 4 * 4) + 2f - 0.3f, 2 * MathF.Sqrt(12 * 12 + 4 * 4) + 2.5f);
        Assert.True(path.CornerCount <= 7, $"not smoothed: {path.CornerCount} corners");

        // Up onto the platform: only by the ramp.
        Assert.True(NavMesh.CalculatePath(new Vector3(5, 0, 14), new Vector3(14, 1, 15), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        AssertWalkable(mesh, path);
        // The ramp spans x 12 to 16 and z 4 to 10. A straight line to the goal would meet the
        // platform's sheer side at x = 10, so a corner here shows the detour.
        Assert.Contains(path.Corners, c => c.Z > 3.5f && c.Z < 10f && c.X > 11f && c.X < 17f); // on or beside the ramp
        Assert.Equal(1f, path.Corners[^1].Y, 1);
    }

    [Fact]
    public void Unreachable_goals_give_partial_paths_and_starts_off_the_mesh_give_none()
    {
        using var h = new EngineHarness();
        Level(h);
        var path = new NavMeshPath();
        // The island is on the mesh but in another region.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 5), new Vector3(-14, 3.5f, 14), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        var end = path.Corners[^1];
        // The island's half diagonal is about 4.24, so the path has to end on the floor below it
        // or right beside it.
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(-14, 14)) < 4.5f, $"end {end}");
        Assert.Equal(0f, end.Y, 2);
        // A goal far off the mesh.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 5), new Vector3(60, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.InRange(path.Corners[^1].X, 18f, 19.6f);
        // A start high in the air.
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 30, -5), new Vector3(-5, 0, 5), NavMesh.AllAreas, path));
        // The path object still held corners from the query before, so a failed query must empty
        // it as well as set the status.
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        // The same buffer serves again.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(-6, 0, -6), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(2, path.CornerCount);
    }

    /// <summary>
    /// Row one drops 1.2 units, within its radius of 3. Row two starts 0.2 from the wall's centre
    /// line and must move 0.8 to reach z = 1. Row three is 0.3 above the platform. Row four is
    /// about 20 units past the floor's edge, and row five is 5 units up with a radius of only 2.
    /// </summary>
    [Theory]
    [InlineData(3, 1.2f, -3, 3f, true, 3, 0, -3)]         // above the floor
    [InlineData(0, 0, 0.2f, 2f, true, 0, 0, 1.0f)]          // inside the wall: pushed out past the radius
    [InlineData(14, 1.3f, 14, 1f, true, 14, 1, 14)]         // on the platform, not the floor under it
    [InlineData(0, 0, 40, 3f, false, 0, 0, 0)]              // far away
    [InlineData(0, 5, -5, 2f, false, 0, 0, 0)]              // too high above
    public void SamplePosition_finds_the_nearest_mesh_point_within_the_radius(float x, float y, float z, float max, bool found,
        float ex, float ey, float ez)
    {
        using var h = new EngineHarness();
        Level(h);
        bool ok = NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, max, NavMesh.AllAreas);
        Assert.Equal(found, ok);
        Assert.Equal(found, hit.Hit);
        if (!found) return;
        Assert.Equal(ex, hit.Position.X, 0);
        Assert.Equal(ey, hit.Position.Y, 1);
        // Only the wall row expects 1.0. It accepts either side of the wall and about one cell
        // beyond the exact edge; the other rows compare after rounding to whole units.
        if (ez == 1.0f) Assert.InRange(MathF.Abs(hit.Position.Z), 0.98f, 1.3f);
        else Assert.Equal(ez, hit.Position.Z, 0);
        Assert.Equal(Vector3.Distance(hit.Position, new Vector3(x, y, z)), hit.Distance, 3);
    }

    private static NavAgent Agent(string name, Vector3 at, float speed = 3.5f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        // An acceleration of 12 takes an agent from rest to 3.5 in about 0.3 s, which the
        // one-second and half-second waits below rely on.
        return o.AddComponent<NavAgent>(a => { a.Speed = speed; a.Acceleration = 12; a.AngularSpeed = 360; });
    }

    [Fact]
    public void An_agent_paths_around_the_wall_arrives_stops_and_faces_its_motion()
    {
        using var h = new EngineHarness();
        Level(h);
        var agent = Agent("Walker", new Vector3(-5, 0, -5));
        var body = agent.SceneObject.AddComponent<RigidBody>();
        h.Step();
        Assert.True(agent.IsOnNavMesh);
        Assert.False(agent.HasPath);
        // This only accepts the request. The path is there after the next step, so HasPath and
        // RemainingDistance are read after it.
        Assert.True(agent.SetDestination(new Vector3(-5, 0, 5)));
        Assert.True(agent.PathPending);
        h.Step();
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        // The goal is 10 units away in a straight line but about 26 along the path, so the
        // distance must follow the corners.
        Assert.True(agent.RemainingDistance > 20f);
        h.StepSeconds(1f);
        Assert.True(agent.Velocity.Length() > 3f, $"velocity {agent.Velocity}");
        var fwd = agent.Transform.Forward;
        Assert.True(Vector3.Dot(fwd, Vector3.Normalize(agent.Velocity)) > 0.9f, $"facing {fwd} moving {agent.Velocity}");
        float minZGap = float.MaxValue;
        h.StepUntil(() =>
        {
            var p = agent.Transform.Position;
            // Only positions beside the wall count. Past its end at x = 6 the agent has to cross z
            // = 0, which would bring the gap to zero.
            if (p.X < 6) minZGap = MathF.Min(minZGap, MathF.Abs(p.Z));
            return agent.RemainingDistance < 0.02f && agent.Velocity.Length() < 0.05f;
        }, 15f);
        Assert.True(minZGap > 0.9f, "agent cut through the wall");
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(-5, 0, 5)) < 0.1f, $"at {agent.Transform.Position}");
        // The rigid body followed the agent and did not fall or get left behind.
        h.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(body.Position, agent.Transform.Position) < 0.05f, $"body {body.Position}");

        // Stopped flag halts; velocity write is honoured.
        agent.SetDestination(new Vector3(-10, 0, 10));
        h.StepSeconds(0.5f);
        agent.IsStopped = true;
        agent.Velocity = Vector3.Zero;
        var at = agent.Transform.Position;
        h.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(at, agent.Transform.Position) < 0.01f);
        agent.IsStopped = false;
        // No new destination is given, so moving again shows that the old one outlived the stop.
        // Half a second from rest covers about 1.2 units.
        h.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(at, agent.Transform.Position) > 0.5f);
    }

    [Fact]
    public void Agents_keep_apart_head_on_and_in_a_crowd_of_forty()
    {
        using var h = new EngineHarness();
        Level(h);
        var a = Agent("A", new Vector3(-10, 0, -6));
        var b = Agent("B", new Vector3(-2, 0, -6.05f));
        h.Step();
        a.SetDestination(new Vector3(-2, 0, -6));
        b.SetDestination(new Vector3(-10, 0, -6));
        float closest = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            h.Step();
            closest = MathF.Min(closest, Vector2.Distance(Flat(a.Transform.Position), Flat(b.Transform.Position)));
        }
        Assert.True(closest > 0.85f, $"head-on agents overlapped: {closest}");
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(-2, 0, -6)) < 1.2f, $"A at {a.Transform.Position}");
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(-10, 0, -6)) < 1.2f, $"B at {b.Transform.Position}");

        var crowd = new List<NavAgent>();
        // Five rows of eight, 1.5 apart. The row term needs i / 8 to be an integer division done
        // before the multiplication: i = 17 gives column 1 and row 2, so x = -14.5 and z = -13.
        for (int i = 0; i < 40; i++)
            crowd.Add(Agent("C" + i, new Vector3(-16 + (i % 8) * 1.5f, 0, -16 + i / 8 * 1.5f)));
        h.Step();
        foreach (var c in crowd) c.SetDestination(new Vector3(0, 0, -10));
        h.StepSeconds(8f);
        float minGap = float.MaxValue;
        // Visits each pair once, 780 in all. A and B are still in the scene but are not part of
        // this list.
        for (int i = 0; i < crowd.Count; i++)
            for (int j = i + 1; j < crowd.Count; j++)
                minGap = MathF.Min(minGap, Vector2.Distance(Flat(crowd[i].Transform.Position), Flat(crowd[j].Transform.Position)));
        Assert.True(minGap > 0.7f, $"crowd merged: closest pair {minGap}");
        // Settled, not walking on the spot.
        float meanSpeed = crowd.Average(c => c.Velocity.Length());
        Assert.True(meanSpeed < 0.3f, $"crowd still pushing: mean speed {meanSpeed}");
        // They gathered around the goal rather than staying put.
        Assert.All(crowd, c => Assert.True(Vector2.Distance(Flat(c.Transform.Position), new Vector2(0, -10)) < 6f, $"{c.Name} at {c.Transform.Position}"));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
