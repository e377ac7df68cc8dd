using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// Delivers pointer events to the topmost UI element under each pointer. Pointer 0 is the mouse; other ids are
/// virtual fingers that code (key bindings, scripts) presses at a canvas position. Down goes to the first handler
/// from the hit element up through its parents; up, click and drag go to the element that took the down.
/// </summary>
public sealed class UIEventSystem : IFrameSystem
{
    /// <summary>Movement in canvas units after which a press becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private static readonly Vector2 Parked = new(-100000f, -100000f);

    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly Dictionary<int, (Vector2 Pos, bool Down)> _virtual = new();
    private readonly List<UICanvas> _canvases = new();

    public static UIEventSystem? Instance => Runtime.GetSystem<UIEventSystem>();

    /// <summary>The text field receiving typed text, if any.</summary>
    public UIInputField? Focused { get; internal set; }

    /// <summary>When false the mouse is ignored (a headless run driven only by scripts still uses it).</summary>
    public bool MouseEnabled { get; set; } = true;

    /// <summary>Presses or releases a virtual finger at a canvas position (ids ≥ 1).</summary>
    public void SetVirtualPointer(int id, Vector2 canvasPosition, bool down)
    {
        if (id <= 0) throw new ArgumentOutOfRangeException(nameof(id), "Virtual pointers use ids from 1.");
        _virtual[id] = (canvasPosition, down);
    }

    public void ReleaseVirtualPointer(int id)
    {
        if (_virtual.TryGetValue(id, out var v)) _virtual[id] = (v.Pos, false);
    }

    // ----- replays: the fingers' table as it stands, read and put back -----

    internal void CopyVirtual(List<(int Id, Vector2 Pos, bool Down)> into)
    {
        into.Clear();
        foreach (var kv in _virtual) into.Add((kv.Key, kv.Value.Pos, kv.Value.Down));
        into.Sort(static (a, b) => a.Id.CompareTo(b.Id));
    }

    internal void SetVirtualRaw(int id, Vector2 pos, bool down) => _virtual[id] = (pos, down);
    internal void RemoveVirtual(int id) => _virtual.Remove(id);
    internal void ClearVirtual() => _virtual.Clear();

    /// <summary>Raised at the start of each frame's pointer processing, before the mouse and virtual fingers are
    /// handled, so a key binding that presses a virtual finger from this frame's keys is seen in the same frame.</summary>
    public event Action? BeforePointers;

    private readonly List<int> _virtualIds = new();

    public bool IsPointerOverUI(int id = 0) => _pointers.TryGetValue(id, out var p) && p.Hovered != null;

    /// <summary>True while any pointer holds this object (or a child) pressed.</summary>
    public bool IsPressed(SceneObject o)
    {
        foreach (var p in _pointers.Values)
            if (p.Down && p.Event.PressTarget != null && p.Event.PressTarget.Transform.IsChildOf(o.Transform)) return true;
        return false;
    }

