using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

public enum SkinPattern { Plain, Stripes, Chevrons, Camouflage, Carbon, GoldTrim }

/// <summary>
/// Layout of the body textures every character, enemy and vehicle uses, so that one material (and one draw call)
/// covers a whole part while a skin swap re-colours only the accent surfaces: the left half carries the accent
/// colour with the skin's pattern; the right half holds solid swatches (light plates, dark joints, trim, metal).
/// Mesh pieces map into these rectangles (u, v, width, height) through <see cref="MeshBuilder.UVRect"/>.
/// </summary>
public static class BodyAtlas
{
    public const int Size = 256;

    /// <summary>The patterned accent surface (with a margin against filtering bleed).</summary>
    public static readonly Vector4 Accent = new(0.02f, 0.02f, 0.46f, 0.96f);
    public static readonly Vector4 Light = Swatch(0.5f, 0f);
    public static readonly Vector4 Dark = Swatch(0.75f, 0f);
    public static readonly Vector4 Trim = Swatch(0.5f, 0.5f);
    public static readonly Vector4 Metal = Swatch(0.75f, 0.5f);

    // A small rectangle in the middle of a quarter-size swatch: mip levels down to 8×8 stay clean.
    private static Vector4 Swatch(float u, float v) => new(u + 0.09f, v + 0.18f, 0.07f, 0.14f);

    public sealed record Colors(Color Accent, Color Light, Color Dark, Color Trim, Color Metal);

    /// <summary>Paints a body texture: the accent half with its pattern, panel seams and rivets, and the swatches.</summary>
    public static Texture Paint(string name, Colors c, SkinPattern pattern, Color patternColor, int seed, float panelScale = 1f)
    {
        var t = new Texture(name, Size, Size);
        int half = Size / 2;
        TexturePainter.VerticalGradient(t, 0, 0, half, Size, c.Accent.Brighten(0.12f), c.Accent * 0.9f);
        switch (pattern)
        {
            case SkinPattern.Stripes:
                TexturePainter.Stripes(t, 0, 0, half, Size, patternColor, 3, 0.22f, diagonal: false);
                break;
            case SkinPattern.Chevrons:
                TexturePainter.Chevrons(t, 0, 0, half, Size, patternColor, 4, 0.45f);
                break;
            case SkinPattern.Camouflage:
                TexturePainter.Camouflage(t, 0, 0, half, Size, patternColor, Color.Lerp(patternColor, c.Dark, 0.5f), 3, seed);
                break;
            case SkinPattern.Carbon:
                TexturePainter.CarbonWeave(t, 0, 0, half, Size, c.Dark, Color.Lerp(c.Dark, c.Accent, 0.55f), 8);
                TexturePainter.Stripes(t, 0, 0, half, Size, c.Accent, 2, 0.12f);
                break;
            case SkinPattern.GoldTrim:
                TexturePainter.Trim(t, 0, 0, half, Size, patternColor, 12);
                break;
        }
        TexturePainter.Grain(t, 0, 0, half, Size, 0.05f, 4, seed, 2);
        int across = Math.Max(1, (int)MathF.Round(1 * panelScale)), down = Math.Max(1, (int)MathF.Round(2 * panelScale));
        TexturePainter.Panels(t, 0, 0, half, Size, across, down, Color.Black.WithAlpha(0.35f), rivets: true);

        int q = Size / 4;
        TexturePainter.VerticalGradient(t, half, 0, q, half, c.Light.Brighten(0.08f), c.Light * 0.94f);
        TexturePainter.VerticalGradient(t, half + q, 0, q, half, c.Dark.Brighten(0.06f), c.Dark);
        TexturePainter.VerticalGradient(t, half, half, q, half, c.Trim.Brighten(0.1f), c.Trim * 0.92f);
        TexturePainter.VerticalGradient(t, half + q, half, q, half, c.Metal.Brighten(0.1f), c.Metal * 0.9f);
        return t;
    }
}
