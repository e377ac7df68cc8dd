using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>What a fight leaves in the world, as the components ask for it: a kill's wreckage, a bullet's impact, a
/// footfall's dust and the scorch of a blast. Content's pooled effects answer (joined at boot); in a scene without
/// them nothing shows.</summary>
public interface IWorldFx
{
    /// <summary>Breaks an enemy's model into falling pieces; the number of pieces.</summary>
    int Break(SceneObject enemy);
    void Bullet(Collider? collider, Vector3 point, Vector3 normal);
    void Step(Vector3 foot, SurfaceKind surface);
    /// <summary>A mark on the ground, <paramref name="radius"/> world units, turned by <paramref name="yaw"/> degrees.</summary>
    void Scorch(Vector3 position, float radius, float yaw);
    /// <summary>A tyre's mark from <paramref name="from"/> to <paramref name="to"/>.</summary>
    void Skid(Vector3 from, Vector3 to, float width, float strength);
}

public static class WorldFx
{
    public static IWorldFx? Effects { get; set; }
}
