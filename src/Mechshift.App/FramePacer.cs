namespace Mechshift.App;

/// <summary>
/// Decides, each pass of the window loop, whether the frame is drawn and how long the loop sleeps before the next
/// pass. A pass always polls input and runs the frame's logic; drawing is what costs (on a software GL, most of a
/// core). Nothing changed on screen: no redraw (one a second all the same, in case the window was uncovered).
/// A few things move and nobody touches the controls: at most <see cref="QuietRate"/> a second, or
/// <see cref="QuietSceneRate"/> when only the 3D view changed (a menu's model turning slowly on its stand, a step of
/// under two pixels a frame; on a software GL each of its frames costs most of a core's millisecond per ten thousand
/// pixels). Input in the last <see cref="ActiveSeconds"/>, or a lively screen (the camera moving, effects playing,
/// many objects moving): the frame cap. An unfocused window: at most <see cref="BackgroundRate"/> a second.
/// </summary>
public sealed class FramePacer
{
    public const double QuietRate = 30, QuietSceneRate = 15, BackgroundRate = 10;
    /// <summary>Passes a second while nothing is drawn at the cap, so input is seen within a frame.</summary>
    public const double PollRate = 60, BackgroundPollRate = 30;
    public const double ActiveSeconds = 1.0, Heartbeat = 1.0;
    /// <summary>A draw due a little early still counts as due, so a 30-a-second rate on 60 passes a second draws
    /// every other pass instead of drifting.</summary>
    private const double Slack = 0.004;

    /// <summary><paramref name="SceneOnly"/>: what changed is in the 3D view only, the interface is as drawn.</summary>
    public readonly record struct State(bool Focused, bool Changed, bool Lively, bool RecentInput, bool Force, int Cap, bool SceneOnly = false);

    public double LastDraw { get; private set; } = double.NegativeInfinity;

    /// <summary>Highest draw rate for <paramref name="s"/>; 0 means as fast as the machine goes.</summary>
    public static double DrawRate(in State s)
    {
        if (!s.Focused) return s.Cap > 0 ? Math.Min(s.Cap, BackgroundRate) : BackgroundRate;
        if (s.Lively || s.RecentInput || s.Force) return s.Cap;
        double quiet = s.SceneOnly ? QuietSceneRate : QuietRate;
        return s.Cap > 0 ? Math.Min(s.Cap, quiet) : quiet;
    }

    /// <summary>True when the pass starting at <paramref name="now"/> (seconds) draws; it is then counted as drawn.</summary>
    public bool ShouldDraw(double now, in State s)
    {
        if (!s.Force && !s.Changed && now - LastDraw < Heartbeat) return false;
        double rate = DrawRate(s);
        if (!s.Force && rate > 0 && now - LastDraw < 1.0 / rate - Slack) return false;
        LastDraw = now;
        return true;
    }

    /// <summary>Seconds from the start of one pass to the start of the next (0: straight on).</summary>
    public static double PassPeriod(in State s)
    {
        if (!s.Focused) return 1.0 / BackgroundPollRate;
        double rate = DrawRate(s);
        if (rate <= 0) return s.Changed || s.Force ? 0 : 1.0 / PollRate;
        return 1.0 / Math.Max(rate, PollRate);
    }
}

/// <summary>Frame times of a drawn run in 0.1 ms buckets (no allocation per frame, any length of run), and the
/// summary line printed at exit.</summary>
public sealed class FrameTimes
{
    private const int PerMs = 10;
    private readonly int[] _counts = new int[10000];
    private double _worst;

    public int Count { get; private set; }

    public void Add(double ms)
    {
        Count++;
        _worst = Math.Max(_worst, ms);
        _counts[Math.Clamp((int)(ms * PerMs), 0, _counts.Length - 1)]++;
    }

    /// <summary>The <paramref name="q"/> quantile (0..1), to the bucket's upper edge; 0 without samples.</summary>
    public double Quantile(double q)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(q * Count)), seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen < rank) continue;
            // The last bucket holds everything beyond it: the worst frame is its only honest figure.
            return i == _counts.Length - 1 ? _worst : Math.Min((i + 1) / (double)PerMs, _worst);
        }
        return _worst;
    }

    public double Worst => _worst;

    public string Line(double seconds) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"Drawn run: {Count} frames in {seconds:0.0} s, median {Quantile(0.5):0.0} ms, p99 {Quantile(0.99):0.0} ms, worst {Worst:0.0} ms");
}
