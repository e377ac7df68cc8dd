using System.Numerics;
using Mechshift.App.Rendering;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Tests;

namespace Mechshift.App.Tests.Rendering;

/// <summary>The renderer's light terms on the CPU side: what characters, sky pieces and decals put into their records
/// and batch keys, the order blended things draw in, the fog's range and the hemisphere's colours.</summary>
[Collection(InProcess.Name)]
public class LightingTests
{
    private static MeshRenderer Show(EngineHarness h, string name, Mesh mesh, Material m)
    {
        var o = h.Object(name);
        return o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterials = new[] { m }; });
    }

    private static Mesh Quad() => new MeshBuilder().Plane(Vector3.Zero, new Vector2(2, 2)).ToMesh("Quad");

    private static byte Byte(uint packed, int i) => (byte)(packed >> (8 * i));

    [Fact]
    public void Rim_highlight_and_fog_go_into_the_instance_record_and_a_highlight_change_refreshes_it()
    {
        using var h = new EngineHarness();
        var body = new Material("Body", Color.White) { Rim = 0.8f };
        var r = Show(h, "Enemy", ShowroomShapes.Cube(), body);
        var d = RendererData.For(r);
        d.Refresh(r);
        Assert.Equal(GpuVertex.Pack(0.8f, 0, 0, 0), d.Instances[0].Light);
        Assert.Equal(0, Byte(d.Instances[0].Extra, 3) & (int)VertexFlags.NoFog);

        // The highlight is the renderer's (the auto-target's), not the shared material's; each change is a new record.
        int n = d.Rebuilds;
        foreach (var (set, recorded) in new[] { (0.5f, 0.5f), (1f, 1f), (3f, 1f), (float.NaN, 0f), (-1f, 0f) })
        {
            r.Highlight = set;
            d.Refresh(r);
            Assert.Equal(recorded, d.Highlight);
            Assert.Equal(GpuVertex.Pack(0.8f, recorded, 0, 0), d.Instances[0].Light);
        }
        Assert.True(d.Rebuilds > n);
        n = d.Rebuilds;
        r.Highlight = -5f; // still reads as none: nothing to redraw
        d.Refresh(r);
        Assert.Equal(n, d.Rebuilds);

        // Pieces of the sky stay out of the fog; a nonsense rim reads as none.
        var sky = Show(h, "Cloud", ShowroomShapes.Cube(), new Material("Cloud", Color.White) { Fog = false, Unlit = true, Rim = float.NaN });
        var sd = RendererData.For(sky);
        sd.Refresh(sky);
        Assert.Equal((int)(VertexFlags.NoFog | VertexFlags.Unlit), Byte(sd.Instances[0].Extra, 3));
        Assert.Equal(0u, sd.Instances[0].Light);

        // A material turned fogged again refreshes the record.
        sky.SharedMaterials[0].Fog = true;
        int before = sd.Rebuilds;
        sd.Refresh(sky);
        Assert.Equal(before + 1, sd.Rebuilds);
        Assert.Equal((int)VertexFlags.Unlit, Byte(sd.Instances[0].Extra, 3));
    }

    [Fact]
    public void Blended_renderers_laid_flat_are_decals_and_draw_before_the_rest_in_scene_order()
    {
        using var h = new EngineHarness();
        var alpha = new Material("Mark", Color.Black) { Blend = BlendMode.Alpha, CastsShadows = false };
        var glow = new Material("Ring", Color.White) { Blend = BlendMode.Additive, CastsShadows = false };
        var opaque = new Material("Tile", Color.White);

        (MeshRenderer R, RendererData D) Make(string name, Mesh mesh, Material m, Vector3 at, Quaternion? turn = null)
        {
            var r = Show(h, name, mesh, m);
            r.Transform.SetPositionAndRotation(at, turn ?? Quaternion.Identity);
            var d = RendererData.For(r);
            d.Refresh(r);
            return (r, d);
        }

        var markA = Make("MarkA", Quad(), alpha, new Vector3(0, 0.03f, 5));
        var ring = Make("Ring", Quad(), glow, new Vector3(0, 0.02f, 30));
        var tile = Make("Tile", Quad(), opaque, new Vector3(0, 0.03f, 5));
        var upright = Make("Sign", Quad(), alpha, new Vector3(0, 1, 8), Mathx.Euler(90, 0, 0));
        var glass = Make("Glass", ShowroomShapes.Cube(), alpha, new Vector3(0, 1, 20));
        var nearGlass = Make("NearGlass", ShowroomShapes.Cube(), alpha, new Vector3(0, 1, 3));
        var markB = Make("MarkB", Quad(), alpha, new Vector3(0, 0.05f, 40));
        Assert.True(markA.D.Segments[0].Key.Decal);
        Assert.True(ring.D.Segments[0].Key.Decal);
        Assert.True(markB.D.Segments[0].Key.Decal);
        Assert.False(tile.D.Segments[0].Key.Decal); // opaque: drawn with the ground
        Assert.False(upright.D.Segments[0].Key.Decal); // standing up: sorted with the other blended things
        Assert.False(glass.D.Segments[0].Key.Decal);

        // A decal scaled up along its face stays one; one turned up on its edge does not.
        markA.R.Transform.LocalScale = new Vector3(6, 1, 6);
        markA.D.Refresh(markA.R);
        Assert.True(markA.D.Segments[0].Key.Decal);
        markB.R.Transform.Rotation = Mathx.Euler(0, 0, 30);
        markB.D.Refresh(markB.R);
        Assert.False(markB.D.Segments[0].Key.Decal);
        markB.R.Transform.Rotation = Quaternion.Identity;
        markB.D.Refresh(markB.R);

        // Gathered in scene order, distances set as the frame does; decals first in their order (whatever the
        // distance), then the rest far to near.
        var camera = Vector3.Zero;
        var items = new List<(RendererData D, int S)>();
        foreach (var x in new[] { nearGlass, markB, glass, ring, upright, markA })
        {
            x.D.SortKey = Vector3.DistanceSquared(x.D.Center, camera);
            items.Add((x.D, 0));
        }
        Comparison<(RendererData D, int S)> farFirst = (a, b) => b.D.SortKey.CompareTo(a.D.SortKey);
        var scratch = new List<(RendererData D, int S)>();
        SceneRenderer.BlendedOrder(items, scratch, farFirst);
        Assert.Equal(new[] { markB.D, ring.D, markA.D, glass.D, upright.D, nearGlass.D }, items.Select(i => i.D));
        Assert.Empty(scratch);
    }

    public static TheoryData<bool, float, float, float, float> FogCases => new()
    {
        // on, start, end, distance, share of fog
        { true, 60, 160, 10, 0f },
        { true, 60, 160, 60, 0f },
        { true, 60, 160, 110, 0.5f },
        { true, 60, 160, 160, 1f },
        { true, 60, 160, 900, 1f },
        { false, 60, 160, 900, 0f },
        { true, 80, 80, 79.9f, 0f }, // no length: a sharp edge, not a division by zero
        { true, 80, 80, 80.5f, 1f },
        { true, 100, 50, 101f, 1f }, // an end before the start: the same edge at the start
        { true, -20, 80, 40, 0.5f }, // a start behind the camera counts from it
        { true, float.NaN, 160, 500, 0f }, // nonsense turns it off
        { true, 60, float.PositiveInfinity, 500, 0f },
    };

    [Theory]
    [MemberData(nameof(FogCases))]
    public void Fog_rises_from_start_to_end_and_stays_off_when_off_or_nonsense(bool on, float start, float end, float distance, float share)
    {
        var range = Fog.Range(on, start, end);
        Assert.Equal(share, Fog.Factor(distance, range), 3);
        Assert.True(float.IsFinite(range.X) && float.IsFinite(range.Y));
    }

    [Fact]
    public void Hemisphere_follows_the_ambient_light_until_a_theme_sets_its_colours()
    {
        using var h = new EngineHarness();
        var light = h.Object("Sun").AddComponent<SceneLighting>();
        light.Ambient = new Color(0.5f, 0.5f, 0.6f);
        var (sky, ground) = light.Hemisphere;
        Assert.Equal(light.Ambient, sky);
        Assert.Equal(light.Ambient * SceneLighting.DerivedGroundShare, ground);

        ThemeTable.ApplyTo(light, ThemeTable.Get(ArenaTheme.Canyon).Light);
        (sky, ground) = light.Hemisphere;
        Assert.Equal(light.AmbientSky, sky);
        Assert.Equal(light.AmbientGround, ground);
        Assert.True(sky.B > sky.R, "dusk light from the sky is blue");
        Assert.True(ground.R > ground.B, "light thrown up by the sand is warm");
    }
}
