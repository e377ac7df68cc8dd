using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game;

/// <summary>
/// Time attack: a story level's enemies, with the clock counting up in the countdown's place from the moment play
/// begins; under it, the next medal still in reach. The clear's time takes a medal by the level's set times and pays
/// by it; a loss pays the kills. The story's unlock and rewards do not apply.
/// </summary>
public sealed class TimeAttackMode : EventMode
{
    public override EventKind Kind => EventKind.TimeAttack;

    public int Level => controller?.currentLevel ?? Game.selectedLevel;

    protected override string PillLabel => "LEVEL";

    protected override string PillValue => Num(Level + 1);

    public override void Begin() => ShowClock();

    protected override void OnFrame()
    {
        base.OnFrame();
        if (controller == null || !controller.IsPlaying || controller.LevelEnded) return;
        ShowClock();
    }

    private void ShowClock()
    {
        ui.clock?.SetActive(true);
        float t = Seconds;
        if (ui.clockText != null) ui.clockText.Text = Clock(t);
        if (ui.clockNote == null) return;
        var m = Rules.Medals[Math.Clamp(Level, 0, Rules.Medals.Count - 1)];
        var (name, limit, color) = t <= m.Gold ? ("GOLD", m.Gold, MedalColor(Medal.Gold))
            : t <= m.Silver ? ("SILVER", m.Silver, MedalColor(Medal.Silver))
            : t <= m.Bronze ? ("BRONZE", m.Bronze, MedalColor(Medal.Bronze))
            : ("NO MEDAL", 0f, UITheme.TextMuted);
        ui.clockNote.Text = limit > 0 ? name + " UNDER " + Clock(limit) : name;
        ui.clockNote.Color = color;
    }

    public override void Won()
    {
        float t = Seconds;
        var medal = Rules.MedalFor(Level, t);
        Pay(Rules.TimeAttackReward[(int)medal]);
        bool best = PlayerRecords.RecordTimeAttack(Level, t);
        Outcome = Invariant($"autoplay: event {Def.Key} won in {t:0.0} s on level {Level + 1}, {MedalName(medal).ToLowerInvariant()}");
        GoalMet = true;
        var title = medal == Medal.None ? "TIME ATTACK CLEARED" : "TIME ATTACK — " + MedalName(medal);
        Finish(true, title, medal == Medal.None ? UITheme.Accent : MedalColor(medal), "LEVEL " + Num(Level + 1) + " IN " + Clock(t),
            BestText(Level), best);
    }

    public override void Lost()
    {
        Pay(Game.totalKills * Rules.TimeAttackPerKill);
        Outcome = Invariant($"autoplay: event {Def.Key} lost on level {Level + 1} after {Seconds:0.0} s, kills {Game.totalKills}/{controller?.totalTargets ?? 0}");
        Finish(false, "TIME ATTACK FAILED", UITheme.Danger, "DESTROYED AFTER " + Clock(Seconds), BestText(Level), false);
    }

    public static string MedalName(Medal m) => m switch
    {
        Medal.Gold => "GOLD",
        Medal.Silver => "SILVER",
        Medal.Bronze => "BRONZE",
        _ => "NO MEDAL",
    };

    public static Color MedalColor(Medal m) => m switch
    {
        Medal.Gold => Color.Hex("#FFD23F"),
        Medal.Silver => Color.Hex("#C9D3DD"),
        Medal.Bronze => Color.Hex("#D98A4E"),
        _ => UITheme.TextMuted,
    };

    /// <summary>A level's best clear with its medal.</summary>
    public static string BestText(int level) => PlayerRecords.TimeAttack(level) is { } r
        ? "BEST " + Clock(r.BestTime) + " " + MedalName(Rules.MedalFor(level, r.BestTime))
        : NoBest;
}
