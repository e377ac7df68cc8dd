namespace Mechshift.Engine;

/// <summary>
/// The game's software mixer: plays the audio model (<see cref="Audio"/>) from the clips' samples into one output
/// stream. <see cref="Sync"/> runs on the main thread once a frame and hands the mixing thread what changed (voices to
/// start, their volumes, voices to stop); <see cref="Render"/> runs on the mixing thread and fills the device's buffer.
/// Every change of level is ramped per sample (a volume that jumps between two samples is a click): volumes and the
/// music's duck glide, a stopped or restarted sound fades out over <see cref="FadeOutSeconds"/>, the pause fades the
/// whole mix; loops wrap sample-exactly; the sum goes through a <see cref="MasterLimiter"/>. Whole clips live in
/// memory, so a slow frame never lets a stream run dry. Allocation-free once its voices and queues exist (made here).
/// </summary>
public sealed class AudioMixer
{
    public const int MaxVoices = 64;
    /// <summary>A stopped or restarted sound fades out over this long.</summary>
    public const float FadeOutSeconds = 0.03f;
    /// <summary>Time constant of volume changes (settings, the duck), seconds.</summary>
    public const float GlideSeconds = 0.02f;
    /// <summary>Time constant of the pause's fade, seconds.</summary>
    public const float PauseSeconds = 0.01f;
    private const int QueueSize = 512;

    private enum Op : byte { Start, Volume, Stop }

    private struct Command
    {
        public Op Op;
        public int Slot;
        public int Generation;
        public float[]? Samples;
        public float Step;
        public bool Loop;
        public float Volume;
    }

    private struct Voice
    {
        public float[]? Samples;
        public double Position;
        public float Step;
        public bool Loop;
        public float Gain;
        public float Target;
        public bool Stopping;
        public int Generation;
    }

    private readonly int _rate;
    private readonly float _glide, _fade, _pauseRate;

    // Mixing thread's own.
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly Command[] _local = new Command[QueueSize];
    private float _pauseGain = 1f;

    // Handed over under the lock.
    private readonly object _gate = new();
    private readonly Command[] _queue = new Command[QueueSize];
    private int _queued;
    private volatile bool _paused;
    // Set by the mixing thread when a voice ends: the generation that ended, per slot.
    private readonly int[] _ended = new int[MaxVoices];

