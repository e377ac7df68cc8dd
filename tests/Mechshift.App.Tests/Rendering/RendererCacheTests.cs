using System.Numerics;
using Mechshift.App.Rendering;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Tests;

namespace Mechshift.App.Tests.Rendering;

/// <summary>The renderer's CPU side: the meshes as the GPU keeps them, per-renderer instance records, the shadow
/// map's placement and particle quads (no window needed).</summary>
[Collection(InProcess.Name)]
public class RendererCacheTests
{
    private static MeshRenderer Cube(EngineHarness h, Material m)
    {
        var o = h.Object("Cube");
        return o.AddComponent<MeshRenderer>(r => { r.Mesh = ShowroomShapes.Cube(); r.SharedMaterials = new[] { m }; });
    }

    [Fact]
    public void A_far_mesh_shows_past_its_distance_with_slack_and_always_casts()
    {
        using var h = new EngineHarness();
        var r = Cube(h, new Material("M", Color.White));
        var d = RendererData.For(r);
        Assert.True(d.Refresh(r));
        Assert.Same(d, d.Pick(r, new Vector3(100, 0, 0)).Shown); // no far mesh: always itself

        r.FarMesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("far cube");
        r.FarDistance = 20f;
        // Distances from the cube's faces (it spans -0.5..0.5): out past 20, back in under 18, hovering between keeps.
        foreach (var (x, far) in new[] { (10f, false), (20.4f, false), (20.6f, true), (19f, true), (18.6f, true), (18.4f, false), (19.5f, false) })
        {
            var (shown, caster) = d.Pick(r, new Vector3(x, 0, 0));
            Assert.True(far == (shown != d), $"at {x}");
            Assert.Same(r.FarMesh, caster.Mesh);
        }
        r.FarMesh = null;
        Assert.Same(d, d.Pick(r, new Vector3(100, 0, 0)).Caster);
    }

    [Fact]
    public void Record_refreshes_only_when_transform_material_or_mesh_change()
    {
        using var h = new EngineHarness();
        var r = Cube(h, new Material("M", Color.White));
        var d = RendererData.For(r);
        Assert.True(d.Refresh(r));
        int n = d.Rebuilds;
        Assert.True(d.Refresh(r));
        Assert.Equal(n, d.Rebuilds);

        r.Transform.Position = new Vector3(3, 0, 0);
        d.Refresh(r);
        Assert.Equal(n + 1, d.Rebuilds);
        Assert.Equal(3, d.Center.X, 3);

        var parent = h.Object("Parent");
        r.Transform.SetParent(parent.Transform, false);
        d.Refresh(r);
        n = d.Rebuilds;
        parent.Transform.Position = new Vector3(0, 5, 0); // a parent's move reaches the child
        d.Refresh(r);
        Assert.Equal(n + 1, d.Rebuilds);
        Assert.Equal(5, d.Center.Y, 3);
        // The record's matrix puts mesh points where the transform does.
        var corner = r.Mesh!.Vertices[0];
        Assert.True(Vector3.Distance(r.Transform.TransformPoint(corner), d.Instances[0].Transform(corner)) < 1e-4f);

        r.Material!.Color = Color.Red; // hit flash: colour change on the renderer's own instance
        d.Refresh(r);
        Assert.Equal(n + 2, d.Rebuilds);
        Assert.Equal(GpuVertex.Pack(1, 0, 0, 1), d.Instances[0].Color);

        // A changed mesh is rebuilt for the GPU once, whoever notices first; its other renderers follow.
        var other = h.Object("Other").AddComponent<MeshRenderer>(o => { o.Mesh = r.Mesh; o.SharedMaterials = r.SharedMaterials; });
        var od = RendererData.For(other);
        od.Refresh(other);
        r.Mesh.Version++;
        d.Refresh(r);
        Assert.Equal(n + 3, d.Rebuilds);
        Assert.True(d.Gpu!.UploadPending);
        Assert.Equal(r.Mesh.Version, d.Gpu.Version);
        int before = od.Rebuilds;
        od.Refresh(other);
        Assert.Equal(before + 1, od.Rebuilds);
        Assert.Same(d.Gpu, od.Gpu);
        r.Mesh.Version--;
    }

