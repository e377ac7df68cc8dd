using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.Levels;

public enum ArenaPieceKind { Ground, Wall, Building, Platform, Ramp, Crate, Barrier, SpawnPad }

/// <summary>One solid of an arena, arena-local: the centre of its base footprint at <see cref="Center"/> (Y = the
/// height its bottom stands on), its size, and its yaw in degrees. A ramp rises toward its local +Z.</summary>
public readonly record struct ArenaPiece(ArenaPieceKind Kind, Vector3 Center, Vector3 Size, float Yaw)
{
    /// <summary>Half extents of the footprint after the yaw (a bounding square for turned pieces).</summary>
    public Vector2 HalfFootprint
    {
        get
        {
            float c = MathF.Abs(MathF.Cos(Yaw * Mathx.Deg2Rad)), s = MathF.Abs(MathF.Sin(Yaw * Mathx.Deg2Rad));
            return new Vector2((Size.X * c + Size.Z * s) / 2, (Size.X * s + Size.Z * c) / 2);
        }
    }
}

/// <summary>What goes where in an arena: every piece, the player's start and the enemies' spawn points, all
/// arena-local (the ground's centre at the origin, its top at Y = 0).</summary>
public sealed class ArenaPlan
{
    public required float Size { get; init; }
    public required Vector3 PlayerStart { get; init; }
    public required float PlayerYaw { get; init; }
    public ArenaTheme Theme { get; init; }
    /// <summary>The recipe's seed: set dressing and ground variation draw from it too.</summary>
    public int Seed { get; init; }
    public List<ArenaPiece> Pieces { get; } = new();
    public List<Vector3> SpawnPoints { get; } = new();
}

/// <summary>
/// Plans an arena from its recipe, the same every time for the same recipe: ground and perimeter walls, spawn points
/// far from the player (at least <see cref="MinSpawnDistance"/>) and spread apart, buildings, raised platforms with a
/// ramp up, free ramps, and cover on a jittered grid every <see cref="ArenaRecipe.CoverSpacing"/> units, keeping the
/// start and the spawn points clear.
/// </summary>
public static class ArenaLayout
{
    public const float MinSpawnDistance = 25f;
    public const float WallHeight = 4f;
    public const float WallThickness = 1f;
    /// <summary>Open space kept around the player's start and each spawn point.</summary>
    public const float StartClearance = 9f;
    public const float SpawnClearance = 5f;

