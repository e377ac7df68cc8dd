using System.Numerics;

namespace Mechshift.Engine;

/// <summary>A filled shape of a minimap's outline: an axis-aligned rectangle on the ground plane (world X, Z).</summary>
public readonly record struct MinimapShape(float CenterX, float CenterZ, float SizeX, float SizeZ, Color Color);

/// <summary>A marker of a minimap: a dot following a world object while it is active and <see cref="Visible"/>.</summary>
public sealed class MinimapIcon
{
    internal MinimapIcon(Transform target, Color color, float radius) { Target = target; Color = color; Radius = radius; }
    public Transform Target { get; }
    public Color Color { get; set; }
    /// <summary>Radius in map pixels.</summary>
    public float Radius { get; set; }
    public bool Visible { get; set; } = true;
}

/// <summary>
/// A round top-down map for a corner of the screen, north (+Z) up: the level's outline (ground and solid shapes),
/// an icon per registered object (hidden when the object dies or is deactivated) and an arrow for
/// <see cref="FollowTarget"/> pointing where it faces. It frames the whole outline, or, with
/// <see cref="CentreOnTarget"/> (or no outline), a window of <see cref="WorldRadius"/> around the target. It paints its own texture into an
/// image on the same object a few times a second, in real time so it still shows while the game is paused.
/// </summary>
public sealed class UIMinimap : Component
{
    /// <summary>Width and height of the painted texture, pixels.</summary>
    public int Resolution = 192;
    /// <summary>World units from the centre to the edge of the map when it centres on the target.</summary>
    public float WorldRadius = 55f;
    /// <summary>Centre on the target instead of framing the outline.</summary>
    public bool CentreOnTarget;
    /// <summary>Repaints per second (real time).</summary>
    public float RefreshRate = 20f;
    public Color Background = Color.Hex("#0E131B", 0.9f);
    public Color Border = Color.Hex("#FF8A1F");
    public Color ArrowColor = Color.Hex("#FF8A1F");
    public Color ArrowOutline = Color.Hex("#F4F1EA");

    /// <summary>Hidden until it has a <see cref="FollowTarget"/>: a map whose outline is given while its scene loads
    /// (so the outline is painted then) but that shows only once play has begun.</summary>
    public bool HideUntilFollowing;

    /// <summary>The object the map centres on and draws as the arrow.</summary>
    public Transform? FollowTarget { get; set; }

    private readonly List<MinimapShape> _shapes = new();
    private readonly List<MinimapIcon> _icons = new();
    private byte[]? _static;
    private Vector2 _staticCentre;
    private int _staticShapes = -1, _shapesVersion;
    private Vector2 _boundsCentre;
    private float _boundsRadius;
    private Texture? _texture;
    private UIImage? _image;
    private float _sinceRepaint = float.MaxValue;

    public IReadOnlyList<MinimapIcon> Icons => _icons;
    public IReadOnlyList<MinimapShape> Shapes => _shapes;
    public Texture? Texture => _texture;