    [Fact]
    public void Material_goes_into_the_instance_record_and_the_batch_key_splits_only_what_draws_differently()
    {
        using var h = new EngineHarness();
        var tex = new Texture("T", 2, 2);
        var m = new Material("M", new Color(0.5f, 1, 1, 1), tex)
        {
            Emission = new Color(0, 1, 0), Unlit = true, MainTextureOffset = new Vector2(0.25f, 0), MainTextureScale = new Vector2(2, 1),
        };
        var r = Cube(h, m);
        r.ReceiveShadows = false;
        var d = RendererData.For(r);
        d.Refresh(r);
        Assert.Equal(1, d.SegmentCount);
        Assert.Equal(new BatchKey(tex, BlendMode.Opaque, false), d.Segments[0].Key);
        var inst = d.Instances[0];
        Assert.Equal(GpuVertex.Pack(0.5f, 1, 1, 1), inst.Color);
        Assert.Equal(GpuVertex.Pack(0, 1, 0, (byte)(VertexFlags.Unlit | VertexFlags.NoShadowReceive) / 255f), inst.Extra);
        Assert.Equal(new Vector4(0.25f, 0, 2, 1), inst.UV);

        // Another cube in another colour under the same texture draws in the same instanced call: same key and range.
        var red = Cube(h, new Material("Red", Color.Red, tex));
        red.Transform.Position = new Vector3(4, 0, 0);
        red.Transform.LocalScale = new Vector3(1, 2, 3);
        var rd = RendererData.For(red);
        rd.Refresh(red);
        Assert.Equal(d.Segments[0].Key, rd.Segments[0].Key);
        Assert.Equal((d.Segments[0].Start, d.Segments[0].Count), (rd.Segments[0].Start, rd.Segments[0].Count));
        Assert.Same(d.Gpu, rd.Gpu);

        // Mirroring turns the winding round, so it culls the other face: a key of its own, and back again.
        foreach (var (scale, mirrored) in new[] { (new Vector3(-1, 1, 1), true), (new Vector3(-2, -1, 1), false), (new Vector3(1, 1, -1), true), (Vector3.One, false) })
        {
            red.Transform.LocalScale = scale;
            rd.Refresh(red);
            Assert.Equal(mirrored, rd.Segments[0].Key.Mirrored);
            Assert.Equal(mirrored, rd.Mirrored);
        }

        // Bounds follow scale: the sphere holds every corner.
        red.Transform.LocalScale = new Vector3(1, 5, 1);
        rd.Refresh(red);
        foreach (var v in red.Mesh!.Vertices)
            Assert.True(Vector3.Distance(red.Transform.TransformPoint(v), rd.Center) <= rd.Radius + 1e-3f);
    }

    [Fact]
    public void A_faded_renderer_draws_blended_with_its_alpha_scaled_and_opaque_again_at_full_opacity()
    {
        using var h = new EngineHarness();
        var glow = new Material("Glow", Color.White) { Blend = BlendMode.Additive };
        var r = Cube(h, new Material("Wall", new Color(1, 1, 1, 0.8f)));
        r.SharedMaterials = new[] { r.SharedMaterials[0], glow };
        r.SubMeshStarts = new[] { 0, 18 };
        var d = RendererData.For(r);
        d.Refresh(r);
        Assert.Equal(BlendMode.Opaque, d.Segments[0].Key.Blend);
        int n = d.Rebuilds;

        // A camera fading what stands in its way: the opaque part goes blended (so it sorts far to near after the
        // opaque ones and neither writes depth nor casts), alpha times the opacity; blended parts keep their mode.
        r.Opacity = 0.25f;
        d.Refresh(r);
        Assert.Equal(n + 1, d.Rebuilds);
        Assert.Equal(BlendMode.Alpha, d.Segments[0].Key.Blend);
        Assert.Equal(BlendMode.Additive, d.Segments[1].Key.Blend);
        Assert.Equal(GpuVertex.Pack(1, 1, 1, 0.2f), d.Instances[0].Color);

        foreach (var bad in new[] { float.NaN, float.PositiveInfinity })
        {
            r.Opacity = bad; // nonsense reads as not faded
            d.Refresh(r);
            Assert.Equal(BlendMode.Opaque, d.Segments[0].Key.Blend);
        }
        r.Opacity = 1f;
        d.Refresh(r);
        Assert.Equal(BlendMode.Opaque, d.Segments[0].Key.Blend);
        Assert.Equal(GpuVertex.Pack(1, 1, 1, 0.8f), d.Instances[0].Color);
    }

