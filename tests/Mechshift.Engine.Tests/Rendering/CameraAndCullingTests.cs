/*
 * Checks camera selection, view and projection matrices, frustum culling and world bounds against
 * values worked out by hand. ViewProj supplies the perspective camera for the projection and
 * perspective frustum tests, with near plane 0.1 and far plane 100. Points are row vectors, so the
 * view matrix is multiplied before the projection, and a clip position must be divided by W before
 * it is compared. Tests that create cameras open an EngineHarness first; the frustum and bounds
 * tests work on plain values.
 */
using System.Numerics;
using Mechshift.Tests;

namespace Mechshift.Engine.Tests.Rendering;

public class CameraAndCullingTests
{
    [Fact]
    public void Main_camera_is_the_enabled_active_camera_with_the_highest_depth_in_either_scene()
    {
        using var h = new EngineHarness();
        Assert.Null(Camera.Main);
        var low = h.Add<Camera>("Low");
        var high = h.Add<Camera>("High");
        high.Depth = 5;
        Assert.Same(high, Camera.Main);
        high.Enabled = false;
        Assert.Same(low, Camera.Main);
        high.Enabled = true;
        high.SceneObject.SetActive(false);
        Assert.Same(low, Camera.Main);

        // A kept camera must still take part in the choice: depth 10 beats the others. Disabling
        // it falls back to low, not high, because high's object is still inactive.
        var kept = h.Add<Camera>("Kept");
        kept.Depth = 10;
        kept.SceneObject.KeepAcrossLoads();
        Assert.Same(kept, Camera.Main);
        kept.Enabled = false;
        Assert.Same(low, Camera.Main);
    }

    private static Matrix4x4 ViewProj(Vector3 eye, Vector3 forward, float aspect = 16f / 9f) =>
        ViewMatrices.LookTo(eye, forward, Mathx.Up) * ViewMatrices.Perspective(60, aspect, 0.1f, 100f);

    [Fact]
    public void Projection_keeps_the_world_left_handed_on_screen()
    {
        // Looking along +Z: +X right, +Y up; looking along +X (yawed 90°): -Z is on the right.
        var vp = ViewProj(Vector3.Zero, Vector3.UnitZ);
        var right = Vector4.Transform(new Vector4(1, 0, 5, 1), vp);
        var up = Vector4.Transform(new Vector4(0, 1, 5, 1), vp);
        Assert.True(right.X / right.W > 0);
        Assert.True(up.Y / up.W > 0);
        var near = Vector4.Transform(new Vector4(0, 0, 0.1f, 1), vp);
        var far = Vector4.Transform(new Vector4(0, 0, 100f, 1), vp);
        // Depth after the divide runs from -1 at the near plane to 1 at the far plane.
        Assert.Equal(-1, near.Z / near.W, 3);
        Assert.Equal(1, far.Z / far.W, 3);

        var side = ViewProj(Vector3.Zero, Vector3.UnitX);
        var minusZ = Vector4.Transform(new Vector4(5, 0, -1, 1), side);
        Assert.True(minusZ.X / minusZ.W > 0);

        // The engine's own screen mapping agrees with the matrices.
        using var h = new EngineHarness();
        Screen.Width = 1280; Screen.Height = 720;
        var cam = h.Add<Camera>("Cam");
        cam.Transform.Rotation = Mathx.LookRotation(Vector3.UnitX);
        var clip = Vector4.Transform(new Vector4(5, 1, -1, 1), cam.ViewMatrix * cam.Projection(1280f / 720f));
        var sp = cam.WorldToScreenPoint(new Vector3(5, 1, -1));
        // Maps -1..1 to pixels, so 0 lands on 640 and 360. Y is flipped because screen y grows
        // downward while clip y grows upward.
        Assert.Equal(sp.X, (clip.X / clip.W + 1) / 2 * 1280, 1);
        Assert.Equal(sp.Y, (1 - clip.Y / clip.W) / 2 * 720, 1);
    }

    public static TheoryData<float, float, float, float, bool> Spheres => new()
    {
        { 0, 0, 10, 0.5f, true },     // ahead
        { 0, 0, -10, 0.5f, false },   // behind
        { 0, 0, -0.3f, 0.5f, true },  // straddling the eye
        { 30, 0, 10, 0.5f, false },   // far right
        { 30, 0, 10, 25f, true },     // big enough to reach in
        { 0, 0, 120, 5f, false },     // beyond the far plane
        { 0, 0, 103, 5f, true },      // touching the far plane
        { 0, 12, 10, 0.5f, false },   // above
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Frustum_sphere_test(float x, float y, float z, float r, bool expected)
    {
        // At z 103 a radius of 5 reaches back to 98, inside the far plane at 100; at z 120 it
        // reaches only 115. The sphere at z -0.3 reaches 0.2, just past the near plane.
        var f = Frustum.FromViewProjection(ViewProj(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(expected, f.Intersects(new Vector3(x, y, z), r));
    }

    [Fact]
    public void Frustum_box_test_and_orthographic_volume()
    {
        var f = Frustum.FromViewProjection(ViewProj(new Vector3(0, 0, -10), Vector3.UnitZ));
        Assert.True(f.Intersects(new Vector3(-1, -1, -1), new Vector3(1, 1, 1)));
        Assert.False(f.Intersects(new Vector3(-1, -1, -30), new Vector3(1, 1, -20)));
        // The wall's corners lie far outside the side planes, so a test of corners alone would
        // wrongly cull it.
        Assert.True(f.Intersects(new Vector3(-100, -1, 0), new Vector3(100, 1, 1))); // a long wall across the view

        // Looking straight down makes the world up axis parallel to the view direction, so +Z
        // serves as up. The extents of 10 are half sizes: 9 is inside and 11 outside.
        var ortho = Frustum.FromViewProjection(ViewMatrices.LookTo(new Vector3(0, 50, 0), -Mathx.Up, Vector3.UnitZ) *
                                               ViewMatrices.Orthographic(10, 10, 1, 100));
        Assert.True(ortho.Contains(new Vector3(9, 0, 9)));
        Assert.False(ortho.Contains(new Vector3(11, 0, 0)));
        Assert.False(ortho.Contains(new Vector3(0, 55, 0)));
    }

    [Fact]
    public void World_bounds_follow_scale_and_position()
    {
        var mesh = new Mesh("m") { Vertices = new[] { new Vector3(-1, -1, -1), new Vector3(1, 1, 1) } };
        mesh.RecalculateBounds();
        var m = Matrix4x4.CreateScale(1, 3, 1) * Matrix4x4.CreateTranslation(5, 0, 0);
        var (c, r) = RendererBounds.WorldSphere(mesh, m);
        Assert.Equal(new Vector3(5, 0, 0), c);
        // The local radius √3 is multiplied by the largest axis scale, 3, giving about 5.196. This
        // is looser than the scaled box's own half diagonal, √11 ≈ 3.317.
        Assert.Equal(MathF.Sqrt(3) * 3, r, 3);
    }
}
