/*
 * Paints the pictures the screens use, in code, instead of loading them from image files. Reading
 * a property or calling a method such as Avatar goes through Get, which returns the cached sprite
 * or runs the painter once and keeps the result. Most painters combine shapes from IconPainter on
 * a unit square, with x growing to the right and y downwards; the glow and the gradient write
 * their pixels directly. All lists the pictures that can be painted early, either at once by
 * Prepare or one per frame by IconWarmer. Neither is required, since a picture not yet painted is
 * painted on its first read.
 */
using System.Numerics;
using Mechshift.Engine;
using static Mechshift.Game.UI.IconPainter;

namespace Mechshift.Game.UI;

/// <summary>The screens' icons: white shapes in one line weight (tinted by the image colour), painted once on first
/// use. The coin and the avatars carry their own colours.</summary>
public static class UIIcons
{
    /// <summary>
    /// The shared line weight, in the same unit-square measure as the coordinates. Finer or heavier
    /// strokes scale it, so a change here alters the stroked icons together.
    /// </summary>
    private const float W = 0.09f;
    // Lazy entries: different icons paint on different threads at once, and each is still painted only once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Sprite>> Cache = new();

    /// <summary>
    /// Two threads may each build a Lazy for a new name, but the dictionary keeps one and both read
    /// its Value, so paint runs once. The first painter stored under a name wins: the name must be
    /// unique and must include everything that changes the picture. A painter that throws has its
    /// exception cached, and later reads throw it again.
    /// </summary>
    private static Sprite Get(string name, Func<Sprite> paint) => Cache.GetOrAdd(name, _ => new Lazy<Sprite>(paint)).Value;

    /// <summary>Paints every picture of <see cref="All"/> now, spread over the thread pool.</summary>
    public static void Prepare() => Parallel.Invoke(All.Select(f => (Action)(() => f())).ToArray());

    /// <summary>
    /// The triangle's centre of mass is at x = (0.34 + 0.34 + 0.8) / 3, about 0.49, so it looks
    /// centred although its bounds lean right.
    /// </summary>
    public static Sprite Play => Get("Play", () => White("IconPlay", Round(Polygon(new(0.34f, 0.22f), new(0.34f, 0.78f), new(0.8f, 0.5f)), 0.04f)));

    public static Sprite Back => Get("Back", () => White("IconBack", Union(
        Segment(0.24f, 0.5f, 0.8f, 0.5f, W), Segment(0.24f, 0.5f, 0.48f, 0.26f, W), Segment(0.24f, 0.5f, 0.48f, 0.74f, W))));

    public static Sprite Close => Get("Close", () => White("IconClose", Union(
        Segment(0.26f, 0.26f, 0.74f, 0.74f, W), Segment(0.74f, 0.26f, 0.26f, 0.74f, W))));

    public static Sprite Check => Get("Check", () => White("IconCheck", Union(
        Segment(0.2f, 0.52f, 0.42f, 0.74f, W), Segment(0.42f, 0.74f, 0.82f, 0.3f, W))));

    public static Sprite Gear => Get("Gear", () =>
    {
        // The disc's top edge is at y = 0.22 and a tooth reaches down to 0.3, so the overlap
        // leaves no gap between them.
        var teeth = new List<Sdf> { Circle(0.5f, 0.5f, 0.28f) };
        // One tooth is drawn at the top and turned in steps of 45 degrees; eight steps make the
        // full circle.
        for (int i = 0; i < 8; i++) teeth.Add(Rotate(Box(0.43f, 0.1f, 0.57f, 0.3f, 0.025f), i * 45f));
        // The hub hole is cut after the union, so it goes through everything joined before it.
        return White("IconGear", Subtract(Union(teeth.ToArray()), Circle(0.5f, 0.5f, 0.12f)));
    });

    public static Sprite Speaker => Get("Speaker", () => White("IconSpeaker", Union(SpeakerBody(),
        Arc(0.56f, 0.5f, 0.14f, W * 0.8f, -50, 50), Arc(0.56f, 0.5f, 0.28f, W * 0.8f, -50, 50))));

    /// <summary>
    /// Uses the same body as Speaker, so the speaker stays in place when one icon replaces the
    /// other.
    /// </summary>
    public static Sprite SpeakerOff => Get("SpeakerOff", () => White("IconSpeakerOff", Union(SpeakerBody(),
        Segment(0.66f, 0.38f, 0.86f, 0.62f, W * 0.8f), Segment(0.86f, 0.38f, 0.66f, 0.62f, W * 0.8f))));

    private static Sdf SpeakerBody() => Round(Union(Box(0.14f, 0.38f, 0.32f, 0.62f),
        Polygon(new(0.26f, 0.4f), new(0.52f, 0.18f), new(0.52f, 0.82f), new(0.26f, 0.6f))), 0.02f);

