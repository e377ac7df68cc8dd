/*
 * Synthesizes short sound effects as float samples at 44100 per second and wraps them in
 * AudioClips on first use. Each property hands Get a name and a generator, and Get runs the
 * generator when the static cache holds nothing under that name, so later reads return the same
 * clip. The noise generators start from fixed seeds, which keeps a sound the same on every run.
 * The cache is a plain Dictionary with no lock, so read the properties from one thread.
 */
using Mechshift.Engine;

namespace Mechshift.Game.Content.GamePlay;

/// <summary>The gameplay scene's own short sounds, synthesized once: countdown tick, typing, pop-up, win, loss,
/// transformation whoosh and the enemy blast.</summary>
internal static class GamePlaySounds
{
    private const int Rate = 44100;
    private static readonly Dictionary<string, AudioClip> Cache = new();

    public static AudioClip Tick => Get("CountdownTick", () => Tone(1000, 1000, 0.05f, 0.35f));
    public static AudioClip Typing => Get("Typing", TypingLoop);
    public static AudioClip Popup => Get("Popup", () => Tone(520, 1040, 0.16f, 0.4f));
    public static AudioClip Win => Get("Win", () => Arpeggio(new[] { 72, 76, 79, 84 }, 0.14f, 0.45f));
    public static AudioClip Lose => Get("Lose", () => Arpeggio(new[] { 67, 63, 60, 55 }, 0.2f, 0.45f));
    public static AudioClip Transformation => Get("Transformation", Whoosh);
    public static AudioClip Blast => Get("Blast", Explosion);

    /// <summary>
    /// The name is the cache key: two sounds given the same name would both play whichever was
    /// built first.
    /// </summary>
    private static AudioClip Get(string name, Func<float[]> make)
    {
        if (!Cache.TryGetValue(name, out var c)) Cache[name] = c = new AudioClip(name, make());
        return c;
    }

    private static float[] Tone(float f0, float f1, float seconds, float volume)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // Adding up the phase sample by sample keeps the wave continuous while the pitch
            // slides, as in Popup from 520 to 1040 Hz.
            phase += 2 * Math.PI * (f0 + (f1 - f0) * t) / Rate;
            // A 200-sample rise (about 4.5 ms) and a squared fall to near zero avoid clicks at
            // both ends.
            float env = MathF.Min(1, i / 200f) * (1 - t) * (1 - t);
            s[i] = (float)Math.Sin(phase) * env * volume;
        }
        return s;
    }

    private static float[] Arpeggio(int[] notes, float step, float volume)
    {
        int per = (int)(step * Rate);
        // The extra third of a second lets the last note ring out.
        var s = new float[per * notes.Length + Rate / 3];
        for (int k = 0; k < notes.Length; k++)
        {
            // Semitone numbering with 69 as 440 Hz: 72 gives about 523 Hz.
            double f = 440.0 * Math.Pow(2, (notes[k] - 69) / 12.0);
            // Notes before the last run for two steps, so each overlaps the next, and += mixes
            // them.
            int len = k == notes.Length - 1 ? s.Length - per * k : per * 2;
            for (int i = 0; i < len && per * k + i < s.Length; i++)
            {
                float t = i / (float)len;
                float env = MathF.Min(1, i / 150f) * MathF.Exp(-4 * t);
                double ph = 2 * Math.PI * f * i / Rate;
                s[per * k + i] += (float)(Math.Sin(ph) * 0.7 + Math.Sin(ph * 2) * 0.2) * env * volume;
            }
        }
        return s;
    }

    private static float[] TypingLoop()
    {
        var rng = new Random(7);
        int n = Rate / 2;
        var s = new float[n];
        for (int k = 0; k < 6; k++)
        {
            int at = k * n / 6 + rng.Next(800);
            for (int i = 0; i < 700 && at + i < n; i++)
                s[at + i] = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-i / 90f) * 0.25f;
        }
        return s;
    }

    private static float[] Whoosh()
    {
        var rng = new Random(3);
        int n = (int)(1.1f * Rate);
        var s = new float[n];
        float lp = 0;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float cut = 0.02f + 0.25f * MathF.Sin(MathF.PI * t);
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * cut;
            phase += 2 * Math.PI * (180 + 520 * t) / Rate;
            float env = MathF.Sin(MathF.PI * t);
            s[i] = (lp * 0.8f + (float)Math.Sin(phase) * 0.15f) * env * 0.5f;
        }
        return s;
    }

    private static float[] Explosion()
    {
        var rng = new Random(11);
        int n = (int)(1.2f * Rate);
        var s = new float[n];
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * (0.5f * MathF.Exp(-3 * t) + 0.03f);
            // The falling factor multiplies i itself, so the heard pitch drops from 60 Hz towards
            // zero, faster than 60 - 30t suggests.
            float boom = MathF.Sin(2 * MathF.PI * (60 - 30 * t) * i / Rate) * MathF.Exp(-5 * t);
            s[i] = (lp * 1.2f + boom * 0.6f) * MathF.Exp(-2.5f * t) * MathF.Min(1, i / 40f) * 0.6f;
        }
        return s;
    }
}
