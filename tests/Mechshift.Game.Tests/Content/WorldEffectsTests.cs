/*
 * Checks the traces that fighting and walking leave in the world: marks on the ground, bullet
 * impacts, a kill's wreckage and footstep puffs. Apart from the DecalRing test, which works on
 * plain numbers, each test runs a headless engine, sets up the effects with WorldEffects.Create or
 * by loading a level, and triggers them through static calls or key input. It then steps time and
 * counts active objects by name or reads the counters on the Current instances. Marks and pieces
 * age with the stepped time, so the order of triggers and steps decides what is still showing.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.ContentChecks;

public class WorldEffectsTests
{
    [Fact]
    public void The_decal_ring_never_holds_more_than_its_budget_and_lets_the_oldest_go_first()
    {
        var ring = new DecalRing(4, lifetime: 10f);
        var order = new List<int>();
        for (int i = 0; i < 11; i++)
        {
            // The first argument is the time of birth. Slots run out after four, so from the fifth
            // mark on each Add takes the oldest one's slot.
            int slot = ring.Add(i, out bool evicted);
            Assert.Equal(i >= 4, evicted);
            Assert.InRange(ring.Count, 1, 4);
            order.Add(slot);
        }
        // Slots go round in order; the live ones are the last four made, oldest first.
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1, 2, 3, 0, 1, 2 }, order);
        Assert.Equal(new[] { 7f, 8f, 9f, 10f }, Enumerable.Range(0, ring.Count).Select(i => ring.BornAt(ring.SlotAt(i))));

        // They expire oldest first, one at a time as each outlives its life, and fade out before.
        Assert.Equal(-1, ring.ExpireOldest(16.9f));
        // The oldest mark was born at 7 and lives 10 s, so it is kept at 16.9 and goes at exactly
        // 17. The next, born at 8, lasts until 18, hence the -1 at 17.5.
        Assert.Equal(ring.SlotAt(0), ring.ExpireOldest(17f));
        Assert.Equal(3, ring.Count);
        Assert.Equal(-1, ring.ExpireOldest(17.5f));
        // Fade takes a mark's age, not the clock time.
        Assert.Equal(1f, ring.Fade(1f));
        Assert.InRange(ring.Fade(9f), 0.01f, 0.5f);
        Assert.Equal(0f, ring.Fade(10f));
        // A call removes at most one mark and returns -1 when none is due, so emptying the ring
        // takes a loop.
        while (ring.ExpireOldest(100f) >= 0) { }
        Assert.Equal(0, ring.Count);
    }

    [Fact]
    public void Marks_on_the_ground_keep_to_their_budget_and_fade_away()
    {
        using var h = new EngineHarness();
        WorldEffects.Create();
        h.Step();
        var decals = Decals.Current!;
        // Twice the budget, laid end to end in 0.4 long pieces along X, so position tells old
        // marks from new.
        for (int i = 0; i < Decals.SkidBudget * 2; i++) decals.Skid(new Vector3(i * 0.4f, 0, 0), new Vector3(i * 0.4f + 0.4f, 0, 0), 0.24f, 1f);
        for (int i = 0; i < Decals.ScorchBudget + 5; i++) decals.Scorch(new Vector3(0, 0, i), 1.6f, 0);
        h.Step();
        // An object named exactly like the layer is not a mark and is left out of the count.
        int Shown(string layer) => h.Active.Objects.Count(o => o.Name.StartsWith(layer) && o.Name != layer && o.ActiveInHierarchy);
        Assert.Equal(Decals.SkidBudget, Shown("Skid"));
        Assert.Equal(Decals.ScorchBudget, Shown("Scorch"));
        // The newest skid is drawn at the end of the trail: the oldest gave way.
        var newest = h.Active.Objects.Where(o => o.Name.StartsWith("Skid") && o.ActiveInHierarchy).Max(o => o.Transform.Position.X);
        // The last skid runs from 0.4 short of this trail's end to the end itself. The margin of 1
        // leaves room for wherever along the mark its position lies.
        Assert.True(newest > Decals.SkidBudget * 2 * 0.4f - 1f);

        h.StepSeconds(Decals.SkidSeconds * 0.9f);
        var skid = h.Active.Objects.First(o => o.Name.StartsWith("Skid") && o.Name != "Skid" && o.ActiveInHierarchy);
        Assert.InRange(skid.GetComponent<MeshRenderer>()!.SharedMaterials[0].Color.A, 0.001f, 0.3f);
        // Skids have now had 1.1 times their life. Scorches are given their whole life on top of
        // that before they are counted.
        h.StepSeconds(Decals.SkidSeconds * 0.2f);
        Assert.Equal(0, Shown("Skid"));
        h.StepSeconds(Decals.ScorchSeconds);
        Assert.Equal(0, Shown("Scorch"));
    }

    [Fact]
    public void Impacts_kills_and_marks_come_from_pools_and_allocate_nothing_once_warm()
    {
        using var h = new EngineHarness();
        new SceneObject("Camera").AddComponent<Camera>();
        WorldEffects.Create();
        var enemy = Models.EnemyRobot(null, EnemyRobotKind.Melee);
        var metal = new SceneObject("Container");
        metal.AddComponent<Surface>().kind = SurfaceKind.Metal;
        var box = metal.AddComponent<BoxCollider>();
        h.Step();
        // Taken once the pools exist. The same count at the end shows that effects reuse objects
        // and add none to the scene.
        int objects = h.Active.Objects.Count;

        void Play(int i)
        {
            ImpactEffects.Bullet(box, new Vector3(0, 1, 5), -Mathx.Forward);
            ImpactEffects.Bullet(null, new Vector3(i % 7, 0, 3), Mathx.Up);
            ImpactEffects.Step(new Vector3(1, 0, 1), SurfaceKind.Sand);
            Wreckage.Break(enemy);
            Decals.Current!.Scorch(new Vector3(i % 5, 0, 0), 1.6f, i);
            Decals.Current!.Skid(new Vector3(i, 0, 2), new Vector3(i + 0.5f, 0, 2), 0.24f, 1f);
            h.Step();
            // No mixer takes the queued one-shots here, so they are cleared to keep them from
            // piling up over the rounds.
            Audio.ClearOneShots();
        }
        // Warm: every pooled object used once (a mark's first showing switches its object on).
        for (int i = 0; i < Decals.SkidBudget + 10; i++) Play(i);
        // The counter covers this thread only, but the measured rounds include h.Step, so an
        // allocation in the frame loop on this thread fails the test too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Play(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(objects, h.Active.Objects.Count);
        Assert.True(bytes == 0, $"{bytes} bytes for 100 rounds of impacts, a kill's wreckage and marks");
        Assert.Equal(Wreckage.PoolSize, Wreckage.Current!.LiveCount);
        // Two bullets a round, over SkidBudget + 10 warming rounds and 100 measured ones. The
        // footstep puff is not part of Played.
        Assert.Equal(2 * (Decals.SkidBudget + 110), ImpactEffects.Current!.Played);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void A_kill_breaks_the_enemy_into_falling_spinning_pieces_that_are_gone_after_their_time()
    {
        using var h = new EngineHarness();
        WorldEffects.Create();
        var enemy = Models.EnemyRobot(null, EnemyRobotKind.Shooter);
        enemy.Transform.Position = new Vector3(3, 0, 4);
        h.Step();
        // Renderers with no mesh, or with an empty one, give no piece.
        int parts = enemy.GetComponentsInChildren<MeshRenderer>().Count(r => r.Mesh is { TriangleCount: > 0 });
        Assert.Equal(parts, Wreckage.Break(enemy));
        // The pieces have to live on without the enemy, so it is switched off before they are
        // counted and followed.
        enemy.SetActive(false);
        var pieces = h.Active.Objects.Where(o => o.Name.StartsWith("Piece") && o.ActiveInHierarchy).ToList();
        Assert.Equal(parts, pieces.Count);
        var start = pieces.Select(p => (p.Transform.Position, p.Transform.Rotation)).ToList();
        h.StepSeconds(0.5f);
        // Flung out from the body, turned, and none below the ground it stood on.
        Assert.All(pieces.Zip(start), x =>
        {
            Assert.True(Vector3.Distance(x.First.Transform.Position, x.Second.Position) > 0.3f);
            Assert.NotEqual(x.Second.Rotation, x.First.Transform.Rotation);
            // The enemy stood at height 0, so that is the ground; the 0.01 allows for rounding.
            Assert.True(x.First.Transform.Position.Y >= -0.01f);
        });
        h.StepSeconds(Wreckage.Lifetime);
        Assert.All(pieces, p => Assert.False(p.ActiveSelf));
        Assert.Equal(0, Wreckage.Current!.LiveCount);
    }

    [Fact]
    public void Bullets_show_the_surface_they_strike()
    {
        using var h = new EngineHarness();
        WorldEffects.Create();
        var metal = new SceneObject("Container");
        metal.AddComponent<Surface>().kind = SurfaceKind.Metal;
        var box = metal.AddComponent<BoxCollider>();
        h.Step();
        var fx = h.Active.Objects;
        // An effect object can be switched on with its particles finished, so at least one
        // particle effect below it must still be showing.
        int Showing(string name) => fx.Count(o => o.Name == name && o.ActiveSelf && o.GetComponentsInChildren<ParticleEffect>().Any(p => p.IsShowing));

        ImpactEffects.Bullet(box, new Vector3(0, 1, 0), -Mathx.Forward);
        h.Step();
        Assert.Equal((1, 0), (Showing("MetalImpact"), Showing("GroundImpact")));
        // Unmarked upright: a wall chips and dusts; unmarked flat: the level's ground dusts.
        h.StepSeconds(ImpactEffects.ShowInterval);
        ImpactEffects.Bullet(null, new Vector3(0, 1, 0), -Mathx.Forward);
        h.StepSeconds(ImpactEffects.ShowInterval);
        ImpactEffects.Bullet(null, new Vector3(0, 0, 3), Mathx.Up);
        h.Step();
        // The unmarked wall counts on both sides: metal is the container and the wall's chips,
        // ground is the wall's dust and the floor's.
        Assert.Equal((2, 2), (Showing("MetalImpact"), Showing("GroundImpact")));
        // Held fire: a bullet a frame shows thirty impacts a second, not sixty.
        h.StepSeconds(ImpactEffects.ShowInterval);
        int shown = Showing("GroundImpact");
        ImpactEffects.Bullet(null, new Vector3(1, 0, 3), Mathx.Up);
        ImpactEffects.Bullet(null, new Vector3(2, 0, 3), Mathx.Up);
        h.Step();
        // Both bullets strike within one frame, closer together than ShowInterval, so only one of
        // them shows.
        Assert.Equal(shown + 1, Showing("GroundImpact"));
        var dust = fx.Where(o => o.Name == "Dust").Select(o => o.GetComponent<ParticleEffect>()!).First(p => p.IsShowing);
        // There is no level yet, so the ground counts as concrete and gives its dust colour.
        Assert.Equal(Effects.DustOf(SurfaceKind.Concrete), dust.StartColor.Min);

        var level = new SceneObject("Level").AddComponent<LevelContent>();
        level.groundKind = GroundKind.Sand;
        h.Step();
        Assert.Equal(SurfaceKind.Sand, Surfaces.LevelGround);
        // A Surface on the collider's object wins over the level's ground.
        Assert.Equal(SurfaceKind.Metal, Surfaces.Under(box));
        // With the level switched off the ground falls back to concrete.
        level.SceneObject.SetActive(false);
        Assert.Equal(SurfaceKind.Concrete, Surfaces.LevelGround);
    }
}

/// <summary>
/// Walks the robot through a loaded level by holding a key, so steps come from real movement and
/// not from direct calls to ImpactEffects.
/// </summary>
public class FootfallTests
{
    [Fact]
    public void The_robot_walking_a_sand_level_puffs_sand_and_sounds_of_sand()
    {
        using var h = Level.LevelFixture.Harness();
        int level = Level.LevelFixture.FirstLevel(l => ThemeTable.GroundOf(l.Arena.Theme) == GroundKind.Sand && string.IsNullOrEmpty(l.Instruction));
        var gc = Level.LevelFixture.LoadGameplay(h, level);
        if (!gc.IsPlaying) gc.StartPlaying();
        h.Step();
        Assert.Equal(SurfaceKind.Sand, Surfaces.LevelGround);
        var sand = new[] { GameSounds.Footstep(SurfaceKind.Sand, true), GameSounds.Footstep(SurfaceKind.Sand, false) };
        int steps = 0;
        Input.SetKey(Key.W, true);
        for (int i = 0; i < 180; i++)
        {
            h.Step();
            // Either of the two sand clips counts as a step. The list is read before it is
            // cleared, so each sound is counted once.
            foreach (var o in Audio.PendingOneShotList) if (sand.Contains(o.Clip)) steps++;
            Audio.ClearOneShots();
        }
        Input.SetKey(Key.W, false);
        // The equality below would also hold with no sounds and no puffs, so a minimum is asked
        // for first.
        Assert.True(steps >= 3, $"{steps} sand steps heard in 3 s of walking");
        // Steps counts from the level's start, so a puff made before the key went down would break
        // the match.
        Assert.True(ImpactEffects.Current!.Steps == steps, $"{ImpactEffects.Current.Steps} puffs for {steps} steps");
    }
}
