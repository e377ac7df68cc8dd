namespace Mechshift.Engine;

/// <summary>
/// The game clock. Frame times are seconds. Physics runs in fixed steps of <see cref="PhysicsStep"/> seconds of scaled
/// time from an accumulator (no steps at scale 0); inside a physics step <see cref="Delta"/> is the step length.
/// </summary>
public static class Time
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public float _scale = 1f;
        public float Delta;
        public float UnscaledDelta;
        public double ScaledNowPrecise;
        public double RealNowPrecise;
        public long FrameCount;
        public bool InPhysicsStep;
        public float Accumulator;
    }

    private static Data D => EngineContext.Current.TimeData;

    /// <summary>Fixed physics step, seconds of scaled time (50 Hz).</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>Longest frame the clock accepts; a longer hitch is treated as this long so physics cannot spiral.</summary>
    public const float MaxFrame = 0.1f;

    /// <summary>At most this many physics steps run in one frame.</summary>
    public const int MaxStepsPerFrame = 5;

    private static ref float _scale => ref D._scale;

    /// <summary>Global time scale: 0 pauses, 1 is normal. Negative values are treated as 0.</summary>
    public static float Scale
    {
        get => _scale;
        set => _scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds of this frame, or the physics step inside a physics step.</summary>
    public static float Delta { get => D.Delta; internal set => D.Delta = value; }

    /// <summary>Unscaled seconds of this frame.</summary>
    public static float UnscaledDelta { get => D.UnscaledDelta; internal set => D.UnscaledDelta = value; }

    /// <summary>Scaled seconds since start.</summary>
    public static float Now => (float)ScaledNowPrecise;

    /// <summary>Real seconds since start (unscaled).</summary>
    public static float RealNow => (float)RealNowPrecise;

    /// <summary>Scaled and real seconds since start, in full precision.</summary>
    public static double ScaledNowPrecise { get => D.ScaledNowPrecise; internal set => D.ScaledNowPrecise = value; }
    public static double RealNowPrecise { get => D.RealNowPrecise; internal set => D.RealNowPrecise = value; }

    /// <summary>Frames since start.</summary>
    public static long FrameCount { get => D.FrameCount; internal set => D.FrameCount = value; }

    /// <summary>True while physics-step hooks run.</summary>
    public static bool InPhysicsStep { get => D.InPhysicsStep; internal set => D.InPhysicsStep = value; }

    /// <summary>Accumulated scaled time not yet consumed by physics steps.</summary>
    internal static float Accumulator { get => D.Accumulator; set => D.Accumulator = value; }

    /// <summary>How far this frame lies between the last physics step and the next, 0..1: for drawing fast bodies
    /// between their last two step poses.</summary>
    public static float PhysicsAlpha => Math.Clamp(Accumulator / PhysicsStep, 0f, 1f);

    /// <summary>The clock as it stands (replays start from it).</summary>
    public static ReplayClock Capture() => new(FrameCount, RealNowPrecise, ScaledNowPrecise, _scale, Accumulator);

    /// <summary>Sets the clock (a replay puts back the one its recording started from).</summary>
    internal static void Restore(ReplayClock c)
    {
        FrameCount = c.Frame;
        RealNowPrecise = c.Real;
        ScaledNowPrecise = c.Scaled;
        Scale = c.Scale;
        Accumulator = c.Accumulator;
    }

    internal static void Reset()
    {
        _scale = 1f;
        Delta = UnscaledDelta = 0;
        ScaledNowPrecise = RealNowPrecise = 0;
        FrameCount = 0;
        Accumulator = 0;
        InPhysicsStep = false;
    }
}
