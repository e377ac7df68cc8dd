/*
 * Walks the object tree of each UI canvas in two separate passes: Probe hashes what is there
 * without drawing, and Draw paints it through raylib. A Probe leaves a per-element list, the
 * following Draw swaps that list in as the record of what is on screen, and ChangedArea compares
 * the two, so it must be called after a Probe and before the next Draw. While drawing, a stack of
 * scissor rectangles carries nested masks down the tree. Text goes through a cache of line breaks
 * and widths, so that unchanged text is not measured again.
 */
using System.Numerics;
using Mechshift.App.Rendering;
using Mechshift.Engine;
using Raylib_cs;
using EColor = Mechshift.Engine.Color;
using Rect = Mechshift.Engine.Rect;

namespace Mechshift.App.Ui;

/// <summary>Draws every UI canvas of the active scene and the survivors, lowest sort order first, each tree depth
/// first (children over their parent).</summary>
public sealed class UiRenderer : IDisposable
{
    private readonly FontSet _fonts = new();
    private readonly List<UICanvas> _canvases = new();
    /// <summary>
    /// Each entry is already intersected with its enclosing masks and the clip, so the top alone is
    /// the area in force.
    /// </summary>
    private readonly Stack<Rectangle> _scissor = new();
    /// <summary>
    /// Keyed by object identity, so two texts with equal content keep separate layouts. Entries
    /// hold their text object until the whole cache is cleared in Draw.
    /// </summary>
    private readonly Dictionary<UIText, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Output of BreakLines, overwritten by its next call; Layout copies what it needs into the
    /// cache entry.
    /// </summary>
    private readonly List<string> _lineScratch = new();

    /// <summary>
    /// Images and texts that passed the visibility checks in the latest Draw; masks are not
    /// counted, and an image whose fill amount is zero still is.
    /// </summary>
    public int ElementsDrawn { get; private set; }
    public string FontDescription => _fonts.Description;

    /// <summary>The UI's font at a size (for panels the host draws itself).</summary>
    public Font Font(float size, bool bold = false) => _fonts.Pick(size, bold);

    /// <summary>
    /// Held in a field so that PushScissor can intersect the outermost mask with it and PopScissor
    /// can return to it.
    /// </summary>
    private PixelRect? _clip;

