using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Level;

/// <summary>Helpers for the level tests: a fresh game state per test, the real gameplay scene, and a bare
/// controller with only the records a test fills.</summary>
internal static class LevelFixture
{
    /// <summary>A fresh engine and game state with the game's scenes registered (and stand-ins for screens other
    /// branches build, when they are missing).</summary>
    public static EngineHarness Harness()
    {
        var h = new EngineHarness();
        GameState.ResetForTests();
        LaunchOptions.Reset();
        GameBoot.RegisterScenes();
        foreach (var name in new[] { nameof(Scenes.MyMainMenu), nameof(Scenes.MyLevelSelection) })
            if (!SceneRegistry.Contains(name)) SceneRegistry.Register(name, _ => { });
        return h;
    }

    /// <summary>Loads the gameplay scene on a zero-based level and runs its first frame.</summary>
    public static TVK_GameController LoadGameplay(EngineHarness h, int level, int skin = 0)
    {
        GameManager.Instance.selectedLevel = level;
        GameManager.Instance.selectedPlayer = 0;
        GameManager.Instance.selectedTexture = skin;
        SceneLoader.Load(nameof(Scenes.MyGamePlay));
        h.Step(2);
        return Controller(h);
    }

    public static TVK_GameController Controller(EngineHarness h) =>
        h.Active.FindObjectOfType<TVK_GameController>() ?? throw new InvalidOperationException("No controller in " + h.Active.Name);

    /// <summary>The first level (zero-based) of the table matching a condition.</summary>
    public static int FirstLevel(Func<LevelDef, bool> match)
    {
        for (int i = 0; i < LevelTable.Count; i++) if (match(LevelTable.Get(i))) return i;
        throw new InvalidOperationException("No such level in the table.");
    }

    /// <summary>A controller on its own with one level record, a countdown text under a parent, and the end panels;
    /// the first frame has not run yet.</summary>
    public static TVK_GameController Bare(EngineHarness h, Gameplay_Level_Props level, int levelCount = 1)
    {
        var o = h.Object("GameController");
        var gc = o.AddComponent<TVK_GameController>();
        var levels = new Gameplay_Level_Props[levelCount];
        for (int i = 0; i < levelCount; i++) levels[i] = i == 0 ? level : new Gameplay_Level_Props();
        gc.gameplay_Level_Props = levels;
        var ui = gc.gameplay_UI;
        var clock = h.Object("Countdown");
        var timeText = h.Object("levelTime", clock.Transform);
        ui.levelTime = timeText.AddComponent<UIText>();
        ui.totalCoins = h.Object("totalCoins").AddComponent<UIText>();
        ui.gameLevel = h.Object("gameLevel").AddComponent<UIText>();
        ui.levelCompleteCoins = h.Object("levelCompleteCoins").AddComponent<UIText>();
        ui.gameCompleteCoins = h.Object("gameCompleteCoins").AddComponent<UIText>();
        ui.levelFailedCoins = h.Object("levelFailedCoins").AddComponent<UIText>();
        ui.levelCompleteKills = h.Object("levelCompleteKills").AddComponent<UIText>();
        ui.gameCompleteKills = h.Object("gameCompleteKills").AddComponent<UIText>();
        ui.levelFialKills = h.Object("levelFialKills").AddComponent<UIText>();
        ui.pausePanel = Hidden(h, "pausePanel");
        ui.levelCompletePanel = Hidden(h, "levelCompletePanel");
        ui.gameCompletePanel = Hidden(h, "gameCompletePanel");
        ui.levelFailPanel = Hidden(h, "levelFailPanel");
        ui.pauseBtn = h.Object("pauseBtn");
        return gc;
    }

    private static SceneObject Hidden(EngineHarness h, string name)
    {
        var o = h.Object(name);
        o.SetActive(false);
        return o;
    }

    public static Gameplay_Level_Props Timed(int seconds, bool failOnTimeUp = false) => new()
    {
        isTimeBased = true,
        timeInSeconds = seconds,
        failOnTimeUp = failOnTimeUp,
        winReward = 100,
        loseReward = 20,
    };
}
