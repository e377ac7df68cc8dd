namespace Mechshift.Engine;

/// <summary>
/// Evaluates every active animator once per frame, after the frame hooks and before sequences and late hooks, so
/// that late hooks see (and may override) this frame's pose. Registered by <see cref="Ensure"/>, which every
/// animator calls when it is created; hosts may call it up front.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly List<Animator> _animators = new();
    private Animator[] _snapshot = Array.Empty<Animator>();
    private bool _changed;

    /// <summary>The registered system, added to the frame loop if it is not there yet.</summary>
    public static AnimationSystem Ensure()
    {
        var s = Runtime.GetSystem<AnimationSystem>();
        if (s != null) return s;
        s = new AnimationSystem();
        Runtime.AddSystem(s);
        return s;
    }

    public int Count => _animators.Count;

    // Events without a receiver are reported once per controller and function while this engine runs.
    private readonly HashSet<(string Controller, string Function)> _unhandled = new();
    internal bool FirstUnhandled(string controller, string function) => _unhandled.Add((controller, function));

    internal void Register(Animator a)
    {
        if (_animators.Contains(a)) return;
        _animators.Add(a);
        _changed = true;
    }

    internal void Unregister(Animator a)
    {
        if (_animators.Remove(a)) _changed = true;
    }

    public void AfterFrameHooks()
    {
        if (_changed)
        {
            // Copied only when the set changes, so an event that (de)activates animators cannot upset the loop.
            if (_snapshot.Length != _animators.Count) _snapshot = new Animator[_animators.Count];
            _animators.CopyTo(_snapshot);
            _changed = false;
        }
        var list = _snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            var a = list[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Update(a.UseUnscaledTime ? Time.UnscaledDelta : Time.Delta); }
            catch (Exception e)
            {
                Log.Error($"Animator on '{a.SceneObject?.Name}' threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Runtime.ReportHookError(e);
            }
        }
    }
}
