namespace Mechshift.Engine;

/// <summary>Surface patterns: each paints into a rectangle and repeats seamlessly over it.</summary>
public static partial class TexturePainter
{
    private static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>Distance in pixels from a periodic coordinate to a band [0, share) of each period.</summary>
    private static float BandCoverage(float s, float share, float pixelsPerUnit)
    {
        float f = Frac(s);
        // Distance outside the band, in pattern units, measured to the nearer band edge.
        float inside = MathF.Min(f, share - f);
        float d = f < share ? -inside : MathF.Min(f - share, 1 - f);
        return Math.Clamp(0.5f - d * pixelsPerUnit, 0f, 1f);
    }

    /// <summary><paramref name="count"/> stripes across the rectangle; each covers <paramref name="share"/> of its
    /// period. Diagonal stripes lean 45° in pixel space (the rectangle should be square to tile).</summary>
    public static void Stripes(Texture t, int x, int y, int w, int h, Color c, int count, float share = 0.35f, bool diagonal = false)
    {
        float ppu = w / (float)count;
        if (diagonal) ppu *= 0.7071f;
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
            {
                float s = (xx + 0.5f - x) / w * count + (diagonal ? (yy + 0.5f - y) / h * count : 0);
                float cov = BandCoverage(s, share, ppu);
                if (cov > 0) Blend(t, xx, yy, c, cov);
            }
        t.Version++;
    }

    /// <summary>Hazard chevrons: V-shaped bands pointing along +x, <paramref name="count"/> per width.</summary>
    public static void Chevrons(Texture t, int x, int y, int w, int h, Color c, int count, float share = 0.5f)
    {
        float ppu = w / (float)count * 0.7071f;
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
            {
                float u = (xx + 0.5f - x) / w, v = (yy + 0.5f - y) / h;
                float s = u * count + MathF.Abs(v - 0.5f) * count;
                float cov = BandCoverage(s, share, ppu);
                if (cov > 0) Blend(t, xx, yy, c, cov);
            }
        t.Version++;
    }

    /// <summary>Camouflage blobs over what is there: two layers of tiling noise, hard-edged like paint.</summary>
    public static void Camouflage(Texture t, int x, int y, int w, int h, Color c1, Color c2, int cells, int seed)
    {
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
            {
                float u = (xx - x) * cells / (float)w, v = (yy - y) * cells / (float)h;
                float n1 = Fbm(u, v, cells, 3, seed);
                float n2 = Fbm(u + 3.7f, v + 1.3f, cells, 3, seed + 77);
                if (n1 > 0.56f) Blend(t, xx, yy, c1, Math.Clamp((n1 - 0.56f) * 60f, 0, 1));
                if (n2 > 0.6f) Blend(t, xx, yy, c2, Math.Clamp((n2 - 0.6f) * 60f, 0, 1));
            }
        t.Version++;
    }

    /// <summary>Carbon-fibre twill: cells alternate horizontal and vertical fibres, each shaded across.</summary>
    public static void CarbonWeave(Texture t, int x, int y, int w, int h, Color dark, Color light, int cell)
    {
        cell = Math.Max(2, cell);
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
            {
                int lx = xx - x, ly = yy - y;
                int cx = lx / cell, cy = ly / cell;
                bool horizontal = ((cx + cy) & 1) == 0;
                float f = horizontal ? (ly % cell + 0.5f) / cell : (lx % cell + 0.5f) / cell;
                float shade = MathF.Sin(f * MathF.PI); // brighter down the middle of a tow
                var c = Color.Lerp(dark, light, shade * 0.85f);
                t.SetPixel(xx, yy, c);
            }
        t.Version++;
    }

    /// <summary>Gold trim: a bevelled band along the rectangle's border with a thin inner line.</summary>
    public static void Trim(Texture t, int x, int y, int w, int h, Color gold, int width)
    {
        var hi = gold.Brighten(0.45f);
        var lo = gold * 0.62f;
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
            {
                int d = Math.Min(Math.Min(xx - x, x + w - 1 - xx), Math.Min(yy - y, y + h - 1 - yy));
                if (d < width)
                {
                    float k = d / (float)Math.Max(1, width - 1);
                    t.SetPixel(xx, yy, k < 0.5f ? Color.Lerp(hi, gold, k * 2) : Color.Lerp(gold, lo, (k - 0.5f) * 2));
                }
                else if (d == width + 3 || d == width + 4)
                    t.SetPixel(xx, yy, gold);
            }
        t.Version++;
    }

