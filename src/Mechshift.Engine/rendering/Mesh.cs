using System.Numerics;

namespace Mechshift.Engine;

/// <summary>Triangle mesh data: positions, normals, texture coordinates, optional vertex colours, and indices
/// (three per triangle). Winding rule: for a triangle (a, b, c) the outward face normal is
/// <c>Vector3.Normalize(Vector3.Cross(b - a, c - a))</c> (System.Numerics' cross product). The drawing side uploads
/// the mesh once; <see cref="DeviceData"/> holds its handle.</summary>
public sealed class Mesh
{
    public Mesh(string name) => Name = name;

    public string Name { get; set; }
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UV = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colours (multiplied with the material colour); empty means white.</summary>
    public Color[] Colors = Array.Empty<Color>();
    public int[] Indices = Array.Empty<int>();

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Axis-aligned bounds in mesh space (computed by <see cref="RecalculateBounds"/>).</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public float BoundsRadius => (BoundsMax - BoundsMin).Length() * 0.5f;

    public int Version { get; set; }
    public object? DeviceData { get; set; }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        BoundsMin = mn;
        BoundsMax = mx;
    }

    public override string ToString() => $"{Name} ({VertexCount} v, {TriangleCount} t)";
}
