/*
 * Checks the level table and the arenas planned from it as plain data, without an engine or a
 * scene. The table tests compare neighbouring levels and find where ants and tanks first appear.
 * The arena tests run ArenaLayout.Plan on the recipes and measure the result on the ground plane
 * with Flat and Inside.
 */
using System.Numerics;
using Mechshift.Game.Content;
using Mechshift.Game.Content.Levels;

namespace Mechshift.Game.Tests.Level;

public class LevelTableTests
{
    // A tank counts as four: a level that brings in the first tank may have fewer enemies and still be harder.
    private static int Threat(LevelDef d) => d.Robots + d.Ants + 4 * d.Tanks;

    [Fact]
    public void Table_has_a_real_difficulty_curve()
    {
        var levels = LevelTable.Levels;
        Assert.True(LevelTable.Count >= 12);
        for (int i = 1; i < levels.Count; i++)
        {
            // Threat may stay level from one entry to the next, but the reward must strictly rise.
            Assert.True(Threat(levels[i]) >= Threat(levels[i - 1]), $"level {i + 1} is easier than level {i}");
            Assert.True(levels[i].WinReward > levels[i - 1].WinReward, $"level {i + 1} pays no more than level {i}");
            Assert.True(levels[i].Arena.Size >= levels[i - 1].Arena.Size);
        }
        Assert.True(Threat(levels[^1]) >= 3 * Threat(levels[0]));
        // Both kinds of countdown must exist: one that fails the level when it runs out and one
        // that does not. Other level tests look up a level that fails on time-up.
        Assert.Contains(levels, l => l.TimeSeconds > 0 && l.FailOnTimeUp);
        Assert.Contains(levels, l => l.TimeSeconds > 0 && !l.FailOnTimeUp);
        Assert.All(levels, l => Assert.InRange(l.Arena.Size, 80, 160));
    }

    [Fact]
    public void Instruction_on_the_first_level_and_where_a_kind_first_appears()
    {
        var levels = LevelTable.Levels;
        Assert.False(string.IsNullOrEmpty(levels[0].Instruction));
        int firstAnts = LevelFixture.FirstLevel(l => l.Ants > 0);
        int firstTanks = LevelFixture.FirstLevel(l => l.Tanks > 0);
        // Level 0 has no ants, and tanks come strictly later than ants, so the two introductions
        // fall on different levels.
        Assert.True(firstAnts > 0 && firstTanks > firstAnts);
        Assert.False(string.IsNullOrEmpty(levels[firstAnts].Instruction));
        Assert.False(string.IsNullOrEmpty(levels[firstTanks].Instruction));
    }

    [Fact]
    public void Arenas_keep_spawn_points_far_and_spread_and_have_cover_ramps_and_raised_areas()
    {
        for (int i = 0; i < LevelTable.Count; i++)
        {
            var def = LevelTable.Get(i);
            var plan = ArenaLayout.Plan(def);
            // The arena is centred on the origin, so its ground coordinates run from -half to
            // half.
            float half = def.Arena.Size / 2;
            Assert.Equal(def.Arena.SpawnPoints, plan.SpawnPoints.Count);
            foreach (var s in plan.SpawnPoints)
            {
                Assert.True(Flat(s - plan.PlayerStart) >= ArenaLayout.MinSpawnDistance, $"level {i + 1}: spawn point {s} too near the start");
                Assert.True(MathF.Abs(s.X) < half && MathF.Abs(s.Z) < half);
            }
            for (int a = 0; a < plan.SpawnPoints.Count; a++)
                for (int b = a + 1; b < plan.SpawnPoints.Count; b++)
                    Assert.True(Flat(plan.SpawnPoints[a] - plan.SpawnPoints[b]) >= 12, $"level {i + 1}: spawn points crowd");

            // These kinds are what a start point must stay clear of and what counts as cover;
            // other pieces are ignored for both.
            var solids = plan.Pieces.Where(p => p.Kind is ArenaPieceKind.Building or ArenaPieceKind.Platform or ArenaPieceKind.Ramp
                or ArenaPieceKind.Crate or ArenaPieceKind.Barrier).ToList();
            Assert.True(plan.Pieces.Count(p => p.Kind == ArenaPieceKind.Ramp) >= 1);
            Assert.True(plan.Pieces.Count(p => p.Kind == ArenaPieceKind.Platform) >= 1);
            Assert.True(plan.Pieces.Count(p => p.Kind == ArenaPieceKind.Building) >= 1);
            // The start and the spawn points are clear of solids.
            foreach (var s in plan.SpawnPoints.Append(plan.PlayerStart))
                Assert.DoesNotContain(solids, p => Inside(s, p));
            // Cover: from most open points of the arena a solid is within reach.
            int covered = 0, samples = 0;
            // Samples a grid with 7 units between points, starting 10 in from the edge. A size of
            // 80 gives -30, -23 up to 26, so 9 per axis and 81 points, of which at least 65 must
            // be covered.
            for (float x = -half + 10; x < half - 10; x += 7)
                for (float z = -half + 10; z < half - 10; z += 7)
                {
                    samples++;
                    var q = new Vector3(x, 0, z);
                    // The distance is to the centre of the piece, so a wide building counts only
                    // when its middle is within 12.
                    if (solids.Any(p => Flat(p.Center - q) <= 12)) covered++;
                }
            Assert.True(covered >= samples * 0.8, $"level {i + 1}: cover reaches only {covered} of {samples} points");
        }
    }

    [Fact]
    public void Same_recipe_gives_the_same_arena()
    {
        var a = ArenaLayout.Plan(LevelTable.Get(4));
        var b = ArenaLayout.Plan(LevelTable.Get(4));
        // Pieces and spawn points are compared in order, so a plan that drew on unseeded
        // randomness or changed its order would fail.
        Assert.Equal(a.Pieces, b.Pieces);
        Assert.Equal(a.SpawnPoints, b.SpawnPoints);
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>
    /// Treats the footprint as aligned with the axes; its Y is the half depth along world Z. A
    /// point exactly on the edge counts as outside.
    /// </summary>
    private static bool Inside(Vector3 q, ArenaPiece p)
    {
        var h = p.HalfFootprint;
        return MathF.Abs(q.X - p.Center.X) < h.X && MathF.Abs(q.Z - p.Center.Z) < h.Y;
    }
}
