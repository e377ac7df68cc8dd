/*
 * Computes the menu's sounds as float samples, without audio files, and keeps each clip in a
 * static field after the first request. Blip makes a click from one gliding tone. SynthMusic mixes
 * pad, bass and arpeggio by adding into one zeroed buffer, with Pluck for the struck notes, and
 * limits the peak last, once the layers are summed.
 */
using Mechshift.Engine;

namespace Mechshift.Game.Content.UI;

/// <summary>The front end's sounds: a calm looping menu tune and the button clicks, synthesized once on first use.</summary>
public static class MenuSounds
{
    private const int Rate = 22050;
    private static AudioClip? _music, _click, _play;

    public static AudioClip Music() => _music ??= SynthMusic();
    public static AudioClip Click() => _click ??= Blip("UiClick", 1320f, 880f, 0.07f, 0.45f);
    public static AudioClip PlayClick() => _play ??= Blip("UiPlay", 660f, 1320f, 0.22f, 0.5f);

    private static AudioClip Blip(string name, float f0, float f1, float seconds, float volume)
    {
        // Seconds become samples: 0.22 s is 4851.
        int n = (int)(seconds * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float f = f0 + (f1 - f0) * t;
            // The pitch changes per sample, so the phase is summed step by step; multiplying f by
            // the elapsed time would overshoot the glide.
            phase += 2 * Math.PI * f / Rate;
            // A 4 ms rise and a fall to nearly zero keep the ends from popping.
            float env = MathF.Min(1, i / (0.004f * Rate)) * MathF.Pow(1 - t, 2.2f);
            s[i] = volume * env * (float)(Math.Sin(phase) * 0.8 + Math.Sin(phase * 2) * 0.2);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Four bars of soft chords with an arpeggio and a bass line, looping seamlessly (16 s).</summary>
    private static AudioClip SynthMusic()
    {
        // A minor, F major, C major, G major.
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        const float bar = 4f;
        // 4 s × 4 chords × 22050 gives 352,800 samples.
        int n = (int)(bar * chords.Length * Rate);
        var s = new float[n];
        for (int c = 0; c < chords.Length; c++)
        {
            int start = (int)(c * bar * Rate);
            int len = (int)(bar * Rate);
            // Pad: sustained chord with slow swell.
            foreach (var note in chords[c])
            {
                double f = Midi(note);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Rate;
                    // Silent at both ends of the bar, so chords change and the loop restarts
                    // without a jump.
                    float env = MathF.Min(1, t / 0.8f) * MathF.Min(1, (bar - t) / 0.8f);
                    s[start + i] += 0.06f * env * (float)(Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(2 * Math.PI * f * 2.003 * t));
                }
            }
            // Bass on the root, two notes per bar.
            for (int k = 0; k < 2; k++) Pluck(s, start + (int)(k * bar / 2 * Rate), Midi(chords[c][0] - 12), 1.8f, 0.16f);
            // Arpeggio in eighths.
            int[] pattern = { 0, 1, 2, 1, 2, 0, 1, 2 };
            // Notes start 0.5 s apart and last 0.45 s, so the final one ends at 15.95 s, before
            // the loop point.
            for (int k = 0; k < 8; k++)
                Pluck(s, start + (int)(k * bar / 8 * Rate), Midi(chords[c][pattern[k]] + 12), 0.45f, 0.07f);
        }
        float peak = s.Max(MathF.Abs);
        // Scales down only: a peak of 1.0 gives a factor of 0.8, while quieter mixes stay as they
        // are.
        if (peak > 0.8f) for (int i = 0; i < n; i++) s[i] *= 0.8f / peak;
        return new AudioClip("MenuMusic", s, Rate);
    }

    /// <summary>
    /// Adds a note to what the buffer holds and cuts it at the buffer's end.
    /// </summary>
    private static void Pluck(float[] s, int start, double f, float seconds, float volume)
    {
        int len = (int)(seconds * Rate);
        for (int i = 0; i < len && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Dividing by the length makes long and short notes alike fade to about 1%.
            float env = MathF.Min(1, t / 0.01f) * MathF.Exp(-t * 4.5f / seconds);
            double x = 2 * Math.PI * f * t;
            s[start + i] += volume * env * (float)(Math.Sin(x) + 0.25 * Math.Sin(2 * x) + 0.1 * Math.Sin(3 * x));
        }
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double it, so 57 gives 220.
    /// </summary>
    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);
}
