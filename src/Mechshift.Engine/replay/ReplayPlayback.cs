using System.Globalization;

namespace Mechshift.Engine;

/// <summary>
/// Plays a <see cref="ReplayFile"/> back: frame by frame with the recorded lengths and input, checking the state hash
/// at every recorded checkpoint and at the end. The host runs it instead of its own frames: <see cref="RunFrame"/>
/// headless, <see cref="Advance"/> with a speed and a pause when drawn. A run's replay starts with the program (the
/// host has prepared the data it started from); a level's starts with <see cref="StartLevel"/>, which builds the
/// level anew from the recorded state, and, in a running game, puts that game back when it is over.
/// </summary>
public sealed class ReplayPlayback
{
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };

    private readonly ReplayFrameReader _reader;
    private readonly ReplayFrame _frame = new();
    private readonly InputState _scratch = new();
    private bool _haveNext;
    private double _budget;
    private int _speedIndex = 2;
    // The running game a level replay interrupts, put back at its end.
    private Dictionary<string, byte[]>? _liveState;
    private RngState _liveRandom;
    private uint _liveFx;
    private ReplayClock _liveClock;
    private InputState? _liveInput;

    public ReplayPlayback(ReplayFile file)
    {
        File = file;
        _reader = new ReplayFrameReader(file);
    }

    public ReplayFile File { get; }

    /// <summary>Frames played so far (the first is 1).</summary>
    public int Frame { get; private set; }

    /// <summary>True once the level scene went live (a run's replay is ready at once).</summary>
    public bool Ready { get; private set; }

    public bool Paused { get; set; }
    public float Speed => Speeds[_speedIndex];
    public bool Ended => Result != null;

    /// <summary>Seconds of the recording played, and its whole length.</summary>
    public double Seconds { get; private set; }

    /// <summary>Set when the replay is over: the verdict line and whether it matched.</summary>
    public ReplayResult? Result { get; private set; }

    public void Faster() => _speedIndex = Math.Min(Speeds.Length - 1, _speedIndex + 1);
    public void Slower() => _speedIndex = Math.Max(0, _speedIndex - 1);

    /// <summary>Starts a run's replay: the generator, the clock and the input model as the recording began. Call it
    /// before the first frame; the host has set up the data directory and the first scene's load.</summary>
    public void StartRun()
    {
        if (File.Scope != ReplayScope.Run) throw new InvalidOperationException("Not a run's replay.");
        Rng.State = File.Random;
        FxRandom.State = File.FxRandomState;
        Time.Restore(File.Clock);
        if (File.StartInput != null) Input.Restore(File.StartInput);
        Begin();
        Ready = true;
    }

    /// <summary>Starts a level's replay: at the end of the next frame the running scene gives way to the level, built
    /// from the recorded choices, progress and settings. With <paramref name="interruptsGame"/> the running game is
    /// kept aside and put back by <see cref="Stop"/> (nothing of the replay is saved meanwhile).</summary>
    public void StartLevel(bool interruptsGame)
    {
        if (File.Scope != ReplayScope.Level) throw new InvalidOperationException("Not a level's replay.");
        if (interruptsGame)
        {
            _liveState = Replays.CaptureState();
            _liveRandom = Rng.State;
            _liveFx = FxRandom.State;
            _liveClock = Time.Capture();
            _liveInput = new InputState();
            Input.Capture(_liveInput);
        }
        Begin();
        SceneLoader.LoadForReplay(File.StartScene, () => Replays.RestoreState(File.Blobs), () =>
        {
            Rng.State = File.Random;
            FxRandom.State = File.FxRandomState;
            Time.Restore(File.Clock);
            if (File.StartInput != null) Input.Restore(File.StartInput);
            if (UIEventSystem.Instance is { } ui)
            {
                ui.ClearVirtual();
                foreach (var f in File.StartFingers) ui.SetVirtualRaw(f.Id, f.Pos, f.Down);
            }
            Ready = true;
        });
    }

    private void Begin()
    {
        Replays.Playback = this;
        Replays.Sandboxed = File.Scope == ReplayScope.Level;
        Log.Info($"Replay: {File.Title} ({File.FrameCount} frames, recorded with Mechshift {File.GameVersion}, seed {File.Seed}).");
    }

    /// <summary>Plays the next recorded frame. False when the replay is over (or not ready yet).</summary>
    public bool RunFrame()
    {
        if (Ended || !Ready) return false;
        if (!_haveNext && !Load()) return false;
        _haveNext = false;
        Runtime.Frame(_frame.Delta);
        Frame++;
        Seconds += _frame.Delta;
        if (!Ended && Frame >= File.FrameCount) Finish();
        return !Ended;
    }

    /// <summary>Drawn play: as many recorded frames as <paramref name="realSeconds"/> at the current speed hold
    /// (none while paused), at most <paramref name="maxFrames"/>.</summary>
    public int Advance(float realSeconds, int maxFrames = 16)
    {
        if (Paused || Ended || !Ready) return 0;
        _budget = Math.Min(_budget + realSeconds * Speed, 0.5);
        int n = 0;
        while (n < maxFrames && !Ended)
        {
            if (!_haveNext && !Load()) break;
            if (_budget < _frame.Delta) break;
            _budget -= _frame.Delta;
            RunFrame();
            n++;
        }
        return n;
    }

    /// <summary>Plays <paramref name="frames"/> frames at once and pauses (the timeline step).</summary>
    public void Step(int frames = 1)
    {
        Paused = true;
        for (int i = 0; i < frames && RunFrame(); i++) { }
    }

    private bool Load()
    {
        try
        {
            if (_reader.Next(_frame)) { _haveNext = true; return true; }
            Finish();
        }
        catch (ReplayFileException e)
        {
            End(new ReplayResult(false, Frame, $"replay: damaged at frame {Frame + 1} ({e.Message})", "damaged"));
        }
        return false;
    }

    /// <summary>Called by the stage systems with the frame's recorded input.</summary>
    internal void Apply(int stage)
    {
        if (!Ready || Ended) return;
        ReplayDiff.Apply(stage == 0 ? _frame.Host : stage == 1 ? _frame.Script : _frame.Systems, _scratch);
    }

    /// <summary>Called at the end of the frame's systems: compares the recorded checkpoint, if the frame has one.</summary>
    internal void Check()
    {
        if (!Ready || Ended || _frame.Checkpoint is not { } recorded) return;
        Compare(File.Snapshot(Frame + 1, recorded), Frame + 1);
    }

    private void Finish()
    {
        if (Ended) return;
        if (Frame < File.FrameCount)
        {
            End(new ReplayResult(false, Frame, $"replay: damaged at frame {Frame + 1} (the recording ends before its {File.FrameCount} frames)", "damaged"));
            return;
        }
        var final = StateHash.Compute(File.Scope == ReplayScope.Run);
        if (Compare(File.Final, Frame, final)) return;
        End(new ReplayResult(true, Frame,
            $"replay: {Frame.ToString(CultureInfo.InvariantCulture)} frames, final state hash {StateSnapshot.Hex(final.Total)}, matches the recording", null));
    }

    /// <summary>True (and the replay ended) when the state differs from the recording.</summary>
    private bool Compare(StateSnapshot recorded, int frame, StateSnapshot? now = null)
    {
        now ??= StateHash.Compute(File.Scope == ReplayScope.Run);
        if (now.Total == recorded.Total) return false;
        var parts = now.DifferingParts(recorded);
        string part = parts.Count > 0 ? parts[0] : "?";
        if (parts.Count > 1) Log.Info($"Replay desync at frame {frame}: parts {string.Join(", ", parts)} differ.");
        End(new ReplayResult(false, frame, $"replay: desync at frame {frame.ToString(CultureInfo.InvariantCulture)} (part {part} differs)", part));
        return true;
    }

    /// <summary>Ends the replay as failed (it could not go on), with its one line.</summary>
    public void Fail(string line)
    {
        if (!Ended) End(new ReplayResult(false, Frame, line, "damaged"));
    }

    /// <summary>Ends the replay at the viewer's wish, before its end.</summary>
    public void Leave()
    {
        if (!Ended) End(new ReplayResult(false, Frame, $"replay: stopped at frame {Frame.ToString(CultureInfo.InvariantCulture)} of {File.FrameCount.ToString(CultureInfo.InvariantCulture)}", "stopped"));
    }

    private void End(ReplayResult r) => Result = r;

    /// <summary>Ends the playback. A level replay that interrupted a game puts the game's choices, progress,
    /// settings and generator back and keeps the clock running forward; the scene shown is the replay's.</summary>
    public void Stop()
    {
        if (Replays.Playback != this) return;
        Replays.Playback = null;
        Replays.Sandboxed = false;
        if (_liveState == null) return;
        Replays.RestoreState(_liveState);
        Rng.State = _liveRandom;
        FxRandom.State = _liveFx;
        var now = Time.Capture();
        // Never backwards: what waits in the scene shown and in the objects kept across loads still ends.
        Time.Restore(now with
        {
            Frame = Math.Max(now.Frame, _liveClock.Frame),
            Real = Math.Max(now.Real, _liveClock.Real),
            Scaled = Math.Max(now.Scaled, _liveClock.Scaled)
        });
        if (_liveInput != null)
        {
            // The keys held when the replay began are the ones held now as far as the game knows; the devices
            // speak again with the next frame.
            _liveInput.Activity = (float)Time.RealNowPrecise;
            Input.Restore(_liveInput);
        }
        _liveState = null;
    }
}

/// <summary>How a replay ended: <see cref="Line"/> is the one line to show ("replay: … matches the recording" or
/// "replay: desync at frame F (part P differs)").</summary>
public sealed record ReplayResult(bool Matches, int Frame, string Line, string? Part);
