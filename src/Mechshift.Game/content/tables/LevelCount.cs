namespace Mechshift.Game.Content;

/// <summary>How many normal levels the game has (level selection shows one card per level). The level table
/// replaces this with its own count.</summary>
public static class LevelTable
{
    public static int Count => 12;
}