    [Fact]
    public void Sub_meshes_get_their_own_materials_and_empty_renderers_draw_nothing()
    {
        using var h = new EngineHarness();
        var a = new Material("A", Color.Red);
        var b = new Material("B", Color.Blue) { Blend = BlendMode.Additive };
        var r = Cube(h, a);
        r.SharedMaterials = new[] { a, b };
        r.SubMeshStarts = new[] { 0, 12 };
        var d = RendererData.For(r);
        d.Refresh(r);
        Assert.Equal(2, d.SegmentCount);
        Assert.Equal((0, 12), (d.Segments[0].Start, d.Segments[0].Count));
        Assert.Equal((12, 24), (d.Segments[1].Start, d.Segments[1].Count));
        Assert.Equal(BlendMode.Additive, d.Segments[1].Key.Blend);
        Assert.Equal(GpuVertex.Pack(1, 0, 0, 1), d.Instances[0].Color);
        Assert.Equal(GpuVertex.Pack(0, 0, 1, 1), d.Instances[1].Color);

        // Ranges past the end are clipped; extra ranges reuse the last material.
        r.SubMeshStarts = new[] { 0, 6, 30, 99 };
        d.Refresh(r);
        Assert.Equal(3, d.SegmentCount);
        Assert.Equal((30, 6, 1), (d.Segments[2].Start, d.Segments[2].Count, d.Segments[2].Material));

        r.SharedMaterials = Array.Empty<Material>();
        Assert.False(d.Refresh(r));
        r.Mesh = null;
        Assert.False(d.Refresh(r));
    }

    [Fact]
    public void Meshes_go_to_the_gpu_indexed_when_they_have_normals_else_one_vertex_per_corner_with_face_normals()
    {
        var cube = ShowroomShapes.Cube();
        var indexed = MeshVertices.Build(cube);
        Assert.NotNull(indexed.Indices);
        Assert.Equal(cube.Vertices.Length, indexed.Vertices.Length);
        Assert.Equal(cube.Indices, indexed.Indices!.Select(i => (int)i));
        Assert.Equal(cube.Indices.Length, indexed.Corners);
        Assert.Equal(GpuVertex.Pack(1, 1, 1, 1), indexed.Vertices[0].Color); // no vertex colours: white
        Assert.True(indexed.BoundsRadius > 0);

        // Without normals: expanded, each corner carrying its face's outward normal; vertex colours kept;
        // a stray index reads vertex 0 instead of failing; a dangling corner is dropped.
        var bare = new Mesh("Bare")
        {
            Vertices = cube.Vertices,
            Colors = cube.Vertices.Select(_ => Color.Red).ToArray(),
            Indices = cube.Indices.Concat(new[] { 0, 1, 9999, 5 }).ToArray(),
        };
        var flat = MeshVertices.Build(bare);
        Assert.Null(flat.Indices);
        Assert.Equal(cube.Indices.Length + 3, flat.Corners);
        Assert.Equal(flat.Corners, flat.Vertices.Length);
        Assert.Equal(bare.Vertices[0], flat.Vertices[^1].Position);
        Assert.Equal(GpuVertex.Pack(1, 0, 0, 1), flat.Vertices[0].Color);
        for (int t = 0; t < cube.Indices.Length; t += 3)
        {
            var c = (flat.Vertices[t].Position + flat.Vertices[t + 1].Position + flat.Vertices[t + 2].Position) / 3;
            Assert.True(Vector3.Dot(flat.Vertices[t].Normal, c - flat.BoundsCenter) > 0, $"triangle {t / 3} faces inward");
        }

        // More vertices than 16-bit indices reach: expanded too.
        var big = new Mesh("Big")
        {
            Vertices = new Vector3[70000],
            Normals = Enumerable.Repeat(Mathx.Up, 70000).ToArray(),
            Indices = new[] { 0, 69999, 1 },
        };
        big.Vertices[69999] = new Vector3(1, 0, 0);
        var expanded = MeshVertices.Build(big);
        Assert.Null(expanded.Indices);
        Assert.Equal(new Vector3(1, 0, 0), expanded.Vertices[1].Position);
    }

