namespace Mechshift.Engine;

public enum Wave { Sine, Triangle, Saw, Square, Noise }

/// <summary>Attack–decay–sustain–release envelope; times in seconds, sustain as a level 0..1. The release
/// starts at the end of the note's duration.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A percussive shape: quick attack, exponential-looking fall over <paramref name="decay"/>.</summary>
    public static Envelope Pluck(float decay, float attack = 0.002f) => new(attack, decay, 0f, 0.01f);

    public static Envelope Pad(float attack, float release) => new(attack, 0f, 1f, release);

    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="hold"/> seconds. An
    /// envelope without sustain rings out over its decay whatever the hold.</summary>
    public float At(float t, float hold)
    {
        if (t < 0) return 0;
        if (t < Attack) return Sustain <= 0 || t <= hold ? t / Attack : t / Attack * Released(t, hold);
        float level;
        if (t < Attack + Decay)
        {
            float k = (t - Attack) / Decay;
            // Squared fall sounds natural for plucked and struck things.
            level = Sustain + (1 - Sustain) * (1 - k) * (1 - k);
        }
        else level = Sustain;
        if (Sustain <= 0) return level;
        return t > hold ? level * Released(t, hold) : level;
    }

    private float Released(float t, float hold)
    {
        if (Release <= 0) return 0;
        float r = (t - hold) / Release;
        return r >= 1 ? 0 : (1 - r) * (1 - r);
    }

    /// <summary>Total sounding time of a note held for <paramref name="hold"/>.</summary>
    public float Length(float hold) => Sustain <= 0 ? Attack + Decay : hold + Release;
}

/// <summary>A one-pole filter (6 dB per octave), low-pass or high-pass; cutoff in hertz.</summary>
public struct OnePole
{
    private float _y;
    private float _a;
    public bool HighPass;

    public OnePole(float cutoffHz, bool highPass = false, int rate = Synth.Rate)
    {
        _y = 0; HighPass = highPass; _a = 0;
        SetCutoff(cutoffHz, rate);
    }

    public void SetCutoff(float cutoffHz, int rate = Synth.Rate) =>
        _a = 1f - MathF.Exp(-MathF.Tau * Math.Clamp(cutoffHz, 1f, rate * 0.49f) / rate);

    public float Process(float x)
    {
        _y += _a * (x - _y);
        if (!HighPass) return _y;
        return x - _y;
    }
}

