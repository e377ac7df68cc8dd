using System.Numerics;
using Raylib_cs;

namespace Mechshift.App.Rendering;

/// <summary>The lit surface shader and its uniform locations. Two variants are compiled: opaque surfaces without
/// <c>discard</c> (so the software rasteriser can reject hidden pixels early) and blended ones with an alpha clip.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public readonly Shader Shader;
    private readonly int _viewProj, _lightViewProj, _normalOffset, _sunDir, _sunColor, _ambient, _fogColor, _fogRange,
        _camPos, _shadowOn, _shadowTexel, _depthBias, _texture0, _shadowMap;

    public LitProgram(bool alphaClip)
    {
        var fragment = Shaders.LitFragment.Replace("#version 330", "#version 330\n#define ALPHA_CLIP " + (alphaClip ? "1" : "0"));
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, fragment);
        _viewProj = Loc("viewProj");
        _lightViewProj = Loc("lightViewProj");
        _normalOffset = Loc("normalOffset");
        _sunDir = Loc("sunDir");
        _sunColor = Loc("sunColor");
        _ambient = Loc("ambient");
        _fogColor = Loc("fogColor");
        _fogRange = Loc("fogRange");
        _camPos = Loc("camPos");
        _shadowOn = Loc("shadowOn");
        _shadowTexel = Loc("shadowTexel");
        _depthBias = Loc("depthBias");
        _texture0 = Loc("texture0");
        _shadowMap = Loc("shadowMap");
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
        Set(_ambient, f.Ambient);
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
    public Vector3 SunDir, SunColor, Ambient, FogColor, CamPos;
    public Vector2 FogRange;
    public bool Shadows;
}
