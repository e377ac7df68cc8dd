/*
 * Advances the engine and an AudioMixer together and searches the mixed samples for peaks, silence
 * and clicks. Source makes a playing object and resets the shared volumes, Step appends each
 * frame's sound to one continuous list, and Clicks scans that list, so a test can note a position,
 * change something and examine both sides of it. The last test mixes nothing: it fires the
 * player's gun and reads the source's pitch and the queued one-shots. Volumes, pause and ducking
 * are static on Audio, so they belong to no single source.
 */
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.ContentChecks;

/// <summary>
/// The mix as the player hears it: the game's real clips through the audio model and the mixer the device plays,
/// rendered headless frame by frame.
/// </summary>
public class SoundMixTests
{
    private const int FramesPerStep = 735; // 1/60 s at 44.1 kHz

    /// <summary>Runs the game one frame and mixes what that frame plays.</summary>
    private static void Step(EngineHarness h, AudioMixer mixer, List<float> output, int frames = 1)
    {
        var buf = new float[FramesPerStep * 2];
        for (int i = 0; i < frames; i++)
        {
            // The order matters: the game step starts and stops sounds, Sync brings the mixer up
            // to date with them, and Render then mixes that frame. Rendering first would put each
            // change a frame late.
            h.Step();
            mixer.Sync();
            mixer.Render(buf, 2);
            // The two channels are interleaved, so a stride of two keeps only the first.
            for (int k = 0; k < buf.Length; k += 2) output.Add(buf[k]);
        }
    }

    private static AudioSource Source(EngineHarness h, AudioClip clip, float volume = 1f, bool loop = false, bool music = false)
    {
        // Full volumes whatever an earlier test's settings left.
        Audio.MasterVolume = Audio.MusicVolume = Audio.EffectsVolume = 1f;
        var s = h.Object(clip.Name).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Loop = loop;
        s.Category = music ? AudioCategory.Music : AudioCategory.Effects;
        return s;
    }

    /// <summary>Isolated corners: a second difference far above everything within a millisecond around it. A click
    /// (a sound cut off or started mid-wave, a volume that jumps) is one; the noise and attacks of the sounds are not.</summary>
    private static List<int> Clicks(List<float> x)
    {
        var d2 = new float[x.Count];
        // The second difference is 0 on a straight line and small on a smooth wave, but large
        // where the slope breaks: the samples 0, 0, 0.5 give 0.5.
        for (int i = 2; i < x.Count; i++) d2[i] = MathF.Abs(x[i] - 2 * x[i - 1] + x[i - 2]);
        var at = new List<int>();
        // 44 samples are about 1 ms at 44.1 kHz. The scan stays this far from both ends, so a
        // click in the first or last 44 samples is not reported.
        const int K = 44;
        for (int i = K; i < x.Count - K; i++)
        {
            if (d2[i] < 0.01f) continue;
            float around = 0;
            // The two nearest samples on each side are skipped because a jump also raises its
            // neighbours and would hide itself: 0, 0, 0.5, 0.5 gives 0.5 twice in a row.
            for (int j = i - K; j < i + K; j++) if (Math.Abs(j - i) > 2) around = MathF.Max(around, d2[j]);
            // With 0.01 as the largest value around it, a corner has to exceed 0.0404.
            if (d2[i] > 4 * (around + 1e-4f)) at.Add(i);
        }
        return at;
    }

    [Fact]
    public void A_pile_up_of_the_loudest_sounds_stays_below_full_scale_without_a_click()
    {
        using var h = new EngineHarness();
        GameSounds.StartMusic();
        var mixer = new AudioMixer();
        var output = new List<float>();
        var music = Source(h, GameSounds.GameplayMusic, 0.6f, loop: true, music: true);
        music.Play();
        // Half a second of music first, so the pile-up lands on a sounding mix.
        Step(h, mixer, output, 30);

        // Everything at once, at full volume: two blasts, a burst of shots with their tails, hits, the kill, the win.
        var blast = Source(h, GameSounds.Explosion);
        var shell = Source(h, GameSounds.ShellExplosion);
        var shot = Source(h, GameSounds.Gunshot);
        var hit = Source(h, GameSounds.Hit);
        blast.Play();
        shell.Play();
        Source(h, GameSounds.KillConfirm).Play();
        Source(h, GameSounds.Heartbeat).Play();
        for (int i = 0; i < 12; i++)
        {
            // A shot every 6 frames, ten a second for 1.2 s. Play restarts the one source each
            // time, while the tails are one-shots.
            shot.Pitch = SoundVariation.Pitch((uint)i, 0.7f);
            shot.Play();
            shot.PlayOneShot(GameSounds.GunshotTail, 1f, SoundVariation.Pitch((uint)i, 1.5f, 1));
            if (i % 3 == 0) hit.Play();
            Step(h, mixer, output, 6);
        }
        blast.Play(); // restarted while still sounding
        Source(h, GameSounds.Win).Play();
        music.Stop();
        Step(h, mixer, output, 150);

        float peak = output.Max(MathF.Abs);
        // The ceiling is the limiter's own bound. The test against 1 also catches a ceiling set at
        // full scale or higher.
        Assert.True(peak < 1f && peak <= mixer.Limiter.Ceiling + 1e-6f, $"peak {peak}");
        Assert.True(peak > 0.5f, $"the pile-up is nearly silent ({peak})");
        Assert.True(mixer.Limiter.Reduction <= 1f);
        var clicks = Clicks(output);
        Assert.True(clicks.Count == 0, $"clicks at {string.Join(", ", clicks.Take(8).Select(i => $"{i / 44100f:0.0000} s"))}");
        Assert.Equal(0, mixer.Dropped);
    }

