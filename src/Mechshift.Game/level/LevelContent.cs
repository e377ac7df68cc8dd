using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Held by a level's content root: where the player starts, the level's own enemy spawn points (handed
/// to the spawner when the level is set up) and the outline its minimap shows.</summary>
public sealed class LevelContent : Component
{
    public Transform? playerStart;
    public List<Transform?> spawnPoints = new();
    public List<MinimapShape> outline = new();
    public float size;
}
