using System.Numerics;

namespace Mechshift.Engine;

/// <summary>How a track moves between its keys.</summary>
public enum Interpolation
{
    /// <summary>Straight lines (positions, scales) and slerp (rotations) between neighbouring keys.</summary>
    Linear,
    /// <summary>A Catmull-Rom curve through the keys (wrapping on looping clips): no kinks at the keys.</summary>
    Smooth,
}

/// <summary>A key of a vector channel; <see cref="Time"/> is normalised (0 = clip start, 1 = clip end).</summary>
public readonly record struct VectorKey(float Time, Vector3 Value) : ITimedKey;

/// <summary>A key of a rotation channel; <see cref="Time"/> is normalised.</summary>
public readonly record struct RotationKey(float Time, Quaternion Value) : ITimedKey;

/// <summary>A key with a normalised time.</summary>
public interface ITimedKey { float Time { get; } }

/// <summary>
/// The keys of one joint: local position, local rotation and local scale, each optional. Key times are normalised to
/// the clip's length, so a clip can be re-timed without re-keying. On a looping clip the last key runs back into the
/// first one at time 1, so a cycle need not repeat its first key.
/// </summary>
public sealed class JointTrack
{
    public JointTrack(string joint) => Joint = joint;

    /// <summary>A joint name (found anywhere under the animated object), a slash path from it ("Model/Hips"), or
    /// "." for the animated object itself.</summary>
    public string Joint { get; }

    public VectorKey[] Position { get; set; } = Array.Empty<VectorKey>();
    public RotationKey[] Rotation { get; set; } = Array.Empty<RotationKey>();
    public VectorKey[] Scale { get; set; } = Array.Empty<VectorKey>();

    /// <summary>Position keys are added to the joint's rest position instead of replacing it, so clips fit models of
    /// slightly different proportions.</summary>
    public bool PositionIsOffset { get; set; }

    /// <summary>Overrides the clip's interpolation for this joint.</summary>
    public Interpolation? Interpolation { get; set; }

    internal void Sort()
    {
        if (!IsSorted(Position)) Array.Sort(Position, (a, b) => a.Time.CompareTo(b.Time));
        if (!IsSorted(Scale)) Array.Sort(Scale, (a, b) => a.Time.CompareTo(b.Time));
        if (Rotation.Length > 1)
        {
            var r = Rotation;
            bool sorted = true;
            for (int i = 1; i < r.Length; i++) if (r[i].Time < r[i - 1].Time) sorted = false;
            if (!sorted) Array.Sort(r, (a, b) => a.Time.CompareTo(b.Time));
            // Keep neighbours in one hemisphere so interpolation takes the short way.
            for (int i = 1; i < r.Length; i++)
                if (Quaternion.Dot(r[i - 1].Value, r[i].Value) < 0) r[i] = r[i] with { Value = -r[i].Value };
        }
        static bool IsSorted(VectorKey[] k)
        {
            for (int i = 1; i < k.Length; i++) if (k[i].Time < k[i - 1].Time) return false;
            return true;
        }
    }
}

/// <summary>
/// A key of the root-motion track: the root's velocity (world units per second, in the root's own frame: +Z is
/// forward) and its yaw rate (degrees per second, positive turns +Z toward +X) at normalised time <see cref="Time"/>.
/// </summary>
public readonly record struct RootMotionKey(float Time, Vector3 Velocity, float YawRate) : ITimedKey;

/// <summary>Argument kind of an animation event's call.</summary>
public enum EventArgKind { None, String, Float, Int }

/// <summary>
/// A call at a normalised time of a clip: the public method <see cref="Function"/> of every component of the animated
/// object that has one (taking nothing, or one string, float or int argument) is called.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string function)
    {
        Time = time;
        Function = function;
    }

    /// <summary>Normalised time, 0…1.</summary>
    public float Time { get; }
    public string Function { get; }
    public EventArgKind ArgKind { get; init; }
    public string StringArg { get; init; } = "";
    public float FloatArg { get; init; }
    public int IntArg { get; init; }

    public override string ToString() => $"{Function}@{Time:0.###}";
}

