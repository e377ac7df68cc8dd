using System.Numerics;
using Mechshift.Engine;
using Raylib_cs;
using EngineBlend = Mechshift.Engine.BlendMode;
using EngineColor = Mechshift.Engine.Color;

namespace Mechshift.App.Rendering;

// The GL passes: shadow map, lit surfaces, particles, debug lines.
public sealed partial class SceneRenderer
{
    /// <summary>Draws the casters into shadow map <paramref name="map"/>: whole, or only inside <paramref name="mend"/>
    /// (texels, rows from the bottom), the rest of the map kept.</summary>
    private unsafe void ShadowPass(int map, in ShadowFrame frame, int w, int h, PixelRect? mend = null)
    {
        _shadowMatrix[map] = frame.ViewProj;
        _shadowFocus[map] = frame.Focus;
        Rlgl.DrawRenderBatchActive();
        // The window's clip does not apply to the map.
        Rlgl.DisableScissorTest();
        Rlgl.EnableFramebuffer(_shadowFbo[map]);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        if (mend is PixelRect m)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(m.X0, m.Y0, m.Width, m.Height);
        }
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        bool any = false;
        foreach (var g in _opaque) any |= g.ShadowCount > 0;
        if (any)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableShader(_depth.Id);
            Rlgl.SetUniformMatrix(_depthViewProj, Matrix4x4.Transpose(frame.ViewProj));
            uint instances = _instanceStream.Current;
            foreach (var g in _opaque)
            {
                if (g.ShadowCount == 0) continue;
                // The faces turned toward the sun cast, as the main pass culls: back faces would leave a lit rim
                // where a caster meets the ground. Lit faces keep off their own shadow by the normal offset and the
                // depth bias the lit shader applies.
                Cull(g.Key.Batch);
                Draw(g, instances, g.ShadowFirst, g.ShadowCount);
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
        }
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        Scissor(h);
    }

    private static void Cull(BatchKey key)
    {
        if (key.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        // Engine front faces wind clockwise on screen, which GL calls back faces: cull GL's fronts, or its backs
        // for a mirrored instance, whose winding is turned round.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(key.Mirrored ? 1 : 0);
    }

    private unsafe void Draw(DrawGroup g, uint instances, int first, int count)
    {
        var mesh = g.Key.Mesh;
        Rlgl.EnableVertexArray(mesh.Vao);
        GpuMesh.PointInstances(instances, first);
        if (mesh.Indexed) Rlgl.DrawVertexArrayElementsInstanced(g.Key.Start, g.Key.Count, null, count);
        else Rlgl.DrawVertexArrayInstanced(g.Key.Start, g.Key.Count, count);
        Stats.DrawCalls++;
        Stats.Vertices += g.Key.Count * count;
    }

    /// <summary>Corners submitted between two flushes of the main pass (see <see cref="MainPass"/>): fewer cost a
    /// wake-up of the rasteriser's threads each, more leave them idle longer.</summary>
    internal const int FlushCorners = 16000;
    private int _flushedAt;

    private unsafe void MainPass(Matrix4x4 viewProj, Matrix4x4 lightViewProj, uint shadowMap, SceneLighting? light, bool shadows,
        Vector3 sunDir, Vector3 camPos, float extent, Camera camera, SkyColors sky)
    {
        var sc = light?.SunColor ?? EngineColor.Hex("#FFF4E0");
        float si = light?.SunIntensity ?? 1f;
        var amb = light?.Ambient ?? new EngineColor(0.35f, 0.37f, 0.42f);
        var (hemiSky, hemiGround) = light?.Hemisphere ?? (amb, amb * SceneLighting.DerivedGroundShare);
        var rim = light?.RimColor ?? EngineColor.White;
        var hl = light?.HighlightColor ?? EngineColor.Hex("#FFE7A6");
        var fc = light?.FogColor ?? camera.Background;
        float texel = extent * 2 / ShadowSize;
        var frame = new LitFrame
        {
            ViewProj = viewProj,
            LightViewProj = lightViewProj,
            NormalOffset = texel,
            ShadowTexel = 1f / ShadowSize,
            DepthBias = 0.0004f,
            SunDir = sunDir,
            SunColor = new Vector3(sc.R, sc.G, sc.B) * si,
            AmbientSky = V(hemiSky) * si,
            AmbientGround = V(hemiGround) * si,
            RimColor = V(rim),
            HighlightColor = V(hl),
            FogColor = V(fc),
            FogRange = FogRangeOf(light),
            CamPos = camPos,
            Shadows = shadows,
        };
        uint instances = _instanceStream.Current;
        _flushedAt = Stats.Vertices;
        _litOpaque.Begin(frame);
        BindShadowMap(shadowMap);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        foreach (var g in _opaque)
        {
            if (g.VisibleCount == 0) continue;
            Cull(g.Key.Batch);
            _litOpaque.SetDoubleSided(g.Key.Batch.DoubleSided);
            Rlgl.EnableTexture(g.TextureId);
            Draw(g, instances, g.First, g.VisibleCount);
            // Hand what is submitted so far to the rasteriser: a software GL shades it on its threads while this
            // thread goes on with the next groups' vertices, instead of shading the whole pass after the swap.
            if (_hardwareCompare && Stats.Vertices - _flushedAt > FlushCorners)
            {
                _flushedAt = Stats.Vertices;
                Gl.glFlush();
            }
        }
        SkyPass(sky);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        if (_blended.Count > 0)
        {
            _litBlended.Begin(frame);
            BindShadowMap(shadowMap);
        }
        // Decals come first in the list (see BlendedOrder): pulled toward the camera so the ground under them never
        // wins the depth test, whatever the distance.
        bool offset = false;
        for (int i = 0; i < _blended.Count; i++)
        {
            var (d, s) = _blended[i];
            ref var seg = ref d.Segments[s];
            if (Blend(seg.Key.Blend, _litBlended.Shader.Id)) BindShadowMap(shadowMap);
            if (seg.Key.Decal != offset && _hardwareCompare)
            {
                offset = seg.Key.Decal;
                if (offset)
                {
                    Gl.glEnable(Gl.PolygonOffsetFill);
                    Gl.glPolygonOffset(-1f, -2f);
                }
                else Gl.glDisable(Gl.PolygonOffsetFill);
            }
            Cull(seg.Key);
            _litBlended.SetDoubleSided(seg.Key.DoubleSided);
            Rlgl.EnableTexture(_textures.Id(seg.Key.Texture));
            var mesh = d.Gpu!;
            Rlgl.EnableVertexArray(mesh.Vao);
            GpuMesh.PointInstances(instances, _blendedFirst[i]);
            if (mesh.Indexed) Rlgl.DrawVertexArrayElementsInstanced(seg.Start, seg.Count, null, 1);
            else Rlgl.DrawVertexArrayInstanced(seg.Start, seg.Count, 1);
            Stats.DrawCalls++;
            Stats.Vertices += seg.Count;
        }
        if (offset) Gl.glDisable(Gl.PolygonOffsetFill);
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>After the opaque surfaces: the depth test leaves only the uncovered pixels to shade.</summary>
    private unsafe void SkyPass(SkyColors sky)
    {
        Rlgl.EnableShader(_sky.Id);
        var top = V(sky.Top);
        var horizon = V(sky.Horizon);
        var fog = V(sky.Fog);
        Rlgl.SetUniform(_skyTop, &top, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_skyHorizon, &horizon, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_skyFog, &fog, (int)ShaderUniformDataType.Vec3, 1);
        SetFloat(_skyHorizonY, sky.HorizonY);
        SetFloat(_skyHeight, sky.Height);
        SetFloat(_skyFogBand, sky.Height * SkyFogBand);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.EnableVertexArray(_skyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.EnableDepthMask();
        Stats.DrawCalls++;
    }

    private static void BindShadowMap(uint texture)
    {
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
    }

    private EngineBlend _blend = EngineBlend.Alpha;

    /// <summary>Switches GL blending. raylib flushes its own batch on a change, which unbinds the current program and
    /// vertex array: bind the program again (callers bind their vertex array per draw). True when the mode changed.</summary>
    private bool Blend(EngineBlend mode, uint shader)
    {
        if (mode == _blend) return false;
        _blend = mode;
        Rlgl.SetBlendMode(mode == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableShader(shader);
        return true;
    }

    /// <summary>Width of the auto-target's outline in pixels at 720 rows (it scales with the view's height).</summary>
    internal const float OutlinePixels = 2f;

    /// <summary>After everything opaque and blended: the highlighted renderers' parts once more, pushed out on screen,
    /// back faces only, depth-tested but writing no depth, blended by the highlight's strength.</summary>
    private unsafe void OutlinePass(Matrix4x4 viewProj, SceneLighting? light, int w, int h)
    {
        if (_outlined.Count == 0) return;
        float px = OutlinePixels * MathF.Max(1f, h / 720f);
        var width = new Vector2(2f * px / w, 2f * px / h);
        var color = V(light?.HighlightColor ?? EngineColor.Hex("#FFE7A6"));
        Rlgl.EnableShader(_outline.Id);
        Blend(EngineBlend.Alpha, _outline.Id);
        Rlgl.SetUniformMatrix(_oViewProj, Matrix4x4.Transpose(viewProj));
        Rlgl.SetUniform(_oWidth, &width, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(_oColor, &color, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        uint instances = _instanceStream.Current;
        for (int i = 0; i < _outlined.Count; i++)
        {
            var (d, s) = _outlined[i];
            ref var seg = ref d.Segments[s];
            var mesh = d.Gpu!;
            var centre = mesh.BoundsCenter;
            Rlgl.SetUniform(_oMeshCenter, &centre, (int)ShaderUniformDataType.Vec3, 1);
            // The engine's back faces: GL's fronts, or its backs for a mirrored instance.
            Rlgl.SetCullFace(seg.Key.Mirrored ? 0 : 1);
            Rlgl.EnableVertexArray(mesh.Vao);
            GpuMesh.PointInstances(instances, _outlineFirst + i);
            if (mesh.Indexed) Rlgl.DrawVertexArrayElementsInstanced(seg.Start, seg.Count, null, 1);
            else Rlgl.DrawVertexArrayInstanced(seg.Start, seg.Count, 1);
            Stats.DrawCalls++;
            Stats.Vertices += seg.Count;
        }
        Rlgl.DisableVertexArray();
        Rlgl.EnableDepthMask();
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
        foreach (var r in _fx)
        {
            Blend(r.Additive ? EngineBlend.Additive : EngineBlend.Alpha, _particle.Id);
            Rlgl.EnableVertexArray(_particles.CurrentVao);
            SetFloat(_pAdditive, r.Additive ? 1f : 0f);
            Rlgl.EnableTexture(r.Texture);
            Rlgl.DrawVertexArray(r.Offset, r.Count);
            Stats.DrawCalls++;
            Stats.Vertices += r.Count;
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

    /// <summary>Height of the sky's band that melts into the fog colour above the horizon line, as a share of the
    /// view's height.</summary>
    internal const float SkyFogBand = 0.07f;

    private static Vector3 V(EngineColor c) => new(c.R, c.G, c.B);

    private static Vector2 FogRangeOf(SceneLighting? light) =>
        light == null ? Fog.Off : Fog.Range(light.Fog, light.FogStart, light.FogEnd);

    private void SetFogP(SceneLighting? light, Vector3 camPos)
    {
        var fc = light?.FogColor ?? EngineColor.Hex("#CFE6F5");
        var c = V(fc);
        var range = FogRangeOf(light);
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
