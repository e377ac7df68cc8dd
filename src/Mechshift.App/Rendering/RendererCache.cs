using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.App.Rendering;

/// <summary>A mesh expanded to one vertex per triangle corner, in mesh space (kept in <see cref="Mesh.DeviceData"/>).</summary>
internal sealed class MeshData
{
    public int Version;
    public int IndexCount;
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UV = Array.Empty<Vector2>();
    public Color[] Colors = Array.Empty<Color>();
    public bool HasColors;
    public Vector3 BoundsCenter;
    public float BoundsRadius;

    public static MeshData For(Mesh mesh)
    {
        if (mesh.DeviceData is MeshData d && d.Version == mesh.Version && d.IndexCount == mesh.Indices.Length) return d;
        d = new MeshData();
        d.Fill(mesh);
        mesh.DeviceData = d;
        return d;
    }

    private void Fill(Mesh mesh)
    {
        Version = mesh.Version;
        var idx = mesh.Indices;
        int n = idx.Length - idx.Length % 3;
        IndexCount = idx.Length;
        Positions = new Vector3[n];
        Normals = new Vector3[n];
        UV = new Vector2[n];
        HasColors = mesh.Colors.Length == mesh.Vertices.Length && mesh.Colors.Length > 0;
        Colors = HasColors ? new Color[n] : Array.Empty<Color>();
        var v = mesh.Vertices;
        bool normals = mesh.Normals.Length == v.Length;
        bool uvs = mesh.UV.Length == v.Length;
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        for (int t = 0; t < n; t += 3)
        {
            int a = Safe(idx[t], v.Length), b = Safe(idx[t + 1], v.Length), c = Safe(idx[t + 2], v.Length);
            var face = v.Length == 0 ? Mathx.Up : Mathx.Normalized(Vector3.Cross(v[b] - v[a], v[c] - v[a]));
            for (int k = 0; k < 3; k++)
            {
                int src = k == 0 ? a : k == 1 ? b : c;
                var p = v.Length == 0 ? Vector3.Zero : v[src];
                Positions[t + k] = p;
                Normals[t + k] = normals ? mesh.Normals[src] : face;
                UV[t + k] = uvs ? mesh.UV[src] : Vector2.Zero;
                if (HasColors) Colors[t + k] = mesh.Colors[src];
                mn = Vector3.Min(mn, p);
                mx = Vector3.Max(mx, p);
            }
        }
        if (n == 0) mn = mx = Vector3.Zero;
        BoundsCenter = (mn + mx) * 0.5f;
        BoundsRadius = (mx - mn).Length() * 0.5f;
    }

    private static int Safe(int i, int count) => (uint)i < (uint)count ? i : 0;
}

/// <summary>What decides a draw call: texture, blending and face culling.</summary>
internal readonly record struct BatchKey(Texture? Texture, BlendMode Blend, bool DoubleSided);

/// <summary>The parts of a material that end up in vertices; a change of any of them rebuilds the renderer's cache.</summary>
internal readonly record struct MaterialState(
    Color Color, Color Emission, Vector2 Offset, Vector2 Scale, Texture? Texture, BlendMode Blend, bool Unlit, bool DoubleSided)
{
    public static MaterialState Of(Material m) =>
        new(m.Color, m.Emission, m.MainTextureOffset, m.MainTextureScale, m.MainTexture, m.Blend, m.Unlit, m.DoubleSided);
}

/// <summary>A renderer's vertices in world space with its material folded in, rebuilt only when its transform, mesh
/// or materials change (kept in <see cref="MeshRenderer.DeviceData"/>).</summary>
internal sealed class RendererData
{
    public struct Segment
    {
        public BatchKey Key;
        public int Start;
        public int Count;
        public int Material;
    }

    public Mesh? Mesh;
    public MeshData? MeshData;
    public int TransformVersion = -1;
    public Material[]? Materials;
    public MaterialState[] States = Array.Empty<MaterialState>();
    public bool ReceiveShadows;
    // Fade (MeshRenderer.Opacity below 1): opaque segments go to the blended batches with their alpha scaled.
    public float Opacity = 1f;
    public GpuVertex[] Vertices = Array.Empty<GpuVertex>();
    /// <summary>World-space face normal of each triangle (not normalised): which way it faces, for culling.</summary>
    public Vector3[] FaceNormals = Array.Empty<Vector3>();
    /// <summary>Per triangle, this frame: faces the camera / faces the sun (filled by the renderer).</summary>
    public bool[] EyeMask = Array.Empty<bool>(), LightMask = Array.Empty<bool>();
    public Segment[] Segments = Array.Empty<Segment>();
    public int SegmentCount;
    public Vector3 Center;
    public float Radius;
    public int Rebuilds;

    public static RendererData For(MeshRenderer r)
    {
        if (r.DeviceData is RendererData d) return d;
        d = new RendererData();
        r.DeviceData = d;
        return d;
    }

    /// <summary>True after <see cref="Refresh"/> (or <see cref="Prepare"/>) found a change whose vertices
    /// <see cref="TransformVertices"/> has not written yet.</summary>
    public bool VerticesPending { get; private set; }

    private Matrix4x4 _world;

    /// <summary>Brings the cache up to date; false when there is nothing to draw.</summary>
    public bool Refresh(MeshRenderer r)
    {
        if (!Prepare(r)) return false;
        if (VerticesPending) TransformVertices();
        return true;
    }

