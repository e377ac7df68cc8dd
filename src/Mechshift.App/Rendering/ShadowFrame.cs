using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.App.Rendering;

/// <summary>Where the sun's shadow map lies this frame: a square of 2 × extent centred where the view meets the
/// ground, its centre snapped to whole texels of the map in the sun's frame, so that as the camera moves a texel
/// always covers the same patch of the world and shadow edges do not crawl.</summary>
internal readonly struct ShadowFrame
{
    public readonly Matrix4x4 ViewProj;
    public readonly Vector3 Focus;
    public readonly float Texel;

    private ShadowFrame(Matrix4x4 viewProj, Vector3 focus, float texel)
    {
        ViewProj = viewProj; Focus = focus; Texel = texel;
    }

    /// <summary>Distance kept behind the focus toward the sun, so tall casters in front of it still land in the map.</summary>
    public const float Back = 120f;

    public static ShadowFrame Fit(Vector3 camPos, Vector3 camFwd, Vector3 sunDir, float extent, int size)
    {
        // Centre the map where the view meets the ground (y = 0), at most a little over half the map ahead, so the
        // ground in front of the camera and the area it looks at are both covered.
        var flatFwd = new Vector3(camFwd.X, 0, camFwd.Z);
        if (flatFwd.LengthSquared() > 1e-6f) flatFwd = Vector3.Normalize(flatFwd);
        float ahead = extent * 0.6f;
        if (camFwd.Y < -0.05f) ahead = Math.Clamp(camPos.Y / -camFwd.Y * flatFwd.Length(), 0f, ahead);
        var focus = new Vector3(camPos.X, Math.Min(camPos.Y, 0f), camPos.Z) + flatFwd * ahead;
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Mathx.Up;
        var rot = Mathx.LookRotation(sunDir, up);
        float texel = extent * 2 / size;
        var inv = Quaternion.Inverse(rot);
        var lf = Vector3.Transform(focus, inv);
        lf.X = MathF.Round(lf.X / texel) * texel;
        lf.Y = MathF.Round(lf.Y / texel) * texel;
        focus = Vector3.Transform(lf, rot);
        var view = ViewMatrices.LookTo(focus - sunDir * Back, sunDir, up);
        return new ShadowFrame(view * ViewMatrices.Orthographic(extent, extent, 1f, Back + 80f), focus, texel);
    }
}

/// <summary>Texel arithmetic of the shadow map.</summary>
public static class ShadowMap
{
    /// <summary>Texels beyond a caster's own that its filtered shadow reads (the taps' spread and their bilinear
    /// footprint, with a texel to spare).</summary>
    public const int FilterReach = 4;

    /// <summary>The texels (rows from the bottom) a sphere covers in a map of <paramref name="size"/>² drawn with
    /// <paramref name="lightViewProj"/> (orthographic), <paramref name="texel"/> world units a texel; empty outside.</summary>
    public static PixelRect Footprint(Vector3 center, float radius, in Matrix4x4 lightViewProj, float texel, int size)
    {
        var c = Vector4.Transform(new Vector4(center, 1), lightViewProj);
        float x = (c.X * 0.5f + 0.5f) * size, y = (c.Y * 0.5f + 0.5f) * size, r = radius / texel + 1;
        return new PixelRect((int)MathF.Floor(x - r), (int)MathF.Floor(y - r), (int)MathF.Ceiling(x + r), (int)MathF.Ceiling(y + r)).Clip(size, size);
    }
}
