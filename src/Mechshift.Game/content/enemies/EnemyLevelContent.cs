using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>What the enemies need from the gameplay scene: the spawner's templates, each level's navigation bake
/// and, in every other level, waypoint groups round two spawn points that the robots placed there patrol.</summary>
public static class EnemyLevelContent
{
    /// <summary>Half-size of a waypoint square, world units (inside the spawn points' clearance).</summary>
    public const float PatrolRadius = 4f;

    public static void FillSpawner(EnemySpawner spawner)
    {
        spawner.enemyRobots.Add(new EnemyTemplate(EnemyTemplates.MeleeRobot));
        spawner.enemyRobots.Add(new EnemyTemplate(EnemyTemplates.ShooterRobot));
        spawner.enemyAnts.Add(new EnemyTemplate(EnemyTemplates.FastAnt));
        spawner.enemyAnts.Add(new EnemyTemplate(EnemyTemplates.CowardAnt));
        spawner.enemyTanks.Add(new EnemyTemplate(EnemyTemplates.Tank));
    }

    /// <param name="content">The level's content, filled in.</param>
    /// <param name="index">Zero-based level number.</param>
    public static void Add(LevelContent content, int index)
    {
        if (index % 2 == 1)
            for (int k = 0; k < 2 && k < content.spawnPoints.Count; k++)
            {
                var point = content.spawnPoints[k];
                if (point == null) continue;
                PatrolRoute.Group(content.Transform, PatrolRoute.GroupPrefix + (k + 1), point.LocalPosition, PatrolRadius);
            }
        // The last child: when the level is switched on, its geometry is active by the time this bakes.
        new SceneObject("Navigation", content.Transform).AddComponent<LevelNavigation>();
    }
}