    /// <summary>Main-thread part: notices changes, takes the world matrix, materials, segments and bounds. When it
    /// leaves <see cref="VerticesPending"/> set, <see cref="TransformVertices"/> (safe on any thread) must run before
    /// the vertices are read. False when there is nothing to draw.</summary>
    public bool Prepare(MeshRenderer r)
    {
        var mesh = r.Mesh;
        if (mesh == null || mesh.Indices.Length < 3 || mesh.Vertices.Length == 0) return false;
        var md = MeshData.For(mesh);
        var mats = r.SharedMaterials;
        if (mats.Length == 0) return false;
        bool stale = mesh != Mesh || md != MeshData || r.Transform.Version != TransformVersion || mats != Materials ||
                     States.Length != mats.Length || r.ReceiveShadows != ReceiveShadows ||
                     OpacityOf(r) != Opacity;
        if (!stale)
            for (int i = 0; i < mats.Length; i++)
                if (!States[i].Equals(MaterialState.Of(mats[i]))) { stale = true; break; }
        if (stale) Capture(r, mesh, md, mats);
        return SegmentCount > 0;
    }

    private void Capture(MeshRenderer r, Mesh mesh, MeshData md, Material[] mats)
    {
        Rebuilds++;
        Mesh = mesh;
        MeshData = md;
        Materials = mats;
        TransformVersion = r.Transform.Version;
        ReceiveShadows = r.ReceiveShadows;
        Opacity = OpacityOf(r);
        if (States.Length != mats.Length) States = new MaterialState[mats.Length];
        for (int i = 0; i < mats.Length; i++) States[i] = MaterialState.Of(mats[i]);

        var world = r.Transform.LocalToWorld;
        _world = world;
        int n = md.Positions.Length;
        if (Vertices.Length != n)
        {
            Vertices = new GpuVertex[n];
            FaceNormals = new Vector3[n / 3];
            EyeMask = new bool[n / 3];
            LightMask = new bool[n / 3];
        }

        // Sub-mesh ranges over the index array (one per material; extra ranges reuse the last material).
        var starts = r.SubMeshStarts;
        int subs = Math.Max(1, starts.Length);
        if (Segments.Length < subs) Segments = new Segment[subs];
        SegmentCount = 0;
        for (int s = 0; s < subs; s++)
        {
            int from = starts.Length == 0 ? 0 : Math.Clamp(starts[s], 0, n);
            int to = starts.Length == 0 || s + 1 >= starts.Length ? n : Math.Clamp(starts[s + 1], from, n);
            from -= from % 3;
            to -= to % 3;
            if (to <= from) continue;
            var m = States[Math.Min(s, States.Length - 1)];
            Segments[SegmentCount++] = new Segment
            {
                Key = new BatchKey(m.Texture, m.Blend == BlendMode.Opaque && Opacity < 1f ? BlendMode.Alpha : m.Blend, m.DoubleSided),
                Start = from,
                Count = to - from,
                Material = Math.Min(s, States.Length - 1),
            };
        }

        Center = Vector3.Transform(md.BoundsCenter, world);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        Radius = md.BoundsRadius * MathF.Max(sx, MathF.Max(sy, sz));
        VerticesPending = true;
    }

    private static float OpacityOf(MeshRenderer r) => float.IsFinite(r.Opacity) ? Math.Clamp(r.Opacity, 0f, 1f) : 1f;

    /// <summary>Writes the world-space vertices captured by <see cref="Prepare"/>; touches only this cache and the
    /// shared, read-only mesh data, so caches can be filled in parallel.</summary>
    public void TransformVertices()
    {
        if (!VerticesPending || MeshData == null) return;
        var md = MeshData;
        var world = _world;
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = world.GetDeterminant() < 0;
        for (int sIdx = 0; sIdx < SegmentCount; sIdx++)
        {
            ref var seg = ref Segments[sIdx];
            var m = States[seg.Material];
            var flags = (m.Unlit ? VertexFlags.Unlit : 0) | (ReceiveShadows ? 0 : VertexFlags.NoShadowReceive);
            uint extra = GpuVertex.Pack(m.Emission.R, m.Emission.G, m.Emission.B, (byte)flags / 255f);
            float fade = Opacity;
            uint plain = GpuVertex.Pack(m.Color.R, m.Color.G, m.Color.B, m.Color.A * fade);
            int to = seg.Start + seg.Count;
            for (int i = seg.Start; i < to; i++)
            {
                // A mirroring transform flips the winding; swap two corners to keep faces outward.
                int src = mirrored ? (i % 3 == 1 ? i + 1 : i % 3 == 2 ? i - 1 : i) : i;
                ref var o = ref Vertices[i];
                o.Position = Vector3.Transform(md.Positions[src], world);
                o.Normal = Mathx.Normalized(Vector3.TransformNormal(md.Normals[src], normalMatrix));
                o.UV = md.UV[src] * m.Scale + m.Offset;
                if (md.HasColors)
                {
                    var c = md.Colors[src] * m.Color;
                    o.Color = GpuVertex.Pack(c.R, c.G, c.B, c.A * fade);
                }
                else o.Color = plain;
                o.Extra = extra;
            }
            for (int i = seg.Start; i < to; i += 3)
            {
                var a = Vertices[i].Position;
                FaceNormals[i / 3] = Vector3.Cross(Vertices[i + 1].Position - a, Vertices[i + 2].Position - a);
            }
        }
        VerticesPending = false;
    }
}
