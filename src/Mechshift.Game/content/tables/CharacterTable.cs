namespace Mechshift.Game.Content;

/// <summary>
/// The characters of the selection screen, in screen order. The first is free; every other one has a coin price;
/// the last is the "robot pack" that day 7 of the daily rewards unlocks. Stats are on the bars' 0…100 scale. A
/// character's index is also its skin (`GameManager.selectedTexture`).
/// </summary>
public static class CharacterTable
{
    public sealed record Character(string Name, int Health, int Damage, int Range, bool Locked, int Price, string Tagline);

    public static readonly IReadOnlyList<Character> All = new Character[]
    {
        new("BLAZE", 60, 50, 45, false, 0, "All-rounder. Reliable in any fight."),
        new("VOLT", 50, 70, 55, true, 600, "Hits hard, charges fast."),
        new("VIPER", 45, 60, 85, true, 1200, "Picks enemies off from afar."),
        new("RANGER", 80, 55, 60, true, 2000, "Heavy plating, steady aim."),
        new("PHANTOM", 65, 85, 70, true, 3500, "A blur of carbon and fury."),
        new("ROYAL", 90, 90, 85, true, 5000, "The robot pack: claim day 7 of the daily rewards."),
    };

    public static int Count => All.Count;

    /// <summary>The character that day 7 of the daily rewards unlocks.</summary>
    public static int RobotPackIndex => All.Count - 1;
}
