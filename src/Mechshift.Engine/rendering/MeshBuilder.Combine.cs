using System.Numerics;

namespace Mechshift.Engine;

public sealed partial class MeshBuilder
{
    /// <summary>
    /// Merges the meshes of every active renderer under <paramref name="root"/> (root included) into one renderer
    /// per square cell of <paramref name="cellSize"/> world units, with one sub-mesh per material, so a level's
    /// static props cost a few draw calls and far cells can still be culled. The originals' renderers are disabled
    /// and destroyed; their objects (and colliders) stay. Call it once the props are placed and before the scene
    /// moves them. Returns the new objects ("StaticBatch"), children of <paramref name="root"/>.
    /// </summary>
    public static List<SceneObject> CombineStatic(SceneObject root, float cellSize = 40f)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var toRoot = root.Transform.WorldToLocal;
        var cells = new Dictionary<(int X, int Z, bool Shadows), Dictionary<Material, MeshBuilder>>();
        var order = new List<(int X, int Z, bool Shadows)>();
        foreach (var r in renderers)
        {
            if (r.Mesh == null || !r.Enabled || r.Mesh.Indices.Length == 0) continue;
            var mats = r.SharedMaterials;
            if (mats.Length == 0) continue;
            var m = r.Transform.LocalToWorld * toRoot;
            var c = Vector3.Transform(r.Mesh.BoundsCenter, m);
            var key = ((int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize), r.CastShadows);
            if (!cells.TryGetValue(key, out var byMat))
            {
                cells[key] = byMat = new Dictionary<Material, MeshBuilder>();
                order.Add(key);
            }
            var starts = r.SubMeshStarts.Length > 0 ? r.SubMeshStarts : new[] { 0 };
            for (int k = 0; k < starts.Length; k++)
            {
                int s = starts[k];
                int e = k + 1 < starts.Length ? starts[k + 1] : r.Mesh.Indices.Length;
                var mat = mats[Math.Min(k, mats.Length - 1)];
                if (!byMat.TryGetValue(mat, out var b)) byMat[mat] = b = new MeshBuilder();
                b.Append(r.Mesh, m, s, e - s);
            }
            r.Enabled = false;
            SceneObject.Destroy(r);
        }

        var result = new List<SceneObject>();
        foreach (var key in order)
        {
            var byMat = cells[key];
            var all = new MeshBuilder();
            var mats = new List<Material>();
            foreach (var (mat, b) in byMat)
            {
                all.BeginSubMesh();
                all.Append(b.ToMesh(mat.Name), Matrix4x4.Identity);
                mats.Add(mat);
            }
            var obj = new SceneObject("StaticBatch", root.Transform);
            var mr = obj.AddComponent<MeshRenderer>();
            mr.Mesh = all.ToMesh($"StaticBatch {key.X},{key.Z}");
            mr.SubMeshStarts = all.SubMeshStarts;
            mr.SharedMaterials = mats.ToArray();
            mr.CastShadows = key.Shadows;
            result.Add(obj);
        }
        return result;
    }
}
