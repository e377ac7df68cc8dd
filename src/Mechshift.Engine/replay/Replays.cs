using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// Records runs and plays them back. Input reaches the simulation at three places of a frame, and each is recorded
/// (and put back) where it happened: <see cref="HostStage"/>, the first frame system (what the devices and the window
/// set before the frame, and the frame's length); <see cref="ScriptStage"/>, right after the script runner (its keys
/// and fingers); <see cref="SystemsStage"/>, after the game's own systems (the autoplay bot's fingers and keys). Each
/// stage records the differences of the whole input model, the screen and the virtual fingers since the stage
/// before; every value is recorded as the value it took, so a source that runs again in a replay changes nothing.
/// The host adds the three systems in that order around the script runner and the game's systems.
/// Recordings of a run start before the first frame; recordings of a level start as its scene goes live
/// (<see cref="BeginRecording"/> from a <see cref="Runtime.SceneGoingLive"/> handler).
/// </summary>
public static class Replays
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public readonly InputState Baseline = new(), Now = new(), Stage = new();
        public readonly List<(int Id, Vector2 Pos, bool Down)> FingersBaseline = new(), FingersNow = new(), FingersStage = new();
        public readonly List<ReplayEvent> Events = new();
        public readonly List<ReplayRecording> Recordings = new();
        public readonly List<(string Name, Func<byte[]> Capture, Action<byte[]> Restore)> StateParts = new()
        {
            ("settings", Settings.Export, Settings.Import),
        };
        public readonly List<(string Name, Func<int> Get, Action<int> Set)> Values = new();
        public bool _hooked;
        public ReplayPlayback? Playback;
        public bool Sandboxed;
    }

    private static Data D => EngineContext.Current.ReplaysData;

    private static InputState Baseline => D.Baseline;
    private static InputState Now => D.Now;
    private static InputState Stage => D.Stage;
    private static List<(int Id, Vector2 Pos, bool Down)> FingersBaseline => D.FingersBaseline;
    private static List<(int Id, Vector2 Pos, bool Down)> FingersNow => D.FingersNow;
    private static List<(int Id, Vector2 Pos, bool Down)> FingersStage => D.FingersStage;
    private static List<ReplayEvent> Events => D.Events;
    private static List<ReplayRecording> Recordings => D.Recordings;
    private static List<(string Name, Func<byte[]> Capture, Action<byte[]> Restore)> StateParts => D.StateParts;
    private static List<(string Name, Func<int> Get, Action<int> Set)> Values => D.Values;
    private static ref bool _hooked => ref D._hooked;

    public static IFrameSystem HostStage { get; } = new StageSystem(0);
    public static IFrameSystem ScriptStage { get; } = new StageSystem(1);
    public static IFrameSystem SystemsStage { get; } = new StageSystem(2);

    /// <summary>The playback running, if any.</summary>
    public static ReplayPlayback? Playback { get => D.Playback; internal set => D.Playback = value; }

    public static bool IsRecording => Recordings.Count > 0;

    /// <summary>True while a whole run is recorded or played back: a level watched again inside it would not be
    /// part of what the recording can play back, so the game offers none.</summary>
    public static bool WholeRun => Playback is { File.Scope: ReplayScope.Run } || Recordings.Exists(r => r.Scope == ReplayScope.Run);

    /// <summary>True while a replay plays: the game keeps no progress, settings or events of it.</summary>
    public static bool Sandboxed { get => D.Sandboxed; internal set => D.Sandboxed = value; }

    /// <summary>A value the game takes from outside the simulation, as it takes input (who plays: the bot's touch
    /// layout): recorded and put back at the three stages like the input model.</summary>
    public static void RegisterInputValue(string name, Func<int> get, Action<int> set)
    {
        Values.RemoveAll(v => v.Name == name);
        Values.Add((name, get, set));
    }

    internal static void CaptureValues(InputState s)
    {
        if (s.Values.Length != Values.Count) s.Values = new int[Values.Count];
        for (int i = 0; i < Values.Count; i++) s.Values[i] = Values[i].Get();
    }

    internal static void RestoreValues(InputState s)
    {
        for (int i = 0; i < Values.Count && i < s.Values.Length; i++) Values[i].Set(s.Values[i]);
    }

    /// <summary>Part of the state a level's build and play read besides the scene (the game's choices and progress, the
    /// settings): captured when a level recording starts, put back when it is played.</summary>
    public static void RegisterState(string name, Func<byte[]> capture, Action<byte[]> restore)
    {
        StateParts.RemoveAll(p => p.Name == name);
        StateParts.Add((name, capture, restore));
    }

    public static Dictionary<string, byte[]> CaptureState()
    {
        var d = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, capture, _) in StateParts) d[name] = capture();
        return d;
    }

    internal static void RestoreState(IReadOnlyDictionary<string, byte[]> blobs)
    {
        foreach (var (name, _, restore) in StateParts)
            if (blobs.TryGetValue(name, out var b)) restore(b);
    }

    private static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        Input.FrameEnded += FrameEnded;
    }

    /// <summary>Starts a recording. A run's starts with the next frame from the input model as it stands; a level's
    /// (begun while its scene goes live) with the frame after, from the state of this moment. <c>capacity</c>: bytes
    /// of frames to make room for ahead (the recording grows past them as needed).</summary>
    public static ReplayRecording BeginRecording(ReplayScope scope, string title, string startScene,
        IReadOnlyDictionary<string, string>? values = null, IReadOnlyDictionary<string, byte[]>? blobs = null, int capacity = 0)
    {
        Hook();
        var file = new ReplayFile
        {
            GameVersion = BuildInfo.Version,
            Scope = scope,
            Title = title,
            Seed = Rng.SeedValue,
            Random = Rng.State,
            FxRandomState = FxRandom.State,
            Clock = Time.Capture(),
            StartScene = startScene,
        };
        if (values != null) foreach (var (k, v) in values) file.Values[k] = v;
        if (blobs != null) foreach (var (k, v) in blobs) file.Blobs[k] = v;
        file.StartInput = new InputState();
        Input.Capture(file.StartInput);
        UIEventSystem.Instance?.CopyVirtual(file.StartFingers);
        var rec = new ReplayRecording(file, capacity);
        if (Recordings.Count == 0)
        {
            Input.Capture(Baseline);
            CopyFingers(FingersBaseline);
        }
        Recordings.Add(rec);
        return rec;
    }

    /// <summary>Ends a recording and returns its file (null when it recorded no frame).</summary>
    public static ReplayFile? EndRecording(ReplayRecording rec)
    {
        if (!Recordings.Remove(rec)) return null;
        return rec.Finish();
    }

    /// <summary>Ends a recording with the frame under way: <paramref name="done"/> gets its file (null when it
    /// recorded no frame) once the frame is over, the moment a playback ends too.</summary>
    public static void EndRecordingAfterFrame(ReplayRecording rec, Action<ReplayFile?> done)
    {
        if (!Recordings.Contains(rec) || rec.Done != null) return;
        rec.Done = done;
    }

    public static void CancelRecording(ReplayRecording rec) => Recordings.Remove(rec);

    private static void CopyFingers(List<(int Id, Vector2 Pos, bool Down)> into)
    {
        if (UIEventSystem.Instance is { } ui) ui.CopyVirtual(into);
        else into.Clear();
    }

    private static void FrameEnded()
    {
        if (Recordings.Count == 0) return;
        Input.Capture(Baseline);
        CopyFingers(FingersBaseline);
        for (int i = Recordings.Count - 1; i >= 0; i--)
        {
            var r = Recordings[i];
            if (r.Done == null) continue;
            Recordings.RemoveAt(i);
            ReplayFile? file = null;
            try { file = r.Finish(); }
            catch (Exception e) { Log.Error($"A replay could not be finished: {e.Message}"); }
            r.Done(file);
        }
    }

    private static void Record(int stage)
    {
        if (Recordings.Count == 0) return;
        Input.Capture(Now);
        CopyFingers(FingersNow);
        Events.Clear();
        var fromInput = stage == 0 ? Baseline : Stage;
        var fromFingers = stage == 0 ? FingersBaseline : FingersStage;
        ReplayDiff.Input(fromInput, Now, Events);
        ReplayDiff.Fingers(fromFingers, FingersNow, Events);
        foreach (var r in Recordings) r.Stage(stage, Events);
        Stage.CopyFrom(Now);
        FingersStage.Clear();
        FingersStage.AddRange(FingersNow);
    }

    private static void EndFrame()
    {
        for (int i = 0; i < Recordings.Count; i++) Recordings[i].EndFrame();
    }

    /// <summary>Forgets recordings and playback (tests).</summary>
    public static void Reset()
    {
        Recordings.Clear();
        Playback = null;
        Sandboxed = false;
    }

    private sealed class StageSystem(int stage) : IFrameSystem
    {
        // A replay's input is put back first, then recorded like any other (a run's replay keeps its levels'
        // replays as the run did).
        public void BeforeFrame()
        {
            Playback?.Apply(stage);
            Record(stage);
        }

        public void AfterFrame()
        {
            if (stage != 2) return;
            Playback?.Check();
            EndFrame();
        }
    }
}

