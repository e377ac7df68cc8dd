using System.Numerics;
using Mechshift.App.Rendering;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Tests;

namespace Mechshift.App.Tests.Rendering;

/// <summary>The renderer's CPU side: world-space vertex caches and particle quads (no window needed).</summary>
public class RendererCacheTests
{
    private static MeshRenderer Cube(EngineHarness h, Material m)
    {
        var o = h.Object("Cube");
        return o.AddComponent<MeshRenderer>(r => { r.Mesh = ShowroomShapes.Cube(); r.SharedMaterials = new[] { m }; });
    }

    private static Vector3 FaceNormal(GpuVertex[] v, int tri) =>
        Vector3.Normalize(Vector3.Cross(v[tri * 3 + 1].Position - v[tri * 3].Position, v[tri * 3 + 2].Position - v[tri * 3].Position));

    [Fact]
    public void Cache_rebuilds_only_when_transform_material_or_mesh_change()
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

        r.Material!.Color = Color.Red; // hit flash: colour change on the renderer's own instance
        d.Refresh(r);
        Assert.Equal(n + 2, d.Rebuilds);
        Assert.Equal(GpuVertex.Pack(1, 0, 0, 1), d.Vertices[0].Color);

        r.Mesh!.Version++;
        d.Refresh(r);
        Assert.Equal(n + 3, d.Rebuilds);
        r.Mesh.Version--;
    }

    [Fact]
    public void Material_is_folded_into_vertices_and_mirroring_keeps_faces_outward()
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
        var v0 = d.Vertices[0];
        Assert.Equal(GpuVertex.Pack(0.5f, 1, 1, 1), v0.Color);
        Assert.Equal(GpuVertex.Pack(0, 1, 0, (byte)(VertexFlags.Unlit | VertexFlags.NoShadowReceive) / 255f), v0.Extra);
        var src = ShowroomShapes.Cube().UV[ShowroomShapes.Cube().Indices[0]];
        Assert.Equal(src * new Vector2(2, 1) + new Vector2(0.25f, 0), v0.UV);

        // Every face of a cube points away from its centre, scaled or mirrored.
        foreach (var scale in new[] { new Vector3(1, 2, 3), new Vector3(-1, 1, 1), new Vector3(-2, -1, 1) })
        {
            r.Transform.LocalScale = scale;
            d.Refresh(r);
            for (int t = 0; t < d.Vertices.Length / 3; t++)
            {
                var c = (d.Vertices[t * 3].Position + d.Vertices[t * 3 + 1].Position + d.Vertices[t * 3 + 2].Position) / 3;
                var n = FaceNormal(d.Vertices, t);
                Assert.True(Vector3.Dot(n, c - d.Center) > 0, $"scale {scale}: triangle {t} faces inward");
                Assert.True(Vector3.Dot(n, d.Vertices[t * 3].Normal) > 0.99f, $"scale {scale}: normal of triangle {t} disagrees");
                // The face normals the renderer culls by agree too.
                Assert.True(Vector3.Dot(Vector3.Normalize(d.FaceNormals[t]), n) > 0.99f, $"scale {scale}: face normal {t}");
            }
        }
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

        r.SharedMaterials = Array.Empty<Material>();
        Assert.False(d.Refresh(r));
        r.Mesh = null;
        Assert.False(d.Refresh(r));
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
