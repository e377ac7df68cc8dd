namespace Mechshift.Game;

/// <summary>Resets the game's process-wide state: the singletons, the save path, the ad gateway's handle, the loaded
/// key bindings and a bot's control scheme. Tests call it so that each case starts like a fresh run of the game.</summary>
public static class GameState
{
    public static void ResetForTests()
    {
        GameManager.ResetInstance();
        SaveData.ResetInstance();
        TVK_SaveLoad.ResetPath();
        TVK_AdsManager.ResetForTests();
        ControlBindings.ResetForTests();
        ControlScheme.Override = null;
        PlayerRecords.ResetForTests();
        SpecialEvent.Selected = null;
    }
}
