using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>Particle sprites painted in code: white with alpha, tinted by each particle's colour.</summary>
public static class EffectTextures
{
    private static Texture? _glow, _star, _ring, _smoke, _spark, _chunk, _scorch, _skid, _dust;

    /// <summary>Soft round glow.</summary>
    public static Texture Glow => _glow ??= Paint("FxGlow", 64, (dx, dy) =>
    {
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float a = Math.Clamp(1 - d, 0, 1);
        return a * a;
    });

    /// <summary>Four- and eight-pointed star for muzzle flashes and hit flashes.</summary>
    public static Texture Star => _star ??= Paint("FxStar", 64, (dx, dy) =>
    {
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float ang = MathF.Atan2(dy, dx);
        float rays = MathF.Pow(MathF.Abs(MathF.Cos(ang * 2)), 8) + 0.5f * MathF.Pow(MathF.Abs(MathF.Cos(ang * 2 + MathF.PI / 4 * 2)), 16);
        float reach = 0.25f + 0.75f * rays;
        float a = Math.Clamp(1 - d / reach, 0, 1);
        float core = Math.Clamp(1 - d / 0.35f, 0, 1);
        return Math.Clamp(a * a + core, 0, 1);
    });

    /// <summary>A thin bright ring: ground shock rings and the landing nova.</summary>
    public static Texture Ring => _ring ??= Paint("FxRing", 128, (dx, dy) =>
    {
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float band = 1 - MathF.Abs(d - 0.82f) / 0.14f;
        float inner = Math.Clamp(1 - MathF.Abs(d - 0.6f) / 0.4f, 0, 1) * 0.25f;
        return d > 1 ? 0 : Math.Clamp(MathF.Max(band, 0) + inner, 0, 1);
    });

    /// <summary>A lumpy soft puff for smoke.</summary>
    public static Texture Smoke => _smoke ??= Paint("FxSmoke", 64, (dx, dy) =>
    {
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float ang = MathF.Atan2(dy, dx);
        float edge = 0.85f + 0.1f * MathF.Sin(ang * 5) + 0.05f * MathF.Sin(ang * 11 + 1);
        float a = Math.Clamp(1 - d / edge, 0, 1);
        return MathF.Sqrt(a) * 0.9f;
    });

    /// <summary>A streak brighter in the middle, for stretched sparks and trails.</summary>
    public static Texture Spark => _spark ??= Paint("FxSpark", 32, (dx, dy) =>
    {
        float a = Math.Clamp(1 - MathF.Abs(dx) * 1.6f, 0, 1) * Math.Clamp(1 - MathF.Abs(dy), 0, 1);
        return a * a;
    });

    /// <summary>An angular shard with a hard edge, for debris flung out of blasts and impacts.</summary>
    public static Texture Chunk => _chunk ??= Paint("FxChunk", 32, (dx, dy) =>
    {
        // A five-sided polygon, irregular, filled solid with a slightly soft rim.
        float ang = MathF.Atan2(dy, dx);
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float edge = 0.62f + 0.22f * MathF.Cos(ang * 2.5f + 0.7f) + 0.1f * MathF.Sin(ang * 5 + 2f);
        return Math.Clamp((edge - d) * 12f, 0, 1);
    });

    /// <summary>A scorch mark: dark in the middle, ragged soot at the edge (alpha), for the ground under blasts.</summary>
    public static Texture Scorch => _scorch ??= Paint("FxScorch", 128, (dx, dy) =>
    {
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float ang = MathF.Atan2(dy, dx);
        float edge = 0.78f + 0.09f * MathF.Sin(ang * 7 + 1.3f) + 0.06f * MathF.Sin(ang * 13 + 0.4f) + 0.04f * MathF.Sin(ang * 23);
        float a = Math.Clamp((edge - d) / 0.35f, 0, 1);
        // Streaks running out from the middle, as soot thrown by the blast.
        float streak = 0.75f + 0.25f * MathF.Abs(MathF.Sin(ang * 9 + d * 3));
        return MathF.Min(1, a * a * (0.55f + 0.45f * streak));
    });

    /// <summary>A tyre mark: a band across U with faint tread lines, soft at its sides; tiles along V.</summary>
    public static Texture Skid => _skid ??= Paint("FxSkid", 32, (dx, dy) =>
    {
        float side = Math.Clamp((1 - MathF.Abs(dx)) * 4f, 0, 1);
        float tread = 0.8f + 0.2f * MathF.Cos(dx * 18f);
        return side * tread * 0.9f;
    }, repeat: true);

    /// <summary>A dense dust puff with a darker core: footfalls and bullets in the ground.</summary>
    public static Texture Dust => _dust ??= Paint("FxDust", 64, (dx, dy) =>
    {
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float ang = MathF.Atan2(dy, dx);
        float edge = 0.8f + 0.12f * MathF.Sin(ang * 4 + 0.5f) + 0.07f * MathF.Sin(ang * 9 + 2);
        float a = Math.Clamp(1 - d / edge, 0, 1);
        return a * (0.6f + 0.4f * a);
    });

    private static Texture Paint(string name, int n, Func<float, float, float> alpha, bool repeat = false)
    {
        var t = new Texture(name, n, n) { Repeat = repeat };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(alpha(dx, dy), 0, 1)));
            }
        return t;
    }
}
