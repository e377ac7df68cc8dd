using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.App.Rendering;

/// <summary>A rectangle of pixels, origin top left, <see cref="X1"/> and <see cref="Y1"/> exclusive.</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelRect Empty = new(0, 0, 0, 0);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public int Width => Math.Max(0, X1 - X0);
    public int Height => Math.Max(0, Y1 - Y0);
    public long Area => (long)Width * Height;

    public PixelRect Union(PixelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelRect Grow(int by) => IsEmpty ? this : new(X0 - by, Y0 - by, X1 + by, Y1 + by);

    public PixelRect Clip(int w, int h)
    {
        var r = new PixelRect(Math.Max(0, X0), Math.Max(0, Y0), Math.Min(w, X1), Math.Min(h, Y1));
        return r.IsEmpty ? Empty : r;
    }

    public static PixelRect Of(Rect r, int margin) => new PixelRect(
        (int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.X + r.Width), (int)MathF.Ceiling(r.Y + r.Height)).Grow(margin);
}

/// <summary>Where on screen a moving object can change pixels: its bounding sphere, and the shadow it throws along
/// the sun down to the ground, projected conservatively.</summary>
public static class DirtyRegion
{
    /// <summary>The screen rectangle holding the sphere's picture; null when it cannot be bounded (part of it lies
    /// behind the eye), empty when it is wholly outside the view.</summary>
    public static PixelRect? Project(Vector3 center, float radius, in Matrix4x4 viewProj, in Frustum frustum, int w, int h)
    {
        if (!frustum.Intersects(center, radius)) return PixelRect.Empty;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = center + new Vector3((i & 1) == 0 ? -radius : radius, (i & 2) == 0 ? -radius : radius, (i & 4) == 0 ? -radius : radius);
            var clip = Vector4.Transform(new Vector4(corner, 1), viewProj);
            if (clip.W <= 1e-3f) return null;
            float sx = (clip.X / clip.W * 0.5f + 0.5f) * w, sy = (0.5f - clip.Y / clip.W * 0.5f) * h;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        return new PixelRect((int)MathF.Floor(x0) - 1, (int)MathF.Floor(y0) - 1, (int)MathF.Ceiling(x1) + 1, (int)MathF.Ceiling(y1) + 1).Clip(w, h);
    }

    /// <summary>The sphere and, when it casts, its shadow: the sphere moved along <paramref name="sunDir"/> until it
    /// lies on <paramref name="groundY"/>. Null when unbounded (see <see cref="Project"/>), or when the sun is too low
    /// for the shadow to end near.</summary>
    public static PixelRect? Footprint(Vector3 center, float radius, bool casts, Vector3 sunDir, float groundY,
        in Matrix4x4 viewProj, in Frustum frustum, int w, int h)
    {
        if (!casts || center.Y - radius <= groundY) return Project(center, radius, viewProj, frustum, w, h);
        if (sunDir.Y > -0.1f) return null;
        var end = center + sunDir * ((center.Y - groundY) / -sunDir.Y);
        var mid = (center + end) * 0.5f;
        float half = Vector3.Distance(center, end) * 0.5f + radius;
        if (!frustum.Intersects(mid, half)) return PixelRect.Empty;
        var a = Project(center, radius, viewProj, frustum, w, h);
        var b = Project(end, radius, viewProj, frustum, w, h);
        if (a is not PixelRect ra || b is not PixelRect rb) return null;
        // A shadow sweeping across the view between two off-screen ends is rare; the capsule's own sphere bounds it.
        if (ra.IsEmpty && rb.IsEmpty) return Project(mid, half, viewProj, frustum, w, h);
        if (ra.IsEmpty || rb.IsEmpty) return Project(mid, half, viewProj, frustum, w, h);
        return ra.Union(rb);
    }
}
