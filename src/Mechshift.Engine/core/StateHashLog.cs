using System.Globalization;

namespace Mechshift.Engine;

/// <summary>
/// Writes the state hash every <see cref="Every"/> frames, one line each ("frame N hash H parts name=H …"), so that
/// two runs can be compared with <see cref="FirstDifference"/> or a plain diff. Taken at the end of the frame's hooks
/// (after destruction, before a scene swap).
/// </summary>
public sealed class StateHashLog : IFrameSystem, IDisposable
{
    private readonly TextWriter _out;

    public StateHashLog(TextWriter output, int every)
    {
        if (every < 1) throw new ArgumentOutOfRangeException(nameof(every), "The hash is written every 1 or more frames.");
        _out = output;
        Every = every;
    }

    public int Every { get; }

    /// <summary>Also write each object's hashes under every line (<see cref="StateHash.ObjectDetails"/>).</summary>
    public bool Detail { get; init; }
    public StateSnapshot? Last { get; private set; }

    public void AfterFrame()
    {
        if (Time.FrameCount % Every != 0) return;
        Write();
    }

    /// <summary>Writes the hash of this moment (the program's last frame, too).</summary>
    public void Write()
    {
        if (Last != null && Last.Frame == Time.FrameCount) return;
        Last = StateHash.Compute();
        _out.WriteLine(Last.ToString());
        if (Detail)
            foreach (var line in StateHash.ObjectDetails()) _out.WriteLine(line);
    }

    public void Dispose()
    {
        _out.Flush();
        _out.Dispose();
    }

    /// <summary>Compares two hash logs: null when every frame both have agrees, else the first frame where they differ
    /// and the parts that differ there (in the order of the parts), or a frame only one of them reached.</summary>
    public static (long Frame, List<string> Parts)? FirstDifference(IEnumerable<string> a, IEnumerable<string> b)
    {
        var right = new Dictionary<long, StateSnapshot>();
        foreach (var line in b)
            if (StateSnapshot.Parse(line) is { } s) right[s.Frame] = s;
        long lastLeft = -1;
        foreach (var line in a)
        {
            if (StateSnapshot.Parse(line) is not { } s) continue;
            lastLeft = s.Frame;
            if (!right.TryGetValue(s.Frame, out var r)) return (s.Frame, new List<string> { "frames" });
            if (r.Total != s.Total) return (s.Frame, s.DifferingParts(r));
        }
        foreach (var f in right.Keys)
            if (f > lastLeft) return (f, new List<string> { "frames" });
        return null;
    }

    public static string Describe((long Frame, List<string> Parts)? diff) => diff is not { } d
        ? "the hash logs agree"
        : d.Parts.Count == 1 && d.Parts[0] == "frames"
            ? $"the runs differ at frame {d.Frame.ToString(CultureInfo.InvariantCulture)} (only one of them has it)"
            : $"the runs differ at frame {d.Frame.ToString(CultureInfo.InvariantCulture)} (parts {string.Join(", ", d.Parts)})";
}
