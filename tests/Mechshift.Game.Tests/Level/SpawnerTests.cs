/*
 * Drives EnemySpawner on its own, without a level, to pin down how it picks templates and places
 * the enemies it creates. The helpers build numbered spawn points and inactive templates; a test
 * fills the spawner's lists, calls GetValues or SpawnEnemies, and reads totalEnemies and
 * spawnPointCount. The spawn point counter carries over from one enemy kind to the next, so the
 * order robots, ants, tanks decides who stands where.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Level;

public class SpawnerTests
{
    private static (EnemySpawner Spawner, List<Transform?> Points) Spawner(Mechshift.Tests.EngineHarness h, int points)
    {
        var s = h.Add<EnemySpawner>("EnemySpawner");
        var list = new List<Transform?>();
        for (int i = 0; i < points; i++)
        {
            var p = h.Object("Point" + i);
            // Points lie 10 units apart and turn by 30 degrees each, so a position or a rotation
            // tells which point was used.
            p.Transform.Position = new Vector3(i * 10, 0, 0);
            p.Transform.Rotation = Mathx.Euler(0, i * 30, 0);
            list.Add(p.Transform);
        }
        s.spawnPoints = list;
        return (s, list);
    }

    private static EnemyTemplate Template(Mechshift.Tests.EngineHarness h, string name, Vector3? at = null)
    {
        var o = h.Object(name);
        o.Tag = Tags.enemyTag;
        if (at != null) o.Transform.Position = at.Value;
        // The template is switched off, so an active enemy shows that spawning turned the new
        // object on.
        o.SetActive(false);
        return new EnemyTemplate(o);
    }

    [Fact]
    public void Spawn_points_are_used_in_turn_across_kinds()
    {
        using var h = LevelFixture.Harness();
        var (s, points) = Spawner(h, 4);
        s.enemyRobots.Add(Template(h, "Robot"));
        s.enemyAnts.Add(Template(h, "Ant"));
        s.enemyTanks.Add(Template(h, "Tank"));
        s.GetValues(3, 2, 1);
        var at = s.totalEnemies.Select(e => points.FindIndex(p => p!.Position == e.Transform.Position)).ToArray();
        // Six enemies share four points, so the fifth starts again at point 0. The tank lands on
        // point 1 and the counter is left at 2.
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, at);
        Assert.Equal(new[] { "Robot", "Robot", "Robot", "Ant", "Ant", "Tank" }, s.totalEnemies.Select(e => e.Name));
        Assert.All(s.totalEnemies, e => Assert.True(e.ActiveInHierarchy));
        Assert.Equal(points[1]!.Rotation, s.totalEnemies[5].Transform.Rotation);
        Assert.Equal(2, s.spawnPointCount);
    }

    [Fact]
    public void Empty_template_list_creates_none_of_that_kind()
    {
        using var h = LevelFixture.Harness();
        var (s, _) = Spawner(h, 4);
        s.enemyRobots.Add(Template(h, "Robot"));
        s.GetValues(2, 3, 0);
        Assert.Equal(2, s.totalEnemies.Count);
        // The three ants asked for have no template and take no spawn point; only the two robots
        // moved the counter.
        Assert.Equal(2, s.spawnPointCount);
    }

    [Fact]
    public void Without_spawn_points_enemies_keep_the_template_placement_and_missing_entries_are_skipped()
    {
        using var h = LevelFixture.Harness();
        var (s, points) = Spawner(h, 0);
        s.enemyRobots.Add(Template(h, "Robot", new Vector3(5, 1, 7)));
        s.GetValues(2, 0, 0);
        Assert.All(s.totalEnemies, e => Assert.Equal(new Vector3(5, 1, 7), e.Transform.Position));

        var (s2, points2) = Spawner(h, 2);
        points2[0] = null;
        s2.enemyRobots.Add(Template(h, "Robot", new Vector3(5, 1, 7)));
        s2.GetValues(2, 0, 0);
        // A missing point does not advance the counter. Both robots meet the null entry at index 0
        // and keep the template's placement, although point 1 exists.
        Assert.Equal(0, s2.spawnPointCount);
        Assert.All(s2.totalEnemies, e => Assert.Equal(new Vector3(5, 1, 7), e.Transform.Position));
    }

    [Fact]
    public void Kind_template_is_drawn_even_for_a_count_of_zero_and_missing_templates_create_nothing()
    {
        using var h = LevelFixture.Harness();
        var (s, _) = Spawner(h, 2);
        s.enemyRobots.Add(null);
        s.enemyRobots.Add(null);
        s.enemyRobots.Add(null);
        // -1 lies outside the possible indices 0 to 2, so a value in that range proves that a draw
        // took place even for a count of zero.
        s.randomEnemyCount = -1;
        s.SpawnEnemies(s.enemyRobots, 0);
        Assert.InRange(s.randomEnemyCount, 0, 2);
        s.SpawnEnemies(s.enemyRobots, 3);
        Assert.Empty(s.totalEnemies);
    }
}
