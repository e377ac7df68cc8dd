using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mechshift.App.Rendering;

/// <summary>One vertex as the shaders read it: position and normal (mesh space for meshes, world space for
/// particles), texture coordinates, the vertex colour, and a spare word (zero).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct GpuVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 UV;
    public uint Color;
    public uint Extra;

    public const int Size = 40;

    public static uint Pack(float r, float g, float b, float a) =>
        (uint)B(r) | ((uint)B(g) << 8) | ((uint)B(b) << 16) | ((uint)B(a) << 24);

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Attribute pointers into the bound array buffer (locations 0–4).</summary>
    public static void Describe()
    {
        const int f = Rlgl.FLOAT, ub = Rlgl.UNSIGNED_BYTE;
        Rlgl.SetVertexAttribute(0, 3, f, false, Size, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, f, false, Size, 24);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 3, f, false, Size, 12);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(3, 4, ub, true, Size, 32);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(4, 4, ub, true, Size, 36);
        Rlgl.EnableVertexAttribute(4);
    }
}

[Flags]
internal enum VertexFlags : byte
{
    None = 0,
    Unlit = 1,
    NoShadowReceive = 2,
    /// <summary>Outside the distance fog (the sun disc, clouds).</summary>
    NoFog = 4,
}

/// <summary>A growable GPU vertex buffer laid out as <see cref="GpuVertex"/> (the frame's particle quads), in a ring
/// of three so a frame never overwrites data the software rasteriser may still be reading from the previous ones.</summary>
internal sealed unsafe class VertexStream : IDisposable
{
    private const int Ring = 3;
    private readonly uint[] _vao = new uint[Ring];
    private readonly uint[] _vbo = new uint[Ring];
    private readonly int[] _capacity = new int[Ring];
    private int _current;

    public uint CurrentVao => _vao[_current];

    /// <summary>Uploads <paramref name="count"/> vertices into the next buffer of the ring.</summary>
    public void Upload(GpuVertex[] data, int count)
    {
        _current = (_current + 1) % Ring;
        int i = _current;
        if (count > _capacity[i] || _vao[i] == 0)
        {
            int cap = Math.Max(4096, Math.Max(count, _capacity[i] * 3 / 2));
            Allocate(i, cap);
        }
        if (count == 0) return;
        fixed (GpuVertex* p = data) Rlgl.UpdateVertexBuffer(_vbo[i], p, count * GpuVertex.Size, 0);
    }

    private void Allocate(int i, int capacity)
    {
        if (_vao[i] == 0) _vao[i] = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao[i]);
        if (_vbo[i] != 0) Rlgl.UnloadVertexBuffer(_vbo[i]);
        _vbo[i] = Rlgl.LoadVertexBuffer(null, capacity * GpuVertex.Size, true);
        GpuVertex.Describe();
        Rlgl.DisableVertexArray();
        _capacity[i] = capacity;
    }

    public void Dispose()
    {
        for (int i = 0; i < Ring; i++)
        {
            if (_vbo[i] != 0) Rlgl.UnloadVertexBuffer(_vbo[i]);
            if (_vao[i] != 0) Rlgl.UnloadVertexArray(_vao[i]);
            _vbo[i] = _vao[i] = 0;
            _capacity[i] = 0;
        }
    }
}