    [Fact]
    public void Shadow_map_moves_in_whole_texels_so_edges_hold_still_as_the_camera_moves()
    {
        var sun = Vector3.Normalize(new Vector3(0.45f, -0.77f, 0.45f));
        const float extent = 40;
        const int size = 1024;
        var probe = new Vector3(3.3f, 0.7f, -2.1f);
        Vector2? frac = null;
        var rng = SeededRandom.Create(5);
        for (int i = 0; i < 40; i++)
        {
            // The camera wanders and turns; a fixed point must keep its place inside its texel.
            var cam = new Vector3(i * 0.137f, 2 + (float)rng.NextDouble(), -5 + i * 0.071f);
            var fwd = Vector3.Normalize(new Vector3(MathF.Sin(i * 0.2f), -0.3f, MathF.Cos(i * 0.2f)));
            var f = ShadowFrame.Fit(cam, fwd, sun, extent, size);
            Assert.Equal(extent * 2 / size, f.Texel, 5);
            var clip = Vector4.Transform(new Vector4(probe, 1), f.ViewProj);
            var texel = (new Vector2(clip.X, clip.Y) * 0.5f + new Vector2(0.5f)) * size;
            var fr = new Vector2(texel.X - MathF.Floor(texel.X), texel.Y - MathF.Floor(texel.Y));
            frac ??= fr;
            Assert.True(Math.Abs(fr.X - frac.Value.X) < 0.02f && Math.Abs(fr.Y - frac.Value.Y) < 0.02f,
                $"frame {i}: the probe sits at {fr} of its texel, first at {frac}");
            // The map still covers the ground in front of the camera.
            var ahead = Vector4.Transform(new Vector4(cam.X + fwd.X * 5, 0, cam.Z + fwd.Z * 5, 1), f.ViewProj);
            Assert.InRange(ahead.X, -1, 1);
            Assert.InRange(ahead.Y, -1, 1);
            Assert.InRange(ahead.Z, -1, 1);
        }
    }

    [Fact]
    public void A_casters_texels_in_the_shadow_map_hold_every_point_of_it_and_nothing_past_the_map()
    {
        var sun = Vector3.Normalize(new Vector3(0.45f, -0.77f, 0.45f));
        var f = ShadowFrame.Fit(new Vector3(0, 8, -10), Vector3.Normalize(new Vector3(0, -0.5f, 1)), sun, 40, 1024);
        var centre = f.Focus + new Vector3(2.5f, 1, -1.5f);
        const float radius = 1.2f;
        var rect = ShadowMap.Footprint(centre, radius, f.ViewProj, f.Texel, 1024);
        Assert.InRange(rect.Width, 2 * radius / f.Texel, 2 * radius / f.Texel + 4);
        var rng = SeededRandom.Create(3);
        for (int i = 0; i < 50; i++)
        {
            // Points on the sphere land inside, where the lit shader reads them (rows from the bottom).
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            var c = Vector4.Transform(new Vector4(centre + dir * radius, 1), f.ViewProj);
            float x = (c.X * 0.5f + 0.5f) * 1024, y = (c.Y * 0.5f + 0.5f) * 1024;
            Assert.True(x >= rect.X0 && x < rect.X1 && y >= rect.Y0 && y < rect.Y1, $"({x}, {y}) outside {rect}");
        }
        // Across the map's edge it is clipped to the map; wholly beyond it, nothing.
        var right = Vector3.Transform(Vector3.UnitX, Mathx.LookRotation(sun, Mathx.Up));
        var edge = ShadowMap.Footprint(f.Focus + right * 40, 2, f.ViewProj, f.Texel, 1024);
        Assert.False(edge.IsEmpty);
        Assert.True(edge.X0 >= 0 && edge.X1 <= 1024 && edge.Y0 >= 0 && edge.Y1 <= 1024, $"{edge}");
        Assert.True(ShadowMap.Footprint(f.Focus + right * 60, 2, f.ViewProj, f.Texel, 1024).IsEmpty);
    }

    [Fact]
    public void Particle_quads_face_the_camera_or_lie_flat_and_skip_invisible_particles()
    {
        using var h = new EngineHarness();
        var fx = h.Object("Fx").AddComponent<ParticleEffect>(p =>
        {
            p.Loop = false; p.RateOverTime = 0; p.Bursts.Add(new ParticleBurst(0, 3)); p.StartSpeed = 0; p.StartSize = 2;
        });
        var buf = new GpuVertex[64];
        int n = ParticleQuads.Build(fx, buf, 0, new Vector3(0, 0, -10), Vector3.UnitX, Mathx.Up);
        Assert.Equal(18, n);
        for (int i = 0; i < n; i++) Assert.Equal(0, buf[i].Position.Z, 4); // in the plane facing the camera
        Assert.Equal(2, buf[2].Position.X - buf[0].Position.X, 4);     // edge = size

        fx.Facing = ParticleFacing.Horizontal;
        n = ParticleQuads.Build(fx, buf, 0, new Vector3(0, 0, -10), Vector3.UnitX, Mathx.Up);
        for (int i = 0; i < n; i++) Assert.Equal(0, buf[i].Position.Y, 4);

        fx.ColorOverLife = new ParticleGradient((0, Color.White.WithAlpha(0)));
        h.Step();
        Assert.Equal(0, ParticleQuads.Build(fx, buf, 0, Vector3.Zero, Vector3.UnitX, Mathx.Up));
    }
}
