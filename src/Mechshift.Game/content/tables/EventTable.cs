namespace Mechshift.Game.Content;

/// <summary>
/// Every special event and its tuning and pay. An event opens once its story level is won, read from
/// <c>SaveData.LevelsUnlocked</c> alone (winning level N unlocks level N + 1). Coins come from these tables only;
/// the story levels' rewards do not apply.
/// </summary>
public static class EventTable
{
    public static readonly IReadOnlyList<EventDef> All = new EventDef[]
    {
        new(EventKind.BossRush, "BOSS RUSH", "boss-rush", "boss_rush", 8,
            "Three rounds, one boss each: a heavy robot, a tank commander with escorts, then both at once. Watch " +
            "the red ring on the ground: the heavy robot's slam lands where it glows, jump or get out. A short " +
            "breather between rounds patches you up."),
        new(EventKind.TimeAttack, "TIME ATTACK", "time-attack", "time_attack", 4,
            "Clear the level as fast as you can: the clock counts up from the first moment. Beat the set times for " +
            "bronze, silver and gold."),
        new(EventKind.AntSwarm, "ANT SWARM", "ant-swarm", "ant_swarm", 6,
            "Endless waves of ants, each larger and faster than the last. Survive a wave for a bonus and see how far " +
            "you get."),
    };

    public static EventDef Get(EventKind kind) => All[(int)kind];

    /// <summary>The event of a command-line name, or null.</summary>
    public static EventDef? ByKey(string key)
    {
        foreach (var e in All)
            if (e.Key == key) return e;
        return null;
    }

    public static string Keys => string.Join(", ", All.Select(e => e.Key));

    /// <summary>The unlock rule: the event's story level has been won. <paramref name="levelsUnlocked"/> is the
    /// saved count of open levels; winning level N opens level N + 1.</summary>
    public static bool IsUnlocked(EventDef e, int levelsUnlocked) => levelsUnlocked > e.WinLevel;

    // ----- boss rush -----

    public const int BossRounds = 3;
    /// <summary>Game seconds of the breather between rounds.</summary>
    public const float BreatherSeconds = 6f;
    /// <summary>Part of the full health the breather gives back (never above full).</summary>
    public const float BreatherHeal = 0.5f;
    public const int HeavyRobotHealth = 6000;
    public const int TankCommanderHealth = 4500;
    /// <summary>Share of a bullet's damage the bosses take (their plating): held fire alone would fell one in seconds,
    /// so a boss is worn down by shots and finished up close with punches and kicks (which strike in full).</summary>
    public const float HeavyPlating = 0.25f;
    public const float CommanderPlating = 0.3f;
    /// <summary>Share of their full health the two bosses of the final round start with.</summary>
    public const float FinalRoundHealth = 0.7f;
    /// <summary>Escort robots of the tank commander in round 2.</summary>
    public const int CommanderEscorts = 3;
    public const float SlamRadius = 6f;
    public const int SlamDamage = 18;
    /// <summary>Seconds the slam's ring glows before it lands.</summary>
    public const float SlamWarning = 1.3f;
    public const int VolleyBullets = 5;
    public const float VolleySpread = 24f;
    public const int VolleyDamage = 6;
    /// <summary>Seconds between the heavy robot's special attacks, slam and volley in turn.</summary>
    public const float BossAttackInterval = 4f;

    /// <summary>Coins for each round cleared, for clearing all three on top, and per kill (paid at the end).</summary>
    public static readonly int[] BossRoundReward = { 120, 180, 260 };
    public const int BossClearBonus = 400;
    public const int BossPerKill = 10;

    // ----- time attack -----

    /// <summary>Medal times per story level (gold, silver, bronze), game seconds: a clear at or under a time takes
    /// that medal.</summary>
    public static readonly IReadOnlyList<(float Gold, float Silver, float Bronze)> Medals = new (float, float, float)[]
    {
        (20, 30, 45), (25, 36, 55), (38, 55, 85), (34, 48, 75), (45, 65, 100), (42, 62, 95),
        (50, 72, 110), (85, 120, 190), (72, 105, 160), (86, 125, 190), (95, 135, 210), (115, 165, 255),
    };

    public static Medal MedalFor(int level, float seconds)
    {
        var m = Medals[Math.Clamp(level, 0, Medals.Count - 1)];
        return seconds <= m.Gold ? Medal.Gold : seconds <= m.Silver ? Medal.Silver : seconds <= m.Bronze ? Medal.Bronze : Medal.None;
    }

    /// <summary>Coins of a clear by its medal (None, Bronze, Silver, Gold), and per kill of a run that is lost.</summary>
    public static readonly int[] TimeAttackReward = { 60, 120, 200, 320 };
    public const int TimeAttackPerKill = 5;

    // ----- ant swarm -----

    /// <summary>Ants in wave <paramref name="wave"/> (1-based).</summary>
    public static int WaveSize(int wave) => 4 + 3 * (wave - 1);

    /// <summary>Speed factor of the ants of a wave: 8 % more each wave, at most 1.8 times.</summary>
    public static float WaveSpeed(int wave) => MathF.Min(1.8f, 1f + 0.08f * (wave - 1));

    /// <summary>Health factor of the ants of a wave: a quarter more each wave.</summary>
    public static float WaveToughness(int wave) => 1f + 0.25f * (wave - 1);

    /// <summary>Bite damage of the ants of a wave: one more each wave.</summary>
    public static int WaveBite(int wave, int baseBite) => baseBite + (wave - 1);

    /// <summary>Game seconds between a wave's last kill and the next wave.</summary>
    public const float WaveBreak = 4f;

    /// <summary>Bonus for surviving wave <paramref name="wave"/>: larger for later waves.</summary>
    public static int WaveBonus(int wave) => 20 + 15 * wave;
    public const int AntSwarmPerKill = 3;
}

/// <summary>The table as the components read it (<see cref="SpecialEvent.Rules"/>, joined at boot).</summary>
public sealed class EventTableRules : IEventRules
{
    public EventDef Get(EventKind kind) => EventTable.Get(kind);
    public bool IsUnlocked(EventDef e, int levelsUnlocked) => EventTable.IsUnlocked(e, levelsUnlocked);
    public int BossRounds => EventTable.BossRounds;
    public float BreatherSeconds => EventTable.BreatherSeconds;
    public float BreatherHeal => EventTable.BreatherHeal;
    public float FinalRoundHealth => EventTable.FinalRoundHealth;
    public int CommanderEscorts => EventTable.CommanderEscorts;
    public IReadOnlyList<int> BossRoundReward => EventTable.BossRoundReward;
    public int BossClearBonus => EventTable.BossClearBonus;
    public int BossPerKill => EventTable.BossPerKill;
    public IReadOnlyList<(float Gold, float Silver, float Bronze)> Medals => EventTable.Medals;
    public Medal MedalFor(int level, float seconds) => EventTable.MedalFor(level, seconds);
    public IReadOnlyList<int> TimeAttackReward => EventTable.TimeAttackReward;
    public int TimeAttackPerKill => EventTable.TimeAttackPerKill;
    public int WaveSize(int wave) => EventTable.WaveSize(wave);
    public float WaveSpeed(int wave) => EventTable.WaveSpeed(wave);
    public float WaveToughness(int wave) => EventTable.WaveToughness(wave);
    public int WaveBite(int wave, int baseBite) => EventTable.WaveBite(wave, baseBite);
    public float WaveBreak => EventTable.WaveBreak;
    public int WaveBonus(int wave) => EventTable.WaveBonus(wave);
    public int AntSwarmPerKill => EventTable.AntSwarmPerKill;
}
