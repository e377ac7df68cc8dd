using Mechshift.Engine;
using static Mechshift.Engine.Synth;

namespace Mechshift.Game.Content;

/// <summary>
/// Every sound of the game, synthesized in code (44.1 kHz mono). Effects are made on first use (each takes a
/// millisecond or two) or all at once by <see cref="Prepare"/>. The two music loops take longer, so
/// <see cref="Prepare"/> starts them on a worker thread; reading <see cref="MenuMusic"/> or
/// <see cref="GameplayMusic"/> waits for that work if it has not finished yet (or does it on the spot when
/// <see cref="Prepare"/> was never called), so a caller always gets a finished clip.
/// Every clip peaks at or below <see cref="MaxPeak"/>; one-shots start and end silent, loops wrap seamlessly.
/// </summary>
public static class GameSounds
{
    public const float MaxPeak = 0.9f;

    // Lazy entries let different effects synthesize on different threads while each is made once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new();
    private static readonly object Gate = new();
    private static Task<AudioClip>? _menuMusic, _gameMusic;

    // A clip already made is returned without the factory closure: reading a sound in play allocates nothing.
    private static AudioClip Get(string name, Func<float[]> make, float peak) =>
        Cache.TryGetValue(name, out var made) ? made.Value : Cache.GetOrAdd(name, n => new Lazy<AudioClip>(() =>
        {
            var buf = make();
            Normalize(buf, MathF.Min(peak, MaxPeak));
            FadeEdges(buf);
            return ToClip(n, buf);
        })).Value;

    /// <summary>Loudness of the interface sounds over their loudest 50 ms, decibels: clicks, confirmations and pop-ups
    /// sit at one level, whatever their shape.</summary>
    public const float UiLoudnessDb = -13f;

    private static AudioClip Ui(string name, Func<float[]> make, float _) =>
        Cache.TryGetValue(name, out var made) ? made.Value : Cache.GetOrAdd(name, n => new Lazy<AudioClip>(() =>
        {
            var buf = make();
            float k = Synth.Db(UiLoudnessDb - Loudness(buf));
            // A short click needs a higher peak than a chime for the same loudness: only full scale caps it.
            float p = Peak(buf) * k;
            if (p > MaxPeak) k *= MaxPeak / p;
            for (int i = 0; i < buf.Length; i++) buf[i] *= k;
            FadeEdges(buf);
            return ToClip(n, buf);
        })).Value;

