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
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
    }

    /// <summary>Plays a clip once over whatever this source plays (nothing when disabled or muted).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled || Mute) return;
        Audio.PlayOneShot(clip, Volume * volumeScale, Category);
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

/// <summary>The audio model's global state: the pause, volumes, the playing sources and this frame's one-shots.
/// The desktop program's audio device mirrors it; without a device the game runs silent.</summary>
public static class Audio
{
    private static readonly List<AudioSource> Playing = new();
    private static readonly List<(AudioClip Clip, float Volume, AudioCategory Category)> OneShots = new();

    /// <summary>Global pause: every source's clock stops and the device pauses output.</summary>
    public static bool Paused { get; set; }

    public static float MasterVolume { get; set; } = 1f;
    public static float MusicVolume { get; set; } = 1f;
    public static float EffectsVolume { get; set; } = 1f;

    /// <summary>True when a sound device is open (set by the host).</summary>
    public static bool DeviceAvailable { get; set; }

    public static float VolumeOf(AudioCategory c) => MasterVolume * (c == AudioCategory.Music ? MusicVolume : EffectsVolume);

    /// <summary>Sources that are (or were this frame) playing.</summary>
    public static IReadOnlyList<AudioSource> Sources => Playing;

    internal static void Track(AudioSource s)
    {
        if (!Playing.Contains(s)) Playing.Add(s);
    }

    internal static void PlayOneShot(AudioClip clip, float volume, AudioCategory category)
    {
        if (OneShots.Count < 64) OneShots.Add((clip, volume, category));
    }

    /// <summary>Hands this frame's one-shots to the device and forgets them.</summary>
    public static void DrainOneShots(Action<AudioClip, float, AudioCategory> play)
    {
        foreach (var o in OneShots) play(o.Clip, o.Volume, o.Category);
        OneShots.Clear();
    }

    public static int PendingOneShots => OneShots.Count;

    /// <summary>Advances source clocks by real time and drops stopped or destroyed sources (called once a frame).</summary>
    public static void Advance(float realDelta)
    {
        if (!Paused)
            foreach (var s in Playing) s.Advance(realDelta);
        Playing.RemoveAll(static s => !s.IsPlaying || !s.IsAlive);
    }

    public static void Reset()
    {
        Playing.Clear();
        OneShots.Clear();
        Paused = false;
    }
}

/// <summary>Advances the audio model each frame.</summary>
public sealed class AudioSystem : IFrameSystem
{
    public void AfterFrame() => Audio.Advance(Mechshift.Engine.Time.UnscaledDelta);
}
