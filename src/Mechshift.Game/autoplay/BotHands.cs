using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Autoplay;

/// <summary>
/// What the bot can do with the screen, and nothing more: virtual fingers on the UI (taps on controls, a held
/// joystick, held buttons, drags) and the keys a player has. Every press goes through the same hit testing as the
/// mouse, so a control the bot cannot reach on screen it cannot use.
/// </summary>
public sealed class BotHands
{
    private const int TapFinger = 61, StickFinger = 62, DragFinger = 63, FirstHoldFinger = 64;

    private (Vector2 Pos, int Frames)? _tap;
    private (Vector2 From, Vector2 To, int Frame, int Frames)? _drag;
    private readonly Dictionary<SceneObject, int> _held = new();
    private Vector2? _stick;
    private bool _stickDown;
    private readonly List<SceneObject> _gone = new();
    private readonly List<Key> _keys = new();

    /// <summary>True while a tap or drag is still under way (the next one waits for it).</summary>
    public bool Busy => _tap != null || _drag != null;

    /// <summary>The first active object of that name whose centre the pointer reaches (not covered by a dialog, not
    /// scrolled out of its view), or null.</summary>
    public static UIRect? Reachable(string name) =>
        First(name, static o => o.GetComponent<UIRect>() is { } r && IsReachable(o, r))?.GetComponent<UIRect>();

    public static bool IsReachable(SceneObject o, UIRect r)
    {
        var es = UIEventSystem.Instance;
        if (es == null) return false;
        var hit = es.HitTest(r.WorldRect.Center);
        if (hit == null || !(hit == o || hit.Transform.IsChildOf(o.Transform))) return false;
        return o.GetComponent<UIButton>() is not { Interactable: false };
    }

    /// <summary>Taps a reachable control by name: pressed this frame, released on the next. False when it is not
    /// reachable or another tap is under way.</summary>
    public bool Tap(string name)
    {
        if (Busy) return false;
        var r = Reachable(name);
        if (r == null) return false;
        Log.Info($"autoplay: tap {name}");
        _tap = (r.WorldRect.Center, 1);
        Press(TapFinger, r.WorldRect.Center, true);
        return true;
    }

    /// <summary>Drags a finger across the canvas over a number of frames (scrolling, swiping the view).</summary>
    public bool Drag(Vector2 from, Vector2 to, int frames)
    {
        if (Busy) return false;
        _drag = (from, to, 0, Math.Max(1, frames));
        Press(DragFinger, from, true);
        return true;
    }

    /// <summary>Holds the on-screen joystick at <paramref name="value"/> (unit disc, +x right, +y up); null lifts the
    /// finger. The finger goes down on the joystick's centre and moves out, as a thumb does.</summary>
    public void Stick(Vector2? value) => _stick = value is { } v ? Joystick.ClampDisc(v) : null;

    /// <summary>Holds (true) or lets go of (false) a control by name, for buttons that act while pressed.</summary>
    public void Hold(string name, bool down)
    {
        if (!down)
        {
            // By name, shown or not: a control hidden under the finger (the car's pedals after the change back to
            // the robot) must not keep the finger down, where it would end up holding whatever shows there next.
            foreach (var (held, id) in _held)
                if (held.Name == name)
                {
                    _held.Remove(held);
                    UIEventSystem.Instance?.ReleaseVirtualPointer(id);
                    break;
                }
            return;
        }
        var o = FindActive(name);
        if (o != null && !_held.ContainsKey(o)) _held[o] = FreeHoldFinger();
    }

    // Fingers come and go in any order: take the lowest one not on the screen, never one still down.
    private int FreeHoldFinger()
    {
        int id = FirstHoldFinger;
        while (_held.ContainsValue(id)) id++;
        return id;
    }

    /// <summary>Presses a key for this frame; pressing it again next frame holds it. Keys count as a player's input,
    /// so they end the menu's demo: the demo plays with fingers only.</summary>
    public void Key(Key key)
    {
        Input.SetKey(key, true);
        _keys.Add(key);
    }

