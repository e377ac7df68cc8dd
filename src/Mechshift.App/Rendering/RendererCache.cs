using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.App.Rendering;

/// <summary>What decides how a sub-mesh draws besides its mesh: texture, blending, face culling, whether its
/// transform mirrors (which turns the winding round, so it culls the other face), and whether it is a decal — blended
/// and laid flat on the ground (see <see cref="RendererData.DecalThickness"/>): decals draw right after the opaque
/// surfaces and the sky, before everything else blended, pulled toward the camera by a polygon offset.</summary>
internal readonly record struct BatchKey(Texture? Texture, BlendMode Blend, bool DoubleSided, bool Mirrored = false, bool Decal = false);

/// <summary>The parts of a material that end up in the instance record; a change of any of them refreshes it.</summary>
internal readonly record struct MaterialState(
    Color Color, Color Emission, Vector2 Offset, Vector2 Scale, Texture? Texture, BlendMode Blend, bool Unlit, bool DoubleSided,
    bool Fog, float Rim)
{
    public static MaterialState Of(Material m) =>
        new(m.Color, m.Emission, m.MainTextureOffset, m.MainTextureScale, m.MainTexture, m.Blend, m.Unlit, m.DoubleSided, m.Fog, m.Rim);
}

/// <summary>A renderer as the GPU draws it (kept in <see cref="MeshRenderer.DeviceData"/>): its mesh on the GPU and,
/// per sub-mesh, an instance record (world matrix, material colour, emission, flags, texture transform). Refreshed only
/// when the transform's <c>Version</c>, the mesh or a material value changes; no vertex is touched on the CPU.</summary>
internal sealed class RendererData
{
    public struct Segment
    {
        public BatchKey Key;
        public int Start;
        public int Count;
        public int Material;
        /// <summary>The draw group this segment went to last (the renderer's cache, checked against the key).</summary>
        public DrawGroup? Group;
    }

    public Mesh? Mesh;
    public GpuMesh? Gpu;
    public int TransformVersion = -1;
    public int MeshVersion = -1;
    public Material[]? Materials;
    public int[]? SubMeshStarts;
    public MaterialState[] States = Array.Empty<MaterialState>();
    public bool ReceiveShadows;
    /// <summary>Fade (<see cref="MeshRenderer.Opacity"/> below 1): opaque segments draw blended, after the opaque
    /// ones and far to near, with their alpha scaled; they write no depth and cast no shadow while faded.</summary>
    public float Opacity = 1f;
    /// <summary><see cref="MeshRenderer.Highlight"/> as recorded, 0..1.</summary>
    public float Highlight;
    public Segment[] Segments = Array.Empty<Segment>();
    public InstanceData[] Instances = Array.Empty<InstanceData>();
    public int SegmentCount;
    public Vector3 Center;
    public float Radius;
    /// <summary>Lowest and highest points of the world-space bounds.</summary>
    public float MinY, MaxY;
    public bool Mirrored;
    public int Rebuilds;
    /// <summary>Distance² to the camera this frame (for sorting).</summary>
    public float SortKey;
    /// <summary>For drawing only what changed: where this renderer was on screen in the last drawn frame (shadow
    /// included), its refresh count then, and the stamps of the last drawn frame and probe that saw it.</summary>
    public PixelRect DrawnRect;
    public int DrawnRebuilds = -1, DrawnStamp = -1, SeenStamp = -1;
    /// <summary>World-space bounds (the mesh's box through the world matrix).</summary>
    public Vector3 WorldMin, WorldMax;
    /// <summary>The record of the renderer's <see cref="MeshRenderer.FarMesh"/> (same transform and materials), and
    /// whether it is the one shown (kept between frames, so the switch has some slack).</summary>
    public RendererData? Far;
    public bool ShowsFar;
    /// <summary>For mending the shadow map: the texels this renderer covered in the last shadow pass, its refresh
    /// count then, that pass's stamp, and the last frame it cast.</summary>
    public PixelRect ShadowRect;
    public int ShadowRebuilds = -1, ShadowStamp = -1, CasterFrame = -1;