    // Main thread's own.
    private readonly Command[] _building = new Command[QueueSize];
    private int _built;
    private readonly bool[] _busy = new bool[MaxVoices];
    private readonly int[] _generation = new int[MaxVoices];
    private readonly Dictionary<AudioSource, (int Slot, int Generation, int PlayCount)> _bySource = new(MaxVoices, ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new(MaxVoices);

    public AudioMixer(int sampleRate = Synth.Rate)
    {
        _rate = Math.Max(8000, sampleRate);
        _glide = 1f - MathF.Exp(-1f / (GlideSeconds * _rate));
        _fade = 1f - MathF.Exp(-1f / (FadeOutSeconds / 5f * _rate));
        _pauseRate = 1f - MathF.Exp(-1f / (PauseSeconds * _rate));
        Limiter = new MasterLimiter(_rate);
    }

    public int SampleRate => _rate;
    public MasterLimiter Limiter { get; }

    /// <summary>Sounds the main thread thinks are playing (tests).</summary>
    public int BusyVoices
    {
        get
        {
            int n = 0;
            foreach (var b in _busy) if (b) n++;
            return n;
        }
    }

    /// <summary>One-shots dropped because every voice was busy.</summary>
    public int Dropped { get; private set; }

    // ----- main thread -----

    /// <summary>Mirrors the audio model: starts, re-levels and stops the voices of the playing sources, starts this
    /// frame's one-shots and passes on the pause. Call once a frame on the main thread.</summary>
    public void Sync()
    {
        for (int i = 0; i < MaxVoices; i++)
            if (_busy[i] && Volatile.Read(ref _ended[i]) == _generation[i]) _busy[i] = false;

        bool paused = Audio.Paused;
        _paused = paused;
        foreach (var s in Audio.Sources)
        {
            if (!s.IsPlaying || s.Clip == null || !s.IsAlive) continue;
            float vol = s.Mute ? 0f : Math.Clamp(s.Volume * Audio.MixGain(s.Category), 0f, 1f);
            if (_bySource.TryGetValue(s, out var v) && v.PlayCount == s.PlayCount && _busy[v.Slot] && _generation[v.Slot] == v.Generation)
            {
                Post(new Command { Op = Op.Volume, Slot = v.Slot, Generation = v.Generation, Volume = vol });
                continue;
            }
            if (_bySource.TryGetValue(s, out v)) StopVoice(v.Slot, v.Generation);
            int slot = Start(s.Clip, vol, s.Loop, s.Loop ? 1f : s.Pitch);
            if (slot >= 0) _bySource[s] = (slot, _generation[slot], s.PlayCount);
            else _bySource.Remove(s);
        }
        _gone.Clear();
        foreach (var (s, v) in _bySource)
        {
            bool playing = s.IsAlive && s.IsPlaying && s.Clip != null;
            bool ended = !_busy[v.Slot] || _generation[v.Slot] != v.Generation;
            if (!playing || ended)
            {
                if (!ended) StopVoice(v.Slot, v.Generation);
                _gone.Add(s);
            }
        }
        foreach (var s in _gone) _bySource.Remove(s);

        if (!paused)
            foreach (var o in Audio.PendingOneShotList)
                Start(o.Clip, Math.Clamp(o.Volume * Audio.MixGain(o.Category), 0f, 1f), false, o.Pitch);
        Audio.ClearOneShots();
        Flush();
    }

    private int Start(AudioClip clip, float volume, bool loop, float pitch)
    {
        if (clip.Samples.Length == 0) return -1;
        int slot = Array.IndexOf(_busy, false);
        if (slot < 0) { Dropped++; return -1; }
        _busy[slot] = true;
        int gen = ++_generation[slot];
        float step = Math.Clamp(pitch, 0.25f, 4f) * clip.SampleRate / _rate;
        Post(new Command { Op = Op.Start, Slot = slot, Generation = gen, Samples = clip.Samples, Step = step, Loop = loop, Volume = volume });
        return slot;
    }

    private void StopVoice(int slot, int generation) =>
        Post(new Command { Op = Op.Stop, Slot = slot, Generation = generation });

    private void Post(in Command c)
    {
        if (_built == _building.Length) Flush();
        _building[_built++] = c;
    }

    private void Flush()
    {
        if (_built == 0) return;
        int n;
        lock (_gate)
        {
            n = Math.Min(_built, _queue.Length - _queued);
            Array.Copy(_building, 0, _queue, _queued, n);
            _queued += n;
        }
        // The mixing thread has stalled and the queue is full: what did not fit never starts, so its voice is free.
        for (int i = n; i < _built; i++)
            if (_building[i].Op == Op.Start) { _busy[_building[i].Slot] = false; Dropped++; }
        // Keep no clip alive through a stale command.
        Array.Clear(_building, 0, _built);
        _built = 0;
    }

    /// <summary>Stops everything at once (the device is closing).</summary>
    public void Clear()
    {
        lock (_gate) _queued = 0;
        _bySource.Clear();
        Array.Clear(_busy);
    }

    // ----- mixing thread -----

    /// <summary>Fills <paramref name="interleaved"/> (float frames of <paramref name="channels"/> channels) with the
    /// next stretch of the mix. Call on the mixing thread.</summary>
    public void Render(Span<float> interleaved, int channels)
    {
        if (channels < 1) return;
        TakeCommands();
        interleaved.Clear();
        int frames = interleaved.Length / channels;
        for (int done = 0; done < frames; done += Chunk)
        {
            int n = Math.Min(Chunk, frames - done);
            RenderChunk(interleaved.Slice(done * channels, n * channels), channels, n);
        }
        Limiter.Process(interleaved, channels);
    }

    private const int Chunk = 512;
    private readonly float[] _pauseRamp = new float[Chunk];

    private void RenderChunk(Span<float> output, int channels, int frames)
    {
        // The pause's fade, the same for every voice; once silent, voices hold where they are.
        float target = _paused ? 0f : 1f;
        float pg = _pauseGain;
        int audible = frames;
        for (int f = 0; f < frames; f++)
        {
            pg += (target - pg) * _pauseRate;
            if (target == 1f && pg > 0.9999f) pg = 1f;
            if (target == 0f && pg < 1e-4f) { pg = 0f; audible = Math.Min(audible, f); }
            _pauseRamp[f] = pg;
        }
        _pauseGain = pg;
        for (int v = 0; v < MaxVoices; v++)
        {
            ref var voice = ref _voices[v];
            if (voice.Samples == null) continue;
            if (MixVoice(ref voice, output, channels, audible)) continue;
            voice.Samples = null;
            Volatile.Write(ref _ended[v], voice.Generation);
        }
    }

    /// <summary>Adds <paramref name="frames"/> frames of one voice into the buffer; false once it has ended.</summary>
    private bool MixVoice(ref Voice voice, Span<float> output, int channels, int frames)
    {
        var s = voice.Samples!;
        int len = s.Length;
        double pos = voice.Position;
        float gain = voice.Gain;
        float target = voice.Stopping ? 0f : voice.Target;
        float rate = voice.Stopping ? _fade : _glide;
        float step = voice.Step;
        bool loop = voice.Loop;
        for (int f = 0; f < frames; f++)
        {
            int i = (int)pos;
            if (i >= len)
            {
                if (!loop) return false;
                pos -= len * Math.Floor(pos / len);
                i = Math.Min((int)pos, len - 1);
            }
            float frac = (float)(pos - i);
            float a = s[i];
            float b = i + 1 < len ? s[i + 1] : loop ? s[0] : 0f;
            gain += (target - gain) * rate;
            float x = (a + (b - a) * frac) * gain * _pauseRamp[f];
            int o = f * channels;
            for (int c = 0; c < channels; c++) output[o + c] += x;
            pos += step;
            if (voice.Stopping && gain < 1e-4f) return false;
        }
        voice.Position = pos;
        voice.Gain = gain;
        return true;
    }

    private void TakeCommands()
    {
        int n;
        lock (_gate)
        {
            n = _queued;
            if (n == 0) return;
            Array.Copy(_queue, _local, n);
            Array.Clear(_queue, 0, n);
            _queued = 0;
        }
        for (int k = 0; k < n; k++)
        {
            ref var c = ref _local[k];
            ref var v = ref _voices[c.Slot];
            switch (c.Op)
            {
                case Op.Start:
                    // A voice still fading in this slot is replaced: the main thread only reuses ended slots.
                    // At its level from the first sample: every clip begins silent, so nothing steps.
                    v = new Voice { Samples = c.Samples, Step = c.Step, Loop = c.Loop, Gain = c.Volume, Target = c.Volume, Generation = c.Generation };
                    break;
                case Op.Volume:
                    if (v.Generation == c.Generation && !v.Stopping) v.Target = c.Volume;
                    break;
                case Op.Stop:
                    if (v.Generation == c.Generation) v.Stopping = true;
                    break;
            }
            c.Samples = null;
        }
    }
}
