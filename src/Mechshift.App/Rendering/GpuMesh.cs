using System.Numerics;
using Mechshift.Engine;
using Raylib_cs;
using EngineColor = Mechshift.Engine.Color;
using Mesh = Mechshift.Engine.Mesh;

namespace Mechshift.App.Rendering;

/// <summary>A mesh's vertices in mesh space, as the GPU keeps them (built once per mesh version, no GL calls: the
/// tests read it). Indexed with 16-bit indices when the mesh has normals and fewer than 65,536 vertices; otherwise one
/// vertex per triangle corner (face normals for meshes without normals).</summary>
internal readonly struct MeshVertices
{
    public readonly GpuVertex[] Vertices;
    /// <summary>Null when the vertices are one per corner, in index order.</summary>
    public readonly ushort[]? Indices;
    /// <summary>Corners drawn: whole triangles of the index array.</summary>
    public readonly int Corners;
    public readonly Vector3 BoundsMin, BoundsMax;
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public float BoundsRadius => (BoundsMax - BoundsMin).Length() * 0.5f;

    private MeshVertices(GpuVertex[] v, ushort[]? i, int corners, Vector3 min, Vector3 max)
    {
        Vertices = v; Indices = i; Corners = corners; BoundsMin = min; BoundsMax = max;
    }

    public static MeshVertices Build(Mesh mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        int corners = idx.Length - idx.Length % 3;
        bool normals = mesh.Normals.Length == v.Length;
        bool uvs = mesh.UV.Length == v.Length;
        bool colors = mesh.Colors.Length == v.Length && v.Length > 0;
        uint white = GpuVertex.Pack(1, 1, 1, 1);
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        for (int i = 0; i < corners; i++)
        {
            var p = v.Length == 0 ? Vector3.Zero : v[Safe(idx[i], v.Length)];
            mn = Vector3.Min(mn, p);
            mx = Vector3.Max(mx, p);
        }
        if (corners == 0) mn = mx = Vector3.Zero;

        GpuVertex Vertex(int src, Vector3 normal) => new()
        {
            Position = v.Length == 0 ? Vector3.Zero : v[src],
            Normal = normal,
            UV = uvs ? mesh.UV[src] : Vector2.Zero,
            Color = colors ? Pack(mesh.Colors[src]) : white,
        };

        if (normals && v.Length <= ushort.MaxValue + 1 && v.Length > 0)
        {
            var verts = new GpuVertex[v.Length];
            for (int i = 0; i < v.Length; i++) verts[i] = Vertex(i, mesh.Normals[i]);
            var ind = new ushort[corners];
            for (int i = 0; i < corners; i++) ind[i] = (ushort)Safe(idx[i], v.Length);
            return new MeshVertices(verts, ind, corners, mn, mx);
        }
        var flat = new GpuVertex[corners];
        for (int t = 0; t < corners; t += 3)
        {
            int a = Safe(idx[t], v.Length), b = Safe(idx[t + 1], v.Length), c = Safe(idx[t + 2], v.Length);
            var face = v.Length == 0 ? Mathx.Up : Mathx.Normalized(Vector3.Cross(v[b] - v[a], v[c] - v[a]));
            flat[t] = Vertex(a, normals ? mesh.Normals[a] : face);
            flat[t + 1] = Vertex(b, normals ? mesh.Normals[b] : face);
            flat[t + 2] = Vertex(c, normals ? mesh.Normals[c] : face);
        }
        return new MeshVertices(flat, null, corners, mn, mx);
    }

    private static uint Pack(EngineColor c) => GpuVertex.Pack(c.R, c.G, c.B, c.A);

    private static int Safe(int i, int count) => (uint)i < (uint)count ? i : 0;
}