    public static RendererData For(MeshRenderer r)
    {
        if (r.DeviceData is RendererData d) return d;
        d = new RendererData();
        r.DeviceData = d;
        return d;
    }

    /// <summary>Brings the record up to date; false when there is nothing to draw. Runs on the CPU only: the mesh's
    /// upload, if it changed, waits in <see cref="Gpu"/>.</summary>
    public bool Refresh(MeshRenderer r) => Refresh(r, r.Mesh, r.SubMeshStarts);

    /// <summary>The far record brought up to date, or null when the renderer has no far mesh.</summary>
    public RendererData? FarFor(MeshRenderer r)
    {
        if (r.FarMesh == null)
        {
            Far = null;
            return null;
        }
        // The far record changes only with this one (transform, materials, fade) or with the far mesh itself.
        if (Far != null && _farAt == Rebuilds && Far.Mesh == r.FarMesh && Far.MeshVersion == r.FarMesh.Version &&
            Far.SubMeshStarts == r.FarSubMeshStarts)
            return Far.SegmentCount > 0 ? Far : null;
        Far ??= new RendererData();
        _farAt = Rebuilds;
        return Far.Refresh(r, r.FarMesh, r.FarSubMeshStarts) ? Far : null;
    }

    private int _farAt = -1;

    /// <summary>Distance from <paramref name="p"/> to the world bounds (0 inside).</summary>
    public float DistanceTo(Vector3 p) => Vector3.Distance(p, Vector3.Clamp(p, WorldMin, WorldMax));

    /// <summary>Metres inside <see cref="MeshRenderer.FarDistance"/> the camera must come before the near mesh returns,
    /// so a camera at the edge does not flicker between the two.</summary>
    public const float FarSlack = 2f;

    /// <summary>The record to draw seen from <paramref name="eye"/> (this one, or the far one past the renderer's
    /// <see cref="MeshRenderer.FarDistance"/>), and the one to cast with (the far one whenever there is one).
    /// Call after <see cref="Refresh(MeshRenderer)"/>.</summary>
    public (RendererData Shown, RendererData Caster) Pick(MeshRenderer r, Vector3 eye)
    {
        if (FarFor(r) is not { } far) return (this, this);
        float dist = DistanceTo(eye);
        ShowsFar = ShowsFar ? dist > r.FarDistance - FarSlack : dist > r.FarDistance;
        return (ShowsFar ? far : this, far);
    }

    private bool Refresh(MeshRenderer r, Mesh? mesh, int[] starts)
    {
        if (mesh == null || mesh.Indices.Length < 3 || mesh.Vertices.Length == 0) return false;
        var mats = r.SharedMaterials;
        if (mats.Length == 0) return false;
        bool stale = mesh != Mesh || mesh.Version != MeshVersion || Gpu == null || Gpu.IndexCount != mesh.Indices.Length ||
                     r.Transform.Version != TransformVersion || mats != Materials || starts != SubMeshStarts ||
                     States.Length != mats.Length ||
                     r.ReceiveShadows != ReceiveShadows || OpacityOf(r) != Opacity || HighlightOf(r) != Highlight;
        if (!stale)
            for (int i = 0; i < mats.Length; i++)
                if (!States[i].Equals(MaterialState.Of(mats[i]))) { stale = true; break; }
        if (stale) Capture(r, mesh, starts, mats);
        return SegmentCount > 0;
    }