/// <summary>A recording under way.</summary>
public sealed class ReplayRecording
{
    private readonly ReplayFile _file;
    private readonly ReplayFrameWriter _w;
    private bool _started;
    private double _nextCheckpoint;
    // The last checkpoint's parts, in a list kept for the whole recording.
    private readonly List<StateHashPart> _last = new(16);

    internal ReplayRecording(ReplayFile file, int capacity)
    {
        _file = file;
        _w = new ReplayFrameWriter(capacity);
        _nextCheckpoint = file.Clock.Real + 1;
    }

    public ReplayScope Scope => _file.Scope;
    public int Frames => _w.Frames;
    public long Bytes => _w.Bytes;
    public ReplayFile Header => _file;
    internal Action<ReplayFile?>? Done;

    private bool Whole => _file.Scope == ReplayScope.Run;

    internal void Stage(int stage, List<ReplayEvent> events)
    {
        if (stage == 0)
        {
            _started = true;
            _w.BeginFrame(Time.UnscaledDelta, events);
        }
        else if (_started) _w.Stage(stage == 1 ? ReplayEventKind.StageScript : ReplayEventKind.StageSystems, events);
    }

    internal void EndFrame()
    {
        if (!_started) return;
        // The state hash about every second of the run's time.
        if (Time.RealNowPrecise >= _nextCheckpoint)
        {
            _nextCheckpoint = Math.Floor(Time.RealNowPrecise - _file.Clock.Real) + 1 + _file.Clock.Real;
            StateHash.ComputeInto(_last, Whole);
            _w.Checkpoint(_last);
        }
        _w.EndFrame();
    }

    internal ReplayFile? Finish()
    {
        if (!_started || _w.Frames == 0) return null;
        // The final hash is the state after the last frame; its parts name the checkpoints' columns.
        var final = StateHash.Compute(Whole);
        _file.PartNames = final.Parts.Select(p => p.Name).ToArray();
        if (_last.Count > 0 && !_last.Select(p => p.Name).SequenceEqual(_file.PartNames))
            throw new InvalidOperationException("The state hash's parts changed during a recording.");
        _file.FinalParts = final.Parts.Select(p => p.Hash).ToArray();
        _file.FrameCount = _w.Frames;
        _file.Frames = _w.ToArray();
        return _file;
    }
}
