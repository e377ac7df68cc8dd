using Mechshift.Engine;
using Mechshift.Game;
using Mechshift.Game.Content;

namespace Mechshift.Bench;

/// <summary>The game set up in this process as the program sets it up, on a scratch data directory.</summary>
public static class SuiteGame
{
    private static string? _dataDir;

    /// <summary>The level with the most enemies (zero-based).</summary>
    public static int BusiestLevel
    {
        get
        {
            int best = 0;
            for (int i = 1; i < LevelTable.Count; i++)
                if (Enemies(LevelTable.Get(i)) > Enemies(LevelTable.Get(best))) best = i;
            return best;
        }
    }

    public static int Enemies(LevelDef d) => d.Robots + d.Ants + d.Tanks;

    /// <summary>A fresh engine and game state: scenes registered, content prepared, progress loaded, today's daily
    /// reward claimed (so no window opens over the menu).</summary>
    public static void Reset(int width = 1280, int height = 720)
    {
        Runtime.Reset();
        GameState.ResetForTests();
        _dataDir ??= Path.Combine(Path.GetTempPath(), "mechshift-bench-" + Environment.ProcessId);
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true);
        DataDirectory.Set(_dataDir);
        Settings.ResetForTests();
        Settings.Open();
        Settings.SetInt("IsFirsttime", 1);
        Settings.SetInt("LastReward", 1);
        Settings.SetString("LastRewardTime", DailyRewards.FormatTime(DateTimeOffset.Now));
        Log.ToConsole = false;
        Rng.Seed(7);
        Screen.Width = width;
        Screen.Height = height;
        GameBoot.RegisterScenes();
        Runtime.AddSystem(new UIEventSystem());
        Runtime.AddSystem(new AudioSystem());
        GameBoot.AddSystems();
        GameBoot.PrepareContent();
        GameManager.EnsureProgressLoaded();
        Runtime.CreateEmptyScene("Bench");
    }

    /// <summary>Loads the gameplay scene on a level (optionally with another number of enemies, in the level's mix)
    /// and starts play past the instruction panel.</summary>
    public static TVK_GameController Gameplay(int level, int? enemies = null)
    {
        GameManager.Instance.selectedLevel = level;
        SaveData.Instance.LevelsUnlocked = Math.Max(SaveData.Instance.LevelsUnlocked, level + 1);
        SceneLoader.Load(nameof(Scenes.MyGamePlay));
        Runtime.Frame(1f / 60f);
        var gc = Runtime.FindObjectOfType<TVK_GameController>(includeInactive: true)
                 ?? throw new InvalidOperationException("no level controller in the gameplay scene");
        if (enemies is int n)
        {
            var p = gc.gameplay_Level_Props[level];
            int total = Math.Max(1, p.spawnRobots + p.spawnAnts + p.spawnTanks);
            int ants = n * p.spawnAnts / total, tanks = n * p.spawnTanks / total;
            (p.spawnRobots, p.spawnAnts, p.spawnTanks) = (n - ants - tanks, ants, tanks);
            p.targetsToKill = n;
            if (p.gameLevel?.GetComponent<LevelContent>() is { } content) Spread(content, n);
        }
        Runtime.Frame(1f / 60f);
        gc.StartPlaying();
        Runtime.Frame(1f / 60f);
        return gc;
    }

    /// <summary>A level's few spawn points would stack a big crowd dozens deep on one spot, a pile no level makes
    /// (its enemies arrive a handful per point): rings of extra points around the level's own, on walkable ground,
    /// keep about four enemies to a point.</summary>
    private static void Spread(LevelContent content, int enemies)
    {
        var own = content.spawnPoints.Where(t => t != null).Select(t => t!).ToList();
        if (own.Count == 0) return;
        int wanted = enemies / 4;
        for (int i = own.Count; i < wanted; i++)
        {
            var at = own[i % own.Count];
            int ring = i / own.Count;
            float angle = ring * 2.39996f; // golden angle: the rings do not line up
            float radius = 2f + 1.2f * MathF.Sqrt(ring);
            var pos = at.Position + new System.Numerics.Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius;
            if (NavMesh.Active != null && NavMesh.SamplePosition(pos, out var hit, 3f, -1)) pos = hit.Position;
            var point = new SceneObject("BenchSpawnPoint" + i, at.Parent ?? at);
            point.Transform.Position = pos;
            point.Transform.Rotation = at.Rotation;
            content.spawnPoints.Add(point.Transform);
        }
    }

    public static void Cleanup()
    {
        Runtime.Reset();
        Settings.ResetForTests();
        DataDirectory.ResetForTests();
        if (_dataDir != null && Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true);
    }
}