    /// <summary>Replaces the outline; shapes are painted in order (ground first, then what stands on it).</summary>
    public void SetOutline(IEnumerable<MinimapShape> shapes)
    {
        // The same outline again keeps what was painted of it.
        if (_shapes.Count > 0 && _shapes.SequenceEqual(shapes)) return;
        _shapes.Clear();
        _shapes.AddRange(shapes);
        if (_shapes.Count > 0)
        {
            float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
            foreach (var sh in _shapes)
            {
                x0 = MathF.Min(x0, sh.CenterX - sh.SizeX / 2); x1 = MathF.Max(x1, sh.CenterX + sh.SizeX / 2);
                z0 = MathF.Min(z0, sh.CenterZ - sh.SizeZ / 2); z1 = MathF.Max(z1, sh.CenterZ + sh.SizeZ / 2);
            }
            _boundsCentre = new Vector2((x0 + x1) / 2, (z0 + z1) / 2);
            // The disc holds the whole rectangle, corners included.
            _boundsRadius = MathF.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0)) / 2 * 1.04f;
        }
        _shapesVersion++;
        _sinceRepaint = float.MaxValue;
    }

    public MinimapIcon AddIcon(Transform target, Color color, float radius = 5f)
    {
        var icon = new MinimapIcon(target, color, radius);
        _icons.Add(icon);
        return icon;
    }

    /// <summary>The icon of <paramref name="target"/>, if it has one.</summary>
    public MinimapIcon? IconOf(Transform target)
    {
        foreach (var i in _icons) if (i.Target == target) return i;
        return null;
    }

    /// <summary>Hides the icon of <paramref name="target"/> (an enemy that died).</summary>
    public void HideIcon(Transform target)
    {
        if (IconOf(target) is { } i) i.Visible = false;
    }

    /// <summary>True when the icon is drawn: visible, and its object alive and active.</summary>
    public static bool IsShown(MinimapIcon icon) =>
        icon.Visible && !icon.Target.SceneObject.IsDestroyed && icon.Target.SceneObject.ActiveInHierarchy;

    /// <summary>Map pixel of a world point (x right, y down), for the current centre.</summary>
    public Vector2 WorldToMap(Vector3 world)
    {
        var c = Centre();
        float k = Resolution / 2f / MathF.Max(1e-3f, ViewRadius);
        return new Vector2(Resolution / 2f + (world.X - c.X) * k, Resolution / 2f - (world.Z - c.Y) * k);
    }

    protected override void OnCreate()
    {
        _texture = new Texture("Minimap", Resolution, Resolution) { Mipmaps = false, Repeat = false };
        _image = SceneObject.GetComponent<UIImage>() ?? SceneObject.AddComponent<UIImage>();
        _image.Sprite = new Sprite(_texture, "Minimap");
        _image.Color = Color.White;
        _image.RaycastTarget = false;
        Repaint();
    }

    protected override void OnFrame()
    {
        _sinceRepaint += Time.UnscaledDelta;
        if (_sinceRepaint < 1f / MathF.Max(1f, RefreshRate)) return;
        Repaint();
    }

    /// <summary>Paints the map now.</summary>
    public void Repaint()
    {
        _sinceRepaint = 0;
        var tex = _texture;
        if (tex == null) return;
        // Nothing to show yet (the level is not set up): no empty disc on screen.
        if (_image != null) _image.Enabled = FollowTarget != null || _shapes.Count > 0 && !HideUntilFollowing;
        _icons.RemoveAll(static i => i.Target.SceneObject.IsDestroyed);
        int n = Resolution;
        float r = n / 2f;
        // The background, outline and rim only change with the view: paint them once and copy them each time.
        var c = Centre();
        if (_static == null || !Framing || _staticCentre != c || _staticShapes != _shapesVersion)
        {
            PaintStatic(tex, c);
            _static = (byte[])tex.Pixels.Clone();
            _staticCentre = c;
            _staticShapes = _shapesVersion;
        }
        else Buffer.BlockCopy(_static, 0, tex.Pixels, 0, _static.Length);

        foreach (var icon in _icons)
        {
            if (!IsShown(icon)) continue;
            var p = WorldToMap(icon.Target.Position);
            FillDisc(tex, p.X, p.Y, icon.Radius, icon.Color, r);
        }
        // No arrow while the followed form is hidden (a form change in progress).
        if (FollowTarget != null && !FollowTarget.SceneObject.IsDestroyed && FollowTarget.SceneObject.ActiveInHierarchy)
        {
            var fwd = FollowTarget.Forward;
            var d = new Vector2(fwd.X, -fwd.Z);
            if (d.LengthSquared() < 1e-6f) d = new Vector2(0, -1);
            d = Vector2.Normalize(d);
            DrawArrow(tex, WorldToMap(FollowTarget.Position), d, n * 0.06f);
        }
        tex.Version++;
    }

    private void PaintStatic(Texture tex, Vector2 c)
    {
        int n = Resolution;
        float r = n / 2f;
        var px = tex.Pixels;
        // Background disc; outside it stays transparent.
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                int i = (y * n + x) * 4;
                if (dx * dx + dy * dy <= r * r) Put(px, i, Background);
                else { px[i] = px[i + 1] = px[i + 2] = px[i + 3] = 0; }
            }
        float k = r / MathF.Max(1e-3f, ViewRadius);
        foreach (var s in _shapes)
        {
            float x0 = r + (s.CenterX - s.SizeX / 2 - c.X) * k, x1 = r + (s.CenterX + s.SizeX / 2 - c.X) * k;
            float y0 = r - (s.CenterZ + s.SizeZ / 2 - c.Y) * k, y1 = r - (s.CenterZ - s.SizeZ / 2 - c.Y) * k;
            FillRect(tex, x0, y0, x1, y1, s.Color, r);
        }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float dist = MathF.Sqrt(dx * dx + dy * dy);
                float cover = Math.Clamp(1.5f - MathF.Abs(dist - (r - 2.5f)), 0f, 1f);
                if (cover > 0) tex.Blend(x, y, Border, cover);
            }
    }

    private bool Framing => !CentreOnTarget && _shapes.Count > 0;

    /// <summary>World units from the map's centre to its edge.</summary>
    public float ViewRadius => Framing ? _boundsRadius : WorldRadius;

    private Vector2 Centre() => Framing ? _boundsCentre : FollowTarget != null && !FollowTarget.SceneObject.IsDestroyed
        ? new Vector2(FollowTarget.Position.X, FollowTarget.Position.Z)
        : Vector2.Zero;

    private static void Put(byte[] px, int i, Color c)
    {
        px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
    }

    private static bool InDisc(float x, float y, float r)
    {
        float dx = x - r, dy = y - r;
        return dx * dx + dy * dy <= (r - 3) * (r - 3);
    }

    private static void FillRect(Texture t, float x0, float y0, float x1, float y1, Color c, float r)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), ix1 = Math.Min(t.Width - 1, (int)MathF.Ceiling(x1));
        int iy0 = Math.Max(0, (int)MathF.Floor(y0)), iy1 = Math.Min(t.Height - 1, (int)MathF.Ceiling(y1));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                if (!InDisc(x + 0.5f, y + 0.5f, r)) continue;
                // Partial coverage at the edges keeps thin walls visible and smooth.
                float cx = Math.Clamp(MathF.Min(x + 1, x1) - MathF.Max(x, x0), 0f, 1f);
                float cy = Math.Clamp(MathF.Min(y + 1, y1) - MathF.Max(y, y0), 0f, 1f);
                float cover = cx * cy;
                if (cover > 0) t.Blend(x, y, c, MathF.Max(cover, 0.35f));
            }
    }

    private static void FillDisc(Texture t, float cx, float cy, float rad, Color c, float r)
    {
        int x0 = Math.Max(0, (int)(cx - rad - 1)), x1 = Math.Min(t.Width - 1, (int)(cx + rad + 1));
        int y0 = Math.Max(0, (int)(cy - rad - 1)), y1 = Math.Min(t.Height - 1, (int)(cy + rad + 1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float cover = Math.Clamp(rad + 0.5f - d, 0f, 1f);
                if (cover > 0 && InDisc(x + 0.5f, y + 0.5f, r)) t.Blend(x, y, c, cover);
            }
    }

    private void DrawArrow(Texture t, Vector2 at, Vector2 dir, float size)
    {
        var side = new Vector2(-dir.Y, dir.X);
        var tip = at + dir * size * 1.3f;
        var left = at - dir * size * 0.8f + side * size * 0.9f;
        var right = at - dir * size * 0.8f - side * size * 0.9f;
        var notch = at - dir * size * 0.35f;
        FillTriangle(t, tip, left, notch, ArrowOutline, 1.6f);
        FillTriangle(t, tip, notch, right, ArrowOutline, 1.6f);
        FillTriangle(t, tip, left, notch, ArrowColor, 0f);
        FillTriangle(t, tip, notch, right, ArrowColor, 0f);
    }

    /// <summary>Fills a triangle, grown by <paramref name="grow"/> pixels (for an outline pass).</summary>
    private static void FillTriangle(Texture t, Vector2 a, Vector2 b, Vector2 c, Color col, float grow)
    {
        int x0 = Math.Max(0, (int)(MathF.Min(a.X, MathF.Min(b.X, c.X)) - grow - 1));
        int x1 = Math.Min(t.Width - 1, (int)(MathF.Max(a.X, MathF.Max(b.X, c.X)) + grow + 1));
        int y0 = Math.Max(0, (int)(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - grow - 1));
        int y1 = Math.Min(t.Height - 1, (int)(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + grow + 1));
        // The edges' normals are the triangle's, not the pixel's: found once, not three times a pixel.
        var nab = EdgeNormal(a, b, c);
        var nbc = EdgeNormal(b, c, a);
        var nca = EdgeNormal(c, a, b);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = MathF.Min(Vector2.Dot(p - a, nab), MathF.Min(Vector2.Dot(p - b, nbc), Vector2.Dot(p - c, nca)));
                float cover = Math.Clamp(d + grow + 0.5f, 0f, 1f);
                if (cover > 0) t.Blend(x, y, col, cover);
            }
    }

    /// <summary>Unit normal of edge a–b pointing to the side of <paramref name="opposite"/>: a point's signed distance
    /// from the edge is the dot product of (point − a) with it.</summary>
    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, Vector2 opposite)
    {
        var e = b - a;
        var n = Vector2.Normalize(new Vector2(-e.Y, e.X));
        if (Vector2.Dot(opposite - a, n) < 0) n = -n;
        return n;
    }
}
