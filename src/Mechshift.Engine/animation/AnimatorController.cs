using System.Numerics;

namespace Mechshift.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named value that transitions and blend trees read; <see cref="Default"/> is its start value.</summary>
public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        Name = name;
        Type = type;
        Default = defaultValue;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Start value (bools and triggers: non-zero is true).</summary>
    public float Default { get; }
}

public enum ConditionMode
{
    /// <summary>Bool true, or trigger set (the trigger is consumed when the transition is taken).</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>
/// A way out of a state (or out of any state): all conditions must hold, and with <see cref="HasExitTime"/> the source
/// state must also reach <see cref="ExitTime"/> (normalised; below 1 on a looping state it is checked in every pass).
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    /// <summary>The source state; null for an any-state transition.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>Cross-fade length, seconds.</summary>
    public float Duration { get; set; } = 0.15f;
    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; set; }
    /// <summary>Any-state transitions only: may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition If(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition IfNot(string parameter) => When(parameter, ConditionMode.IfNot);
    public AnimatorTransition Greater(string parameter, float v) => When(parameter, ConditionMode.Greater, v);
    public AnimatorTransition Less(string parameter, float v) => When(parameter, ConditionMode.Less, v);

    public AnimatorTransition Exit(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition Fade(float seconds)
    {
        Duration = seconds;
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "Any"} -> {To.Name}";
}

