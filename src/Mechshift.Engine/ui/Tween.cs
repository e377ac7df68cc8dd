using System.Numerics;

namespace Mechshift.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InOutSine, OutBack }

/// <summary>How a looping tween starts its next cycle: from the start again, or back the way it came.</summary>
public enum LoopType { Restart, Yoyo }

/// <summary>
/// One running animation of a value from its start to an end over <see cref="Duration"/> seconds. Created through
/// <see cref="Tweens"/>; configured with the chaining setters right after creation. By default a tween runs in real
/// time (UI animates while the game is paused); <see cref="SetScaled"/> makes it follow the time scale. A tween whose
/// target object is destroyed stops silently.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private float _elapsed;
    private float _delay;
    private int _cycle;
    private Action? _onComplete;

    internal Tween(object target, float duration, Action<float> apply)
    {
        Target = target;
        Duration = MathF.Max(0f, duration);
        _apply = apply;
    }

    /// <summary>What <see cref="Tweens.Kill(object, bool)"/> matches: a transform, a UI element, a component.</summary>
    public object Target { get; }
    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Number of cycles; −1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public bool Scaled { get; private set; }
    /// <summary>False once finished or killed.</summary>
    public bool IsActive { get; private set; } = true;
    /// <summary>Cycles completed so far.</summary>
    public int CompletedLoops => _cycle;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Repeats the tween; <paramref name="count"/> −1 repeats for ever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        Loops = count == 0 ? 1 : count;
        LoopType = type;
        return this;
    }

    /// <summary>Seconds to wait before the first cycle.</summary>
    public Tween SetDelay(float seconds) { _delay = MathF.Max(0, seconds); return this; }

    /// <summary>Follow the game's time scale instead of real time.</summary>
    public Tween SetScaled(bool scaled = true) { Scaled = scaled; return this; }

    public Tween OnComplete(Action action) { _onComplete = action; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end value first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Apply(EndFraction());
        IsActive = false;
    }

    private float EndFraction() => LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f;

    internal bool TargetGone => Target switch
    {
        Component c => !c.IsAlive,
        Transform t => t.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    /// <summary>Advances by the frame's time; false when the tween is over.</summary>
    internal bool Advance(float unscaled, float scaled)
    {
        if (!IsActive) return false;
        if (TargetGone) { IsActive = false; return false; }
        float dt = Scaled ? scaled : unscaled;
        if (_delay > 0)
        {
            _delay -= dt;
            if (_delay > 0) return true;
            dt = -_delay;
            _delay = 0;
        }
        _elapsed += dt;
        while (Duration > 0 && _elapsed >= Duration)
        {
            _cycle++;
            if (Loops > 0 && _cycle >= Loops)
            {
                Apply(EndFraction());
                IsActive = false;
                _onComplete?.Invoke();
                return false;
            }
            _elapsed -= Duration;
        }
        if (Duration <= 0)
        {
            Apply(1f);
            IsActive = false;
            _onComplete?.Invoke();
            return false;
        }
        float t = _elapsed / Duration;
        bool backward = LoopType == LoopType.Yoyo && (_cycle % 2 == 1);
        Apply(backward ? 1f - t : t);
        return true;
    }

    private void Apply(float t)
    {
        try { _apply(Evaluate(Ease, t)); }
        catch (Exception e)
        {
            Log.Error($"Tween on {Target} threw: {e.GetType().Name}: {e.Message}");
            IsActive = false;
        }
    }

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            default: return t;
        }
    }
}

/// <summary>
/// Starts and removes tweens. Each factory reads the current value as the start. The running tweens advance once a
/// frame, after the frame hooks (so a tween's value is what gets drawn), in the frame system that the first tween
/// registers.
/// </summary>
public static class Tweens
{
    /// <summary>Local scale of a transform.</summary>
    public static Tween Scale(Transform target, Vector3 to, float duration)
    {
        var from = target.LocalScale;
        return Start(new Tween(target, duration, t => target.LocalScale = Vector3.Lerp(from, to, t)));
    }

