using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// Paints textures in code. Shapes are drawn from signed distance functions in pixel units, so edges are
/// anti-aliased over about one pixel; pixel (x, y) is sampled at its centre (x + 0.5, y + 0.5). Rectangles are
/// (x, y, width, height) in pixels from the top-left. Patterns that tile are periodic over the rectangle they
/// are painted into. Painting writes the bytes straight into <see cref="Texture.Pixels"/> and bumps its version.
/// </summary>
public static partial class TexturePainter
{
    /// <summary>Signed distance in pixels from a pixel-centre position to a shape (negative inside).</summary>
    public delegate float Sdf(float x, float y);

    // ----- fills and blending -----

    public static void Fill(Texture t, Color c) => FillRect(t, 0, 0, t.Width, t.Height, c);

    public static void FillRect(Texture t, int x, int y, int w, int h, Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(t.Width, x + w), y1 = Math.Min(t.Height, y + h);
        var px = t.Pixels;
        for (int yy = y0; yy < y1; yy++)
        {
            int i = (yy * t.Width + x0) * 4;
            for (int xx = x0; xx < x1; xx++, i += 4)
            {
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        }
        t.Version++;
    }

    /// <summary>Blends <paramref name="c"/> over pixel (x, y) with the given coverage (source-over).</summary>
    public static void Blend(Texture t, int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)t.Width || (uint)y >= (uint)t.Height) return;
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0) return;
        var px = t.Pixels;
        int i = (y * t.Width + x) * 4;
        float da = px[i + 3] / 255f;
        float oa = a + da * (1 - a);
        if (oa <= 1e-6f) return;
        float k = da * (1 - a);
        px[i] = (byte)Math.Clamp((int)((c.R * 255f * a + px[i] * k) / oa + 0.5f), 0, 255);
        px[i + 1] = (byte)Math.Clamp((int)((c.G * 255f * a + px[i + 1] * k) / oa + 0.5f), 0, 255);
        px[i + 2] = (byte)Math.Clamp((int)((c.B * 255f * a + px[i + 2] * k) / oa + 0.5f), 0, 255);
        px[i + 3] = (byte)Math.Clamp((int)(oa * 255f + 0.5f), 0, 255);
    }

    /// <summary>Removes coverage from the alpha channel (cut-outs of icons).</summary>
    private static void Erase(Texture t, int x, int y, float coverage)
    {
        if ((uint)x >= (uint)t.Width || (uint)y >= (uint)t.Height) return;
        int i = (y * t.Width + x) * 4 + 3;
        t.Pixels[i] = (byte)(t.Pixels[i] * (1 - Math.Clamp(coverage, 0, 1)) + 0.5f);
    }

    /// <summary>Fills a shape given by its distance function over the bounding box (x0, y0)–(x1, y1);
    /// with <paramref name="erase"/> it cuts the shape out of the alpha instead.</summary>
    public static void Shape(Texture t, float x0, float y0, float x1, float y1, Sdf sdf, Color c, bool erase = false)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 - 1)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - 1));
        int ix1 = Math.Min(t.Width - 1, (int)MathF.Ceiling(x1 + 1)), iy1 = Math.Min(t.Height - 1, (int)MathF.Ceiling(y1 + 1));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float cov = Math.Clamp(0.5f - sdf(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cov <= 0) continue;
                if (erase) Erase(t, x, y, cov);
                else Blend(t, x, y, c, cov);
            }
        t.Version++;
    }

    // ----- distance functions -----

    public static float CircleSdf(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float l2 = dx * dx + dy * dy;
        float h = l2 > 0 ? Math.Clamp((px * dx + py * dy) / l2, 0f, 1f) : 0f;
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    public static float RoundRectSdf(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        r = MathF.Min(r, MathF.Min(hw, hh));
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Signed distance to a simple polygon (even-odd inside test).</summary>
    public static float PolygonSdf(float x, float y, ReadOnlySpan<Vector2> p)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(x, y, p[j].X, p[j].Y, p[i].X, p[i].Y));
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }

    // ----- shapes -----

    public static void Circle(Texture t, float cx, float cy, float r, Color c, bool erase = false) =>
        Shape(t, cx - r, cy - r, cx + r, cy + r, (x, y) => CircleSdf(x, y, cx, cy, r), c, erase);

    /// <summary>Circle outline of line width <paramref name="width"/> centred on radius <paramref name="r"/>.</summary>
    public static void CircleOutline(Texture t, float cx, float cy, float r, float width, Color c, bool erase = false)
    {
        float e = r + width;
        Shape(t, cx - e, cy - e, cx + e, cy + e, (x, y) => MathF.Abs(CircleSdf(x, y, cx, cy, r)) - width * 0.5f, c, erase);
    }

    /// <summary>Ellipse with half-axes (rx, ry); the distance is approximate but fine for one-pixel edges.</summary>
    public static void Ellipse(Texture t, float cx, float cy, float rx, float ry, Color c, bool erase = false)
    {
        float m = MathF.Min(rx, ry);
        Shape(t, cx - rx, cy - ry, cx + rx, cy + ry, (x, y) =>
        {
            float u = (x - cx) / rx, v = (y - cy) / ry;
            return (MathF.Sqrt(u * u + v * v) - 1f) * m;
        }, c, erase);
    }

    /// <summary>A straight stroke with round caps.</summary>
    public static void Line(Texture t, float ax, float ay, float bx, float by, float width, Color c, bool erase = false)
    {
        float e = width;
        Shape(t, MathF.Min(ax, bx) - e, MathF.Min(ay, by) - e, MathF.Max(ax, bx) + e, MathF.Max(ay, by) + e,
              (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - width * 0.5f, c, erase);
    }

    /// <summary>A joined stroke through the points, round joins and caps.</summary>
    public static void Polyline(Texture t, ReadOnlySpan<Vector2> pts, float width, Color c, bool erase = false)
    {
        var p = pts.ToArray();
        var mn = new Vector2(float.MaxValue);
        var mx = new Vector2(float.MinValue);
        foreach (var v in p) { mn = Vector2.Min(mn, v); mx = Vector2.Max(mx, v); }
        Shape(t, mn.X - width, mn.Y - width, mx.X + width, mx.Y + width, (x, y) =>
        {
            float d = float.MaxValue;
            for (int i = 0; i + 1 < p.Length; i++) d = MathF.Min(d, SegmentDistance(x, y, p[i].X, p[i].Y, p[i + 1].X, p[i + 1].Y));
            return d - width * 0.5f;
        }, c, erase);
    }

    public static void RoundRect(Texture t, float x, float y, float w, float h, float r, Color c, bool erase = false)
    {
        float cx = x + w * 0.5f, cy = y + h * 0.5f;
        Shape(t, x, y, x + w, y + h, (px, py) => RoundRectSdf(px, py, cx, cy, w * 0.5f, h * 0.5f, r), c, erase);
    }

    public static void RoundRectOutline(Texture t, float x, float y, float w, float h, float r, float width, Color c)
    {
        float cx = x + w * 0.5f, cy = y + h * 0.5f;
        Shape(t, x - width, y - width, x + w + width, y + h + width,
              (px, py) => MathF.Abs(RoundRectSdf(px, py, cx, cy, w * 0.5f, h * 0.5f, r)) - width * 0.5f, c);
    }

    public static void Polygon(Texture t, ReadOnlySpan<Vector2> pts, Color c, bool erase = false)
    {
        var p = pts.ToArray();
        var mn = new Vector2(float.MaxValue);
        var mx = new Vector2(float.MinValue);
        foreach (var v in p) { mn = Vector2.Min(mn, v); mx = Vector2.Max(mx, v); }
        Shape(t, mn.X, mn.Y, mx.X, mx.Y, (x, y) => PolygonSdf(x, y, p), c, erase);
    }

    /// <summary>An arc stroke of radius <paramref name="r"/> from <paramref name="fromDeg"/> to
    /// <paramref name="toDeg"/> (0° = right, counting clockwise on screen), with round caps.</summary>
    public static void Arc(Texture t, float cx, float cy, float r, float fromDeg, float toDeg, float width, Color c, bool erase = false)
    {
        float a0 = fromDeg * MathF.PI / 180f, a1 = toDeg * MathF.PI / 180f;
        float span = a1 - a0;
        float ex0 = cx + MathF.Cos(a0) * r, ey0 = cy + MathF.Sin(a0) * r;
        float ex1 = cx + MathF.Cos(a1) * r, ey1 = cy + MathF.Sin(a1) * r;
        float e = r + width;
        Shape(t, cx - e, cy - e, cx + e, cy + e, (x, y) =>
        {
            float a = MathF.Atan2(y - cy, x - cx) - a0;
            a -= MathF.Tau * MathF.Floor(a / MathF.Tau);
            if (a <= span) return MathF.Abs(CircleSdf(x, y, cx, cy, r)) - width * 0.5f;
            float d0 = MathF.Sqrt((x - ex0) * (x - ex0) + (y - ey0) * (y - ey0));
            float d1 = MathF.Sqrt((x - ex1) * (x - ex1) + (y - ey1) * (y - ey1));
            return MathF.Min(d0, d1) - width * 0.5f;
        }, c, erase);
    }

    /// <summary>Regular star or polygon points around (cx, cy), first point straight up.</summary>
    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points, float rotationDeg = 0)
    {
        var p = new Vector2[points * 2];
        for (int i = 0; i < p.Length; i++)
        {
            float a = (rotationDeg - 90f) * MathF.PI / 180f + MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            p[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return p;
    }

    // ----- gradients and noise -----

    /// <summary>Vertical gradient over a rectangle, <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static void VerticalGradient(Texture t, int x, int y, int w, int h, Color top, Color bottom)
    {
        for (int yy = 0; yy < h; yy++)
        {
            var c = Color.Lerp(top, bottom, h <= 1 ? 0 : yy / (float)(h - 1));
            FillRect(t, x, y + yy, w, 1, c);
        }
    }

    /// <summary>Radial gradient from <paramref name="inner"/> at the centre to <paramref name="outer"/> at
    /// radius <paramref name="r"/> (blended over what is there).</summary>
    public static void RadialGradient(Texture t, float cx, float cy, float r, Color inner, Color outer)
    {
        for (int y = Math.Max(0, (int)(cy - r)); y < Math.Min(t.Height, (int)(cy + r) + 1); y++)
            for (int x = Math.Max(0, (int)(cx - r)); x < Math.Min(t.Width, (int)(cx + r) + 1); x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / r;
                if (d > 1) continue;
                Blend(t, x, y, Color.Lerp(inner, outer, d), 1f);
            }
        t.Version++;
    }

    private static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    /// <summary>Hash value 0..1 of an integer lattice point.</summary>
    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777215f;

    /// <summary>Smooth value noise 0..1, periodic with <paramref name="period"/> lattice cells.</summary>
    public static float ValueNoise(float x, float y, int period, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int W(int v) => ((v % period) + period) % period;
        float a = Hash01(W(xi), W(yi), seed), b = Hash01(W(xi + 1), W(yi), seed);
        float c = Hash01(W(xi), W(yi + 1), seed), d = Hash01(W(xi + 1), W(yi + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal noise 0..1 with <paramref name="octaves"/> layers, periodic over the base period.</summary>
    public static float Fbm(float x, float y, int period, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += ValueNoise(x, y, period, seed + o * 101) * amp;
            norm += amp;
            x *= 2; y *= 2; period *= 2; amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Scales each pixel's brightness by 1 ± <paramref name="amount"/> of tiling noise (grain, wear).</summary>
    public static void Grain(Texture t, int x, int y, int w, int h, float amount, int cells, int seed, int octaves = 3)
    {
        var px = t.Pixels;
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
            {
                if ((uint)xx >= (uint)t.Width || (uint)yy >= (uint)t.Height) continue;
                float n = Fbm((xx - x) * cells / (float)w, (yy - y) * cells / (float)h, cells, octaves, seed);
                float k = 1f + (n - 0.5f) * 2f * amount;
                int i = (yy * t.Width + xx) * 4;
                for (int ch = 0; ch < 3; ch++) px[i + ch] = (byte)Math.Clamp((int)(px[i + ch] * k), 0, 255);
            }
        t.Version++;
    }
}