/// <summary>Anything a state can play: a clip or a blend tree.</summary>
public abstract class Motion
{
    public string Name { get; protected init; } = "";
}

/// <summary>
/// Key frames of a set of joints over <see cref="Length"/> seconds, looping or not, with an optional root-motion
/// track and events. Built in code by the content; shared by every animator that plays it (never changed by play).
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<JointTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private RootMotionKey[] _root = Array.Empty<RootMotionKey>();

    public AnimationClip(string name, float length, bool loop)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a positive length.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public Interpolation Interpolation { get; set; } = Interpolation.Smooth;
    public IReadOnlyList<JointTrack> Tracks => _tracks;
    public IReadOnlyList<AnimationEvent> Events => _events;
    public IReadOnlyList<RootMotionKey> RootMotion => _root;
    public bool HasRootMotion => _root.Length > 0;

    /// <summary>The track of <paramref name="joint"/>, created empty on first use.</summary>
    public JointTrack Track(string joint)
    {
        foreach (var t in _tracks) if (t.Joint == joint) return t;
        var n = new JointTrack(joint);
        _tracks.Add(n);
        return n;
    }

    /// <summary>Rotation keys from Euler angles in degrees: pairs of (normalised time, angles).</summary>
    public AnimationClip Rotate(string joint, params (float Time, Vector3 Euler)[] keys)
    {
        var t = Track(joint);
        t.Rotation = keys.Select(k => new RotationKey(k.Time, Mathx.Euler(k.Euler))).ToArray();
        t.Sort();
        return this;
    }

    /// <summary>Position keys added to the joint's rest position.</summary>
    public AnimationClip Offset(string joint, params (float Time, Vector3 Offset)[] keys)
    {
        var t = Track(joint);
        t.Position = keys.Select(k => new VectorKey(k.Time, k.Offset)).ToArray();
        t.PositionIsOffset = true;
        t.Sort();
        return this;
    }

    /// <summary>Absolute local position keys.</summary>
    public AnimationClip Move(string joint, params (float Time, Vector3 Position)[] keys)
    {
        var t = Track(joint);
        t.Position = keys.Select(k => new VectorKey(k.Time, k.Position)).ToArray();
        t.PositionIsOffset = false;
        t.Sort();
        return this;
    }

    public AnimationClip Scale(string joint, params (float Time, Vector3 Scale)[] keys)
    {
        var t = Track(joint);
        t.Scale = keys.Select(k => new VectorKey(k.Time, k.Scale)).ToArray();
        t.Sort();
        return this;
    }

    /// <summary>A constant root motion: velocity in the root's frame (units/s) and yaw rate (degrees/s).</summary>
    public AnimationClip WithRootMotion(Vector3 velocity, float yawRate = 0) =>
        WithRootMotion(new RootMotionKey(0, velocity, yawRate));

    public AnimationClip WithRootMotion(params RootMotionKey[] keys)
    {
        _root = keys.OrderBy(k => k.Time).ToArray();
        return this;
    }

    public AnimationClip Event(float time, string function)
    {
        AddEvent(new AnimationEvent(time, function));
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        if (e.Time < 0 || e.Time > 1) throw new ArgumentOutOfRangeException(nameof(e), "Event times are normalised (0…1).");
        _events.Add(e);
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>The clip's normalised sampling time for an unbounded normalised state time.</summary>
    public float Wrap(float normalizedTime)
    {
        if (Loop)
        {
            float f = normalizedTime - MathF.Floor(normalizedTime);
            return f;
        }
        return Mathx.Clamp01(normalizedTime);
    }

    // ----- sampling -----

    internal Interpolation InterpolationOf(JointTrack t) => t.Interpolation ?? Interpolation;

    internal static Vector3 SampleVector(VectorKey[] k, float t, bool loop, Interpolation mode)
    {
        int n = k.Length;
        if (n == 1) return k[0].Value;
        Locate(k, t, loop, out int i0, out int i1, out float u);
        if (mode == Interpolation.Linear) return Vector3.Lerp(k[i0].Value, k[i1].Value, u);
        int im = Prev(i0, n, loop), ip = Next(i1, n, loop);
        return CatmullRom(k[im].Value, k[i0].Value, k[i1].Value, k[ip].Value, u);
    }

    internal static Quaternion SampleRotation(RotationKey[] k, float t, bool loop, Interpolation mode)
    {
        int n = k.Length;
        if (n == 1) return k[0].Value;
        Locate(k, t, loop, out int i0, out int i1, out float u);
        var a = k[i0].Value;
        var b = Align(a, k[i1].Value);
        if (mode == Interpolation.Linear) return Quaternion.Slerp(a, b, u);
        var am = Align(a, k[Prev(i0, n, loop)].Value);
        var bp = Align(b, k[Next(i1, n, loop)].Value);
        var q = new Quaternion(
            CatmullRom(am.X, a.X, b.X, bp.X, u), CatmullRom(am.Y, a.Y, b.Y, bp.Y, u),
            CatmullRom(am.Z, a.Z, b.Z, bp.Z, u), CatmullRom(am.W, a.W, b.W, bp.W, u));
        float len = q.Length();
        return len > 1e-6f ? q * (1f / len) : a;
    }

    internal static Quaternion Align(Quaternion reference, Quaternion q) => Quaternion.Dot(reference, q) < 0 ? -q : q;

    private static int Prev(int i, int n, bool loop) => i > 0 ? i - 1 : loop ? n - 1 : 0;
    private static int Next(int i, int n, bool loop) => i < n - 1 ? i + 1 : loop ? 0 : n - 1;

    /// <summary>Finds the keys around <paramref name="t"/> (normalised) and the fraction between them.</summary>
    private static void Locate<T>(T[] k, float t, bool loop, out int i0, out int i1, out float u) where T : struct, ITimedKey
    {
        int n = k.Length;
        float first = k[0].Time, last = k[n - 1].Time;
        if (t <= first || t >= last)
        {
            if (!loop)
            {
                i0 = i1 = t <= first ? 0 : n - 1;
                u = 0;
                return;
            }
            // Between the last key and the first key of the next pass.
            float span = first + 1f - last;
            float x = t >= last ? t - last : t + 1f - last;
            i0 = n - 1;
            i1 = 0;
            u = span > 1e-6f ? Mathx.Clamp01(x / span) : 0;
            return;
        }
        int lo = 0;
        while (lo < n - 2 && k[lo + 1].Time <= t) lo++;
        i0 = lo;
        i1 = lo + 1;
        float d = k[i1].Time - k[i0].Time;
        u = d > 1e-6f ? (t - k[i0].Time) / d : 0;
    }

    private static float CatmullRom(float p0, float p1, float p2, float p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    /// <summary>Root velocity (units/s, root frame) and yaw rate (degrees/s) at normalised clip time <paramref name="t"/>.</summary>
    public void SampleRoot(float t, out Vector3 velocity, out float yawRate)
    {
        var k = _root;
        if (k.Length == 0) { velocity = Vector3.Zero; yawRate = 0; return; }
        if (k.Length == 1) { velocity = k[0].Velocity; yawRate = k[0].YawRate; return; }
        Locate(k, t, Loop, out int i0, out int i1, out float u);
        velocity = Vector3.Lerp(k[i0].Velocity, k[i1].Velocity, u);
        yawRate = k[i0].YawRate + (k[i1].YawRate - k[i0].YawRate) * u;
    }

    /// <summary>Average root speed over one pass, units per second (for tests and tuning).</summary>
    public float AverageRootSpeed()
    {
        if (_root.Length == 0) return 0;
        var sum = Vector3.Zero;
        const int n = 64;
        for (int i = 0; i < n; i++) { SampleRoot((i + 0.5f) / n, out var v, out _); sum += v; }
        return (sum / n).Length();
    }

    public override string ToString() => $"{Name} ({Length:0.##} s{(Loop ? ", loop" : "")})";
}
