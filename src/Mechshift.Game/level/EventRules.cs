namespace Mechshift.Game;

/// <summary>One event: its tile's name, its command-line name, the stem of its analytics names, the story level whose
/// win opens it, and the line its tile and mission panel show.</summary>
public sealed record EventDef(EventKind Kind, string Title, string Key, string Analytics, int WinLevel, string Blurb);

/// <summary>What the event modes, the events panel and the bot read of the events' tuning and pay. The numbers are
/// content's (its event table); the game's boot joins them to <see cref="SpecialEvent.Rules"/>.</summary>
public interface IEventRules
{
    EventDef Get(EventKind kind);
    /// <summary>The unlock rule: the event's story level has been won.</summary>
    bool IsUnlocked(EventDef e, int levelsUnlocked);

    int BossRounds { get; }
    /// <summary>Game seconds of the breather between rounds, and the part of the full health it gives back.</summary>
    float BreatherSeconds { get; }
    float BreatherHeal { get; }
    /// <summary>Share of their full health the two bosses of the final round start with.</summary>
    float FinalRoundHealth { get; }
    int CommanderEscorts { get; }
    /// <summary>Coins for each round cleared, for clearing all on top, and per kill.</summary>
    IReadOnlyList<int> BossRoundReward { get; }
    int BossClearBonus { get; }
    int BossPerKill { get; }

    /// <summary>Medal times per story level (gold, silver, bronze), game seconds.</summary>
    IReadOnlyList<(float Gold, float Silver, float Bronze)> Medals { get; }
    Medal MedalFor(int level, float seconds);
    /// <summary>Coins of a clear by its medal (None, Bronze, Silver, Gold), and per kill of a lost run.</summary>
    IReadOnlyList<int> TimeAttackReward { get; }
    int TimeAttackPerKill { get; }

    /// <summary>Ants in wave <paramref name="wave"/> (1-based), their speed and health factors and bite.</summary>
    int WaveSize(int wave);
    float WaveSpeed(int wave);
    float WaveToughness(int wave);
    int WaveBite(int wave, int baseBite);
    /// <summary>Game seconds between a wave's last kill and the next wave.</summary>
    float WaveBreak { get; }
    int WaveBonus(int wave);
    int AntSwarmPerKill { get; }
}
