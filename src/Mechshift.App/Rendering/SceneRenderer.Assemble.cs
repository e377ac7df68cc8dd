/*
 * Turns a scene into the frame's vertex data in one staging array. Gather culls renderers against
 * the camera and light frusta and sorts their segments into batches by key. Assemble then makes
 * copy jobs, counts the triangles each keeps, gives each a place and copies them in parallel.
 * BuildParticles appends effect quads from a given offset. Gather must come before Assemble, which
 * reads the batch lists and the vertices rewritten there; both Assemble and BuildParticles return
 * the end of the data written.
 */
using System.Diagnostics;
using System.Numerics;
using Mechshift.Engine;
using Raylib_cs;
using EngineColor = Mechshift.Engine.Color;
using EngineBlend = Mechshift.Engine.BlendMode;
using RlColor = Raylib_cs.Color;

namespace Mechshift.App.Rendering;

// Gathering, culling and the frame's vertex buffer.
public sealed partial class SceneRenderer
{
    private void Gather(Scene scene, in Frustum frustum, in Frustum lightFrustum, bool shadows, Vector3 camPos)
    {
        // Batches outlive the frame; only their segment lists are emptied.
        foreach (var b in _batches) b.Clear();
        _renderers.Clear();
        scene.FindObjectsOfType(_renderers);
        // Persistent objects are drawn with every scene, but must not be listed twice when that
        // scene is itself the one drawn.
        if (Runtime.Persistent != scene) Runtime.Persistent.FindObjectsOfType(_renderers);
        foreach (var r in _renderers)
        {
            var d = RendererData.For(r);
            if (!d.Prepare(r)) continue;
            // Queued before culling, so a changed renderer is rewritten even when neither frustum
            // sees it.
            if (d.VerticesPending)
            {
                Stats.Rebuilt++;
                _pending.Add(d);
            }
            bool visible = frustum.Intersects(d.Center, d.Radius);
            bool inLight = shadows && r.CastShadows && lightFrustum.Intersects(d.Center, d.Radius);
            // These counters follow the camera alone: a renderer kept only for its shadow still
            // counts as culled.
            if (visible) Stats.ObjectsDrawn++;
            else Stats.ObjectsCulled++;
            if (!visible && !inLight) continue;
            var mats = d.Materials!;
            for (int s = 0; s < d.SegmentCount; s++)
            {
                ref var seg = ref d.Segments[s];
                var mat = mats[Math.Min(s, mats.Length - 1)];
                // Only opaque segments cast, so blended ones can end up in VisibleOnly and nowhere
                // else; Assemble relies on this.
                bool caster = inLight && seg.Key.Blend == EngineBlend.Opaque && mat.CastsShadows;
                if (!visible && !caster) continue;
                var batch = BatchFor(seg.Key);
                if (!visible) batch.ShadowOnly.Add((d, s));
                else if (caster) batch.VisibleCasters.Add((d, s));
                else batch.VisibleOnly.Add((d, s));
            }
        }
        _renderers.Clear();
        // Moved or re-coloured renderers get their vertices rewritten in parallel (each touches only its own cache).
        _workers.Run(_pending.Count, _transformPending);
        _pending.Clear();
    }

    /// <summary>
    /// Finds or creates the batch for a key and stamps it with the current frame. A texture without
    /// device data has its id asked for again, since the stored id may no longer apply.
    /// </summary>
    private Batch BatchFor(BatchKey key)
    {
        if (!_batchByKey.TryGetValue(key, out var b))
        {
            b = new Batch { Key = key, TextureId = _textures.Id(key.Texture) };
            _batchByKey[key] = b;
            _batches.Add(b);
        }
        else if (key.Texture != null && key.Texture.DeviceData == null) b.TextureId = _textures.Id(key.Texture);
        b.LastUsedFrame = _frame;
        return b;
    }

    /// <summary>
    /// One segment to copy under one face test. Assemble fills the first three fields, CountJob
    /// sets Count, Place sets Offset, and CopyJobAt reads them all.
    /// </summary>
    private struct CopyJob
    {
        public RendererData D;
        public int Segment;
        public FaceTest Test;
        public int Count;
        public int Offset;
    }

    private enum FaceTest : byte { All, Eye, Light }