    public static Sprite Music => Get("Music", () => White("IconMusic", Union(
        Circle(0.32f, 0.74f, 0.11f), Circle(0.7f, 0.66f, 0.11f),
        Segment(0.4f, 0.74f, 0.4f, 0.26f, W * 0.8f), Segment(0.78f, 0.66f, 0.78f, 0.18f, W * 0.8f),
        Segment(0.4f, 0.26f, 0.78f, 0.18f, W * 1.5f))));

    public static Sprite Vibration => Get("Vibration", () => White("IconVibration", Union(
        Outline(Box(0.34f, 0.16f, 0.66f, 0.84f, 0.06f), W * 0.8f), Segment(0.45f, 0.72f, 0.55f, 0.72f, W * 0.6f),
        Segment(0.2f, 0.36f, 0.14f, 0.44f, W * 0.6f), Segment(0.14f, 0.44f, 0.2f, 0.52f, W * 0.6f), Segment(0.2f, 0.52f, 0.14f, 0.6f, W * 0.6f),
        Segment(0.8f, 0.36f, 0.86f, 0.44f, W * 0.6f), Segment(0.86f, 0.44f, 0.8f, 0.52f, W * 0.6f), Segment(0.8f, 0.52f, 0.86f, 0.6f, W * 0.6f))));

    /// <summary>
    /// The direction cross and the two buttons are cut out of the body, so what lies behind the
    /// icon shows through them.
    /// </summary>
    public static Sprite Gamepad => Get("Gamepad", () => White("IconGamepad", Subtract(
        Union(Box(0.1f, 0.32f, 0.9f, 0.7f, 0.16f), Circle(0.27f, 0.66f, 0.13f), Circle(0.73f, 0.66f, 0.13f)),
        Union(Box(0.22f, 0.47f, 0.38f, 0.53f), Box(0.27f, 0.42f, 0.33f, 0.58f), Circle(0.66f, 0.45f, 0.04f), Circle(0.74f, 0.54f, 0.04f)))));

    /// <summary>A screen with the joystick on its left or right side.</summary>
    public static Sprite ControlsLeft => Get("ControlsLeft", () => White("IconControlsLeft", ControlSide(true)));
    public static Sprite ControlsRight => Get("ControlsRight", () => White("IconControlsRight", ControlSide(false)));

    private static Sdf ControlSide(bool left)
    {
        // The two layouts mirror each other about x = 0.5. The smaller button sits 0.08 nearer the
        // joystick: at 0.64 when the stick is left, at 0.36 when it is right.
        float jx = left ? 0.3f : 0.7f, bx = left ? 0.72f : 0.28f;
        return Union(Outline(Box(0.08f, 0.22f, 0.92f, 0.78f, 0.08f), W * 0.7f),
            Ring(jx, 0.56f, 0.12f, W * 0.6f), Circle(jx, 0.56f, 0.05f), Circle(bx, 0.6f, 0.06f), Circle(bx + (left ? -0.08f : 0.08f), 0.44f, 0.05f));
    }

    /// <summary>
    /// Angles run clockwise from the right, so 180 to 430 goes from the left over the top and ends
    /// at 70 degrees, close to the top of the short stem.
    /// </summary>
    public static Sprite Help => Get("Help", () => White("IconHelp", Union(
        Arc(0.5f, 0.36f, 0.16f, W, 180, 430), Segment(0.5f, 0.52f, 0.5f, 0.62f, W), Circle(0.5f, 0.8f, 0.065f))));

    public static Sprite Star => Get("Star", () => White("IconStar", Round(Star(0.5f, 0.53f, 0.4f, 0.17f), 0.025f)));

    public static Sprite Grid => Get("Grid", () => White("IconGrid", Union(
        Box(0.16f, 0.16f, 0.46f, 0.46f, 0.07f), Box(0.54f, 0.16f, 0.84f, 0.46f, 0.07f),
        Box(0.16f, 0.54f, 0.46f, 0.84f, 0.07f), Box(0.54f, 0.54f, 0.84f, 0.84f, 0.07f))));

    /// <summary>
    /// The arc leaves the 80 degrees from 230 to 310 open, centred on the top (270), and the
    /// vertical bar passes through that gap.
    /// </summary>
    public static Sprite Power => Get("Power", () => White("IconPower", Union(
        Arc(0.5f, 0.54f, 0.3f, W, -50, 230), Segment(0.5f, 0.14f, 0.5f, 0.48f, W))));

