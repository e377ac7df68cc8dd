using System.Diagnostics;
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Autoplay;

/// <summary>
/// Plays the game as a player would, through the screens' own controls: answers the consent dialog, closes what
/// opens over the menu, presses Play, keeps the default character (or the one asked for), picks the level (the
/// highest unlocked, or the one asked for on the command line), starts it, hands each frame of play to the
/// <see cref="Pilot"/>, and goes on through the end panels — Next after a win, Retry after a loss. It prints one line
/// per level. After the last level is won the run ends.
/// </summary>
public sealed class AutoplayBot : IFrameSystem
{
    /// <summary>Seconds a screen may keep the bot from going on before the run is called stuck.</summary>
    public const float StuckSeconds = 60f;

    /// <summary>Seconds the bot waits on a new screen before its first press.</summary>
    public const float SettleSeconds = 0.3f;

    /// <summary>Game seconds a level may last before the bot gives up on it (no pilot can win it in that time).</summary>
    public static float LevelTimeLimit = 15 * 60f;

    /// <summary>The in-level player; null until the combat code provides one (the bot then only starts levels).</summary>
    public static IAutoplayPilot? Pilot;

    private readonly bool _demo;
    private readonly Stopwatch _frameClock = new();
    private string _scene = "";
    private float _sceneSince, _stuckSince;
    private bool _usedLevelOption, _warnedNoPilot, _allWon;
    private LevelRun? _run;

    /// <param name="demo">The menu's demo: plays only the level it was put in, never quits the program.</param>
    public AutoplayBot(bool demo = false)
    {
        _demo = demo;
        // A bot started late in a run gets its minute from now, not from the program's start.
        _sceneSince = _stuckSince = Time.RealNow;
    }

    public BotHands Hands { get; } = new();

    /// <summary>Lines printed so far, one per level played.</summary>
    public List<string> Report { get; } = new();

    public void SceneChanged(Scene scene)
    {
        Hands.ReleaseAll();
        _scene = scene.Name;
        _sceneSince = _stuckSince = Time.RealNow;
        _run = null;
        _panelSince = -1;
        if (_scene == nameof(Scenes.MyPlayerSelection)) _steps = 0;
    }

    public void BeforeFrame()
    {
        double frameMs = _frameClock.IsRunning ? _frameClock.Elapsed.TotalMilliseconds : 0;
        _frameClock.Restart();
        // The bot plays with on-screen fingers, as the touch layout has them (the player's setting is untouched).
        ControlScheme.Override = ControlSchemeKind.Touch;
        Hands.BeginFrame();
        // A player looks before pressing: windows that open by themselves come up in the first frames.
        if (Runtime.ActiveScene == null || Hands.Busy || Time.RealNow - _sceneSince < SettleSeconds) return;
        // Whatever covers the screen first: a rewarded video's close button (interstitial tips take no input).
        if (Hands.Tap("CloseAd")) return;
        switch (_scene)
        {
            case "Consent": Hands.Tap("Yes"); break;
            case nameof(Scenes.MySplashScreen): _stuckSince = Time.RealNow; break; // it moves on by itself
            case nameof(Scenes.MyMainMenu): Menu(); break;
            case nameof(Scenes.MyPlayerSelection): PlayerSelection(); break;
            case nameof(Scenes.MyLevelSelection): LevelSelection(); break;
            case nameof(Scenes.MyGamePlay): Gameplay(frameMs); return;
        }
        if (!_demo && Time.RealNow - _stuckSince > StuckSeconds)
        {
            Log.Error($"autoplay: stuck on {_scene} for {StuckSeconds:0} s");
            Runtime.Quit(1);
        }
    }

    private void Menu()
    {
        // The daily reward opens by itself when one waits: take it, then close the window.
        if (Hands.Tap("buttonClaim") || Hands.Tap("buttonClose") || Hands.Tap("buttonCloseReward") || Hands.Tap("buttonCloseWindow")) return;
        Hands.Tap("PlayBtn");
    }

    private void PlayerSelection()
    {
        // The screen starts on the first character; step right to the one asked for, then play.
        int wanted = (LaunchOptions.Character ?? 1) - 1;
        if (_steps < wanted)
        {
            if (Hands.Tap("RightSeletionBtn")) _steps++;
            else if (BotHands.Reachable("RightSeletionBtn") == null) _steps = wanted; // no more characters
            return;
        }
        if (Hands.Tap("PlayLevel")) return;
        // A character still locked: go on with an open one; the gameplay scene takes --character itself, as it
        // takes --level, and the levels after it keep that character.
        if (BotHands.Reachable("BuyBtn") != null) Hands.Tap("LeftSelectionBtn");
    }

