/*
 * Checks the game's sounds, synthesizer envelopes, icons and ground textures by measuring raw
 * samples and pixels, with no stored reference to compare against. Each test takes assets from
 * static members, works out a figure such as peak, loudness or edge step, and holds it to a limit
 * from GameSounds or a fixed tolerance. The loop and tiling tests share one idea: the step across
 * the seam is judged against ordinary steps inside the same asset.
 */
using Mechshift.Engine;
using Mechshift.Game.Content;

namespace Mechshift.Game.Tests.ContentChecks;

public class SoundAndTextureTests
{
    [Fact]
    public void Effects_are_short_audible_unclipped_and_start_and_end_silent()
    {
        var clips = GameSounds.Effects.Select(f => f()).ToList();
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        foreach (var c in clips)
        {
            Assert.Equal(44100, c.SampleRate);
            Assert.InRange(c.Length, 0.03f, 3.5f);
            float peak = Synth.Peak(c.Samples);
            Assert.True(peak <= GameSounds.MaxPeak + 1e-4f, $"{c.Name} peaks at {peak}");
            Assert.True(peak > 0.2f, $"{c.Name} is nearly silent ({peak})");
            Assert.DoesNotContain(c.Samples, float.IsNaN);
            // A clip that starts or stops away from zero makes the output jump, which is heard as
            // a click.
            Assert.True(MathF.Abs(c.Samples[0]) < 0.01f && MathF.Abs(c.Samples[^1]) < 0.01f, $"{c.Name} clicks at an edge");
        }
        // Every effect sounds different: no two share the same samples.
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
                Assert.False(clips[i].Samples.AsSpan().SequenceEqual(clips[j].Samples), $"{clips[i].Name} = {clips[j].Name}");
        Assert.Same(GameSounds.Gunshot, GameSounds.Gunshot);
    }

    [Fact]
    public void Interface_sounds_sit_at_one_loudness()
    {
        // The band is lopsided: 1.5 dB under the target passes, but only 0.5 dB over it.
        foreach (var c in GameSounds.Interface.Select(f => f()))
            Assert.InRange(GameSounds.Loudness(c.Samples), GameSounds.UiLoudnessDb - 1.5f, GameSounds.UiLoudnessDb + 0.5f);
    }

    [Fact]
    public void Loops_join_without_a_click()
    {
        GameSounds.StartMusic();
        foreach (var c in new[] { GameSounds.MenuMusic, GameSounds.GameplayMusic, GameSounds.Typing })
        {
            var s = c.Samples;
            // Typing is a short loop, so it is let off the 8 s minimum that the music must meet.
            Assert.InRange(c.Length, c == GameSounds.Typing ? 0.2f : 8f, 20f);
            Assert.True(Synth.Peak(s) <= GameSounds.MaxPeak + 1e-4f);
            // The step across the seam (last sample to first) is no bigger than the clip's ordinary steps.
            var steps = new float[s.Length - 1];
            for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
            Array.Sort(steps);
            // The 99th percentile is used because the largest step could be one sharp attack. A 10
            // s clip at 44.1 kHz has 440999 steps, and about 4410 of them lie above this value.
            float typical = steps[(int)(steps.Length * 0.99)];
            float seam = MathF.Abs(s[0] - s[^1]);
            Assert.True(seam <= typical, $"{c.Name}: seam step {seam} against 99th percentile {typical}");
            // And a music loop's ends are not simply faded to silence: it carries on through the seam. (The typing's
            // clicks fall between its ends, which are silent.)
            float edge = s.Take(2205).Concat(s.TakeLast(2205)).Select(MathF.Abs).Max();
            // The ends measured are 2205 samples each, 50 ms at 44.1 kHz.
            if (c != GameSounds.Typing) Assert.True(edge > 0.01f, $"{c.Name} goes silent at the seam");
        }
    }