    /// <summary>
    /// The arrowhead covers the arc's start at -60 degrees, which lies near (0.64, 0.28). Moving
    /// the arc or its start angle means moving the triangle too.
    /// </summary>
    public static Sprite Reset => Get("Reset", () => White("IconReset", Union(
        Arc(0.5f, 0.52f, 0.28f, W, -60, 210),
        Round(Polygon(new(0.58f, 0.1f), new(0.8f, 0.3f), new(0.52f, 0.36f)), 0.01f))));

    /// <summary>
    /// The shoulders are the top of a large circle, starting at y = 0.6 and cut flat at 0.86 by the
    /// box.
    /// </summary>
    public static Sprite User => Get("User", () => White("IconUser", Union(
        Circle(0.5f, 0.34f, 0.17f), Intersect(Circle(0.5f, 0.98f, 0.38f), Box(0, 0, 1, 0.86f)))));

    /// <summary>
    /// The shackle's legs stand at 0.5 ± 0.19, the ends of the half circle, and run to y = 0.48,
    /// past the body's top edge at 0.44, so the parts join.
    /// </summary>
    public static Sprite Lock => Get("Lock", () => White("IconLock", Union(
        Subtract(Box(0.2f, 0.44f, 0.8f, 0.86f, 0.08f), Union(Circle(0.5f, 0.6f, 0.07f), Box(0.47f, 0.6f, 0.53f, 0.74f))),
        Arc(0.5f, 0.42f, 0.19f, W, 180, 360), Segment(0.31f, 0.42f, 0.31f, 0.48f, W), Segment(0.69f, 0.42f, 0.69f, 0.48f, W))));

    public static Sprite Edit => Get("Edit", () => White("IconEdit", Union(
        Segment(0.26f, 0.74f, 0.7f, 0.3f, W * 1.4f), Polygon(new(0.18f, 0.82f), new(0.22f, 0.64f), new(0.36f, 0.78f)))));

    /// <summary>A gold coin (own colours; draw with a white image colour).</summary>
    public static Sprite Coin => Get("Coin", () => new Sprite(Render("IconCoin", 128,
        (Circle(0.5f, 0.5f, 0.46f), Color.Hex("#C98A12")),
        (Circle(0.5f, 0.47f, 0.43f), Color.Hex("#FFD23F")),
        (Ring(0.5f, 0.47f, 0.32f, 0.05f), Color.Hex("#E0A21C")),
        (Round(Star(0.5f, 0.49f, 0.2f, 0.09f), 0.01f), Color.Hex("#E0A21C")))));

