using System.Numerics;
using Mechshift.Tests;
using static Mechshift.Engine.Tests.Physics.PhysicsFixture;

namespace Mechshift.Engine.Tests.Navigation;

public class NavMeshCacheTests
{
    public NavMeshCacheTests() => Engine.Physics.ResetSettings();

    private static readonly NavMeshBuildSettings Settings = new() { AgentRadius = 0.5f, CellSize = 0.5f };

    /// <summary>A hidden level: a floor with a wall, under an inactive root; one crate under it is switched off on its
    /// own, and a box outside the level stands in the way.</summary>
    private static SceneObject HiddenLevel(out SceneObject wall)
    {
        var root = new SceneObject("Level01");
        MeshFloor("Floor", 15, 6).Transform.SetParent(root.Transform, false);
        wall = StaticBox("Wall", new Vector3(0, 1, 0), new Vector3(20, 2, 1));
        wall.Transform.SetParent(root.Transform, false);
        var off = StaticBox("SwitchedOff", new Vector3(8, 1, 8), new Vector3(3, 2, 3));
        off.Transform.SetParent(root.Transform, false);
        off.SetActive(false);
        StaticBox("Outside", new Vector3(-8, 1, -8), new Vector3(3, 2, 3));
        root.SetActive(false);
        return root;
    }

    private static bool Walkable(Vector3 p) => NavMesh.SamplePosition(p, out var hit, 0.1f, NavMesh.AllAreas) && hit.Hit;

    [Fact]
    public void A_hidden_level_bakes_as_it_will_be_played_and_only_its_own_colliders_count()
    {
        using var h = new EngineHarness();
        var root = HiddenLevel(out _);
        var mesh = NavMesh.Bake(h.Scene, Settings, root);
        Assert.Same(mesh, h.Scene.NavMesh);
        Assert.True(mesh.WalkableCells > 0);
        Assert.False(Walkable(new Vector3(0, 0, 0)));    // the wall, though its level is switched off
        Assert.True(Walkable(new Vector3(8, 0, 8)));     // a crate switched off below the level is not baked
        Assert.True(Walkable(new Vector3(-8, 0, -8)));   // nor is what stands outside the level

        // Switched on, the whole scene bakes to the same grid as the hidden level did, but for the outside box.
        root.SetActive(true);
        var all = NavMesh.Bake(h.Scene, Settings);
        Assert.False(Walkable(new Vector3(-8, 0, -8)));
        Assert.Equal(mesh.GridWidth, all.GridWidth);
    }

    [Fact]
    public void A_cached_mesh_is_read_back_identical_and_a_changed_stale_or_damaged_file_is_baked_again()
    {
        using var h = new EngineHarness();
        var root = HiddenLevel(out var wall);
        var file = Path.Combine(h.DataDir, "navmesh", "Level01.bin");

        int bakes = NavMesh.BakeCount;
        var first = NavMesh.BakeCached(h.Scene, Settings, root, file);
        Assert.Equal(bakes + 1, NavMesh.BakeCount);
        Assert.True(File.Exists(file));

        var again = NavMesh.BakeCached(h.Scene, Settings, root, file);
        Assert.Equal(bakes + 1, NavMesh.BakeCount);
        Assert.NotSame(first, again);
        Assert.Equal((first.GridWidth, first.GridDepth, first.BoundsMin), (again.GridWidth, again.GridDepth, again.BoundsMin));
        Assert.Equal(first.Height, again.Height);
        Assert.Equal(first.Walk, again.Walk);
        Assert.Equal(first.Region, again.Region);

        // Every way a file can be wrong: each is baked again (never read), logged, and the file is good afterwards.
        var good = File.ReadAllBytes(file);
        var cases = new (string Name, Action Spoil, string Logged)[]
        {
            ("one byte flipped", () => { var b = (byte[])good.Clone(); b[b.Length / 2] ^= 0x40; File.WriteAllBytes(file, b); }, "damaged"),
            ("truncated", () => File.WriteAllBytes(file, good[..(good.Length / 3)]), "damaged"),
            ("empty", () => File.WriteAllBytes(file, Array.Empty<byte>()), "damaged"),
            ("not a mesh", () => File.WriteAllText(file, "{\"hello\": 1}"), "damaged"),
            ("level changed", () => wall.Transform.Position += new Vector3(0, 0, 4), "out of date"),
            ("settings changed", () => Settings.AgentRadius = 0.6f, "out of date"),
        };
        try
        {
            foreach (var (name, spoil, logged) in cases)
            {
                spoil();
                Log.ClearCaptured();
                int before = NavMesh.BakeCount;
                var rebuilt = NavMesh.BakeCached(h.Scene, Settings, root, file);
                Assert.True(NavMesh.BakeCount == before + 1, $"{name}: not baked again");
                Assert.True(h.Logged(logged), $"{name}: no '{logged}' line");
                Assert.Equal(rebuilt.Height, NavMesh.Bake(h.Scene, Settings, root).Height);
                int count = NavMesh.BakeCount;
                NavMesh.BakeCached(h.Scene, Settings, root, file);
                Assert.True(NavMesh.BakeCount == count, $"{name}: the rewritten file was not taken");
                good = File.ReadAllBytes(file);
            }
        }
        finally { Settings.AgentRadius = 0.5f; }
        // The moved wall moved the mesh: the old gap is walkable now.
        Assert.True(Walkable(new Vector3(5, 0, 0)));
    }
}
