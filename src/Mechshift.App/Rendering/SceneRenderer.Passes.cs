using System.Diagnostics;
using System.Numerics;
using Mechshift.Engine;
using Raylib_cs;
using EngineColor = Mechshift.Engine.Color;
using EngineBlend = Mechshift.Engine.BlendMode;
using RlColor = Raylib_cs.Color;

namespace Mechshift.App.Rendering;

// The GL passes: shadow map, lit surfaces, particles, debug lines.
public sealed partial class SceneRenderer
{
    private unsafe void ShadowPass(int map, Matrix4x4 lightViewProj, Vector3 focus, int w, int h)
    {
        _shadowMatrix[map] = lightViewProj;
        _shadowFocus[map] = focus;
        Rlgl.DrawRenderBatchActive();
        bool any = false;
        foreach (var b in _opaque) any |= b.ShadowCount > 0;
        if (!any)
        {
            // Nothing casts: an empty (all-lit) map.
            Rlgl.EnableFramebuffer(_shadowFbo[map]);
            Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, w, h);
            return;
        }
        Rlgl.EnableFramebuffer(_shadowFbo[map]);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Faces turned toward the sun cast (engine fronts are GL backs: cull GL's front), halving the triangles
        // the rasteriser fills; closed meshes cast the same shadow.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_depthViewProj, Matrix4x4.Transpose(lightViewProj));
        Rlgl.EnableVertexArray(_stream.CurrentVao);
        foreach (var b in _opaque)
        {
            if (b.ShadowCount == 0) continue;
            if (b.Key.DoubleSided) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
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
        Rlgl.EnableTexture(_shadowDepth[_shadowRead < 0 ? 0 : _shadowRead]);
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
                Rlgl.EnableTexture(_shadowDepth[_shadowRead < 0 ? 0 : _shadowRead]);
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
        SetInt(_pTexture0, 0);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(_stream.CurrentVao);
        foreach (var r in _fx)
        {
            Blend(r.Additive ? EngineBlend.Additive : EngineBlend.Alpha, _particle.Id);
            SetFloat(_pAdditive, r.Additive ? 1f : 0f);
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
        // As raylib's own 3D mode does: push only the projection (pushing the model-view would switch rlgl to
        // per-vertex transforms), and put the model-view back by value afterwards.
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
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
        Rlgl.SetMatrixModelView(savedModelView);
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

    private static unsafe void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    private static unsafe void SetInt(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
}
