using System.Collections;
using System.Globalization;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>The widgets an event shows: its end panel, a banner for rounds and waves, and the HUD pill it relabels.</summary>
public sealed class EventUI
{
    public SceneObject? endPanel;
    public UIText? endTitle;
    public UIText? endResult;
    public UIText? endBest;
    public UIText? endCoins;
    public SceneObject? newBest;
    public UIText? banner;
    /// <summary>The level pill's label ("LEVEL") and value.</summary>
    public UIText? pillLabel;
    public UIText? pillValue;
    /// <summary>The countdown pill, the time attack's clock; a line under it.</summary>
    public SceneObject? clock;
    public UIText? clockText;
    public UIText? clockNote;
}

/// <summary>
/// A special event played in the gameplay scene through the level controller's own flow: the controller sets the
/// level up (arena, player, the level's own enemies, if any) and calls <see cref="Begin"/>; each time the kill target
/// is met it asks <see cref="TargetMet"/> whether the event goes on (the next round or wave, which raises the target)
/// and otherwise ends, calling <see cref="Won"/>, or <see cref="Lost"/> when the player dies. Pause, Retry, Menu and
/// the loading panel are the controller's. The event pays from its own table, keeps its best result in the records
/// and shows its own end panel.
/// </summary>
public abstract class EventMode : Behaviour
{
    public TVK_GameController? controller;
    public LevelRecorder? recorder;
    public EventUI ui = new();

    public abstract EventKind Kind { get; }

    public EventDef Def => Rules.Get(Kind);

    protected static IEventRules Rules => SpecialEvent.Rules;

    /// <summary>True once the end panel is up.</summary>
    public bool PanelShown { get; private set; }

    /// <summary>The one line the bot prints for this run, once it has ended.</summary>
    public string? Outcome { get; protected set; }

    /// <summary>Whether the run met the bot's goal (a clear; wave 5 of the swarm).</summary>
    public bool GoalMet { get; protected set; }

    /// <summary>Kills made before the round or wave being fought (the HUD's counter counts this one alone).</summary>
    public int KillsBeforeRound { get; private set; }

    protected GameManager Game => GameManager.Instance;

    protected float Seconds => recorder?.Seconds ?? 0f;

    protected override void OnStart()
    {
        controller ??= GetComponent<TVK_GameController>();
        recorder ??= GetComponent<LevelRecorder>();
        Analytics("started", "started");
        if (ui.pillLabel != null) ui.pillLabel.Text = PillLabel;
        ShowPill();
    }

    /// <summary>The level pill's label for this event.</summary>
    protected abstract string PillLabel { get; }

    protected abstract string PillValue { get; }

    protected void ShowPill()
    {
        if (ui.pillValue != null) ui.pillValue.Text = PillValue;
    }

    /// <summary>The level is set up: the event's first round or wave begins.</summary>
    public abstract void Begin();

    /// <summary>The kill target is met; true when the event goes on (it has raised the target for what comes next).</summary>
    public virtual bool TargetMet() => false;

    /// <summary>The event is cleared (play input is already off).</summary>
    public abstract void Won();

    /// <summary>The player died.</summary>
    public abstract void Lost();

    /// <summary>Pays coins at once and saves, as the story levels do.</summary>
    protected void Pay(int coins)
    {
        if (coins <= 0) return;
        SaveData.Instance.AddCoins(coins);
        if (controller != null)
        {
            controller.totalReward += coins;
            if (controller.gameplay_UI.totalCoins != null) controller.gameplay_UI.totalCoins.Text = Num(SaveData.Instance.Coins);
        }
        TVK_SaveLoad.SaveProgress();
    }