    /// <summary>The power of the loudest 50 ms window, decibels (the measure the interface sounds are matched by).</summary>
    public static float Loudness(ReadOnlySpan<float> buf)
    {
        int w = Math.Min(buf.Length, Rate / 20);
        double run = 0, best = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            run += buf[i] * buf[i];
            if (i >= w) run -= buf[i - w] * buf[i - w];
            if (i >= w - 1) best = Math.Max(best, run / w);
        }
        return (float)(10 * Math.Log10(best + 1e-12));
    }

    /// <summary>Makes every effect now and starts both music loops in the background.</summary>
    public static void Prepare()
    {
        StartMusic();
        Parallel.ForEach(Effects, e => e());
    }

    /// <summary>Starts synthesizing the music loops on the thread pool (no-op once started).</summary>
    public static void StartMusic()
    {
        lock (Gate)
        {
            _menuMusic ??= Task.Run(() => Loop("MenuMusic", MenuTune(), 0.6f));
            _gameMusic ??= Task.Run(() => Loop("GameplayMusic", GameplayTune(), 0.7f));
        }
    }

    private static AudioClip Loop(string name, float[] buf, float peak) => ToClip(name, Normalize(buf, MathF.Min(peak, MaxPeak)));

    /// <summary>Calm menu loop, 12 s at 80 beats a minute.</summary>
    public static AudioClip MenuMusic { get { StartMusic(); return _menuMusic!.GetAwaiter().GetResult(); } }

    /// <summary>Driving gameplay loop, 16 s at 120 beats a minute.</summary>
    public static AudioClip GameplayMusic { get { StartMusic(); return _gameMusic!.GetAwaiter().GetResult(); } }

    /// <summary>All one-shot effects (for preparing and checking them).</summary>
    public static IReadOnlyList<Func<AudioClip>> Effects { get; } = new Func<AudioClip>[]
    {
        () => ButtonClick, () => Next, () => Back, () => Selection, () => Purchase, () => CountdownTick, () => Typing,
        () => Popup, () => Win, () => Lose, () => GameComplete, () => Transformation, () => Gunshot, () => GunshotTail,
        () => Punch, () => Kick, () => Hit, () => Explosion, () => FootstepLeft, () => FootstepRight, () => ShellFire,
        () => ShellExplosion, () => EnemyShot, () => HitConfirm, () => KillConfirm, () => Heartbeat,
        () => ImpactMetal, () => ImpactGround,
        () => Footstep(SurfaceKind.Sand, true), () => Footstep(SurfaceKind.Sand, false),
        () => Footstep(SurfaceKind.Grass, true), () => Footstep(SurfaceKind.Grass, false),
        () => Footstep(SurfaceKind.Metal, true), () => Footstep(SurfaceKind.Metal, false),
    };

    /// <summary>The interface sounds, matched in loudness (<see cref="UiLoudnessDb"/>).</summary>
    public static IReadOnlyList<Func<AudioClip>> Interface { get; } = new Func<AudioClip>[]
    {
        () => ButtonClick, () => Next, () => Back, () => Selection, () => Purchase, () => CountdownTick, () => Popup,
    };

    // ----- interface -----

    public static AudioClip ButtonClick => Ui("ButtonClick", () =>
    {
        var b = Buffer(0.08f);
        Tone(b, 0, 0.03f, new Voice { Wave = Wave.Sine, From = 1250, To = 900, Gain = 0.6f, Env = Envelope.Pluck(0.05f) });
        Tone(b, 0, 0.01f, new Voice { Wave = Wave.Noise, Gain = 0.15f, Env = Envelope.Pluck(0.012f), LowPassFrom = 5000 });
        return b;
    }, 0.5f);

    public static AudioClip Next => Ui("Next", () =>
    {
        var b = Buffer(0.25f);
        var v = new Voice { Wave = Wave.Triangle, Gain = 0.5f, Env = Envelope.Pluck(0.11f), LowPassFrom = 4000 };
        Tone(b, 0, 0.06f, v with { From = NoteHz(76) });
        Tone(b, 0.07f, 0.08f, v with { From = NoteHz(83) });
        return b;
    }, 0.55f);

    public static AudioClip Back => Ui("Back", () =>
    {
        var b = Buffer(0.25f);
        var v = new Voice { Wave = Wave.Triangle, Gain = 0.5f, Env = Envelope.Pluck(0.11f), LowPassFrom = 3500 };
        Tone(b, 0, 0.06f, v with { From = NoteHz(79) });
        Tone(b, 0.07f, 0.08f, v with { From = NoteHz(72) });
        return b;
    }, 0.55f);

    public static AudioClip Selection => Ui("Selection", () =>
    {
        var b = Buffer(0.14f);
        Tone(b, 0, 0.02f, new Voice { Wave = Wave.Sine, From = NoteHz(88), Gain = 0.5f, Env = Envelope.Pluck(0.1f) });
        Tone(b, 0, 0.02f, new Voice { Wave = Wave.Sine, From = NoteHz(100), Gain = 0.15f, Env = Envelope.Pluck(0.05f) });
        return b;
    }, 0.5f);

    public static AudioClip Purchase => Ui("Purchase", () =>
    {
        var b = Buffer(0.7f);
        var bell = new Voice { Wave = Wave.Sine, Gain = 0.5f, Env = Envelope.Pluck(0.4f) };
        int[] notes = { 84, 88, 91, 96 };
        for (int i = 0; i < notes.Length; i++)
        {
            Tone(b, i * 0.06f, 0.02f, bell with { From = NoteHz(notes[i]) });
            Tone(b, i * 0.06f, 0.02f, bell with { From = NoteHz(notes[i]) * 2.76f, Gain = 0.12f, Env = Envelope.Pluck(0.15f) });
        }
        Tone(b, 0.2f, 0.3f, new Voice { Wave = Wave.Noise, Gain = 0.05f, Env = Envelope.Pluck(0.3f), HighPass = 6000 });
        return b;
    }, 0.6f);

    public static AudioClip CountdownTick => Ui("CountdownTick", () =>
    {
        var b = Buffer(0.12f);
        Tone(b, 0, 0.01f, new Voice { Wave = Wave.Sine, From = 1500, To = 1400, Gain = 0.6f, Env = Envelope.Pluck(0.08f) });
        Tone(b, 0, 0.01f, new Voice { Wave = Wave.Triangle, From = 750, Gain = 0.3f, Env = Envelope.Pluck(0.05f) });
        return b;
    }, 0.6f);

    /// <summary>A short run of key clicks; it loops evenly, so the instruction's typing can repeat it.</summary>
    public static AudioClip Typing => Get("Typing", () =>
    {
        var b = Buffer(0.48f);
        float[] at = { 0.004f, 0.11f, 0.235f, 0.355f };
        float[] pitch = { 2200, 1900, 2400, 2050 };
        for (int i = 0; i < at.Length; i++)
        {
            Tone(b, at[i], 0.005f, new Voice { Wave = Wave.Noise, Gain = 0.5f, Env = Envelope.Pluck(0.02f), LowPassFrom = 6000, HighPass = 1500, Seed = (uint)(61 + i) });
            Tone(b, at[i], 0.005f, new Voice { Wave = Wave.Sine, From = pitch[i], Gain = 0.2f, Env = Envelope.Pluck(0.015f) });
        }
        return b;
    }, 0.35f);

    public static AudioClip Popup => Ui("Popup", () =>
    {
        var b = Buffer(0.22f);
        Tone(b, 0, 0.12f, new Voice { Wave = Wave.Sine, From = 420, To = 980, Gain = 0.5f, Env = new Envelope(0.01f, 0.1f, 0.4f, 0.06f) });
        Tone(b, 0, 0.12f, new Voice { Wave = Wave.Triangle, From = 840, To = 1960, Gain = 0.12f, Env = new Envelope(0.01f, 0.1f, 0.3f, 0.06f) });
        return b;
    }, 0.5f);

    // ----- level end -----

    public static AudioClip Win => Get("Win", () => Fanfare(new[] { 72, 76, 79, 84 }, 0.12f, new[] { 72, 76, 79, 84 }, 0.9f), 0.75f);

    public static AudioClip GameComplete => Get("GameComplete", () =>
    {
        var b = Fanfare(new[] { 67, 72, 76, 79, 84, 88 }, 0.11f, new[] { 60, 67, 72, 76, 79 }, 1.4f);
        Tone(b, 0.7f, 1.2f, new Voice { Wave = Wave.Noise, Gain = 0.04f, Env = Envelope.Pad(0.1f, 0.8f), HighPass = 7000 });
        return b;
    }, 0.8f);

    private static float[] Fanfare(int[] run, float step, int[] chord, float hold)
    {
        var b = Buffer(run.Length * step + hold + 0.8f);
        var lead = new Voice { Wave = Wave.Square, PulseWidth = 0.3f, Gain = 0.3f, Env = Envelope.Pluck(0.18f), LowPassFrom = 3000 };
        for (int i = 0; i < run.Length; i++) Tone(b, i * step, step * 0.8f, lead with { From = NoteHz(run[i]) });
        float t = run.Length * step;
        foreach (var n in chord)
            Tone(b, t, hold, new Voice { Wave = Wave.Saw, From = NoteHz(n), Gain = 0.14f, Detune = 8, Env = new Envelope(0.02f, 0.3f, 0.6f, 0.6f), LowPassFrom = 2600, LowPassTo = 1400 });
        Tone(b, t, hold, new Voice { Wave = Wave.Sine, From = NoteHz(chord[0] - 12), Gain = 0.3f, Env = new Envelope(0.02f, 0.3f, 0.6f, 0.6f) });
        return b;
    }

    public static AudioClip Lose => Get("Lose", () =>
    {
        var b = Buffer(1.6f);
        int[] notes = { 67, 63, 60, 55 };
        float[] at = { 0, 0.22f, 0.46f, 0.74f };
        for (int i = 0; i < notes.Length; i++)
        {
            float hold = i == notes.Length - 1 ? 0.5f : 0.16f;
            Tone(b, at[i], hold, new Voice { Wave = Wave.Triangle, From = NoteHz(notes[i]), To = i == notes.Length - 1 ? NoteHz(notes[i] - 1) : 0, Gain = 0.45f, Env = new Envelope(0.01f, 0.15f, 0.5f, 0.3f), Vibrato = i == notes.Length - 1 ? 0.3f : 0 });
            Tone(b, at[i], hold, new Voice { Wave = Wave.Saw, From = NoteHz(notes[i] - 12), Gain = 0.12f, Env = new Envelope(0.01f, 0.15f, 0.5f, 0.3f), LowPassFrom = 900 });
        }
        return b;
    }, 0.7f);

    // ----- transformation -----

    public static AudioClip Transformation => Get("Transformation", () =>
    {
        var b = Buffer(1.1f);
        Tone(b, 0, 0.85f, new Voice { Wave = Wave.Square, From = 90, To = 360, Gain = 0.3f, Env = new Envelope(0.05f, 0.2f, 0.8f, 0.2f), LowPassFrom = 300, LowPassTo = 2200, Vibrato = 0.4f, VibratoRate = 11 });
        Tone(b, 0, 0.85f, new Voice { Wave = Wave.Noise, Gain = 0.15f, Env = new Envelope(0.1f, 0.2f, 0.6f, 0.2f), LowPassFrom = 800, LowPassTo = 5000, HighPass = 400 });
        for (int i = 0; i < 6; i++) // servo clunks
            Tone(b, 0.08f + i * 0.14f, 0.01f, new Voice { Wave = Wave.Sine, From = 240 + i * 30, To = 120, Gain = 0.35f, Env = Envelope.Pluck(0.05f) });
        Tone(b, 0.88f, 0.1f, new Voice { Wave = Wave.Sine, From = NoteHz(79), Gain = 0.3f, Env = Envelope.Pluck(0.2f) });
        Tone(b, 0.94f, 0.1f, new Voice { Wave = Wave.Sine, From = NoteHz(86), Gain = 0.25f, Env = Envelope.Pluck(0.16f) });
        return b;
    }, 0.7f);

    // ----- combat -----

    /// <summary>The attack of the player's shot: crack, thump and a short bite, over in 80 ms so a rapid cadence
    /// restarts it after it has ended. <see cref="GunshotTail"/> plays under it as a one-shot.</summary>
    public static AudioClip Gunshot => Get("Gunshot", () =>
    {
        var b = Buffer(0.085f);
        Tone(b, 0, 0.01f, new Voice { Wave = Wave.Noise, Gain = 0.8f, Env = Envelope.Pluck(0.05f), LowPassFrom = 6000, LowPassTo = 1800, HighPass = 250, Seed = 7 });
        Tone(b, 0, 0.004f, new Voice { Wave = Wave.Noise, Gain = 0.4f, Env = Envelope.Pluck(0.014f, 0.0008f), LowPassFrom = 12000, HighPass = 2800, Seed = 8 }); // crack
        Tone(b, 0, 0.03f, new Voice { Wave = Wave.Sine, From = 190, To = 75, Gain = 0.75f, Env = Envelope.Pluck(0.05f) });
        Tone(b, 0, 0.015f, new Voice { Wave = Wave.Square, From = 1300, To = 520, Gain = 0.12f, Env = Envelope.Pluck(0.03f), LowPassFrom = 3000 });
        SoftClip(b, 1.6f);
        return b;
    }, 0.75f);

    /// <summary>The shot's tail: a darkening rush of air and two soft slaps off the arena's walls, half a second.</summary>
    public static AudioClip GunshotTail => Get("GunshotTail", () =>
    {
        var b = Buffer(0.5f);
        Tone(b, 0.01f, 0.02f, new Voice { Wave = Wave.Noise, Gain = 0.5f, Env = new Envelope(0.012f, 0.3f, 0, 0.05f), LowPassFrom = 2600, LowPassTo = 380, HighPass = 120, Seed = 9 });
        Tone(b, 0.005f, 0.02f, new Voice { Wave = Wave.Sine, From = 85, To = 48, Gain = 0.45f, Env = new Envelope(0.01f, 0.2f, 0, 0.05f) });
        foreach (var (at, g, seed) in new[] { (0.075f, 0.28f, 10u), (0.16f, 0.15f, 12u) })
            Tone(b, at, 0.01f, new Voice { Wave = Wave.Noise, Gain = g, Env = Envelope.Pluck(0.09f, 0.006f), LowPassFrom = 1500, LowPassTo = 600, HighPass = 200, Seed = seed });
        return b;
    }, 0.6f);

    public static AudioClip EnemyShot => Get("EnemyShot", () =>
    {
        var b = Buffer(0.2f);
        Tone(b, 0, 0.12f, new Voice { Wave = Wave.Square, PulseWidth = 0.25f, From = 1500, To = 260, Gain = 0.35f, Env = Envelope.Pluck(0.16f), LowPassFrom = 3500, LowPassTo = 1200 });
        Tone(b, 0, 0.12f, new Voice { Wave = Wave.Saw, From = 1510, To = 250, Gain = 0.2f, Env = Envelope.Pluck(0.12f), LowPassFrom = 2500 });
        return b;
    }, 0.6f);

    public static AudioClip Punch => Get("Punch", () =>
    {
        var b = Buffer(0.2f);
        Tone(b, 0, 0.04f, new Voice { Wave = Wave.Sine, From = 140, To = 50, Gain = 0.8f, Env = Envelope.Pluck(0.12f) });
        Tone(b, 0, 0.01f, new Voice { Wave = Wave.Noise, Gain = 0.5f, Env = Envelope.Pluck(0.05f), LowPassFrom = 2500, Seed = 11 });
        SoftClip(b, 1.4f);
        return b;
    }, 0.75f);

    public static AudioClip Kick => Get("Kick", () =>
    {
        var b = Buffer(0.3f);
        Tone(b, 0, 0.1f, new Voice { Wave = Wave.Noise, Gain = 0.35f, Env = new Envelope(0.04f, 0.08f, 0, 0.02f), LowPassFrom = 600, LowPassTo = 3000, HighPass = 300, Seed = 13 }); // whoosh
        Tone(b, 0.1f, 0.05f, new Voice { Wave = Wave.Sine, From = 120, To = 45, Gain = 0.85f, Env = Envelope.Pluck(0.14f) });
        Tone(b, 0.1f, 0.01f, new Voice { Wave = Wave.Noise, Gain = 0.4f, Env = Envelope.Pluck(0.05f), LowPassFrom = 2000, Seed = 17 });
        SoftClip(b, 1.4f);
        return b;
    }, 0.75f);

    public static AudioClip Hit => Get("Hit", () =>
    {
        var b = Buffer(0.3f);
        foreach (var (f, g, d) in new[] { (520f, 0.35f, 0.2f), (1340f, 0.2f, 0.12f), (2110f, 0.12f, 0.08f), (3170f, 0.06f, 0.05f) })
            Tone(b, 0, 0.01f, new Voice { Wave = Wave.Sine, From = f, To = f * 0.97f, Gain = g, Env = Envelope.Pluck(d) });
        Tone(b, 0, 0.01f, new Voice { Wave = Wave.Noise, Gain = 0.3f, Env = Envelope.Pluck(0.04f), LowPassFrom = 4000, Seed = 19 });
        return b;
    }, 0.65f);

    /// <summary>A bullet on metal or a hard wall: a bright ping with an inharmonic ring that dies over a quarter second.</summary>
    public static AudioClip ImpactMetal => Get("ImpactMetal", () =>
    {
        var b = Buffer(0.32f);
        Tone(b, 0, 0.003f, new Voice { Wave = Wave.Noise, Gain = 0.5f, Env = Envelope.Pluck(0.02f, 0.0008f), LowPassFrom = 10000, HighPass = 2000, Seed = 51 });
        foreach (var (f, g, d) in new[] { (1830f, 0.3f, 0.22f), (2960f, 0.18f, 0.15f), (4410f, 0.1f, 0.09f), (940f, 0.12f, 0.12f) })
            Tone(b, 0, 0.005f, new Voice { Wave = Wave.Sine, From = f, To = f * 0.985f, Gain = g, Env = Envelope.Pluck(d) });
        return b;
    }, 0.45f);

    /// <summary>A bullet into the ground: a dull thud and a spray of grit settling, with a short dusty tail.</summary>
    public static AudioClip ImpactGround => Get("ImpactGround", () =>
    {
        var b = Buffer(0.3f);
        Tone(b, 0, 0.01f, new Voice { Wave = Wave.Sine, From = 140, To = 55, Gain = 0.6f, Env = Envelope.Pluck(0.07f) });
        Tone(b, 0, 0.01f, new Voice { Wave = Wave.Noise, Gain = 0.45f, Env = Envelope.Pluck(0.05f), LowPassFrom = 2200, HighPass = 150, Seed = 53 });
        for (int i = 0; i < 7; i++) // grit falling back
            Tone(b, 0.03f + i * 0.027f + (i % 3) * 0.006f, 0.002f, new Voice { Wave = Wave.Noise, Gain = 0.16f - i * 0.015f, Env = Envelope.Pluck(0.012f), LowPassFrom = 7000, HighPass = 2500, Seed = (uint)(54 + i) });
        return b;
    }, 0.45f);

    /// <summary>The player's hit landed: a short bright tick, quieter than the shot it follows.</summary>
    public static AudioClip HitConfirm => Get("HitConfirm", () =>
    {
        var b = Buffer(0.07f);
        Tone(b, 0, 0.005f, new Voice { Wave = Wave.Triangle, From = 2400, To = 1900, Gain = 0.5f, Env = Envelope.Pluck(0.04f) });
        Tone(b, 0, 0.003f, new Voice { Wave = Wave.Noise, Gain = 0.15f, Env = Envelope.Pluck(0.015f), HighPass = 3000, LowPassFrom = 9000, Seed = 43 });
        return b;
    }, 0.4f);

    /// <summary>The player's hit killed: two rising bell notes.</summary>
    public static AudioClip KillConfirm => Get("KillConfirm", () =>
    {
        var b = Buffer(0.45f);
        var bell = new Voice { Wave = Wave.Sine, Gain = 0.5f, Env = Envelope.Pluck(0.3f) };
        Tone(b, 0, 0.02f, bell with { From = NoteHz(84) });
        Tone(b, 0, 0.02f, bell with { From = NoteHz(84) * 2.76f, Gain = 0.08f, Env = Envelope.Pluck(0.12f) });
        Tone(b, 0.08f, 0.02f, bell with { From = NoteHz(91) });
        Tone(b, 0.08f, 0.02f, bell with { From = NoteHz(91) * 2.76f, Gain = 0.08f, Env = Envelope.Pluck(0.12f) });
        return b;
    }, 0.55f);

    /// <summary>One low "lub-dub" of a heartbeat (played once per beat while the player's health is low).</summary>
    public static AudioClip Heartbeat => Get("Heartbeat", () =>
    {
        var b = Buffer(0.5f);
        var thump = new Voice { Wave = Wave.Sine, From = 62, To = 38, Gain = 0.9f, Env = Envelope.Pluck(0.12f, 0.008f) };
        Tone(b, 0, 0.02f, thump);
        Tone(b, 0, 0.01f, new Voice { Wave = Wave.Noise, Gain = 0.12f, Env = Envelope.Pluck(0.05f), LowPassFrom = 300, Seed = 47 });
        Tone(b, 0.2f, 0.02f, thump with { From = 56, To = 34, Gain = 0.65f, Env = Envelope.Pluck(0.14f, 0.008f) });
        return b;
    }, 0.7f);

    /// <summary>The enemy's death: crack, a deep blast and a long rolling tail with two late echoes off the arena.</summary>
    public static AudioClip Explosion => Get("Explosion", () => Boom(1.5f, 2200, 1.0f, 23, tail: 1.0f), 0.85f);

    public static AudioClip ShellExplosion => Get("ShellExplosion", () => Boom(1.0f, 3200, 0.8f, 29, tail: 0.6f), 0.8f);

    private static float[] Boom(float seconds, float bright, float weight, uint seed, float tail)
    {
        var dry = Buffer(seconds + 0.1f);
        Tone(dry, 0, 0.05f, new Voice { Wave = Wave.Noise, Gain = 0.9f, Env = new Envelope(0.003f, seconds * 0.8f, 0, 0.1f), LowPassFrom = bright, LowPassTo = 180, Seed = seed });
        Tone(dry, 0, 0.05f, new Voice { Wave = Wave.Sine, From = 75, To = 32, Gain = 0.9f * weight, Env = new Envelope(0.005f, seconds * 0.6f, 0, 0.1f) });
        Tone(dry, 0.04f, 0.05f, new Voice { Wave = Wave.Noise, Gain = 0.35f, Env = new Envelope(0.05f, seconds * 0.7f, 0, 0.1f), LowPassFrom = 500, Seed = seed + 1 }); // rumble
        Tone(dry, 0, 0.005f, new Voice { Wave = Wave.Noise, Gain = 0.3f, Env = Envelope.Pluck(0.04f), LowPassFrom = 9000, HighPass = 1800, Seed = seed + 2 }); // initial crack
        SoftClip(dry, 1.8f);
        // The tail: a low roll that outlasts the blast, and darker copies of the blast coming back late.
        var b = Buffer(seconds + tail + 0.1f);
        Mix(b, dry, 0);
        Tone(b, 0.2f, 0.1f, new Voice { Wave = Wave.Noise, Gain = 0.22f * weight, Env = new Envelope(0.3f, seconds * 0.5f + tail, 0, 0.1f), LowPassFrom = 320, LowPassTo = 90, Seed = seed + 3 });
        var echo = (float[])dry.Clone();
        Filter(echo, 700);
        Filter(echo, 700);
        Mix(b, echo, 0.23f, 0.3f);
        Mix(b, echo, 0.52f, 0.16f);
        return b;
    }

    public static AudioClip ShellFire => Get("ShellFire", () =>
    {
        var b = Buffer(0.7f);
        Tone(b, 0, 0.05f, new Voice { Wave = Wave.Sine, From = 95, To = 38, Gain = 0.9f, Env = Envelope.Pluck(0.45f) });
        Tone(b, 0, 0.03f, new Voice { Wave = Wave.Noise, Gain = 0.7f, Env = Envelope.Pluck(0.35f), LowPassFrom = 1800, LowPassTo = 300, Seed = 31 });
        SoftClip(b, 1.6f);
        return b;
    }, 0.8f);

    public static AudioClip FootstepLeft => Footstep(SurfaceKind.Concrete, left: true);

    public static AudioClip FootstepRight => Footstep(SurfaceKind.Concrete, left: false);

    private static readonly AudioClip?[] Steps = new AudioClip?[8];

    /// <summary>A robot's footfall on <paramref name="surface"/>; the two feet differ a little so a walk is not a
    /// machine gun. Concrete: a firm tap with a metal foot; sand: a soft crunch; grass: a swish over a dull thud; metal:
    /// a clank with a ring.</summary>
    public static AudioClip Footstep(SurfaceKind surface, bool left) =>
        Steps[(int)surface * 2 + (left ? 0 : 1)] ??= MakeFootstep(surface, left);

    private static AudioClip MakeFootstep(SurfaceKind surface, bool left) => surface switch
    {
        SurfaceKind.Sand => Get(left ? "FootstepSandLeft" : "FootstepSandRight", () => SandStep(left ? 0 : 1, left ? 61u : 67u), 0.4f),
        SurfaceKind.Grass => Get(left ? "FootstepGrassLeft" : "FootstepGrassRight", () => GrassStep(left ? 0 : 1, left ? 71u : 73u), 0.38f),
        SurfaceKind.Metal => Get(left ? "FootstepMetalLeft" : "FootstepMetalRight", () => MetalStep(left ? 0 : 1, left ? 79u : 83u), 0.45f),
        _ => Get(left ? "FootstepLeft" : "FootstepRight", () => Step(left ? 0f : 1f, left ? 37u : 41u), 0.45f),
    };

    private static float[] Step(float variant, uint seed)
    {
        var b = Buffer(0.12f);
        Tone(b, 0, 0.01f, new Voice { Wave = Wave.Noise, Gain = 0.6f, Env = Envelope.Pluck(0.06f), LowPassFrom = 1100 + variant * 250, Seed = seed });
        Tone(b, 0, 0.01f, new Voice { Wave = Wave.Sine, From = 95 + variant * 12, To = 60, Gain = 0.5f, Env = Envelope.Pluck(0.07f) });
        Tone(b, 0.012f, 0.005f, new Voice { Wave = Wave.Sine, From = 900 + variant * 140, Gain = 0.06f, Env = Envelope.Pluck(0.02f) }); // metal foot
        return b;
    }

    private static float[] SandStep(int variant, uint seed)
    {
        var b = Buffer(0.2f);
        Tone(b, 0, 0.01f, new Voice { Wave = Wave.Sine, From = 80 + variant * 8, To = 50, Gain = 0.35f, Env = Envelope.Pluck(0.06f) });
        // Grains giving way under the foot, spread over 70 ms.
        for (int i = 0; i < 9; i++)
            Tone(b, 0.004f + i * 0.008f + ((i * 7 + variant * 3) % 5) * 0.0015f, 0.003f, new Voice
            {
                Wave = Wave.Noise, Gain = 0.3f * (1f - i / 11f), Env = Envelope.Pluck(0.018f, 0.002f),
                LowPassFrom = 3800 - variant * 300, HighPass = 700, Seed = seed + (uint)i,
            });
        return b;
    }

    private static float[] GrassStep(int variant, uint seed)
    {
        var b = Buffer(0.2f);
        Tone(b, 0, 0.01f, new Voice { Wave = Wave.Sine, From = 75 + variant * 7, To = 48, Gain = 0.4f, Env = Envelope.Pluck(0.07f) });
        Tone(b, 0, 0.03f, new Voice { Wave = Wave.Noise, Gain = 0.4f, Env = new Envelope(0.02f, 0.09f, 0, 0.03f), LowPassFrom = 7000 + variant * 600, LowPassTo = 3500, HighPass = 2200, Seed = seed });
        return b;
    }

    private static float[] MetalStep(int variant, uint seed)
    {
        var b = Buffer(0.35f);
        Tone(b, 0, 0.01f, new Voice { Wave = Wave.Sine, From = 120 + variant * 10, To = 70, Gain = 0.5f, Env = Envelope.Pluck(0.06f) });
        Tone(b, 0, 0.004f, new Voice { Wave = Wave.Noise, Gain = 0.35f, Env = Envelope.Pluck(0.03f), LowPassFrom = 5000, HighPass = 600, Seed = seed });
        float k = 1f + variant * 0.06f;
        foreach (var (f, g, d) in new[] { (310f, 0.22f, 0.25f), (742f, 0.14f, 0.18f), (1265f, 0.08f, 0.12f) })
            Tone(b, 0.002f, 0.005f, new Voice { Wave = Wave.Sine, From = f * k, Gain = g, Env = Envelope.Pluck(d) });
        return b;
    }

    // ----- music -----

    /// <summary>Calm: soft pad chords, a bell arpeggio and a sine bass; Am – F – C – G at 80 bpm, 4 bars.</summary>
    private static float[] MenuTune()
    {
        const float beat = 60f / 80f;
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        var b = Buffer(beat * 16);
        for (int c = 0; c < chords.Length; c++)
        {
            float t0 = c * 4 * beat;
            foreach (var n in chords[c])
                Tone(b, t0, 4 * beat - 0.4f, new Voice { Wave = Wave.Triangle, From = NoteHz(n), Gain = 0.12f, Detune = 7, Env = Envelope.Pad(0.6f, 0.9f), LowPassFrom = 1400 }, wrap: true);
            Tone(b, t0, 4 * beat - 0.3f, new Voice { Wave = Wave.Sine, From = NoteHz(chords[c][0] - 12), Gain = 0.28f, Env = Envelope.Pad(0.08f, 0.6f) }, wrap: true);
            int[] arp = { 0, 1, 2, 1, 2, 1, 0, 1 };
            for (int i = 0; i < 8; i++)
            {
                int note = chords[c][arp[i]] + 12 + (i == 4 ? 12 : 0);
                Tone(b, t0 + i * beat * 0.5f, 0.05f, new Voice { Wave = Wave.Sine, From = NoteHz(note), Gain = 0.13f, Env = Envelope.Pluck(0.9f) }, wrap: true);
                Tone(b, t0 + i * beat * 0.5f, 0.05f, new Voice { Wave = Wave.Sine, From = NoteHz(note) * 3f, Gain = 0.025f, Env = Envelope.Pluck(0.3f) }, wrap: true);
            }
        }
        Filter(b, 6000, circular: true);
        return b;
    }

    /// <summary>Driving: four-on-the-floor drums, an eighth-note saw bass and a square lead; Em – C – D – B at
    /// 120 bpm, 8 bars.</summary>
    private static float[] GameplayTune()
    {
        const float beat = 0.5f;
        int[] roots = { 40, 36, 38, 35, 40, 36, 38, 35 };
        int[][] chords = { new[] { 64, 67, 71 }, new[] { 60, 64, 67 }, new[] { 62, 66, 69 }, new[] { 59, 63, 66 } };
        var b = Buffer(beat * 32);
        for (int bar = 0; bar < 8; bar++)
        {
            float t0 = bar * 4 * beat;
            for (int q = 0; q < 4; q++) // kick
                Tone(b, t0 + q * beat, 0.02f, new Voice { Wave = Wave.Sine, From = 150, To = 45, Gain = 0.7f, Env = Envelope.Pluck(0.22f) }, wrap: true);
            foreach (int q in new[] { 1, 3 }) // snare
            {
                Tone(b, t0 + q * beat, 0.02f, new Voice { Wave = Wave.Noise, Gain = 0.3f, Env = Envelope.Pluck(0.16f), LowPassFrom = 5000, HighPass = 900, Seed = (uint)(100 + bar * 4 + q) }, wrap: true);
                Tone(b, t0 + q * beat, 0.02f, new Voice { Wave = Wave.Triangle, From = 220, To = 160, Gain = 0.18f, Env = Envelope.Pluck(0.08f) }, wrap: true);
            }
            for (int e = 0; e < 8; e++) // hats and bass
            {
                float t = t0 + e * beat * 0.5f;
                Tone(b, t, 0.005f, new Voice { Wave = Wave.Noise, Gain = e % 2 == 1 ? 0.1f : 0.06f, Env = Envelope.Pluck(0.04f), HighPass = 7000, Seed = (uint)(500 + bar * 8 + e) }, wrap: true);
                int n = roots[bar] + (e == 7 ? 7 : e % 4 == 2 ? 12 : 0);
                Tone(b, t, beat * 0.38f, new Voice { Wave = Wave.Saw, From = NoteHz(n), Gain = 0.22f, Env = new Envelope(0.005f, 0.1f, 0.6f, 0.04f), LowPassFrom = 900, LowPassTo = 500 }, wrap: true);
            }
            var chord = chords[bar % 4];
            foreach (var n in chord) // stabs on the off-beats
                foreach (float off in new[] { 0.5f, 2.5f })
                    Tone(b, t0 + off * beat, beat * 0.3f, new Voice { Wave = Wave.Saw, From = NoteHz(n), Gain = 0.05f, Detune = 10, Env = new Envelope(0.005f, 0.12f, 0.3f, 0.08f), LowPassFrom = 2400, LowPassTo = 1200 }, wrap: true);
            if (bar >= 4) // lead in the second half
            {
                int[] line = { 0, 2, 1, 2, 0, 1, 2, 1 };
                for (int i = 0; i < 8; i++)
                    Tone(b, t0 + i * beat * 0.5f, beat * 0.35f, new Voice { Wave = Wave.Square, PulseWidth = 0.35f, From = NoteHz(chord[line[i]] + 12), Gain = 0.07f, Env = new Envelope(0.005f, 0.1f, 0.5f, 0.06f), LowPassFrom = 3000, Vibrato = 0.1f }, wrap: true);
            }
        }
        Filter(b, 30, highPass: true, circular: true);
        return b;
    }
}