    public static TheoryData<string> Interruptions => new() { "music stopped", "music restarted", "source switched off", "game paused", "volume muted" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_sound_interrupted_mid_wave_fades_instead_of_clicking(string how)
    {
        using var h = new EngineHarness();
        GameSounds.StartMusic();
        var mixer = new AudioMixer();
        var output = new List<float>();
        var s = Source(h, GameSounds.GameplayMusic, 0.8f, loop: true, music: true);
        s.Play();
        Step(h, mixer, output, 20);
        // Marks the first sample after the interruption.
        int from = output.Count;
        switch (how)
        {
            case "music stopped": s.Stop(); break;
            case "music restarted": s.Play(); break;
            case "source switched off": s.SceneObject.SetActive(false); break;
            case "game paused": Audio.Paused = true; break;
            // Takes "volume muted". A name added to Interruptions without its own case would also
            // land here and be tested as a mute.
            default: s.Mute = true; break;
        }
        Step(h, mixer, output, 20);
        // The 2000 samples before the change, about 45 ms, must be audible, or a source that never
        // played would pass as free of clicks.
        Assert.True(output.Skip(from - 2000).Take(2000).Max(MathF.Abs) > 0.05f, "it was sounding");
        var clicks = Clicks(output);
        Assert.True(clicks.Count == 0, $"{how}: clicks at {string.Join(", ", clicks.Take(8).Select(i => $"{i / 44100f:0.0000} s"))}");
        // Restarted music goes on playing, so only the other cases must end in silence.
        if (how != "music restarted") Assert.True(output.Skip(output.Count - 2000).Max(MathF.Abs) < 1e-3f, "silent afterwards");
    }

    [Fact]
    public void Music_ducks_under_combat_by_a_glide_not_a_step_and_comes_back()
    {
        using var h = new EngineHarness();
        GameSounds.StartMusic();
        var mixer = new AudioMixer();
        var output = new List<float>();
        var music = Source(h, GameSounds.GameplayMusic, 0.6f, loop: true, music: true);
        music.Play();
        var shot = Source(h, GameSounds.Gunshot);
        shot.DucksMusic = true;
        Step(h, mixer, output, 10);
        Assert.Equal(1f, Audio.MusicDuck);

        var ducks = new List<float>();
        shot.Play();
        for (int i = 0; i < 60; i++) { Step(h, mixer, output); ducks.Add(Audio.MusicDuck); }
        // DuckDb is in decibels and MusicDuck is a gain factor, so it is converted before the two
        // are compared.
        float low = Synth.Db(Audio.DuckDb);
        Assert.True(Audio.MusicDuck < low + 0.02f, $"ducked to {Audio.MusicDuck}");
        // Falling by less than 0.08 a frame, a drop of 0.5 takes at least seven frames.
        for (int i = 1; i < ducks.Count; i++) Assert.True(ducks[i - 1] - ducks[i] < 0.08f, $"duck steps {ducks[i - 1]} → {ducks[i]}");
        Assert.True(Audio.InCombat);

        // The combat goes quiet: after the hold the music comes back, slowly.
        h.StepSeconds(Audio.CombatHold);
        Assert.False(Audio.InCombat);
        Step(h, mixer, output, 60);
        Assert.InRange(Audio.MusicDuck, low + 0.1f, 0.999f);
        h.StepSeconds(8f);
        Assert.True(Audio.MusicDuck > 0.99f);

        // A muted combat sound does not duck.
        shot.Mute = true;
        shot.Play();
        Step(h, mixer, output, 5);
        Assert.False(Audio.InCombat);
        Assert.Empty(Clicks(output));
    }

    [Fact]
    public void Gunshot_pitch_varies_per_shot_without_touching_the_seeded_generator()
    {
        var f = new Player.PlayerFixture();
        using (f)
        {
            f.AddController();
            var c = f.AddControls();
            var pm = f.Combat(muzzles: 1, pool: 20);
            var sfx = f.H.Object("fireSFX").AddComponent<AudioSource>();
            sfx.Clip = GameSounds.Gunshot;
            pm.fireSFX = sfx;
            pm.fireTail = GameSounds.GunshotTail;
            f.H.Step(2);
            // Seeded after the setup, so only the hundred shots lie between here and the draw that
            // is compared.
            Rng.Seed(777);
            var pitches = new HashSet<float>();
            int tails = 0;
            for (int i = 0; i < 100; i++)
            {
                // One shot per sound interval: each shot restarts the attack and plays a tail.
                c.isFire = true;
                f.H.Step();
                c.isFire = false;
                pitches.Add(sfx.Pitch);
                // Counted and then cleared each round, so no tail is counted twice.
                tails += Audio.PendingOneShotList.ToArray().Count(o => o.Clip == GameSounds.GunshotTail);
                Audio.ClearOneShots();
                // Waiting longer than the sound interval lets the next shot have a sound of its
                // own.
                f.H.StepSeconds(PlayerManager.FireSoundInterval + 0.05f);
            }
            float next = Rng.Value;
            // The value drawn after the shots must be the first of the seeded sequence. A single
            // draw by the firing code would have moved it on.
            Rng.Seed(777);
            Assert.Equal(Rng.Value, next);
            Assert.Equal(100, tails);
            Assert.True(pitches.Count > 50, $"{pitches.Count} different pitches in 100 shots");
            Assert.All(pitches, p => Assert.InRange(p, 0.95f, 1.05f));
        }
    }
}
