/*
 * Each icon is a function that takes a point and returns its distance to the outline, negative
 * inside. The shape functions build that distance from a few primitives joined by Union and Cut,
 * so the order of those calls decides what a cut removes. Reading an icon property goes through
 * Get or GetButton, which look the name up in a shared cache and on a miss have Paint or
 * PaintLayers sample the function at each pixel centre. CarControls also calls Paint directly with
 * a shape of its own.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Icons of the control buttons, painted once from signed-distance shapes into white-on-clear textures (tinted by
/// the image colour). Coordinates are −1..1 with y down.
/// </summary>
public static class ControlIcons
{
    private const int Size = 128;
    /// <summary>
    /// Keyed by name alone and shared by Get and GetButton: a second shape under a used name would
    /// return the first picture, hence the "icon-" and "button-" prefixes.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new();

    public static Sprite Gun => Get("icon-gun", GunShape);
    public static Sprite Crosshair => Get("icon-crosshair", CrosshairShape);
    public static Sprite Jump => Get("icon-jump", JumpShape);
    public static Sprite Fist => Get("icon-fist", FistShape);
    public static Sprite Boot => Get("icon-boot", BootShape);
    public static Sprite Star => Get("icon-star", StarShape);
    public static Sprite CarIcon => Get("icon-car", CarShape);
    public static Sprite RobotIcon => Get("icon-robot", RobotShape);
    public static Sprite Pause => Get("icon-pause", PauseShape);
    public static Sprite MouseIcon => Get("icon-mouse", MouseShape);

    /// <summary>The transformation button's whole face offering the car (the picture is the button, so hiding or
    /// swapping the picture hides or changes the button).</summary>
    public static Sprite Car => GetButton("button-car", CarShape);
    /// <summary>The transformation button's face offering the robot.</summary>
    public static Sprite Robot => GetButton("button-robot", RobotShape);
    /// <summary>The transformation button's face offering the quadruped.</summary>
    public static Sprite Mouse => GetButton("button-mouse", MouseShape);

    /// <summary>
    /// Crouch has no arm of its own and falls through to the star, as would an action added to the
    /// enum later.
    /// </summary>
    public static Sprite For(ControlAction a) => a switch
    {
        ControlAction.Fire => Gun,
        ControlAction.Jump => Jump,
        ControlAction.Punch => Fist,
        ControlAction.Kick => Boot,
        ControlAction.Special => Star,
        ControlAction.Zoom => Crosshair,
        ControlAction.Transform => CarIcon,
        ControlAction.Transform2 => MouseIcon,
        ControlAction.Pause => Pause,
        _ => Star,
    };

    private static Sprite Get(string name, Func<Vector2, float> shape)
    {
        // Painting happens inside the lock, so a second thread asking for the same icon waits and
        // then finds it cached instead of painting it again.
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            s = new Sprite(Paint(name, shape));
            Cache[name] = s;
            return s;
        }
    }

    /// <summary>
    /// Colours are baked in here, unlike in Get. The ring covers radii 0.938 to 0.985 and the panel
    /// disc ends at 0.946, one pixel under the ring at this size, so no gap shows between them.
    /// Dividing p by 0.56 shrinks the icon; multiplying the result by 0.56 turns it back into face
    /// units, which keeps its edge one pixel soft.
    /// </summary>
    private static Sprite GetButton(string name, Func<Vector2, float> icon)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            // The icon takes the middle 56 % of the face, as on the other buttons.
            s = new Sprite(PaintLayers(name, 256,
                (p => Circle(p, Vector2.Zero, 0.985f - 5f / 128f), UI.UITheme.Panel.WithAlpha(0.72f)),
                (p => Ring(p, Vector2.Zero, 0.985f - 3f / 128f, 6f / 128f), UI.UITheme.Accent),
                (p => icon(p / 0.56f) * 0.56f, UI.UITheme.Text)));
            Cache[name] = s;
            return s;
        }
    }

    /// <summary>Paints coloured shapes over each other (later on top), anti-aliased.</summary>
    public static Texture PaintLayers(string name, int size, params (Func<Vector2, float> Shape, Color Color)[] layers)
    {
        var tex = new Texture(name, size, size) { Repeat = false };
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples the pixel centre: at size 256, x = 0 gives 0.5 / 128 - 1 = -0.996 and x
                // = 255 gives +0.996, so the picture is symmetric about 0.
                var p = new Vector2((x + 0.5f) / half - 1f, (y + 0.5f) / half - 1f);
                foreach (var (shape, color) in layers)
                    tex.Blend(x, y, color, Math.Clamp(0.5f - shape(p) * half, 0f, 1f));
            }
        return tex;
    }

    /// <summary>Paints a shape given as a signed distance (negative inside) in −1..1 units, anti-aliased.</summary>
    public static Texture Paint(string name, Func<Vector2, float> shape, int size = Size)
    {
        // Nothing is cached at this level; each call paints a new texture, so callers keep the
        // result.
        var tex = new Texture(name, size, size) { Repeat = false };
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / half - 1f, (y + 0.5f) / half - 1f);
                // Scaled to pixels so that the soft edge is one pixel wide at any size. On the
                // outline d = 0 gives alpha 0.5; half a pixel inside gives 1 and half a pixel
                // outside gives 0.
                float d = shape(p) * half;
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return tex;
    }

    // ----- shape helpers -----

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// The width is centred on the radius: r 0.5 with w 0.11 covers 0.445 to 0.555.
    /// </summary>
    private static float Ring(Vector2 p, Vector2 c, float r, float w) => MathF.Abs(Vector2.Distance(p, c) - r) - w / 2;

    /// <summary>
    /// The half size includes the rounding: the box is first shrunk by round, then grown back by
    /// it. Keep round no larger than the smaller half extent, or the shape no longer fills its
    /// stated size.
    /// </summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        // The first term counts only outside the shrunk box, the second only inside. At the centre
        // of a 0.12 by 0.5 box with round 0.05 this gives 0 - 0.07 - 0.05 = -0.12.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - round;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        var pa = p - a;
        var ba = b - a;
        // Clamping to the end points gives round caps reaching w / 2 past a and b. The two points
        // must differ, or this divides zero by zero.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - w / 2;
    }

    /// <summary>
    /// Takes the vertices in order, in either winding, without repeating a neighbouring point,
    /// since a zero-length edge yields NaN.
    /// </summary>
    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Flips the sign for each edge crossed by a ray from p towards +x; an odd count means
            // inside. Pairing >= with < makes a vertex level with p count for one of its two
            // edges, not both.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    private static float Union(float a, float b) => MathF.Min(a, b);
    private static float Cut(float a, float b) => MathF.Max(a, -b);

    // ----- icons -----

    private static float GunShape(Vector2 p)
    {
        float slide = Box(p, new(0.02f, -0.22f), new(0.62f, 0.16f), 0.05f);
        float grip = Polygon(p, stackalloc Vector2[] { new(-0.52f, -0.1f), new(-0.18f, -0.1f), new(-0.3f, 0.62f), new(-0.66f, 0.62f) });
        // The box covers y -0.58 to -0.02, which removes the ring's upper half and leaves the loop
        // below the slide.
        float guard = Cut(Ring(p, new(-0.06f, -0.02f), 0.17f, 0.09f), Box(p, new(0, -0.3f), new(0.4f, 0.28f)));
        float muzzle = Box(p, new(0.7f, -0.22f), new(0.06f, 0.09f));
        return Union(Union(slide, grip), Union(guard, muzzle));
    }

    private static float CrosshairShape(Vector2 p)
    {
        float d = Ring(p, Vector2.Zero, 0.5f, 0.11f);
        d = Union(d, Segment(p, new(0, -0.82f), new(0, -0.28f), 0.11f));
        d = Union(d, Segment(p, new(0, 0.28f), new(0, 0.82f), 0.11f));
        d = Union(d, Segment(p, new(-0.82f, 0), new(-0.28f, 0), 0.11f));
        d = Union(d, Segment(p, new(0.28f, 0), new(0.82f, 0), 0.11f));
        return Union(d, Circle(p, Vector2.Zero, 0.08f));
    }

    private static float JumpShape(Vector2 p)
    {
        float a = Union(Segment(p, new(-0.45f, -0.05f), new(0, -0.5f), 0.16f), Segment(p, new(0, -0.5f), new(0.45f, -0.05f), 0.16f));
        float b = Union(Segment(p, new(-0.45f, 0.3f), new(0, -0.15f), 0.16f), Segment(p, new(0, -0.15f), new(0.45f, 0.3f), 0.16f));
        float ground = Segment(p, new(-0.55f, 0.62f), new(0.55f, 0.62f), 0.12f);
        return Union(Union(a, b), ground);
    }

    private static float FistShape(Vector2 p)
    {
        float palm = Box(p, new(0.02f, 0.16f), new(0.46f, 0.34f), 0.14f);
        float d = palm;
        for (int i = 0; i < 4; i++)
            d = Union(d, Box(p, new(-0.33f + i * 0.23f, -0.24f), new(0.11f, 0.2f), 0.1f));
        float thumb = Segment(p, new(-0.5f, 0.05f), new(0.0f, 0.2f), 0.2f);
        d = Union(d, thumb);
        float cuff = Box(p, new(0.02f, 0.66f), new(0.34f, 0.1f), 0.04f);
        // A dark line between thumb and fingers keeps the shape readable as a fist.
        d = Cut(d, Segment(p, new(-0.44f, -0.04f), new(0.1f, -0.04f), 0.05f));
        // The cuff starts at y 0.56 and the palm ends at 0.5, so a clear strip separates them.
        return Union(d, cuff);
    }

    private static float BootShape(Vector2 p)
    {
        float shaft = Box(p, new(-0.22f, -0.22f), new(0.24f, 0.48f), 0.08f);
        float foot = Box(p, new(0.12f, 0.36f), new(0.58f, 0.2f), 0.18f);
        float sole = Box(p, new(0.12f, 0.62f), new(0.6f, 0.06f), 0.03f);
        float d = Union(Union(shaft, foot), sole);
        // The band is wider than the shaft, so it slices right across and leaves a separate strip
        // on top.
        return Cut(d, Box(p, new(-0.22f, -0.5f), new(0.3f, 0.03f)));
    }

    private static float StarShape(Vector2 p)
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 0.82f : 0.36f;
            // Starts at -90 degrees, which is up because y points down: the first point is (0,
            // -0.82 + 0.06) = (0, -0.76).
            float ang = -MathF.PI / 2 + i * MathF.PI / 5;
            v[i] = new Vector2(MathF.Cos(ang) * r, MathF.Sin(ang) * r + 0.06f);
        }
        // Subtracting a constant grows the outline by 0.02 and rounds the tips.
        return Polygon(p, v) - 0.02f;
    }

    private static float CarShape(Vector2 p)
    {
        float body = Box(p, new(0, 0.12f), new(0.78f, 0.18f), 0.1f);
        float cabin = Polygon(p, stackalloc Vector2[] { new(-0.42f, -0.04f), new(-0.22f, -0.36f), new(0.28f, -0.36f), new(0.5f, -0.04f) });
        float d = Union(body, cabin);
        d = Cut(d, Polygon(p, stackalloc Vector2[] { new(-0.3f, -0.08f), new(-0.17f, -0.28f), new(0.02f, -0.28f), new(0.02f, -0.08f) }));
        d = Cut(d, Polygon(p, stackalloc Vector2[] { new(0.1f, -0.08f), new(0.1f, -0.28f), new(0.25f, -0.28f), new(0.38f, -0.08f) }));
        d = Cut(d, Circle(p, new(-0.44f, 0.34f), 0.24f));
        d = Cut(d, Circle(p, new(0.44f, 0.34f), 0.24f));
        // The wheels must come after the arch cuts, which would erase them. Their outer radius of
        // 0.18 inside a 0.24 arch leaves a 0.06 gap.
        d = Union(d, Ring(p, new(-0.44f, 0.34f), 0.13f, 0.1f));
        d = Union(d, Ring(p, new(0.44f, 0.34f), 0.13f, 0.1f));
        return d;
    }

    private static float RobotShape(Vector2 p)
    {
        float head = Box(p, new(0, -0.5f), new(0.26f, 0.2f), 0.08f);
        head = Cut(head, Box(p, new(0, -0.5f), new(0.17f, 0.05f), 0.03f));
        float body = Box(p, new(0, 0.12f), new(0.36f, 0.34f), 0.1f);
        float armL = Box(p, new(-0.56f, 0.08f), new(0.1f, 0.3f), 0.08f);
        float armR = Box(p, new(0.56f, 0.08f), new(0.1f, 0.3f), 0.08f);
        float legs = Union(Box(p, new(-0.18f, 0.64f), new(0.12f, 0.2f), 0.05f), Box(p, new(0.18f, 0.64f), new(0.12f, 0.2f), 0.05f));
        return Union(Union(head, body), Union(Union(armL, armR), legs));
    }

    // Side view, facing right.
    private static float MouseShape(Vector2 p)
    {
        float body = Box(p, new(-0.12f, 0.08f), new(0.46f, 0.26f), 0.24f);
        float head = Circle(p, new(0.42f, -0.02f), 0.24f);
        float snout = Box(p, new(0.64f, 0.04f), new(0.14f, 0.1f), 0.08f);
        float ear = Circle(p, new(0.3f, -0.3f), 0.15f);
        float eye = Circle(p, new(0.46f, -0.06f), 0.06f);
        float legs = Union(Box(p, new(-0.38f, 0.42f), new(0.08f, 0.16f), 0.04f), Box(p, new(0.16f, 0.42f), new(0.08f, 0.16f), 0.04f));
        float tail = Ring(p, new(-0.62f, -0.12f), 0.2f, 0.05f);
        // The two cuts take away the ring's lower half and its right end, leaving a curl over the
        // top and left.
        tail = Cut(tail, Box(p, new(-0.62f, 0.1f), new(0.3f, 0.2f), 0f));
        tail = Cut(tail, Box(p, new(-0.3f, -0.12f), new(0.14f, 0.3f), 0f));
        float d = Union(Union(body, head), Union(snout, Union(ear, legs)));
        // The eye is cut after head and snout are joined, because it overlaps both and a later
        // union would fill part of it.
        return Union(Cut(d, eye), tail);
    }

    private static float PauseShape(Vector2 p) =>
        Union(Box(p, new(-0.24f, 0), new(0.12f, 0.5f), 0.05f), Box(p, new(0.24f, 0), new(0.12f, 0.5f), 0.05f));
}