    public void BeforeFrame()
    {
        UICanvas.CheckScreen();
        CollectCanvases();
        if (BeforePointers != null)
        {
            try { BeforePointers(); }
            catch (Exception e)
            {
                Log.Error($"Pointer pre-step threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Runtime.ReportHookError(e);
            }
        }
        // A captured pointer is the game's (looking, firing): it lets go of what it held and hovers nothing.
        if (MouseEnabled && Input.PointerCaptured)
            Process(0, Parked, false, 0);
        else if (MouseEnabled)
            Process(0, UICanvas.ScreenToCanvas(Input.MousePosition), Input.GetMouseButton(MouseButton.Left), Input.WheelDelta);
        if (_virtual.Count > 0)
        {
            // Copied into a kept list (a handler may press or lift fingers while they are processed), by finger
            // number: which of two fingers takes a control first must not follow the table's history.
            _virtualIds.Clear();
            foreach (var id in _virtual.Keys) _virtualIds.Add(id);
            _virtualIds.Sort();
            foreach (var id in _virtualIds)
            {
                if (!_virtual.TryGetValue(id, out var v)) continue;
                Process(id, v.Pos, v.Down, 0);
                if (!v.Down) _virtual.Remove(id);
            }
        }
        if (Focused != null && (!Focused.IsActiveAndEnabled || !Focused.Interactable)) { Focused.Blur(); }
        Focused?.ProcessTyping();
    }

    public void SceneChanged(Scene scene)
    {
        foreach (var p in _pointers.Values) { p.Down = false; p.Hovered = null; p.Event.PressTarget = null; }
        Focused = null;
    }

    private void CollectCanvases()
    {
        _canvases.Clear();
        if (Runtime.ActiveScene != null) Runtime.ActiveScene.FindObjectsOfType(_canvases);
        Runtime.Persistent.FindObjectsOfType(_canvases);
        _canvases.Sort(static (a, b) => b.SortOrder.CompareTo(a.SortOrder));
    }

    private void Process(int id, Vector2 pos, bool down, float wheel)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerState();
            p.Event.PointerId = id;
            _pointers[id] = p;
            p.Event.Position = pos;
        }
        var ev = p.Event;
        ev.Delta = pos - ev.Position;
        ev.Position = pos;
        var hit = HitTest(pos);
        ev.Hovered = hit;

        // Enter and exit follow the hovered element.
        if (hit != p.Hovered)
        {
            if (p.Hovered != null && !p.Hovered.IsDestroyed) Bubble(p.Hovered, Ev.Exit, ev);
            if (hit != null) Bubble(hit, Ev.Enter, ev);
            p.Hovered = hit;
        }

        if (down && !p.Down)
        {
            p.Down = true;
            ev.PressPosition = pos;
            ev.Dragging = false;
            var target = hit == null ? null : FindHandlerObject(hit, PressHandlers);
            ev.PressTarget = target ?? hit;
            if (Focused != null && (hit == null || hit.GetComponentInParent<UIInputField>() != Focused)) Focused.Blur();
            if (hit != null) Bubble(hit, Ev.Down, ev);
        }
        else if (down && p.Down)
        {
            if (!ev.Dragging && Vector2.Distance(pos, ev.PressPosition) > DragThreshold && ev.PressTarget != null)
            {
                ev.Dragging = true;
                Bubble(ev.PressTarget, Ev.BeginDrag, ev);
            }
            if (ev.Dragging && ev.PressTarget != null && ev.Delta != Vector2.Zero)
                Bubble(ev.PressTarget, Ev.Drag, ev);
        }
        else if (!down && p.Down)
        {
            p.Down = false;
            var target = ev.PressTarget;
            if (target != null && !target.IsDestroyed)
            {
                Bubble(target, Ev.Up, ev);
                if (ev.Dragging) Bubble(target, Ev.EndDrag, ev);
                else if (hit != null && hit.Transform.IsChildOf(target.Transform))
                    Bubble(target, Ev.Click, ev);
            }
            ev.PressTarget = null;
            ev.Dragging = false;
        }

