using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Picks out the player's automatic target on screen: every renderer of the enemy the active form's
/// <see cref="PlayerManager"/> has acquired gets its <see cref="MeshRenderer.Highlight"/> raised to 1 over
/// <see cref="FadeSeconds"/>, and lowered again when the target is dropped, killed or replaced. Drawing only: nothing
/// in play reads the highlight, and it follows real time, so a paused game still shows it settle.
/// </summary>
public sealed class TargetHighlight : Behaviour
{
    public const float FadeSeconds = 0.15f;
    /// <summary>Targets lit or fading at once (the current one and those fading out).</summary>
    public const int Slots = 4;

    private sealed class Slot
    {
        public SceneObject? Target;
        public readonly List<MeshRenderer> Renderers = new(32);
        public float Value;
    }

    private readonly Slot[] _slots = new Slot[Slots];
    private readonly List<PlayerManager> _players = new(4);
    private float _nextSearch;

    /// <summary>The highlight <paramref name="dt"/> seconds on from <paramref name="value"/>, rising toward 1 while
    /// <paramref name="on"/>, falling toward 0 otherwise, a full swing taking <see cref="FadeSeconds"/>; eased where
    /// it is shown (<see cref="Shown"/>).</summary>
    public static float Step(float value, bool on, float dt)
    {
        if (!float.IsFinite(value)) value = 0f;
        if (!(dt > 0f)) return Math.Clamp(value, 0f, 1f);
        float step = dt / FadeSeconds;
        return Math.Clamp(on ? value + step : value - step, 0f, 1f);
    }

    /// <summary>The highlight drawn for a fade at <paramref name="value"/>: eased in and out.</summary>
    public static float Shown(float value)
    {
        float v = Math.Clamp(value, 0f, 1f);
        return v * v * (3f - 2f * v);
    }

    protected override void OnCreate()
    {
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new Slot();
    }

    protected override void OnLateFrame()
    {
        var target = CurrentTarget();
        float dt = Mechshift.Engine.Time.UnscaledDelta;
        bool held = false;
        foreach (var s in _slots)
        {
            if (s.Target == null) continue;
            bool on = target != null && ReferenceEquals(s.Target, target);
            held |= on;
            Apply(s, Step(s.Value, on, dt));
            if (s.Value <= 0f && !on) Release(s);
        }
        if (target == null || held) return;
        var slot = FreeSlot();
        slot.Target = target;
        target.GetComponentsInChildren(slot.Renderers);
        Apply(slot, Step(0f, true, dt));
    }

    protected override void OnDeactivated()
    {
        foreach (var s in _slots)
            if (s.Target != null)
            {
                Apply(s, 0f);
                Release(s);
            }
    }

    private static void Apply(Slot s, float value)
    {
        s.Value = value;
        float shown = Shown(value);
        var list = s.Renderers;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsAlive) list[i].Highlight = shown;
    }

    private static void Release(Slot s)
    {
        s.Target = null;
        s.Renderers.Clear();
        s.Value = 0f;
    }

    /// <summary>A free slot, or the faintest fading one (put out at once).</summary>
    private Slot FreeSlot()
    {
        Slot? faintest = null;
        foreach (var s in _slots)
        {
            if (s.Target == null) return s;
            if (faintest == null || s.Value < faintest.Value) faintest = s;
        }
        Apply(faintest!, 0f);
        Release(faintest!);
        return faintest!;
    }

    /// <summary>The whole enemy the active form aims at: the acquired collider's owner with a damage-taking agent
    /// above it, so a tank's turret lights with its hull.</summary>
    private SceneObject? CurrentTarget()
    {
        // The forms are made with the scene: looked for once, and again (at most once a second) while none is found.
        if (Mechshift.Engine.Time.RealNow >= _nextSearch && (_players.Count == 0 || _players.TrueForAll(static p => !p.IsAlive)))
        {
            _nextSearch = Mechshift.Engine.Time.RealNow + 1f;
            _players.Clear();
            SceneObject.Scene?.FindObjectsOfType(_players, includeInactive: true);
        }
        foreach (var p in _players)
        {
            if (!p.IsActiveAndEnabled) continue;
            var t = p.tempTarget;
            if (t == null || t.IsDestroyed || !t.ActiveInHierarchy) continue;
            return t.GetComponentInParent<AIManager>()?.SceneObject ?? t;
        }
        return null;
    }
}