    /// <summary>A soft round glow, white fading to clear (tinted by the image colour).</summary>
    public static Sprite Glow => Get("Glow", () =>
    {
        const int n = 128;
        var t = new Texture("Glow", n, n) { Repeat = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Measured from the pixel's centre and scaled so that 1 is the middle of an edge;
                // corner pixels come to about 1.4.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f)) / (n / 2f);
                // The clamp must come before the squaring: a corner's 1 - 1.4 = -0.4 would
                // otherwise square to a visible alpha of 0.16.
                float a = MathF.Max(0, 1 - d);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        return new Sprite(t);
    });

    /// <summary>A vertical gradient, stretched over a whole screen.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom)
    {
        // The key holds the text of both colours, so each differing pair gets its own texture.
        // Entries are never removed, so calling this with constantly changing colours would keep
        // adding textures.
        return Get("Gradient" + top + bottom, () =>
        {
            const int h = 256;
            var t = new Texture("Gradient", 4, h) { Repeat = false, Mipmaps = false };
            for (int y = 0; y < h; y++)
            {
                // Dividing by h - 1 makes the last row exactly 1, so both end colours are reached
                // in full.
                float k = y / (h - 1f);
                // Smoothstep easing: the blend is slow at both ends and quickest in the middle. At
                // k = 0.25 the mix is 0.0625 × 2.5, about 0.16.
                var c = Color.Lerp(top, bottom, k * k * (3 - 2 * k));
                for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
            }
            return new Sprite(t);
        });
    }

    /// <summary>Profile pictures: robot heads on coloured discs.</summary>
    public static readonly string[] AvatarColors = { "#FF8A1F", "#4FE3FF", "#3DDC84", "#C8323C", "#B38CFF", "#FFD23F" };

    public static Sprite Avatar(int index)
    {
        // Wraps any index into the array, negatives included, as C#'s remainder keeps the sign:
        // with six colours -1 gives 5 and 7 gives 1. Done before the key is built, so equivalent
        // indices share one sprite.
        index = ((index % AvatarColors.Length) + AvatarColors.Length) % AvatarColors.Length;
        return Get("Avatar" + index, () =>
        {
            var accent = Color.Hex(AvatarColors[index]);
            var dark = Color.Hex("#2B2F36");
            var shell = Color.Hex("#F4F1EA");
            float ear = index % 2 == 0 ? 0.05f : 0.08f;
            // Layers are painted in order, later ones on top: the head covers the middle of the
            // wider dark box and leaves only its ends as ears. Indices 1 and 4 swap the shell and
            // accent colours.
            return new Sprite(Render("Avatar" + index, 192,
                (Circle(0.5f, 0.5f, 0.48f), Color.Lerp(dark, accent, 0.35f)),
                (Ring(0.5f, 0.5f, 0.455f, 0.03f), accent),
                (Segment(0.5f, 0.12f, 0.5f, 0.26f, 0.035f), dark),
                (Circle(0.5f, 0.12f, 0.045f), accent),
                (Box(0.22f - ear, 0.42f, 0.78f + ear, 0.6f, 0.04f), dark),
                (Box(0.26f, 0.24f, 0.74f, 0.76f, 0.12f), index % 3 == 1 ? accent : shell),
                (Box(0.31f, 0.38f, 0.69f, 0.52f, 0.06f), dark),
                (Box(0.34f, 0.41f, 0.66f, 0.49f, 0.04f), index % 3 == 1 ? shell : accent),
                (Box(0.4f, 0.62f, 0.6f, 0.66f, 0.02f), dark),
                (Intersect(Circle(0.5f, 1.08f, 0.36f), Circle(0.5f, 0.5f, 0.47f)), accent)));
        });
    }

    /// <summary>The game's emblem: a robot head in an orange hexagon (own colours).</summary>
    public static Sprite Logo => Get("Logo", () => new Sprite(LogoTexture(320)));

    /// <summary>The emblem painted at any size (the program's icon is painted from it too).</summary>
    public static Texture LogoTexture(int size)
    {
        Vector2[] Hex(float r)
        {
            var v = new Vector2[6];
            for (int i = 0; i < 6; i++)
            {
                // Corners start at 30 degrees and step by 60, which puts one at the very top and
                // one at the very bottom.
                float a = MathF.PI / 6 + i * MathF.PI / 3;
                v[i] = new Vector2(0.5f + MathF.Cos(a) * r, 0.5f + MathF.Sin(a) * r);
            }
            return v;
        }
        var accent = Color.Hex("#FF8A1F");
        var dark = Color.Hex("#2B2F36");
        var shell = Color.Hex("#F4F1EA");
        var visor = Color.Hex("#4FE3FF");
        // The smaller dark hexagon over the orange one leaves the orange rim. Each call paints a
        // new texture; only the Logo property caches its own.
        return Render("Logo", size,
            (Round(Polygon(Hex(0.44f)), 0.03f), accent),
            (Round(Polygon(Hex(0.38f)), 0.02f), Color.Hex("#141A24")),
            (Segment(0.5f, 0.2f, 0.5f, 0.3f, 0.03f), shell),
            (Circle(0.5f, 0.19f, 0.035f), accent),
            (Box(0.24f, 0.44f, 0.76f, 0.6f, 0.04f), dark),
            (Box(0.29f, 0.29f, 0.71f, 0.74f, 0.1f), shell),
            (Box(0.33f, 0.41f, 0.67f, 0.53f, 0.05f), dark),
            (Box(0.36f, 0.44f, 0.64f, 0.5f, 0.03f), visor),
            (Box(0.42f, 0.62f, 0.58f, 0.655f, 0.015f), dark));
    }

    /// <summary>Everything the screens paint, one entry per picture, for painting ahead of need.</summary>
    public static IReadOnlyList<Func<Sprite>> All { get; } = new Func<Sprite>[]
    {
        () => Play, () => Back, () => Close, () => Check, () => Gear, () => Speaker, () => SpeakerOff, () => Music,
        () => Vibration, () => Gamepad, () => ControlsLeft, () => ControlsRight, () => Help, () => Star, () => Grid,
        () => Power, () => Reset, () => User, () => Lock, () => Edit, () => Coin, () => Glow, () => Logo,
        () => Avatar(0), () => Avatar(1), () => Avatar(2), () => Avatar(3), () => Avatar(4), () => Avatar(5),
        () => VerticalGradient(UITheme.BackgroundTop, UITheme.BackgroundBottom),
    };
}

/// <summary>Paints the screens' icons one per frame while a quiet screen is up (consent, splash), so the menus
/// build without a pause later.</summary>
public sealed class IconWarmer : Component
{
    /// <summary>
    /// Index in All of the next picture to paint; it stops at Count, after which frames do nothing.
    /// </summary>
    private int _next;

    protected override void OnFrame()
    {
        // The index advances before the painter runs, so a painter that throws is not retried on
        // the next frame. A picture already cached still uses up its frame, but costs only a
        // lookup.
        if (_next < UIIcons.All.Count) UIIcons.All[_next++]();
    }
}
