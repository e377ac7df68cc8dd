using System.Numerics;
using Mechshift.Engine;
using EngineBlend = Mechshift.Engine.BlendMode;

namespace Mechshift.App.Rendering;

/// <summary>Everything drawn with one instanced call: one sub-mesh range of one GPU mesh under one texture, blend and
/// culling. Its instances sit in the frame's buffer as visible non-casters | visible casters | casters only the sun
/// sees, so the main pass draws the first two runs and the shadow pass the last two, each one contiguous range.</summary>
internal sealed class DrawGroup
{
    public readonly GroupKey Key;
    public uint TextureId;
    public readonly List<(RendererData D, int S)> VisibleOnly = new();
    public readonly List<(RendererData D, int S)> VisibleCasters = new();
    public readonly List<(RendererData D, int S)> ShadowOnly = new();
    public int First, VisibleCount, ShadowFirst, ShadowCount;
    public int LastUsedFrame;
    public float Nearest;
    public bool Alive = true;

    public DrawGroup(GroupKey key) => Key = key;

    public bool Empty => VisibleOnly.Count + VisibleCasters.Count + ShadowOnly.Count == 0;

    public void Clear()
    {
        VisibleOnly.Clear();
        VisibleCasters.Clear();
        ShadowOnly.Clear();
        VisibleCount = ShadowCount = 0;
    }
}

internal readonly record struct GroupKey(GpuMesh Mesh, int Start, int Count, BatchKey Batch);

// Gathering, culling and the frame's instance records.
public sealed partial class SceneRenderer
{
    private readonly Dictionary<GroupKey, DrawGroup> _groupByKey = new();
    private readonly List<GroupKey> _groupScratch = new();
    private readonly List<DrawGroup> _groups = new();
    private readonly List<DrawGroup> _opaque = new();
    /// <summary>Blended sub-meshes, drawn one by one far to near (instance index in <see cref="_blendedFirst"/>).</summary>
    private readonly List<(RendererData D, int S)> _blended = new();
    private readonly List<int> _blendedFirst = new();
    /// <summary>Opaque sub-meshes of highlighted renderers (the auto-target), drawn once more as an outline; their
    /// records follow the blended ones from <see cref="_outlineFirst"/> on.</summary>
    private readonly List<(RendererData D, int S)> _outlined = new();
    private int _outlineFirst;
    private readonly Comparison<(RendererData D, int S)> _nearFirst, _farFirst;
    private readonly Comparison<DrawGroup> _groupNearFirst;
    private readonly Comparison<ParticleEffect> _fxFarFirst;
    private readonly List<FxRange> _fx = new();
    private Vector3 _sortFrom;

    private readonly struct FxRange
    {
        public FxRange(int offset, int count, uint texture, bool additive)
        {
            Offset = offset; Count = count; Texture = texture; Additive = additive;
        }
        public readonly int Offset, Count;
        public readonly uint Texture;
        public readonly bool Additive;
    }

    /// <summary>Outlined sub-meshes a frame at most: the auto-target and one fading out, with room to spare.</summary>
    internal const int MaxOutlined = 96;

    /// <summary>Renderers whose top lies this close to the lowest ground of the scene cast nothing anyone sees.</summary>
    private const float GroundBand = 0.15f;

    private void Gather(Scene scene, in Frustum frustum, in Frustum lightFrustum, bool shadows, Vector3 camPos, float minCasterRadius)
    {
        foreach (var g in _groups) g.Clear();
        _blended.Clear();
        _outlined.Clear();
        _drawnList.Clear();
        _casters.Clear();
        _renderers.Clear();
        scene.FindObjectsOfType(_renderers);
        if (Runtime.Persistent != scene) Runtime.Persistent.FindObjectsOfType(_renderers);
        foreach (var r in _renderers)
        {
            var d = RendererData.For(r);
            int rebuilds = d.Rebuilds;
            if (!d.Refresh(r)) continue;
            if (d.Rebuilds != rebuilds) Stats.Rebuilt++;
            if (!Uploaded(d)) continue;
            // A far twin is shown past its distance, and always casts: the map's texels are coarser than what it leaves out.
            var (shown, caster) = d.Pick(r, camPos);
            if (caster != d && !Uploaded(caster)) (shown, caster) = (d, d);
            _drawnList.Add((d, r.CastShadows));
            bool visible = frustum.Intersects(d.Center, d.Radius);
            // Casters too small for the map's texels, and floors nothing lies under, are left out of the shadow pass.
            bool inLight = shadows && r.CastShadows && d.Radius >= minCasterRadius && d.MaxY > _groundY + GroundBand &&
                           lightFrustum.Intersects(d.Center, d.Radius);
            if (visible) Stats.ObjectsDrawn++;
            else Stats.ObjectsCulled++;
            if (inLight)
            {
                caster.CasterFrame = _frame;
                _casters.Add(caster);
            }
            if (!visible && !inLight) continue;
            d.SortKey = shown.SortKey = caster.SortKey = Vector3.DistanceSquared(d.Center, camPos);
            if (shown == caster) AddSegments(shown, visible, inLight);
            else
            {
                AddSegments(shown, visible, false);
                if (inLight) AddSegments(caster, false, true);
            }
        }
        _renderers.Clear();
    }

    private bool Uploaded(RendererData d)
    {
        var gpu = d.Gpu!;
        if (gpu.Version != d.Mesh!.Version) gpu = GpuMesh.For(d.Mesh);
        if (gpu.UploadPending) Stats.UploadedBytes += gpu.Upload(_meshes);
        return gpu.Vao != 0;
    }

