using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>Plain boxes for the render checks (axis markers) and for stand-ins while a model is missing.</summary>
public static class ShowroomShapes
{
    private static Mesh? _cube;

    /// <summary>A unit cube centred on its origin, flat-shaded, outward winding.</summary>
    public static Mesh Cube()
    {
        if (_cube != null) return _cube;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // Corners c0..c3 counter-clockwise seen from outside in a left-handed view → winding per the mesh rule.
            int b = v.Count;
            var c = normal * 0.5f;
            v.Add(c - u * 0.5f - w * 0.5f); v.Add(c + u * 0.5f - w * 0.5f); v.Add(c + u * 0.5f + w * 0.5f); v.Add(c - u * 0.5f + w * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(1, 0)); uv.Add(new Vector2(0, 0));
            // Pick the order whose cross product points along the normal.
            if (Vector3.Dot(Vector3.Cross(v[b + 1] - v[b], v[b + 2] - v[b]), normal) > 0)
                idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            else idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Mathx.Up);
        Face(-Vector3.UnitX, Vector3.UnitZ, Mathx.Up);
        Face(Mathx.Up, Vector3.UnitX, Vector3.UnitZ);
        Face(-Mathx.Up, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Mathx.Up);
        Face(-Vector3.UnitZ, Vector3.UnitX, Mathx.Up);
        _cube = new Mesh("Cube") { Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Indices = idx.ToArray() };
        _cube.RecalculateBounds();
        return _cube;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 size, Color color, Transform? parent = null,
        Color? emission = null)
    {
        var o = new SceneObject(name, null, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        var mat = new Material(name, color) { Emission = emission ?? Color.Black };
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Cube(); r.SharedMaterials = new[] { mat }; });
        return o;
    }
}
