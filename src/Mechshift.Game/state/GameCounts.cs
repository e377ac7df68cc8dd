namespace Mechshift.Game;

/// <summary>How many levels, characters and avatars the game has: what a save file is checked against. Content's
/// tables hold exactly these many (a test checks it).</summary>
public static class GameCounts
{
    public const int Levels = 12;
    public const int Characters = 6;
    public const int Avatars = 6;
}
