/*
 * Plays each special event from its start to its end panel in the loaded gameplay scene. Play
 * selects the event, loads the scene and hands back the controller, whose eventMode runs the
 * rounds or waves. The tests then kill enemies through Alive and KillAll, or report kills straight
 * to the controller, and step past the breaks and end delays. Results are read from the HUD texts,
 * the saved coins, the player records and the analytics file. Expected pay and counts are mostly
 * computed from EventTable, so tuning the table seldom means editing a test.
 */
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Level;

/// <summary>The special events in the real gameplay scene, played headless: start, a round or wave, the end with its
/// panel, the pay from the event's table and the best result kept.</summary>
public class EventModeTests
{
    /// <summary>
    /// The event has to be selected before the scene loads, because the loaded controller is
    /// expected to come with its event mode. StartPlaying is called only if the level is not
    /// already running, and the few steps after it let the first enemies appear.
    /// </summary>
    private static TVK_GameController Play(EngineHarness h, EventKind kind, int level = 0)
    {
        SpecialEvent.Selected = kind;
        var gc = LevelFixture.LoadGameplay(h, level);
        if (!gc.IsPlaying) gc.StartPlaying();
        h.Step(3);
        Assert.NotNull(gc.eventMode);
        return gc;
    }

    /// <summary>
    /// Dead and inactive enemies can remain in the spawner's list, so both are filtered out. The
    /// result is a snapshot: call it again after a kill or a new wave.
    /// </summary>
    private static List<AIManager> Alive(TVK_GameController gc) =>
        gc.enemySpawner!.totalEnemies.Where(e => e.ActiveSelf).Select(e => e.GetComponent<AIManager>()!).Where(a => a.isAlive).ToList();

    private static void KillAll(EngineHarness h, TVK_GameController gc)
    {
        // No attacker is passed, so a boss's plating does not reduce the blow. Looping over a
        // snapshot keeps the loop valid if a death changes the spawner's list.
        foreach (var a in Alive(gc)) a.GetDamage(null, 1_000_000);
        h.Step();
    }

    /// <summary>
    /// Gives an empty text while nothing has been logged, so a check for an event fails as an
    /// assertion and not as a missing file.
    /// </summary>
    private static string Events() => File.Exists(AnalyticsSdk.FilePath) ? File.ReadAllText(AnalyticsSdk.FilePath) : "";

    /// <summary>
    /// Hidden objects are searched too, so a label can be read whether or not its panel is showing.
    /// A wrong name fails here with a null reference.
    /// </summary>
    private static string Text(EngineHarness h, string name) => h.Active.Find(name, includeInactive: true)!.GetComponent<UIText>()!.Text;

    /// <summary>
    /// Looks at the whole parent chain, because an active label inside a hidden panel is not
    /// visible.
    /// </summary>
    private static bool Shown(EngineHarness h, string name) => h.Active.Find(name, includeInactive: true)!.ActiveInHierarchy;

