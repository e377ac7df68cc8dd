namespace Mechshift.Game.Content;

/// <summary>Start-up preparation of the procedural content.</summary>
public static class GameContent
{
    /// <summary>Paints every texture and icon (the daily-rewards tiles too), synthesizes every sound effect and builds
    /// the robots' meshes, in parallel on the thread pool, and starts the two music loops in the background (they are ready shortly after; reading them waits if
    /// needed). Safe to call more than once. Call it at start-up, before the first scene is built.</summary>
    public static void Prepare()
    {
        Parallel.Invoke(GameTextures.Prepare, Icons.Prepare, UI.UIIcons.Prepare, GameSounds.Prepare, Models.PrepareHumanoids,
            DailyRewardsWindow.Prepare);
    }
}
