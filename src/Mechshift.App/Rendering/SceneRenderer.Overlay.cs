using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Mechshift.App.Rendering;

// The F3 frame-timing panel.
public sealed partial class SceneRenderer
{
    private const int Size = 20;
    private string[] _overlayParts = Array.Empty<string>();
    private int _overlayWidth, _overlayLines;
    private double _overlayAt = -1;

    /// <summary>Draws the frame-timing panel (fps, frame ms, draw calls, objects, culled, particles) at the left edge,
    /// its top at <c>top</c> screen pixels (below the HUD's level and health), in the UI's font. The host shows it
    /// while F3 is toggled on; without a font and place (the benchmarks), raylib's own font in the top left.</summary>
    public void DrawOverlay() => DrawOverlay(Raylib.GetFontDefault(), 8);

    /// <inheritdoc cref="DrawOverlay()"/>
    public void DrawOverlay(Font font, float top)
    {
        double now = _clock.Elapsed.TotalSeconds;
        // Text changes four times a second: readable, and no string per frame.
        if (now - _overlayAt > 0.25)
        {
            _overlayAt = now;
            var overlay = $"{Stats.Fps:0} fps   {Stats.FrameMs:0.0} ms/frame   draw {Stats.DrawMs:0.0} ms (gather {Stats.PrepareMs:0.0}, shadow {Stats.ShadowMs:0.0}, main {Stats.MainMs:0.0})\n" +
                       $"draw calls {Stats.DrawCalls}   objects {Stats.ObjectsDrawn}   culled {Stats.ObjectsCulled}   instances {Stats.Instances}\n" +
                       $"particles {Stats.Particles}   vertices {Stats.Vertices}   sent {Stats.UploadedBytes / 1024.0:0.0} KB   refreshed {Stats.Rebuilt}";
            // Split once per text, not once per frame.
            _overlayParts = overlay.Split('\n');
            _overlayWidth = 0;
            _overlayLines = _overlayParts.Length;
            foreach (var part in _overlayParts)
                _overlayWidth = Math.Max(_overlayWidth, (int)MathF.Ceiling(Raylib.MeasureTextEx(font, part, Size, 0).X));
        }
        const int size = Size, pad = 10, left = 8;
        int y = (int)MathF.Max(8, top);
        int width = _overlayWidth, lines = _overlayLines;
        int height = lines * (size + 4) + pad * 2 - 4;
        Raylib.DrawRectangle(left, y, width + pad * 2, height, new RlColor(20, 26, 36, 225));
        Raylib.DrawRectangleLines(left, y, width + pad * 2, height, new RlColor(255, 138, 31, 255));
        var text = new RlColor(244, 241, 234, 255);
        int line = 0;
        foreach (var part in _overlayParts)
            Raylib.DrawTextEx(font, part, new Vector2(left + pad, y + pad + line++ * (size + 4)), size, 0, text);
    }
}
