using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mechshift.Engine;
using Raylib_cs;

namespace Mechshift.App.Audio;

/// <summary>
/// Mirrors the engine's audio model on the sound card: looping sources stream (seamless loops), others play sound
/// aliases; one-shots take a voice from a small pool per clip, at their pitch. Music plays at its category's mix gain
/// (the duck under combat included); the whole mix goes through a <see cref="MasterLimiter"/> on the mixing thread, so
/// the output never reaches full scale. With no device every call is skipped and the game runs silent (said once in
/// the log).
/// </summary>
public sealed unsafe class AudioDevice : IDisposable
{
    /// <summary>Voices per clip for one-shots: a rapid-fire tail or footsteps overlap without cutting one another.</summary>
    public const int VoicesPerClip = 6;
    /// <summary>The device's mix is stereo float.</summary>
    private const int Channels = 2;

    // Used only on the mixing thread once attached.
    private static readonly MasterLimiter Limiter = new(44100);
    private bool _limiterAttached;

    private sealed class ClipData
    {
        public Sound Base;
        public readonly List<Sound> Voices = new();
        public int Next;
        public byte[]? Wav;
    }

    private sealed class Voice
    {
        public bool IsMusic;
        public Music Music;
        public Sound Sound;
        public int PlayCount;
    }

    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _stale = new();
    private readonly bool _ready;
    private bool _paused;

    public AudioDevice()
    {
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        Mechshift.Engine.Audio.DeviceAvailable = _ready;
        if (!_ready) { Log.Warning("No sound device found: the game runs silent."); return; }
        Limiter.Reset();
        Raylib.AttachAudioMixedProcessor(&LimitMix);
        _limiterAttached = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void LimitMix(void* buffer, uint frames)
    {
        if (buffer == null || frames == 0) return;
        Limiter.Process(new Span<float>(buffer, checked((int)frames * Channels)), Channels);
    }

    public bool Ready => _ready;

    public void Update()
    {
        if (!_ready)
        {
            Mechshift.Engine.Audio.ClearOneShots();
            return;
        }
        bool paused = Mechshift.Engine.Audio.Paused;
        foreach (var s in Mechshift.Engine.Audio.Sources)
        {
            if (!s.IsPlaying || s.Clip == null) continue;
            if (!_voices.TryGetValue(s, out var v) || v.PlayCount != s.PlayCount)
            {
                if (v != null) StopVoice(v);
                v = Start(s);
                if (v == null) continue;
                _voices[s] = v;
            }
            float vol = s.Mute ? 0f : Math.Clamp(s.Volume * Mechshift.Engine.Audio.MixGain(s.Category), 0f, 1f);
            if (v.IsMusic) { Raylib.SetMusicVolume(v.Music, vol); Raylib.UpdateMusicStream(v.Music); }
            else Raylib.SetSoundVolume(v.Sound, vol);
        }
        _stale.Clear();
        foreach (var (s, v) in _voices)
        {
            bool alive = s.IsAlive && s.IsPlaying;
            if (!alive) { StopVoice(v); _stale.Add(s); }
        }
        foreach (var s in _stale) _voices.Remove(s);

        if (paused != _paused)
        {
            _paused = paused;
            foreach (var v in _voices.Values)
            {
                if (v.IsMusic) { if (paused) Raylib.PauseMusicStream(v.Music); else Raylib.ResumeMusicStream(v.Music); }
                else { if (paused) Raylib.PauseSound(v.Sound); else Raylib.ResumeSound(v.Sound); }
            }
        }

        if (!paused)
            foreach (var o in Mechshift.Engine.Audio.PendingOneShotList) PlayOneShot(o);
        Mechshift.Engine.Audio.ClearOneShots();
    }

    private static void PlayOneShot(in OneShot o)
    {
        var cd = Data(o.Clip);
        if (cd == null) return;
        if (cd.Voices.Count < VoicesPerClip) cd.Voices.Add(Raylib.LoadSoundAlias(cd.Base));
        // The voice that started longest ago: with this many, it has nearly always finished.
        var voice = cd.Voices[cd.Next++ % cd.Voices.Count];
        Raylib.SetSoundVolume(voice, Math.Clamp(o.Volume * Mechshift.Engine.Audio.MixGain(o.Category), 0f, 1f));
        Raylib.SetSoundPitch(voice, Math.Clamp(o.Pitch, 0.25f, 4f));
        Raylib.PlaySound(voice);
    }

    private Voice? Start(AudioSource s)
    {
        var clip = s.Clip!;
        var cd = Data(clip);
        if (cd == null) return null;
        var v = new Voice { PlayCount = s.PlayCount };
        if (s.Loop)
        {
            cd.Wav ??= Wav.Encode(clip);
            var m = Raylib.LoadMusicStreamFromMemory(".wav", cd.Wav);
            if (!Raylib.IsMusicValid(m)) return null;
            m.Looping = true;
            v.IsMusic = true;
            v.Music = m;
            Raylib.PlayMusicStream(m);
        }
        else
        {
            v.Sound = Raylib.LoadSoundAlias(cd.Base);
            Raylib.SetSoundPitch(v.Sound, Math.Clamp(s.Pitch, 0.25f, 4f));
            Raylib.PlaySound(v.Sound);
        }
        return v;
    }

    private static void StopVoice(Voice v)
    {
        if (v.IsMusic) { Raylib.StopMusicStream(v.Music); Raylib.UnloadMusicStream(v.Music); }
        else { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
    }

    private static ClipData? Data(AudioClip clip)
    {
        if (clip.DeviceData is ClipData d) return d;
        var wav = Wav.Encode(clip);
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        var snd = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(snd))
        {
            Log.Warning($"Sound '{clip.Name}' could not be loaded.");
            return null;
        }
        d = new ClipData { Base = snd, Wav = clip.Length > 4 ? wav : null };
        clip.DeviceData = d;
        return d;
    }

    /// <summary>Loads every clip now so the first use never hitches.</summary>
    public void Preload(IEnumerable<AudioClip> clips)
    {
        if (!_ready) return;
        foreach (var c in clips) Data(c);
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var v in _voices.Values) StopVoice(v);
        _voices.Clear();
        if (_limiterAttached) Raylib.DetachAudioMixedProcessor(&LimitMix);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>16-bit PCM WAV encoding of a clip.</summary>
public static class Wav
{
    public static byte[] Encode(AudioClip clip)
    {
        var samples = clip.Samples;
        int dataLen = samples.Length * 2;
        var ms = new MemoryStream(44 + dataLen);
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + dataLen);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(dataLen);
        foreach (var s in samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
