using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Applies the game settings the engine holds every frame: the music and effects volumes, the quieter volume while
/// the window is in the background, and the pause when the window loses the focus during a level.
/// </summary>
public sealed class SettingsSystem : IFrameSystem
{
    private bool _wasFocused = true;

    public void BeforeFrame()
    {
        Audio.MusicVolume = GameSettings.MusicGain;
        Audio.EffectsVolume = GameSettings.EffectsGain;
        bool focused = Screen.Focused;
        Audio.MasterVolume = focused ? 1f : GameSettings.BackgroundGain;
        if (_wasFocused && !focused) FocusLost();
        _wasFocused = focused;
    }

    /// <summary>Pauses a level in play (not one already paused, ended or in a transformation).</summary>
    private static void FocusLost()
    {
        if (!GameSettings.PauseOnFocusLoss) return;
        var gc = TVK_GameController.Instance;
        if (gc == null || !gc.IsPlaying || gc.IsPaused || gc.LevelEnded || gc.IsTransforming) return;
        Log.Info("Window lost the focus: the level is paused.");
        gc.PauseGame();
    }
}
