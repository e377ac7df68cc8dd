namespace Mechshift.Game.Content;

/// <summary>What an arena is made of: size (square, world units), theme (<see cref="ThemeTable"/>: ground, walls,
/// props, sky, time of day), how much stands in it, and a seed so the same recipe always builds the same arena.</summary>
public sealed record ArenaRecipe(
    float Size,
    ArenaTheme Theme,
    int Seed,
    int Buildings,
    int Ramps,
    int RaisedAreas,
    float CoverSpacing,
    int SpawnPoints);

/// <summary>One level: its arena, where the player starts (arena-local, yaw in degrees), the enemies, the rewards,
/// an optional countdown (0 = none) and whether running out of time loses, and an optional typed instruction
/// (names in braces, such as {Punch}, become the current key of that control).</summary>
public sealed record LevelDef(
    ArenaRecipe Arena,
    float StartX, float StartZ, float StartYaw,
    int Robots, int Ants, int Tanks,
    int WinReward, int LoseReward, int PerKillReward,
    int TimeSeconds, int TimeReward, bool FailOnTimeUp,
    string? Instruction);

/// <summary>A level's star goals: the par time in game seconds and the share of the full health to keep.</summary>
public sealed record StarGoals(float ParSeconds, float HealthShare);

/// <summary>
/// Every level of the game in one place, in play order. The curve: robots only at first, ants join at level 4 and
/// tanks at level 7; counts, arena sizes and rewards grow; countdowns start at level 3 and lose the level from
/// level 5 on where set. The four themes take three levels each, never the same one twice in a row. A level's instruction is typed before play on the first level and where a new kind of
/// enemy first appears.
/// </summary>
public static class LevelTable
{
    public static readonly IReadOnlyList<LevelDef> Levels = new LevelDef[]
    {
        // 1 — three robots, open ground, learn the controls.
        new(new ArenaRecipe(90, ArenaTheme.Industrial, 101, 2, 1, 1, 14f, 5), 0, -32, 0,
            3, 0, 0, 100, 20, 10, 0, 0, false,
            "Enemy robots have taken the yard. Move with {Move}, punch with {Punch}, kick with {Kick}, fire with " +
            "{Fire} and jump with {Jump}. Press {Transform} to turn into a car and back. Destroy every robot to win."),
        // 2 — more robots, more cover.
        new(new ArenaRecipe(96, ArenaTheme.City, 102, 3, 1, 1, 13f, 6), 0, -36, 0,
            5, 0, 0, 120, 20, 10, 0, 0, false, null),
        // 3 — first countdown; time left pays extra, running out only stops the clock.
        new(new ArenaRecipe(100, ArenaTheme.Canyon, 103, 3, 2, 1, 13f, 6), -30, -30, 45,
            6, 0, 0, 140, 25, 12, 180, 30, false, null),
        // 4 — ants appear.
        new(new ArenaRecipe(104, ArenaTheme.Forest, 104, 3, 2, 1, 12f, 6), 0, -40, 0,
            4, 3, 0, 160, 25, 12, 0, 0, false,
            "Ants! They are small, fast and come in swarms. Keep moving, use your kicks on them and never let " +
            "them surround you."),
        // 5 — beat the clock or lose.
        new(new ArenaRecipe(110, ArenaTheme.Canyon, 105, 4, 2, 2, 12f, 7), 0, -42, 0,
            5, 4, 0, 180, 30, 14, 150, 40, true,
            "Reinforcements are coming. Clear the area before the countdown runs out, or the level is lost."),
        // 6 — bigger mixed pack.
        new(new ArenaRecipe(116, ArenaTheme.Industrial, 106, 4, 3, 2, 12f, 7), 36, -36, -45,
            6, 5, 0, 200, 30, 14, 0, 0, false, null),
        // 7 — the first tank.
        new(new ArenaRecipe(122, ArenaTheme.Forest, 107, 5, 3, 2, 11f, 8), 0, -46, 0,
            4, 3, 1, 230, 35, 16, 0, 0, false,
            "A tank has rolled in. Its shells hit hard: stay behind cover, close in between shots and finish it " +
            "with punches and kicks."),
        // 8 — two tanks, relaxed clock.
        new(new ArenaRecipe(128, ArenaTheme.Canyon, 108, 5, 3, 2, 11f, 8), -40, -40, 45,
            6, 4, 2, 260, 35, 16, 240, 50, false, null),
        // 9 — tight clock with everything.
        new(new ArenaRecipe(134, ArenaTheme.City, 109, 6, 4, 2, 11f, 8), 0, -52, 0,
            7, 6, 2, 290, 40, 18, 210, 60, true, null),
        // 10 — heavy assault.
        new(new ArenaRecipe(142, ArenaTheme.Forest, 110, 6, 4, 3, 10.5f, 9), 44, -44, -45,
            8, 6, 3, 320, 40, 18, 0, 0, false, null),
        // 11 — swarm against the clock.
        new(new ArenaRecipe(150, ArenaTheme.Industrial, 111, 7, 4, 3, 10.5f, 9), 0, -58, 0,
            9, 8, 3, 360, 45, 20, 240, 70, true, null),
        // 12 — the last stand.
        new(new ArenaRecipe(160, ArenaTheme.City, 112, 8, 5, 3, 10f, 10), 0, -62, 0,
            10, 8, 4, 420, 50, 22, 300, 80, true, null),
    };

    public static int Count => Levels.Count;

    /// <summary>What the stars of a won level take, one row per level: a win is one star, a win within
    /// <see cref="StarGoals.ParSeconds"/> one more, a win with at least <see cref="StarGoals.HealthShare"/> of the
    /// full health left one more.</summary>
    public static readonly IReadOnlyList<StarGoals> Stars = new StarGoals[]
    {
        new(35, 0.6f), new(45, 0.6f), new(65, 0.6f), new(60, 0.5f), new(75, 0.5f), new(75, 0.5f),
        new(85, 0.45f), new(140, 0.45f), new(120, 0.45f), new(145, 0.4f), new(160, 0.4f), new(190, 0.4f),
    };

    /// <summary>Stars (1–3) of a win of level <paramref name="index"/> in <paramref name="seconds"/> with
    /// <paramref name="healthLeft"/> (0…1 of the full health) left.</summary>
    public static int StarsFor(int index, float seconds, float healthLeft)
    {
        var goals = Stars[Math.Clamp(index, 0, Stars.Count - 1)];
        return 1 + (seconds <= goals.ParSeconds ? 1 : 0) + (healthLeft >= goals.HealthShare ? 1 : 0);
    }

    /// <summary>The level at a zero-based index.</summary>
    public static LevelDef Get(int index) => Levels[index];
}
