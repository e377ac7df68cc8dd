/*
 * Builds icon textures from shapes written as distance functions. The factory methods return
 * closures over their arguments, which the combining methods wrap in further closures; nothing is
 * evaluated until Render calls the finished function once per pixel and layer. Coordinates, radii
 * and stroke widths are fractions of the icon, so one shape serves any size. No state is shared
 * between calls.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.UI;

/// <summary>A signed distance in unit coordinates (0..1 across the icon, y down): negative inside.</summary>
public delegate float Sdf(Vector2 p);

/// <summary>Paints icons from signed-distance shapes, anti-aliased, one colour layer after another.</summary>
public static class IconPainter
{
    public static Texture Render(string name, int size, params (Sdf Shape, Color Color)[] layers)
    {
        var tex = new Texture(name, size, size) { Repeat = false };
        float px = 1f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples the pixel's centre, so the picture is not shifted by half a pixel.
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                foreach (var (shape, color) in layers)
                {
                    // Converts the distance to pixels, making the soft edge one pixel wide at any
                    // size: 0.25 pixel inside gives a coverage of 0.75, the exact edge 0.5.
                    float d = shape(p) / px;
                    float cov = Math.Clamp(0.5f - d, 0f, 1f);
                    if (cov > 0) tex.Blend(x, y, color, cov);
                }
            }
        return tex;
    }

    /// <summary>One white layer (tinted by the image colour when drawn).</summary>
    public static Sprite White(string name, Sdf shape, int size = 128) => new(Render(name, size, (shape, Color.White)));

    public static Sdf Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>
    /// The radius runs to the middle of the stroke: r 0.4 with w 0.1 covers 0.35 to 0.45.
    /// </summary>
    public static Sdf Ring(float cx, float cy, float r, float w) => p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - w / 2;

    public static Sdf Box(float x0, float y0, float x1, float y1, float radius = 0)
    {
        var c = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        // Shrinks the core by the radius that is subtracted again below, so rounded corners keep
        // the outer bounds. The radius must not exceed half the shorter side.
        var h = new Vector2((x1 - x0) / 2 - radius, (y1 - y0) / 2 - radius);
        return p =>
        {
            var q = Vector2.Abs(p - c) - h;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        };
    }

    /// <summary>
    /// The band straddles the old edge, so the shape grows outward by w / 2.
    /// </summary>
    public static Sdf Outline(Sdf s, float w) => p => MathF.Abs(s(p)) - w / 2;

    public static Sdf Segment(float ax, float ay, float bx, float by, float w)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        return p =>
        {
            var pa = p - a;
            var ba = b - a;
            // Clamping to the ends gives round caps; the floor on the divisor turns a zero-length
            // segment into a dot.
            float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)), 0, 1);
            return (pa - ba * h).Length() - w / 2;
        };
    }

    /// <summary>A stroke along a circle from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (degrees,
    /// clockwise from +x on screen), with round caps.</summary>
    public static Sdf Arc(float cx, float cy, float r, float w, float fromDeg, float toDeg)
    {
        var c = new Vector2(cx, cy);
        float a0 = fromDeg * MathF.PI / 180, a1 = toDeg * MathF.PI / 180;
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        return p =>
        {
            var d = p - c;
            float ang = MathF.Atan2(d.Y, d.X);
            float rel = Wrap(ang - a0);
            // A full turn wraps to about 0, hence the second test. From 300 to 60 degrees wraps to
            // a sweep of 120, across +x.
            if (rel <= Wrap(a1 - a0) || a1 - a0 >= 2 * MathF.PI) return MathF.Abs(d.Length() - r) - w / 2;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - w / 2;
        };
        static float Wrap(float a)
        {
            a %= 2 * MathF.PI;
            // The remainder keeps the sign of its dividend, so -90 degrees becomes 270.
            return a < 0 ? a + 2 * MathF.PI : a;
        }
    }

    /// <summary>A filled polygon (any winding).</summary>
    public static Sdf Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            // Neighbouring vertices, last and first included, must differ, as the squared edge
            // length is a divisor.
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            // Each edge crossed to the right of the point flips the side. Horizontal edges fail
            // the first test, so the division never sees zero.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    };

    public static Sdf Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            // Starts at the top, since y points down; five points give ten vertices 36 degrees
            // apart.
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(v);
    }

    public static Sdf Rotate(Sdf s, float degrees, float cx = 0.5f, float cy = 0.5f)
    {
        // Turns the sample point backwards, so positive degrees turn the shape clockwise on
        // screen.
        float a = -degrees * MathF.PI / 180;
        float cs = MathF.Cos(a), sn = MathF.Sin(a);
        var c = new Vector2(cx, cy);
        return p =>
        {
            var d = p - c;
            return s(c + new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs));
        };
    }

    public static Sdf Round(Sdf s, float r) => p => s(p) - r;
    public static Sdf Union(params Sdf[] s) => p => { float d = float.MaxValue; foreach (var x in s) d = MathF.Min(d, x(p)); return d; };
    /// <summary>
    /// Negating b swaps its inside and outside.
    /// </summary>
    public static Sdf Subtract(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));
    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));
}