    private void Capture(MeshRenderer r, Mesh mesh, int[] starts, Material[] mats)
    {
        Rebuilds++;
        Mesh = mesh;
        MeshVersion = mesh.Version;
        Gpu = GpuMesh.For(mesh);
        Materials = mats;
        SubMeshStarts = starts;
        TransformVersion = r.Transform.Version;
        ReceiveShadows = r.ReceiveShadows;
        Opacity = OpacityOf(r);
        Highlight = HighlightOf(r);
        if (States.Length != mats.Length) States = new MaterialState[mats.Length];
        for (int i = 0; i < mats.Length; i++) States[i] = MaterialState.Of(mats[i]);

        var world = r.Transform.LocalToWorld;
        Mirrored = world.GetDeterminant() < 0;
        int n = Gpu.Corners;

        Center = Vector3.Transform(Gpu.BoundsCenter, world);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        Radius = Gpu.BoundsRadius * MathF.Max(sx, MathF.Max(sy, sz));
        WorldMin = new Vector3(float.MaxValue);
        WorldMax = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? Gpu.BoundsMin.X : Gpu.BoundsMax.X, (i & 2) == 0 ? Gpu.BoundsMin.Y : Gpu.BoundsMax.Y,
                (i & 4) == 0 ? Gpu.BoundsMin.Z : Gpu.BoundsMax.Z);
            var w = Vector3.Transform(corner, world);
            WorldMin = Vector3.Min(WorldMin, w);
            WorldMax = Vector3.Max(WorldMax, w);
        }
        MinY = WorldMin.Y;
        MaxY = WorldMax.Y;
        bool flat = MaxY - MinY <= DecalThickness;

        // Sub-mesh ranges over the index array (one per material; extra ranges reuse the last material).
        int subs = Math.Max(1, starts.Length);
        if (Segments.Length < subs)
        {
            Segments = new Segment[subs];
            Instances = new InstanceData[subs];
        }
        SegmentCount = 0;
        for (int s = 0; s < subs; s++)
        {
            int from = starts.Length == 0 ? 0 : Math.Clamp(starts[s], 0, n);
            int to = starts.Length == 0 || s + 1 >= starts.Length ? n : Math.Clamp(starts[s + 1], from, n);
            from -= from % 3;
            to -= to % 3;
            if (to <= from) continue;
            int mi = Math.Min(s, States.Length - 1);
            var m = States[mi];
            var blend = m.Blend == BlendMode.Opaque && Opacity < 1f ? BlendMode.Alpha : m.Blend;
            var key = new BatchKey(m.Texture, blend, m.DoubleSided, Mirrored, Decal: flat && m.Blend != BlendMode.Opaque);
            ref var seg = ref Segments[SegmentCount];
            if (seg.Key != key || seg.Start != from || seg.Count != to - from) seg.Group = null;
            seg.Key = key;
            seg.Start = from;
            seg.Count = to - from;
            seg.Material = mi;

            ref var inst = ref Instances[SegmentCount];
            inst.SetMatrix(world);
            var flags = (m.Unlit ? VertexFlags.Unlit : 0) | (ReceiveShadows ? 0 : VertexFlags.NoShadowReceive) |
                        (m.Fog ? 0 : VertexFlags.NoFog);
            inst.Color = GpuVertex.Pack(m.Color.R, m.Color.G, m.Color.B, m.Color.A * Opacity);
            inst.Extra = GpuVertex.Pack(m.Emission.R, m.Emission.G, m.Emission.B, (byte)flags / 255f);
            inst.UV = new Vector4(m.Offset.X, m.Offset.Y, m.Scale.X, m.Scale.Y);
            inst.Light = GpuVertex.Pack(float.IsFinite(m.Rim) ? m.Rim : 0f, Highlight, 0, 0);
            SegmentCount++;
        }
    }

    private static float OpacityOf(MeshRenderer r) => float.IsFinite(r.Opacity) ? Math.Clamp(r.Opacity, 0f, 1f) : 1f;

    private static float HighlightOf(MeshRenderer r) => float.IsFinite(r.Highlight) ? Math.Clamp(r.Highlight, 0f, 1f) : 0f;

    /// <summary>A blended renderer whose world bounds are at most this tall is a decal laid on the ground.</summary>
    public const float DecalThickness = 0.1f;
}
