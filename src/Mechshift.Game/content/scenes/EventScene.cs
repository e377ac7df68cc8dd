using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Content;

/// <summary>
/// What the gameplay scene adds for the special events and the records, as scene data beside the story's: the
/// event's level record (its own arena for boss rush and ant swarm; the chosen story level, without countdown or story
/// rewards, for time attack), the event's component on the controller, the boss bars, the round and wave banner, the
/// time attack's medal line, the event end panel, and the story win panels' time-and-stars line. The level recorder
/// (play clock, hits, records) is added to every gameplay scene.
/// </summary>
public static class EventScene
{
    public static readonly LevelDef BossArena = new(new ArenaRecipe(104, ArenaTheme.Industrial, 901, 2, 0, 1, 16f, 8), 0, -38, 0,
        0, 0, 0, 0, 0, 0, 0, 0, false, null);

    public static readonly LevelDef SwarmArena = new(new ArenaRecipe(96, ArenaTheme.Forest, 902, 2, 1, 0, 15f, 8), 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, false, null);

    /// <summary>The first gameplay scene of a run takes the --event option, as --level is taken.</summary>
    public static void TakeLaunchOption()
    {
        if (LaunchOptions.EventTaken || LaunchOptions.Event is not { } e) return;
        LaunchOptions.EventTaken = true;
        SpecialEvent.Selected = e;
    }

    /// <summary>The level record of the level slot played: the story level's, or the event's in its place.</summary>
    public static LevelDef PlayedDef(LevelDef story, int index)
    {
        var ev = SpecialEvent.Current;
        if (ev == null) return story;
        string brief = ev.Blurb;
        switch (ev.Kind)
        {
            case EventKind.BossRush: return BossArena with { Instruction = brief };
            case EventKind.AntSwarm: return SwarmArena with { Instruction = brief };
            default:
                var m = EventTable.Medals[Math.Clamp(index, 0, EventTable.Medals.Count - 1)];
                brief += $" Level {index + 1}: gold under {EventMode.Clock(m.Gold)}, silver under {EventMode.Clock(m.Silver)}, " +
                         $"bronze under {EventMode.Clock(m.Bronze)}.";
                return story with
                {
                    WinReward = 0,
                    LoseReward = 0,
                    PerKillReward = 0,
                    TimeSeconds = 0,
                    TimeReward = 0,
                    FailOnTimeUp = false,
                    Instruction = brief,
                };
        }
    }

    /// <summary>The name of the played slot's content: an event's own arena is named after the event, so what is kept
    /// by level name (the baked navigation in the data directory) stays the story level's.</summary>
    public static string ArenaName(string storyName) => SpecialEvent.Current switch
    {
        { Kind: EventKind.BossRush } => "BossRushArena",
        { Kind: EventKind.AntSwarm } => "AntSwarmArena",
        _ => storyName,
    };

