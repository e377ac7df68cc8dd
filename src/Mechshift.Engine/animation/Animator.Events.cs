using System.Reflection;

namespace Mechshift.Engine;

public sealed partial class Animator
{
    private readonly struct EventTarget
    {
        public EventTarget(Component owner, Delegate call, EventArgKind takes)
        {
            Owner = owner;
            Call = call;
            Takes = takes;
        }

        public readonly Component Owner;
        public readonly Delegate Call;
        public readonly EventArgKind Takes;
    }

    private sealed partial class Bound
    {
        public readonly List<(AnimationEvent Event, AnimationClip Clip)> Pending = new(16);
        public readonly Dictionary<string, EventTarget[]> Targets = new();
        public int TargetsForComponents = -1;
    }

    /// <summary>Queues the events a slot passed in its last advance: each event once per pass, also when one
    /// frame spans several passes; a finished one-shot state adds nothing more.</summary>
    private void CollectEvents(Bound b, in Slot s)
    {
        if (s.State?.Motion == null) return;
        if (s.Time <= s.Prev) return;
        CollectMotion(b, s.State.Motion, s.Prev, s.Time);
    }

    private void CollectMotion(Bound b, Motion m, float from, float to)
    {
        if (m is AnimationClip c)
        {
            var evs = c.Events;
            if (evs.Count == 0) return;
            if (!c.Loop)
            {
                for (int i = 0; i < evs.Count; i++)
                {
                    float e = evs[i].Time;
                    if (e > from && e <= to) b.Pending.Add((evs[i], c));
                }
                return;
            }
            float k0 = MathF.Floor(from), k1 = MathF.Floor(to);
            // A hitch longer than a few passes fires each event a few times, not without bound.
            if (k1 - k0 > 4) k0 = k1 - 4;
            for (float k = k0; k <= k1; k++)
                for (int i = 0; i < evs.Count; i++)
                {
                    float e = k + evs[i].Time;
                    if (e > from && e <= to) b.Pending.Add((evs[i], c));
                }
            return;
        }
        if (m is BlendTree t && t.Children.Count > 0)
        {
            // Only the strongest child speaks, so blended walk and run cycles give one footfall, not two.
            Span<float> w = stackalloc float[t.Children.Count];
            t.ComputeWeights(ParamValue(b, t.ParameterX), ParamValue(b, t.ParameterY), w);
            int best = 0;
            for (int i = 1; i < w.Length; i++) if (w[i] > w[best]) best = i;
            float ts = t.Children[best].TimeScale;
            CollectMotion(b, t.Children[best].Motion, from * ts, to * ts);
        }
    }

    private void DispatchEvents(Bound b)
    {
        if (b.Pending.Count == 0) return;
        var comps = SceneObject.Components;
        if (b.TargetsForComponents != comps.Count) ResolveAllTargets(b);
        // Handlers may play states and queue no further events this frame.
        int n = b.Pending.Count;
        for (int i = 0; i < n && i < b.Pending.Count; i++)
        {
            var (ev, clip) = b.Pending[i];
            if (!b.Targets.TryGetValue(ev.Function, out var targets))
            {
                targets = ResolveTargets(ev.Function);
                b.Targets[ev.Function] = targets;
            }
            if (targets.Length == 0 && AnimationSystem.Ensure().FirstUnhandled(b.Controller.Name, ev.Function))
                Log.Warning($"Animation event '{ev.Function}' of clip '{clip.Name}' on '{SceneObject.Name}' has no receiver.");
            for (int t = 0; t < targets.Length; t++)
            {
                var tg = targets[t];
                if (!tg.Owner.IsAlive) continue;
                try { Invoke(tg, ev); }
                catch (Exception e)
                {
                    Log.Error($"Animation event '{ev.Function}' on {tg.Owner.GetType().Name} of '{SceneObject.Name}' threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                    Runtime.ReportHookError(e);
                }
            }
        }
        b.Pending.Clear();
    }

    private static void Invoke(in EventTarget tg, AnimationEvent ev)
    {
        switch (tg.Takes)
        {
            case EventArgKind.None: ((Action)tg.Call)(); break;
            case EventArgKind.String: ((Action<string>)tg.Call)(ev.StringArg); break;
            case EventArgKind.Float:
                ((Action<float>)tg.Call)(ev.ArgKind == EventArgKind.Int ? ev.IntArg : ev.FloatArg);
                break;
            case EventArgKind.Int:
                ((Action<int>)tg.Call)(ev.ArgKind == EventArgKind.Float ? (int)MathF.Round(ev.FloatArg) : ev.IntArg);
                break;
        }
    }

    /// <summary>Resolves the receivers of every event of the controller's clips at once: when the animator binds
    /// (so a crowd reaches its attack events in play without resolving, and allocating, one by one), and again
    /// if the object's components change.</summary>
    private void ResolveAllTargets(Bound b)
    {
        b.Targets.Clear();
        b.TargetsForComponents = SceneObject.Components.Count;
        foreach (var c in b.Controller.AllClips())
            foreach (var e in c.Events)
                if (!b.Targets.ContainsKey(e.Function)) b.Targets[e.Function] = ResolveTargets(e.Function);
    }

    private EventTarget[] ResolveTargets(string function)
    {
        // Counted first: most events of a crowd's clips have no receiver, and those resolve without allocating.
        var comps = SceneObject.Components;
        int n = 0;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].Removed && FindEventMethod(comps[i].GetType(), function, out _) != null) n++;
        if (n == 0) return Array.Empty<EventTarget>();
        var targets = new EventTarget[n];
        n = 0;
        for (int i = 0; i < comps.Count && n < targets.Length; i++)
        {
            var c = comps[i];
            if (c.Removed) continue;
            var m = FindEventMethod(c.GetType(), function, out var kind);
            if (m == null) continue;
            Delegate d = kind switch
            {
                EventArgKind.None => m.CreateDelegate<Action>(c),
                EventArgKind.String => m.CreateDelegate<Action<string>>(c),
                EventArgKind.Float => m.CreateDelegate<Action<float>>(c),
                _ => m.CreateDelegate<Action<int>>(c),
            };
            targets[n++] = new EventTarget(c, d, kind);
        }
        return targets;
    }

    private static readonly Dictionary<(Type, string), (MethodInfo? Method, EventArgKind Kind)> MethodCache = new();

    /// <summary>A public instance method taking nothing, or one string, float or int; the no-argument one wins.</summary>
    private static MethodInfo? FindEventMethod(Type type, string name, out EventArgKind kind)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var hit)) { kind = hit.Kind; return hit.Method; }
            MethodInfo? best = null;
            kind = EventArgKind.None;
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) { best = m; kind = EventArgKind.None; break; }
                if (ps.Length != 1 || best != null) continue;
                var pt = ps[0].ParameterType;
                if (pt == typeof(string)) { best = m; kind = EventArgKind.String; }
                else if (pt == typeof(float)) { best = m; kind = EventArgKind.Float; }
                else if (pt == typeof(int)) { best = m; kind = EventArgKind.Int; }
            }
            MethodCache[(type, name)] = (best, kind);
            return best;
        }
    }
}
