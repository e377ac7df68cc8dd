namespace Mechshift.Game.Content;

/// <summary>Short tips shown by the ad placements and the loading panels.</summary>
public static class GameTips
{
    public static readonly string[] All =
    {
        "Punches and kicks knock an enemy out in one hit: get close!",
        "Turn into the car to cross the arena fast.",
        "Win levels to earn coins, and spend coins on new robots.",
        "Time left on the clock adds to your reward.",
        "Come back every day for a free daily reward.",
        "Ants are quick but fragile; tanks are slow but hit hard.",
    };

    public static string Pick(int index) => All[((index % All.Length) + All.Length) % All.Length];

    private static int _next;

    /// <summary>The next tip in turn (each main menu shows another; builders draw nothing from the game's random
    /// numbers, nor from the clock).</summary>
    public static string Next() => Pick(_next++);
}
