using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>What a won story level scored, for its end panel.</summary>
public sealed record LevelResult(float Seconds, int Hits, int Stars, bool NewBest, float? PreviousBest);

/// <summary>
/// Beside the level controller: the level's play clock (game seconds from the set-up to the end, so pauses and the
/// instruction do not count) and the hits the player takes (each frame in which the shared health dropped). At a
/// story win the controller hands it the outcome; it scores the stars and keeps the records.
/// </summary>
public sealed class LevelRecorder : Behaviour
{
    public TVK_GameController? controller;
    /// <summary>The stars of a story level won (level, seconds, health left 0..1), set by the scene builder from the
    /// level table.</summary>
    public Func<int, float, float, int>? starsFor;

    public float Seconds { get; private set; }
    public int HitsTaken { get; private set; }

    /// <summary>The last story win of this scene, null until one.</summary>
    public LevelResult? LastResult { get; private set; }

    private float _health = float.NaN;

    protected override void OnStart() => controller ??= GetComponent<TVK_GameController>() ?? TVK_GameController.Instance;

    protected override void OnFrame()
    {
        if (controller == null || !controller.IsPlaying || controller.LevelEnded) return;
        Seconds += Mechshift.Engine.Time.Delta;
        var gm = GameManager.Instance;
        if (!gm.healthInitialized) return;
        if (gm.playerHealth < _health - 1e-3f) HitsTaken++;
        _health = gm.playerHealth;
    }

    /// <summary>Full health of the form in play (the shared health is measured against it).</summary>
    public float FullHealth =>
        controller?.CurrentPlayerProps?.player?.GetComponent<PlayerManager>() is { playerHealth: > 0 } pm ? pm.playerHealth : 100f;

    /// <summary>Share of the full health left, 0…1.</summary>
    public float HealthLeft => Math.Clamp(GameManager.Instance.playerHealth / FullHealth, 0f, 1f);

    /// <summary>A story level was won: scores it and keeps its records.</summary>
    public LevelResult StoryWon(int level)
    {
        // A hit in the frame of the win has not been sampled yet.
        if (GameManager.Instance.playerHealth < _health - 1e-3f) HitsTaken++;
        int stars = starsFor?.Invoke(level, Seconds, HealthLeft) ?? 1;
        float? before = PlayerRecords.Level(level)?.BestTime;
        bool best = PlayerRecords.RecordLevelWin(level, Seconds, HitsTaken, stars);
        LastResult = new LevelResult(Seconds, HitsTaken, stars, best, before);
        return LastResult;
    }
}
