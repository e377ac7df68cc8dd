using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The feedback HUD's pictures, painted once from signed-distance shapes (white on clear, tinted by the image colour;
/// −1..1 with y down). Pointers point up at rotation 0. The hit marker is <see cref="SignalIcons.HitMarker"/>; the
/// kill marker differs by shape (heavier ticks inside a ring), not only by colour.
/// </summary>
public static class HudSprites
{
    private static Sprite? _kill, _arrow, _hurt, _pip, _edge;

    /// <summary>Shown at the crosshair when a hit kills: a ring with four heavy ticks.</summary>
    public static Sprite KillMarker => _kill ??= new Sprite(ControlIcons.Paint("hud-kill-marker", KillShape));
    /// <summary>The off-screen pointer to the nearest enemy: a solid arrowhead.</summary>
    public static Sprite EdgeArrow => _arrow ??= new Sprite(ControlIcons.Paint("hud-edge-arrow", ArrowShape));
    /// <summary>The pointer to whoever hurt the player: a curved wedge, wide and soft-edged.</summary>
    public static Sprite HurtArrow => _hurt ??= new Sprite(ControlIcons.Paint("hud-hurt-arrow", HurtShape));
    /// <summary>The small marker over the nearest enemy when it is on screen: a downward chevron.</summary>
    public static Sprite Pip => _pip ??= new Sprite(ControlIcons.Paint("hud-enemy-pip", PipShape, 64));
    /// <summary>A frame that is clear in the middle and grows opaque toward the edges (the hurt and low-health edge).</summary>
    public static Sprite EdgeGlow => _edge ??= new Sprite(PaintEdge());

    /// <summary>Paints them all (the scene's build), so the first hit does not.</summary>
    public static void Prepare()
    {
        _ = KillMarker; _ = EdgeArrow; _ = HurtArrow; _ = Pip; _ = EdgeGlow;
    }

    private static float KillShape(Vector2 p)
    {
        float ring = MathF.Abs(p.Length() - 0.82f) - 0.06f;
        float d = ring;
        foreach (var s in stackalloc Vector2[] { new(1, 1), new(-1, 1), new(1, -1), new(-1, -1) })
            d = MathF.Min(d, Segment(p, s * 0.2f, s * 0.62f, 0.2f));
        return d;
    }

    private static float ArrowShape(Vector2 p)
    {
        // A triangle pointing up, corners rounded a little, with a notch at its base so it reads as an arrow.
        float tri = Triangle(p, new(0, -0.85f), new(0.7f, 0.65f), new(-0.7f, 0.65f)) - 0.06f;
        float notch = Triangle(p, new(0, 0.2f), new(0.45f, 0.8f), new(-0.45f, 0.8f));
        return MathF.Max(tri, -notch);
    }

    private static float HurtShape(Vector2 p)
    {
        // A band of a ring whose centre lies below the picture, about 64° wide, thicker in the middle.
        var c = new Vector2(0, 1.2f);
        float r = Vector2.Distance(p, c);
        float angle = MathF.Abs(MathF.Atan2(p.X - c.X, c.Y - p.Y)) * 180 / MathF.PI;
        float width = 0.2f * (1 - angle / 36f) + 0.05f;
        float band = MathF.Abs(r - 1.7f) - width;
        return MathF.Max(band, (angle - 32f) / 30f);
    }

    private static float PipShape(Vector2 p) =>
        Triangle(p, new(0, 0.7f), new(-0.75f, -0.55f), new(0.75f, -0.55f)) - 0.08f;

    private static Texture PaintEdge()
    {
        const int size = 128;
        var tex = new Texture("hud-edge-glow", size, size) { Repeat = false, Mipmaps = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size * 2 - 1, (y + 0.5f) / size * 2 - 1);
                // Distance to the border of a rounded box, so the glow hugs every edge and is softer in the corners.
                var q = Vector2.Abs(p) - new Vector2(0.64f);
                float outside = Vector2.Max(q, Vector2.Zero).Length();
                float a = Math.Clamp(outside / 0.4f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return tex;
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Signed distance to a triangle (negative inside).
        Vector2 e0 = b - a, e1 = c - b, e2 = a - c;
        Vector2 v0 = p - a, v1 = p - b, v2 = p - c;
        Vector2 pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0, 1);
        Vector2 pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0, 1);
        Vector2 pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0, 1);
        float s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        var d0 = new Vector2(Vector2.Dot(pq0, pq0), s * (v0.X * e0.Y - v0.Y * e0.X));
        var d1 = new Vector2(Vector2.Dot(pq1, pq1), s * (v1.X * e1.Y - v1.Y * e1.X));
        var d2 = new Vector2(Vector2.Dot(pq2, pq2), s * (v2.X * e2.Y - v2.Y * e2.X));
        var d = Vector2.Min(Vector2.Min(d0, d1), d2);
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - w / 2;
    }
}
