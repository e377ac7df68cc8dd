using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// A viewport that scrolls a larger <see cref="Content"/> element by dragging (on the view or on anything inside it,
/// buttons included: a press that moves past the drag threshold scrolls instead of clicking) and by the mouse wheel.
/// Put it on an object with a <see cref="UIRect"/>, a raycast-target image and a <see cref="UIMask"/>; the content is
/// a child whose anchored position the view moves. The content never leaves a gap at either end. Offsets are canvas
/// units; <see cref="NormalizedPosition"/> is 0 at the top (or left) end and 1 at the bottom (or right) end.
/// </summary>
public sealed class UIScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public UIRect? Content;
    public bool Horizontal;
    public bool Vertical = true;
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep = 80f;
    /// <summary>Keeps gliding after a drag; the speed halves about every <see cref="InertiaHalfLife"/> seconds.</summary>
    public bool Inertia = true;
    public float InertiaHalfLife = 0.08f;

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _home;
    private bool _homeKnown;

    /// <summary>How far the content is scrolled from its start (positive = moved toward the bottom/right end).</summary>
    public Vector2 Offset
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            EnsureHome();
            return _home - Content.Position;
        }
        set
        {
            if (Content == null) return;
            EnsureHome();
            var max = MaxOffset;
            var v = new Vector2(Horizontal ? Math.Clamp(value.X, 0, max.X) : 0, Vertical ? Math.Clamp(value.Y, 0, max.Y) : 0);
            var p = _home - v;
            if (p == Content.Position) return;
            Content.Position = p;
            Content.Invalidate();
        }
    }

    /// <summary>Furthest offset: how much the content is larger than the view.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            var view = SceneObject.GetComponent<UIRect>();
            if (Content == null || view == null) return Vector2.Zero;
            // Both in the content's units: the view's own size is what the content scrolls inside.
            var v = view.LayoutSize;
            var c = ContentSize;
            return new Vector2(MathF.Max(0, c.X - v.X), MathF.Max(0, c.Y - v.Y));
        }
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            var m = MaxOffset;
            var o = Offset;
            return new Vector2(m.X > 0 ? o.X / m.X : 0, m.Y > 0 ? o.Y / m.Y : 0);
        }
        set
        {
            var m = MaxOffset;
            Offset = new Vector2(Math.Clamp(value.X, 0, 1) * m.X, Math.Clamp(value.Y, 0, 1) * m.Y);
        }
    }

    public bool IsDragging => _dragging;

    private Vector2 ContentSize
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var r = Content.LayoutSize;
            var s = Content.Transform.LocalScale;
            return new Vector2(r.X * s.X, r.Y * s.Y);
        }
    }

    /// <summary>The content's position at offset 0 is where the scene put it.</summary>
    private void EnsureHome()
    {
        if (_homeKnown || Content == null) return;
        _home = Content.Position;
        _homeKnown = true;
    }

    /// <summary>Scrolls the least needed to show <paramref name="item"/> (a descendant of the content) whole, or its
    /// start when it is larger than the view; with <paramref name="centre"/> it is centred (as far as the ends allow).</summary>
    public void ScrollTo(UIRect item, bool centre = false)
    {
        var view = SceneObject.GetComponent<UIRect>();
        if (Content == null || view == null || !item.Transform.IsChildOf(Content.Transform)) return;
        Content.Invalidate();
        var v = view.WorldRect;
        var r = item.WorldRect;
        // World rectangles carry the scales of the view and its ancestors (a panel opening); offsets do not.
        var local = view.LayoutSize;
        float kx = local.X > 0 ? v.Width / local.X : 1, ky = local.Y > 0 ? v.Height / local.Y : 1;
        var off = Offset;
        if (Vertical && ky > 0) off.Y += Needed(r.Y, r.YMax, v.Y, v.YMax, centre) / ky;
        if (Horizontal && kx > 0) off.X += Needed(r.X, r.XMax, v.X, v.XMax, centre) / kx;
        _velocity = Vector2.Zero;
        Offset = off;
    }

    private static float Needed(float a, float b, float va, float vb, bool centre)
    {
        if (centre) return (a + b) / 2 - (va + vb) / 2;
        if (b - a >= vb - va || a < va) return a - va;
        if (b > vb) return b - vb;
        return 0;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEvent e)
    {
        var before = Offset;
        Offset = before - e.Delta;
        float dt = MathF.Max(Time.UnscaledDelta, 1e-4f);
        var moved = Offset - before;
        _velocity = Vector2.Lerp(_velocity, moved / dt, 0.5f);
    }

    public void OnEndDrag(PointerEvent e)
    {
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEvent e, float wheel)
    {
        _velocity = Vector2.Zero;
        // Wheel up (positive) goes back toward the start.
        var step = new Vector2(Horizontal && !Vertical ? -wheel * WheelStep : 0, Vertical ? -wheel * WheelStep : 0);
        Offset += step;
    }

    protected override void OnStart() => EnsureHome();

    protected override void OnFrame()
    {
        if (_dragging || _velocity == Vector2.Zero) return;
        float dt = Time.UnscaledDelta;
        var before = Offset;
        Offset = before + _velocity * dt;
        _velocity *= MathF.Pow(0.5f, dt / MathF.Max(InertiaHalfLife, 1e-3f));
        if (_velocity.LengthSquared() < 25f || Offset == before) _velocity = Vector2.Zero;
    }

    protected override void OnDeactivated()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }
}
