namespace Mechshift.Game;

/// <summary>What the command line asked of the game (set by the desktop program before the first scene).</summary>
public static class LaunchOptions
{
    public static bool DebugRewards;
    /// <summary>1-based level to play directly (development).</summary>
    public static int? Level;
    /// <summary>1-based character to play (development).</summary>
    public static int? Character;
    public static bool Autoplay;
    /// <summary>Set once the first gameplay scene has taken <see cref="Level"/> and <see cref="Character"/>: later
    /// loads (next level, retry) follow the game's own choice, so "next" is not the same level again.</summary>
    public static bool DirectPlayTaken;
    public static bool Headless;
    /// <summary>Special event to play (development, and the bot's --event), started even while locked.</summary>
    public static EventKind? Event;
    /// <summary>Set once a gameplay scene has taken <see cref="Event"/>; Retry replays it through the game's own choice.</summary>
    public static bool EventTaken;
    /// <summary>The menu's attract mode runs (not with --autoplay, nor in the replay of a run that had none).</summary>
    public static bool Attract = true;

    public static void Reset()
    {
        DebugRewards = Autoplay = Headless = false;
        Level = Character = null;
        DirectPlayTaken = false;
        Event = null;
        EventTaken = false;
        Attract = true;
    }
}