    public static ArenaPlan Plan(LevelDef level)
    {
        var r = level.Arena;
        var rng = SeededRandom.Create(r.Seed);
        float half = r.Size / 2;
        var plan = new ArenaPlan
        {
            Size = r.Size,
            PlayerStart = new Vector3(level.StartX, 0, level.StartZ),
            PlayerYaw = level.StartYaw,
            Theme = r.Theme,
            Seed = r.Seed,
        };
        plan.Pieces.Add(new ArenaPiece(ArenaPieceKind.Ground, new Vector3(0, -1, 0), new Vector3(r.Size, 1, r.Size), 0));
        float wl = r.Size + WallThickness * 2;
        plan.Pieces.Add(new ArenaPiece(ArenaPieceKind.Wall, new Vector3(0, 0, half + WallThickness / 2), new Vector3(wl, WallHeight, WallThickness), 0));
        plan.Pieces.Add(new ArenaPiece(ArenaPieceKind.Wall, new Vector3(0, 0, -half - WallThickness / 2), new Vector3(wl, WallHeight, WallThickness), 0));
        plan.Pieces.Add(new ArenaPiece(ArenaPieceKind.Wall, new Vector3(half + WallThickness / 2, 0, 0), new Vector3(WallThickness, WallHeight, r.Size), 0));
        plan.Pieces.Add(new ArenaPiece(ArenaPieceKind.Wall, new Vector3(-half - WallThickness / 2, 0, 0), new Vector3(WallThickness, WallHeight, r.Size), 0));

        PlanSpawnPoints(plan, r, half);
        foreach (var p in plan.SpawnPoints)
            plan.Pieces.Add(new ArenaPiece(ArenaPieceKind.SpawnPad, p, new Vector3(3, 0.08f, 3), 0));

        var solids = new List<ArenaPiece>();
        bool Free(Vector3 c, Vector2 halfSize, float gap)
        {
            if (MathF.Abs(c.X) + halfSize.X > half - 3 || MathF.Abs(c.Z) + halfSize.Y > half - 3) return false;
            if (DistanceToBox(plan.PlayerStart, c, halfSize) < StartClearance + gap) return false;
            foreach (var s in plan.SpawnPoints)
                if (DistanceToBox(s, c, halfSize) < SpawnClearance + gap) return false;
            foreach (var o in solids)
            {
                var oh = o.HalfFootprint;
                if (MathF.Abs(o.Center.X - c.X) < oh.X + halfSize.X + gap && MathF.Abs(o.Center.Z - c.Z) < oh.Y + halfSize.Y + gap)
                    return false;
            }
            return true;
        }
        void Place(ArenaPiece p) { solids.Add(p); plan.Pieces.Add(p); }
        float Rand(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        for (int i = 0, tries = 0; i < r.Buildings && tries < 400; tries++)
        {
            var size = new Vector3(MathF.Round(Rand(8, 14)), MathF.Round(Rand(6, 12)), MathF.Round(Rand(8, 14)));
            var c = new Vector3(Rand(-half, half), 0, Rand(-half, half));
            if (!Free(c, new Vector2(size.X, size.Z) / 2, 5)) continue;
            Place(new ArenaPiece(ArenaPieceKind.Building, c, size, 0));
            i++;
        }

        for (int i = 0, tries = 0; i < r.RaisedAreas && tries < 400; tries++)
        {
            float h = MathF.Round(Rand(1.5f, 2.5f) * 2) / 2;
            var size = new Vector3(MathF.Round(Rand(12, 18)), h, MathF.Round(Rand(12, 18)));
            var c = new Vector3(Rand(-half, half), 0, Rand(-half, half));
            float rampLen = h * 4;
            // The platform with its ramp in front (toward −Z), checked as one footprint.
            var whole = new Vector3(c.X, 0, c.Z - rampLen / 2);
            if (!Free(whole, new Vector2(size.X / 2, size.Z / 2 + rampLen / 2), 4)) continue;
            var platform = new ArenaPiece(ArenaPieceKind.Platform, c, size, 0);
            var ramp = new ArenaPiece(ArenaPieceKind.Ramp, new Vector3(c.X, 0, c.Z - size.Z / 2 - rampLen / 2), new Vector3(6, h, rampLen), 0);
            Place(platform);
            Place(ramp);
            i++;
        }

        for (int i = 0, tries = 0; i < r.Ramps && tries < 400; tries++)
        {
            var size = new Vector3(5, 1.2f, 7);
            var c = new Vector3(Rand(-half, half), 0, Rand(-half, half));
            float yaw = rng.Next(4) * 90f;
            if (!Free(c, new Vector2(4.5f, 4.5f), 6)) continue;
            Place(new ArenaPiece(ArenaPieceKind.Ramp, c, size, yaw));
            i++;
        }

        float step = r.CoverSpacing;
        int cells = (int)MathF.Floor((r.Size - 8) / step);
        float start = -(cells - 1) * step / 2;
        for (int gx = 0; gx < cells; gx++)
            for (int gz = 0; gz < cells; gz++)
            {
                var c = new Vector3(start + gx * step + Rand(-2, 2), 0, start + gz * step + Rand(-2, 2));
                bool barrier = rng.Next(3) == 0;
                var size = barrier ? new Vector3(3.2f, 1.1f, 0.7f) : new Vector3(1.5f, 1.5f, 1.5f);
                float yaw = barrier ? rng.Next(4) * 45f : rng.Next(8) * 11f;
                var probe = new ArenaPiece(ArenaPieceKind.Crate, c, size, yaw).HalfFootprint;
                if (!Free(c, probe, 1.5f)) continue;
                Place(new ArenaPiece(barrier ? ArenaPieceKind.Barrier : ArenaPieceKind.Crate, c, size, yaw));
                if (!barrier && rng.Next(3) == 0)
                    plan.Pieces.Add(new ArenaPiece(ArenaPieceKind.Crate, c + new Vector3(0, 1.5f, 0), new Vector3(1.2f, 1.2f, 1.2f), yaw + 20));
            }
        return plan;
    }

    /// <summary>Spawn points: candidates on a grid, far enough from the start, chosen one by one as far as possible
    /// from the start and the points already chosen.</summary>
    private static void PlanSpawnPoints(ArenaPlan plan, ArenaRecipe r, float half)
    {
        var candidates = new List<Vector3>();
        float margin = 8f;
        for (float x = -half + margin; x <= half - margin + 0.01f; x += 4)
            for (float z = -half + margin; z <= half - margin + 0.01f; z += 4)
            {
                var p = new Vector3(x, 0, z);
                if (Flat(p - plan.PlayerStart) >= MinSpawnDistance) candidates.Add(p);
            }
        var chosen = plan.SpawnPoints;
        while (chosen.Count < r.SpawnPoints && candidates.Count > 0)
        {
            Vector3 best = default;
            float bestScore = float.MinValue;
            foreach (var c in candidates)
            {
                // The start counts less than other points, so the points spread around the arena rather than all
                // crowding the far wall.
                float score = Flat(c - plan.PlayerStart) * 0.6f;
                foreach (var o in chosen) score = MathF.Min(score, Flat(c - o));
                if (score > bestScore) { bestScore = score; best = c; }
            }
            chosen.Add(best);
            candidates.Remove(best);
        }
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private static float DistanceToBox(Vector3 p, Vector3 c, Vector2 halfSize)
    {
        float dx = MathF.Max(0, MathF.Abs(p.X - c.X) - halfSize.X);
        float dz = MathF.Max(0, MathF.Abs(p.Z - c.Z) - halfSize.Y);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
