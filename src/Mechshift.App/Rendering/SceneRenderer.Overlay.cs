using System.Diagnostics;
using System.Numerics;
using Mechshift.Engine;
using Raylib_cs;
using EngineColor = Mechshift.Engine.Color;
using EngineBlend = Mechshift.Engine.BlendMode;
using RlColor = Raylib_cs.Color;

namespace Mechshift.App.Rendering;

// The F3 frame-timing panel.
public sealed partial class SceneRenderer
{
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
}