/// <summary>A state of a layer: plays a clip or a blend tree, and may carry state hooks.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, Motion? motion, int index)
    {
        Name = name;
        Motion = motion;
        Index = index;
    }

    public string Name { get; }
    public Motion? Motion { get; set; }
    /// <summary>Playback speed of this state (multiplied with the animator's speed).</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Float parameter multiplying <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; set; }
    public string Tag { get; set; } = "";
    /// <summary>Other names <c>Play</c> and <c>IsName</c> accept for this state (a tank's "MoveForward" answers to
    /// the agents' "Walk").</summary>
    public List<string> Aliases { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();

    public bool Answers(string name)
    {
        if (Name == name) return true;
        for (int i = 0; i < Aliases.Count; i++) if (Aliases[i] == name) return true;
        return false;
    }

    public AnimatorState Alias(params string[] names)
    {
        Aliases.AddRange(names);
        return this;
    }
    public List<StateBehaviour> Behaviours { get; } = new();
    internal int Index { get; }

    public AnimatorTransition To(AnimatorState target)
    {
        var t = new AnimatorTransition(this, target);
        Transitions.Add(t);
        return t;
    }

    public AnimatorState With(StateBehaviour behaviour)
    {
        Behaviours.Add(behaviour);
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A layer: a state machine whose pose is laid over the layers below it with <see cref="Weight"/>, touching only the
/// joints its clips key (or those of <see cref="Mask"/>). Layer 0 alone drives root motion.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();

    internal AnimatorLayer(string name) => Name = name;

    public string Name { get; }
    public float Weight { get; set; } = 1f;
    /// <summary>Run the inverse-kinematics pass (components' <c>OnAnimatorIK</c>) for this layer.</summary>
    public bool IKPass { get; set; }
    /// <summary>When set, only these joints take this layer's pose.</summary>
    public HashSet<string>? Mask { get; set; }
    /// <summary>Seconds over which <c>Play</c> blends from the previous pose (the state switches at once).</summary>
    public float PlayBlend { get; set; }
    public IReadOnlyList<AnimatorState> States => _states;
    public AnimatorState? DefaultState { get; set; }
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    public AnimatorState AddState(string name, Motion? motion = null)
    {
        if (_states.Any(x => x.Name == name)) throw new InvalidOperationException($"Layer '{Name}' already has a state '{name}'.");
        var s = new AnimatorState(name, motion, _states.Count);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    /// <summary>The state of this name, else the first that has it as an alias.</summary>
    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        foreach (var s in _states) if (s.Aliases.Contains(name)) return s;
        return null;
    }

    public AnimatorTransition AnyState(AnimatorState target)
    {
        var t = new AnimatorTransition(null, target);
        AnyStateTransitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The data of an animation controller: parameters and layers of states. Built in code by the content and shared
/// by every <see cref="Animator"/> that uses it; play never changes it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorLayer> _layers = new();

    public AnimatorController(string name)
    {
        Name = name;
        _layers.Add(new AnimatorLayer("Base Layer"));
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public AnimatorLayer BaseLayer => _layers[0];

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var l = new AnimatorLayer(name) { Weight = weight };
        _layers.Add(l);
        return l;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        if (FindParameter(name) != null) throw new InvalidOperationException($"Parameter '{name}' exists already.");
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorController Float(string name, float defaultValue = 0) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController Int(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController Bool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorController Trigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in _parameters) if (p.Name == name) return p;
        return null;
    }

    /// <summary>Adds a state to the base layer.</summary>
    public AnimatorState AddState(string name, Motion? motion = null) => BaseLayer.AddState(name, motion);

    /// <summary>Every clip reachable from the states (blend trees opened).</summary>
    public IEnumerable<AnimationClip> AllClips()
    {
        var seen = new HashSet<AnimationClip>();
        foreach (var l in _layers)
            foreach (var s in l.States)
                foreach (var c in ClipsOf(s.Motion))
                    if (seen.Add(c)) yield return c;
    }

    internal static IEnumerable<AnimationClip> ClipsOf(Motion? m)
    {
        if (m is AnimationClip c) yield return c;
        else if (m is BlendTree b)
            foreach (var ch in b.Children)
                foreach (var x in ClipsOf(ch.Motion))
                    yield return x;
    }

    /// <summary>Problems a content author would want to know: transitions on unknown parameters, layers without states.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        foreach (var l in _layers)
        {
            if (l.States.Count == 0) problems.Add($"Layer '{l.Name}' has no states.");
            foreach (var s in l.States)
            {
                foreach (var t in s.Transitions) Check(t);
                if (s.Motion is BlendTree b) CheckTree(b, s.Name);
                if (s.SpeedParameter != null && FindParameter(s.SpeedParameter) == null)
                    problems.Add($"State '{s.Name}' speed parameter '{s.SpeedParameter}' does not exist.");
            }
            foreach (var t in l.AnyStateTransitions) Check(t);
        }
        return problems;

        void Check(AnimatorTransition t)
        {
            foreach (var c in t.Conditions)
                if (FindParameter(c.Parameter) == null) problems.Add($"Transition {t} uses unknown parameter '{c.Parameter}'.");
        }

        void CheckTree(BlendTree b, string state)
        {
            if (FindParameter(b.ParameterX) == null) problems.Add($"Blend tree of '{state}' uses unknown parameter '{b.ParameterX}'.");
            if (b.Type == BlendTreeType.TwoD && (b.ParameterY == null || FindParameter(b.ParameterY) == null))
                problems.Add($"Blend tree of '{state}' uses unknown parameter '{b.ParameterY}'.");
            foreach (var ch in b.Children) if (ch.Motion is BlendTree nb) CheckTree(nb, state);
        }
    }

    public override string ToString() => Name;
}

public enum BlendTreeType { OneD, TwoD }

/// <summary>A child of a blend tree: a motion placed at a threshold (1D) or a point (2D).</summary>
public sealed class BlendChild
{
    internal BlendChild(Motion motion, Vector2 position, float timeScale)
    {
        Motion = motion;
        Position = position;
        TimeScale = timeScale;
    }

    public Motion Motion { get; }
    /// <summary>The threshold in X (1D) or the point (2D).</summary>
    public Vector2 Position { get; }
    /// <summary>Playback speed of this child relative to the tree's synchronised time.</summary>
    public float TimeScale { get; }
}

/// <summary>
/// Blends motions by one float parameter (between neighbouring thresholds) or two (freeform, by gradient bands).
/// Children run on one normalised time, so the feet of a walk and a run stay in step while blending.
/// </summary>
public sealed class BlendTree : Motion
{
    private readonly List<BlendChild> _children = new();

    private BlendTree(string name, BlendTreeType type, string parameterX, string? parameterY)
    {
        Name = name;
        Type = type;
        ParameterX = parameterX;
        ParameterY = parameterY;
    }

    public static BlendTree OneD(string name, string parameter) => new(name, BlendTreeType.OneD, parameter, null);
    public static BlendTree TwoD(string name, string parameterX, string parameterY) => new(name, BlendTreeType.TwoD, parameterX, parameterY);

    public BlendTreeType Type { get; }
    public string ParameterX { get; }
    public string? ParameterY { get; }
    public IReadOnlyList<BlendChild> Children => _children;

    public BlendTree Add(Motion motion, float threshold, float timeScale = 1f)
    {
        if (Type != BlendTreeType.OneD) throw new InvalidOperationException("A 2D blend tree takes points.");
        _children.Add(new BlendChild(motion, new Vector2(threshold, 0), timeScale));
        _children.Sort((a, b) => a.Position.X.CompareTo(b.Position.X));
        return this;
    }

    public BlendTree Add(Motion motion, Vector2 point, float timeScale = 1f)
    {
        if (Type != BlendTreeType.TwoD) throw new InvalidOperationException("A 1D blend tree takes thresholds.");
        _children.Add(new BlendChild(motion, point, timeScale));
        return this;
    }

    /// <summary>Writes each child's weight (summing to 1) for the parameter values into <paramref name="weights"/>.</summary>
    public void ComputeWeights(float x, float y, Span<float> weights)
    {
        int n = _children.Count;
        if (n == 0) return;
        weights.Slice(0, n).Clear();
        if (n == 1) { weights[0] = 1; return; }
        if (Type == BlendTreeType.OneD)
        {
            if (x <= _children[0].Position.X) { weights[0] = 1; return; }
            if (x >= _children[n - 1].Position.X) { weights[n - 1] = 1; return; }
            for (int i = 0; i < n - 1; i++)
            {
                float a = _children[i].Position.X, b = _children[i + 1].Position.X;
                if (x >= a && x <= b)
                {
                    float u = b - a > 1e-6f ? (x - a) / (b - a) : 0;
                    weights[i] = 1 - u;
                    weights[i + 1] = u;
                    return;
                }
            }
            return;
        }
        // Freeform cartesian gradient bands: each child's influence falls off toward every other child.
        var p = new Vector2(x, y);
        float total = 0;
        for (int i = 0; i < n; i++)
        {
            var pi = _children[i].Position;
            float w = 1f;
            for (int j = 0; j < n && w > 0; j++)
            {
                if (i == j) continue;
                var pij = _children[j].Position - pi;
                float len2 = pij.LengthSquared();
                if (len2 < 1e-9f) continue;
                float h = 1f - Vector2.Dot(p - pi, pij) / len2;
                if (h < w) w = h;
            }
            w = MathF.Max(0, w);
            weights[i] = w;
            total += w;
        }
        if (total > 1e-6f)
            for (int i = 0; i < n; i++) weights[i] /= total;
        else
        {
            // Outside every band: the nearest child alone.
            int best = 0;
            float bd = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                float d = Vector2.DistanceSquared(p, _children[i].Position);
                if (d < bd) { bd = d; best = i; }
            }
            weights[best] = 1;
        }
    }
}
