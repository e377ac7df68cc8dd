using System.Globalization;
using Mechshift.Engine;
using Mechshift.Game;

namespace Mechshift.App;

/// <summary>Recording a run (--record) and playing a recording back (--replay), and the game's own replays.</summary>
public static partial class Host
{
    // The files a run reads from its data directory, kept in its recording so the replay starts from them.
    private static readonly string[] RunFiles =
    {
        TVK_SaveLoad.FileName, TVK_SaveLoad.FileName + ".bak", "settings.json", PlayerRecords.FileName, PlayerRecords.FileName + ".bak",
    };
    private const long MaxRunFileBytes = 1 << 20;

    private static ReplayPlayback? _playback;
    private static string? _sandbox;

    /// <summary>Reads and checks a replay; null (after one line on the console) when it cannot be played here.</summary>
    private static ReplayFile? LoadReplay(string path)
    {
        try
        {
            var file = ReplayFile.Load(path);
            if (file.GameVersion != AppVersion.Version)
            {
                Console.Error.WriteLine($"replay: {path} was recorded with Mechshift {file.GameVersion}; this is {AppVersion.Version}, " +
                                        "which would not play it the same way. Play it with that version.");
                return null;
            }
            return file;
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine($"replay: {e.Message}");
            return null;
        }
    }

    /// <summary>A run's replay plays in a data directory of its own, made of the files the recording started from:
    /// the player's own progress and settings are neither read nor touched.</summary>
    private static bool UseReplaySandbox(ReplayFile replay)
    {
        try
        {
            _sandbox = Path.Combine(Path.GetTempPath(), "mechshift-replay-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_sandbox);
            // Only the file names a recording writes: a name from the file never makes a path.
            foreach (var name in RunFiles)
                if (replay.Blobs.TryGetValue(name, out var bytes)) File.WriteAllBytes(Path.Combine(_sandbox, name), bytes);
            DataDirectory.Set(_sandbox);
            Log.Info($"Replay plays in its own data directory {_sandbox}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"replay: no room to play it: {e.Message}");
            return false;
        }
    }

    private static void ApplyReplayOptions(ReplayFile replay, CommandLine opts)
    {
        // The window the recording saw, unless asked otherwise: the game's screen is the recorded one.
        if (!opts.SizeGiven && replay.ScreenAtStart is var (width, height))
        {
            (opts.Width, opts.Height) = (width, height);
            opts.SizeGiven = true;
        }
        string Value(string key) => replay.Values.TryGetValue(key, out var v) ? v : "";
        int? Number(string key) => int.TryParse(Value(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : null;
        LaunchOptions.Autoplay = false; // the bot's presses are in the recording
        LaunchOptions.Attract = Value("attract") == "1";
        LaunchOptions.DebugRewards = Value("debugRewards") == "1";
        LaunchOptions.Level = Number("level");
        LaunchOptions.Character = Number("character");
        LaunchOptions.Event = Mechshift.Game.Content.EventTable.ByKey(Value("event"))?.Kind;
        Rng.Seed(replay.Seed);
        if (DateTimeOffset.TryParse(Value("clock"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var start))
            DailyRewards.DeviceClock = () => start.AddSeconds(Time.RealNowPrecise);
    }

    private static void StartPlayback(ReplayFile replay)
    {
        _playback = new ReplayPlayback(replay);
        if (replay.Scope == ReplayScope.Run)
        {
            SceneLoader.Load(replay.StartScene);
            _playback.StartRun();
        }
        else
        {
            // A level played in a game that went through its start: the ads stand-in it talks to is there.
            AdsSdk.Initialize(userConsent: true);
            _playback.StartLevel(interruptsGame: false);
        }
    }

    private static ReplayRecording BeginRunRecording(CommandLine opts, string first)
    {
        // The daily rewards' clock runs with the game's, so the replay sees the same days and hours.
        var start = DailyRewards.DeviceClock();
        DailyRewards.DeviceClock = () => start.AddSeconds(Time.RealNowPrecise);
        var values = new Dictionary<string, string>
        {
            ["attract"] = LaunchOptions.Attract ? "1" : "0",
            ["autoplay"] = opts.Autoplay ? "1" : "0",
            ["debugRewards"] = opts.DebugRewards ? "1" : "0",
            ["level"] = opts.Level?.ToString(CultureInfo.InvariantCulture) ?? "",
            ["character"] = opts.Character?.ToString(CultureInfo.InvariantCulture) ?? "",
            ["event"] = opts.Event is { } ev ? Mechshift.Game.Content.EventTable.Get(ev).Key : "",
            ["clock"] = start.ToString("O", CultureInfo.InvariantCulture),
            ["drawn"] = opts.Headless ? "0" : "1",
        };
        var blobs = new Dictionary<string, byte[]>();
        foreach (var name in RunFiles)
        {
            var path = DataDirectory.Combine(name);
            if (SafeFile.TryReadAllText(path, MaxRunFileBytes, out var text, out _) == ReadStatus.Read)
                blobs[name] = System.Text.Encoding.UTF8.GetBytes(text);
        }
        Log.Info($"Recording the run into {opts.Record}.");
        return Replays.BeginRecording(ReplayScope.Run, opts.Autoplay ? "a run of the bot" : "a run", first, values, blobs);
    }

    private static bool FinishRunRecording(ReplayRecording recording, string path)
    {
        var file = Replays.EndRecording(recording);
        if (file == null)
        {
            Console.Error.WriteLine("record: the run had no frame to record");
            return false;
        }
        try
        {
            file.Save(path);
            Log.Info($"record: {file.FrameCount} frames, final state hash {StateSnapshot.Hex(file.Final.Total)}, written to {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"record: the recording could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The replay's exit code and one line: 0 when it matched, 3 when it departed from the recording, 2 when
    /// the file proved damaged, 1 when it was left early.</summary>
    private static (int Code, string Line) PlaybackVerdict()
    {
        var p = _playback!;
        p.Stop();
        if (p.Result == null) p.Leave();
        var r = p.Result!;
        if (_sandbox != null)
        {
            try { Directory.Delete(_sandbox, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        int code = r.Matches ? 0 : r.Part == "damaged" ? 2 : r.Part == "stopped" ? 1 : 3;
        return (code, r.Line);
    }

    /// <summary>The end of the game's own replay: a replay played to its end leaves the level's end panel on screen
    /// (its own, as it was) and gives the game back; one left with Escape, or one that departed from its recording
    /// once that has been seen, goes back to the main menu.</summary>
    private static void EndInGameReplay(ReplayViewer viewer, bool force = false)
    {
        var p = viewer.Playback!;
        bool done = p.Ended && p.Result!.Matches;
        bool back = viewer.Left || force || (p.Ended && !done && Raylib_cs.Raylib.IsKeyDown(Raylib_cs.KeyboardKey.Enter));
        if (!done && !back) return;
        if (!p.Ended) p.Leave();
        Log.Info(p.Result!.Line);
        p.Stop();
        viewer.End();
        if (!done) SceneLoader.Load(nameof(Scenes.MyMainMenu));
    }
}