        if (wheel != 0 && hit != null) Bubble(hit, Ev.Scroll, ev, wheel);
    }

    // What takes a press: made once, and the components walked by index, so a press (a key pressing an on-screen
    // control does, every time) allocates nothing.
    private static readonly Type[] PressHandlers =
        { typeof(IPointerDownHandler), typeof(IPointerClickHandler), typeof(IDragHandler), typeof(IBeginDragHandler) };

    private static SceneObject? FindHandlerObject(SceneObject start, Type[] types)
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                foreach (var ty in types)
                    if (ty.IsInstanceOfType(c)) return t.SceneObject;
            }
        }
        return null;
    }

    private enum Ev { Exit, Enter, Down, BeginDrag, Drag, Up, EndDrag, Click, Scroll }

    private static bool Handles(Component c, Ev kind) => kind switch
    {
        Ev.Exit => c is IPointerExitHandler,
        Ev.Enter => c is IPointerEnterHandler,
        Ev.Down => c is IPointerDownHandler,
        Ev.BeginDrag => c is IBeginDragHandler,
        Ev.Drag => c is IDragHandler,
        Ev.Up => c is IPointerUpHandler,
        Ev.EndDrag => c is IEndDragHandler,
        Ev.Click => c is IPointerClickHandler,
        _ => c is IScrollHandler,
    };

    private static void Call(Component c, Ev kind, PointerEvent ev, float wheel)
    {
        switch (kind)
        {
            case Ev.Exit: ((IPointerExitHandler)c).OnPointerExit(ev); break;
            case Ev.Enter: ((IPointerEnterHandler)c).OnPointerEnter(ev); break;
            case Ev.Down: ((IPointerDownHandler)c).OnPointerDown(ev); break;
            case Ev.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(ev); break;
            case Ev.Drag: ((IDragHandler)c).OnDrag(ev); break;
            case Ev.Up: ((IPointerUpHandler)c).OnPointerUp(ev); break;
            case Ev.EndDrag: ((IEndDragHandler)c).OnEndDrag(ev); break;
            case Ev.Click: ((IPointerClickHandler)c).OnPointerClick(ev); break;
            default: ((IScrollHandler)c).OnScroll(ev, wheel); break;
        }
    }

    /// <summary>Calls the first object from <paramref name="start"/> upward that has handlers of the kind (all of its
    /// enabled handlers of that kind). Index loops: a held finger dispatches every frame without allocating.</summary>
    private static void Bubble(SceneObject start, Ev kind, PointerEvent ev, float wheel = 0)
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            bool any = false;
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!Handles(c, kind) || !c.IsActiveAndEnabled) continue;
                any = true;
                try { Call(c, kind, ev, wheel); }
                catch (Exception e)
                {
                    Log.Error($"UI handler {c.GetType().Name} on '{c.SceneObject.Name}' threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                    Runtime.ReportHookError(e);
                }
                if (i >= comps.Count) break; // a handler removed components
            }
            if (any) return;
        }
    }

    /// <summary>The topmost raycast target at a canvas position, or null.</summary>
    public SceneObject? HitTest(Vector2 pos)
    {
        if (_canvases.Count == 0) CollectCanvases();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            var h = HitRecursive(c.SceneObject, pos);
            if (h != null) return h;
        }
        return null;
    }

    /// <summary>Where a finger would tap <paramref name="target"/> to reach it: its centre when nothing covers it
    /// there, else the first uncovered point of a grid over its rectangle (a full-screen backdrop behind a card is
    /// reached beside the card). Null when it is hidden or covered everywhere.</summary>
    public Vector2? TapPoint(SceneObject target)
    {
        if (!target.ActiveInHierarchy || target.GetComponent<UIRect>() is not { } rect) return null;
        var r = rect.WorldRect;
        if (Reaches(target, r.Center)) return r.Center;
        const int n = 9;
        for (int iy = 0; iy < n; iy++)
            for (int ix = 0; ix < n; ix++)
            {
                var p = new Vector2(r.X + r.Width * (ix + 0.5f) / n, r.Y + r.Height * (iy + 0.5f) / n);
                if (Reaches(target, p)) return p;
            }
        return null;
    }

    private bool Reaches(SceneObject target, Vector2 p) => HitTest(p) is { } hit && hit.Transform.IsChildOf(target.Transform);

    private static SceneObject? HitRecursive(SceneObject o, Vector2 pos)
    {
        if (!o.ActiveInHierarchy) return null;
        var group = o.GetComponent<UIGroup>();
        if (group != null && group.Enabled && (!group.BlocksPointer || group.Alpha <= 0.001f)) return null;
        var rect = o.GetComponent<UIRect>();
        if (rect != null && o.GetComponent<UIMask>() is { Enabled: true } && !rect.WorldRect.Contains(pos)) return null;
        var children = o.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var h = HitRecursive(children[i].SceneObject, pos);
            if (h != null) return h;
        }
        if (rect == null) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIGraphic g && g.Enabled && g.RaycastTarget && rect.WorldRect.Contains(pos)) return o;
        return null;
    }

    private sealed class PointerState
    {
        public readonly PointerEvent Event = new();
        public bool Down;
        public SceneObject? Hovered;
    }
}