    private readonly List<CopyJob> _jobs = new();
    /// <summary>
    /// Array copy of _jobs, because workers change the structs in place by reference. It never
    /// shrinks, so only the first _jobs.Count entries belong to this frame.
    /// </summary>
    private CopyJob[] _jobArray = new CopyJob[256];
    private Vector3 _jobEye, _jobToLight;

    /// <summary>Copies the gathered segments into the staging buffer, batch after batch: for each batch the
    /// triangles facing the camera (main pass), then the triangles facing the sun (shadow pass). GL would cull the
    /// others anyway, but only after transforming them: a software GL then does half the vertex work. Counting and
    /// copying run on the worker threads.</summary>
    private int Assemble(Vector3 camPos, Vector3 sunDir)
    {
        _opaque.Clear();
        _blended.Clear();
        _jobs.Clear();
        _sortFrom = camPos;
        _jobEye = camPos;
        _jobToLight = -sunDir;
        foreach (var b in _batches)
        {
            if (b.VisibleOnly.Count + b.VisibleCasters.Count + b.ShadowOnly.Count == 0) continue;
            if (b.Key.Texture != null) b.TextureId = _textures.Id(b.Key.Texture);
            bool opaque = b.Key.Blend == EngineBlend.Opaque;
            if (!opaque)
            {
                // Far to near, so nearer glass and glow cover farther.
                b.VisibleOnly.Sort(_farFirst);
                // A blended batch is ordered by its nearest renderer centre, as the whole batch
                // takes one place in the far-to-near order.
                float nearest = float.MaxValue;
                foreach (var (d, _) in b.VisibleOnly) nearest = MathF.Min(nearest, Vector3.DistanceSquared(d.Center, camPos));
                b.SortDistance = nearest;
            }
            else
            {
                // Near to far: hidden pixels then fail the depth test before shading.
                b.VisibleOnly.Sort(_nearFirst);
                b.VisibleCasters.Sort(_nearFirst);
            }
            // Double-sided surfaces show either side, so no triangle may be dropped for facing
            // away.
            var eye = b.Key.DoubleSided ? FaceTest.All : FaceTest.Eye;
            var sun = b.Key.DoubleSided ? FaceTest.All : FaceTest.Light;
            // Main jobs run from MainJobs up to ShadowJobs, shadow jobs from there up to EndJobs.
            // An opaque batch starting at job 10 with 2 visible-only, 3 visible casters and 1
            // shadow-only segment gets 10, 15 and 19; the casters have a job in each range.
            b.MainJobs = _jobs.Count;
            AddJobs(b.VisibleOnly, eye);
            AddJobs(b.VisibleCasters, eye);
            b.ShadowJobs = _jobs.Count;
            if (opaque)
            {
                AddJobs(b.VisibleCasters, sun);
                AddJobs(b.ShadowOnly, sun);
            }
            b.EndJobs = _jobs.Count;
            if (opaque) _opaque.Add(b);
            else _blended.Add(b);
        }

        int n = _jobs.Count;
        if (_jobArray.Length < n) _jobArray = new CopyJob[Math.Max(n, _jobArray.Length * 2)];
        _jobs.CopyTo(_jobArray);
        // Offsets are running sums of the counts, so all counting must be finished before Place
        // runs.
        _workers.Run(n, _countJob);

        int at = 0;
        foreach (var b in _opaque) at = Place(b, at);
        foreach (var b in _blended) at = Place(b, at);
        // The buffer must reach full size before the workers start, as each takes the array
        // reference and writes its own separate range.
        EnsureStagingKeep(at);
        _workers.Run(n, _copyJob);
        // Removing and sorting after placement is harmless to the data: each batch carries its own
        // offsets, and only the drawing order changes.
        _blended.RemoveAll(static b => b.VisibleCount == 0);
        if (_blended.Count > 1) _blended.Sort(_batchFarFirst);
        return at;
    }

    private void AddJobs(List<(RendererData D, int S)> list, FaceTest test)
    {
        foreach (var (d, s) in list) _jobs.Add(new CopyJob { D = d, Segment = s, Test = test });
    }