    /// <summary>Adds the recorder, and for an event its component and widgets, once the HUD is built.</summary>
    public static void Add(TVK_GameController gc)
    {
        var recorder = gc.SceneObject.AddComponent<LevelRecorder>(r =>
        {
            r.controller = gc;
            r.starsFor = LevelTable.StarsFor;
        });
        // The HUD's panels hang under the gameplay canvas (the scene being built is not the active one yet).
        var canvas = gc.gameplay_UI.pausePanel?.Transform.Parent;
        if (canvas == null) return;
        AddWinLines(canvas, recorder);

        var ev = SpecialEvent.Current;
        if (ev == null) return;
        EventMode mode = ev.Kind switch
        {
            EventKind.BossRush => gc.SceneObject.AddComponent<BossRushMode>(b =>
            {
                b.heavyRobot = new(BossTemplates.HeavyRobot);
                b.tankCommander = new(BossTemplates.TankCommander);
                b.escorts = [new(EnemyTemplates.ShooterRobot), new(EnemyTemplates.MeleeRobot)];
            }),
            EventKind.TimeAttack => gc.SceneObject.AddComponent<TimeAttackMode>(),
            _ => gc.SceneObject.AddComponent<AntSwarmMode>(a => a.ant = new(EnemyTemplates.FastAnt)),
        };
        mode.controller = gc;
        mode.recorder = recorder;
        gc.eventMode = mode;
        var ui = mode.ui;
        ui.pillLabel = canvas.SceneObject.FindDeep("LevelLabel")?.GetComponent<UIText>();
        ui.pillValue = gc.gameplay_UI.gameLevel;
        ui.clock = canvas.SceneObject.FindDeep("Countdown");
        ui.clockText = gc.gameplay_UI.levelTime;
        var hud = canvas.SceneObject.FindDeep("HUD")?.Transform ?? canvas;
        // The mission panel is titled after the event.
        if (canvas.SceneObject.FindDeep("instructionPanelTitle")?.GetComponent<UIText>() is { } missionTitle) missionTitle.Text = ev.Title;
        if (ui.clock != null)
        {
            ui.clockNote = UIKit.Text(ui.clock.Transform, "ClockNote", "", UITheme.SmallSize, UITheme.TextMuted, TextAlign.Center, bold: true);
            ui.clockNote.Wrap = false;
            // Beside the clock: the enemies-left counter takes the place under it.
            ui.clockNote.Alignment = TextAlign.Left;
            ui.clockNote.ShadowColor = new Color(0, 0, 0, 0.8f);
            ui.clockNote.Rect().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(360, 40));
        }
        // Under the enemies-left counter (and the boss bars).
        ui.banner = Banner(hud, ev.Kind == EventKind.BossRush ? 300 : 210);
        if (mode is BossRushMode boss) boss.bossBars = new[] { BossBarAt(hud, 0), BossBarAt(hud, 1) };
        EndPanel(canvas, gc, ui);
    }

    private static UIText Banner(Transform hud, float y)
    {
        var text = UIKit.Text(hud, "EventBanner", "", 40, UITheme.Text, TextAlign.Center, bold: true);
        text.Wrap = false;
        text.ShadowColor = new Color(0, 0, 0, 0.8f);
        text.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(1400, 60));
        text.SceneObject.SetActive(false);
        return text;
    }

    private static BossBar BossBarAt(Transform hud, int i)
    {
        var frame = UIKit.Image(hud, "BossBar" + i, UITheme.Panel, ImageShape.RoundedRectangle);
        frame.CornerRadius = 20;
        frame.BorderColor = UITheme.Danger;
        frame.BorderWidth = 2;
        frame.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, UITheme.SafeMargin + 66 + i * 92), new Vector2(620, 80));
        var t = frame.SceneObject.Transform;
        var name = UIKit.Text(t, "BossBar" + i + "Name", "BOSS", UITheme.SmallSize, UITheme.Text, TextAlign.Left, bold: true);
        name.Wrap = false;
        name.Rect().Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(-48, 32));
        var track = UIKit.Image(t, "BossBar" + i + "Track", UITheme.Secondary, ImageShape.RoundedRectangle);
        track.CornerRadius = 10;
        track.Rect().Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(-48, 26));
        var fill = UIKit.Image(track.SceneObject.Transform, "BossBar" + i + "Fill", UITheme.Danger, ImageShape.RoundedRectangle);
        fill.CornerRadius = 10;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        fill.Rect().Stretch(2);
        var bar = frame.SceneObject.AddComponent<BossBar>(b => { b.fill = fill; b.nameText = name; });
        frame.SceneObject.SetActive(false);
        return bar;
    }

    private static void EndPanel(Transform canvas, TVK_GameController gc, EventUI ui)
    {
        var click = gc.soundProps.defaultBtnSFX;
        Action Clicked(Action a) => () => { click?.Play(); a(); };
        var d = UIKit.Dialog(canvas, "eventEndPanel", "EVENT OVER", null, 1000, 700);
        ui.endPanel = d.Root;
        ui.endTitle = d.Title;
        var ct = d.Card.SceneObject.Transform;
        ui.endResult = Row(ct, "eventResult", "RESULT", 150, UITheme.Text);
        ui.endBest = Row(ct, "eventBest", "BEST SO FAR", 270, UITheme.Text);
        ui.endCoins = Row(ct, "eventCoins", "COINS EARNED", 390, UITheme.Coin);
        var badge = UIKit.Image(ct, "eventNewBest", UITheme.Coin, ImageShape.RoundedRectangle);
        badge.CornerRadius = 22;
        // A sticker on the card's top corner, clear of the title.
        badge.Rect().At(1, 0, 30, -24, 220, 54);
        UIKit.Text(badge.SceneObject.Transform, "eventNewBestText", "NEW BEST", UITheme.SmallSize + 2, UITheme.OnAccent, TextAlign.Center, bold: true);
        ui.newBest = badge.SceneObject;
        UIKit.SecondaryButton(d.Buttons.Transform, "eventMenuBtn", "MENU", UIIcons.Back, Clicked(gc.MainMenu), 300);
        UIKit.PrimaryButton(d.Buttons.Transform, "eventRetryBtn", "RETRY", UIIcons.Reset, Clicked(gc.RetryLevel), 300);
        UIKit.ArrangeRow(d.Buttons, 28);
        d.Root.SetActive(false);
        // Enter presses Retry there, as it does on the story's panels.
        canvas.SceneObject.GetComponent<EnterButton>()?.ButtonNames.Add("eventRetryBtn");
    }

    private static UIText Row(Transform card, string name, string label, float y, Color valueColor)
    {
        var row = UIKit.Image(card, name + "Row", UITheme.PanelInner, ImageShape.RoundedRectangle);
        row.CornerRadius = 18;
        row.Rect().At(0.5f, 0, 0, y, 860, 100);
        var r = row.SceneObject.Transform;
        UIKit.Text(r, name + "Label", label, UITheme.BodySize, UITheme.TextMuted, TextAlign.Left, bold: true)
            .Rect().Place(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(300, 0));
        var value = UIKit.Text(r, name, "", 40, valueColor, TextAlign.Right, bold: true);
        value.Wrap = false;
        value.Rect().Place(new Vector2(0, 0), Vector2.One, new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(-360, 0));
        return value;
    }

    /// <summary>The time, stars and "NEW BEST" of a story win, under the win panels' titles.</summary>
    private static void AddWinLines(Transform canvas, LevelRecorder recorder)
    {
        foreach (var panel in new[] { "levelCompletePanel", "gameCompletePanel" })
        {
            var card = canvas.SceneObject.FindDeep(panel + "Card");
            if (card == null) continue;
            var line = UIKit.Node(card.Transform, panel + "Result");
            line.Rect().At(0.5f, 0, 0, 118, 760, 56);
            var time = UIKit.Text(line.Transform, panel + "Time", "", UITheme.BodySize, UITheme.Text, TextAlign.Left, bold: true);
            time.Wrap = false;
            time.Rect().Place(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(300, 0));
            var stars = new UIImage[3];
            for (int i = 0; i < 3; i++)
            {
                stars[i] = UIKit.Icon(line.Transform, panel + "Star" + i, UIIcons.Star, 48, UITheme.Coin);
                stars[i].Rect().At(0.5f, 0.5f, -40 + i * 56, 0, 48, 48);
            }
            var best = UIKit.Image(line.Transform, panel + "NewBest", UITheme.Coin, ImageShape.RoundedRectangle);
            best.CornerRadius = 20;
            best.Rect().At(1, 0.5f, 0, 0, 200, 48);
            UIKit.Text(best.SceneObject.Transform, panel + "NewBestText", "NEW BEST", UITheme.SmallSize, UITheme.OnAccent, TextAlign.Center, bold: true);
            line.AddComponent<WinResultLine>(w => { w.recorder = recorder; w.time = time; w.stars = stars; w.newBest = best.SceneObject; });
        }
    }
}

/// <summary>On a story win panel: the run's time, its stars (lit, or dim for the ones missed) and "NEW BEST".</summary>
public sealed class WinResultLine : Component
{
    public LevelRecorder? recorder;
    public UIText? time;
    public UIImage[] stars = Array.Empty<UIImage>();
    public SceneObject? newBest;

    protected override void OnActivated()
    {
        var r = recorder?.LastResult;
        foreach (var child in Transform.Children) child.SceneObject.SetActive(r != null);
        if (r == null) return;
        newBest?.SetActive(r.NewBest);
        if (time != null) time.Text = "TIME " + EventMode.Clock(r.Seconds);
        for (int i = 0; i < stars.Length; i++) stars[i].Color = i < r.Stars ? UITheme.Coin : UITheme.Off.WithAlpha(0.6f);
    }
}