    /// <summary>Panel seams: a dark groove with a light lip on a grid of panels, and rivets near the corners.</summary>
    public static void Panels(Texture t, int x, int y, int w, int h, int across, int down, Color groove, bool rivets)
    {
        var lip = Color.White.WithAlpha(groove.A * 0.35f);
        float pw = w / (float)across, ph = h / (float)down;
        for (int i = 0; i < across; i++)
        {
            int gx = x + (int)MathF.Round(i * pw);
            FillRectBlend(t, gx, y, 2, h, groove);
            FillRectBlend(t, gx + 2, y, 1, h, lip);
        }
        for (int j = 0; j < down; j++)
        {
            int gy = y + (int)MathF.Round(j * ph);
            FillRectBlend(t, x, gy, w, 2, groove);
            FillRectBlend(t, x, gy + 2, w, 1, lip);
        }
        if (!rivets) return;
        float rr = MathF.Max(1.2f, MathF.Min(pw, ph) * 0.045f);
        for (int i = 0; i < across; i++)
            for (int j = 0; j < down; j++)
            {
                float px0 = x + i * pw, py0 = y + j * ph;
                float m = rr * 3.2f;
                foreach (var (ox, oy) in new[] { (m, m), (pw - m, m), (m, ph - m), (pw - m, ph - m) })
                {
                    Circle(t, px0 + ox, py0 + oy, rr, groove);
                    Circle(t, px0 + ox - rr * 0.3f, py0 + oy - rr * 0.3f, rr * 0.5f, lip);
                }
            }
    }

