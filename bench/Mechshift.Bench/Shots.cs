/*
 * Opens a real window and steps the game at a fixed frame length, drawing each frame and saving
 * only the last one of each run as a PNG. Run resets the game before each screen, loads it and
 * hands it to Shoot, which does the stepping, drawing and capture. The showroom views share one
 * load and follow each other by key presses, so their order affects what is seen. The exit code is
 * 2 for missing arguments, 1 when no window opens and 0 when done.
 */
using Mechshift.App.Rendering;
using Mechshift.App.Ui;
using Mechshift.Engine;
using Mechshift.Game;
using Raylib_cs;

namespace Mechshift.Bench;

/// <summary>
/// <c>--shots DIR [WxH]</c>: photographs fixed moments of the game's screens (fixed 1/60 s frames from a fixed seed,
/// so every run sees the same moment) as the program draws them — the main menu, the player selection, the showroom's
/// five views, the busiest level a second into play — for before/after comparisons of the renderer.
/// </summary>
public static class Shots
{
    public static int Run(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: --shots DIR [WxH]"); return 2; }
        var dir = Path.GetFullPath(args[1]);
        int w = 1280, h = 720;
        if (args.Length > 2)
        {
            // Expects width, a lower-case x and height, as in 1920x1080; int.Parse throws on
            // anything that is not a number.
            var p = args[2].Split('x');
            w = int.Parse(p[0]);
            h = int.Parse(p[1]);
        }
        Directory.CreateDirectory(dir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "Mechshift shots");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
        var renderer = new SceneRenderer();
        var ui = new UiRenderer();
        string suffix = $"-{w}x{h}";
        try
        {
            foreach (var screen in new[] { nameof(Scenes.MyMainMenu), nameof(Scenes.MyPlayerSelection) })
            {
                SuiteGame.Reset(w, h);
                SceneLoader.Load(screen);
                Shoot(renderer, ui, 60, Path.Combine(dir, screen + suffix + ".png"));
            }
            SuiteGame.Reset(w, h);
            SceneLoader.Load("Showroom");
            Shoot(renderer, ui, 90, Path.Combine(dir, "Showroom-1" + suffix + ".png"));
            for (int v = 2; v <= 5; v++)
            {
                // The key is held for exactly one frame and then released, so the scene sees a
                // single press; the 150 frames after it let the view settle before the picture.
                Input.SetKey(Key.Alpha0 + v, true);
                Runtime.Frame(1f / 60f);
                Input.SetKey(Key.Alpha0 + v, false);
                Shoot(renderer, ui, 150, Path.Combine(dir, $"Showroom-{v}{suffix}.png"));
            }
            SuiteGame.Reset(w, h);
            SuiteGame.Gameplay(SuiteGame.BusiestLevel);
            Shoot(renderer, ui, 60, Path.Combine(dir, $"Level{SuiteGame.BusiestLevel + 1}{suffix}.png"));
        }
        finally
        {
            // Both renderers go before the window, because closing it destroys the graphics
            // context their resources live in.
            ui.Dispose();
            renderer.Dispose();
            SuiteGame.Cleanup();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static void Shoot(SceneRenderer renderer, UiRenderer ui, int frames, string path)
    {
        Scene? prepared = null;
        for (int i = 0; i < frames; i++)
        {
            Runtime.Frame(1f / 60f);
            var scene = Runtime.ActiveScene!;
            // Preparation is done once per scene, but checked after each step since a frame can
            // replace the active scene.
            if (scene != prepared) { renderer.Prepare(scene); prepared = scene; }
            Raylib.BeginDrawing();
            renderer.Draw(scene, Camera.Main);
            ui.Draw();
            if (i == frames - 1)
            {
                // Raylib queues draw calls, so the batch is flushed first; otherwise the latest
                // ones would be missing from the picture. The capture also has to come before
                // EndDrawing, which swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                // Drops the alpha channel, so blending left in the frame buffer cannot make the
                // PNG partly transparent.
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
                Raylib.ExportImage(img, path);
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
            DebugDraw.Clear();
        }
        Console.WriteLine("wrote " + path);
    }
}
