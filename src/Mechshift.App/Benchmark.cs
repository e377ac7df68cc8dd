using System.Diagnostics;
using System.Globalization;
using Mechshift.App.Rendering;
using Mechshift.App.Ui;
using Mechshift.Engine;
using Mechshift.Game;
using Mechshift.Game.Content;
using Raylib_cs;

namespace Mechshift.App;

/// <summary>
/// <c>--benchmark</c>: the empty frame (clear and present), then the autoplay bot fighting in the busiest level, every
/// frame a fixed 1/60 s of game time from a fixed seed (the same fight each run), drawn as fast as the machine goes;
/// one summary line. Runs on a scratch data directory, so the player's progress is not touched.
/// </summary>
internal static class Benchmark
{
    public const int Seed = 16;
    public const int EmptyFrames = 300, WarmFrames = 60, Frames = 900;
    private const int StartLimit = 60 * 60;

    /// <summary>The level with the most enemies (1-based).</summary>
    public static int BusiestLevel()
    {
        int best = 0;
        for (int i = 1; i < LevelTable.Count; i++)
            if (Enemies(LevelTable.Get(i)) > Enemies(LevelTable.Get(best))) best = i;
        return best + 1;
    }

    private static int Enemies(LevelDef d) => d.Robots + d.Ants + d.Tanks;

    public static int Run(DisplaySettings display, SceneRenderer renderer, UiRenderer ui)
    {
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(0);
        var sw = new Stopwatch();

        var empty = new FrameTimes();
        for (int i = 0; i < EmptyFrames && !Raylib.WindowShouldClose(); i++)
        {
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            empty.Add(sw.Elapsed.TotalMilliseconds);
        }

        // Into the level: the bot presses Start on the instruction panel; play is measured once it runs.
        Scene? prepared = null;
        TVK_GameController? gc = null;
        int frame = 0;
        for (; frame < StartLimit && !(gc is { IsPlaying: true }); frame++)
        {
            if (!Step(display, renderer, ui, ref prepared)) return Closed();
            gc ??= Runtime.FindObjectOfType<TVK_GameController>();
        }
        if (gc is not { IsPlaying: true })
        {
            Console.Error.WriteLine("benchmark: the level did not start");
            Log.Error("Benchmark: the level did not start.");
            return 1;
        }
        for (int i = 0; i < WarmFrames; i++)
            if (!Step(display, renderer, ui, ref prepared)) return Closed();

        var play = new FrameTimes();
        long bytes0 = GC.GetTotalAllocatedBytes(true);
        var scene = Runtime.ActiveScene;
        for (int i = 0; i < Frames && !gc.LevelEnded && Runtime.ActiveScene == scene; i++)
        {
            sw.Restart();
            if (!Step(display, renderer, ui, ref prepared)) return Closed();
            play.Add(sw.Elapsed.TotalMilliseconds);
        }
        long perFrame = play.Count > 0 ? (GC.GetTotalAllocatedBytes(true) - bytes0) / play.Count : 0;

        double e = empty.Quantile(0.5), m = play.Quantile(0.5);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"benchmark: empty frame {1000 / Math.Max(e, 1e-3):0} fps, busiest level {1000 / Math.Max(m, 1e-3):0} fps " +
            $"({m / Math.Max(e, 1e-3):0.0}× the empty frame), p99 {play.Quantile(0.99):0.0} ms, worst {play.Worst:0.0} ms, " +
            $"{perFrame} B allocated per frame");
        Log.Info(line);
        Log.Info($"Benchmark: level {BusiestLevel()}, {play.Count} frames measured, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}.");
        return 0;
    }

    private static int Closed()
    {
        Console.Error.WriteLine("benchmark: the window was closed before the run ended");
        return 1;
    }

    /// <summary>A frame of 1/60 s, drawn; false once the window is closed. Only the bot acts: the real mouse and keys
    /// are not read, so the run is the same whatever happens on the desk.</summary>
    private static bool Step(DisplaySettings display, SceneRenderer renderer, UiRenderer ui, ref Scene? prepared)
    {
        if (Raylib.WindowShouldClose()) return false;
        Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        Screen.Focused = true;
        Runtime.Frame(1f / 60f);
        display.Update();
        var scene = Runtime.ActiveScene;
        if (scene != null && scene != prepared)
        {
            renderer.Prepare(scene);
            prepared = scene;
        }
        Host.DrawFrame(display, renderer, ui, scene, overlay: false);
        Raylib.EndDrawing();
        DebugDraw.Clear();
        return true;
    }
}
