using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>Plain coloured pieces of the proving ground, each with its collider.</summary>
internal static class ProvingShapes
{
    private static readonly Dictionary<string, Mesh> Cache = new();

    private static Mesh BoxMesh(Vector3 size)
    {
        string key = $"ProvingBox {size.X:0.###}x{size.Y:0.###}x{size.Z:0.###}";
        if (!Cache.TryGetValue(key, out var m))
        {
            m = new MeshBuilder().Box(Vector3.Zero, size).ToMesh(key);
            Cache[key] = m;
        }
        return m;
    }

    /// <summary>A box centred at <paramref name="center"/>; static (no body) unless the caller adds one.</summary>
    public static SceneObject Box(string name, Vector3 center, Vector3 size, Color color, Transform? parent = null,
        Quaternion? rotation = null, bool collider = true)
    {
        var o = new SceneObject(name, null, parent);
        o.Transform.LocalPosition = center;
        if (rotation.HasValue) o.Transform.LocalRotation = rotation.Value;
        var mesh = BoxMesh(size);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterials = new[] { new Material(name, color) }; });
        if (collider) o.AddComponent<BoxCollider>(b => b.Size = size);
        return o;
    }

    /// <summary>Flat ground of <paramref name="cells"/>² quads whose corners are shared (a seamless mesh collider).</summary>
    public static SceneObject Ground(string name, float half, int cells, Color color)
    {
        var mesh = new Mesh(name);
        int n = cells + 1;
        var v = new Vector3[n * n];
        var nrm = new Vector3[n * n];
        var uv = new Vector2[n * n];
        float step = 2 * half / cells;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Corners from their grid index, never by accumulation, so neighbours match bit for bit.
                v[z * n + x] = new Vector3(-half + x * step, 0, -half + z * step);
                nrm[z * n + x] = Mathx.Up;
                uv[z * n + x] = new Vector2(x, z);
            }
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        mesh.Vertices = v;
        mesh.Normals = nrm;
        mesh.UV = uv;
        mesh.Indices = idx;
        mesh.RecalculateBounds();
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterials = new[] { new Material(name, color) }; });
        o.AddComponent<MeshCollider>(m => m.Mesh = mesh);
        return o;
    }

    /// <summary>A ramp: a tilted slab whose low edge meets the ground at <paramref name="foot"/> and which rises by
    /// <paramref name="rise"/> over <paramref name="run"/> toward +Z.</summary>
    public static SceneObject Ramp(string name, Vector3 foot, float width, float run, float rise, Color color)
    {
        float len = MathF.Sqrt(run * run + rise * rise);
        float angle = MathF.Atan2(rise, run) * Mathx.Rad2Deg;
        const float thick = 0.3f;
        var rot = Mathx.Euler(-angle, 0, 0);
        // Centre of the slab: halfway up, sunk by half its thickness along its own normal.
        var up = Vector3.Transform(Mathx.Up, rot);
        var center = foot + new Vector3(0, rise / 2, run / 2) - up * (thick / 2);
        return Box(name, center, new Vector3(width, thick, len), color, null, rot);
    }
}
