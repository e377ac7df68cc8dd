namespace Mechshift.Engine;

/// <summary>Sampled sound: mono 32-bit float PCM, usually synthesized at start-up.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>Owned by the audio device (its loaded sound).</summary>
    public object? DeviceData { get; set; }
    public override string ToString() => Name;
}

public enum AudioCategory { Effects, Music }

/// <summary>
/// Plays a clip on the scene object. Playback runs in real time (the time scale does not slow it); the global
/// <see cref="Audio.Paused"/> stops every source's clock. A disabled source plays nothing; disabling or deactivating
/// a playing source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Mute;
    public bool Loop;
    public bool PlayOnCreate;
    public AudioCategory Category = AudioCategory.Effects;
    /// <summary>A sound of combat (shots, blasts): each play holds the music ducked for a while.</summary>
    public bool DucksMusic;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Bumped by every <see cref="Play"/>, so a device can tell a restart from a continued play.</summary>
    public int PlayCount { get; private set; }
    public object? DeviceData { get; set; }

    protected override void OnActivated()
    {
        if (PlayOnCreate) Play();
    }

    protected override void OnDeactivated() => Stop();

    public void Play()
    {
        if (!IsActiveAndEnabled || Clip == null) return;
        Time = 0;
        IsPlaying = true;
        PlayCount++;
        Audio.Track(this);
        if (DucksMusic && !Mute) Audio.NoteCombat();
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
    }

    /// <summary>Plays a clip once over whatever this source plays (nothing when disabled or muted), at
    /// <paramref name="pitch"/> times its speed.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f, float pitch = 1f)
    {
        if (clip == null || !IsActiveAndEnabled || Mute) return;
        Audio.PlayOneShot(clip, Volume * volumeScale, Category, pitch);
        if (DucksMusic) Audio.NoteCombat();
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || Clip == null) return;
        Time += dt * Pitch;
        if (Time >= Clip.Length)
        {
            if (Loop && Clip.Length > 0) Time %= Clip.Length;
            else Stop();
        }
    }
}

/// <summary>A one-shot waiting for the device: clip, volume (before the category's), category and pitch.</summary>
public readonly record struct OneShot(AudioClip Clip, float Volume, AudioCategory Category, float Pitch);

/// <summary>The audio model's global state: the pause, volumes, the music's ducking under combat, the playing sources
/// and this frame's one-shots. The desktop program's audio device mirrors it; without a device the game runs
/// silent.</summary>
public static class Audio
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public readonly List<AudioSource> Playing = new();
        public readonly List<OneShot> OneShots = new(64);
        public float _combatLeft;
        public bool Paused;
        public float MasterVolume = 1f;
        public float MusicVolume = 1f;
        public float EffectsVolume = 1f;
        public bool DeviceAvailable;
        public float MusicDuck = 1f;
    }

    private static Data D => EngineContext.Current.AudioData;

    private static List<AudioSource> Playing => D.Playing;
    private static List<OneShot> OneShots => D.OneShots;

    /// <summary>How far the music goes down under combat, decibels.</summary>
    public const float DuckDb = -8f;
    /// <summary>Seconds the music stays ducked after the last sound of combat.</summary>
    public const float CombatHold = 2.5f;
    /// <summary>Time constants of the duck going down and coming back, seconds: quick under, slow back, never a step.</summary>
    public const float DuckAttack = 0.25f, DuckRelease = 1.4f;

    private static ref float _combatLeft => ref D._combatLeft;

    /// <summary>Global pause: every source's clock stops and the device pauses output.</summary>
    public static bool Paused { get => D.Paused; set => D.Paused = value; }

    public static float MasterVolume { get => D.MasterVolume; set => D.MasterVolume = value; }
    public static float MusicVolume { get => D.MusicVolume; set => D.MusicVolume = value; }
    public static float EffectsVolume { get => D.EffectsVolume; set => D.EffectsVolume = value; }

    /// <summary>True when a sound device is open (set by the host).</summary>
    public static bool DeviceAvailable { get => D.DeviceAvailable; set => D.DeviceAvailable = value; }

    public static float VolumeOf(AudioCategory c) => MasterVolume * (c == AudioCategory.Music ? MusicVolume : EffectsVolume);

    /// <summary>The music's gain from ducking, 1 (none) down to <see cref="DuckDb"/>; moves smoothly in
    /// <see cref="Advance"/>.</summary>
    public static float MusicDuck { get => D.MusicDuck; private set => D.MusicDuck = value; }

    /// <summary>What the device plays a category at: its volume setting, and the duck for music.</summary>
    public static float MixGain(AudioCategory c) => VolumeOf(c) * (c == AudioCategory.Music ? MusicDuck : 1f);

    /// <summary>A sound of combat just played: the music ducks and stays down <paramref name="seconds"/>.</summary>
    public static void NoteCombat(float seconds = CombatHold) => _combatLeft = MathF.Max(_combatLeft, seconds);

    /// <summary>True while combat holds the music down.</summary>
    public static bool InCombat => _combatLeft > 0;

    /// <summary>Sources that are (or were this frame) playing.</summary>
    public static IReadOnlyList<AudioSource> Sources => Playing;

    internal static void Track(AudioSource s)
    {
        if (!Playing.Contains(s)) Playing.Add(s);
    }

    internal static void PlayOneShot(AudioClip clip, float volume, AudioCategory category, float pitch = 1f)
    {
        if (OneShots.Count < 64) OneShots.Add(new OneShot(clip, volume, category, pitch));
    }

    /// <summary>This frame's one-shots, for the device (valid until <see cref="ClearOneShots"/>).</summary>
    public static ReadOnlySpan<OneShot> PendingOneShotList => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(OneShots);

    public static void ClearOneShots() => OneShots.Clear();

    public static int PendingOneShots => OneShots.Count;

    /// <summary>Advances source clocks by real time and drops stopped or destroyed sources (called once a frame).</summary>
    public static void Advance(float realDelta)
    {
        if (!Paused)
        {
            foreach (var s in Playing) s.Advance(realDelta);
            Duck(realDelta);
        }
        Playing.RemoveAll(static s => !s.IsPlaying || !s.IsAlive);
    }

    private static void Duck(float dt)
    {
        if (!(dt > 0)) return;
        _combatLeft = MathF.Max(0, _combatLeft - dt);
        float target = _combatLeft > 0 ? MathF.Pow(10f, DuckDb / 20f) : 1f;
        float tau = target < MusicDuck ? DuckAttack : DuckRelease;
        MusicDuck += (target - MusicDuck) * (1f - MathF.Exp(-dt / tau));
    }

    public static void Reset()
    {
        Playing.Clear();
        OneShots.Clear();
        Paused = false;
        _combatLeft = 0;
        MusicDuck = 1f;
    }
}

/// <summary>Advances the audio model each frame.</summary>
public sealed class AudioSystem : IFrameSystem
{
    public void AfterFrame() => Audio.Advance(Mechshift.Engine.Time.UnscaledDelta);
}
