using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>The front end's sounds, taken from the game's sound catalogue.</summary>
public static class MenuSounds
{
    /// <summary>The calm looping menu tune.</summary>
    public static AudioClip Music() => GameSounds.MenuMusic;
    /// <summary>An ordinary button.</summary>
    public static AudioClip Click() => GameSounds.ButtonClick;
    /// <summary>Play and other buttons that move on to the next screen.</summary>
    public static AudioClip PlayClick() => GameSounds.Next;
}
