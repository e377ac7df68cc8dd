namespace Mechshift.Game;

/// <summary>What the player chose on the front-end screens and the counters of the level being played. Lives for the
/// whole process; never written to disk.</summary>
public sealed class GameManager
{
    private static GameManager? _instance;

    public static GameManager Instance => _instance ??= new GameManager();

    /// <summary>True once the saved progress has been loaded in this process (the guarded load sets it).</summary>
    public bool Initialized;
    public int objectivesAchieved;
    public int selectedPlayer;
    public int selectedLevel;
    public int totalKills;
    public int selectedTexture;
    public bool showStats;
    public float playerHealth;
    public bool healthInitialized;

    /// <summary>The guarded load every scene entry point runs: loads the progress the first time in a run only.</summary>
    public static void EnsureProgressLoaded()
    {
        if (Instance.Initialized) return;
        Instance.Initialized = true;
        TVK_SaveLoad.LoadProgress();
    }

    /// <summary>Forgets the instance (tests start each case from a fresh process state).</summary>
    internal static void ResetInstance() => _instance = null;
}
