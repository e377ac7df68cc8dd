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
/// The last stage of the mix: a fixed headroom gain, then a peak limiter, so that however many sounds pile up the
/// output stays under full scale. The envelope follows a peak at once and lets go over <see cref="ReleaseSeconds"/>
/// after <see cref="HoldSeconds"/>; the gain is the ceiling over the envelope, so no sample leaves above
/// <see cref="Ceiling"/>. Works in place on interleaved float frames; allocation-free; one instance per stream
/// (the device's mixing thread owns it).
/// </summary>
public sealed class MasterLimiter
{
    /// <summary>Gain applied to the whole mix before limiting (about −2 dB), leaving room for sums of loud sounds.</summary>
    public float Headroom = 0.8f;
    /// <summary>Largest output magnitude, −1 dBFS.</summary>
    public float Ceiling = 0.891f;
    public float HoldSeconds = 0.005f;
    public float ReleaseSeconds = 0.15f;

    private readonly int _rate;
    private float _env;
    private int _hold;

    public MasterLimiter(int sampleRate = Synth.Rate) => _rate = Math.Max(1, sampleRate);

    /// <summary>Current gain reduction, 1 = none.</summary>
    public float Reduction => _env > Ceiling ? Ceiling / _env : 1f;

    public void Reset()
    {
        _env = 0;
        _hold = 0;
    }

    public void Process(Span<float> interleaved, int channels)
    {
        if (channels < 1) return;
        float release = MathF.Exp(-1f / (ReleaseSeconds * _rate));
        int holdFrames = (int)(HoldSeconds * _rate);
        float headroom = Headroom, ceiling = Ceiling;
        int frames = interleaved.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            var frame = interleaved.Slice(f * channels, channels);
            float peak = 0;
            for (int c = 0; c < channels; c++)
            {
                float x = frame[c];
                // Garbage in (NaN, infinity) must not stick in the envelope.
                if (!float.IsFinite(x)) { frame[c] = 0; continue; }
                peak = MathF.Max(peak, MathF.Abs(x) * headroom);
            }
            if (peak >= _env) { _env = peak; _hold = holdFrames; }
            else if (_hold > 0) _hold--;
            else _env = MathF.Max(peak, _env * release);
            float gain = headroom * (_env > ceiling ? ceiling / _env : 1f);
            for (int c = 0; c < channels; c++) frame[c] *= gain;
        }
    }
}