    [Fact]
    public void Synth_envelopes_and_wrapping_behave()
    {
        var pluck = Envelope.Pluck(0.2f);
        // At takes the time since the note began, then how long it is held. Let go at 0.01 s, the
        // pluck still sounds at 0.1 s and is exactly 0 once its 0.2 s are over.
        Assert.True(pluck.At(0.1f, 0.01f) > 0.1f, "a pluck rings past a short hold");
        Assert.Equal(0f, pluck.At(0.25f, 0.01f));
        var pad = Envelope.Pad(0.1f, 0.2f);
        // Held for 1 s with a 0.2 s release, the pad is full at 0.5 s, partway down at 1.1 s and
        // gone by 1.25 s.
        Assert.Equal(1f, pad.At(0.5f, 1f), 4);
        Assert.True(pad.At(1.1f, 1f) is > 0 and < 1);
        Assert.Equal(0f, pad.At(1.25f, 1f));

        // A note running past the end of a loop buffer continues at its start.
        var buf = Synth.Buffer(1f);
        // The note starts at 0.9 s in a 1 s buffer and is held 0.3 s, so its last 0.2 s and its
        // release wrap to the front, where the first 0.1 s is measured.
        Synth.Tone(buf, 0.9f, 0.3f, new Synth.Voice { Wave = Wave.Sine, From = 220, Gain = 0.5f, Env = Envelope.Pad(0.01f, 0.05f) }, wrap: true);
        Assert.True(Synth.Peak(buf.AsSpan(0, 4410)) > 0.3f);
        var once = Synth.Buffer(1f);
        // Without wrap the overrun is dropped, and the front stays at exact silence.
        Synth.Tone(once, 0.9f, 0.3f, new Synth.Voice { Wave = Wave.Sine, From = 220, Gain = 0.5f, Env = Envelope.Pad(0.01f, 0.05f) });
        Assert.Equal(0f, Synth.Peak(once.AsSpan(0, 4410)));
    }

    [Fact]
    public void Icons_are_white_on_transparent_and_painted_once()
    {
        foreach (var icon in Enum.GetValues<Icon>())
        {
            var s = Icons.Get(icon);
            Assert.Same(s, Icons.Get(icon));
            var t = s.Texture;
            int solid = 0, total = t.Width * t.Height;
            bool white = true;
            for (int i = 0; i < total; i++)
            {
                // Four bytes a pixel with alpha last. Soft edges, alpha 200 or less, are left out
                // of both the count and the colour test.
                byte a = t.Pixels[i * 4 + 3];
                if (a > 200)
                {
                    solid++;
                    if (t.Pixels[i * 4] < 240 || t.Pixels[i * 4 + 1] < 240 || t.Pixels[i * 4 + 2] < 240) white = false;
                }
            }
            // An empty icon fails the lower bound and a filled square the upper one.
            Assert.True(solid > total * 0.05f && solid < total * 0.75f, $"{icon}: {solid} of {total} pixels drawn");
            Assert.True(t.Pixels[3] == 0, $"{icon}: the corner should be transparent");
            if (icon != Icon.Coin) Assert.True(white, $"{icon} is not white (the UI tints icons)");
        }
        Assert.NotSame(Icons.Get(Icon.LeftHand).Texture, Icons.Get(Icon.RightHand).Texture);
        for (int i = 0; i < Icons.AvatarCount; i++) Assert.NotNull(Icons.Avatar(i));
    }

    [Fact]
    public void Ground_textures_tile_without_a_visible_edge()
    {
        // Opposite edges of a repeating texture must look alike: compare the mean step across the wrap with the
        // mean step between neighbouring columns inside.
        foreach (var t in new[] { GameTextures.Sand, GameTextures.Grass })
        {
            float wrap = 0, inner = 0;
            for (int y = 0; y < t.Height; y++)
            {
                wrap += Diff(t.GetPixel(t.Width - 1, y), t.GetPixel(0, y));
                inner += Diff(t.GetPixel(t.Width / 2, y), t.GetPixel(t.Width / 2 + 1, y));
            }
            // The added 1 keeps a nearly flat texture, whose inner sum is close to 0, from failing
            // over a tiny difference at the wrap.
            Assert.True(wrap <= inner * 2.5f + 1f, $"{t.Name}: edge step {wrap} against inner {inner}");
        }
        static float Diff(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
    }
}
