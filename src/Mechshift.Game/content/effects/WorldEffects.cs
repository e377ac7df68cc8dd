using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>The effects a fighting scene keeps ready in pools: bullet and footfall impacts, the wreckage of kills and
/// the marks on the ground. Build once per scene; the gameplay and test scenes call it.</summary>
public static class WorldEffects
{
    public static SceneObject Create(Transform? parent = null)
    {
        var root = new SceneObject("WorldEffects", null, parent);
        ImpactEffects.Create(root.Transform);
        Wreckage.Create(root.Transform);
        Decals.Create(root.Transform);
        return root;
    }
}

/// <summary>The pooled effects as the components reach them (<see cref="WorldFx.Effects"/>).</summary>
public sealed class WorldEffectsFx : IWorldFx
{
    public int Break(SceneObject enemy) => Wreckage.Break(enemy);
    public void Bullet(Collider? collider, System.Numerics.Vector3 point, System.Numerics.Vector3 normal) => ImpactEffects.Bullet(collider, point, normal);
    public void Step(System.Numerics.Vector3 foot, SurfaceKind surface) => ImpactEffects.Step(foot, surface);
    public void Scorch(System.Numerics.Vector3 position, float radius, float yaw) => Decals.Current?.Scorch(position, radius, yaw);
    public void Skid(System.Numerics.Vector3 from, System.Numerics.Vector3 to, float width, float strength) => Decals.Current?.Skid(from, to, width, strength);
}