    [Fact]
    public void Boss_rush_runs_three_rounds_with_bars_and_breathers_and_pays_and_keeps_its_clear()
    {
        using var h = LevelFixture.Harness();
        SaveData.Instance.LevelsUnlocked = 3; // locked, started directly as --event does
        var gc = Play(h, EventKind.BossRush);
        var boss = Assert.IsType<BossRushMode>(gc.eventMode);
        Assert.Equal(1, boss.Round);
        // Its arena is its own: the baked navigation kept for level 1 is not overwritten with it.
        var navCache = Path.Combine(h.DataDir, LevelNavigation.CacheFolder);
        Assert.True(File.Exists(Path.Combine(navCache, "BossRushArena.bin")));
        Assert.False(File.Exists(Path.Combine(navCache, "Level01.bin")));
        Assert.Equal(("ROUND", "1/3"), (Text(h, "LevelLabel"), Text(h, "gameLevel")));
        var heavy = Assert.Single(Alive(gc));
        Assert.Equal("HeavyRobot", heavy.SceneObject.Name);
        Assert.Equal(1, gc.totalTargets);
        Assert.True(Shown(h, "BossBar0") && !Shown(h, "BossBar1"));
        Assert.Equal("HEAVY ROBOT", Text(h, "BossBar0Name"));
        // A hit without a shooter passes the plating untouched, so half the health leaves the bar
        // at exactly 0.5.
        heavy.GetDamage(null, EventTable.HeavyRobotHealth / 2);
        h.Step();
        Assert.Equal(0.5f, boss.bossBars[0].Share, 3);
        // Its plating takes most of a bullet (a hit with a shooter); a hit neither halts nor pauses it.
        int health = heavy.basicProps.agentHealth;
        heavy.GetDamage(gc.playerProps[0].player!.Transform, 100);
        // The cast drops the fraction of the reduced damage, and the expected value has to round
        // the same way as the game.
        Assert.Equal(health - (int)(100 * EventTable.HeavyPlating), heavy.basicProps.agentHealth);
        Assert.False(heavy.isStaying);

        // Round cleared: paid at once, part of the health back, the next round after the breather.
        float full = GameManager.Instance.playerHealth;
        // Lowered well below full, so that the healing is not cut off at the maximum. The heal is
        // a share of the full health, not of what is missing.
        GameManager.Instance.playerHealth = 20;
        KillAll(h, gc);
        Assert.False(gc.LevelEnded);
        Assert.True(boss.InBreather);
        Assert.False(Shown(h, "BossBar0"));
        // One boss is dead, yet only the round's own reward has been paid; the pay per kill comes
        // at the end of the event.
        Assert.Equal(EventTable.BossRoundReward[0], SaveData.Instance.Coins);
        Assert.Equal(20 + full * EventTable.BreatherHeal, GameManager.Instance.playerHealth, 3);
        // The extra 0.3 seconds carries the run past the end of the breather and into the next
        // spawn.
        h.StepSeconds(EventTable.BreatherSeconds + 0.3f);
        Assert.Equal(2, boss.Round);
        Assert.Equal(1 + EventTable.CommanderEscorts, Alive(gc).Count);
        Assert.Contains(Alive(gc), a => a.SceneObject.Name == "TankCommander");
        Assert.Equal("TANK COMMANDER", Text(h, "BossBar0Name"));

        KillAll(h, gc);
        h.StepSeconds(EventTable.BreatherSeconds + 0.3f);
        Assert.Equal(3, boss.Round);
        // Names are sorted before comparing, so the order in which the two bosses spawn does not
        // matter.
        Assert.Equal(new[] { "HeavyRobot", "TankCommander" }, Alive(gc).Select(a => a.SceneObject.Name).Order());
        Assert.True(Shown(h, "BossBar0") && Shown(h, "BossBar1"));

        KillAll(h, gc);
        Assert.True(gc.LevelEnded);
        h.StepSeconds(gc.GameWinDelay + 0.3f);
        Assert.True(Shown(h, "eventEndPanel"));
        Assert.Equal("BOSS RUSH CLEARED", Text(h, "eventEndPanelTitle"));
        Assert.True(Shown(h, "eventNewBest"));
        int kills = GameManager.Instance.totalKills;
        // One heavy robot in round 1, the commander and its escorts in round 2, and both bosses in
        // round 3.
        Assert.Equal(1 + 1 + EventTable.CommanderEscorts + 2, kills);
        // The whole balance is the three round rewards, the clear bonus and the pay for each kill.
        // An exact match also shows that no story win reward was added on top.
        int pay = EventTable.BossRoundReward.Sum() + EventTable.BossClearBonus + kills * EventTable.BossPerKill;
        Assert.Equal(pay, SaveData.Instance.Coins);
        Assert.Equal(pay.ToString(), Text(h, "eventCoins"));
        var rec = PlayerRecords.Data.BossRush!;
        Assert.True(rec.Won);
        Assert.Equal(EventMode.Clock(rec.BestTime), Text(h, "eventBest"));
        // The story's progress is left alone.
        Assert.Equal((3, 0), (SaveData.Instance.LevelsUnlocked, SaveData.Instance.EventsUnlocked));
        var events = Events();
        Assert.Contains("\"event_boss_rush_started\"", events);
        Assert.Contains("\"event_boss_rush_completed\"", events);
        // An event run must not be logged as a play of story level 1, though it was loaded with
        // level index 0.
        Assert.DoesNotContain("gameplay_1_", events);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void The_heavy_robots_slam_hurts_only_inside_its_ring_and_its_volley_fans_out()
    {
        using var h = LevelFixture.Harness();
        var gc = Play(h, EventKind.BossRush);
        var heavy = Alive(gc)[0];
        var attacks = heavy.GetComponent<BossAttacks>()!;
        var robot = gc.playerProps[0].player!;
        float before = GameManager.Instance.playerHealth;
        // The attacks are called directly with no step in between, so neither side moves and the
        // distance stays one unit outside the ring, then one unit inside.
        robot.Transform.Position = heavy.Transform.Position + new System.Numerics.Vector3(EventTable.SlamRadius + 1, 0, 0);
        attacks.Slam();
        Assert.Equal(before, GameManager.Instance.playerHealth);
        robot.Transform.Position = heavy.Transform.Position + new System.Numerics.Vector3(EventTable.SlamRadius - 1, 0, 0);
        attacks.Slam();
        Assert.Equal(before - EventTable.SlamDamage, GameManager.Instance.playerHealth);

        attacks.Volley(robot);
        // The pool can also hold bullets at rest, so only active ones that are really moving count
        // as fired.
        var flying = h.Active.Find("EnemyBulletPooler")!.Transform.Children.Select(c => c.SceneObject)
            .Where(b => b.ActiveSelf && b.GetComponent<RigidBody>() is { } rb && rb.Velocity.LengthSquared() > 1).ToList();
        Assert.Equal(EventTable.VolleyBullets, flying.Count);
        // As many different sideways speeds as bullets means that no two fly along the same line.
        // Rounding to two decimals keeps tiny float differences from passing as a fan.
        Assert.Equal(EventTable.VolleyBullets, flying.Select(b => MathF.Round(b.GetComponent<RigidBody>()!.Velocity.X, 2)).Distinct().Count());
    }

    [Fact]
    public void Time_attack_counts_up_takes_a_medal_pays_by_it_and_never_unlocks_the_story()
    {
        using var h = LevelFixture.Harness();
        SaveData.Instance.LevelsUnlocked = 5;
        int level = 4; // the highest open level: a story win here would open the next one
        var gc = Play(h, EventKind.TimeAttack, level);
        Assert.False(gc.CurrentLevelProps!.isTimeBased);
        // The target is every robot and ant of the level. The loops below reach it by reporting
        // kills one after another, without harming any enemy.
        Assert.Equal(LevelTable.Get(level).Robots + LevelTable.Get(level).Ants, gc.totalTargets);
        h.StepSeconds(3f);
        Assert.True(Shown(h, "Countdown"));
        Assert.StartsWith("0:03", Text(h, "levelTime"));
        Assert.StartsWith("GOLD UNDER", Text(h, "ClockNote"));

        while (!gc.LevelEnded) gc.CheckLevelStatus();
        h.StepSeconds(gc.GameWinDelay + 0.3f);
        Assert.Equal("TIME ATTACK — GOLD", Text(h, "eventEndPanelTitle"));
        Assert.Equal(EventTable.TimeAttackReward[(int)Medal.Gold], SaveData.Instance.Coins);
        Assert.Equal(5, SaveData.Instance.LevelsUnlocked);
        float best = PlayerRecords.TimeAttack(level)!.BestTime;
        // Three seconds were stepped on purpose, and the few start-up steps in Play add a little
        // more.
        Assert.InRange(best, 3f, 3.5f);
        Assert.Contains("\"event_time_attack_completed\"", Events());

        // Retry: a slower clear is not a new best, and the best stays.
        gc.RetryLevel();
        h.StepSeconds(1.5f);
        // The retry loads the level anew, so the controller is looked up again; the old reference
        // belongs to the finished run.
        gc = LevelFixture.Controller(h);
        if (!gc.IsPlaying) gc.StartPlaying();
        // One second past the silver limit leaves bronze as the best medal still open, and makes
        // this clear slower than the first.
        h.StepSeconds(EventTable.Medals[level].Silver + 1);
        Assert.Contains("BRONZE UNDER", Text(h, "ClockNote"));
        while (!gc.LevelEnded) gc.CheckLevelStatus();
        h.StepSeconds(gc.GameWinDelay + 0.3f);
        Assert.Equal("TIME ATTACK — BRONZE", Text(h, "eventEndPanelTitle"));
        Assert.False(Shown(h, "eventNewBest"));
        Assert.Equal(best, PlayerRecords.TimeAttack(level)!.BestTime);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void Ant_swarm_sends_larger_faster_waves_pays_each_survived_and_keeps_the_best_run()
    {
        using var h = LevelFixture.Harness();
        var gc = Play(h, EventKind.AntSwarm);
        var swarm = Assert.IsType<AntSwarmMode>(gc.eventMode);
        var first = Alive(gc);
        Assert.Equal(EventTable.WaveSize(1), first.Count);
        // Kept from wave 1 as the base. The speed of wave 2 must be this times its factor from the
        // table.
        float baseSpeed = first[0].basicProps.runSpeed;
        Assert.All(first, a => Assert.NotNull(a.GetComponent<Hunter>()));

        KillAll(h, gc);
        Assert.False(gc.LevelEnded);
        // Only the bonus for the survived wave is paid here; the kills are paid when the run ends.
        Assert.Equal(EventTable.WaveBonus(1), SaveData.Instance.Coins);
        h.StepSeconds(EventTable.WaveBreak + 0.3f);
        Assert.Equal(2, swarm.Wave);
        Assert.Equal("2", Text(h, "gameLevel"));
        var second = Alive(gc);
        Assert.Equal(EventTable.WaveSize(2), second.Count);
        Assert.Equal(baseSpeed * EventTable.WaveSpeed(2), second[0].basicProps.runSpeed, 3);

        second[0].GetDamage(null, 1_000_000);
        second[1].GetDamage(null, 1_000_000);
        // The player dies with wave 2 half fought. The two enemies killed just before still count,
        // but the wave earns no bonus.
        gc.playerProps[0].player!.GetComponent<PlayerManager>()!.GetDamage(100_000);
        Assert.True(gc.LevelEnded);
        h.StepSeconds(gc.GameLooseDelay + 0.3f);
        int kills = EventTable.WaveSize(1) + 2;
        Assert.Equal($"WAVE 2 · {kills} KILLS", Text(h, "eventResult"));
        // All of wave 1 plus two kills are paid, with the bonus of wave 1 alone because wave 2 was
        // not survived.
        Assert.Equal(EventTable.WaveBonus(1) + kills * EventTable.AntSwarmPerKill, SaveData.Instance.Coins);
        Assert.Equal((2, kills), (PlayerRecords.Data.AntSwarm!.BestWave, PlayerRecords.Data.AntSwarm.BestKills));
        Assert.True(Shown(h, "eventNewBest"));
        Assert.Equal("autoplay: event ant-swarm reached wave 2, kills " + kills, swarm.Outcome);

        // A worse run keeps the best and says so; dying in the first wave reports a failure.
        gc.RetryLevel();
        h.StepSeconds(1.5f);
        gc = LevelFixture.Controller(h);
        if (!gc.IsPlaying) gc.StartPlaying();
        h.Step(3);
        // This run ends in wave 1 without a kill, so it is worse in both wave and kills than the
        // stored one.
        gc.playerProps[0].player!.GetComponent<PlayerManager>()!.GetDamage(100_000);
        h.StepSeconds(gc.GameLooseDelay + 0.3f);
        Assert.False(Shown(h, "eventNewBest"));
        Assert.Equal($"WAVE 2 · {kills} KILLS", Text(h, "eventBest"));
        Assert.Contains("\"event_ant_swarm_failed\"", Events());
        Assert.Equal(0, Runtime.HookErrorCount);
    }
}