    public void ReleaseAll()
    {
        _tap = null;
        _drag = null;
        _stick = null;
        var es = UIEventSystem.Instance;
        foreach (var id in _held.Values) es?.ReleaseVirtualPointer(id);
        _held.Clear();
        es?.ReleaseVirtualPointer(TapFinger);
        es?.ReleaseVirtualPointer(StickFinger);
        _stickDown = false;
        es?.ReleaseVirtualPointer(DragFinger);
    }

    /// <summary>Carries on what earlier frames started; called once at the start of each frame.</summary>
    internal void BeginFrame()
    {
        foreach (var k in _keys) Input.SetKey(k, false);
        _keys.Clear();
        // The UI reads the fingers before the bot runs, so each state must stand for a whole frame: down, down,
        // up, then one frame before the next press.
        if (_tap is { } t)
        {
            if (t.Frames > 0) Press(TapFinger, t.Pos, true);
            else if (t.Frames == 0) Press(TapFinger, t.Pos, false);
            _tap = t.Frames > -1 ? (t.Pos, t.Frames - 1) : null;
        }
        if (_drag is { } d)
        {
            int f = d.Frame + 1;
            var pos = Vector2.Lerp(d.From, d.To, Math.Min(1f, f / (float)d.Frames));
            Press(DragFinger, pos, f <= d.Frames);
            _drag = f <= d.Frames + 1 ? (d.From, d.To, f, d.Frames) : null;
        }
        // A held control that went away lifts its finger, as a thumb slides off a button that vanished.
        _gone.Clear();
        foreach (var (o, id) in _held)
        {
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.GetComponent<UIRect>() is { } r) Press(id, r.WorldRect.Center, true);
            else _gone.Add(o);
        }
        foreach (var o in _gone)
            if (_held.Remove(o, out var id)) UIEventSystem.Instance?.ReleaseVirtualPointer(id);
        var stick = FindJoystick();
        if (_stick is { } v && stick != null)
        {
            var r = stick.SceneObject.GetComponent<UIRect>()!.WorldRect;
            bool pressed = stick.IsHeld;
            if (!pressed && _stickDown)
            {
                // The joystick let go of the thumb (it was hidden a moment): lift it for a frame and press again.
                UIEventSystem.Instance?.ReleaseVirtualPointer(StickFinger);
                _stickDown = false;
            }
            else
            {
                // A fresh press lands on the centre; the thumb then moves to the wanted offset.
                var at = pressed ? r.Center + new Vector2(v.X, -v.Y) * (r.Width / 2) : r.Center;
                Press(StickFinger, at, true);
                _stickDown = true;
            }
        }
        else
        {
            UIEventSystem.Instance?.ReleaseVirtualPointer(StickFinger);
            _stickDown = false;
        }
    }

    private static void Press(int finger, Vector2 pos, bool down) => UIEventSystem.Instance?.SetVirtualPointer(finger, pos, down);

    private static Joystick? FindJoystick() => First(null, static o => o.GetComponent<Joystick>() != null)?.GetComponent<Joystick>();

    private static SceneObject? FindActive(string name) => First(name, null);

    /// <summary>The first active object (of <paramref name="name"/> when given) that <paramref name="also"/> accepts,
    /// in the active scene and then the persistent one. By index, as the bot looks every frame and an iterator (or a
    /// foreach over the read-only list) would allocate each time; the tests are static lambdas, made once.</summary>
    private static SceneObject? First(string? name, Func<SceneObject, bool>? also)
    {
        for (int s = 0; s < 2; s++)
        {
            var objects = (s == 0 ? Runtime.ActiveScene : Runtime.Persistent)?.Objects;
            if (objects == null) continue;
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if ((name == null || o.Name == name) && o.ActiveInHierarchy && (also == null || also(o))) return o;
            }
        }
        return null;
    }
}