    /// <summary>Spawns <paramref name="count"/> copies of a template through the scene's spawner (its points in turn),
    /// raises the kill target by as many and gives them minimap icons; returns them.</summary>
    protected List<SceneObject> Spawn(EnemyTemplate template, int count)
    {
        var made = new List<SceneObject>();
        var spawner = controller?.enemySpawner;
        if (spawner == null || controller == null || count <= 0) return made;
        // The first spawn of a round or wave, after the last one was cleared, starts its count.
        if (Game.totalKills >= controller.totalTargets) KillsBeforeRound = Game.totalKills;
        int before = spawner.totalEnemies.Count;
        spawner.SpawnEnemies(new List<EnemyTemplate?> { template }, count);
        for (int i = before; i < spawner.totalEnemies.Count; i++) made.Add(spawner.totalEnemies[i]);
        controller.totalTargets += made.Count;
        var map = Runtime.FindObjectOfType<UIMinimap>(includeInactive: true);
        if (map != null)
            foreach (var e in made)
                if (map.IconOf(e.Transform) == null) map.AddIcon(e.Transform, TVK_GameController.EnemyIconColor);
        return made;
    }

    /// <summary>Shows <paramref name="text"/> in the banner for <paramref name="seconds"/> of game time.</summary>
    protected void Announce(string text, float seconds = 3f)
    {
        if (ui.banner == null) return;
        ui.banner.Text = text;
        ui.banner.SceneObject.SetActive(true);
        _bannerUntil = Mechshift.Engine.Time.Now + seconds;
    }

    private float _bannerUntil = -1;

    protected override void OnFrame()
    {
        if (_bannerUntil >= 0 && Mechshift.Engine.Time.Now >= _bannerUntil)
        {
            _bannerUntil = -1;
            ui.banner?.SceneObject.SetActive(false);
        }
    }

    /// <summary>Ends the run: the analytics event, then after the controller's win or loss delay the event's end
    /// panel with the result, the best so far and the coins of the run, and the interstitial.</summary>
    protected void Finish(bool completed, string title, Color color, string result, string best, bool newBest)
    {
        Analytics(completed ? "completed" : "failed", "completed");
        if (ui.banner != null) ui.banner.SceneObject.SetActive(false);
        _bannerUntil = -1;
        StartSequence(ShowPanel(completed, title, color, result, best, newBest));
    }

    private IEnumerator ShowPanel(bool completed, string title, Color color, string result, string best, bool newBest)
    {
        var gc = controller;
        yield return Wait.Seconds(gc == null ? 0f : completed ? gc.GameWinDelay : gc.GameLooseDelay);
        if (gc != null)
        {
            gc.soundProps.bgMusic?.Stop();
            (completed ? gc.soundProps.winSFX : gc.soundProps.loseSFX)?.Play();
            if (gc.gameplay_UI.totalCoins != null) gc.gameplay_UI.totalCoins.Text = Num(SaveData.Instance.Coins);
        }
        if (ui.endTitle != null) { ui.endTitle.Text = title; ui.endTitle.Color = color; }
        if (ui.endResult != null) ui.endResult.Text = result;
        // The row is labelled already: "BEST 0:42.1" reads "0:42.1" there.
        if (ui.endBest != null) ui.endBest.Text = best == NoBest ? "NONE YET" : best.StartsWith("BEST ", StringComparison.Ordinal) ? best[5..] : best;
        if (ui.endCoins != null) ui.endCoins.Text = Num(gc?.totalReward ?? 0);
        ui.newBest?.SetActive(newBest);
        ui.endPanel?.SetActive(true);
        PanelShown = true;
        gc?.gameplay_UI.pauseBtn?.SetActive(false);
        gc?.ShowAds(gc.SequenceID);
    }

    private void Analytics(string what, string value)
    {
        var name = "event_" + Def.Analytics + "_" + what;
        LogEvents.Instance.Event(name, name, value);
    }

    /// <summary>What a tile says before the event's first result.</summary>
    public const string NoBest = "NO BEST YET";

    /// <summary>A formatted text with "." decimals whatever the system's language (the bot's lines are read by scripts).</summary>
    protected static string Invariant(FormattableString text) => FormattableString.Invariant(text);

    protected static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Game seconds as "m:ss.s".</summary>
    public static string Clock(float seconds)
    {
        // Tenths, cut off as a stopwatch shows them.
        long tenths = (long)MathF.Floor(MathF.Max(0, seconds) * 10f + 1e-3f);
        return (tenths / 600).ToString(CultureInfo.InvariantCulture) + ":" +
               (tenths / 10 % 60).ToString("00", CultureInfo.InvariantCulture) + "." +
               (tenths % 10).ToString(CultureInfo.InvariantCulture);
    }
}