    public static void FillRectBlend(Texture t, int x, int y, int w, int h, Color c)
    {
        for (int yy = Math.Max(0, y); yy < Math.Min(t.Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(t.Width, x + w); xx++)
                Blend(t, xx, yy, c, 1f);
        t.Version++;
    }

    /// <summary>Track treads: raised cross bars repeating <paramref name="count"/> times down the rectangle
    /// (the track's length runs along v, so scrolling the texture offset's v moves them).</summary>
    public static void TrackTreads(Texture t, int x, int y, int w, int h, Color baseColor, Color bar, int count)
    {
        FillRect(t, x, y, w, h, baseColor);
        float period = h / (float)count;
        var hi = bar.Brighten(0.25f);
        var lo = bar * 0.6f;
        for (int k = 0; k < count; k++)
        {
            float y0 = y + k * period + period * 0.15f;
            float bh = period * 0.55f;
            RoundRect(t, x + w * 0.06f, y0, w * 0.88f, bh, 2f, bar);
            FillRectBlend(t, (int)(x + w * 0.08f), (int)y0, (int)(w * 0.84f), 1, hi);
            FillRectBlend(t, (int)(x + w * 0.08f), (int)(y0 + bh - 1), (int)(w * 0.84f), 1, lo);
        }
        // Guide lugs down the middle.
        FillRectBlend(t, x + w / 2 - 2, y, 4, h, baseColor * 0.7f);
    }

    // ----- ground and building surfaces -----

    /// <summary>Concrete slab: grain, a seam around the tile's edge and faint stains.</summary>
    public static void Concrete(Texture t, int x, int y, int w, int h, Color c, int seed)
    {
        FillRect(t, x, y, w, h, c);
        Grain(t, x, y, w, h, 0.09f, 8, seed, 4);
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
            {
                float n = Fbm((xx - x) * 3f / w, (yy - y) * 3f / h, 3, 2, seed + 9);
                if (n > 0.62f) Blend(t, xx, yy, Color.Black.WithAlpha(0.12f), Math.Clamp((n - 0.62f) * 8, 0, 1));
            }
        var seam = (c * 0.7f).WithAlpha(0.9f);
        FillRectBlend(t, x, y, w, 1, seam);
        FillRectBlend(t, x, y, 1, h, seam);
        FillRectBlend(t, x, y + h / 2, w, 1, seam.WithAlpha(0.35f));
        FillRectBlend(t, x + w / 2, y, 1, h, seam.WithAlpha(0.35f));
    }

    /// <summary>Sand: wind ripples bent by noise, fine speckle.</summary>
    public static void Sand(Texture t, int x, int y, int w, int h, Color c, int seed)
    {
        var dark = c * 0.86f;
        var light = c.Brighten(0.18f);
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
            {
                float u = (xx - x) / (float)w, v = (yy - y) / (float)h;
                float bend = Fbm(u * 4, v * 4, 4, 2, seed) - 0.5f;
                float r = MathF.Sin((v * 6 + bend * 1.5f) * MathF.Tau) * 0.5f + 0.5f;
                var col = Color.Lerp(dark, light, r * 0.6f + 0.2f);
                float sp = Hash01(xx, yy, seed + 5);
                if (sp > 0.96f) col = col * 0.85f;
                else if (sp < 0.03f) col = col.Brighten(0.2f);
                t.SetPixel(xx, yy, col);
            }
        t.Version++;
    }

    /// <summary>Grass: patchy tones and short blades in lighter and darker greens.</summary>
    public static void Grass(Texture t, int x, int y, int w, int h, Color c, int seed)
    {
        FillRect(t, x, y, w, h, c);
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
            {
                float n = Fbm((xx - x) * 4f / w, (yy - y) * 4f / h, 4, 3, seed);
                var col = Color.Lerp(c * 0.82f, c.Brighten(0.16f), n);
                t.SetPixel(xx, yy, col);
            }
        var rng = SeededRandom.Create(seed);
        int blades = w * h / 40;
        for (int i = 0; i < blades; i++)
        {
            float bx = x + (float)rng.NextDouble() * w, by = y + (float)rng.NextDouble() * h;
            float len = 2 + (float)rng.NextDouble() * 3;
            float lean = ((float)rng.NextDouble() - 0.5f) * 2f;
            var col = rng.NextDouble() < 0.5 ? c.Brighten(0.28f) : c * 0.7f;
            // Wrap the blade inside the tile so the texture repeats without seams.
            for (int s = 0; s < (int)len; s++)
            {
                int px = x + ((int)(bx + lean * s / len) - x + w) % w;
                int py = y + ((int)(by - s) - y + h) % h;
                Blend(t, px, py, col, 0.8f);
            }
        }
        t.Version++;
    }

    /// <summary>Facade: wall colour with a grid of windows (glass with a sky reflection) and sills.</summary>
    public static void Windows(Texture t, int x, int y, int w, int h, Color wall, Color glass, int across, int down, int seed)
    {
        FillRect(t, x, y, w, h, wall);
        Grain(t, x, y, w, h, 0.05f, 4, seed, 2);
        float cw = w / (float)across, ch = h / (float)down;
        for (int i = 0; i < across; i++)
            for (int j = 0; j < down; j++)
            {
                float wx = x + i * cw + cw * 0.2f, wy = y + j * ch + ch * 0.22f;
                float ww = cw * 0.6f, wh = ch * 0.52f;
                RoundRect(t, wx - 2, wy - 2, ww + 4, wh + 4, 2, wall * 0.75f);
                bool lit = Hash01(i, j, seed) > 0.8f;
                var g = lit ? Color.Hex("#F6D98A") : glass;
                VerticalGradientBlend(t, (int)wx, (int)wy, (int)ww, (int)wh, g.Brighten(0.25f), g * 0.8f);
                Line(t, wx + ww * 0.15f, wy + wh * 0.85f, wx + ww * 0.55f, wy + wh * 0.15f, 2f, Color.White.WithAlpha(0.25f));
                FillRectBlend(t, (int)(wx - 3), (int)(wy + wh + 2), (int)(ww + 6), 3, wall.Brighten(0.25f));
            }
    }

    public static void VerticalGradientBlend(Texture t, int x, int y, int w, int h, Color top, Color bottom)
    {
        for (int yy = 0; yy < h; yy++)
        {
            var c = Color.Lerp(top, bottom, h <= 1 ? 0 : yy / (float)(h - 1));
            FillRectBlend(t, x, y + yy, w, 1, c);
        }
    }

    /// <summary>Supply crate face: a frame, a diagonal brace and stencil-like corner marks.</summary>
    public static void CrateFace(Texture t, int x, int y, int w, int h, Color wood, Color frame, int seed)
    {
        FillRect(t, x, y, w, h, wood);
        // Planks.
        int planks = 4;
        for (int i = 1; i < planks; i++) FillRectBlend(t, x, y + i * h / planks, w, 2, (wood * 0.7f).WithAlpha(0.8f));
        Grain(t, x, y, w, h, 0.12f, 6, seed, 3);
        int b = Math.Max(4, w / 9);
        FillRect(t, x, y, w, b, frame);
        FillRect(t, x, y + h - b, w, b, frame);
        FillRect(t, x, y, b, h, frame);
        FillRect(t, x + w - b, y, b, h, frame);
        Line(t, x + b, y + h - b, x + w - b, y + b, b * 0.9f, frame);
        foreach (var (cx, cy) in new[] { (x + b / 2f, y + b / 2f), (x + w - b / 2f, y + b / 2f), (x + b / 2f, y + h - b / 2f), (x + w - b / 2f, y + h - b / 2f) })
            Circle(t, cx, cy, b * 0.22f, frame.Brighten(0.35f));
    }
}
