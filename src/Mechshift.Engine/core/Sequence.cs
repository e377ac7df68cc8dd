using System.Collections;

namespace Mechshift.Engine;

/// <summary>What a timed sequence may yield: <c>null</c> or <see cref="Wait.NextFrame"/> for one frame, a
/// <see cref="WaitInstruction"/>, another <see cref="IEnumerator"/> (run inside, to its end), a <see cref="Sequence"/>
/// or a <see cref="SceneLoadOperation"/> (waited for).</summary>
public abstract class WaitInstruction
{
    /// <summary>True when the sequence may resume; called once per frame in the sequence phase.</summary>
    public abstract bool IsDone();
    /// <summary>Called when yielded, so a reused instruction restarts its clock.</summary>
    public virtual void Begin() { }
}

public static class Wait
{
    /// <summary>Resume on the next frame.</summary>
    public static readonly object? NextFrame = null;

    /// <summary>Wait seconds of scaled game time (never ends at time scale 0).</summary>
    public static WaitInstruction Seconds(float seconds) => new ScaledWait(seconds);

    /// <summary>Wait seconds of real (unscaled) time; works while paused.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new RealWait(seconds);

    public static WaitInstruction Until(Func<bool> condition) => new UntilWait(condition);
    public static WaitInstruction While(Func<bool> condition) => new UntilWait(() => !condition());

    private sealed class ScaledWait : WaitInstruction
    {
        private readonly float _seconds;
        private double _end;
        public ScaledWait(float s) => _seconds = s;
        public override void Begin() => _end = Time.ScaledNowPrecise + _seconds;
        public override bool IsDone() => Time.ScaledNowPrecise >= _end - 1e-7;
    }

    private sealed class RealWait : WaitInstruction
    {
        private readonly float _seconds;
        private double _end;
        public RealWait(float s) => _seconds = s;
        public override void Begin() => _end = Time.RealNowPrecise + _seconds;
        public override bool IsDone() => Time.RealNowPrecise >= _end - 1e-7;
    }

    private sealed class UntilWait : WaitInstruction
    {
        private readonly Func<bool> _cond;
        public UntilWait(Func<bool> c) => _cond = c;
        public override bool IsDone() => _cond();
    }
}

/// <summary>A running timed sequence, owned by a component.</summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator> _stack = new();
    internal object? Waiting;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }
    internal long StartFrame = -1;
    public bool Finished { get; internal set; }
    /// <summary>Keeps running while the owner is inactive (used for delayed destruction).</summary>
    internal bool IgnoreOwnerActivity;

    public void Stop() => Finished = true;

    /// <summary>Advances until the next wait; returns false when finished.</summary>
    internal bool Step()
    {
        while (!Finished)
        {
            if (Waiting != null && !IsWaitDone(Waiting)) return true;
            Waiting = null;
            if (_stack.Count == 0) { Finished = true; return false; }
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Sequence of {Owner.GetType().Name} on '{Owner.SceneObject?.Name}' threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Runtime.ReportHookError(e);
                Finished = true;
                return false;
            }
            if (!more) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    return true; // next frame
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitInstruction w:
                    w.Begin();
                    if (w.IsDone()) { continue; }
                    Waiting = w;
                    return true;
                case Sequence or SceneLoadOperation:
                    if (IsWaitDone(y)) continue;
                    Waiting = y;
                    return true;
                default:
                    return true; // anything else waits one frame
            }
        }
        return false;
    }

    private static bool IsWaitDone(object w) => w switch
    {
        WaitInstruction wi => wi.IsDone(),
        Sequence s => s.Finished,
        SceneLoadOperation op => op.IsDone,
        _ => true,
    };
}

/// <summary>Advances a scene's sequences once per frame, after the frame hooks.</summary>
internal sealed class SequenceRunner
{
    private readonly List<Sequence> _running = new();
    private readonly List<Sequence> _added = new();
    private bool _iterating;

    public SequenceRunner(Scene scene) => Scene = scene;
    public Scene Scene { get; }
    public int Count => _running.Count + _added.Count;

    public void Start(Sequence s)
    {
        // A new sequence runs at once up to its first wait, and resumes no earlier than the next frame.
        s.StartFrame = Time.FrameCount;
        if (!s.Step()) return;
        if (_iterating) _added.Add(s); else _running.Add(s);
    }

    public void StopAllOf(Component c)
    {
        foreach (var s in _running) if (s.Owner == c && !s.IgnoreOwnerActivity) s.Finished = true;
        foreach (var s in _added) if (s.Owner == c && !s.IgnoreOwnerActivity) s.Finished = true;
    }

    public void Advance()
    {
        _iterating = true;
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                var s = _running[i];
                if (s.Finished || s.StartFrame == Time.FrameCount) continue;
                if (!s.IgnoreOwnerActivity && (s.Owner.Removed || !s.Owner.SceneObject.ActiveInHierarchy)) { s.Finished = true; continue; }
                s.Step();
            }
        }
        finally { _iterating = false; }
        _running.RemoveAll(static s => s.Finished);
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
    }
}
