using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// The navigation mesh of a level, so the enemy agents spawned into it find their way round its walls, buildings and
/// cover. The gameplay scene's builder bakes it while the scene loads (<see cref="Prepare"/>), so play starts with
/// the mesh in place; a level switched on without that bakes when it is switched on. Only the level's own colliders
/// are baked. Put it on the level's last child, so the rest of the level is active when it runs.
/// </summary>
public sealed class LevelNavigation : Behaviour
{
    /// <summary>Grid cell edge, world units: fine enough for the gaps between props, coarse enough for a quick bake.</summary>
    public float cellSize = 0.5f;
    public float agentRadius = 0.5f;

    /// <summary>The mesh baked for this level, set once it is the scene's.</summary>
    public NavMeshData? Baked { get; private set; }

    /// <summary>Folder of the data directory where baked levels are kept (one file per level, checked by content).</summary>
    public const string CacheFolder = "navmesh";

    protected override void OnActivated()
    {
        var scene = SceneObject.Scene;
        if (scene == null || (Baked != null && scene.NavMesh == Baked)) return;
        Bake(scene);
    }

    /// <summary>Bakes (or reads back from the data directory) the mesh of the level this component belongs to, while
    /// the level is still hidden: called by the scene builder.</summary>
    public void Prepare(Scene scene) => Bake(scene);

    private void Bake(Scene scene)
    {
        var root = Transform.Parent?.SceneObject ?? SceneObject;
        var settings = new NavMeshBuildSettings { CellSize = cellSize, AgentRadius = agentRadius };
        Baked = NavMesh.BakeCached(scene, settings, root, DataDirectory.Combine(Path.Combine(CacheFolder, root.Name + ".bin")));
    }
}
