namespace Mechshift.Engine;

/// <summary>
/// Per-play variation of a repeated sound (a rapid-fire gun), worked out from a play counter the caller keeps. No
/// random generator is involved, so sounds never draw from the simulation's sequence and a run's n-th shot always
/// sounds the same.
/// </summary>
public static class SoundVariation
{
    /// <summary>A value in [-1, 1] for play number <paramref name="n"/> of stream <paramref name="salt"/>.</summary>
    public static float Spread(uint n, uint salt = 0)
    {
        // A small integer hash (lowbias32): neighbouring counters give unrelated values.
        uint x = n * 0x9E3779B9u ^ salt * 0x85EBCA6Bu;
        x ^= x >> 16; x *= 0x7FEB352Du;
        x ^= x >> 15; x *= 0x846CA68Bu;
        x ^= x >> 16;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>A pitch factor within ±<paramref name="semitones"/> for play number <paramref name="n"/>.</summary>
    public static float Pitch(uint n, float semitones, uint salt = 0) => MathF.Pow(2f, Spread(n, salt) * semitones / 12f);
}

/// <summary>
/// The last stage of the mix: a fixed headroom gain, then a look-ahead peak limiter, so that however many sounds
/// pile up the output stays under <see cref="Ceiling"/>. The signal is delayed by <see cref="LookAheadFrames"/>; the
/// gain each frame needs is the smallest over the frames coming up, held and let go over
/// <see cref="ReleaseSeconds"/>, and ramped with a moving average as long as the delay, so it reaches a peak's gain
/// exactly when the peak comes out: no sample above the ceiling and no step in the gain (a step is a click). Works in
/// place on interleaved float frames; allocation-free after construction; one instance per stream (the device's
/// mixing thread owns it).
/// </summary>
public sealed class MasterLimiter
{
    /// <summary>Frames of delay and of the gain ramp, about 2 ms.</summary>
    public const int LookAheadFrames = 96;
    public const int MaxChannels = 8;

    /// <summary>Gain applied to the whole mix before limiting (about −2 dB), leaving room for sums of loud sounds.</summary>
    public float Headroom = 0.8f;
    /// <summary>Largest output magnitude, −1 dBFS.</summary>
    public float Ceiling = 0.891f;
    public float ReleaseSeconds = 0.15f;

    private readonly int _rate;
    private readonly float[] _delay = new float[LookAheadFrames * MaxChannels];
    private readonly float[] _need = new float[LookAheadFrames];
    private readonly float[] _ramp = new float[LookAheadFrames];
    private int _pos;
    private float _held = 1f;
    private double _rampSum = LookAheadFrames;
    private float _gain = 1f;

    public MasterLimiter(int sampleRate = Synth.Rate)
    {
        _rate = Math.Max(1, sampleRate);
        Reset();
    }

    /// <summary>The gain applied to the last frame (headroom aside), 1 = no limiting.</summary>
    public float Reduction => _gain;

    public void Reset()
    {
        Array.Clear(_delay);
        Array.Fill(_need, 1f);
        Array.Fill(_ramp, 1f);
        _pos = 0;
        _held = 1f;
        _rampSum = LookAheadFrames;
        _gain = 1f;
    }

    public void Process(Span<float> interleaved, int channels)
    {
        if (channels < 1 || channels > MaxChannels) return;
        const int L = LookAheadFrames;
        float release = 1f - MathF.Exp(-1f / (MathF.Max(1e-3f, ReleaseSeconds) * _rate));
        float headroom = Headroom, ceiling = Ceiling;
        int frames = interleaved.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            var frame = interleaved.Slice(f * channels, channels);
            float peak = 0;
            for (int c = 0; c < channels; c++)
            {
                float x = frame[c];
                // Garbage in (NaN, infinity) must not stick in the gain.
                if (!float.IsFinite(x)) x = 0;
                x *= headroom;
                frame[c] = x;
                peak = MathF.Max(peak, MathF.Abs(x));
            }
            _need[_pos] = peak > ceiling ? ceiling / peak : 1f;
            float windowMin = 1f;
            for (int i = 0; i < L; i++) windowMin = MathF.Min(windowMin, _need[i]);
            // Down at once (the ramp smooths it), back up slowly.
            _held = windowMin < _held ? windowMin : MathF.Min(windowMin, _held + (1f - _held) * release);
            _rampSum += _held - _ramp[_pos];
            _ramp[_pos] = _held;
            float gain = (float)(_rampSum / L);
            _gain = gain;
            // Out comes the frame that went in L - 1 frames ago, in at its place goes this one.
            int slot = (_pos + 1) % L * channels;
            for (int c = 0; c < channels; c++)
            {
                float delayed = _delay[slot + c];
                _delay[_pos * channels + c] = frame[c];
                frame[c] = Math.Clamp(delayed * gain, -ceiling, ceiling);
            }
            _pos = (_pos + 1) % L;
        }
    }
}
