using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Creates a level's enemies when the level is set up: for each kind, copies of one randomly drawn template, put on
/// the spawn points in turn (the turn is shared by all kinds and goes round). A template is either a prepared scene
/// object (copied) or a <see cref="Template"/> recipe.
/// </summary>
public sealed class EnemySpawner : Behaviour
{
    public List<Transform?> spawnPoints = new();
    public List<EnemyTemplate?> enemyRobots = new();
    public List<EnemyTemplate?> enemyAnts = new();
    public List<EnemyTemplate?> enemyTanks = new();
    public List<SceneObject> totalEnemies = new();
    public int spawnPointCount = 0;
    public int randomEnemyCount;

    /// <summary>Parent of the spawned enemies (the scene root when null).</summary>
    public Transform? enemiesRoot;

    /// <summary>Called by the level controller's set-up: robots, then ants, then tanks.</summary>
    public void GetValues(int robotCount, int antCount, int tankCount)
    {
        SpawnEnemies(enemyRobots, robotCount);
        SpawnEnemies(enemyAnts, antCount);
        SpawnEnemies(enemyTanks, tankCount);
    }

    /// <summary>Spawns <paramref name="_SpawnCount"/> copies of one template drawn at random from the list.</summary>
    public void SpawnEnemies(List<EnemyTemplate?> spawnerList, int _SpawnCount)
    {
        if (spawnerList.Count == 0) return;
        randomEnemyCount = Rng.Range(0, spawnerList.Count);
        for (int i = 0; i < _SpawnCount; i++)
        {
            var template = spawnerList[randomEnemyCount];
            if (template == null) continue;
            var enemy = template.Create(enemiesRoot);
            totalEnemies.Add(enemy);
            if (spawnPoints.Count > 0 && spawnPoints[spawnPointCount] is { } point)
            {
                enemy.Transform.Position = point.Position;
                enemy.Transform.Rotation = point.Rotation;
                spawnPointCount++;
                if (spawnPointCount >= spawnPoints.Count) spawnPointCount = 0;
            }
        }
    }
}

/// <summary>An enemy template: a prepared (usually inactive) scene object to copy, or a recipe that builds one.
/// The copy is active and keeps the template's own placement until the spawner moves it.</summary>
public sealed class EnemyTemplate
{
    private readonly SceneObject? _original;
    private readonly Template? _recipe;

    public EnemyTemplate(SceneObject original) => _original = original;
    public EnemyTemplate(Template recipe) => _recipe = recipe;

    public string Name => _original?.Name ?? _recipe!.Name;

    public SceneObject Create(Transform? parent)
    {
        if (_recipe != null)
        {
            var made = _recipe.Build(parent);
            made.SetActive(true);
            return made;
        }
        var copy = SceneObject.Instantiate(_original!, parent);
        copy.Name = _original!.Name;
        copy.SetActive(true);
        return copy;
    }

    public override string ToString() => Name;
}
