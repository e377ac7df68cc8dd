using Mechshift.App.Rendering;
using Mechshift.Engine;
using Mechshift.Game;
using Mechshift.Tests;
using Raylib_cs;

namespace Mechshift.App.Tests.Rendering;

/// <summary>Opens a hidden window and photographs real scenes through the renderer.</summary>
[Collection(InProcess.Name)]
public class ShowroomScreenTest
{
    [Fact]
    public void Showroom_draws_lit_models_and_effects_and_the_world_keeps_its_handedness_on_screen()
    {
        if (!ProgramRuns.HasDisplay)
        {
            Console.WriteLine("skipped: no display (run under xvfb-run -a to include the renderer's screen test)");
            return;
        }
        using var h = new EngineHarness();
        GameBoot.RegisterScenes();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(640, 360, "renderer test");
        Screen.Width = 640;
        Screen.Height = 360;
        var renderer = new SceneRenderer();
        try
        {
            // The showroom: many colours, every model drawn, effects emitting.
            var shot = Render(renderer, h, "Showroom", 90);
            var colours = new HashSet<int>();
            for (int y = 0; y < shot.Height; y += 8)
                for (int x = 0; x < shot.Width; x += 8)
                {
                    var c = Pixel(shot, x, y);
                    colours.Add((c.R << 16) | (c.G << 8) | c.B);
                }
            Raylib.UnloadImage(shot);
            Assert.True(colours.Count > 40, $"only {colours.Count} colours: blank or uniform picture");
            Assert.True(renderer.Stats.ObjectsDrawn > 20, $"{renderer.Stats.ObjectsDrawn} objects drawn");
            Assert.True(renderer.Stats.Particles > 0, "no particles drawn");
            // Meshes stay on the GPU: a steady frame sends only instance records and particle quads, far less
            // than the vertices it draws; sub-meshes shared by several renderers draw in one call.
            var st = renderer.Stats;
            Assert.True(st.UploadedBytes < st.Vertices * 8L, $"{st.UploadedBytes} B sent for {st.Vertices} vertices drawn");
            Assert.True(st.DrawCalls < st.Instances, $"{st.DrawCalls} draw calls for {st.Instances} instance records");

            // Axes: the red cube at +X shows right of centre, green (+Y) above it.
            var axes = Render(renderer, h, "RenderAxes", 3);
            var (redX, _) = Centroid(axes, c => c.R > 150 && c.G < 60 && c.B < 60);
            var (_, greenY) = Centroid(axes, c => c.G > 150 && c.R < 60 && c.B < 60);
            var (blueX, blueY) = Centroid(axes, c => c.B > 150 && c.R < 60 && c.G < 60);
            // The scene draws debug lines every frame; 2D drawing after them (the sky of the next frame) must still
            // use screen space: the top row shows the sky's top colour (#5DA9E9).
            var top = Pixel(axes, 320, 1);
            Raylib.UnloadImage(axes);
            Assert.True(Math.Abs(top.R - 0x5D) < 24 && Math.Abs(top.G - 0xA9) < 24 && Math.Abs(top.B - 0xE9) < 24,
                $"top of the sky is {top.R},{top.G},{top.B}");
            Assert.True(redX > 640 * 0.55f, $"red cube (+X) at x = {redX}: not on the right");
            Assert.True(greenY < blueY, $"green cube (+Y) at y = {greenY} is not above the blue one at {blueY}");
            Assert.InRange(blueX, 640 * 0.4f, 640 * 0.6f);
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static Image Render(SceneRenderer renderer, EngineHarness h, string scene, int frames)
    {
        SceneLoader.Load(scene);
        h.Step();
        Assert.Equal(scene, Runtime.ActiveScene!.Name);
        renderer.Prepare(Runtime.ActiveScene);
        for (int i = 0; i < frames; i++)
        {
            h.Step();
            Raylib.BeginDrawing();
            renderer.Draw(Runtime.ActiveScene!, Camera.Main);
            if (i < frames - 1) Raylib.EndDrawing();
        }
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return img;
    }

    private static Raylib_cs.Color Pixel(Image img, int x, int y) => Raylib.GetImageColor(img, x, y);

    private static (float X, float Y) Centroid(Image img, Func<Raylib_cs.Color, bool> match)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
                if (match(Pixel(img, x, y))) { sx += x; sy += y; n++; }
        Assert.True(n > 10, "colour not found on screen");
        return ((float)(sx / n), (float)(sy / n));
    }
}
