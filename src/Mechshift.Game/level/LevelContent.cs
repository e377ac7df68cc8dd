using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Held by a level's content root: where the player starts, the level's own enemy spawn points (handed
/// to the spawner when the level is set up), the outline its minimap shows and what its ground is made of
/// (footsteps, impacts).</summary>
public sealed class LevelContent : Component
{
    public Transform? playerStart;
    public List<Transform?> spawnPoints = new();
    public List<MinimapShape> outline = new();
    public float size;
    /// <summary>The level's ground; set by the level's builder.</summary>
    public GroundKind groundKind = GroundKind.Concrete;

    /// <summary>The level switched on last (the one in play), or null.</summary>
    public static LevelContent? Active { get; private set; }

    protected override void OnActivated() => Active = this;

    protected override void OnDeactivated()
    {
        if (Active == this) Active = null;
    }
}
