using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// A set of joint values at one moment: local rotations (Euler degrees) and position offsets from the rest pose.
/// Poses are derived from one another with <see cref="With"/> so every key of a clip names the same joints.
/// </summary>
internal sealed class Pose
{
    public readonly Dictionary<string, Vector3> Rot = new();
    public readonly Dictionary<string, Vector3> Off = new();
    public readonly Dictionary<string, float> Scl = new();

    public Pose R(string joint, float x, float y = 0, float z = 0) { Rot[joint] = new Vector3(x, y, z); return this; }
    public Pose O(string joint, float x, float y, float z) { Off[joint] = new Vector3(x, y, z); return this; }
    public Pose S(string joint, float s) { Scl[joint] = s; return this; }

    public Pose With(Action<Pose> change)
    {
        var p = new Pose();
        foreach (var kv in Rot) p.Rot[kv.Key] = kv.Value;
        foreach (var kv in Off) p.Off[kv.Key] = kv.Value;
        foreach (var kv in Scl) p.Scl[kv.Key] = kv.Value;
        change(p);
        return p;
    }

    /// <summary>A mirror image: L and R swapped, yaw and roll negated, sideways offsets negated.</summary>
    public Pose Mirror()
    {
        var p = new Pose();
        foreach (var kv in Rot) p.Rot[Swap(kv.Key)] = new Vector3(kv.Value.X, -kv.Value.Y, -kv.Value.Z);
        foreach (var kv in Off) p.Off[Swap(kv.Key)] = new Vector3(-kv.Value.X, kv.Value.Y, kv.Value.Z);
        foreach (var kv in Scl) p.Scl[Swap(kv.Key)] = kv.Value;
        return p;
    }

    private static string Swap(string j) =>
        j.EndsWith(".L") ? j[..^2] + ".R" : j.EndsWith(".R") ? j[..^2] + ".L" : j;
}

/// <summary>
/// Writes clips: key poses at normalised times, or joint curves given as functions of the cycle phase that are
/// sampled into keys (smooth interpolation runs through them).
/// </summary>
internal sealed class ClipKit
{
    private readonly string _name;
    private readonly float _length;
    private readonly bool _loop;
    private readonly Dictionary<string, List<(float, Vector3)>> _rot = new();
    private readonly Dictionary<string, List<(float, Vector3)>> _off = new();
    private readonly Dictionary<string, List<(float, Vector3)>> _scl = new();
    private readonly List<AnimationEvent> _events = new();
    private readonly List<RootMotionKey> _root = new();
    private readonly HashSet<string> _linear = new();
    private Interpolation _mode = Interpolation.Smooth;

    public ClipKit(string name, float length, bool loop)
    {
        _name = name;
        _length = length;
        _loop = loop;
    }

    public const float Tau = MathF.PI * 2f;
    public static float Sin(float t, float phase = 0) => MathF.Sin(Tau * (t + phase));
    public static float Cos(float t, float phase = 0) => MathF.Cos(Tau * (t + phase));

    /// <summary>A single hump from <paramref name="a"/> to <paramref name="b"/> (wrapping), peaking halfway; 0 elsewhere.</summary>
    public static float Bump(float t, float a, float b)
    {
        float span = b - a;
        float x = t - a;
        x -= MathF.Floor(x);
        if (span <= 0 || x > span) return 0;
        return MathF.Sin(MathF.PI * x / span);
    }

    public ClipKit Linear()
    {
        _mode = Interpolation.Linear;
        return this;
    }

    public ClipKit R(string joint, float t, float x, float y = 0, float z = 0) => Add(_rot, joint, t, new Vector3(x, y, z));
    public ClipKit O(string joint, float t, float x, float y, float z) => Add(_off, joint, t, new Vector3(x, y, z));
    public ClipKit S(string joint, float t, float s) => Add(_scl, joint, t, new Vector3(s));
    public ClipKit S(string joint, float t, Vector3 s) => Add(_scl, joint, t, s);

    /// <summary>A joint kept on straight-line interpolation (spins, snaps).</summary>
    public ClipKit Sharp(string joint)
    {
        _linear.Add(joint);
        return this;
    }

    public ClipKit Key(float t, Pose p)
    {
        foreach (var kv in p.Rot) Add(_rot, kv.Key, t, kv.Value);
        foreach (var kv in p.Off) Add(_off, kv.Key, t, kv.Value);
        foreach (var kv in p.Scl) Add(_scl, kv.Key, t, new Vector3(kv.Value));
        return this;
    }

    /// <summary>Rotation curve f(phase) in Euler degrees, sampled at <paramref name="n"/> keys.</summary>
    public ClipKit RF(string joint, Func<float, Vector3> f, int n = 12) => Sample(_rot, joint, f, n);

    /// <summary>Offset curve f(phase), sampled at <paramref name="n"/> keys.</summary>
    public ClipKit OF(string joint, Func<float, Vector3> f, int n = 12) => Sample(_off, joint, f, n);

    public ClipKit Root(float forward, float yawRate = 0, float right = 0)
    {
        _root.Clear();
        _root.Add(new RootMotionKey(0, new Vector3(right, 0, forward), yawRate));
        return this;
    }

    public ClipKit RootKey(float t, float forward, float yawRate = 0, float right = 0)
    {
        _root.Add(new RootMotionKey(t, new Vector3(right, 0, forward), yawRate));
        return this;
    }

    public ClipKit Ev(float t, string function)
    {
        _events.Add(new AnimationEvent(t, function));
        return this;
    }

    private ClipKit Sample(Dictionary<string, List<(float, Vector3)>> into, string joint, Func<float, Vector3> f, int n)
    {
        int count = _loop ? n : n + 1;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)n;
            Add(into, joint, t, f(t));
        }
        return this;
    }

    private ClipKit Add(Dictionary<string, List<(float, Vector3)>> into, string joint, float t, Vector3 v)
    {
        if (!into.TryGetValue(joint, out var list)) into[joint] = list = new List<(float, Vector3)>();
        list.RemoveAll(k => MathF.Abs(k.Item1 - t) < 1e-5f);
        list.Add((t, v));
        return this;
    }

    public AnimationClip Build()
    {
        var clip = new AnimationClip(_name, _length, _loop) { Interpolation = _mode };
        foreach (var (j, keys) in _rot)
        {
            clip.Rotate(j, keys.Select(k => (k.Item1, k.Item2)).ToArray());
            if (_linear.Contains(j)) clip.Track(j).Interpolation = Interpolation.Linear;
        }
        foreach (var (j, keys) in _off) clip.Offset(j, keys.Select(k => (k.Item1, k.Item2)).ToArray());
        foreach (var (j, keys) in _scl)
        {
            clip.Scale(j, keys.Select(k => (k.Item1, k.Item2)).ToArray());
            if (_linear.Contains(j)) clip.Track(j).Interpolation = Interpolation.Linear;
        }
        if (_root.Count > 0) clip.WithRootMotion(_root.ToArray());
        foreach (var e in _events) clip.AddEvent(e);
        return clip;
    }
}
