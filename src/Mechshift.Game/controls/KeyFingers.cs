using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Virtual fingers that press on-screen buttons at their centres while a condition holds, so a key gives exactly what
/// a finger gives (same press type, same click). A button that is hidden or covered at its centre is not pressed; a
/// released finger is moved off the button on the next step so its hover look ends.
/// </summary>
internal sealed class KeyFingers
{
    private static readonly Vector2 Parked = new(-100000f, -100000f);
    private readonly int _firstId;
    private readonly List<Finger> _fingers = new();

    private sealed class Finger
    {
        public SceneObject Target = null!;
        public Func<bool> Held = null!;
        public bool Down;
        public bool Park;
        public Vector2 Pos;
    }

    public KeyFingers(int firstId) => _firstId = firstId;

    /// <summary>Adds a finger for <paramref name="target"/>; <paramref name="held"/> is asked every step.</summary>
    public void Add(SceneObject target, Func<bool> held) => _fingers.Add(new Finger { Target = target, Held = held });

    /// <summary>Presses, holds or lifts each finger; <paramref name="blocked"/> (typing, rebinding) lifts them all.</summary>
    public void Step(UIEventSystem es, bool blocked)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            int id = _firstId + i;
            bool held = !blocked && !f.Target.IsDestroyed && f.Held();
            if (held && !f.Down)
            {
                if (!TryCentre(es, f.Target, out var c)) continue;
                f.Pos = c;
                f.Down = true;
                f.Park = false;
                es.SetVirtualPointer(id, c, true);
            }
            else if (held && f.Down)
            {
                es.SetVirtualPointer(id, f.Pos, true);
            }
            else if (!held && f.Down)
            {
                f.Down = false;
                f.Park = true;
                es.SetVirtualPointer(id, f.Pos, false);
            }
            else if (f.Park)
            {
                f.Park = false;
                es.SetVirtualPointer(id, Parked, false);
            }
        }
    }

    /// <summary>Lifts every finger at once (the controls hid).</summary>
    public void ReleaseAll(UIEventSystem? es)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            if (_fingers[i].Down) es?.ReleaseVirtualPointer(_firstId + i);
            _fingers[i].Down = false;
            _fingers[i].Park = false;
        }
    }

    private static bool TryCentre(UIEventSystem es, SceneObject target, out Vector2 centre)
    {
        centre = default;
        if (!target.ActiveInHierarchy) return false;
        var rect = target.GetComponent<UIRect>();
        if (rect == null) return false;
        centre = rect.WorldRect.Center;
        var hit = es.HitTest(centre);
        return hit != null && hit.Transform.IsChildOf(target.Transform);
    }
}