    private int _steps;

    private void LevelSelection()
    {
        if (LaunchOptions.Event is { } ev && !_usedEventOption && EventSelection(ev)) return;
        int count = GameCounts.Levels;
        int level = Math.Clamp(SaveData.Instance.LevelsUnlocked - 1, 0, count - 1);
        if (!_usedLevelOption && LaunchOptions.Level is int asked) level = Math.Clamp(asked - 1, 0, count - 1);
        string card = "Level" + (level + 1);
        if (Hands.Tap(card)) { _usedLevelOption = true; return; }
        // Out of the view: scroll the list toward it with a drag, as a finger would.
        var view = BotHands.Reachable("LevelsView") ?? Runtime.ActiveScene!.Find("LevelsView")?.GetComponent<UIRect>();
        var target = Runtime.ActiveScene!.Find(card)?.GetComponent<UIRect>();
        if (view == null || target == null) return;
        var c = view.WorldRect.Center;
        float dy = target.WorldRect.Center.Y > c.Y ? -250 : 250;
        Hands.Drag(c, c + new Vector2(0, dy), 12);
    }

    /// <summary>--event: through the EVENTS panel's tile (and the time attack's chooser) when the event is open;
    /// a locked one is started as --level starts a level: any open level card, and the gameplay scene takes the
    /// option. False when the level cards are to be used.</summary>
    private bool EventSelection(EventKind ev)
    {
        if (SpecialEvent.Selected == ev && LaunchOptions.EventTaken) return false;
        if (BotHands.Reachable("TimeAttackChooser") != null || Runtime.ActiveScene?.Find("TimeAttackChooser") is { ActiveSelf: true })
        {
            int level = Math.Clamp((LaunchOptions.Level ?? 1) - 1, 0, GameCounts.Levels - 1);
            if (level >= SaveData.Instance.LevelsUnlocked) level = 0;
            if (Hands.Tap("TimeAttackLevel" + (level + 1))) _usedEventOption = true;
            return true;
        }
        if (Runtime.ActiveScene?.Find("specialLevelPanel") is not { ActiveInHierarchy: true })
        {
            if (EventsPanel.IsOpen(ev)) { Hands.Tap("eventsBtn"); return true; }
            return false;
        }
        if (EventsPanel.IsOpen(ev))
        {
            if (Hands.Tap("Event" + (int)ev) && ev != EventKind.TimeAttack) _usedEventOption = true;
            return true;
        }
        Hands.Tap("levelsBtn");
        return true;
    }

    private bool _usedEventOption;
    private float _panelSince = -1;

    /// <summary>Real seconds an event's end panel shows before the bot acts on it, in a window.</summary>
    public const float EndPanelSeconds = 2.5f;
    private int _eventTries;

    /// <summary>Tries of an event before the bot gives up on its goal.</summary>
    public const int EventTries = 4;

    private void Gameplay(double frameMs)
    {
        var gc = TVK_GameController.Instance;
        if (gc == null) return;
        if (_run == null && gc.IsPlaying) { _run = new LevelRun(gc); Pilot?.LevelStarted(Hands); }
        if (_run == null) { Hands.Tap("startBtn"); return; }
        _run.Frame(frameMs);

        if (!gc.LevelEnded)
        {
            if (Pilot != null) Pilot.PlayFrame(Hands);
            else if (!_warnedNoPilot)
            {
                _warnedNoPilot = true;
                Log.Warning("autoplay: no pilot for the level yet; the bot waits in it");
            }
            if (!_demo && !_run.Reported && _run.Seconds > LevelTimeLimit)
            {
                Log.Error($"autoplay: giving level {GameManager.Instance.selectedLevel + 1} up: {Pilot?.Describe()}");
                Finish("gave up");
                Runtime.Quit(1);
            }
            return;
        }
        Hands.Stick(null);
        if (gc.eventMode != null)
        {
            EventEnded(gc.eventMode);
            return;
        }
        // The last level ends on the game-complete panel (Retry, Menu) instead of the level-complete one.
        if (BotHands.Reachable("gameCompleteMenuBtn") != null)
        {
            if (!_run.Reported) Finish("won");
            if (_demo || _allWon) return;
            _allWon = true;
            Say("autoplay: every level won");
            Runtime.Quit(0);
        }
        else if (BotHands.Reachable("nextBtn") != null)
        {
            if (!_run.Reported) Finish("won");
            if (_demo) return;
            int last = GameCounts.Levels - 1;
            if (GameManager.Instance.selectedLevel >= last)
            {
                if (_allWon) return;
                _allWon = true;
                Say("autoplay: every level won");
                Runtime.Quit(0);
                return;
            }
            Hands.Tap("nextBtn");
        }
        else if (BotHands.Reachable("failRetryBtn") != null)
        {
            if (!_run.Reported) Finish("lost");
            if (!_demo) Hands.Tap("failRetryBtn");
        }
        else if (!_demo && !_run.Reported && _run.EndedFor(Time.RealNow) > StuckSeconds)
        {
            // The level ended but no end panel the bot knows came up: say so instead of waiting for ever.
            Log.Error($"autoplay: level {GameManager.Instance.selectedLevel + 1} ended without an end panel for {StuckSeconds:0} s");
            Finish("ended without an end panel");
            Runtime.Quit(1);
        }
    }

