using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>Re-skins models by material name.</summary>
public static class Skinning
{
    /// <summary>Sets the main texture of every material whose name contains <paramref name="materialName"/>
    /// (case-sensitive) on every renderer under <paramref name="root"/> (root included, inactive parts too).
    /// It works on each renderer's own material instances, so other objects sharing the material keep their
    /// look. Returns how many materials changed.</summary>
    public static int Apply(SceneObject? root, string materialName, Texture? texture)
    {
        if (root == null || texture == null) return 0;
        int n = 0;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // Look at the shared names first so renderers without a match keep sharing (and batching).
            bool any = false;
            foreach (var m in r.SharedMaterials)
                if (m.Name.Contains(materialName, StringComparison.Ordinal)) { any = true; break; }
            if (!any) continue;
            foreach (var m in r.Materials)
                if (m.Name.Contains(materialName, StringComparison.Ordinal))
                {
                    m.MainTexture = texture;
                    n++;
                }
        }
        return n;
    }
}