/// <summary>A mesh on the GPU, kept in <see cref="Mesh.DeviceData"/>: uploaded once, and again only when its
/// <see cref="Mesh.Version"/> changes. <see cref="For"/> does the CPU half (any thread, no GL: bounds and vertices
/// ready to go), <see cref="Upload"/> the GL half on the window's thread. Its vertex array also points at the frame's
/// instance buffer, so any number of renderers of the mesh draw in one instanced call.</summary>
internal sealed unsafe class GpuMesh
{
    public int Version = -1;
    public int IndexCount = -1;
    public uint Vao, Vbo, Ebo;
    public bool Indexed;
    public int Corners;
    public Vector3 BoundsMin, BoundsMax;
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public float BoundsRadius => (BoundsMax - BoundsMin).Length() * 0.5f;
    public readonly WeakReference<Mesh> Owner;
    private MeshVertices? _pending;
    private bool _registered;

    private GpuMesh(Mesh mesh) => Owner = new WeakReference<Mesh>(mesh);

    /// <summary>True when new vertices wait for <see cref="Upload"/>.</summary>
    public bool UploadPending => _pending != null;

    /// <summary>The GPU side of <paramref name="mesh"/>, its vertices rebuilt when it is new or changed.</summary>
    public static GpuMesh For(Mesh mesh)
    {
        var g = mesh.DeviceData as GpuMesh;
        if (g != null && g.Version == mesh.Version && g.IndexCount == mesh.Indices.Length) return g;
        if (g == null)
        {
            g = new GpuMesh(mesh);
            mesh.DeviceData = g;
        }
        var data = MeshVertices.Build(mesh);
        g.Version = mesh.Version;
        g.IndexCount = mesh.Indices.Length;
        g.Corners = data.Corners;
        g.BoundsMin = data.BoundsMin;
        g.BoundsMax = data.BoundsMax;
        g.Indexed = data.Indices != null;
        g._pending = data;
        return g;
    }

    /// <summary>Sends the pending vertices to the GPU (window thread); returns the bytes sent. The first upload adds
    /// the mesh to <paramref name="registry"/>, which frees the buffers of meshes that are gone.</summary>
    public long Upload(List<GpuMesh> registry)
    {
        if (_pending is not MeshVertices data) return 0;
        _pending = null;
        if (!_registered)
        {
            registry.Add(this);
            _registered = true;
        }
        Free();
        if (data.Corners == 0) return 0;
        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        fixed (GpuVertex* p = data.Vertices) Vbo = Rlgl.LoadVertexBuffer(p, data.Vertices.Length * GpuVertex.Size, false);
        GpuVertex.Describe();
        long bytes = (long)data.Vertices.Length * GpuVertex.Size;
        if (data.Indices != null)
        {
            fixed (ushort* p = data.Indices) Ebo = Rlgl.LoadVertexBufferElement(p, data.Indices.Length * sizeof(ushort), false);
            bytes += data.Indices.Length * sizeof(ushort);
        }
        InstanceData.Enable();
        Rlgl.DisableVertexArray();
        return bytes;
    }

    /// <summary>Points the instance attributes at <paramref name="buffer"/> from instance <paramref name="first"/> on.
    /// The vertex array must be bound.</summary>
    public static void PointInstances(uint buffer, int first)
    {
        Rlgl.EnableVertexBuffer(buffer);
        InstanceData.Describe(first * InstanceData.Size);
    }

    /// <summary>Frees the GL buffers (window thread); a later <see cref="For"/> of a live mesh uploads it again.</summary>
    public void Free()
    {
        if (Ebo != 0) Rlgl.UnloadVertexBuffer(Ebo);
        if (Vbo != 0) Rlgl.UnloadVertexBuffer(Vbo);
        if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
        Vao = Vbo = Ebo = 0;
    }

    /// <summary>Forgets the upload so the next <see cref="For"/> builds and uploads again (after <see cref="Free"/>).</summary>
    public void Reset()
    {
        Version = -1;
        _registered = false;
    }
}