/// <summary>
/// A small synthesizer for the game's sound effects and music: band-limited oscillators, noise, envelopes,
/// filters, mixing into buffers (optionally wrapping round, for seamless loops), normalisation. Mono float
/// samples at <see cref="Rate"/>; times in seconds, frequencies in hertz, gains linear.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)MathF.Ceiling(seconds * Rate))];

    /// <summary>Equal-tempered frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float NoteHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static float Db(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>Polynomial band-limited step, smoothing the jumps of saw and square waves.</summary>
    private static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>One oscillator sample at <paramref name="phase"/> (cycles, 0..1) advancing <paramref name="dt"/>
    /// cycles per sample.</summary>
    public static float Osc(Wave w, float phase, float dt, ref uint noise, float pulseWidth = 0.5f)
    {
        switch (w)
        {
            case Wave.Sine: return MathF.Sin(phase * MathF.Tau);
            case Wave.Triangle: return 1f - 4f * MathF.Abs(phase - 0.5f);
            case Wave.Saw: return 2f * phase - 1f - PolyBlep(phase, dt);
            case Wave.Square:
            {
                float v = phase < pulseWidth ? 1f : -1f;
                v += PolyBlep(phase, dt);
                float p2 = phase - pulseWidth;
                if (p2 < 0) p2 += 1f;
                v -= PolyBlep(p2, dt);
                return v;
            }
            default:
                noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                return (noise & 0xFFFFFF) / 8388607.5f - 1f;
        }
    }

    /// <summary>Settings of one <see cref="Tone"/>.</summary>
    public sealed record Voice
    {
        public Wave Wave { get; init; } = Wave.Sine;
        /// <summary>Frequency at the start and at the end of the hold (an exponential glide between).</summary>
        public float From { get; init; } = 440;
        public float To { get; init; }
        public float Gain { get; init; } = 0.5f;
        public Envelope Env { get; init; } = Envelope.Pluck(0.2f);
        /// <summary>Low-pass cutoff at the start and the end (0 = none).</summary>
        public float LowPassFrom { get; init; }
        public float LowPassTo { get; init; }
        public float HighPass { get; init; }
        public float PulseWidth { get; init; } = 0.5f;
        /// <summary>Vibrato depth in semitones and rate in hertz.</summary>
        public float Vibrato { get; init; }
        public float VibratoRate { get; init; } = 5f;
        /// <summary>Detuned second oscillator, in cents (0 = none); thickens pads and leads.</summary>
        public float Detune { get; init; }
        public uint Seed { get; init; } = 2463534242;
    }

    /// <summary>Adds one note into <paramref name="buf"/> starting at <paramref name="start"/> seconds, held
    /// <paramref name="hold"/> seconds (plus its release). With <paramref name="wrap"/>, what runs past the end
    /// continues at the start (loops).</summary>
    public static void Tone(float[] buf, float start, float hold, Voice v, bool wrap = false)
    {
        float len = v.Env.Length(hold);
        int n = (int)(len * Rate);
        int s0 = (int)(start * Rate);
        float to = v.To > 0 ? v.To : v.From;
        float lpTo = v.LowPassTo > 0 ? v.LowPassTo : v.LowPassFrom;
        var lp = new OnePole(v.LowPassFrom > 0 ? v.LowPassFrom : 20000f);
        var lp2 = lp;
        var hp = new OnePole(v.HighPass > 0 ? v.HighPass : 1f, true);
        uint noise = v.Seed == 0 ? 1u : v.Seed;
        float phase = 0, phase2 = 0.37f;
        float ratio2 = MathF.Pow(2f, v.Detune / 1200f);
        float ln = MathF.Log(to / v.From);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float k = hold > 0 ? Math.Clamp(t / hold, 0f, 1f) : 1f;
            float f = v.From * MathF.Exp(ln * k);
            if (v.Vibrato > 0) f *= MathF.Pow(2f, v.Vibrato / 12f * MathF.Sin(MathF.Tau * v.VibratoRate * t));
            float dt = f / Rate;
            float x = Osc(v.Wave, phase, dt, ref noise, v.PulseWidth);
            if (v.Detune != 0) x = 0.5f * (x + Osc(v.Wave, phase2, dt * ratio2, ref noise, v.PulseWidth));
            phase += dt; if (phase >= 1f) phase -= 1f;
            phase2 += dt * ratio2; if (phase2 >= 1f) phase2 -= 1f;
            if (v.LowPassFrom > 0)
            {
                float cut = v.LowPassFrom * MathF.Exp(MathF.Log(lpTo / v.LowPassFrom) * k);
                if ((i & 31) == 0) { lp.SetCutoff(cut); lp2.SetCutoff(cut); }
                x = lp2.Process(lp.Process(x)); // two poles: gentler on the ear
            }
            if (v.HighPass > 0) x = hp.Process(x);
            x *= v.Gain * v.Env.At(t, hold);
            int idx = s0 + i;
            if (idx >= buf.Length)
            {
                if (!wrap) break;
                idx %= buf.Length;
            }
            if (idx >= 0) buf[idx] += x;
        }
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> at <paramref name="at"/> seconds.</summary>
    public static void Mix(float[] dst, float[] src, float at, float gain = 1f, bool wrap = false)
    {
        int s0 = (int)(at * Rate);
        for (int i = 0; i < src.Length; i++)
        {
            int idx = s0 + i;
            if (idx >= dst.Length) { if (!wrap) break; idx %= dst.Length; }
            if (idx >= 0) dst[idx] += src[i] * gain;
        }
    }

    /// <summary>Filters the buffer in place. With <paramref name="circular"/> the filter runs over the buffer once
    /// to settle and then again for real, so a loop's end flows into its start.</summary>
    public static void Filter(float[] buf, float cutoffHz, bool highPass = false, bool circular = false)
    {
        var f = new OnePole(cutoffHz, highPass);
        if (circular) foreach (var x in buf) f.Process(x);
        for (int i = 0; i < buf.Length; i++) buf[i] = f.Process(buf[i]);
    }

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0;
        foreach (var x in buf) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    /// <summary>Scales the buffer so its peak is <paramref name="peak"/> (silence stays silent).</summary>
    public static float[] Normalize(float[] buf, float peak = 0.85f)
    {
        float p = Peak(buf);
        if (p < 1e-9f) return buf;
        float k = peak / p;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        return buf;
    }

    /// <summary>Short fades at both ends so a one-shot never starts or stops with a click.</summary>
    public static float[] FadeEdges(float[] buf, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        int a = Math.Min(buf.Length, (int)(fadeIn * Rate));
        int b = Math.Min(buf.Length, (int)(fadeOut * Rate));
        for (int i = 0; i < a; i++) buf[i] *= i / (float)a;
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= i / (float)b;
        return buf;
    }

    /// <summary>Gentle saturation for weight on drums and impacts; normalise afterwards.</summary>
    public static void SoftClip(float[] buf, float drive = 1.5f)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) / norm;
    }

    public static AudioClip ToClip(string name, float[] buf) => new(name, buf, Rate);
}
