/*
 * Paints the themes' textures in code and hands them out from one cache: Ground, Wall, Facade and
 * Crate build a name, and Get runs the painter on the first request for it. A ground is painted
 * tile by tile, first a base that ignores the variant, then one feature spot placed by Features
 * and drawn with Crack, Stain, Patch, Blob or plain circles. Ground painters take the tile's
 * corner (x, y) in the atlas and work in tile coordinates from 0 to n. The random seeds are fixed
 * numbers plus the variant or theme, so repeated runs with the same theme colours draw the same
 * features.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// The themes' painted surfaces: ground atlases, walls, facades, crates, decals and the backdrop's far surfaces.
/// Each is painted on first use (a level's loading screen pays for its own theme) and kept for the run.
/// <para>A ground atlas holds <see cref="GroundVariants"/> × <see cref="GroundVariants"/> variants of one tile. They
/// share the same base pattern and differ only inside a margin (stains, cracks, patches, flowers), so any mix of
/// them side by side has no seams; the arena's ground picks a variant per cell, which breaks up the repeat.</para>
/// </summary>
public static class ThemeTextures
{
    /// <summary>Variants per side of a ground atlas.</summary>
    public const int GroundVariants = 2;
    /// <summary>Pixels of one ground variant (it covers <see cref="GroundTile"/> world units).</summary>
    public const int GroundPixels = 256;
    /// <summary>
    /// With 256 pixels over 8 units the ground has 32 pixels per world unit; changing either
    /// constant alone changes its sharpness.
    /// </summary>
    public const float GroundTile = 8f;

    /// <summary>
    /// Keyed by kind and theme ("Wall_City"), so a new kind of texture needs its own prefix.
    /// GetOrAdd may build a spare Lazy when two threads race, but just the stored one has its Value
    /// read, so a texture is painted once even then.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Texture>> Cache = new();

    /// <summary>
    /// The paint function matters only on the first call for a name; later calls get the stored
    /// texture whatever they pass. A painter that throws is not retried, because Lazy keeps the
    /// exception and throws it again.
    /// </summary>
    private static Texture Get(string name, Func<Texture> paint) => Cache.GetOrAdd(name, _ => new Lazy<Texture>(paint)).Value;

    /// <summary>UV rectangle (u, v, width, height) of ground variant <paramref name="v"/>.</summary>
    public static Vector4 GroundVariant(int v)
    {
        // The remainder keeps the sign of v in C#, so 4 is added and the remainder taken again: -1
        // gives -1, then 3, and 5 gives 1.
        v = ((v % (GroundVariants * GroundVariants)) + GroundVariants * GroundVariants) % (GroundVariants * GroundVariants);
        float s = 1f / GroundVariants;
        // The integer remainder and quotient are the column and row, scaled to UV: variant 3 is
        // column 1, row 1, so (0.5, 0.5, 0.5, 0.5). Ground places its tiles by the same formula,
        // so change both together.
        return new Vector4(v % GroundVariants * s, v / GroundVariants * s, s, s);
    }

    /// <summary>
    /// Paints the four variants into one 512 × 512 atlas, passing each painter the tile's corner
    /// and its variant number.
    /// </summary>
    public static Texture Ground(ArenaTheme theme) => Get("Ground_" + theme, () =>
    {
        var d = ThemeTable.Get(theme);
        int n = GroundPixels, size = n * GroundVariants;
        var t = new Texture("ThemeGround_" + theme, size, size);
        for (int v = 0; v < GroundVariants * GroundVariants; v++)
        {
            // Column and row in pixels: variant 2 lands at (0, 256), where GroundVariant(2)
            // points.
            int x = v % GroundVariants * n, y = v / GroundVariants * n;
            switch (theme)
            {
                case ArenaTheme.City: Asphalt(t, x, y, n, d.GroundBase, v); break;
                case ArenaTheme.Forest: Meadow(t, x, y, n, d.GroundBase, d.GroundAccent, v); break;
                case ArenaTheme.Canyon: Desert(t, x, y, n, d.GroundBase, d.GroundAccent, v); break;
                // Themes without a case of their own, such as Industrial, get slabs.
                default: Slabs(t, x, y, n, d.GroundBase, d.GroundAccent, v); break;
            }
        }
        t.Version++;
        return t;
    });

    // ----- grounds: one shared base per theme (same seed in every variant), features inside a margin -----

    private const int Margin = 24;

    /// <summary>Features stay this far inside the tile so the variants' edges stay identical.</summary>
    private static float Inside(int n, float px, float py)
    {
        // Distance to the nearest tile edge, which turns negative outside the tile and so clamps
        // to 0 below.
        float e = MathF.Min(MathF.Min(px, n - px), MathF.Min(py, n - py));
        // Weight 0 up to 12 pixels from an edge, rising to 1 at 24 pixels: 18 pixels gives (18 -
        // 12) / 12 = 0.5.
        return Math.Clamp((e - Margin * 0.5f) / (Margin * 0.5f), 0f, 1f);
    }

    /// <summary>Concrete slabs: grain, joints on all four edges, and per variant cracks, an oil stain or a patch.</summary>
    private static void Slabs(Texture t, int x, int y, int n, Color c, Color dark, int variant)
    {
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                // The coordinates run from 0 to just under 8 across the tile, the same 8 as the
                // third argument; the other Fbm calls for grounds pair their scale and third
                // argument in the same way. Nothing here may depend on the variant, or the edges
                // of neighbouring tiles would stop matching.
                float g = TexturePainter.Fbm(i * 8f / n, j * 8f / n, 8, 4, 12);
                float stain = TexturePainter.Fbm(i * 2f / n, j * 2f / n, 2, 2, 19);
                var col = c * (0.9f + 0.2f * g);
                // Subtracting the threshold makes the dirt start from nothing rather than with a
                // hard rim: 0.6 blends 0, 0.8 blends 0.24.
                if (stain > 0.6f) col = Color.Lerp(col, dark, (stain - 0.6f) * 1.2f);
                // Joints: a slab is a quarter of the tile; the joints run on every edge (a pixel on each side).
                bool joint = i == 0 || j == 0 || i == n - 1 || j == n - 1 || i == n / 2 || j == n / 2 || i == n / 2 - 1 || j == n / 2 - 1;
                // A tenth of the grained colour stays, so the joint is not a flat line.
                if (joint) col = Color.Lerp(col, c * 0.55f, 0.9f);
                t.SetPixel(x + i, y + j, col);
            }
        // The first value that differs between variants. Features and the paint callback draw from
        // this one generator in turn, so an added or removed draw changes what is drawn after it.
        var rng = SeededRandom.Create(100 + variant);
        Features(n, rng, (px, py, r) =>
        {
            switch (variant)
            {
                case 0: Crack(t, x, y, n, px, py, rng, (c * 0.45f).WithAlpha(0.85f)); break;
                case 1: Stain(t, x, y, n, px, py, r, Color.Hex("#26221E").WithAlpha(0.45f), rng); break;
                case 2: Patch(t, x, y, n, px, py, r, c.Brighten(0.12f), rng); break;
                // The patch goes down first so that the stain, shifted 20 right and 14 up in tile
                // pixels, lies on top of it.
                default: Patch(t, x, y, n, px, py, r * 0.8f, c * 0.86f, rng); Stain(t, x, y, n, px + 20, py - 14, r * 0.6f, Color.Hex("#26221E").WithAlpha(0.4f), rng); break;
            }
        });
    }

    /// <summary>Asphalt: fine aggregate and tar streaks; per variant a repaired patch, cracks, a manhole or speckle.</summary>
    private static void Asphalt(Texture t, int x, int y, int n, Color c, int variant)
    {
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float g = TexturePainter.Fbm(i * 16f / n, j * 16f / n, 16, 3, 31);
                // One hash per pixel decides the speckle: above 0.97 is a light grain, below 0.02
                // a dark one, and the rest keep the base tone.
                float sp = TexturePainter.Hash01(i, j, 32);
                var col = c * (0.92f + 0.14f * g);
                if (sp > 0.97f) col = col.Brighten(0.12f);
                else if (sp < 0.02f) col *= 0.86f;
                t.SetPixel(x + i, y + j, col);
            }
        // Each ground has its own hundred (100, 200, 300, 400), so variants of different themes
        // don't share a random sequence.
        var rng = SeededRandom.Create(200 + variant);
        Features(n, rng, (px, py, r) =>
        {
            switch (variant)
            {
                case 0: Patch(t, x, y, n, px, py, r, c * 0.8f, rng); break;
                // Features keeps px at 54 or more and py at 202 or less, so the second start, 25
                // left and 30 down, is still at least 24 pixels from the edge.
                case 1: Crack(t, x, y, n, px, py, rng, Color.Hex("#1E2024").WithAlpha(0.8f)); Crack(t, x, y, n, px - 25, py + 30, rng, Color.Hex("#1E2024").WithAlpha(0.7f)); break;
                case 2:
                    // Circles are not faded by Inside; the disc stays clear of the edges because
                    // its centre is at least 54 pixels in and its radius is 18.
                    TexturePainter.Circle(t, x + px, y + py, 18, c * 0.8f);
                    TexturePainter.CircleOutline(t, x + px, y + py, 18, 2.5f, Color.Hex("#2A2C30"));
                    // Three slots 7 pixels apart; their ends lie at most about 14 pixels from the
                    // centre, inside the 18-pixel rim.
                    for (int k = -1; k <= 1; k++) TexturePainter.Line(t, x + px - 12, y + py + k * 7, x + px + 12, y + py + k * 7, 1.5f, Color.Hex("#3A3C40").WithAlpha(0.8f));
                    break;
                default: Stain(t, x, y, n, px, py, r, Color.Hex("#141518").WithAlpha(0.4f), rng); break;
            }
        });
    }

    /// <summary>Meadow: patchy greens and blades; per variant bare earth, clover, small flowers or a darker tuft bed.</summary>
    private static void Meadow(Texture t, int x, int y, int n, Color c, Color earth, int variant)
    {
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float g = TexturePainter.Fbm(i * 8f / n, j * 8f / n, 8, 3, 41);
                t.SetPixel(x + i, y + j, Color.Lerp(c * 0.8f, c.Brighten(0.15f), g));
            }
        // Blades wrap inside the tile, from the same seed in every variant.
        var blades = SeededRandom.Create(42);
        // 65536 / 30 gives 2184 blades per tile. They belong to the base, so their count and draws
        // must be the same in all four variants.
        for (int k = 0; k < n * n / 30; k++)
        {
            float bx = (float)blades.NextDouble() * n, by = (float)blades.NextDouble() * n;
            // A length from 3 to 7, cut to 3 to 6 pixels, with a sideways drift of less than one
            // pixel over the whole blade.
            float len = 3 + (float)blades.NextDouble() * 4, lean = ((float)blades.NextDouble() - 0.5f) * 2f;
            var col = blades.NextDouble() < 0.5 ? c.Brighten(0.26f) : c * 0.68f;
            // A blade grows toward lower y and re-enters at the opposite edge, which keeps the
            // tile seamless: by = 1 at s = 3 gives -2, wrapped to 254.
            for (int s = 0; s < (int)len; s++)
                TexturePainter.Blend(t, x + (((int)(bx + lean * s / len)) % n + n) % n, y + (((int)(by - s)) % n + n) % n, col, 0.75f);
        }
        var rng = SeededRandom.Create(300 + variant);
        Features(n, rng, (px, py, r) =>
        {
            switch (variant)
            {
                case 0: Blob(t, x, y, n, px, py, r * 1.2f, earth, rng, 0.6f); break;
                case 1: Blob(t, x, y, n, px, py, r, c * 0.72f, rng, 0.6f); break;
                case 2:
                    for (int k = 0; k < 40; k++)
                    {
                        float fx = px + ((float)rng.NextDouble() - 0.5f) * r * 2, fy = py + ((float)rng.NextDouble() - 0.5f) * r * 2;
                        // Skips flowers within 12 pixels of an edge, as circles don't fade there.
                        // Both position draws come first, so a skipped flower doesn't move the
                        // later ones.
                        if (Inside(n, fx, fy) <= 0) continue;
                        // The index, not the generator, picks the petal, so white, yellow and
                        // violet take turns.
                        var petal = k % 3 == 0 ? Color.Hex("#F4F1EA") : k % 3 == 1 ? Color.Hex("#F2D04A") : Color.Hex("#C98BD6");
                        TexturePainter.Circle(t, x + fx, y + fy, 1.6f, petal);
                    }
                    break;
                default: Blob(t, x, y, n, px, py, r * 0.8f, Color.Lerp(earth, c, 0.4f), rng, 0.55f); break;
            }
        });
    }

    /// <summary>Desert: wind ripples and speckle; per variant cracked earth, pebbles, a dark streak or a dune shadow.</summary>
    private static void Desert(Texture t, int x, int y, int n, Color c, Color red, int variant)
    {
        // Both tones come from the base colour, so a change to the theme's ground colour carries
        // the ripples along.
        var dark = c * 0.86f;
        var light = c.Brighten(0.16f);
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float u = i / (float)n, v = j / (float)n;
                float bend = TexturePainter.Fbm(u * 4, v * 4, 4, 2, 51) - 0.5f;
                // Eight whole waves fit the tile, 32 pixels each, so the bottom row runs on into
                // the top row of the next tile; a fractional count would leave a seam. The noise
                // bends the lines, and the result is moved from -1..1 to 0..1.
                float r = MathF.Sin((v * 8 + bend * 1.5f) * MathF.Tau) * 0.5f + 0.5f;
                float tone = TexturePainter.Fbm(u * 2, v * 2, 2, 2, 52);
                // Uses just the middle half of the range, 0.25 to 0.75, so crests and troughs stay
                // soft.
                var col = Color.Lerp(dark, light, r * 0.5f + 0.25f);
                col = Color.Lerp(col, red, tone * 0.2f);
                float sp = TexturePainter.Hash01(i, j, 53);
                if (sp > 0.965f) col *= 0.85f;
                t.SetPixel(x + i, y + j, col);
            }
        var rng = SeededRandom.Create(400 + variant);
        Features(n, rng, (px, py, r) =>
        {
            switch (variant)
            {
                case 0:
                    Blob(t, x, y, n, px, py, r * 1.2f, red * 0.9f, rng, 0.7f);
                    // Seven short cracks start within half a radius of the centre, over the blob
                    // painted before them. Four steps at most keep each one near it.
                    for (int k = 0; k < 7; k++) Crack(t, x, y, n, px + ((float)rng.NextDouble() - 0.5f) * r, py + ((float)rng.NextDouble() - 0.5f) * r, rng, (red * 0.5f).WithAlpha(0.7f), 4);
                    break;
                case 1:
                    for (int k = 0; k < 26; k++)
                    {
                        float fx = px + ((float)rng.NextDouble() - 0.5f) * r * 2.4f, fy = py + ((float)rng.NextDouble() - 0.5f) * r * 2.4f;
                        // Pebbles may scatter 1.2 radii from the centre, past the margin, so those
                        // within 12 pixels of an edge are dropped. With a radius under 4 and a
                        // shadow offset of 1, the rest stay inside the tile.
                        if (Inside(n, fx, fy) <= 0) continue;
                        float pr = 1.5f + (float)rng.NextDouble() * 2.5f;
                        // The shadow is drawn first, one pixel off, so that the pebble covers all
                        // but a thin crescent of it.
                        TexturePainter.Circle(t, x + fx + 1, y + fy + 1, pr, Color.Black.WithAlpha(0.25f));
                        TexturePainter.Circle(t, x + fx, y + fy, pr, Color.Lerp(red, Color.Hex("#8A7A6A"), (float)rng.NextDouble()));
                    }
                    break;
                case 2: Blob(t, x, y, n, px, py, r, dark * 0.9f, rng, 0.5f); break;
                default: Blob(t, x, y, n, px, py, r * 0.9f, light, rng, 0.5f); break;
            }
        });
    }

    /// <summary>
    /// Picks one spot and size and calls paint once. For n = 256 the centre lies between 54 and 202
    /// on both axes and the radius between 34 and 52. The painters' offsets rely on these ranges,
    /// and the three draws come before any the callback makes.
    /// </summary>
    private static void Features(int n, Random rng, Action<float, float, float> paint)
    {
        float px = Margin + 30 + (float)rng.NextDouble() * (n - 2 * Margin - 60);
        float py = Margin + 30 + (float)rng.NextDouble() * (n - 2 * Margin - 60);
        paint(px, py, 34 + (float)rng.NextDouble() * 18);
    }

    /// <summary>A soft-edged irregular blob (earth, shadow, stain), faded out toward the tile's margin.</summary>
    private static void Blob(Texture t, int x, int y, int n, float cx, float cy, float r, Color c, Random rng, float strength)
    {
        // Takes one draw whatever the blob's size, so resizing a blob leaves later random features
        // in place.
        int seed = rng.Next(1000);
        for (int j = (int)(cy - r * 1.6f); j < cy + r * 1.6f; j++)
            for (int i = (int)(cx - r * 1.6f); i < cx + r * 1.6f; i++)
            {
                // A blob may reach past its tile; without this test it would paint into the
                // neighbouring variant or off the atlas.
                if (i < 0 || j < 0 || i >= n || j >= n) continue;
                // Distance in radii, so 1 is the nominal rim.
                float d = MathF.Sqrt((i - cx) * (i - cx) + (j - cy) * (j - cy)) / r;
                float wobble = TexturePainter.ValueNoise(i / 9f, j / 9f, 64, seed) * 0.7f;
                // Without wobble the blob is solid to about 0.7 radii and gone at 1.15; noise
                // pushes that rim outward unevenly. Inside then fades it to nothing before the
                // tile's edge, which is why callers need not clip.
                float k = Math.Clamp((1.15f + wobble - d) * 2.2f, 0, 1) * Inside(n, i, j) * strength;
                if (k > 0) TexturePainter.Blend(t, x + i, y + j, c, k);
            }
    }

    /// <summary>
    /// Two overlapping blobs give an uneven outline: r = 40 makes one of 28 pixels and one of 14,
    /// shifted by (20, 12). Each takes its own noise seed from rng.
    /// </summary>
    private static void Stain(Texture t, int x, int y, int n, float cx, float cy, float r, Color c, Random rng)
    {
        Blob(t, x, y, n, cx, cy, r * 0.7f, c, rng, 1f);
        Blob(t, x, y, n, cx + r * 0.5f, cy + r * 0.3f, r * 0.35f, c, rng, 1f);
    }

    private static void Patch(Texture t, int x, int y, int n, float cx, float cy, float r, Color c, Random rng)
    {
        // Width is 1.2 to 2.2 radii and height 0.8 to 1.4, so r = 40 gives 48 to 88 by 32 to 56
        // pixels.
        float w = r * (1.2f + (float)rng.NextDouble()), h = r * (0.8f + (float)rng.NextDouble() * 0.6f);
        // A patch has hard edges and no fade, so it is cut to the 24-pixel margin here; with n =
        // 256 it stays between 24 and 232.
        float x0 = Math.Max(Margin, cx - w / 2), y0 = Math.Max(Margin, cy - h / 2);
        float x1 = Math.Min(n - Margin, cx + w / 2), y1 = Math.Min(n - Margin, cy + h / 2);
        TexturePainter.FillRectBlend(t, x + (int)x0, y + (int)y0, (int)(x1 - x0), (int)(y1 - y0), c.WithAlpha(0.8f));
        TexturePainter.RoundRectOutline(t, x + x0, y + y0, x1 - x0, y1 - y0, 2, 1.5f, (c * 0.6f).WithAlpha(0.8f));
    }

    /// <summary>
    /// Walks from (cx, cy) in short segments, turning up to 0.7 radians either way before each, for
    /// at most the given number of steps.
    /// </summary>
    private static void Crack(Texture t, int x, int y, int n, float cx, float cy, Random rng, Color c, int steps = 9)
    {
        float a = (float)rng.NextDouble() * MathF.Tau;
        float px = cx, py = cy;
        for (int s = 0; s < steps; s++)
        {
            a += ((float)rng.NextDouble() - 0.5f) * 1.4f;
            float len = 6 + (float)rng.NextDouble() * 8;
            float nx = px + MathF.Cos(a) * len, ny = py + MathF.Sin(a) * len;
            // Stops before drawing once the next point is 14.4 pixels or less from an edge. The
            // 7-pixel side branch below starts from a point that passed this test, so it can't
            // reach the edge either.
            if (Inside(n, nx, ny) <= 0.2f) break;
            // The line thins from 1.6 by 0.1 per step, to 0.8 at the ninth; more than 16 steps
            // would bring the width to zero.
            TexturePainter.Line(t, x + px, y + py, x + nx, y + ny, 1.6f - s * 0.1f, c);
            if (rng.Next(4) == 0)
            {
                // About one joint in four sprouts a fainter twig, 0.9 radians (some 52 degrees) to
                // either side of the heading.
                float ba = a + (rng.Next(2) == 0 ? 1 : -1) * 0.9f;
                TexturePainter.Line(t, x + nx, y + ny, x + nx + MathF.Cos(ba) * 7, y + ny + MathF.Sin(ba) * 7, 1f, c.WithAlpha(c.A * 0.7f));
            }
            px = nx; py = ny;
        }
    }

    // ----- walls, facades, crates -----

    /// <summary>The perimeter wall: concrete panels with a hazard foot (yard), brick (city), planks (forest),
    /// sandstone blocks (canyon).</summary>
    public static Texture Wall(ArenaTheme theme) => Get("Wall_" + theme, () =>
    {
        var d = ThemeTable.Get(theme);
        var t = new Texture("ThemeWall_" + theme, 128, 128);
        var c = d.WallColor;
        switch (theme)
        {
            case ArenaTheme.City:
                // This fill stays visible between the bricks as mortar.
                TexturePainter.Fill(t, Color.Hex("#C9C1B2"));
                for (int row = 0; row < 16; row++)
                    for (int col = 0; col < 5; col++)
                    {
                        // Five bricks of 25.6 pixels span 128, and odd rows shift by half a brick.
                        float off = row % 2 == 0 ? 0 : 12.8f;
                        var brick = c * (0.86f + 0.26f * TexturePainter.Hash01(col, row, 61));
                        TexturePainter.FillRect(t, (int)(col * 25.6f + off) % 128, row * 8 + 1, 24, 6, brick);
                        // A 24-pixel brick starting past 104 crosses the right edge, so its rest
                        // is painted at the left to let the wall repeat. On odd rows the last
                        // brick starts at 115 and leaves 11 pixels for the left side.
                        if ((int)(col * 25.6f + off) % 128 > 104) TexturePainter.FillRect(t, 0, row * 8 + 1, (int)((col * 25.6f + off) % 128 + 24 - 128), 6, brick);
                    }
                TexturePainter.Grain(t, 0, 0, 128, 128, 0.06f, 8, 62);
                break;
            case ArenaTheme.Forest:
                TexturePainter.Fill(t, c);
                for (int k = 0; k < 8; k++)
                {
                    var plank = c * (0.85f + 0.3f * TexturePainter.Hash01(k, 0, 63));
                    // Fifteen pixels of plank and one of dark gap make 16, and eight of them fill
                    // 128 exactly, so the texture repeats sideways.
                    TexturePainter.FillRect(t, k * 16, 0, 15, 128, plank);
                    TexturePainter.FillRect(t, k * 16 + 15, 0, 1, 128, c * 0.45f);
                    TexturePainter.Circle(t, k * 16 + 7.5f, 20, 1.4f, c * 0.4f);
                    TexturePainter.Circle(t, k * 16 + 7.5f, 100, 1.4f, c * 0.4f);
                }
                TexturePainter.FillRect(t, 0, 14, 128, 12, c * 0.72f);
                TexturePainter.FillRect(t, 0, 94, 128, 12, c * 0.72f);
                // Grain comes last so that it runs over planks and crossbars alike.
                TexturePainter.Grain(t, 0, 0, 128, 128, 0.1f, 16, 64);
                break;
            case ArenaTheme.Canyon:
                TexturePainter.Fill(t, c * 0.7f);
                for (int row = 0; row < 4; row++)
                    for (int col = 0; col < 3; col++)
                    {
                        float off = row % 2 == 0 ? 0 : 21;
                        var block = c * (0.88f + 0.22f * TexturePainter.Hash01(col, row, 65));
                        int bx = (int)(col * 42.7f + off) % 128;
                        TexturePainter.RoundRect(t, bx + 1, row * 32 + 1, 40, 30, 3, block);
                        // Repeats a block that crosses the right edge, moved left by 128: bx = 106
                        // is drawn from 107 and again from -21, which shows its last 19 pixels at
                        // the left.
                        if (bx + 42 > 128) TexturePainter.RoundRect(t, bx - 127, row * 32 + 1, 40, 30, 3, block);
                    }
                TexturePainter.Grain(t, 0, 0, 128, 128, 0.1f, 8, 66);
                break;
            default:
                // Themes without a case get concrete under a 2 × 2 panel grid.
                TexturePainter.Concrete(t, 0, 0, 128, 128, c, 21);
                TexturePainter.Panels(t, 0, 0, 128, 128, 2, 2, Color.Black.WithAlpha(0.25f), rivets: false);
                break;
        }
        return t;
    });

    /// <summary>A building's facade in the theme's colours (four variants, any index wraps onto them): windows (city), corrugated sheds with high windows
    /// (yard), planked cabins (forest), plastered adobe with small deep windows (canyon).</summary>
    public static Texture Facade(ArenaTheme theme, int variant)
    {
        // Wrapped before the cache name is built, so 6 and 2 share one texture and a theme has at
        // most four facades.
        variant = ((variant % 4) + 4) % 4;
        return PaintFacade(theme, variant);
    }

    private static Texture PaintFacade(ArenaTheme theme, int variant) => Get($"Facade_{theme}_{variant}", () =>
    {
        var d = ThemeTable.Get(theme);
        // The colour list may be shorter than four: with three colours, variant 3 reuses the
        // first. It must not be empty, or the remainder divides by zero.
        var wall = d.Facades[((variant % d.Facades.Length) + d.Facades.Length) % d.Facades.Length];
        var t = new Texture($"ThemeFacade_{theme}_{variant}", 128, 128);
        switch (theme)
        {
            case ArenaTheme.Industrial:
                TexturePainter.Fill(t, wall);
                for (int k = 0; k < 16; k++)
                {
                    // Each 8-pixel rib has a light strip at 0 to 2 and a dark one at 5 to 7, with
                    // the plain wall between.
                    TexturePainter.FillRectBlend(t, k * 8, 0, 3, 128, Color.White.WithAlpha(0.12f));
                    TexturePainter.FillRectBlend(t, k * 8 + 5, 0, 3, 128, Color.Black.WithAlpha(0.14f));
                }
                // Grain goes on before the window band, which keeps the glass smooth; the forest
                // and canyon facades follow the same order.
                TexturePainter.Grain(t, 0, 0, 128, 128, 0.06f, 4, 71 + variant, 2);
                TexturePainter.VerticalGradientBlend(t, 8, 12, 112, 22, Color.Hex("#9FC2DA"), Color.Hex("#4E6E86"));
                // Bars every 19 pixels split the 112-pixel band into six panes.
                for (int k = 1; k < 6; k++) TexturePainter.FillRect(t, 8 + k * 19, 12, 2, 22, wall * 0.6f);
                TexturePainter.VerticalGradientBlend(t, 0, 100, 128, 28, Color.Black.WithAlpha(0f), Color.Black.WithAlpha(0.25f));
                break;
            case ArenaTheme.Forest:
                TexturePainter.Fill(t, wall);
                for (int k = 0; k < 10; k++)
                {
                    int yy = k * 13;
                    TexturePainter.FillRect(t, 0, yy, 128, 12, wall * (0.85f + 0.25f * TexturePainter.Hash01(k, variant, 72)));
                    // Covers the board's last row and the gap below it; the next board starts
                    // right after, so it doesn't paint over the shadow.
                    TexturePainter.FillRectBlend(t, 0, yy + 11, 128, 2, Color.Black.WithAlpha(0.3f));
                }
                TexturePainter.Grain(t, 0, 0, 128, 128, 0.1f, 16, 73 + variant, 2);
                TexturePainter.RoundRect(t, 40, 36, 48, 40, 3, Color.Hex("#5A4028"));
                // The glass is inset 5 pixels into the frame, and the two bars below cross at its
                // middle, so move all four shapes together.
                TexturePainter.VerticalGradientBlend(t, 45, 41, 38, 30, Color.Hex("#B9D3DC"), Color.Hex("#4A6470"));
                TexturePainter.FillRect(t, 63, 41, 2, 30, Color.Hex("#5A4028"));
                TexturePainter.FillRect(t, 45, 55, 38, 2, Color.Hex("#5A4028"));
                break;
            case ArenaTheme.Canyon:
                TexturePainter.Fill(t, wall);
                TexturePainter.Grain(t, 0, 0, 128, 128, 0.08f, 6, 74 + variant, 3);
                foreach (var (wx, wy) in new[] { (24, 40), (80, 40) })
                {
                    TexturePainter.RoundRect(t, wx - 2, wy - 2, 28, 34, 4, wall * 0.7f);
                    TexturePainter.VerticalGradientBlend(t, wx, wy, 24, 30, Color.Hex("#3A2A22"), Color.Hex("#1E1612"));
                    // The sill is drawn last, over the recess's lower edge, and sticks out 4
                    // pixels beyond the opening on both sides.
                    TexturePainter.FillRectBlend(t, wx - 4, wy + 30, 32, 4, wall.Brighten(0.2f));
                }
                TexturePainter.VerticalGradientBlend(t, 0, 104, 128, 24, Color.Black.WithAlpha(0f), (wall * 0.6f).WithAlpha(0.4f));
                break;
            default:
                TexturePainter.Windows(t, 0, 0, 128, 128, wall, Color.Hex("#3D5A73"), 2, 2, 30 + variant);
                break;
        }
        t.Version++;
        return t;
    });

    public static Texture Crate(ArenaTheme theme) => Get("Crate_" + theme, () =>
    {
        var d = ThemeTable.Get(theme);
        var t = new Texture("ThemeCrate_" + theme, 128, 128);
        // The last argument takes the enum's number, so reordering ArenaTheme changes the value
        // each theme's crate is painted with.
        TexturePainter.CrateFace(t, 0, 0, 128, 128, d.CrateWood, d.CrateFrame, 41 + (int)theme);
        return t;
    });
}
