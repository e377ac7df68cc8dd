using System.Numerics;
using System.Text.Json;
using Mechshift.Engine;
using Mechshift.Game.Autoplay;
using Xunit.Abstractions;

namespace Mechshift.Game.Tests.Robustness;

/// <summary>
/// Seeded random clicks, taps, drags, keys and typing from the first screen on, through the real scenes, headless.
/// After every action: no component hook has thrown, no error was logged, the save file (once there is one) is a valid
/// save with a matching digest, nothing was set aside as damaged, and the screen offers a way on — a control the
/// pointer can reach, the splash timer or a load under way — within a few seconds.
/// CI runs a short walk per seed; MECHSHIFT_LONG_TESTS=1 walks much longer, MECHSHIFT_MONKEY_ACTIONS=N and
/// MECHSHIFT_MONKEY_SEED=S replay any walk (the failure message names its seed and action).
/// </summary>
public class MonkeyTests(ITestOutputHelper output)
{
    public static TheoryData<int> Seeds()
    {
        var d = new TheoryData<int>();
        if (int.TryParse(Environment.GetEnvironmentVariable("MECHSHIFT_MONKEY_SEED"), out var s)) d.Add(s);
        else foreach (var seed in new[] { 1, 2, 3 }) d.Add(seed);
        return d;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_input_on_every_screen_never_breaks_the_game_or_strands_the_player(int seed)
    {
        int actions = Count("MECHSHIFT_MONKEY_ACTIONS", 1000, 20_000);
        var m = new Monkey(seed);
        try
        {
            m.Run(actions);
        }
        finally
        {
            output.WriteLine(m.Summary());
            m.Dispose();
        }
    }

    [Fact]
    public void A_seed_replays_its_walk_action_for_action_to_the_same_state()
    {
        List<string> Walk()
        {
            // Seed 1 reaches a level within its first hundred actions.
            using var m = new Monkey(1);
            m.Run(200);
            return m.Trace;
        }
        var first = Walk();
        var again = Walk();
        Assert.Equal(200, first.Count);
        Assert.Contains(first, t => t.Contains(" MyGamePlay "));
        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i] == again[i], $"action {i}: {first[i]} then {again[i]}");
    }

    private static int Count(string variable, int shortForm, int longForm) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), out var n) && n > 0 ? n
        : Environment.GetEnvironmentVariable("MECHSHIFT_LONG_TESTS") is "1" or "true" ? longForm : shortForm;
}

internal sealed class Monkey : IDisposable
{
    private const int Finger = 41;
    /// <summary>Longest a screen may show no way on (end-of-level delays, the splash, loads).</summary>
    private const float MaxStrandedSeconds = 12f;

