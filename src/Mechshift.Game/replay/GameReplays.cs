using System.Globalization;
using System.Text;
using System.Text.Json;
using Mechshift.Engine;
using Mechshift.Game.Autoplay;

namespace Mechshift.Game.Replay;

/// <summary>
/// The game's side of replays: what a level's replay starts from (the player's choices, the progress, the launch
/// options, the flash limiter's clock; the engine adds the settings), the last replay of each level kept in the data
/// directory ("replays/level-NN.msr", at most <see cref="MaxFileBytes"/> each and <see cref="MaxTotalBytes"/> together,
/// the oldest dropped first), and the request to watch one, which the desktop program picks up
/// (<see cref="TakeRequest"/>).
/// </summary>
public static class GameReplays
{
    public const string Folder = "replays";
    /// <summary>Largest replay kept, and the most all of them may take (tests lower them).</summary>
    public static long MaxFileBytes = 4L << 20;
    public static long MaxTotalBytes = 16L << 20;
    /// <summary>Room a level's recording makes when it starts: the bot's levels take 7–42 KB (about 7 bytes a frame),
    /// so a long level played by hand fits too, and the recording does not grow while the level plays.</summary>
    public const int LevelRoom = 256 << 10;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };
    private static LevelRecorder? _recorder;
    private static ReplayFile? _request;

    public static void Install()
    {
        Replays.RegisterState("game", CaptureGame, RestoreGame);
        Replays.RegisterState("save", static () => Encoding.UTF8.GetBytes(TVK_SaveLoad.Serialize(SaveData.Instance)), RestoreSave);
        Replays.RegisterState("records", PlayerRecords.Export, PlayerRecords.Import);
        // The bot plays with the touch layout whatever the setting: who plays is input too.
        Replays.RegisterInputValue("controlScheme", static () => ControlScheme.Override is { } k ? (int)k : -1,
            static v => ControlScheme.Override = v < 0 ? null : (ControlSchemeKind)v);
        _recorder ??= new LevelRecorder();
        // The engine's events belong to the engine context that installs the game (a test's own, or the program's),
        // so each install subscribes, once.
        SceneLoader.BuildStarting -= _recorder.BuildStarting;
        SceneLoader.BuildStarting += _recorder.BuildStarting;
        Runtime.SceneGoingLive -= _recorder.GoingLive;
        Runtime.SceneGoingLive += _recorder.GoingLive;
        Runtime.AddSystem(_recorder);
    }

    public static string PathFor(int level) =>
        DataDirectory.Combine(Path.Combine(Folder, $"level-{(level + 1).ToString("00", CultureInfo.InvariantCulture)}.msr"));

    /// <summary>True when a replay of the zero-based level is kept.</summary>
    public static bool Has(int level)
    {
        try { return File.Exists(PathFor(level)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>True when the level's kept replay is one this build can play: a level's, of this very version (a kept
    /// replay of an older build is left in place, but not offered).</summary>
    public static bool Playable(int level) =>
        Has(level) && ReplayFile.ReadHeader(PathFor(level)) is { } h && h.Scope == ReplayScope.Level && h.GameVersion == BuildInfo.Version;

    /// <summary>The end panels' WATCH REPLAY: reads the level's replay and asks the program to play it in the window.
    /// One that cannot be played (damaged, or of another version) is said on screen and in the log.</summary>
    public static void Watch(int level)
    {
        try
        {
            var file = ReplayFile.Load(PathFor(level));
            if (file.GameVersion != BuildInfo.Version)
                throw new ReplayFileException($"it was recorded with Mechshift {file.GameVersion}, this is {BuildInfo.Version}");
            if (file.Scope != ReplayScope.Level) throw new ReplayFileException("it is not a level's replay");
            _request = file;
            Log.Info($"Replay of level {level + 1} asked for ({file.Title}).");
        }
        catch (ReplayFileException e)
        {
            Log.Warning($"The replay of level {level + 1} cannot be played: {e.Message}.");
            Notice.Show($"This replay cannot be played: {e.Message}.");
        }
    }

    /// <summary>The replay asked for, once (the program plays it).</summary>
    public static ReplayFile? TakeRequest()
    {
        var r = _request;
        _request = null;
        return r;
    }

    /// <summary>Keeps a level's replay, dropping the oldest others while all of them take more than the cap.</summary>
    internal static void Keep(int level, ReplayFile file)
    {
        var path = PathFor(level);
        try
        {
            using var ms = new MemoryStream();
            file.Write(ms);
            if (ms.Length > MaxFileBytes)
            {
                Log.Info($"The replay of level {level + 1} is too large to keep ({ms.Length / 1024} KB).");
                return;
            }
            SafeFile.WriteAllBytes(path, ms.ToArray());
            Log.Info($"Replay kept: {path} ({file.Title}, {file.FrameCount} frames, {ms.Length / 1024} KB).");
            var others = new DirectoryInfo(Path.GetDirectoryName(path)!).GetFiles("level-*.msr")
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
            long total = 0;
            foreach (var f in others)
            {
                total += f.Length;
                if (total <= MaxTotalBytes || f.FullName == Path.GetFullPath(path)) continue;
                f.Delete();
                Log.Info($"Replay dropped to stay under {MaxTotalBytes >> 20} MB: {f.Name}.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay of level {level + 1} could not be kept: {e.Message}");
        }
    }

    private sealed class GameState
    {
        public GameManager Manager = new();
        public int? Level, Character;
        public bool DirectPlayTaken, DebugRewards;
        public double LastFlash;
        public int Scheme = -1;
        public EventKind? Event, SelectedEvent;
        public bool EventTaken;
    }

    private static byte[] CaptureGame()
    {
        // The progress the level will play with: a level started straight from the command line loads it on its
        // first frame, from a file a replay would find changed.
        GameManager.EnsureProgressLoaded();
        return JsonSerializer.SerializeToUtf8Bytes(new GameState
        {
            Manager = GameManager.Instance,
            Level = LaunchOptions.Level,
            Character = LaunchOptions.Character,
            DirectPlayTaken = LaunchOptions.DirectPlayTaken,
            DebugRewards = LaunchOptions.DebugRewards,
            LastFlash = FlashLimiter.Last,
            // Who plays decides how the level's texts name the controls, and they are written while it builds.
            Scheme = ControlScheme.Override is { } k ? (int)k : -1,
            Event = LaunchOptions.Event,
            EventTaken = LaunchOptions.EventTaken,
            SelectedEvent = SpecialEvent.Selected,
        }, Json);
    }

    private static void RestoreGame(byte[] bytes)
    {
        var s = JsonSerializer.Deserialize<GameState>(bytes, Json) ?? throw new JsonException("no game state");
        var gm = GameManager.Instance;
        foreach (var f in typeof(GameManager).GetFields()) f.SetValue(gm, f.GetValue(s.Manager));
        LaunchOptions.Level = s.Level;
        LaunchOptions.Character = s.Character;
        LaunchOptions.DirectPlayTaken = s.DirectPlayTaken;
        LaunchOptions.DebugRewards = s.DebugRewards;
        FlashLimiter.Last = s.LastFlash;
        ControlScheme.Override = s.Scheme < 0 ? null : (ControlSchemeKind)s.Scheme;
        LaunchOptions.Event = s.Event;
        LaunchOptions.EventTaken = s.EventTaken;
        SpecialEvent.Selected = s.SelectedEvent;
    }

    private static void RestoreSave(byte[] bytes)
    {
        var data = SaveData.Instance;
        foreach (var (field, value) in TVK_SaveLoad.Parse(Encoding.UTF8.GetString(bytes))) field.SetValue(data, value);
    }

    /// <summary>Records each story level from the moment its scene goes live to the moment its end panel shows; a level
    /// left before that, a special event, the menu's demo and a level played as a replay are not kept.</summary>
    private sealed class LevelRecorder : IFrameSystem
    {
        private Dictionary<string, byte[]>? _pending;
        private ReplayRecording? _rec;
        private int _level;

        public void BuildStarting(string scene)
        {
            // A level watched again is not a new play; a run played back keeps its levels as the run did.
            _pending = scene == nameof(Scenes.MyGamePlay) && Replays.Playback is not { File.Scope: ReplayScope.Level } &&
                       AttractMode.Instance is not { Playing: true } && !EventAhead()
                ? Replays.CaptureState()
                : null;
        }

        // The event the build is about to play (chosen on the level selection, or the command line's first one).
        private static bool EventAhead() => SpecialEvent.Selected != null || (LaunchOptions.Event != null && !LaunchOptions.EventTaken);

        public void GoingLive(Scene scene)
        {
            if (_rec != null)
            {
                Replays.CancelRecording(_rec);
                _rec = null;
            }
            if (scene.Name != nameof(Scenes.MyGamePlay) || _pending == null || Replays.Playback is { File.Scope: ReplayScope.Level } ||
                SpecialEvent.Selected != null) return;
            var gc = scene.FindObjectOfType<TVK_GameController>(includeInactive: true);
            if (gc == null) return;
            _level = gc.PlayedLevel;
            _rec = Replays.BeginRecording(ReplayScope.Level, $"level {_level + 1}", scene.Name, blobs: _pending, capacity: LevelRoom);
            _pending = null;
        }

        public void AfterFrame()
        {
            if (_rec == null) return;
            if (_rec.Bytes > MaxFileBytes)
            {
                Log.Info($"The replay of level {_level + 1} is too long to keep; recording stopped.");
                Replays.CancelRecording(_rec);
                _rec = null;
                return;
            }
            var gc = TVK_GameController.Instance;
            if (gc is not { LevelEnded: true }) return;
            var ui = gc.gameplay_UI;
            bool won = ui.levelCompletePanel is { ActiveInHierarchy: true } || ui.gameCompletePanel is { ActiveInHierarchy: true };
            bool lost = ui.levelFailPanel is { ActiveInHierarchy: true };
            if (!won && !lost) return;
            var rec = _rec;
            _rec = null;
            End(rec, _level, won);
        }

        // Apart from the frame's check: the closure's captures would be allocated on every frame's entry otherwise.
        private static void End(ReplayRecording rec, int level, bool won)
        {
            rec.Header.Title = $"level {level + 1} {(won ? "won" : "lost")}";
            Replays.EndRecordingAfterFrame(rec, file =>
            {
                if (file != null) Keep(level, file);
            });
        }
    }
}