    /// <summary>Draws the interface, only inside <paramref name="clip"/> when one is given (masks nest inside it).</summary>
    public void Draw(PixelRect? clip = null)
    {
        ElementsDrawn = 0;
        _clip = clip;
        // Only a Probe made since the last Draw describes what is about to be painted. Its list
        // becomes the baseline, and the old baseline is handed back as the buffer the next Probe
        // clears and refills. With no such Probe the baseline is marked invalid, and ChangedArea
        // answers false until a probed Draw has run.
        if (_probeFresh)
        {
            (_drawn, _probed) = (_probed, _drawn);
            _drawnValid = true;
        }
        else _drawnValid = false;
        _probeFresh = false;
        _scissor.Clear();
        if (clip is PixelRect cr) Raylib.BeginScissorMode(cr.X0, cr.Y0, cr.Width, cr.Height);
        _canvases.Clear();
        Runtime.ActiveScene?.FindObjectsOfType(_canvases);
        Runtime.Persistent.FindObjectsOfType(_canvases);
        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var c in _canvases) DrawTree(c.SceneObject);
        // Bounds the cache by dropping everything at once; texts still in use are laid out again
        // when next drawn.
        if (_layouts.Count > 2048) _layouts.Clear();
        if (clip != null) Raylib.EndScissorMode();
    }

    /// <summary>
    /// One entry per probed image, text or mask, in tree order. The lists are compared index by
    /// index, so both must come from the same walk.
    /// </summary>
    private List<(PixelRect Rect, ulong Hash)> _probed = new(), _drawn = new();
    private bool _probeFresh, _drawnValid;


    /// <summary>A fingerprint of what <see cref="Draw"/> would put on screen now: every visible element's place,
    /// colour, fill, sprite (and its texture's version) and text. Equal fingerprints draw the same picture.</summary>
    public ulong Probe()
    {
        _canvases.Clear();
        Runtime.ActiveScene?.FindObjectsOfType(_canvases);
        Runtime.Persistent.FindObjectsOfType(_canvases);
        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        _probed.Clear();
        var h = new Fingerprint();
        // Scale and screen size go in first, because they affect the whole interface even when no
        // element's own properties change.
        h.Add(UICanvas.ScaleFactor);
        h.Add(Screen.Width);
        h.Add(Screen.Height);
        foreach (var c in _canvases) ProbeTree(c.SceneObject, ref h);
        _canvases.Clear();
        _probeFresh = true;
        return h.Value;
    }

    /// <summary>The screen area whose elements changed since the last <see cref="Draw"/> that followed a
    /// <see cref="Probe"/> (old and new places); false when the interface changed shape (elements came or went) and
    /// must be drawn whole.</summary>
    public bool ChangedArea(out PixelRect area)
    {
        area = PixelRect.Empty;
        // Entries pair up only by position, so a different count leaves no way to tell which
        // element is which.
        if (!_drawnValid || !_probeFresh || _probed.Count != _drawn.Count) return false;
        // Both rectangles are joined because the old place must be erased and the new one painted:
        // an element moving from x 10–50 to x 30–70 needs 10–70 redrawn. When no hash differs the
        // area stays empty and the result is still true.
        for (int i = 0; i < _probed.Count; i++)
            if (_probed[i].Hash != _drawn[i].Hash) area = area.Union(_probed[i].Rect).Union(_drawn[i].Rect);
        return true;
    }

    private void ProbeTree(SceneObject o, ref Fingerprint h)
    {
        if (!o.ActiveInHierarchy) return;
        var group = o.GetComponent<UIGroup>();
        if (group != null && group.Enabled && group.Alpha <= 0.001f) return;
        var rect = o.GetComponent<UIRect>();
        if (rect != null)
        {
            var sr = rect.ScreenRect;
            // By index: a foreach over the read-only list would allocate an enumerator per element, every frame.
            var components = o.Components;
            for (int ci = 0; ci < components.Count; ci++)
            {
                var comp = components[ci];
                if (!comp.Enabled) continue;
                // Each element gets its own hash, so ChangedArea can tell which one changed; it is
                // then folded into the overall one.
                var e = new Fingerprint();
                if (comp is UIImage img)
                {
                    e.Add(sr.X); e.Add(sr.Y); e.Add(sr.Width); e.Add(sr.Height);
                    e.Add(img.DrawColor); e.Add(img.BorderColor); e.Add(img.BorderWidth); e.Add(img.CornerRadius);
                    // Packs four settings into one number: shape from bit 0, fill method from bit
                    // 4, origin from bit 8, aspect flag at bit 12. Values 1, 2, 1 and true give 1
                    // + 32 + 256 + 4096 = 4385. The first three must stay below 16, or they run
                    // into the next field.
                    e.Add((int)img.Shape | (int)img.FillMethod << 4 | img.FillOrigin << 8 | (img.PreserveAspect ? 1 << 12 : 0));
                    e.Add(img.FillAmount);
                    if (img.Sprite is { } sp)
                    {
                        // The identity hash tells one texture object from another, and the version
                        // covers a change within the same object.
                        e.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(sp.Texture));
                        e.Add(sp.Texture.Version);
                        e.Add(sp.Source.X); e.Add(sp.Source.Y); e.Add(sp.Source.Z); e.Add(sp.Source.W);
                    }
                    // Borders are drawn over the edge.
                    _probed.Add((PixelRect.Of(sr, 2 + (int)MathF.Ceiling(img.BorderWidth * UICanvas.ScaleFactor)), e.Value));
                }
                else if (comp is UIText txt)
                {
                    e.Add(sr.X); e.Add(sr.Y); e.Add(sr.Width); e.Add(sr.Height);
                    // String hash codes differ between runs of the program, so fingerprints can
                    // only be compared within one process.
                    e.Add(txt.Text.GetHashCode()); e.Add(txt.DrawColor); e.Add(txt.ShadowColor); e.Add(txt.FontSize);
                    e.Add((int)txt.Alignment | (txt.Bold ? 1 << 8 : 0) | (txt.Wrap ? 1 << 9 : 0) | (txt.AutoShrink ? 1 << 10 : 0));
                    // Text may run past its box (unwrapped lines, the shadow's offset): half its height each way.
                    var tr = PixelRect.Of(sr, 4);
                    // Sideways the margin is four times this value, since unwrapped lines overrun
                    // mostly in width: font size 20 at scale 1 gives 10, so 40 pixels left and
                    // right and 10 above and below.
                    int spill = (int)MathF.Ceiling(txt.FontSize * UICanvas.ScaleFactor * 0.5f);
                    _probed.Add((new PixelRect(tr.X0 - spill * 4, tr.Y0 - spill, tr.X1 + spill * 4, tr.Y1 + spill), e.Value));
                }
                else if (comp is UIMask)
                {
                    // A mask paints nothing but still takes an entry, so enabling or disabling one
                    // changes the count and forces a full redraw.
                    e.Add(-1);
                    _probed.Add((PixelRect.Of(sr, 0), e.Value));
                }
                else continue;
                h.Add((long)e.Value);
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) ProbeTree(children[i].SceneObject, ref h);
        // Marks the end of this object's subtree. Without it, A holding B holding C would feed the
        // same sequence as A holding B and C side by side.
        h.Add(-2);
    }

    private void DrawTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = o.GetComponent<UIRect>();
        var group = o.GetComponent<UIGroup>();
        // A disabled group hides nothing. A partly faded group does not stop the walk, and its
        // alpha is not applied here.
        if (group != null && group.Enabled && (group.Alpha <= 0.001f || group.Invisible)) return;
        bool masked = false;
        if (rect != null)
        {
            var sr = rect.ScreenRect;
            var components = o.Components;
            for (int ci = 0; ci < components.Count; ci++)
            {
                var comp = components[ci];
                if (!comp.Enabled) continue;
                if (comp is UIImage img) DrawImage(img, sr);
                else if (comp is UIText txt) DrawText(txt, sr);
                else if (comp is UIMask) masked = true;
            }
            // Pushed only after the object's own components are drawn, so a mask clips the
            // children and not the image or text beside it.
            if (masked) PushScissor(sr);
        }
        // Children are visited even when this object has no UIRect, so plain grouping objects may
        // sit between elements.
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i].SceneObject);
        if (masked) PopScissor();
    }

    private void PushScissor(Rect r)
    {
        var rr = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (_scissor.Count > 0 || _clip != null)
        {
            var p = _scissor.Count > 0 ? _scissor.Peek() : new Rectangle(_clip!.Value.X0, _clip.Value.Y0, _clip.Value.Width, _clip.Value.Height);
            // Keeps the overlap with the enclosing area: a parent spanning x 0–100 and a mask
            // spanning 80–150 leave 80–100. With a mask at 120–150 the width would be -20, which
            // is raised to 0 so that nothing shows.
            float x0 = MathF.Max(p.X, rr.X), y0 = MathF.Max(p.Y, rr.Y);
            float x1 = MathF.Min(p.X + p.Width, rr.X + rr.Width), y1 = MathF.Min(p.Y + p.Height, rr.Y + rr.Height);
            rr = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        // The unrounded rectangle is stored, so rounding to whole pixels does not build up through
        // nested masks.
        _scissor.Push(rr);
        Raylib.BeginScissorMode((int)rr.X, (int)rr.Y, (int)MathF.Ceiling(rr.Width), (int)MathF.Ceiling(rr.Height));
    }

    private void PopScissor()
    {
        _scissor.Pop();
        // Raylib does not nest scissor areas: ending one turns clipping off altogether, so the
        // enclosing mask or the clip has to be started again.
        Raylib.EndScissorMode();
        if (_scissor.Count > 0)
        {
            var p = _scissor.Peek();
            Raylib.BeginScissorMode((int)p.X, (int)p.Y, (int)MathF.Ceiling(p.Width), (int)MathF.Ceiling(p.Height));
        }
        else if (_clip is PixelRect c) Raylib.BeginScissorMode(c.X0, c.Y0, c.Width, c.Height);
    }

    private void DrawImage(UIImage img, Rect r)
    {
        var col = img.DrawColor;
        // A transparent fill is skipped only when there is no border either, which lets hollow
        // frames through.
        if (col.A <= 0.002f && img.BorderWidth <= 0) return;
        if (r.Width <= 0.5f || r.Height <= 0.5f) return;
        ElementsDrawn++;
        float k = UICanvas.ScaleFactor;
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        var rc = col.ToRl();

        if (img.FillMethod == FillMethod.Radial360)
        {
            if (fill <= 0) return;
            var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            float rad = MathF.Min(r.Width, r.Height) / 2;
            // Angles run clockwise on screen from the right, so -90 is the top. A fill of 0.25
            // covers -90 to 0, the upper right quarter; with origin 1 it covers -180 to -90, the
            // upper left. This branch ignores sprite, shape and border.
            float start = -90f, end = -90f + 360f * fill;
            if (img.FillOrigin == 1) { (start, end) = (-90f - 360f * fill, -90f); }
            Raylib.DrawCircleSector(c, rad, start, end, Math.Max(8, (int)(48 * fill)), rc);
            return;
        }

        var drawRect = r;
        Vector4 src = default;
        if (img.Sprite != null) src = img.Sprite.Source;
        if (img.FillMethod == FillMethod.Horizontal && fill < 1f)
        {
            if (fill <= 0) return;
            // The source is cut by the same share as the target, so the picture is uncovered and
            // not squeezed. At fill 0.25 a 200 pixel box draws 50 pixels, and a 64 texel wide
            // source gives 16, starting at 48 when the origin is 1.
            float w = r.Width * fill;
            drawRect = img.FillOrigin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
            if (img.Sprite != null)
                src = img.FillOrigin == 1 ? new Vector4(src.X + src.Z * (1 - fill), src.Y, src.Z * fill, src.W) : new Vector4(src.X, src.Y, src.Z * fill, src.W);
        }
        else if (img.FillMethod == FillMethod.Vertical && fill < 1f)
        {
            if (fill <= 0) return;
            // Grows from the bottom edge by default and from the top with origin 1. Height 100 at
            // fill 0.3 draws the lowest 30 pixels with the lowest 30% of the source.
            float hgt = r.Height * fill;
            drawRect = img.FillOrigin == 1 ? new Rect(r.X, r.Y, r.Width, hgt) : new Rect(r.X, r.YMax - hgt, r.Width, hgt);
            if (img.Sprite != null)
                src = img.FillOrigin == 1 ? new Vector4(src.X, src.Y, src.Z, src.W * fill) : new Vector4(src.X, src.Y + src.W * (1 - fill), src.Z, src.W * fill);
        }

        // Sprites return from this block, so shape, corner radius and border apply only to images
        // without one.
        if (img.Sprite != null)
        {
            var tex = UiTextures.Get(img.Sprite.Texture);
            var dest = drawRect;
            if (img.PreserveAspect && src.W > 0 && src.Z > 0)
            {
                // Fits the source inside the box and centres it: a 64 by 32 source has aspect 2,
                // so in a 100 by 100 box it becomes 100 by 50, placed 25 down.
                float aspect = src.Z / src.W;
                float w = dest.Width, h = dest.Height;
                if (w / h > aspect) w = h * aspect; else h = w / aspect;
                dest = new Rect(dest.X + (dest.Width - w) / 2, dest.Y + (dest.Height - h) / 2, w, h);
            }
            if (img.Rotation != 0)
            {
                // Rotated about the centre: raylib places the destination's origin point, so aim it at the middle.
                var half = new Vector2(dest.Width / 2, dest.Height / 2);
                Raylib.DrawTexturePro(tex, new Rectangle(src.X, src.Y, src.Z, src.W),
                    new Rectangle(dest.X + half.X, dest.Y + half.Y, dest.Width, dest.Height), half, img.Rotation, rc);
                return;
            }
            Raylib.DrawTexturePro(tex, new Rectangle(src.X, src.Y, src.Z, src.W),
                new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, rc);
            return;
        }

        var rr = new Rectangle(drawRect.X, drawRect.Y, drawRect.Width, drawRect.Height);
        switch (img.Shape)
        {
            case ImageShape.Circle:
            {
                var c = new Vector2(drawRect.X + drawRect.Width / 2, drawRect.Y + drawRect.Height / 2);
                if (col.A > 0.002f) Raylib.DrawEllipse((int)c.X, (int)c.Y, drawRect.Width / 2, drawRect.Height / 2, rc);
                if (img.BorderWidth > 0 && img.BorderColor.A > 0)
                {
                    float outer = MathF.Min(drawRect.Width, drawRect.Height) / 2;
                    Raylib.DrawRing(c, outer - img.BorderWidth * k, outer, 0, 360, 48, BorderColor(img).ToRl());
                }
                break;
            }
            case ImageShape.RoundedRectangle:
            {
                float radius = img.CornerRadius * k;
                // Raylib wants roundness as a share of half the shorter side. A 12 pixel radius on
                // a 100 by 40 box gives 24 / 40 = 0.6; larger radii stop at 1, which makes fully
                // round ends.
                float roundness = Math.Clamp(radius * 2 / MathF.Max(1, MathF.Min(rr.Width, rr.Height)), 0f, 1f);
                if (col.A > 0.002f) Raylib.DrawRectangleRounded(rr, roundness, 8, rc);
                if (img.BorderWidth > 0 && img.BorderColor.A > 0)
                    Raylib.DrawRectangleRoundedLinesEx(rr, roundness, 8, MathF.Max(1, img.BorderWidth * k), BorderColor(img).ToRl());
                break;
            }
            default:
                if (col.A > 0.002f) Raylib.DrawRectangleRec(rr, rc);
                // The border is at least one pixel thick, so a thin one does not vanish at small
                // scales.
                if (img.BorderWidth > 0 && img.BorderColor.A > 0)
                    Raylib.DrawRectangleLinesEx(rr, MathF.Max(1, img.BorderWidth * k), BorderColor(img).ToRl());
                break;
        }
    }

    // The border follows the button tint and group fades, not the fill's own alpha (a hollow frame has none).
    private static EColor BorderColor(UIImage img) =>
        img.BorderColor * img.Tint * new EColor(1, 1, 1, UIGroup.AlphaOf(img.SceneObject));

    /// <summary>
    /// A cache entry: the inputs a layout was made from, which decide whether it can be reused, and
    /// the results DrawText needs.
    /// </summary>
    private sealed class TextLayout
    {
        public string Text = "";
        public float Width, Height, Size;
        public bool Bold, Wrap, Shrink;
        /// <summary>
        /// The size after any shrinking, whereas Size is the scaled size that was asked for.
        /// </summary>
        public float DrawSize;
        public string[] Lines = Array.Empty<string>();
        public float[] LineWidths = Array.Empty<float>();
    }

    private void DrawText(UIText t, Rect r)
    {
        if (string.IsNullOrEmpty(t.Text)) return;
        var col = t.DrawColor;
        if (col.A <= 0.002f) return;
        ElementsDrawn++;
        float k = UICanvas.ScaleFactor;
        var layout = Layout(t, r, k);
        var font = _fonts.Pick(layout.DrawSize, t.Bold);
        // Layout uses the same 1.15 when it checks the height; if the two differed, text that was
        // shrunk to fit could still overflow.
        float lineH = layout.DrawSize * 1.15f;
        float total = lineH * layout.Lines.Length;
        float y = t.Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => r.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.YMax - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        var rc = col.ToRl();
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float w = layout.LineWidths[i];
            float x = t.Alignment switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => r.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => r.XMax - w,
                _ => r.X + (r.Width - w) / 2,
            };
            // Centres the glyphs in their line and rounds to whole pixels to keep them sharp. With
            // size 20 and y 100, the second line lands at 100 + 23 + 1.5, rounded to 124.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + i * lineH + (lineH - layout.DrawSize) / 2));
            if (t.ShadowColor.A > 0)
                Raylib.DrawTextEx(font, layout.Lines[i], pos + new Vector2(2, 2) * k, layout.DrawSize, 0, (t.ShadowColor * new EColor(1, 1, 1, col.A)).ToRl());
            Raylib.DrawTextEx(font, layout.Lines[i], pos, layout.DrawSize, 0, rc);
        }
    }

    private TextLayout Layout(UIText t, Rect r, float k)
    {
        float size = MathF.Max(6, t.FontSize * k);
        // The box is compared with the one stored at layout time, and a hit does not update it, so
        // slow drift adds up until it reaches half a pixel and triggers a new layout.
        if (_layouts.TryGetValue(t, out var l) && l.Text == t.Text && MathF.Abs(l.Width - r.Width) < 0.5f &&
            MathF.Abs(l.Height - r.Height) < 0.5f && l.Size == size && l.Bold == t.Bold && l.Wrap == t.Wrap && l.Shrink == t.AutoShrink)
            return l;
        l ??= new TextLayout();
        l.Text = t.Text; l.Width = r.Width; l.Height = r.Height; l.Size = size; l.Bold = t.Bold; l.Wrap = t.Wrap; l.Shrink = t.AutoShrink;
        float s = size;
        // Lines are broken afresh at each size, because smaller text may need fewer of them. Sizes
        // go 40, 36, 32.4 and so on until the text fits. The floor is tested before shrinking, so
        // 10.5 can still become 9.45, while text at 10 or below is left alone.
        for (int attempt = 0; attempt < 12; attempt++)
        {
            BreakLines(t.Text, s, t.Bold, t.Wrap ? r.Width : float.MaxValue);
            float maxW = 0;
            foreach (var line in _lineScratch) maxW = MathF.Max(maxW, Measure(line, s, t.Bold));
            float totalH = _lineScratch.Count * s * 1.15f;
            if (!t.AutoShrink || (maxW <= r.Width + 0.5f && totalH <= r.Height + 0.5f) || s <= 10) break;
            s *= 0.9f;
        }
        l.DrawSize = s;
        // A text laid out again in a box that changed (a marker growing on the map every frame) mostly keeps its
        // lines: the arrays are kept then, so the layout allocates nothing.
        if (!SameLines(l.Lines, _lineScratch)) l.Lines = _lineScratch.ToArray();
        if (l.LineWidths.Length != l.Lines.Length) l.LineWidths = new float[l.Lines.Length];
        // Measured again even when the line array was kept, since the size may have changed while
        // the breaks did not.
        for (int i = 0; i < l.Lines.Length; i++) l.LineWidths[i] = Measure(l.Lines[i], s, t.Bold);
        _layouts[t] = l;
        return l;
    }

    private static bool SameLines(string[] lines, List<string> scratch)
    {
        if (lines.Length != scratch.Count) return false;
        for (int i = 0; i < lines.Length; i++)
            if (!string.Equals(lines[i], scratch[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>
    /// Fills each line greedily and leaves the result in _lineScratch. A width of float.MaxValue
    /// means no wrapping, so only line breaks split the text. An empty paragraph yields an empty
    /// line, which preserves blank lines.
    /// </summary>
    private void BreakLines(string text, float size, bool bold, float width)
    {
        _lineScratch.Clear();
        // One line with no break and no space is the text itself: no split.
        if (text.IndexOf('\n') < 0 && (width == float.MaxValue || text.IndexOf(' ') < 0))
        {
            _lineScratch.Add(text);
            return;
        }
        foreach (var para in text.Split('\n'))
        {
            if (width == float.MaxValue) { _lineScratch.Add(para); continue; }
            var words = para.Split(' ');
            string cur = "";
            foreach (var w in words)
            {
                var trial = cur.Length == 0 ? w : cur + " " + w;
                // With room for five characters, "aa bb cc" becomes "aa bb" and "cc". A word too
                // wide by itself is kept whole on its own line, and the length check prevents an
                // empty line before it.
                if (cur.Length > 0 && Measure(trial, size, bold) > width) { _lineScratch.Add(cur); cur = w; }
                else cur = trial;
            }
            _lineScratch.Add(cur);
        }
    }

    /// <summary>
    /// Font choice and zero spacing must match the DrawTextEx calls in DrawText, or centred and
    /// right-aligned lines would be misplaced.
    /// </summary>
    private float Measure(string s, float size, bool bold) => Raylib.MeasureTextEx(_fonts.Pick(size, bold), s, size, 0).X;

    public void Dispose() => _fonts.Dispose();
}
