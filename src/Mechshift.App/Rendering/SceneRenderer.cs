using System.Diagnostics;
using System.Numerics;
using Mechshift.Engine;
using Raylib_cs;
using EngineColor = Mechshift.Engine.Color;
using EngineBlend = Mechshift.Engine.BlendMode;
using RlColor = Raylib_cs.Color;

namespace Mechshift.App.Rendering;

/// <summary>Counters of the last frame drawn.</summary>
public sealed class RenderStats
{
    public int DrawCalls { get; internal set; }
    /// <summary>Renderers drawn in the camera's view.</summary>
    public int ObjectsDrawn { get; internal set; }
    /// <summary>Renderers skipped because they were outside the camera's view.</summary>
    public int ObjectsCulled { get; internal set; }
    public int Particles { get; internal set; }
    public int Vertices { get; internal set; }
    /// <summary>Renderers whose world-space vertices were rebuilt this frame (moved, re-coloured).</summary>
    public int Rebuilt { get; internal set; }
    /// <summary>Milliseconds between the starts of the last two frames.</summary>
    public double FrameMs { get; internal set; }
    /// <summary>Milliseconds spent in <see cref="SceneRenderer.Draw"/> (CPU side, including GL submission).</summary>
    public double DrawMs { get; internal set; }
    /// <summary>Milliseconds of that spent gathering, culling and transforming vertices before any GL call.</summary>
    public double PrepareMs { get; internal set; }
    /// <summary>Milliseconds of that spent submitting the shadow pass.</summary>
    public double ShadowMs { get; internal set; }
    /// <summary>Frames per second, smoothed.</summary>
    public double Fps { get; internal set; }
}