    public static Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to, to, to), duration);

    /// <summary>Local position of a transform.</summary>
    public static Tween Move(Transform target, Vector3 to, float duration)
    {
        var from = target.LocalPosition;
        return Start(new Tween(target, duration, t => target.LocalPosition = Vector3.Lerp(from, to, t)));
    }

    /// <summary>Anchored position of a UI element (canvas units).</summary>
    public static Tween Move(UIRect target, Vector2 to, float duration)
    {
        var from = target.Position;
        return Start(new Tween(target, duration, t =>
        {
            target.Position = Vector2.Lerp(from, to, t);
            target.Invalidate();
        }));
    }

    /// <summary>Colour of an image or a text.</summary>
    public static Tween Colour(UIGraphic target, Color to, float duration)
    {
        var from = target.Color;
        return Start(new Tween(target, duration, t => target.Color = UnclampedLerp(from, to, t)));
    }

    /// <summary>Alpha of a UI group (fades a whole panel).</summary>
    public static Tween Fade(UIGroup target, float to, float duration)
    {
        var from = target.Alpha;
        return Start(new Tween(target, duration, t => target.Alpha = from + (to - from) * t));
    }

    /// <summary>Any value: <paramref name="set"/> receives from…to; <paramref name="target"/> is what Kill matches.</summary>
    public static Tween Value(object target, float from, float to, float duration, Action<float> set) =>
        Start(new Tween(target, duration, t => set(from + (to - from) * t)));

    /// <summary>Removes every running tween of <paramref name="target"/>. A scene object (or a component or transform
    /// of one) matches the tweens of its own transform and components too. Returns how many were removed.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var sys = Runtime.GetSystem<TweenSystem>();
        if (sys == null) return 0;
        int n = 0;
        foreach (var tw in sys.Running)
            if (tw.IsActive && Matches(tw.Target, target)) { tw.Kill(complete); n++; }
        return n;
    }

    public static bool IsTweening(object target)
    {
        var sys = Runtime.GetSystem<TweenSystem>();
        if (sys == null) return false;
        foreach (var tw in sys.Running)
            if (tw.IsActive && Matches(tw.Target, target)) return true;
        return false;
    }

    /// <summary>Tweens running now.</summary>
    public static int ActiveCount => Runtime.GetSystem<TweenSystem>()?.Running.Count(t => t.IsActive) ?? 0;

    private static bool Matches(object tweenTarget, object query)
    {
        if (ReferenceEquals(tweenTarget, query)) return true;
        var q = ObjectOf(query);
        return q != null && ObjectOf(tweenTarget) == q;
    }

    private static SceneObject? ObjectOf(object o) => o switch
    {
        SceneObject so => so,
        Component c => c.SceneObject,
        Transform t => t.SceneObject,
        _ => null,
    };

    private static Color UnclampedLerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static Tween Start(Tween t)
    {
        var sys = Runtime.GetSystem<TweenSystem>();
        if (sys == null)
        {
            sys = new TweenSystem();
            Runtime.AddSystem(sys);
        }
        sys.Add(t);
        return t;
    }
}

/// <summary>Advances the running tweens once a frame. Registered by the first tween; a reset engine starts without one.</summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _added = new();
    private bool _iterating;

    internal IReadOnlyList<Tween> Running => _iterating ? _running.Concat(_added).ToList() : _running;

    internal void Add(Tween t)
    {
        if (_iterating) _added.Add(t); else _running.Add(t);
    }

    public void AfterFrameHooks()
    {
        _iterating = true;
        try
        {
            float u = Time.UnscaledDelta, s = Time.Delta;
            for (int i = 0; i < _running.Count; i++) _running[i].Advance(u, s);
        }
        finally { _iterating = false; }
        _running.RemoveAll(static t => !t.IsActive);
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
    }

    /// <summary>Tweens of objects that did not survive the scene change are dropped.</summary>
    public void SceneChanged(Scene scene) => _running.RemoveAll(static t => t.TargetGone || !t.IsActive);
}
