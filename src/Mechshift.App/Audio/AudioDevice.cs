using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mechshift.Engine;
using Raylib_cs;

namespace Mechshift.App.Audio;

/// <summary>
/// The sound card's side of the audio model: one float stereo stream whose callback, on the device's mixing thread,
/// asks the engine's <see cref="AudioMixer"/> for the next samples; <see cref="Update"/> hands the mixer the frame's
/// changes. Everything audible (fades, ducking, loops, the limiter) is the mixer's, so it is the same with or without
/// a device. With no device every call is skipped and the game runs silent (said once in the log).
/// </summary>
public sealed unsafe class AudioDevice : IDisposable
{
    private const int Rate = 44100;
    private const int Channels = 2;

    // The callback is a plain function pointer: it reaches the mixer through this field.
    private static AudioMixer? _mixer;

    private readonly bool _ready;
    private readonly AudioStream _stream;
    private readonly AudioMixer _own = new(Rate);

    public AudioDevice()
    {
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        Mechshift.Engine.Audio.DeviceAvailable = _ready;
        if (!_ready)
        {
            Log.Warning("No sound device found: the game runs silent.");
            return;
        }
        _stream = Raylib.LoadAudioStream(Rate, 32, Channels);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Log.Warning("The sound device refused an output stream: the game runs silent.");
            Raylib.CloseAudioDevice();
            _ready = false;
            Mechshift.Engine.Audio.DeviceAvailable = false;
            return;
        }
        _mixer = _own;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public bool Ready => _ready;

    public AudioMixer Mixer => _own;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        if (buffer == null || frames == 0) return;
        var out_ = new Span<float>(buffer, checked((int)frames * Channels));
        var mixer = _mixer;
        if (mixer == null) { out_.Clear(); return; }
        mixer.Render(out_, Channels);
    }

    public void Update()
    {
        if (!_ready)
        {
            Mechshift.Engine.Audio.ClearOneShots();
            return;
        }
        _own.Sync();
    }

    public void Dispose()
    {
        if (!_ready) return;
        Raylib.StopAudioStream(_stream);
        _mixer = null;
        _own.Clear();
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
