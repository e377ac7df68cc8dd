using Mechshift.Engine;
using Raylib_cs;

namespace Mechshift.App.Rendering;

/// <summary>Placeholder until the 3D renderer lands: clears to the sky colour.</summary>
public sealed class SceneRenderer : IDisposable
{
    public RenderStats Stats { get; } = new();
    public void Prepare(Scene scene) { }
    public void Draw(Scene scene, Camera? camera)
    {
        var sky = SceneLighting.Current?.SkyHorizon ?? camera?.Background ?? Mechshift.Engine.Color.Hex("#141A24");
        Raylib.ClearBackground(sky.ToRl());
    }
    public void DrawOverlay() => Raylib.DrawFPS(10, 10);
    public void Dispose() { }
}

public sealed class RenderStats
{
    public int DrawCalls, Objects, Culled, Particles;
    public double FrameMs;
}
