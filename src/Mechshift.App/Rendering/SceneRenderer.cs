using System.Diagnostics;
using System.Numerics;
using Mechshift.Engine;
using Raylib_cs;
using EngineBlend = Mechshift.Engine.BlendMode;
using EngineColor = Mechshift.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Mechshift.App.Rendering;

/// <summary>
/// Draws the active scene: sky gradient, every enabled <see cref="MeshRenderer"/> lit by the scene's sun with a shadow
/// map, fog, particles as camera-facing quads, and <see cref="DebugDraw"/> lines. Create it after the window exists
/// and call it on the window's thread only.
/// <para>Meshes live on the GPU (uploaded once per mesh version). Each frame only the instance records of the
/// visible renderers are sent — world matrix, material colour, emission — and every sub-mesh drawn by many renderers
/// (a robot's limbs, a level's crates) draws in one instanced call. The shadow pass draws the same groups from the
/// same records.</para>
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    /// <summary>Texels along a side of the shadow map.</summary>
    public const int ShadowSize = 1024;

    /// <summary>Casters smaller than this many shadow texels across are left out of the shadow pass: their shadow
    /// would not show.</summary>
    internal const float MinCasterTexels = 1.5f;

    private readonly LitProgram _litOpaque, _litBlended;
    private readonly Shader _depth, _particle, _sky, _outline;
    private readonly int _depthViewProj;
    private readonly int _oViewProj, _oMeshCenter, _oWidth, _oColor;
    private readonly int _skyTop, _skyHorizon, _skyFog, _skyHorizonY, _skyHeight, _skyFogBand;
    private readonly uint _skyVao, _skyVbo;
    private readonly int _pViewProj, _pFogColor, _pFogRange, _pCamPos, _pAdditive, _pTexture0;
    // Two shadow maps: the frame samples the one drawn at the end of the previous frame while the other is drawn for
    // the next, so the main pass never waits for the rasteriser to finish a map it has just been given.
    private readonly uint[] _shadowFbo = new uint[2], _shadowDepth = new uint[2];
    private readonly Matrix4x4[] _shadowMatrix = new Matrix4x4[2];
    private readonly Vector3[] _shadowFocus = new Vector3[2];
    private int _shadowRead = -1;
    private readonly bool _shadowsAvailable;
    private readonly bool _hardwareCompare;
    private readonly VertexStream _particles = new();
    private readonly InstanceStream _instanceStream = new();
    private readonly TextureCache _textures = new();
    private readonly Mechshift.Engine.Texture _dot = ParticleQuads.SoftDot();
    private GpuVertex[] _staging = new GpuVertex[4096];
    private InstanceData[] _instances = new InstanceData[1024];
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleEffect> _effects = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrameStart = -1;
    private double _fpsSmoothed;
    private int _frame;
    private bool _disposed;

    public RenderStats Stats { get; } = new();

    /// <summary>Called once after the raylib window exists, on its thread: compiles the shaders, makes the shadow maps.</summary>
    public SceneRenderer()
    {
        _hardwareCompare = Gl.Available;
        _litOpaque = new LitProgram(alphaClip: false, _hardwareCompare);
        _litBlended = new LitProgram(alphaClip: true, _hardwareCompare);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _particle = Raylib.LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.ParticleFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _outline = Raylib.LoadShaderFromMemory(Shaders.OutlineVertex, Shaders.OutlineFragment);
        if (!_litOpaque.Valid || !_litBlended.Valid || _depth.Id == Rlgl.GetShaderIdDefault() ||
            _particle.Id == Rlgl.GetShaderIdDefault() || _sky.Id == Rlgl.GetShaderIdDefault() || _outline.Id == Rlgl.GetShaderIdDefault())
            Log.Error("Renderer: a shader failed to compile; the scene will draw with raylib's default shader.");

        _depthViewProj = Loc(_depth, "viewProj");
        _pViewProj = Loc(_particle, "viewProj");
        _pFogColor = Loc(_particle, "fogColor");
        _pFogRange = Loc(_particle, "fogRange");
        _pCamPos = Loc(_particle, "camPos");
        _pAdditive = Loc(_particle, "additive");
        _pTexture0 = Loc(_particle, "texture0");
        _oViewProj = Loc(_outline, "viewProj");
        _oMeshCenter = Loc(_outline, "meshCenter");
        _oWidth = Loc(_outline, "outlineWidth");
        _oColor = Loc(_outline, "highlightColor");
        _skyTop = Loc(_sky, "skyTop");
        _skyHorizon = Loc(_sky, "skyHorizon");
        _skyFog = Loc(_sky, "skyFog");
        _skyFogBand = Loc(_sky, "fogBand");
        _skyHorizonY = Loc(_sky, "horizonY");
        _skyHeight = Loc(_sky, "viewHeight");
        (_skyVao, _skyVbo) = SkyTriangle();

        _shadowsAvailable = true;
        for (int i = 0; i < 2; i++)
        {
            _shadowFbo[i] = Rlgl.LoadFramebuffer();
            if (_shadowFbo[i] == 0) { _shadowsAvailable = false; continue; }
            Rlgl.EnableFramebuffer(_shadowFbo[i]);
            _shadowDepth[i] = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
            Rlgl.FramebufferAttach(_shadowFbo[i], _shadowDepth[i], FramebufferAttachType.Depth,
                FramebufferAttachTextureType.Texture2D, 0);
            _shadowsAvailable &= Rlgl.FramebufferComplete(_shadowFbo[i]);
            Rlgl.DisableFramebuffer();
            if (_hardwareCompare) SetCompare(_shadowDepth[i]);
        }
        if (!_shadowsAvailable) Log.Warning("Renderer: no shadow map framebuffer; drawing without shadows.");
        if (!_hardwareCompare) Log.Warning("Renderer: the GL library was not found by name; shadows filter in the shader.");

        _nearFirst = (a, b) => a.D.SortKey.CompareTo(b.D.SortKey);
        _farFirst = (a, b) => b.D.SortKey.CompareTo(a.D.SortKey);
        _groupNearFirst = (a, b) => a.Nearest.CompareTo(b.Nearest);
        _fxFarFirst = (a, b) => Vector3.DistanceSquared(b.Transform.Position, _sortFrom)
            .CompareTo(Vector3.DistanceSquared(a.Transform.Position, _sortFrom));
        _textures.Id(_dot);
        // Allocate the buffers now rather than on the first frame.
        for (int i = 0; i < 3; i++)
        {
            _particles.Upload(_staging, 0);
            _instanceStream.Upload(_instances, 0);
        }
    }

    /// <summary>Bilinear depth comparison in the sampler (four texels compared and blended per tap), and a border
    /// that reads as lit outside the map.</summary>
    private static unsafe void SetCompare(uint depthTexture)
    {
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(depthTexture);
        Gl.glTexParameteri(Gl.Texture2D, Gl.TextureCompareMode, Gl.CompareRefToTexture);
        Gl.glTexParameteri(Gl.Texture2D, Gl.TextureCompareFunc, Gl.Lequal);
        Gl.glTexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
        Gl.glTexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.glTexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToBorder);
        Gl.glTexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToBorder);
        var border = stackalloc float[] { 1, 1, 1, 1 };
        Gl.glTexParameterfv(Gl.Texture2D, Gl.TextureBorderColor, border);
        Rlgl.DisableTexture();
    }

    private static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>One triangle covering the view (clip space).</summary>
    private static unsafe (uint Vao, uint Vbo) SkyTriangle()
    {
        var corners = stackalloc Vector3[] { new(-1, -1, 1), new(3, -1, 1), new(-1, 3, 1) };
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo = Rlgl.LoadVertexBuffer(corners, 3 * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, sizeof(Vector3), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
        return (vao, vbo);
    }

    /// <summary>Called right after a scene goes live: uploads its meshes and textures and sizes the frame's buffers,
    /// so the first frame costs no more than the others.</summary>
    public void Prepare(Scene scene)
    {
        _shadowRead = -1;
        Sweep(force: true);
        _renderers.Clear();
        scene.FindObjectsOfType(_renderers, includeInactive: true);
        Runtime.Persistent.FindObjectsOfType(_renderers, includeInactive: true);
        int instances = 0;
        long bytes = 0;
        foreach (var r in _renderers)
        {
            var d = RendererData.For(r);
            if (!d.Refresh(r)) continue;
            bytes += d.Gpu!.Upload(_meshes);
            instances += d.SegmentCount * 2;
            if (d.FarFor(r) is { } far)
            {
                bytes += far.Gpu!.Upload(_meshes);
                instances += far.SegmentCount * 2;
            }
            foreach (var m in r.SharedMaterials) _textures.Id(m.MainTexture);
        }
        _effects.Clear();
        scene.FindObjectsOfType(_effects, includeInactive: true);
        Runtime.Persistent.FindObjectsOfType(_effects, includeInactive: true);
        int particles = 0;
        foreach (var fx in _effects)
        {
            _textures.Id(fx.Texture);
            particles += fx.MaxParticles * 6;
        }
        EnsureStaging(particles + 1024);
        if (_instances.Length < instances + 256) Array.Resize(ref _instances, instances + 256);
        _renderers.Clear();
        _effects.Clear();
        Stats.UploadedBytes = bytes;
    }

    private void EnsureStaging(int count)
    {
        if (_staging.Length >= count) return;
        int n = _staging.Length;
        while (n < count) n *= 2;
        Array.Resize(ref _staging, n);
    }

    /// <summary>Draws a frame of <paramref name="scene"/> from <paramref name="camera"/> (or only the sky when null);
    /// call between BeginDrawing and the UI pass. Clears the screen itself — only inside <paramref name="clip"/> when
    /// one is given (the rest of the window keeps the previous frame), and leaves the scissor on it for the UI.</summary>
    public void Draw(Scene scene, Camera? camera, PixelRect? clip = null)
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
        Stats.DrawCalls = Stats.ObjectsDrawn = Stats.ObjectsCulled = Stats.Particles = Stats.Vertices = Stats.ShadowVertices = 0;
        Stats.Instances = 0;
        Stats.UploadedBytes = 0;
        Stats.Rebuilt = _refreshedByProbe;
        _refreshedByProbe = 0;

        int w = Math.Max(1, DisplaySettings.RenderWidth), h = Math.Max(1, DisplaySettings.RenderHeight);
        _clip = clip;
        Scissor(h);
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
        Raylib.ClearBackground(Rl(horizon));
        if (camera == null)
        {
            Raylib.DrawRectangleGradientV(0, 0, w, h, Rl(sky), Rl(horizon));
            Stats.DrawCalls++;
            _drawnList.Clear();
            _drawnStamp++;
            _drawnView = _probedView;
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

        bool shadows = _shadowsAvailable && (light?.Shadows ?? true) && Mechshift.Game.GameSettings.Shadows;
        var sunDir = Mathx.Normalized(light?.Direction ?? Vector3.Normalize(new Vector3(0.45f, -0.77f, 0.45f)));
        float extent = Math.Max(4f, light?.ShadowExtent ?? 40f);
        var shadowFrame = ShadowFrame.Fit(camPos, camFwd, sunDir, extent, ShadowSize);
        var lightFrustum = Frustum.FromViewProjection(shadowFrame.ViewProj);

        Gather(scene, frustum, lightFrustum, shadows, camPos, shadowFrame.Texel * MinCasterTexels * 0.5f);
        int instances = Assemble();
        int particles = BuildParticles(scene, camera, camPos);
        Stats.PrepareMs = _clock.Elapsed.TotalMilliseconds - start;
        _instanceStream.Upload(_instances, instances);
        _particles.Upload(_staging, particles);
        Stats.Instances = instances;
        Stats.UploadedBytes += (long)instances * InstanceData.Size + (long)particles * GpuVertex.Size;
        if (_frame % 120 == 0) Sweep(force: false);

        // The main pass samples the map drawn in the previous frame, while this frame's casters go into the other map
        // for the next frame, drawn first so the rasteriser fills it while the main pass is still being submitted.
        // After a cut (no map yet, or the view jumped) this frame's map is drawn first and waited for.
        Stats.ShadowMs = 0;
        int sampled = _shadowRead < 0 ? 0 : _shadowRead;
        if (shadows)
        {
            bool cut = _shadowRead < 0 || Vector3.Distance(_shadowFocus[_shadowRead], shadowFrame.Focus) > extent * 0.1f;
            int write = cut ? sampled : 1 - sampled;
            // A partial frame under a still view (a menu's turning model) mends the map it samples where casters
            // changed, instead of drawing the other map whole.
            PixelRect? mend = null;
            if (clip != null && !cut && _shadowMatrix[sampled] == shadowFrame.ViewProj)
            {
                var changed = ChangedShadow(shadowFrame.ViewProj, shadowFrame.Texel);
                if (changed.Area < (long)ShadowSize * ShadowSize / 2)
                {
                    mend = changed;
                    write = sampled;
                }
            }
            double t = _clock.Elapsed.TotalMilliseconds;
            int v0 = Stats.Vertices;
            // Nothing cast differently: the map stands as it is.
            if (mend is not { IsEmpty: true }) ShadowPass(write, shadowFrame, w, h, mend);
            RecordCasters(shadowFrame.ViewProj, shadowFrame.Texel);
            Stats.ShadowVertices = Stats.Vertices - v0;
            Stats.ShadowMs = _clock.Elapsed.TotalMilliseconds - t;
            _shadowRead = write;
        }
        var sampleMatrix = shadows ? _shadowMatrix[sampled] : shadowFrame.ViewProj;

        double tm = _clock.Elapsed.TotalMilliseconds;
        MainPass(viewProj, sampleMatrix, _shadowDepth[sampled], light, shadows, sunDir, camPos, extent, camera,
            new SkyColors(sky, horizon, light is { Fog: true } ? light.FogColor : horizon, HorizonY(camera, viewProj, h), h));
        Stats.MainMs = _clock.Elapsed.TotalMilliseconds - tm;
        OutlinePass(viewProj, light, w, h);
        ParticlePass(viewProj, light, camPos);
        DrawLines(view, proj);
        RestoreState(w, h);
        RecordDrawn(viewProj, frustum, sunDir, shadows, w, h);
        // Hand the 3D pass to the rasteriser now, so it shades while the UI is submitted.
        if (_hardwareCompare) Gl.glFlush();
        Stats.DrawMs = _clock.Elapsed.TotalMilliseconds - start;
    }

    /// <summary>More renderers changing between two probes than this makes a screen lively (drawn at the frame cap).</summary>
    internal const int LivelyRenderers = 40;
    private ulong _lastCamera;
    private int _refreshedByProbe;
    private bool _probeLively;

    /// <summary>A fingerprint of what <see cref="Draw(Scene, Camera?, PixelRect?)"/> would show now, for the host's frame pacing: the view, the
    /// light, and every drawn renderer with its record's refresh count (the records are brought up to date here, on
    /// the CPU, as Draw would). <paramref name="lively"/> says whether the picture moves much: the camera moved,
    /// effects or debug lines show, or more than <see cref="LivelyRenderers"/> renderers changed since the last probe.</summary>
    public ulong Probe(Scene scene, Camera? camera, out bool lively)
    {
        // The view: everything that, changed, changes every pixel.
        var view = new Fingerprint();
        view.Add(DisplaySettings.RenderWidth);
        view.Add(DisplaySettings.RenderHeight);
        view.Add(Mechshift.Game.GameSettings.Shadows ? 1 : 0);
        lively = false;
        if (camera != null)
        {
            var c = new Fingerprint();
            var m = camera.Transform.LocalToWorld;
            c.Add(new Vector3(m.M11, m.M12, m.M13)); c.Add(new Vector3(m.M21, m.M22, m.M23));
            c.Add(new Vector3(m.M31, m.M32, m.M33)); c.Add(new Vector3(m.M41, m.M42, m.M43));
            c.Add(camera.FieldOfView); c.Add(camera.Near); c.Add(camera.Far); c.Add(camera.Background);
            lively = c.Value != _lastCamera;
            _lastCamera = c.Value;
            view.Add((long)c.Value);
        }
        if (FindLighting(scene) is { } light)
        {
            view.Add(light.Direction); view.Add(light.SunColor); view.Add(light.SunIntensity); view.Add(light.Ambient);
            view.Add(light.Shadows ? 1 : 0); view.Add(light.ShadowExtent); view.Add(light.Fog ? 1 : 0); view.Add(light.FogColor);
            view.Add(light.FogStart); view.Add(light.FogEnd); view.Add(light.SkyTop); view.Add(light.SkyHorizon);
            var (hemiSky, hemiGround) = light.Hemisphere;
            view.Add(hemiSky); view.Add(hemiGround); view.Add(light.RimColor); view.Add(light.HighlightColor);
        }
        var h = new Fingerprint();
        h.Add((long)view.Value);
        int changed = 0;
        _renderers.Clear();
        scene.FindObjectsOfType(_renderers);
        if (Runtime.Persistent != scene) Runtime.Persistent.FindObjectsOfType(_renderers);
        foreach (var r in _renderers)
        {
            var d = RendererData.For(r);
            int before = d.Rebuilds;
            if (!d.Refresh(r)) continue;
            if (d.Rebuilds != before) changed++;
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r));
            h.Add(d.Rebuilds);
        }
        _renderers.Clear();
        _refreshedByProbe += changed;
        _effects.Clear();
        scene.FindObjectsOfType(_effects);
        if (Runtime.Persistent != scene) Runtime.Persistent.FindObjectsOfType(_effects);
        foreach (var fx in _effects)
            if (fx.ParticleCount > 0) { lively = true; break; }
        _effects.Clear();
        if (DebugDraw.Current.Count > 0) lively = true;
        if (lively) h.Add(_frame + 1);
        _probeLively = lively;
        _probedView = view.Value;
        lively |= changed > LivelyRenderers;
        return h.Value;
    }

    private int _drawnStamp, _seenStamp;
    private ulong _drawnView;
    private ulong _probedView;
    private readonly List<(RendererData D, bool Casts)> _drawnList = new();
    private readonly List<(RendererData D, bool Casts)> _drawnScratch = new();

    /// <summary>The part of the view that changed since the last <see cref="Draw(Scene, Camera?, PixelRect?)"/>, from the last <see cref="Probe"/>:
    /// the old and new places of every renderer that moved, changed, came or went, with their shadows. False when
    /// the whole view has to be drawn again: the camera, light or size changed, effects play, or a change cannot be
    /// bounded on screen.</summary>
    public bool ChangedArea(Scene scene, Camera? camera, out PixelRect area)
    {
        area = PixelRect.Empty;
        if (_drawnStamp == 0 || _probedView != _drawnView || _probeLively) return false;
        // Without a camera only the sky shows, and it did not change.
        if (camera == null) return true;
        int w = Math.Max(1, DisplaySettings.RenderWidth), h = Math.Max(1, DisplaySettings.RenderHeight);
        var viewProj = camera.ViewMatrix * camera.Projection((float)w / h);
        var frustum = Frustum.FromViewProjection(viewProj);
        var (sunDir, groundY, shadows) = ShadowSetup(scene);
        _seenStamp++;
        _renderers.Clear();
        scene.FindObjectsOfType(_renderers);
        if (Runtime.Persistent != scene) Runtime.Persistent.FindObjectsOfType(_renderers);
        bool bounded = true;
        foreach (var r in _renderers)
        {
            var d = RendererData.For(r);
            if (d.SegmentCount == 0 || d.Mesh != r.Mesh) continue;
            d.SeenStamp = _seenStamp;
            bool drawn = d.DrawnStamp == _drawnStamp;
            if (drawn && d.DrawnRebuilds == d.Rebuilds) continue;
            if (drawn) area = area.Union(d.DrawnRect);
            var now = DirtyRegion.Footprint(d.Center, d.Radius, shadows && r.CastShadows, sunDir, groundY, viewProj, frustum, w, h);
            if (now is not PixelRect rect) { bounded = false; break; }
            area = area.Union(rect);
        }
        _renderers.Clear();
        if (!bounded) return false;
        foreach (var (d, _) in _drawnList)
            if (d.SeenStamp != _seenStamp) area = area.Union(d.DrawnRect);
        return true;
    }

    private (Vector3 SunDir, float GroundY, bool Shadows) ShadowSetup(Scene scene)
    {
        var light = FindLighting(scene);
        var sunDir = Mathx.Normalized(light?.Direction ?? Vector3.Normalize(new Vector3(0.45f, -0.77f, 0.45f)));
        bool shadows = _shadowsAvailable && (light?.Shadows ?? true) && Mechshift.Game.GameSettings.Shadows;
        return (sunDir, _groundY, shadows);
    }

    /// <summary>After a drawn frame: where each renderer now is on screen, for the next <see cref="ChangedArea"/>.</summary>
    private void RecordDrawn(Matrix4x4 viewProj, in Frustum frustum, Vector3 sunDir, bool shadows, int w, int h)
    {
        _drawnStamp++;
        _drawnView = _probedView;
        float ground = float.MaxValue;
        foreach (var (d, casts) in _drawnList) ground = MathF.Min(ground, d.MinY);
        _groundY = ground == float.MaxValue ? 0 : ground;
        foreach (var (d, casts) in _drawnList)
        {
            d.DrawnStamp = _drawnStamp;
            d.DrawnRebuilds = d.Rebuilds;
            d.DrawnRect = DirtyRegion.Footprint(d.Center, d.Radius, shadows && casts, sunDir, _groundY, viewProj, frustum, w, h)
                          ?? new PixelRect(0, 0, w, h);
        }
    }

    private float _groundY;
    private PixelRect? _clip;

    /// <summary>Shadow casters of this frame (see <see cref="Gather"/>) and of the last shadow pass.</summary>
    private readonly List<RendererData> _casters = new(), _lastCasters = new();
    private int _shadowStamp;

    /// <summary>Texels of the shadow map (rows from the bottom, as GL counts them) whose depth differs from the last
    /// shadow pass: the old and new places of every caster that moved, changed, came or went, grown by the filter's
    /// reach.</summary>
    private PixelRect ChangedShadow(in Matrix4x4 lightViewProj, float texel)
    {
        var area = PixelRect.Empty;
        foreach (var d in _casters)
        {
            if (d.ShadowStamp == _shadowStamp && d.ShadowRebuilds == d.Rebuilds) continue;
            if (d.ShadowStamp == _shadowStamp) area = area.Union(d.ShadowRect);
            area = area.Union(ShadowMap.Footprint(d.Center, d.Radius, lightViewProj, texel, ShadowSize));
        }
        foreach (var d in _lastCasters)
            if (d.CasterFrame != _frame) area = area.Union(d.ShadowRect);
        return area.IsEmpty ? area : area.Grow(ShadowMap.FilterReach).Clip(ShadowSize, ShadowSize);
    }

    /// <summary>After a shadow pass: where each caster lies in the map, for the next <see cref="ChangedShadow"/>.</summary>
    private void RecordCasters(in Matrix4x4 lightViewProj, float texel)
    {
        _shadowStamp++;
        _lastCasters.Clear();
        foreach (var d in _casters)
        {
            d.ShadowStamp = _shadowStamp;
            d.ShadowRebuilds = d.Rebuilds;
            d.ShadowRect = ShadowMap.Footprint(d.Center, d.Radius, lightViewProj, texel, ShadowSize);
            _lastCasters.Add(d);
        }
    }

    /// <summary>Limits drawing to this frame's clip, if any (GL counts rows from the bottom).</summary>
    private void Scissor(int h)
    {
        Rlgl.DrawRenderBatchActive();
        if (_clip is not PixelRect c)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(c.X0, h - c.Y1, c.Width, c.Height);
    }

    /// <summary>Frees the GPU copies of meshes nobody holds any more, and forgets draw groups long unused.</summary>
    private void Sweep(bool force)
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var g = _meshes[i];
            if (g.Owner.TryGetTarget(out _)) continue;
            g.Free();
            _meshes.RemoveAt(i);
        }
        _groupScratch.Clear();
        foreach (var (key, g) in _groupByKey)
            if (force || _frame - g.LastUsedFrame > 600) _groupScratch.Add(key);
        foreach (var key in _groupScratch)
        {
            _groupByKey[key].Alive = false;
            _groupByKey.Remove(key);
        }
        if (_groupScratch.Count > 0) _groups.RemoveAll(static g => !g.Alive);
        _groupScratch.Clear();
    }

    private static SceneLighting? FindLighting(Scene scene) =>
        scene.FindObjectOfType<SceneLighting>() ?? Runtime.Persistent.FindObjectOfType<SceneLighting>();

    private static RlColor Rl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Pixel row of the camera's horizon from the top of the view (≤ 0 when the camera looks down past it).</summary>
    private static float HorizonY(Camera camera, Matrix4x4 viewProj, int h)
    {
        var fwd = camera.Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        if (flat.LengthSquared() < 1e-6f) return fwd.Y < 0 ? -1 : h;
        var far = camera.Transform.Position + Vector3.Normalize(flat) * 1000f;
        var clip = Vector4.Transform(new Vector4(far, 1), viewProj);
        float y = clip.W <= 0 ? (fwd.Y < 0 ? -1 : h) : (1 - clip.Y / clip.W) * 0.5f * h;
        return (int)Math.Clamp(y, -1, h * 4);
    }

    private readonly record struct SkyColors(EngineColor Top, EngineColor Horizon, EngineColor Fog, float HorizonY, int Height);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var g in _meshes)
        {
            g.Free();
            g.Reset();
        }
        _meshes.Clear();
        _particles.Dispose();
        _instanceStream.Dispose();
        _textures.Dispose();
        for (int i = 0; i < 2; i++)
        {
            if (_shadowDepth[i] != 0) Rlgl.UnloadTexture(_shadowDepth[i]);
            if (_shadowFbo[i] != 0) Rlgl.UnloadFramebuffer(_shadowFbo[i]);
        }
        _litOpaque.Dispose();
        _litBlended.Dispose();
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_particle);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_outline);
        Rlgl.UnloadVertexBuffer(_skyVbo);
        Rlgl.UnloadVertexArray(_skyVao);
    }
}
