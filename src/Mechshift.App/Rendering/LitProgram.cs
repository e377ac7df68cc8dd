using System.Numerics;
using Raylib_cs;

namespace Mechshift.App.Rendering;

/// <summary>The lit surface shader and its uniform locations. Two variants are compiled: opaque surfaces without
/// <c>discard</c> (so the software rasteriser can reject hidden pixels early) and blended ones with an alpha clip;
/// each samples the shadow map with the sampler's depth comparison when the GL library could be reached for it.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public readonly Shader Shader;
    private readonly int _viewProj, _lightViewProj, _normalOffset, _sunDir, _sunColor, _ambientSky, _ambientGround, _rimColor,
        _highlightColor, _fogColor, _fogRange, _camPos, _shadowOn, _shadowTexel, _depthBias, _texture0, _shadowMap, _doubleSided;
    private float _doubleSidedValue = -1;

    public LitProgram(bool alphaClip, bool hardwareCompare)
    {
        var fragment = Shaders.LitFragment.Replace("#version 330", "#version 330\n#define ALPHA_CLIP " + (alphaClip ? "1" : "0") +
                                                   "\n#define HARDWARE_COMPARE " + (hardwareCompare ? "1" : "0"));
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, fragment);
        _viewProj = Loc("viewProj");
        _lightViewProj = Loc("lightViewProj");
        _normalOffset = Loc("normalOffset");
        _sunDir = Loc("sunDir");
        _sunColor = Loc("sunColor");
        _ambientSky = Loc("ambientSky");
        _ambientGround = Loc("ambientGround");
        _rimColor = Loc("rimColor");
        _highlightColor = Loc("highlightColor");
        _fogColor = Loc("fogColor");
        _fogRange = Loc("fogRange");
        _camPos = Loc("camPos");
        _shadowOn = Loc("shadowOn");
        _shadowTexel = Loc("shadowTexel");
        _depthBias = Loc("depthBias");
        _texture0 = Loc("texture0");
        _shadowMap = Loc("shadowMap");
        _doubleSided = Loc("doubleSided");
    }

    public bool Valid => Shader.Id != Rlgl.GetShaderIdDefault();

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Binds the program and sets this frame's values.</summary>
    public void Begin(in LitFrame f)
    {
        Rlgl.EnableShader(Shader.Id);
        Rlgl.SetUniformMatrix(_viewProj, Matrix4x4.Transpose(f.ViewProj));
        Rlgl.SetUniformMatrix(_lightViewProj, Matrix4x4.Transpose(f.LightViewProj));
        Set(_normalOffset, f.NormalOffset);
        Set(_sunDir, f.SunDir);
        Set(_sunColor, f.SunColor);
        Set(_ambientSky, f.AmbientSky);
        Set(_ambientGround, f.AmbientGround);
        Set(_rimColor, f.RimColor);
        Set(_highlightColor, f.HighlightColor);
        Set(_fogColor, f.FogColor);
        var range = f.FogRange;
        Rlgl.SetUniform(_fogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
        Set(_camPos, f.CamPos);
        Set(_shadowOn, f.Shadows ? 1f : 0f);
        Set(_shadowTexel, f.ShadowTexel);
        Set(_depthBias, f.DepthBias);
        int t0 = 0, t1 = 1;
        Rlgl.SetUniform(_texture0, &t0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_shadowMap, &t1, (int)ShaderUniformDataType.Int, 1);
        _doubleSidedValue = -1;
    }

    /// <summary>Whether the next draws light both sides of their faces (set only when it changes).</summary>
    public void SetDoubleSided(bool on)
    {
        float v = on ? 1f : 0f;
        if (v == _doubleSidedValue) return;
        _doubleSidedValue = v;
        Set(_doubleSided, v);
    }

    private static void Set(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    private static void Set(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>Per-frame values of the lit shader.</summary>
internal struct LitFrame
{
    public Matrix4x4 ViewProj, LightViewProj;
    public float NormalOffset, ShadowTexel, DepthBias;
    public Vector3 SunDir, SunColor, AmbientSky, AmbientGround, RimColor, HighlightColor, FogColor, CamPos;
    /// <summary>Fog start and 1 / (end − start), see <see cref="Fog.Range"/>.</summary>
    public Vector2 FogRange;
    public bool Shadows;
}

/// <summary>Distance fog as the shaders apply it: f = clamp((distance − start) × k, 0, 1) of the fog colour over the
/// surface, from the range (start, k = 1 / (end − start)).</summary>
internal static class Fog
{
    /// <summary>Fog that never starts.</summary>
    public static readonly Vector2 Off = new(1e9f, 0f);

    /// <summary>The shaders' range for fog from <paramref name="start"/> to <paramref name="end"/> units: off when
    /// <paramref name="on"/> is false or a value is not a number; an end at or before the start makes a sharp edge
    /// at the start instead of a division by zero.</summary>
    public static Vector2 Range(bool on, float start, float end)
    {
        if (!on || !float.IsFinite(start) || !float.IsFinite(end)) return Off;
        start = MathF.Max(0f, start);
        return new Vector2(start, 1f / MathF.Max(end - start, 0.001f));
    }

    /// <summary>The share of fog at <paramref name="distance"/> (what the shaders compute, for checks).</summary>
    public static float Factor(float distance, Vector2 range) => Math.Clamp((distance - range.X) * range.Y, 0f, 1f);
}