    /// <summary>Puts a record's sub-meshes into their draw groups: drawn when <paramref name="visible"/> (blended and
    /// outlined ones only then), cast when <paramref name="inLight"/> and their material casts.</summary>
    private void AddSegments(RendererData d, bool visible, bool inLight)
    {
        var gpu = d.Gpu!;
        var mats = d.Materials!;
        for (int s = 0; s < d.SegmentCount; s++)
        {
            ref var seg = ref d.Segments[s];
            if (seg.Key.Blend != EngineBlend.Opaque)
            {
                if (visible) _blended.Add((d, s));
                continue;
            }
            if (visible && d.Highlight > 0f && _outlined.Count < MaxOutlined) _outlined.Add((d, s));
            bool caster = inLight && mats[seg.Material].CastsShadows;
            if (!visible && !caster) continue;
            var group = seg.Group;
            if (group == null || !group.Alive || group.Key.Mesh != gpu)
            {
                group = GroupFor(new GroupKey(gpu, seg.Start, seg.Count, seg.Key));
                seg.Group = group;
            }
            group.LastUsedFrame = _frame;
            if (!visible) group.ShadowOnly.Add((d, s));
            else if (caster) group.VisibleCasters.Add((d, s));
            else group.VisibleOnly.Add((d, s));
        }
    }

    private DrawGroup GroupFor(GroupKey key)
    {
        if (!_groupByKey.TryGetValue(key, out var g))
        {
            g = new DrawGroup(key) { TextureId = _textures.Id(key.Batch.Texture) };
            _groupByKey[key] = g;
            _groups.Add(g);
        }
        return g;
    }

    /// <summary>Writes the frame's instance records: opaque groups near to far (hidden pixels then fail the depth
    /// test before shading), each group's own instances near to far, then blended sub-meshes far to near so nearer
    /// glass and glow cover farther. Returns the number of records.</summary>
    private int Assemble()
    {
        _opaque.Clear();
        _blendedFirst.Clear();
        int at = 0;
        foreach (var g in _groups)
        {
            if (g.Empty) continue;
            if (g.Key.Batch.Texture != null) g.TextureId = _textures.Id(g.Key.Batch.Texture);
            g.VisibleOnly.Sort(_nearFirst);
            g.VisibleCasters.Sort(_nearFirst);
            float nearest = float.MaxValue;
            if (g.VisibleOnly.Count > 0) nearest = g.VisibleOnly[0].D.SortKey;
            if (g.VisibleCasters.Count > 0) nearest = MathF.Min(nearest, g.VisibleCasters[0].D.SortKey);
            g.Nearest = nearest;
            _opaque.Add(g);
            at += g.VisibleOnly.Count + g.VisibleCasters.Count + g.ShadowOnly.Count;
        }
        at += _blended.Count + _outlined.Count;
        if (_instances.Length < at) Array.Resize(ref _instances, Math.Max(at, _instances.Length * 2));
        if (_opaque.Count > 1) _opaque.Sort(_groupNearFirst);

        at = 0;
        foreach (var g in _opaque)
        {
            g.First = at;
            at = Put(g.VisibleOnly, at);
            g.ShadowFirst = at;
            at = Put(g.VisibleCasters, at);
            g.VisibleCount = at - g.First;
            at = Put(g.ShadowOnly, at);
            g.ShadowCount = at - g.ShadowFirst;
        }
        BlendedOrder(_blended, _blendedScratch, _farFirst);
        foreach (var item in _blended)
        {
            _blendedFirst.Add(at);
            _instances[at++] = item.D.Instances[item.S];
        }
        _outlineFirst = at;
        return Put(_outlined, at);
    }

    private readonly List<(RendererData D, int S)> _blendedScratch = new();

    /// <summary>The order blended sub-meshes draw in: decals first, in the order they were gathered (the scene's, so
    /// overlapping decals keep their layering from frame to frame), then the rest far to near
    /// (<paramref name="farFirst"/>), so glass, glow and faded walls cover the marks on the ground behind them.</summary>
    internal static void BlendedOrder(List<(RendererData D, int S)> items, List<(RendererData D, int S)> scratch,
        Comparison<(RendererData D, int S)> farFirst)
    {
        scratch.Clear();
        int decals = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.D.Segments[item.S].Key.Decal) items[decals++] = item;
            else scratch.Add(item);
        }
        if (scratch.Count > 1) scratch.Sort(farFirst);
        for (int i = 0; i < scratch.Count; i++) items[decals + i] = scratch[i];
        scratch.Clear();
    }

    private int Put(List<(RendererData D, int S)> list, int at)
    {
        var dst = _instances;
        foreach (var (d, s) in list) dst[at++] = d.Instances[s];
        return at;
    }

    private int BuildParticles(Scene scene, Camera camera, Vector3 camPos)
    {
        _fx.Clear();
        _effects.Clear();
        scene.FindObjectsOfType(_effects);
        if (Runtime.Persistent != scene) Runtime.Persistent.FindObjectsOfType(_effects);
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        // Far effects first, so nearer smoke covers farther smoke.
        _sortFrom = camPos;
        if (_effects.Count > 1) _effects.Sort(_fxFarFirst);
        int at = 0;
        // Smoke (alpha) first, glow (additive) over it.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var fx in _effects)
            {
                if (fx.ParticleCount == 0) continue;
                bool additive = fx.Blend == EngineBlend.Additive;
                if (additive != (pass == 1)) continue;
                EnsureStaging(at + fx.ParticleCount * 6);
                int n = ParticleQuads.Build(fx, _staging, at, camPos, right, up);
                if (n == 0) continue;
                _fx.Add(new FxRange(at, n, _textures.Id(fx.Texture ?? _dot), additive));
                Stats.Particles += n / 6;
                at += n;
            }
        }
        _effects.Clear();
        return at;
    }
}