/// <summary>One renderer's sub-mesh as the shaders read it per instance: the world matrix's three rows (affine),
/// the material colour, emission with flags (<see cref="VertexFlags"/>) in its alpha byte, the texture offset
/// and scale, and the light terms of characters (rim strength and highlight, two bytes of <see cref="Light"/>).</summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 1)]
internal struct InstanceData
{
    public Vector4 Row0, Row1, Row2;
    public uint Color;
    public uint Extra;
    public Vector4 UV;
    /// <summary>Rim strength in the red byte, highlight in the green one (see <see cref="GpuVertex.Pack"/>).</summary>
    public uint Light;

    public const int Size = 76;
    public const int Attributes = 7;
    public const int FirstLocation = 5;

    /// <summary>The rows of <paramref name="m"/> as a column-vector matrix (System.Numerics is row-vector).</summary>
    public void SetMatrix(in Matrix4x4 m)
    {
        Row0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        Row1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        Row2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
    }

    public readonly Vector3 Transform(Vector3 p)
    {
        var v = new Vector4(p, 1);
        return new Vector3(Vector4.Dot(Row0, v), Vector4.Dot(Row1, v), Vector4.Dot(Row2, v));
    }

    /// <summary>Marks the instance attributes as per-instance and enables them (vertex array state, once).</summary>
    public static void Enable()
    {
        for (uint i = 0; i < Attributes; i++)
        {
            Rlgl.EnableVertexAttribute(FirstLocation + i);
            Rlgl.SetVertexAttributeDivisor(FirstLocation + i, 1);
        }
    }

    /// <summary>Attribute pointers into the bound array buffer at <paramref name="offset"/> bytes.</summary>
    public static void Describe(int offset)
    {
        const int f = Rlgl.FLOAT, ub = Rlgl.UNSIGNED_BYTE;
        Rlgl.SetVertexAttribute(FirstLocation, 4, f, false, Size, offset);
        Rlgl.SetVertexAttribute(FirstLocation + 1, 4, f, false, Size, offset + 16);
        Rlgl.SetVertexAttribute(FirstLocation + 2, 4, f, false, Size, offset + 32);
        Rlgl.SetVertexAttribute(FirstLocation + 3, 4, ub, true, Size, offset + 48);
        Rlgl.SetVertexAttribute(FirstLocation + 4, 4, ub, true, Size, offset + 52);
        Rlgl.SetVertexAttribute(FirstLocation + 5, 4, f, false, Size, offset + 56);
        Rlgl.SetVertexAttribute(FirstLocation + 6, 4, ub, true, Size, offset + 72);
    }
}

/// <summary>The frame's instance records, uploaded once a frame into a ring of three buffers so a frame never
/// overwrites records the software rasteriser may still read.</summary>
internal sealed unsafe class InstanceStream : IDisposable
{
    private const int Ring = 3;
    private readonly uint[] _vbo = new uint[Ring];
    private readonly int[] _capacity = new int[Ring];
    private int _current;

    public uint Current => _vbo[_current];

    public void Upload(InstanceData[] data, int count)
    {
        _current = (_current + 1) % Ring;
        int i = _current;
        if (count > _capacity[i] || _vbo[i] == 0)
        {
            if (_vbo[i] != 0) Rlgl.UnloadVertexBuffer(_vbo[i]);
            int cap = Math.Max(1024, Math.Max(count, _capacity[i] * 3 / 2));
            _vbo[i] = Rlgl.LoadVertexBuffer(null, cap * InstanceData.Size, true);
            _capacity[i] = cap;
        }
        if (count == 0) return;
        fixed (InstanceData* p = data) Rlgl.UpdateVertexBuffer(_vbo[i], p, count * InstanceData.Size, 0);
    }

    public void Dispose()
    {
        for (int i = 0; i < Ring; i++)
        {
            if (_vbo[i] != 0) Rlgl.UnloadVertexBuffer(_vbo[i]);
            _vbo[i] = 0;
            _capacity[i] = 0;
        }
    }
}
