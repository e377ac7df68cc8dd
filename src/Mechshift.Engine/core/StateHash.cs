using System.Globalization;
using System.Numerics;
using System.Text;

namespace Mechshift.Engine;

/// <summary>FNV-1a over 32-bit words: fast, stable across processes and machines (floats by their bits).</summary>
public sealed class StateHasher
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public ulong Value { get; private set; } = Offset;

    public void Reset() => Value = Offset;

    public void Add(uint v) => Value = (Value ^ v) * Prime;
    public void Add(int v) => Add((uint)v);
    public void Add(bool v) => Add(v ? 1u : 0u);
    public void Add(long v) { Add((uint)v); Add((uint)(v >> 32)); }
    public void Add(ulong v) { Add((uint)v); Add((uint)(v >> 32)); }
    public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));
    public void Add(double v) => Add(BitConverter.DoubleToUInt64Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }

    public void Add(string? s)
    {
        if (s == null) { Add(0xFFFFFFFFu); return; }
        Add(s.Length);
        foreach (char c in s) Add((uint)c);
    }
}

/// <summary>One part of the state hash: a name ("transforms", "bodies" …) and its hash.</summary>
public readonly record struct StateHashPart(string Name, ulong Hash);

/// <summary>The state hash of one frame: the parts and their combination.</summary>
public sealed class StateSnapshot
{
    public StateSnapshot(long frame, IReadOnlyList<StateHashPart> parts)
    {
        Frame = frame;
        Parts = parts;
        var h = new StateHasher();
        foreach (var p in parts) { h.Add(p.Name); h.Add(p.Hash); }
        Total = h.Value;
    }

    /// <summary>The frame (<see cref="Time.FrameCount"/>) after which it was taken.</summary>
    public long Frame { get; }
    public ulong Total { get; }
    public IReadOnlyList<StateHashPart> Parts { get; }

    public ulong? Part(string name)
    {
        foreach (var p in Parts) if (p.Name == name) return p.Hash;
        return null;
    }

    /// <summary>The parts whose hashes differ from <paramref name="other"/>'s, in the order of the parts (a part only one
    /// side has counts as differing).</summary>
    public List<string> DifferingParts(StateSnapshot other)
    {
        var list = new List<string>();
        foreach (var p in Parts)
            if (other.Part(p.Name) != p.Hash) list.Add(p.Name);
        foreach (var p in other.Parts)
            if (Part(p.Name) == null) list.Add(p.Name);
        return list;
    }

    public static string Hex(ulong v) => v.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>"frame N hash H parts name=H name=H …": one line of a hash log.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("frame ").Append(Frame.ToString(CultureInfo.InvariantCulture)).Append(" hash ").Append(Hex(Total)).Append(" parts");
        foreach (var p in Parts) sb.Append(' ').Append(p.Name).Append('=').Append(Hex(p.Hash));
        return sb.ToString();
    }

    /// <summary>Reads a line written by <see cref="ToString"/>; null when it is not one.</summary>
    public static StateSnapshot? Parse(string line)
    {
        var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (w.Length < 5 || w[0] != "frame" || w[2] != "hash" || w[4] != "parts") return null;
        if (!long.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out long frame)) return null;
        var parts = new List<StateHashPart>();
        for (int i = 5; i < w.Length; i++)
        {
            int eq = w[i].IndexOf('=');
            if (eq <= 0 || !ulong.TryParse(w[i].AsSpan(eq + 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong h))
                return null;
            parts.Add(new StateHashPart(w[i][..eq], h));
        }
        var s = new StateSnapshot(frame, parts);
        return Hex(s.Total) == w[3] ? s : null;
    }
}

