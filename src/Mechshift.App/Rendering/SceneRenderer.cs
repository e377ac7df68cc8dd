using System.Diagnostics;
using System.Numerics;
using Mechshift.Engine;
using Raylib_cs;
using EngineColor = Mechshift.Engine.Color;
using EngineBlend = Mechshift.Engine.BlendMode;
using RlColor = Raylib_cs.Color;

namespace Mechshift.App.Rendering;

/// <summary>
/// Draws the active scene: sky gradient, every enabled <see cref="MeshRenderer"/> lit by the scene's sun with a shadow
/// map, fog, particles as camera-facing quads, and <see cref="DebugDraw"/> lines. Create it after the window exists
/// and call it on the window's thread only.
/// <para>Renderers are not drawn one call each: their world-space vertices (material colour, emission and texture
/// transform folded in) are cached per renderer, rebuilt only when something changes, and the visible ones are
/// gathered each frame into one vertex buffer drawn with one call per texture and blend mode. On a software GL the
/// cost of a frame is then its pixels, not its object count.</para>
/// </summary>
public sealed partial class SceneRenderer : IDisposable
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
        public int MainJobs, ShadowJobs, EndJobs;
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
    // Two shadow maps: the frame samples the one drawn at the end of the previous frame while the other is drawn for
    // the next, so the main pass never waits for the rasteriser to finish a map it has just been given.
    private readonly uint[] _shadowFbo = new uint[2], _shadowDepth = new uint[2];
    private readonly Matrix4x4[] _shadowMatrix = new Matrix4x4[2];
    private readonly Vector3[] _shadowFocus = new Vector3[2];
    private int _shadowRead = -1;
    private readonly bool _shadowsAvailable;
    private readonly VertexStream _stream = new();
    private readonly TextureCache _textures = new();
    private readonly Mechshift.Engine.Texture _dot = ParticleQuads.SoftDot();
    private GpuVertex[] _staging = new GpuVertex[65536];
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<RendererData> _pending = new();
    private readonly WorkerPool _workers = new(Math.Clamp(Environment.ProcessorCount / 2 - 1, 0, 6));
    private readonly Action<int> _transformPending, _countJob, _copyJob;
    private readonly List<ParticleEffect> _effects = new();
    private readonly Dictionary<BatchKey, Batch> _batchByKey = new();
    private readonly List<Batch> _batches = new();
    private readonly List<Batch> _opaque = new();
    private readonly List<Batch> _blended = new();
    private readonly List<FxRange> _fx = new();
    private readonly Comparison<(RendererData D, int S)> _farFirst, _nearFirst;
    private readonly Comparison<Batch> _batchFarFirst;
    private readonly Comparison<ParticleEffect> _fxFarFirst;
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
        }
        if (!_shadowsAvailable) Log.Warning("Renderer: no shadow map framebuffer; drawing without shadows.");

        _farFirst = (a, b) =>
            Vector3.DistanceSquared(b.D.Center, _sortFrom).CompareTo(Vector3.DistanceSquared(a.D.Center, _sortFrom));
        _nearFirst = (a, b) =>
            Vector3.DistanceSquared(a.D.Center, _sortFrom).CompareTo(Vector3.DistanceSquared(b.D.Center, _sortFrom));
        _fxFarFirst = (a, b) => Vector3.DistanceSquared(b.Transform.Position, _sortFrom)
            .CompareTo(Vector3.DistanceSquared(a.Transform.Position, _sortFrom));
        _batchFarFirst = (a, b) => b.SortDistance.CompareTo(a.SortDistance);
        _transformPending = i => _pending[i].TransformVertices();
        _countJob = CountJob;
        _copyJob = CopyJobAt;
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
        _shadowRead = -1;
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

        int w = Math.Max(1, DisplaySettings.RenderWidth), h = Math.Max(1, DisplaySettings.RenderHeight);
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

        bool shadows = _shadowsAvailable && (light?.Shadows ?? true) && Mechshift.Game.GameSettings.Shadows;
        var sunDir = Mathx.Normalized(light?.Direction ?? Vector3.Normalize(new Vector3(0.45f, -0.77f, 0.45f)));
        float extent = Math.Max(4f, light?.ShadowExtent ?? 40f);
        var lightViewProj = LightMatrix(camPos, camFwd, sunDir, extent, out var focus);
        var lightFrustum = Frustum.FromViewProjection(lightViewProj);

        Gather(scene, frustum, lightFrustum, shadows, camPos);
        int used = Assemble(camPos, sunDir);
        used = BuildParticles(scene, used, camera, camPos);
        Stats.PrepareMs = _clock.Elapsed.TotalMilliseconds - start;
        _stream.Upload(_staging, used);
        Stats.Vertices = used;

        // The previous frame's map serves unless there is none or the view jumped (a cut, a new scene): then draw
        // this frame's map first and wait for it.
        Stats.ShadowMs = 0;
        if (shadows && (_shadowRead < 0 || Vector3.Distance(_shadowFocus[_shadowRead], focus) > extent * 0.1f))
        {
            _shadowRead = _shadowRead < 0 ? 0 : _shadowRead;
            double t = _clock.Elapsed.TotalMilliseconds;
            ShadowPass(_shadowRead, lightViewProj, focus, w, h);
            Stats.ShadowMs += _clock.Elapsed.TotalMilliseconds - t;
        }
        var sampleMatrix = shadows ? _shadowMatrix[_shadowRead] : lightViewProj;

        MainPass(viewProj, sampleMatrix, light, shadows, sunDir, camPos, extent, camera);
        ParticlePass(viewProj, light, camPos);
        if (shadows)
        {
            // Next frame's map, from this frame's casters.
            int write = 1 - _shadowRead;
            double t = _clock.Elapsed.TotalMilliseconds;
            ShadowPass(write, lightViewProj, focus, w, h);
            Stats.ShadowMs += _clock.Elapsed.TotalMilliseconds - t;
            _shadowRead = write;
        }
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

    private static Matrix4x4 LightMatrix(Vector3 camPos, Vector3 camFwd, Vector3 sunDir, float extent, out Vector3 focusOut)
    {
        // Centre the map where the view meets the ground (y = 0), at most a little over half the map ahead, so the
        // ground in front of the camera and the area it looks at are both covered.
        var flatFwd = new Vector3(camFwd.X, 0, camFwd.Z);
        if (flatFwd.LengthSquared() > 1e-6f) flatFwd = Vector3.Normalize(flatFwd);
        float ahead = extent * 0.6f;
        if (camFwd.Y < -0.05f) ahead = Math.Clamp(camPos.Y / -camFwd.Y * flatFwd.Length(), 0f, ahead);
        var focus = new Vector3(camPos.X, Math.Min(camPos.Y, 0f), camPos.Z) + flatFwd * ahead;
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Mathx.Up;
        var rot = Mathx.LookRotation(sunDir, up);
        // Snap the focus to whole shadow-map texels so edges do not crawl as the camera moves.
        float texel = extent * 2 / ShadowSize;
        var inv = Quaternion.Inverse(rot);
        var lf = Vector3.Transform(focus, inv);
        lf.X = MathF.Round(lf.X / texel) * texel;
        lf.Y = MathF.Round(lf.Y / texel) * texel;
        focus = Vector3.Transform(lf, rot);
        focusOut = focus;
        const float back = 120f;
        var view = ViewMatrices.LookTo(focus - sunDir * back, sunDir, up);
        return view * ViewMatrices.Orthographic(extent, extent, 1f, back + 80f);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _workers.Dispose();
        _stream.Dispose();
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
    }
}
