using System.Globalization;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>The widgets of one event tile.</summary>
public sealed class EventTile
{
    public EventKind kind;
    public UIButton? button;
    public UIImage? frame;
    public UIImage? lockIcon;
    public UIImage? playIcon;
    public UIText? status;
    public UIText? best;
}

/// <summary>One level button of the time attack's chooser.</summary>
public sealed class TimeAttackChoice
{
    public UIButton? button;
    public UIImage? frame;
    public UIText? number;
    public UIText? best;
}

/// <summary>
/// The level selection's EVENTS panel: a tile per special event, locked until its story level is won (the tile says
/// which) — read from <see cref="SaveData.LevelsUnlocked"/> only — and showing the event's best result; tapping an
/// open tile plays the event, the time attack after choosing one of the open levels in its chooser (a popup, so
/// Escape closes it before it leaves the screen).
/// </summary>
public sealed class EventsPanel : Behaviour
{
    public TVK_LevelSelection? selection;
    public EventTile[] tiles = Array.Empty<EventTile>();
    public SceneObject? chooser;
    public TimeAttackChoice[] choices = Array.Empty<TimeAttackChoice>();
    public Color openBorder = Color.Hex("#FF8A1F");
    public Color lockedBorder = Color.Hex("#3E4A5C");

    protected override void OnActivated()
    {
        CloseChooser();
        Refresh();
    }

    public static bool IsOpen(EventKind kind) => SpecialEvent.Rules.IsUnlocked(SpecialEvent.Rules.Get(kind), SaveData.Instance.LevelsUnlocked);

    public void Refresh()
    {
        foreach (var t in tiles)
        {
            var def = SpecialEvent.Rules.Get(t.kind);
            bool open = IsOpen(t.kind);
            if (t.button != null) t.button.Interactable = open;
            t.lockIcon?.SceneObject.SetActive(!open);
            t.playIcon?.SceneObject.SetActive(open);
            if (t.frame != null) t.frame.BorderColor = open ? openBorder : lockedBorder;
            if (t.status != null) t.status.Text = open ? "PLAY" : "WIN LEVEL " + def.WinLevel.ToString(CultureInfo.InvariantCulture);
            if (t.best != null) t.best.Text = BestText(t.kind);
        }
        int unlocked = SaveData.Instance.LevelsUnlocked;
        for (int i = 0; i < choices.Length; i++)
        {
            var c = choices[i];
            bool open = i < unlocked;
            if (c.button != null) c.button.Interactable = open;
            if (c.frame != null) c.frame.BorderColor = open ? openBorder : lockedBorder;
            if (c.best == null) continue;
            if (!open) { c.best.Text = "LOCKED"; c.best.Color = lockedBorder; continue; }
            var r = PlayerRecords.TimeAttack(i);
            c.best.Text = r == null ? "NO TIME YET" : EventMode.Clock(r.BestTime);
            c.best.Color = r == null ? Color.Hex("#9AA4B2") : TimeAttackMode.MedalColor(SpecialEvent.Rules.MedalFor(i, r.BestTime));
        }
    }

    /// <summary>What a tile says of its best result.</summary>
    public static string BestText(EventKind kind)
    {
        switch (kind)
        {
            case EventKind.BossRush: return BossRushMode.BestText();
            case EventKind.AntSwarm: return AntSwarmMode.BestText();
            default:
                var counts = new int[4];
                foreach (var r in PlayerRecords.Data.TimeAttack) counts[(int)SpecialEvent.Rules.MedalFor(r.Level - 1, r.BestTime)]++;
                if (PlayerRecords.Data.TimeAttack.Count == 0) return EventMode.NoBest;
                var parts = new List<string>();
                if (counts[3] > 0) parts.Add(counts[3] + " GOLD");
                if (counts[2] > 0) parts.Add(counts[2] + " SILVER");
                if (counts[1] > 0) parts.Add(counts[1] + " BRONZE");
                return parts.Count == 0 ? PlayerRecords.Data.TimeAttack.Count + " CLEARED, NO MEDAL" : string.Join(" · ", parts);
        }
    }

    /// <summary>A tile was tapped.</summary>
    public void TileTapped(EventKind kind)
    {
        if (!IsOpen(kind) || selection == null || selection.IsLoading) return;
        if (kind == EventKind.TimeAttack && chooser != null)
        {
            Refresh();
            UIPopupLayer.Open(chooser);
            return;
        }
        selection.PlayEvent(kind, GameManager.Instance.selectedLevel);
    }

    /// <summary>A level of the time attack's chooser was tapped.</summary>
    public void TimeAttackChosen(int level)
    {
        if (selection == null || selection.IsLoading || level >= SaveData.Instance.LevelsUnlocked || !IsOpen(EventKind.TimeAttack)) return;
        selection.PlayEvent(EventKind.TimeAttack, level);
    }

    public void CloseChooser()
    {
        if (chooser != null) UIPopupLayer.Close(chooser);
    }
}
