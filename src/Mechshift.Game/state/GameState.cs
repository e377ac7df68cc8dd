namespace Mechshift.Game;

/// <summary>Resets the game's process-wide state: the singletons, the save path and the ad gateway's handle. Tests
/// call it so that each case starts like a fresh run of the game.</summary>
public static class GameState
{
    public static void ResetForTests()
    {
        GameManager.ResetInstance();
        SaveData.ResetInstance();
        TVK_SaveLoad.ResetPath();
        TVK_AdsManager.ResetForTests();
        ControlScheme.Override = null;
    }
}