    /// <summary>
    /// Lays a batch's main vertices and then its shadow vertices end to end. With at = 100, main
    /// counts 30 and 12 and a shadow count of 18, the main range is 100 + 42, the shadow range 142
    /// + 18, and 160 is returned.
    /// </summary>
    private int Place(Batch b, int at)
    {
        b.Offset = at;
        for (int i = b.MainJobs; i < b.ShadowJobs; i++) { _jobArray[i].Offset = at; at += _jobArray[i].Count; }
        b.VisibleCount = at - b.Offset;
        b.ShadowStart = at;
        for (int i = b.ShadowJobs; i < b.EndJobs; i++) { _jobArray[i].Offset = at; at += _jobArray[i].Count; }
        b.ShadowCount = at - b.ShadowStart;
        return at;
    }

    private void CountJob(int index)
    {
        ref var job = ref _jobArray[index];
        ref var seg = ref job.D.Segments[job.Segment];
        if (job.Test == FaceTest.All) { job.Count = seg.Count; return; }
        var v = job.D.Vertices;
        var faces = job.D.FaceNormals;
        // A visible caster has an eye job and a light job over the same triangles, so each test
        // keeps its own mask.
        var mask = job.Test == FaceTest.Eye ? job.D.EyeMask : job.D.LightMask;
        int end = seg.Start + seg.Count, kept = 0;
        var eye = _jobEye;
        var toLight = _jobToLight;
        for (int i = seg.Start; i < end; i += 3)
        {
            var f = faces[i / 3];
            // Any point of a triangle's plane gives the same sign, so the first corner is enough;
            // edge-on triangles are dropped. Sunlight is parallel, so its test needs no position.
            bool keep = job.Test == FaceTest.Eye ? Vector3.Dot(f, eye - v[i].Position) > 0 : Vector3.Dot(f, toLight) > 0;
            mask[i / 3] = keep;
            if (keep) kept += 3;
        }
        job.Count = kept;
    }

    /// <summary>
    /// Repeats CountJob's walk using the stored mask, so it writes exactly the counted vertices and
    /// stays inside the job's range.
    /// </summary>
    private void CopyJobAt(int index)
    {
        ref var job = ref _jobArray[index];
        ref var seg = ref job.D.Segments[job.Segment];
        var dst = _staging;
        int at = job.Offset;
        if (job.Test == FaceTest.All)
        {
            Array.Copy(job.D.Vertices, seg.Start, dst, at, seg.Count);
            return;
        }
        var v = job.D.Vertices;
        var mask = job.Test == FaceTest.Eye ? job.D.EyeMask : job.D.LightMask;
        int end = seg.Start + seg.Count;
        for (int i = seg.Start; i < end; i += 3)
        {
            if (!mask[i / 3]) continue;
            dst[at] = v[i];
            dst[at + 1] = v[i + 1];
            dst[at + 2] = v[i + 2];
            at += 3;
        }
    }

    /// <summary>
    /// Grows by doubling and keeps the contents, since particles are added after meshes are in
    /// place: length 1000 with 3500 needed becomes 4000. The length must start above zero for the
    /// doubling to end.
    /// </summary>
    private void EnsureStagingKeep(int count)
    {
        if (_staging.Length >= count) return;
        int n = _staging.Length;
        while (n < count) n *= 2;
        Array.Resize(ref _staging, n);
    }

    private int BuildParticles(Scene scene, int at, Camera camera, Vector3 camPos)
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
        // Smoke (alpha) first, glow (additive) over it.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var fx in _effects)
            {
                if (fx.ParticleCount == 0) continue;
                bool additive = fx.Blend == EngineBlend.Additive;
                if (additive != (pass == 1)) continue;
                // Reserves six vertices per particle, the most Build can write. Growing replaces
                // the array, so _staging is passed only afterwards.
                EnsureStagingKeep(at + fx.ParticleCount * 6);
                int n = ParticleQuads.Build(fx, _staging, at, camPos, right, up);
                if (n == 0) continue;
                _fx.Add(new FxRange(at, n, _textures.Id(fx.Texture ?? _dot), additive));
                // Counts quads actually written, leaving out particles that Build skipped as too
                // small or too faint.
                Stats.Particles += n / 6;
                at += n;
            }
        }
        _effects.Clear();
        return at;
    }
}