    private static readonly Key[] UsefulKeys =
    {
        Key.Escape, Key.Enter, Key.Space, Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right,
        Key.F, Key.C, Key.J, Key.K, Key.Q, Key.E, Key.R, Key.T, Key.G, Key.Z, Key.Tab, Key.Backspace, Key.LeftShift,
    };
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly int _seed;
    private readonly Random _rng;
    private GameFixture _f;
    private int _action;
    private float? _strandedSince;
    private float _longestStranded;
    private int _restarts, _savesSeen;
    private readonly Dictionary<string, int> _kinds = new();
    private readonly Dictionary<string, int> _scenes = new();
    private readonly HashSet<string> _clicked = new();
    private string? _lastSave;
    // The device's clock for the daily rewards: a fixed day, then the game's own time, so a seed walks the same way
    // whenever it runs.
    private static readonly DateTimeOffset Epoch = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);
    private double _clockBase;
    private readonly Func<DateTimeOffset> _deviceClock = Mechshift.Game.DailyRewards.DeviceClock;

    public Monkey(int seed)
    {
        _seed = seed;
        _rng = SeededRandom.Create(seed);
        Mechshift.Game.DailyRewards.DeviceClock = () => Epoch.AddSeconds(_clockBase + Time.RealNowPrecise);
        _f = Start(null, null);
    }

    /// <summary>Per action: what it was, the screen after it and the game's state hash.</summary>
    public List<string> Trace { get; } = new();

    private GameFixture Start(byte[]? save, byte[]? settings)
    {
        bool waiting = _rng.Next(2) == 0;
        var f = new GameFixture(dailyRewardWaiting: waiting);
        if (!waiting) Settings.SetString("LastRewardTime", Mechshift.Game.DailyRewards.FormatTime(Mechshift.Game.DailyRewards.DeviceClock()));
        Rng.Seed(_seed);
        // The menu's demo is one more screen to walk through; a short idle time lets the walk reach it.
        AttractMode.IdleSeconds = 8f;
        Runtime.AddSystem(new AttractMode());
        if (save != null) File.WriteAllBytes(f.SavePath, save);
        if (settings != null)
        {
            File.WriteAllBytes(Settings.FilePath, settings);
            Settings.Open(Settings.FilePath);
        }
        SceneLoader.Load(GameBoot.FirstScene);
        f.H.Step(2);
        return f;
    }

    public void Run(int actions)
    {
        for (_action = 0; _action < actions; _action++)
        {
            string kind = Act();
            _kinds[kind] = _kinds.GetValueOrDefault(kind) + 1;
            var scene = SceneLoader.ActiveSceneName + (AttractMode.Instance is { Playing: true } ? " (demo)" : "");
            _scenes[scene] = _scenes.GetValueOrDefault(scene) + 1;
            Trace.Add($"{kind} {scene} {StateSnapshot.Hex(StateHash.Compute().Total)}");
            Check(kind);
            if (Runtime.QuitRequested) Restart();
        }
    }

    /// <summary>The game quit (its Exit button): start it again on the same save and settings, as a player would.</summary>
    private void Restart()
    {
        _restarts++;
        var save = File.Exists(_f.SavePath) ? File.ReadAllBytes(_f.SavePath) : null;
        var settings = File.Exists(Settings.FilePath) ? File.ReadAllBytes(Settings.FilePath) : null;
        _clockBase += Time.RealNowPrecise;
        _f.Dispose();
        _f = Start(save, settings);
    }

    private string Act()
    {
        var es = UIEventSystem.Instance!;
        double r = _rng.NextDouble();
        if (r < 0.45)
        {
            var targets = Reachable();
            if (targets.Count > 0)
            {
                var (o, rect) = targets[_rng.Next(targets.Count)];
                _clicked.Add(SceneLoader.ActiveSceneName + "/" + o.Name);
                Tap(es, rect.WorldRect.Center, _rng.Next(1, 4));
                return "click";
            }
        }
        if (r < 0.6)
        {
            Tap(es, RandomPoint(), _rng.Next(1, 20));
            return "tap";
        }
        if (r < 0.7)
        {
            var from = RandomPoint();
            var to = RandomPoint();
            int frames = _rng.Next(3, 60);
            for (int i = 0; i <= frames; i++)
            {
                es.SetVirtualPointer(Finger, Vector2.Lerp(from, to, i / (float)frames), true);
                _f.H.Step();
            }
            es.SetVirtualPointer(Finger, to, false);
            _f.H.Step();
            return "drag";
        }
        if (r < 0.9)
        {
            var key = _rng.NextDouble() < 0.75 ? UsefulKeys[_rng.Next(UsefulKeys.Length)] : AllKeys[_rng.Next(AllKeys.Length)];
            int hold = _rng.Next(1, 40);
            Input.SetKey(key, true);
            _f.H.Step(hold);
            Input.SetKey(key, false);
            _f.H.Step();
            return "key";
        }
        if (r < 0.95)
        {
            const string chars = "abcXYZ 019!?é漢\t";
            var text = new string(Enumerable.Range(0, _rng.Next(1, 30)).Select(_ => chars[_rng.Next(chars.Length)]).ToArray());
            Input.AddTypedText(text);
            _f.H.Step();
            return "type";
        }
        _f.H.Step(_rng.Next(30, 400));
        return "wait";
    }

    /// <summary>Half the presses are the mouse (which counts as a player's input, ending the menu's demo), half a
    /// finger.</summary>
    private void Tap(UIEventSystem es, Vector2 pos, int frames)
    {
        bool mouse = _rng.Next(2) == 0;
        for (int i = 0; i < frames; i++)
        {
            Point(es, mouse, pos, true);
            _f.H.Step();
        }
        Point(es, mouse, pos, false);
        _f.H.Step();
    }

    private static void Point(UIEventSystem es, bool mouse, Vector2 pos, bool down)
    {
        if (!mouse) { es.SetVirtualPointer(Finger, pos, down); return; }
        Input.MovePointer(UICanvas.CanvasToScreen(pos));
        Input.SetMouseButton(MouseButton.Left, down);
    }

    private Vector2 RandomPoint() => UICanvas.ReferenceToCanvas(new Vector2(_rng.NextSingle() * 1920, _rng.NextSingle() * 1080));

    /// <summary>Controls a pointer can actually reach: active, enabled, interactable, and the topmost thing at their
    /// centre is the control itself or one of its parts.</summary>
    private static List<(SceneObject Obj, UIRect Rect)> Reachable()
    {
        var list = new List<(SceneObject, UIRect)>();
        var es = UIEventSystem.Instance!;
        foreach (var scene in new[] { Runtime.ActiveScene, Runtime.Persistent })
        {
            if (scene == null) continue;
            foreach (var o in scene.Objects)
            {
                if (!o.ActiveInHierarchy) continue;
                if (o.GetComponent<UIRect>() is not { } rect) continue;
                bool control = false;
                foreach (var c in o.Components)
                {
                    if (c is Behaviour { Enabled: false }) continue;
                    if (c is UIButton b) { control |= b.Interactable; continue; }
                    if (c is IPointerClickHandler or IPointerDownHandler) control = true;
                }
                if (!control) continue;
                var hit = es.HitTest(rect.WorldRect.Center);
                if (hit != null && (hit == o || hit.Transform.IsChildOf(o.Transform))) list.Add((o, rect));
            }
        }
        return list;
    }

    private void Check(string kind)
    {
        string where = $"seed {_seed}, action {_action} ({kind}) on {SceneLoader.ActiveSceneName}";
        if (Runtime.HookErrorCount > 0) throw new Xunit.Sdk.XunitException($"{where}: a hook threw: {Runtime.LastHookError}");
        var error = _f.H.LogLines.FirstOrDefault(l => l.Level == LogLevel.Error);
        if (error.Text != null) throw new Xunit.Sdk.XunitException($"{where}: error logged: {error.Text}");
        if (File.Exists(TVK_SaveLoad.CorruptPath)) throw new Xunit.Sdk.XunitException($"{where}: the save was found damaged");
        if (File.Exists(_f.SavePath))
        {
            var text = File.ReadAllText(_f.SavePath);
            if (text != _lastSave)
            {
                _savesSeen++;
                _lastSave = text;
                var problem = SaveProblem(text);
                if (problem != null) throw new Xunit.Sdk.XunitException($"{where}: the save file is not valid: {problem}\n{text}");
            }
        }

        bool wayOn = SceneLoader.ActiveSceneName == nameof(Scenes.MySplashScreen) || Reachable().Count > 0;
        if (wayOn) _strandedSince = null;
        else
        {
            _strandedSince ??= Time.RealNow;
            _longestStranded = Math.Max(_longestStranded, Time.RealNow - _strandedSince.Value);
            if (Time.RealNow - _strandedSince > MaxStrandedSeconds)
                throw new Xunit.Sdk.XunitException($"{where}: no way on for {Time.RealNow - _strandedSince:0.0} s (no reachable control)");
        }
    }

    private static string? SaveProblem(string text)
    {
        try
        {
            var root = JsonDocument.Parse(text).RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not an object";
            var parsed = new SaveData();
            foreach (var (field, value) in TVK_SaveLoad.Parse(text)) field.SetValue(parsed, value);
            if (parsed.Coins < 0 || parsed.LevelsUnlocked < 1) return "values out of range";
            var copy = new SaveData(parsed.LevelsUnlocked, parsed.EventsUnlocked, parsed.Coins, parsed.isSound, parsed.isMusic,
                parsed.isVibration, parsed.isRightControls, parsed.Players);
            if (TVK_SaveLoad.HashGenerator(TVK_SaveLoad.Serialize(copy)) != parsed.hashOfSaveData) return "the digest does not match";
            return null;
        }
        catch (Exception e) { return e.Message; }
    }

    public string Summary() =>
        $"seed {_seed}: {_action:N0} actions ({string.Join(", ", _kinds.OrderByDescending(k => k.Value).Select(k => $"{k.Value} {k.Key}"))}); " +
        $"screens {string.Join(", ", _scenes.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value}"))}; " +
        $"{_clicked.Count} distinct controls clicked, {_savesSeen} saves checked, {_restarts} restarts after Exit; longest without a reachable control {_longestStranded:0.0} s; " +
        $"{Runtime.HookErrorCount} hook errors";

    public void Dispose()
    {
        AttractMode.IdleSeconds = 60f;
        Mechshift.Game.DailyRewards.DeviceClock = _deviceClock;
        _f.Dispose();
    }
}
