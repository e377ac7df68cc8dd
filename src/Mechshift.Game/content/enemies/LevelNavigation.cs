using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// Bakes the navigation mesh of a level when its content is switched on, so the enemy agents spawned into it find
/// their way round its walls, buildings and cover. Only active colliders are baked, so the levels that stay hidden
/// add nothing. Put it on the level's last child, so the rest of the level is active when it runs.
/// </summary>
public sealed class LevelNavigation : Behaviour
{
    /// <summary>Grid cell edge, world units: fine enough for the gaps between props, coarse enough for a quick bake.</summary>
    public float cellSize = 0.5f;
    public float agentRadius = 0.5f;

    protected override void OnActivated()
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        NavMesh.Bake(scene, new NavMeshBuildSettings { CellSize = cellSize, AgentRadius = agentRadius });
    }
}
