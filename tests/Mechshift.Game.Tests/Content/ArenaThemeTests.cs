/*
 * Tests how a level's theme shapes what is drawn: its lighting, ground atlas, baked shading,
 * dressing, and the merged arena. The table checks only read LevelTable and ThemeTable, while the
 * geometry checks build real objects inside an engine harness and measure their meshes. Arena
 * geometry takes one path throughout: LevelTable gives a level, ArenaLayout.Plan turns it into a
 * plan, and a builder makes scene objects from that plan. The budget tests also write their counts
 * to the test output, so a changed limit can be judged against real numbers.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Game.Content.Levels;
using Mechshift.Game.Tests.Level;
using Mechshift.Tests;
using Xunit.Abstractions;

namespace Mechshift.Game.Tests.ContentChecks;

public class ArenaThemeTests
{
    private readonly ITestOutputHelper _out;

    public ArenaThemeTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Only neighbouring levels must differ, and each theme must appear three times; no fixed cycle
    /// is demanded. A thirteenth level or a fifth theme breaks the counts here, since 4 themes × 3
    /// levels = 12.
    /// </summary>
    [Fact]
    public void Every_level_has_a_valid_theme_and_the_four_themes_alternate()
    {
        var themes = LevelTable.Levels.Select(l => l.Arena.Theme).ToList();
        Assert.Equal(12, themes.Count);
        Assert.All(themes, t => Assert.True(Enum.IsDefined(t), $"{t} is no theme"));
        foreach (var t in Enum.GetValues<ArenaTheme>())
        {
            // Looking a theme up must give the entry that carries the same theme, which catches
            // table rows placed in the wrong order.
            Assert.Equal(t, ThemeTable.Get(t).Theme);
            Assert.Equal(3, themes.Count(x => x == t));
        }
        for (int i = 1; i < themes.Count; i++) Assert.NotEqual(themes[i - 1], themes[i]);
        foreach (var d in ThemeTable.Themes)
        {
            var l = d.Light;
            Assert.InRange(l.SunElevation, 10f, 80f);
            // Fog has to begin beyond 30 units and end farther out than it begins, so the fade has
            // a positive length.
            Assert.True(l.FogStart > 30 && l.FogEnd > l.FogStart, $"{d.Name}: fog {l.FogStart}..{l.FogEnd}");
            Assert.True(d.Clouds > 0 && d.SunDiscSize > 0 && d.Facades.Length > 0);
        }
    }

    [Fact]
    public void An_arena_coming_into_play_gives_the_scene_its_themes_time_of_day()
    {
        using var h = LevelFixture.Harness();
        // The level is searched for by theme instead of by number, so reordering the level table
        // does not break this test.
        int level = LevelFixture.FirstLevel(l => l.Arena.Theme == ArenaTheme.Canyon);
        var gc = LevelFixture.LoadGameplay(h, level);
        var light = h.Active.FindObjectOfType<SceneLighting>()!;
        var want = ThemeTable.Get(ArenaTheme.Canyon).Light;
        Assert.Equal(want.SkyHorizon, light.SkyHorizon);
        Assert.Equal(want.FogEnd, light.FogEnd);
        // The expected direction is +Z turned by the theme's elevation and azimuth. For unit
        // vectors a dot product above 0.999 allows about 2.5 degrees of difference, which leaves
        // room for rounding.
        Assert.True(Vector3.Dot(light.Direction, Vector3.Transform(Vector3.UnitZ, Mathx.Euler(want.SunElevation, want.SunAzimuth, 0))) > 0.999f);
        Assert.True(gc.IsPlaying || gc.CurrentLevelProps != null);
    }

    /// <summary>Every variant of a ground atlas has the same edges, so any mix of them side by side has no seam.</summary>
    [Theory]
    [InlineData(ArenaTheme.Industrial)]
    [InlineData(ArenaTheme.City)]
    [InlineData(ArenaTheme.Forest)]
    [InlineData(ArenaTheme.Canyon)]
    public void Ground_variants_share_their_edges_and_differ_inside(ArenaTheme theme)
    {
        var t = ThemeTextures.Ground(theme);
        int n = ThemeTextures.GroundPixels;
        // Variants lie in a square grid, numbered along x first: the remainder picks the column
        // and the quotient the row. In a grid of 2 a side, variant 3 would start at pixel (n, n).
        Color At(int v, int x, int y) => t.GetPixel(v % ThemeTextures.GroundVariants * n + x, v / ThemeTextures.GroundVariants * n + y);
        int variants = ThemeTextures.GroundVariants * ThemeTextures.GroundVariants;
        // Comparing each variant with variant 0 is enough, because two variants equal to it are
        // equal to each other. The four points per k cover both horizontal and both vertical
        // edges, sampled at every third pixel, and colours must match exactly.
        for (int v = 1; v < variants; v++)
            for (int k = 0; k < n; k += 3)
                foreach (var (x, y) in new[] { (k, 0), (k, n - 1), (0, k), (n - 1, k) })
                    Assert.Equal(At(0, x, y), At(v, x, y));
        // Inside, each variant has its own features.
        for (int v = 1; v < variants; v++)
        {
            // Only the middle half in each direction is sampled, at every fourth pixel, which
            // keeps the shared edges out of the count. With n = 128 that would be 16 × 16 = 256
            // samples, of which more than 20 must differ.
            int differ = 0;
            for (int y = n / 4; y < n * 3 / 4; y += 4)
                for (int x = n / 4; x < n * 3 / 4; x += 4)
                    if (At(0, x, y) != At(v, x, y)) differ++;
            Assert.True(differ > 20, $"{theme}: variant {v} looks like variant 0 inside");
        }
    }

    [Theory]
    [InlineData("Crate")]
    [InlineData("Wall")]
    [InlineData("Building")]
    [InlineData("Barrier")]
    [InlineData("LogPile")]
    public void Baked_occlusion_darkens_the_bottom_of_static_props(string prop)
    {
        using var h = new EngineHarness();
        var o = prop switch
        {
            "Crate" => Props.Crate(null, 1.5f),
            "Wall" => Props.Wall(null, 6, 4, 1),
            "Building" => Props.Building(null, new Vector3(10, 8, 10)),
            "Barrier" => Props.Barrier(null, 3.2f),
            _ => Props.LogPile(null, 3.2f),
        };
        var mesh = o.GetComponent<MeshRenderer>()!.Mesh!;
        // Brightness pairs colours with vertices by index, so the two arrays must have the same
        // length before it runs.
        Assert.Equal(mesh.Vertices.Length, mesh.Colors.Length);
        // Averages the three colour channels over the vertices that pass the filter. Average
        // throws on an empty sequence, so a prop with no vertices in the chosen band fails the
        // test instead of passing unnoticed.
        float Brightness(Func<Vector3, bool> where) =>
            mesh.Vertices.Select((v, i) => (v, c: mesh.Colors[i])).Where(p => where(p.v)).Average(p => (p.c.R + p.c.G + p.c.B) / 3f);
        // Heights are in the mesh's own space: the bottom band is measured from Y = 0, the top
        // band from the mesh's upper bound.
        float bottom = Brightness(v => v.Y < 0.05f);
        float top = Brightness(v => v.Y > mesh.BoundsMax.Y - 0.05f);
        // The bottom must be at least a quarter darker than the top. With a top of 0.92, the
        // bottom has to stay below 0.69. The next check keeps a prop that is dark all over from
        // passing on the ratio alone.
        Assert.True(bottom < top * 0.75f, $"{prop}: bottom {bottom:0.00}, top {top:0.00}");
        Assert.True(top > 0.9f, $"{prop}: the top is darkened too ({top:0.00})");
    }

    /// <summary>Set dressing, backdrop and sky: no colliders, a bounded number of triangles and no texture of their
    /// own beyond the decals, the sun and the theme's facades, on every level.</summary>
    [Fact]
    public void Dressing_backdrop_and_sky_have_no_colliders_and_keep_to_their_budgets()
    {
        using var h = new EngineHarness();
        for (int i = 0; i < LevelTable.Count; i++)
        {
            var plan = ArenaLayout.Plan(LevelTable.Get(i));
            var root = new SceneObject("Level" + (i + 1));
            var dressing = ArenaDressing.Build(root.Transform, plan);
            var backdrop = ArenaBackdrop.Build(root.Transform, plan);
            var sky = ArenaSky.Build(root.Transform, plan);
            foreach (var part in new[] { dressing, backdrop, sky })
                Assert.Empty(part.GetComponentsInChildren<Collider>(true));
            // Counts within one part's subtree, inactive objects included, so objects of a level
            // handled earlier in the loop cannot enter the sum.
            int Tris(SceneObject o) => o.GetComponentsInChildren<MeshRenderer>(true).Sum(r => r.Mesh!.TriangleCount);
            int dressTris = Tris(dressing), backTris = Tris(backdrop), skyTris = Tris(sky);
            _out.WriteLine($"level {i + 1} {plan.Theme}: dressing {dressTris} triangles in {dressing.GetComponentsInChildren<MeshRenderer>(true).Count} props, " +
                           $"backdrop {backTris} in {backdrop.GetComponentsInChildren<MeshRenderer>(true).Count} renderers, sky {skyTris}");
            // The lower limits matter as much as the upper ones: they catch a builder that
            // produces almost nothing, which would otherwise meet any budget.
            Assert.InRange(dressTris, 300, ArenaDressing.MaxTriangles);
            Assert.InRange(backTris, 500, 9000);
            Assert.InRange(skyTris, 50, 1500);
            Assert.All(dressing.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.CastShadows));
            Assert.All(backdrop.GetComponentsInChildren<MeshRenderer>(true).Concat(sky.GetComponentsInChildren<MeshRenderer>(true)),
                       r => Assert.False(r.CastShadows));
            // Backdrop: one renderer per side and material, textures among the props atlas and the theme's facades.
            Assert.InRange(backdrop.GetComponentsInChildren<MeshRenderer>(true).Count, 4, 4 * 5);
            // Null is in the set because a material may have no texture at all. The facades are
            // added per level, so a facade belonging to another theme is reported.
            var allowed = new HashSet<Texture?> { GameTextures.PropAtlas, ArenaDressing.DecalAtlas, ArenaSky.SunTexture, null };
            for (int v = 0; v < 4; v++) allowed.Add(ThemeTextures.Facade(plan.Theme, v));
            foreach (var r in new[] { dressing, backdrop, sky }.SelectMany(p => p.GetComponentsInChildren<MeshRenderer>(true)))
                Assert.All(r.SharedMaterials, m => Assert.Contains(m.MainTexture, allowed));
            SceneObject.Destroy(root);
        }
    }

    /// <summary>The whole arena as it is drawn: a bounded number of batches (texture × blend) and renderers.</summary>
    [Fact]
    public void A_built_arena_draws_in_few_batches()
    {
        using var h = new EngineHarness();
        foreach (int i in new[] { 0, 1, 2, 3, LevelTable.Count - 1 })
        {
            var content = new PropArenaBuilder().Build("Level" + (i + 1), ArenaLayout.Plan(LevelTable.Get(i)), Vector3.Zero);
            // The merge leaves the originals' renderers disabled until the end of the frame.
            var renderers = content.SceneObject.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.Enabled).ToList();
            // Materials are reduced to their texture and blend mode before counting, so two
            // different materials that agree in both count as one batch.
            var batches = renderers.SelectMany(r => r.SharedMaterials).Select(m => (m.MainTexture, m.Blend)).Distinct().Count();
            int tris = renderers.Sum(r => r.Mesh!.TriangleCount);
            _out.WriteLine($"level {i + 1}: {renderers.Count} renderers, {batches} batches, {tris} triangles; " +
                           string.Join(", ", renderers.GroupBy(r => r.SceneObject.Name).Select(g => $"{g.Key} {g.Count()}")));
            Assert.InRange(batches, 4, 16);
            // Merged props come in cells of 16 units, so the camera leaves out what it does not see.
            Assert.InRange(renderers.Count, 5, 200);
            Assert.True(tris < 60000, $"level {i + 1}: {tris} triangles");
        }
    }

    /// <summary>Merged props carry their far versions: the same materials in the same order, the same place, and
    /// markedly fewer triangles where the cell holds crates and pads (a pad with fewer sides reaches a little less far).</summary>
    [Fact]
    public void Merged_cells_have_lighter_far_versions_in_the_same_place()
    {
        using var h = new EngineHarness();
        var content = new PropArenaBuilder().Build("Level12", ArenaLayout.Plan(LevelTable.Get(LevelTable.Count - 1)), Vector3.Zero);
        // Merged cells are recognised by the name "StaticBatch"; renaming them in the merge would
        // leave this list empty and fail the NotEmpty check below.
        var batches = content.SceneObject.GetComponentsInChildren<MeshRenderer>(true)
            .Where(r => r.Enabled && r.SceneObject.Name == "StaticBatch").ToList();
        var withFar = batches.Where(r => r.FarMesh != null).ToList();
        Assert.NotEmpty(withFar);
        int near = 0, far = 0;
        foreach (var r in withFar)
        {
            // Both versions are drawn with the renderer's one material list, so they need the same
            // number of sub-meshes.
            Assert.Equal(r.SubMeshStarts.Length, r.FarSubMeshStarts.Length);
            Assert.Equal(PropArenaBuilder.FarProps, r.FarDistance);
            // A single cell may have equally many triangles near and far, since not all props get
            // simpler. The saving is demanded of the sum after the loop: 10000 near triangles
            // require fewer than 7500 far ones.
            Assert.True(r.FarMesh!.TriangleCount <= r.Mesh!.TriangleCount, $"{r.Mesh.Name}: {r.FarMesh.TriangleCount} far, {r.Mesh.TriangleCount} near");
            Assert.True(Vector3.Distance(r.Mesh.BoundsMin, r.FarMesh.BoundsMin) < 0.15f);
            Assert.True(Vector3.Distance(r.Mesh.BoundsMax, r.FarMesh.BoundsMax) < 0.15f);
            near += r.Mesh.TriangleCount;
            far += r.FarMesh.TriangleCount;
        }
        _out.WriteLine($"{batches.Count} cells, {withFar.Count} with far versions: {near} triangles near, {far} far");
        Assert.True(far < near * 0.75f, $"{far} far against {near} near");
    }
}