/// <summary>
/// A hash over the simulation's state, in a fixed order (objects and components in creation order), split into parts
/// so that a divergence between two runs shows where it starts: "time" (clock and frame count), "random" (the
/// generator), "input" (what the input model holds), "transforms" (every object's activation, place, rotation and
/// scale), "bodies" (rigid bodies' poses, velocities and sleep), "agents" (navigation agents' destinations, paths and
/// velocities), "animators" (states, times, fades and parameters), then the parts the game adds
/// (<see cref="AddPart"/>). Drawing-only state is left out.
/// </summary>
public static class StateHash
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public readonly List<(string Name, Action<StateHasher> Hash)> GameParts = new();
        public readonly StateHasher H = new();
        public bool _withPersistent = true;
    }

    private static Data D => EngineContext.Current.StateHashData;

    private static List<(string Name, Action<StateHasher> Hash)> GameParts => D.GameParts;
    private static StateHasher H => D.H;

    /// <summary>Adds (or replaces) a part computed by the game, hashed after the engine's parts.</summary>
    public static void AddPart(string name, Action<StateHasher> hash)
    {
        int i = GameParts.FindIndex(p => p.Name == name);
        if (i >= 0) GameParts[i] = (name, hash);
        else GameParts.Add((name, hash));
    }

    private static ref bool _withPersistent => ref D._withPersistent;

    /// <summary>Computes the hash of the running game now (main thread, between frames). Without
    /// <paramref name="includePersistent"/> the objects kept across loads are left out: a level's own state, which
    /// a replay of one level reproduces whatever else the process went through.</summary>
    public static StateSnapshot Compute(bool includePersistent = true)
    {
        var parts = new List<StateHashPart>(8 + GameParts.Count);
        ComputeInto(parts, includePersistent);
        return new StateSnapshot(Time.FrameCount, parts);
    }

    /// <summary>The parts of <see cref="Compute"/> into <paramref name="parts"/> (cleared first), for a caller that
    /// hashes often and keeps its list (a recording's checkpoint every second).</summary>
    public static void ComputeInto(List<StateHashPart> parts, bool includePersistent = true)
    {
        _withPersistent = includePersistent;
        parts.Clear();
        parts.Add(Part("time", HashTime));
        parts.Add(Part("random", static h => { var s = Rng.State; h.Add(s.S0); h.Add(s.S1); h.Add(s.S2); h.Add(s.S3); h.Add(FxRandom.State); }));
        parts.Add(Part("input", Input.HashInto));
        parts.Add(Part("transforms", static h => EachScene(h, HashTransforms)));
        parts.Add(Part("bodies", static h => EachScene(h, HashBodies)));
        parts.Add(Part("agents", static h => EachScene(h, HashAgents)));
        parts.Add(Part("animators", static h => EachScene(h, HashAnimators)));
        var game = GameParts;
        for (int i = 0; i < game.Count; i++) parts.Add(Part(game[i].Name, game[i].Hash));
    }

    /// <summary>Per object, the hash of its transform, body, agent and animator ("#index name: t=H b=H a=H m=H"), for
    /// finding which object a differing part comes from.</summary>
    public static IEnumerable<string> ObjectDetails()
    {
        var h = new StateHasher();
        foreach (var scene in new[] { Runtime.ActiveScene, Runtime.Persistent })
        {
            if (scene == null) continue;
            var objects = scene.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                var t = o.Transform;
                h.Reset();
                h.Add(o.ActiveSelf); h.Add(t.LocalPosition); h.Add(t.LocalRotation); h.Add(t.LocalScale);
                var line = new StringBuilder($"  {scene.Name}#{i} {o.Name}: t={StateSnapshot.Hex(h.Value)}");
                foreach (var c in o.Components)
                {
                    h.Reset();
                    switch (c)
                    {
                        case RigidBody rb when rb.Body is { } b:
                            h.Add((Vector3)b.Position); h.Add((Quaternion)b.Orientation); h.Add((Vector3)b.Velocity); h.Add((Vector3)b.AngularVelocity);
                            line.Append(" b=").Append(StateSnapshot.Hex(h.Value));
                            break;
                        case NavAgent a:
                            a.HashInto(h);
                            line.Append(" a=").Append(StateSnapshot.Hex(h.Value));
                            break;
                        case Animator m:
                            m.HashInto(h);
                            line.Append(" m=").Append(StateSnapshot.Hex(h.Value));
                            break;
                    }
                }
                yield return line.ToString();
            }
        }
    }

    private static StateHashPart Part(string name, Action<StateHasher> hash)
    {
        H.Reset();
        hash(H);
        return new StateHashPart(name, H.Value);
    }

    private static void HashTime(StateHasher h)
    {
        h.Add(Time.FrameCount);
        h.Add(Time.RealNowPrecise);
        h.Add(Time.ScaledNowPrecise);
        h.Add(Time.Scale);
        h.Add(Time.Accumulator);
        h.Add(SceneLoader.ActiveSceneName);
    }

    private static void EachScene(StateHasher h, Action<StateHasher, Scene> each)
    {
        if (Runtime.ActiveScene is { } s) each(h, s);
        if (_withPersistent) each(h, Runtime.Persistent);
    }

    private static void HashTransforms(StateHasher h, Scene scene)
    {
        var objects = scene.Objects;
        h.Add(objects.Count);
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var t = o.Transform;
            h.Add(o.ActiveSelf);
            h.Add(t.LocalPosition);
            h.Add(t.LocalRotation);
            h.Add(t.LocalScale);
        }
    }

    private static void HashBodies(StateHasher h, Scene scene)
    {
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not RigidBody rb) continue;
            h.Add(rb.IsActiveAndEnabled);
            if (rb.Body is not { } b) continue;
            h.Add((Vector3)b.Position);
            h.Add((Quaternion)b.Orientation);
            h.Add((Vector3)b.Velocity);
            h.Add((Vector3)b.AngularVelocity);
            h.Add(b.IsActive);
        }
    }

    private static void HashAgents(StateHasher h, Scene scene)
    {
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is NavAgent a) a.HashInto(h);
    }

    private static void HashAnimators(StateHasher h, Scene scene)
    {
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Animator a) a.HashInto(h);
    }
}
