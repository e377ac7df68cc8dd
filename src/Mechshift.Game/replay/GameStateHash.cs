/*
 * Feeds live game state into the engine's state hash as two named parts. Register hands StateHash
 * one callback per part, and each callback adds its values to the hasher it is given. Both read
 * the current singletons and active scene when called, keep nothing between calls and change no
 * game field themselves.
 */
using Mechshift.Engine;

namespace Mechshift.Game.Replay;

/// <summary>The game's parts of the state hash: "health" (the shared player health, every form's and every enemy's,
/// in creation order) and "progress" (the level's counters and status, coins and unlocks).</summary>
public static class GameStateHash
{
    public static void Register()
    {
        StateHash.AddPart("health", HashHealth);
        StateHash.AddPart("progress", HashProgress);
    }

    private static void HashHealth(StateHasher h)
    {
        var gm = GameManager.Instance;
        h.Add(gm.playerHealth);
        h.Add(gm.healthInitialized);
        // Without an active scene the part consists of just the two shared values above.
        if (Runtime.ActiveScene is not { } scene) return;
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case AIBehaviours ai:
                    // The active flag is hashed beside the health instead of filtering on it, so a
                    // disabled enemy still contributes both values.
                    h.Add(ai.IsActiveAndEnabled);
                    h.Add(ai.basicProps.agentHealth);
                    break;
                case PlayerManager pm:
                    h.Add(pm.IsActiveAndEnabled);
                    h.Add(pm.playerHealth);
                    break;
            }
        }
    }

    private static void HashProgress(StateHasher h)
    {
        var gm = GameManager.Instance;
        h.Add(gm.selectedLevel);
        h.Add(gm.selectedPlayer);
        h.Add(gm.selectedTexture);
        h.Add(gm.totalKills);
        h.Add(gm.objectivesAchieved);
        var save = SaveData.Instance;
        h.Add(save.Coins);
        h.Add(save.LevelsUnlocked);
        h.Add(save.EventsUnlocked);
        // Inactive objects are searched too, so hiding the controller does not drop its values;
        // with no scene or controller, the part ends after the eight values above.
        if (Runtime.ActiveScene?.FindObjectOfType<TVK_GameController>(includeInactive: true) is { } gc)
        {
            h.Add((int)gc.levelStatus);
            h.Add((int)gc.playerState);
            h.Add(gc.currentLevel);
            h.Add(gc.totalTargets);
            h.Add(gc.totalReward);
            h.Add(gc.totalMinutes);
            h.Add(gc.totalSeconds);
            h.Add(gc.LevelEnded);
            h.Add(gc.IsPlaying);
            h.Add(gc.IsPaused);
        }
    }
}
