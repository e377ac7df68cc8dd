using System.Numerics;
using Mechshift.App.Rendering;
using Mechshift.Engine;

namespace Mechshift.App.Tests.Rendering;

/// <summary>Where a moving object can change pixels, for redrawing only that part of a quiet screen.</summary>
public class DirtyRegionTests
{
    private const int W = 1280, H = 720;
    private static readonly Matrix4x4 ViewProj =
        ViewMatrices.LookTo(new Vector3(0, 2, -10), Vector3.Normalize(new Vector3(0, -0.15f, 1)), Mathx.Up) *
        ViewMatrices.Perspective(60, (float)W / H, 0.1f, 500);
    private static readonly Frustum View = Frustum.FromViewProjection(ViewProj);

    private static (float X, float Y) OnScreen(Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1), ViewProj);
        return ((c.X / c.W * 0.5f + 0.5f) * W, (0.5f - c.Y / c.W * 0.5f) * H);
    }

    private static bool Holds(PixelRect r, Vector3 p)
    {
        var (x, y) = OnScreen(p);
        return x >= r.X0 && x <= r.X1 && y >= r.Y0 && y <= r.Y1;
    }

    [Fact]
    public void A_sphere_in_view_is_bounded_by_its_rectangle_and_one_out_of_view_changes_nothing()
    {
        var center = new Vector3(1.5f, 1, 0);
        const float radius = 0.8f;
        var r = DirtyRegion.Project(center, radius, ViewProj, View, W, H);
        Assert.NotNull(r);
        var rect = r.Value;
        Assert.False(rect.IsEmpty);
        Assert.True(rect.Area < (long)W * H / 4, $"{rect} is too big for a small sphere ten units away");
        // Points all over the sphere fall inside.
        var rng = SeededRandom.Create(3);
        for (int i = 0; i < 200; i++)
        {
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            Assert.True(Holds(rect, center + d * radius), $"point {i} of the sphere is outside {rect}");
        }

        // Far off to the side, or behind the camera entirely: nothing to redraw.
        Assert.Equal(PixelRect.Empty, DirtyRegion.Project(new Vector3(200, 0, 0), 1, ViewProj, View, W, H));
        Assert.Equal(PixelRect.Empty, DirtyRegion.Project(new Vector3(0, 2, -30), 1, ViewProj, View, W, H));
        // Reaching behind the eye: it cannot be bounded, the whole view is redrawn.
        Assert.Null(DirtyRegion.Project(new Vector3(0, 2, -10.2f), 1, ViewProj, View, W, H));
    }

    [Fact]
    public void A_caster_changes_the_ground_where_its_shadow_falls()
    {
        var sun = Vector3.Normalize(new Vector3(0.6f, -0.7f, 0.2f));
        var center = new Vector3(0, 2, 5);
        var footprint = DirtyRegion.Footprint(center, 0.5f, true, sun, 0, ViewProj, View, W, H);
        Assert.NotNull(footprint);
        var shadowOnGround = center + sun * (center.Y / -sun.Y);
        Assert.True(Holds(footprint.Value, shadowOnGround), $"the shadow at {shadowOnGround} is outside {footprint}");
        Assert.True(Holds(footprint.Value, center));
        // Without shadows it is the sphere alone, which misses that spot.
        var alone = DirtyRegion.Footprint(center, 0.5f, false, sun, 0, ViewProj, View, W, H)!.Value;
        Assert.False(Holds(alone, shadowOnGround));
        // A sun at the horizon throws shadows too far to bound.
        Assert.Null(DirtyRegion.Footprint(center, 0.5f, true, Vector3.Normalize(new Vector3(1, -0.01f, 0)), 0, ViewProj, View, W, H));
    }

    [Fact]
    public void Rectangles_union_grow_and_clip_to_the_window()
    {
        var a = new PixelRect(10, 10, 20, 20);
        Assert.Equal(new PixelRect(5, 10, 20, 40), a.Union(new PixelRect(5, 30, 8, 40)));
        Assert.Equal(a, a.Union(PixelRect.Empty));
        Assert.Equal(a, PixelRect.Empty.Union(a));
        Assert.Equal(new PixelRect(0, 8, 22, 22), a.Grow(2).Clip(22, 100).Union(new PixelRect(0, 9, 1, 10)));
        Assert.True(new PixelRect(-50, -50, -1, 10).Clip(W, H).IsEmpty);
        Assert.Equal(100, a.Area);
    }
}