    /// <summary>An event's end panel: its line; the run ends once the goal is met (a clear; wave 5 of the swarm),
    /// else Retry, up to <see cref="EventTries"/> tries.</summary>
    private void EventEnded(EventMode mode)
    {
        if (!mode.PanelShown || BotHands.Reachable("eventRetryBtn") == null)
        {
            if (!_demo && !_run!.Reported && _run.EndedFor(Time.RealNow) > StuckSeconds)
            {
                Log.Error($"autoplay: event {mode.Def.Key} ended without its end panel for {StuckSeconds:0} s");
                _run.Reported = true;
                Runtime.Quit(1);
            }
            return;
        }
        if (!_run!.Reported)
        {
            _run.Reported = true;
            var line = mode.Outcome ?? $"autoplay: event {mode.Def.Key} ended";
            Report.Add(line);
            Say(line);
            _eventTries++;
        }
        if (_demo || _allWon) return;
        // In a window the result stays readable a moment before the bot goes on or the run ends.
        if (_panelSince < 0) _panelSince = Time.RealNow;
        if (!LaunchOptions.Headless && Time.RealNow - _panelSince < EndPanelSeconds) return;
        _panelSince = -1;
        if (mode.GoalMet || _eventTries >= EventTries)
        {
            _allWon = true;
            if (!mode.GoalMet) Log.Error($"autoplay: event {mode.Def.Key} missed its goal in {EventTries} tries");
            Runtime.Quit(mode.GoalMet ? 0 : 1);
            return;
        }
        Hands.Tap("eventRetryBtn");
    }

    private void Finish(string outcome)
    {
        var line = _run!.Line(outcome);
        _run.Reported = true;
        Report.Add(line);
        Say(line);
    }

    // The run's lines reach the terminal once: through the log when it echoes there, else directly.
    private static void Say(string line)
    {
        if (!Log.ToConsole) Console.WriteLine(line);
        Log.Info(line);
    }

    /// <summary>What one level cost and paid, read off the game as its end panel reads it.</summary>
    private sealed class LevelRun(TVK_GameController gc)
    {
        private readonly int _level = GameManager.Instance.selectedLevel;
        private readonly int _coinsAtStart = SaveData.Instance.Coins;
        private readonly float _startedAt = Time.Now;
        private int _frames;
        private double _slowest;
        public bool Reported;

        public float Seconds => Time.Now - _startedAt;

        private float _endedAt = -1;

        /// <summary>Real seconds since the first frame after the level ended.</summary>
        public float EndedFor(float now)
        {
            if (_endedAt < 0) _endedAt = now;
            return now - _endedAt;
        }

        public void Frame(double ms)
        {
            _frames++;
            _slowest = Math.Max(_slowest, ms);
        }

        public string Line(string outcome)
        {
            int target = gc.CurrentLevelProps?.targetsToKill ?? 0;
            return $"autoplay: level {_level + 1} {outcome} in {Seconds:0.0} s, kills {GameManager.Instance.totalKills}/{target}, " +
                   $"coins {SaveData.Instance.Coins - _coinsAtStart}, {_frames} frames, slowest frame {_slowest:0.0} ms, " +
                   $"state hash {StateSnapshot.Hex(StateHash.Compute().Total)}";
        }
    }
}