/// <summary>
/// Draws the active scene: sky gradient, every enabled <see cref="MeshRenderer"/> lit by the scene's sun with a shadow
/// map, fog, particles as camera-facing quads, and <see cref="DebugDraw"/> lines. Create it after the window exists
/// and call it on the window's thread only.
/// <para>Renderers are not drawn one call each: their world-space vertices (material colour, emission and texture
/// transform folded in) are cached per renderer, rebuilt only when something changes, and the visible ones are
/// gathered each frame into one vertex buffer drawn with one call per texture and blend mode. On a software GL the
/// cost of a frame is then its pixels, not its object count.</para>
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int ShadowSize = 1024;

    private sealed class Batch
    {
        public BatchKey Key;
        public uint TextureId;
        // Segments in three groups so both passes draw one contiguous range:
        // visible non-casters | visible casters | casters seen only by the sun.
        public readonly List<(RendererData D, int S)> VisibleOnly = new();
        public readonly List<(RendererData D, int S)> VisibleCasters = new();
        public readonly List<(RendererData D, int S)> ShadowOnly = new();
        public int Offset, VisibleCount, ShadowStart, ShadowCount;
        public int LastUsedFrame;
        public float SortDistance;

        public void Clear()
        {
            VisibleOnly.Clear();
            VisibleCasters.Clear();
            ShadowOnly.Clear();
            VisibleCount = ShadowCount = 0;
        }
    }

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

    private readonly LitProgram _litOpaque, _litBlended;
    private readonly Shader _depth, _particle;
    private readonly int _depthViewProj;
    private readonly int _pViewProj, _pFogColor, _pFogRange, _pCamPos, _pAdditive, _pTexture0;
    private readonly uint _shadowFbo, _shadowDepth;
    private readonly bool _shadowsAvailable;
    private readonly VertexStream _stream = new();
    private readonly TextureCache _textures = new();
    private readonly Mechshift.Engine.Texture _dot = ParticleQuads.SoftDot();
    private GpuVertex[] _staging = new GpuVertex[65536];
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleEffect> _effects = new();
    private readonly List<ParticleEffect> _additiveFx = new();
    private readonly Dictionary<BatchKey, Batch> _batchByKey = new();
    private readonly List<Batch> _batches = new();
    private readonly List<Batch> _opaque = new();
    private readonly List<Batch> _blended = new();
    private readonly List<FxRange> _fx = new();
    private readonly Comparison<(RendererData D, int S)> _farFirst, _nearFirst;
    private readonly Comparison<Batch> _batchFarFirst;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Vector3 _sortFrom;
    private double _lastFrameStart = -1;
    private double _fpsSmoothed;
    private int _frame;
    private bool _disposed;

    public RenderStats Stats { get; } = new();

    /// <summary>Called once after the raylib window exists, on its thread: compiles the shaders, makes the shadow map.</summary>
    public SceneRenderer()
    {
        _litOpaque = new LitProgram(alphaClip: false);
        _litBlended = new LitProgram(alphaClip: true);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _particle = Raylib.LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.ParticleFragment);
        if (!_litOpaque.Valid || !_litBlended.Valid || _depth.Id == Rlgl.GetShaderIdDefault() ||
            _particle.Id == Rlgl.GetShaderIdDefault())
            Log.Error("Renderer: a shader failed to compile; the scene will draw with raylib's default shader.");

        _depthViewProj = Loc(_depth, "viewProj");
        _pViewProj = Loc(_particle, "viewProj");
        _pFogColor = Loc(_particle, "fogColor");
        _pFogRange = Loc(_particle, "fogRange");
        _pCamPos = Loc(_particle, "camPos");
        _pAdditive = Loc(_particle, "additive");
        _pTexture0 = Loc(_particle, "texture0");

        _shadowFbo = Rlgl.LoadFramebuffer();
        if (_shadowFbo != 0)
        {
            Rlgl.EnableFramebuffer(_shadowFbo);
            _shadowDepth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
            Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth,
                FramebufferAttachTextureType.Texture2D, 0);
            _shadowsAvailable = Rlgl.FramebufferComplete(_shadowFbo);
            Rlgl.DisableFramebuffer();
        }
        if (!_shadowsAvailable) Log.Warning("Renderer: no shadow map framebuffer; drawing without shadows.");

        _farFirst = (a, b) =>
            Vector3.DistanceSquared(b.D.Center, _sortFrom).CompareTo(Vector3.DistanceSquared(a.D.Center, _sortFrom));
        _nearFirst = (a, b) =>
            Vector3.DistanceSquared(a.D.Center, _sortFrom).CompareTo(Vector3.DistanceSquared(b.D.Center, _sortFrom));
        _batchFarFirst = (a, b) => b.SortDistance.CompareTo(a.SortDistance);
        _textures.Id(_dot);
        // Allocate the vertex buffers now rather than on the first frame.
        _stream.Upload(_staging, 0);
        _stream.Upload(_staging, 0);
        _stream.Upload(_staging, 0);
    }

    private static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>Called right after a scene goes live: uploads its textures and builds every renderer's vertex cache so
    /// the first frame costs no more than the others.</summary>
    public void Prepare(Scene scene)
    {
        _renderers.Clear();
        scene.FindObjectsOfType(_renderers, includeInactive: true);
        Runtime.Persistent.FindObjectsOfType(_renderers, includeInactive: true);
        int vertices = 0;
        foreach (var r in _renderers)
        {
            if (!RendererData.For(r).Refresh(r)) continue;
            vertices += RendererData.For(r).Vertices.Length;
            foreach (var m in r.SharedMaterials) _textures.Id(m.MainTexture);
        }
        _effects.Clear();
        scene.FindObjectsOfType(_effects, includeInactive: true);
        Runtime.Persistent.FindObjectsOfType(_effects, includeInactive: true);
        foreach (var fx in _effects)
        {
            _textures.Id(fx.Texture);
            vertices += fx.MaxParticles * 6;
        }
        EnsureStaging(vertices + 1024);
        _renderers.Clear();
        _effects.Clear();
    }

    private void EnsureStaging(int count)
    {
        if (_staging.Length >= count) return;
        int n = _staging.Length;
        while (n < count) n *= 2;
        _staging = new GpuVertex[n];
    }

    /// <summary>Draws a frame of <paramref name="scene"/> from <paramref name="camera"/> (or only the sky when null);
    /// call between BeginDrawing and the UI pass. Clears the screen itself.</summary>
    public void Draw(Scene scene, Camera? camera)
    {
        double start = _clock.Elapsed.TotalMilliseconds;
        if (_lastFrameStart >= 0)
        {
            Stats.FrameMs = start - _lastFrameStart;
            double fps = Stats.FrameMs > 0 ? 1000.0 / Stats.FrameMs : 0;
            _fpsSmoothed = _fpsSmoothed <= 0 ? fps : _fpsSmoothed * 0.9 + fps * 0.1;
            Stats.Fps = _fpsSmoothed;
        }
        _lastFrameStart = start;
        _frame++;
        Stats.DrawCalls = Stats.ObjectsDrawn = Stats.ObjectsCulled = Stats.Particles = Stats.Vertices = Stats.Rebuilt = 0;

        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        var light = FindLighting(scene);
        var sky = light?.SkyTop ?? EngineColor.Hex("#5DA9E9");
        var horizon = light?.SkyHorizon ?? camera?.Background ?? EngineColor.Hex("#CFE6F5");

        float aspect = (float)w / h;
        Matrix4x4 view = Matrix4x4.Identity, proj = Matrix4x4.Identity;
        if (camera != null)
        {
            view = camera.ViewMatrix;
            proj = camera.Projection(aspect);
        }
        DrawSky(camera, view * proj, w, h, sky, horizon);
        Stats.DrawCalls++;
        if (camera == null)
        {
            Stats.DrawMs = _clock.Elapsed.TotalMilliseconds - start;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        _blend = EngineBlend.Alpha;

        var viewProj = view * proj;
        var frustum = Frustum.FromViewProjection(viewProj);
        var camPos = camera.Transform.Position;
        var camFwd = camera.Transform.Forward;

        bool shadows = _shadowsAvailable && (light?.Shadows ?? true);
        var sunDir = Mathx.Normalized(light?.Direction ?? Vector3.Normalize(new Vector3(0.45f, -0.77f, 0.45f)));
        float extent = Math.Max(4f, light?.ShadowExtent ?? 40f);
        var lightViewProj = LightMatrix(camPos, camFwd, sunDir, extent);
        var lightFrustum = Frustum.FromViewProjection(lightViewProj);

        Gather(scene, frustum, lightFrustum, shadows, camPos);
        int used = Assemble(camPos);
        used = BuildParticles(scene, used, camera, camPos);
        Stats.PrepareMs = _clock.Elapsed.TotalMilliseconds - start;
        _stream.Upload(_staging, used);
        Stats.Vertices = used;

        double shadowStart = _clock.Elapsed.TotalMilliseconds;
        if (shadows) ShadowPass(lightViewProj, w, h);
        Stats.ShadowMs = _clock.Elapsed.TotalMilliseconds - shadowStart;

        MainPass(viewProj, lightViewProj, light, shadows, sunDir, camPos, extent, camera);
        ParticlePass(viewProj, light, camPos);
        DrawLines(view, proj);
        RestoreState(w, h);
        Stats.DrawMs = _clock.Elapsed.TotalMilliseconds - start;
    }

    private static SceneLighting? FindLighting(Scene scene) =>
        scene.FindObjectOfType<SceneLighting>() ?? Runtime.Persistent.FindObjectOfType<SceneLighting>();

    private static RlColor Rl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private void DrawSky(Camera? camera, Matrix4x4 viewProj, int w, int h, EngineColor top, EngineColor horizon)
    {
        Raylib.ClearBackground(Rl(horizon));
        if (camera == null)
        {
            Raylib.DrawRectangleGradientV(0, 0, w, h, Rl(top), Rl(horizon));
            return;
        }
        // The gradient ends at the horizon line of the camera's pitch.
        var fwd = camera.Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float horizonY;
        if (flat.LengthSquared() < 1e-6f) horizonY = fwd.Y < 0 ? -1 : h;
        else
        {
            var far = camera.Transform.Position + Vector3.Normalize(flat) * 1000f;
            var clip = Vector4.Transform(new Vector4(far, 1), viewProj);
            horizonY = clip.W <= 0 ? (fwd.Y < 0 ? -1 : h) : (1 - clip.Y / clip.W) * 0.5f * h;
        }
        int hy = (int)Math.Clamp(horizonY, -1, h * 4);
        if (hy > 0) Raylib.DrawRectangleGradientV(0, 0, w, hy, Rl(top), Rl(horizon));
    }

    private static Matrix4x4 LightMatrix(Vector3 camPos, Vector3 camFwd, Vector3 sunDir, float extent)
    {
        // Centre the map where the view meets the ground (y = 0), at most a little over half the map ahead, so the
        // ground in front of the camera and the area it looks at are both covered.
        var flatFwd = new Vector3(camFwd.X, 0, camFwd.Z);
        if (flatFwd.LengthSquared() > 1e-6f) flatFwd = Vector3.Normalize(flatFwd);
        float ahead = extent * 0.6f;
        if (camFwd.Y < -0.05f) ahead = Math.Clamp(camPos.Y / -camFwd.Y * flatFwd.Length(), 0f, ahead);
        var focus = new Vector3(camPos.X, Math.Min(camPos.Y, 0f), camPos.Z) + flatFwd * ahead;
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Mathx.LookRotation(sunDir, up);
        // Snap the focus to whole shadow-map texels so edges do not crawl as the camera moves.
        float texel = extent * 2 / ShadowSize;
        var inv = Quaternion.Inverse(rot);
        var lf = Vector3.Transform(focus, inv);
        lf.X = MathF.Round(lf.X / texel) * texel;
        lf.Y = MathF.Round(lf.Y / texel) * texel;
        focus = Vector3.Transform(lf, rot);
        const float back = 120f;
        var view = ViewMatrices.LookTo(focus - sunDir * back, sunDir, up);
        return view * ViewMatrices.Orthographic(extent, extent, 1f, back + 80f);
    }

    private void Gather(Scene scene, in Frustum frustum, in Frustum lightFrustum, bool shadows, Vector3 camPos)
    {
        foreach (var b in _batches) b.Clear();
        _renderers.Clear();
        scene.FindObjectsOfType(_renderers);
        if (Runtime.Persistent != scene) Runtime.Persistent.FindObjectsOfType(_renderers);
        foreach (var r in _renderers)
        {
            var d = RendererData.For(r);
            int before = d.Rebuilds;
            if (!d.Refresh(r)) continue;
            if (d.Rebuilds != before) Stats.Rebuilt++;
            bool visible = frustum.Intersects(d.Center, d.Radius);
            bool inLight = shadows && r.CastShadows && lightFrustum.Intersects(d.Center, d.Radius);
            if (visible) Stats.ObjectsDrawn++;
            else Stats.ObjectsCulled++;
            if (!visible && !inLight) continue;
            var mats = d.Materials!;
            for (int s = 0; s < d.SegmentCount; s++)
            {
                ref var seg = ref d.Segments[s];
                var mat = mats[Math.Min(s, mats.Length - 1)];
                bool caster = inLight && seg.Key.Blend == EngineBlend.Opaque && mat.CastsShadows;
                if (!visible && !caster) continue;
                var batch = BatchFor(seg.Key);
                if (!visible) batch.ShadowOnly.Add((d, s));
                else if (caster) batch.VisibleCasters.Add((d, s));
                else batch.VisibleOnly.Add((d, s));
            }
        }
        _renderers.Clear();
    }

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

    /// <summary>Copies the gathered segments into the staging buffer, batch after batch.</summary>
    private int Assemble(Vector3 camPos)
    {
        int at = 0;
        _opaque.Clear();
        _blended.Clear();
        _sortFrom = camPos;
        foreach (var b in _batches)
        {
            if (b.VisibleOnly.Count + b.VisibleCasters.Count + b.ShadowOnly.Count == 0) continue;
            if (b.Key.Texture != null) b.TextureId = _textures.Id(b.Key.Texture);
            int need = at + Count(b.VisibleOnly) + Count(b.VisibleCasters) + Count(b.ShadowOnly);
            EnsureStagingKeep(need);
            b.Offset = at;
            if (b.Key.Blend != EngineBlend.Opaque)
            {
                // Far to near, so nearer glass and glow cover farther.
                b.VisibleOnly.Sort(_farFirst);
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
            at = Copy(b.VisibleOnly, at);
            b.ShadowStart = at;
            at = Copy(b.VisibleCasters, at);
            b.VisibleCount = at - b.Offset;
            at = Copy(b.ShadowOnly, at);
            b.ShadowCount = at - b.ShadowStart;
            if (b.Key.Blend == EngineBlend.Opaque) _opaque.Add(b);
            else if (b.VisibleCount > 0) _blended.Add(b);
        }
        if (_blended.Count > 1) _blended.Sort(_batchFarFirst);
        return at;
    }

    private static int Count(List<(RendererData D, int S)> list)
    {
        int n = 0;
        foreach (var (d, s) in list) n += d.Segments[s].Count;
        return n;
    }

    private void EnsureStagingKeep(int count)
    {
        if (_staging.Length >= count) return;
        int n = _staging.Length;
        while (n < count) n *= 2;
        Array.Resize(ref _staging, n);
    }

    private int Copy(List<(RendererData D, int S)> list, int at)
    {
        foreach (var (d, s) in list)
        {
            ref var seg = ref d.Segments[s];
            Array.Copy(d.Vertices, seg.Start, _staging, at, seg.Count);
            at += seg.Count;
        }
        return at;
    }

    private int BuildParticles(Scene scene, int at, Camera camera, Vector3 camPos)
    {
        _fx.Clear();
        _effects.Clear();
        _additiveFx.Clear();
        scene.FindObjectsOfType(_effects);
        if (Runtime.Persistent != scene) Runtime.Persistent.FindObjectsOfType(_effects);
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        // Smoke (alpha) first, glow (additive) over it.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var fx in _effects)
            {
                if (fx.ParticleCount == 0) continue;
                bool additive = fx.Blend == EngineBlend.Additive;
                if (additive != (pass == 1)) continue;
                EnsureStagingKeep(at + fx.ParticleCount * 6);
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

    private unsafe void ShadowPass(Matrix4x4 lightViewProj, int w, int h)
    {
        bool any = false;
        foreach (var b in _opaque) any |= b.ShadowCount > 0;
        if (!any)
        {
            // Nothing casts: an empty (all-lit) map.
            Rlgl.EnableFramebuffer(_shadowFbo);
            Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, w, h);
            return;
        }
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both faces cast: thin parts and open meshes still throw a shadow.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_depthViewProj, Matrix4x4.Transpose(lightViewProj));
        Rlgl.EnableVertexArray(_stream.CurrentVao);
        foreach (var b in _opaque)
        {
            if (b.ShadowCount == 0) continue;
            Rlgl.DrawVertexArray(b.ShadowStart, b.ShadowCount);
            Stats.DrawCalls++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
    }

    private unsafe void MainPass(Matrix4x4 viewProj, Matrix4x4 lightViewProj, SceneLighting? light, bool shadows,
        Vector3 sunDir, Vector3 camPos, float extent, Camera camera)
    {
        var sc = light?.SunColor ?? EngineColor.Hex("#FFF4E0");
        float si = light?.SunIntensity ?? 1f;
        var amb = light?.Ambient ?? new EngineColor(0.35f, 0.37f, 0.42f);
        var fc = light?.FogColor ?? camera.Background;
        bool fog = light?.Fog ?? false;
        var frame = new LitFrame
        {
            ViewProj = viewProj,
            LightViewProj = lightViewProj,
            NormalOffset = extent * 2 / ShadowSize * 1.5f,
            ShadowTexel = 1f / ShadowSize,
            DepthBias = 0.0004f,
            SunDir = sunDir,
            SunColor = new Vector3(sc.R, sc.G, sc.B) * si,
            Ambient = new Vector3(amb.R, amb.G, amb.B) * si,
            FogColor = new Vector3(fc.R, fc.G, fc.B),
            FogRange = fog ? new Vector2(light!.FogStart, light.FogEnd) : new Vector2(1e9f, 2e9f),
            CamPos = camPos,
            Shadows = shadows,
        };
        _litOpaque.Begin(frame);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_shadowDepth);
        Rlgl.ActiveTextureSlot(0);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableVertexArray(_stream.CurrentVao);
        foreach (var b in _opaque)
        {
            if (b.VisibleCount == 0) continue;
            DrawBatch(b);
        }
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        if (_blended.Count > 0)
        {
            _litBlended.Begin(frame);
            Rlgl.EnableVertexArray(_stream.CurrentVao);
        }
        foreach (var b in _blended)
        {
            if (Blend(b.Key.Blend, _litBlended.Shader.Id))
            {
                Rlgl.ActiveTextureSlot(1);
                Rlgl.EnableTexture(_shadowDepth);
                Rlgl.ActiveTextureSlot(0);
            }
            DrawBatch(b);
        }
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private EngineBlend _blend = EngineBlend.Alpha;

    /// <summary>Switches GL blending. raylib flushes its own batch on a change, which unbinds the current program and
    /// vertex array: bind them again. True when the mode changed.</summary>
    private bool Blend(EngineBlend mode, uint shader)
    {
        if (mode == _blend) return false;
        _blend = mode;
        Rlgl.SetBlendMode(mode == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableShader(shader);
        Rlgl.EnableVertexArray(_stream.CurrentVao);
        return true;
    }

    private void DrawBatch(Batch b)
    {
        // Engine front faces wind clockwise on screen, which GL calls back faces: cull GL's front.
        if (b.Key.DoubleSided) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
        }
        Rlgl.EnableTexture(b.TextureId);
        Rlgl.DrawVertexArray(b.Offset, b.VisibleCount);
        Stats.DrawCalls++;
    }

    private void ParticlePass(Matrix4x4 viewProj, SceneLighting? light, Vector3 camPos)
    {
        if (_fx.Count == 0) return;
        Rlgl.EnableShader(_particle.Id);
        Rlgl.SetUniformMatrix(_pViewProj, Matrix4x4.Transpose(viewProj));
        SetFogP(light, camPos);
        SetIntP(_pTexture0, 0);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(_stream.CurrentVao);
        foreach (var r in _fx)
        {
            Blend(r.Additive ? EngineBlend.Additive : EngineBlend.Alpha, _particle.Id);
            SetFloatP(_pAdditive, r.Additive ? 1f : 0f);
            Rlgl.EnableTexture(r.Texture);
            Rlgl.DrawVertexArray(r.Offset, r.Count);
            Stats.DrawCalls++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.EnableDepthMask();
    }

    private unsafe void DrawLines(Matrix4x4 view, Matrix4x4 proj)
    {
        var lines = DebugDraw.Current;
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Rlgl.Color4ub(l.Color.R8, l.Color.G8, l.Color.B8, l.Color.A8);
            Rlgl.Vertex3f(l.A.X, l.A.Y, l.A.Z);
            Rlgl.Vertex3f(l.B.X, l.B.Y, l.B.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Stats.DrawCalls++;
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.PopMatrix();
        DebugDraw.Clear();
    }

    private void RestoreState(int w, int h)
    {
        _blend = EngineBlend.Alpha;
        // Leave GL as raylib's 2D drawing expects it.
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.Viewport(0, 0, w, h);
    }

    private void SetFogP(SceneLighting? light, Vector3 camPos)
    {
        var fc = light?.FogColor ?? EngineColor.Hex("#CFE6F5");
        var c = new Vector3(fc.R, fc.G, fc.B);
        bool fog = light?.Fog ?? false;
        var range = fog ? new Vector2(light!.FogStart, light.FogEnd) : new Vector2(1e9f, 2e9f);
        unsafe
        {
            Rlgl.SetUniform(_pFogColor, &c, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_pFogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
            Rlgl.SetUniform(_pCamPos, &camPos, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    private static unsafe void SetFloatP(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    private static unsafe void SetIntP(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);

    // ----- overlay -----

    private const int Size = 20;
    private string _overlay = "";
    private int _overlayWidth, _overlayLines;
    private double _overlayAt = -1;

    /// <summary>Draws the frame-timing panel (fps, frame ms, draw calls, objects, culled, particles) in the top left.
    /// The host shows it while F3 is toggled on.</summary>
    public void DrawOverlay()
    {
        double now = _clock.Elapsed.TotalSeconds;
        // Text changes four times a second: readable, and no string per frame.
        if (now - _overlayAt > 0.25)
        {
            _overlayAt = now;
            _overlay = $"{Stats.Fps:0} fps   {Stats.FrameMs:0.0} ms/frame   draw {Stats.DrawMs:0.0} ms (cpu {Stats.PrepareMs:0.0}, shadow {Stats.ShadowMs:0.0})\n" +
                       $"draw calls {Stats.DrawCalls}   objects {Stats.ObjectsDrawn}   culled {Stats.ObjectsCulled}\n" +
                       $"particles {Stats.Particles}   vertices {Stats.Vertices}   rebuilt {Stats.Rebuilt}";
            _overlayWidth = 0;
            _overlayLines = 0;
            foreach (var part in _overlay.Split('\n'))
            {
                _overlayWidth = Math.Max(_overlayWidth, Raylib.MeasureText(part, Size));
                _overlayLines++;
            }
        }
        const int size = Size, pad = 10;
        int width = _overlayWidth, lines = _overlayLines;
        Raylib.DrawRectangle(8, 8, width + pad * 2, lines * (size + 4) + pad * 2 - 4, new RlColor(20, 26, 36, 225));
        Raylib.DrawRectangleLines(8, 8, width + pad * 2, lines * (size + 4) + pad * 2 - 4, new RlColor(255, 138, 31, 255));
        Raylib.DrawText(_overlay, 8 + pad, 8 + pad, size, new RlColor(244, 241, 234, 255));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stream.Dispose();
        _textures.Dispose();
        if (_shadowDepth != 0) Rlgl.UnloadTexture(_shadowDepth);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        _litOpaque.Dispose();
        _litBlended.Dispose();
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_particle);
    }
}
