/*
 * Tests the FarDetail component, which swaps a model's meshes for lighter ones when the camera is
 * far away. Each test places a model and a camera in an engine harness, moves the camera, and
 * steps the engine before reading IsFar, because the swap is expected to show after a step.
 * Triangle counts and a text summary of the renderers, taken while near, serve as the baseline for
 * later states.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.ContentChecks;

public class FarDetailTests
{
    /// <summary>
    /// Inactive renderers are included, and one without a mesh counts as zero, so a part that loses
    /// its mesh when far is allowed.
    /// </summary>
    private static int Triangles(SceneObject root) =>
        root.GetComponentsInChildren<MeshRenderer>(true).Sum(r => r.Mesh == null ? 0 : r.Mesh.Indices.Length / 3);

    /// <summary>
    /// Lists object name, mesh name and material count in hierarchy order, so a swapped, missing or
    /// reordered part changes the text. Vertex data is not compared.
    /// </summary>
    private static string Shape(SceneObject root) => string.Join(",",
        root.GetComponentsInChildren<MeshRenderer>(true).Select(r => $"{r.Name}:{r.Mesh?.Name}:{r.SharedMaterials.Length}"));

    [Theory]
    [InlineData("EnemyMelee", 340)]
    [InlineData("EnemyShooter", 380)]
    [InlineData("Ant", 320)]
    public void Parts_swap_to_far_meshes_beyond_the_far_distance_and_back_with_a_gap(string factory, int maxFarTriangles)
    {
        using var h = new EngineHarness();
        var root = factory switch
        {
            "EnemyMelee" => Models.EnemyRobot(null, EnemyRobotKind.Melee),
            "EnemyShooter" => Models.EnemyRobot(null, EnemyRobotKind.Shooter),
            _ => Models.Ant(),
        };
        var cam = h.Object("Camera");
        cam.AddComponent<Camera>();
        var lod = root.GetComponent<FarDetail>()!;
        h.Step(1);
        int nearTriangles = Triangles(root);
        string nearShape = Shape(root);
        // Taken before any swap and compared after the whole walk, because swapping must leave the
        // hierarchy and its order alone.
        var joints = root.GetComponentsInChildren<Transform>(true).Select(t => t.SceneObject.Name).ToArray();

        // Walk the camera out and back in: far only past 16, near again only under 14.
        (float Distance, bool Far)[] path = { (10, false), (15, false), (15.9f, false), (16.5f, true), (15, true), (14.1f, true), (13.5f, false), (15, false), (30, true), (5, false) };
        // The same distance gives different answers depending on the way there: 15 is near on the
        // way out, far after 16.5, and near again after 13.5. The order of the entries is
        // therefore part of the test.
        foreach (var (d, far) in path)
        {
            // The camera stands one unit up, so its straight-line distance from the origin is
            // slightly more than d: 15.9 gives about 15.93, still under 16.
            cam.Transform.Position = new Vector3(0, 1, -d);
            h.Step(1);
            Assert.True(lod.IsFar == far, $"{factory} at {d}: IsFar {lod.IsFar}");
            if (far)
            {
                int t = Triangles(root);
                Assert.True(t <= maxFarTriangles && t < nearTriangles, $"{factory}: far {t}, near {nearTriangles}");
                foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.Mesh != null))
                    Assert.True(r.SharedMaterials.Length >= Math.Max(1, r.SubMeshStarts.Length), $"{r.Name}: sub-meshes without materials");
            }
            else
            {
                Assert.Equal(nearTriangles, Triangles(root));
                Assert.Equal(nearShape, Shape(root));
            }
        }
        // Joints and materials never change.
        Assert.Equal(joints, root.GetComponentsInChildren<Transform>(true).Select(t => t.SceneObject.Name).ToArray());
    }

    [Fact]
    public void A_copy_made_while_far_comes_back_near()
    {
        using var h = new EngineHarness();
        var ant = Models.Ant();
        var cam = h.Object("Camera");
        cam.AddComponent<Camera>();
        h.Step(1);
        string nearShape = Shape(ant);
        cam.Transform.Position = new Vector3(0, 0, -40);
        h.Step(1);
        Assert.True(ant.GetComponent<FarDetail>()!.IsFar);
        // The source holds its far meshes at this moment, so the copy must still be able to find
        // the near ones on its own.
        var copy = SceneObject.Instantiate(ant);
        h.Step(1);
        Assert.True(copy.GetComponent<FarDetail>()!.IsFar);
        cam.Transform.Position = new Vector3(0, 0, -3);
        h.Step(1);
        Assert.False(copy.GetComponent<FarDetail>()!.IsFar);
        Assert.Equal(nearShape.Replace("Ant", "X"), Shape(copy).Replace("Ant", "X"));
        Assert.Equal(nearShape, Shape(ant));
    }
}
