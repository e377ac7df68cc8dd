using System.Collections;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game;

/// <summary>
/// Boss rush: three rounds in its own arena — the heavy robot; the tank commander with escorts; both (a little worn) — each with a
/// boss health bar on the HUD. A round is cleared when all its enemies are down; a breather of
/// <see cref="IEventRules.BreatherSeconds"/> follows, giving back part of the health. Each cleared round pays at once;
/// the clear pays a bonus and the kills. The result is the time of the clear, or the round reached.
/// </summary>
public sealed class BossRushMode : EventMode
{
    /// <summary>The bars that follow the bosses (up to two).</summary>
    public BossBar[] bossBars = Array.Empty<BossBar>();
    /// <summary>The bosses and the commander's escorts, set by the scene builder.</summary>
    public EnemyTemplate heavyRobot = null!;
    public EnemyTemplate tankCommander = null!;
    public EnemyTemplate[] escorts = [];

    public override EventKind Kind => EventKind.BossRush;

    /// <summary>The round being fought, 1 to 3 (0 before the first).</summary>
    public int Round { get; private set; }

    /// <summary>True between a cleared round and the next.</summary>
    public bool InBreather { get; private set; }

    protected override string PillLabel => "ROUND";

    protected override string PillValue => Num(Math.Max(1, Round)) + "/" + Num(Rules.BossRounds);

    public override void Begin() => StartRound(1);

    private void StartRound(int round)
    {
        Round = round;
        InBreather = false;
        ShowPill();
        var bosses = new List<SceneObject>();
        switch (round)
        {
            case 1:
                bosses.AddRange(Spawn(heavyRobot, 1));
                Announce("ROUND 1 — HEAVY ROBOT");
                break;
            case 2:
                bosses.AddRange(Spawn(tankCommander, 1));
                for (int i = 0; i < Rules.CommanderEscorts; i++) Spawn(escorts[i % escorts.Length], 1);
                Announce("ROUND 2 — TANK COMMANDER");
                break;
            default:
                bosses.AddRange(Spawn(heavyRobot, 1));
                bosses.AddRange(Spawn(tankCommander, 1));
                // Two at once: each a little worn.
                foreach (var b in bosses)
                    if (b.GetComponent<AIManager>() is { } ai)
                        ai.basicProps.agentHealth = (int)(ai.basicProps.agentHealth * Rules.FinalRoundHealth);
                Announce("FINAL ROUND — BOTH BOSSES");
                break;
        }
        Log.Info(Invariant($"Boss rush: round {round} after {Seconds:0.0} s."));
        for (int i = 0; i < bossBars.Length; i++)
            bossBars[i].Follow(i < bosses.Count ? bosses[i].GetComponent<AIManager>() : null);
    }

    public override bool TargetMet()
    {
        if (Round >= Rules.BossRounds) return false;
        Pay(Rules.BossRoundReward[Round - 1]);
        StartSequence(Breather(Round + 1));
        return true;
    }

    private IEnumerator Breather(int next)
    {
        InBreather = true;
        var gm = Game;
        float full = recorder?.FullHealth ?? 100f;
        if (gm.playerHealth > 0)
        {
            gm.playerHealth = MathF.Min(full, gm.playerHealth + full * Rules.BreatherHeal);
            if (controller?.gameplay_UI.playerHealthBar is { } bar) bar.FillAmount = Math.Clamp(gm.playerHealth / full, 0f, 1f);
        }
        Announce($"ROUND {Round} CLEARED — BREATHER, HEALTH RESTORED", Rules.BreatherSeconds);
        yield return Wait.Seconds(Rules.BreatherSeconds);
        if (controller == null || controller.LevelEnded) yield break;
        StartRound(next);
    }

    public override void Won()
    {
        Pay(Rules.BossRoundReward[Rules.BossRounds - 1] + Rules.BossClearBonus + Game.totalKills * Rules.BossPerKill);
        float t = Seconds;
        bool best = PlayerRecords.RecordBossRush(true, Rules.BossRounds, t);
        Outcome = Invariant($"autoplay: event {Def.Key} won in {t:0.0} s, kills {Game.totalKills}");
        GoalMet = true;
        Finish(true, "BOSS RUSH CLEARED", UITheme.Coin, "CLEARED IN " + Clock(t), BestText(), best);
    }

    public override void Lost()
    {
        Pay(Game.totalKills * Rules.BossPerKill);
        bool best = PlayerRecords.RecordBossRush(false, Round, 0);
        Outcome = Invariant($"autoplay: event {Def.Key} lost in round {Round} after {Seconds:0.0} s, kills {Game.totalKills}");
        Finish(false, "BOSS RUSH FAILED", UITheme.Danger, "REACHED ROUND " + Num(Round) + " OF " + Num(Rules.BossRounds), BestText(), best);
    }

    /// <summary>The best so far, as the tile shows it.</summary>
    public static string BestText() => PlayerRecords.Data.BossRush switch
    {
        { Won: true } r => "BEST " + Clock(r.BestTime),
        { BestRound: > 0 } r => "BEST ROUND " + r.BestRound.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => NoBest,
    };
}
