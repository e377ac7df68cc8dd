using System.Numerics;

namespace Mechshift.Engine;

public sealed partial class MeshBuilder
{
    /// <summary>
    /// Merges the meshes of every active renderer under <paramref name="root"/> (root included) into one renderer
    /// per square cell of <paramref name="cellSize"/> world units, with one sub-mesh per material, so a level's
    /// static props cost a few draw calls and far cells can still be culled. The originals' renderers are disabled
    /// and destroyed; their objects (and colliders) stay. Call it once the props are placed and before the scene
    /// moves them. Returns the new objects ("StaticBatch"), children of <paramref name="root"/>. With
    /// <paramref name="farOf"/> (a prop mesh's lighter twin with the same sub-meshes in the same order, or null for
    /// none) each cell also gets a far version made of the twins (<see cref="MeshRenderer.FarMesh"/>), shown past
    /// <paramref name="farDistance"/>; props without a twin go into it as they are. Faces turned straight down at
    /// the root's ground level (y = 0), which no camera above it sees and no sun above it lights, are left out.
    /// </summary>
    public static List<SceneObject> CombineStatic(SceneObject root, float cellSize = 16f,
        Func<Mesh, (Mesh Mesh, int[] SubMeshStarts)?>? farOf = null, float farDistance = 24f)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var toRoot = root.Transform.WorldToLocal;
        var cells = new Dictionary<(int X, int Z, bool Shadows), Dictionary<Material, (MeshBuilder Near, MeshBuilder Far)>>();
        var withTwins = new HashSet<(int X, int Z, bool Shadows)>();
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
                cells[key] = byMat = new Dictionary<Material, (MeshBuilder, MeshBuilder)>();
                order.Add(key);
            }
            var starts = r.SubMeshStarts.Length > 0 ? r.SubMeshStarts : new[] { 0 };
            // Props without a twin go into the far version as they are, and so does one laid out otherwise, whose
            // ranges would pair with the wrong materials.
            var (farMesh, farStarts) = (r.Mesh, starts);
            if (farOf?.Invoke(r.Mesh) is { } twin)
            {
                var twinStarts = twin.SubMeshStarts.Length > 0 ? twin.SubMeshStarts : new[] { 0 };
                if (twinStarts.Length == starts.Length)
                {
                    (farMesh, farStarts) = (twin.Mesh, twinStarts);
                    withTwins.Add(key);
                }
            }
            for (int k = 0; k < starts.Length; k++)
            {
                var mat = mats[Math.Min(k, mats.Length - 1)];
                if (!byMat.TryGetValue(mat, out var b))
                    byMat[mat] = b = (new MeshBuilder { SeenFrom = AboveGround }, new MeshBuilder { SeenFrom = AboveGround });
                Range(starts, k, r.Mesh, out int s, out int n);
                b.Near.Append(r.Mesh, m, s, n);
                Range(farStarts, k, farMesh, out s, out n);
                b.Far.Append(farMesh, m, s, n);
            }
            r.Enabled = false;
            SceneObject.Destroy(r);
        }

        var result = new List<SceneObject>();
        foreach (var key in order)
        {
            var byMat = cells[key];
            bool twins = withTwins.Contains(key);
            var near = new MeshBuilder();
            var far = new MeshBuilder();
            var mats = new List<Material>();
            foreach (var (mat, b) in byMat)
            {
                near.BeginSubMesh();
                near.Append(b.Near.ToMesh(mat.Name), Matrix4x4.Identity);
                if (twins)
                {
                    far.BeginSubMesh();
                    far.Append(b.Far.ToMesh(mat.Name), Matrix4x4.Identity);
                }
                mats.Add(mat);
            }
            var obj = new SceneObject("StaticBatch", root.Transform);
            var mr = obj.AddComponent<MeshRenderer>();
            mr.Mesh = near.ToMesh($"StaticBatch {key.X},{key.Z}");
            mr.SubMeshStarts = near.SubMeshStarts;
            if (twins)
            {
                var farMesh = far.ToMesh($"StaticBatch {key.X},{key.Z} far");
                if (far.SubMeshStarts.Length == near.SubMeshStarts.Length)
                {
                    mr.FarMesh = farMesh;
                    mr.FarSubMeshStarts = far.SubMeshStarts;
                    mr.FarDistance = farDistance;
                }
            }
            mr.SharedMaterials = mats.ToArray();
            mr.CastShadows = key.Shadows;
            result.Add(obj);
        }
        return result;
    }

    // Everywhere a camera can be above the ground: only faces turned straight down, at or below the ground, are
    // turned away from all of it.
    private static readonly (Vector3, Vector3) AboveGround = (new Vector3(-1e5f, GroundClearance, -1e5f), new Vector3(1e5f));

    /// <summary>How high above the ground the lowest camera stays (a follow camera's sphere keeps well above it).</summary>
    public const float GroundClearance = 0.05f;

    private static void Range(int[] starts, int k, Mesh mesh, out int start, out int count)
    {
        start = starts[k];
        count = (k + 1 < starts.Length ? starts[k + 1] : mesh.Indices.Length) - start;
    }
}
