using System.Numerics;

namespace Mechshift.Engine;

/// <summary>A rectangle in canvas units (reference pixels, origin top left, y down).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public Rect Scaled(Vector2 scale, Vector2 pivot)
    {
        var pv = new Vector2(X + Width * pivot.X, Y + Height * pivot.Y);
        float w = Width * scale.X, h = Height * scale.Y;
        return new Rect(pv.X - w * pivot.X, pv.Y - h * pivot.Y, w, h);
    }

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// Places a UI object inside its parent's rectangle. Anchors are fractions of the parent (0,0 top left; 1,1 bottom
/// right); with equal anchors the object has <see cref="Size"/> and sits at <see cref="Position"/> from the anchor
/// point; with spread anchors <see cref="Size"/> is added to the anchored span. <see cref="Pivot"/> is the point of
/// the object that <see cref="Position"/> places. The object's transform scale (x, y) scales it around the pivot,
/// children included.
/// </summary>
public sealed class UIRect : Component
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public int _epoch;
    }

    private static Data D => EngineContext.Current.UIRectData;

    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);

    private long _frame = -1;
    private Rect _cached;
    private int _cacheVersion;

    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public UIRect Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchorMin; AnchorMax = anchorMax; Pivot = pivot; Position = position; Size = size;
        Invalidate();
        return this;
    }

    /// <summary>Anchored at one point of the parent (0..1 each), centred pivot at that point plus an offset.</summary>
    public UIRect At(float ax, float ay, float x, float y, float w, float h)
    {
        var a = new Vector2(ax, ay);
        return Place(a, a, a, new Vector2(x, y), new Vector2(w, h));
    }

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public UIRect Stretch(float margin = 0) =>
        Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2 * margin, -2 * margin));

    /// <summary>Call after changing the layout fields directly: every cached rectangle is recomputed (children's too).</summary>
    public void Invalidate()
    {
        _frame = -1;
        _epoch++;
    }

    private static ref int _epoch => ref D._epoch;

    /// <summary>The parent's UI rectangle, or the canvas area for a top-level element.</summary>
    public UIRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UIRect>();

    public UICanvas? Canvas => SceneObject.GetComponentInParent<UICanvas>();

    /// <summary>Product of the scales of the UI ancestors: canvas units per unit of this object's size and position.</summary>
    public Vector2 ParentScale
    {
        get
        {
            var k = Vector2.One;
            for (var p = ParentRect; p != null; p = p.ParentRect)
            {
                var ls = p.Transform.LocalScale;
                k *= new Vector2(ls.X, ls.Y);
            }
            return k;
        }
    }

    /// <summary>Rectangle in canvas units before this object's own scale (its ancestors' scales included: the
    /// anchors sit in the parent's drawn rectangle, and size and position are scaled like the parent's content).</summary>
    public Rect LocalLayoutRect
    {
        get
        {
            Rect parent = ParentRect?.WorldRect ?? CanvasArea();
            var k = ParentScale;
            var aMin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
            var aMax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
            var size = aMax - aMin + Size * k;
            var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + Position * k;
            return new Rect(pivotPos.X - size.X * Pivot.X, pivotPos.Y - size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>Size in this object's own units: unaffected by its own and its ancestors' scales (layouts use it).</summary>
    public Vector2 LayoutSize
    {
        get
        {
            var size = LocalLayoutRect.Size;
            var k = ParentScale;
            return new Vector2(k.X != 0 ? size.X / k.X : Size.X, k.Y != 0 ? size.Y / k.Y : Size.Y);
        }
    }

    /// <summary>Rectangle in canvas units, after the scales of this object and its UI ancestors (each scales around
    /// its own pivot, children included).</summary>
    public Rect WorldRect
    {
        get
        {
            // Any change of this object's or an ancestor's transform (a panel scaling in) invalidates the cache.
            int v = UICanvas.LayoutVersion + _epoch;
            for (var t = Transform; t != null; t = t.Parent) v += t.Version;
            if (_frame == Time.FrameCount && v == _cacheVersion) return _cached;
            var r = LocalLayoutRect;
            var s = Transform.LocalScale;
            if (s.X != 1 || s.Y != 1) r = r.Scaled(new Vector2(s.X, s.Y), Pivot);
            _cached = r;
            _frame = Time.FrameCount;
            _cacheVersion = v;
            return r;
        }
    }

    /// <summary>Rectangle in screen pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = WorldRect;
            float k = UICanvas.ScaleFactor;
            return new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
        }
    }

    private Rect CanvasArea() => new(0, 0, UICanvas.Width, UICanvas.Height);
}
