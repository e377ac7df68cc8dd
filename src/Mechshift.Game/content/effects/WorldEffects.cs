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
