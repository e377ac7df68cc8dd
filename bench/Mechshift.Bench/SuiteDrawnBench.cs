using System.Diagnostics;
using Mechshift.App.Rendering;
using Mechshift.App.Ui;
using Mechshift.Engine;
using Mechshift.Game;
using Raylib_cs;

namespace Mechshift.Bench;

/// <summary>
/// Whole frames of the game's screens in a 1280×720 window without vsync — frame hooks, the 3D pass and the UI, as
/// the program draws them — beside the empty-frame ceiling (clear and present only) of the same run: the main menu,
/// the player selection and the busiest level. For the level also the steady frame rate: the highest rate at which
/// frames over their budget take under 1 % of the run's time. Needs a display (xvfb-run).
/// </summary>
public sealed class SuiteDrawnBench : IBenchmark
{
    public string Name => "screens drawn";
    public int Order => 55;

    private static readonly int[] Rates = { 30, 40, 50, 60, 72, 75, 90, 100, 120, 144, 165, 200, 240, 300, 360 };

    public void Run(BenchTable table, bool quick)
    {
        if (!BenchWindow.Open(table, "screens drawn", "Mechshift screens benchmark")) return;
        int frames = quick ? 150 : 600;
        var renderer = new SceneRenderer();
        var ui = new UiRenderer();
        try
        {
            var empty = Stats(Sample(frames, () => { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing(); }));
            table.Add("drawn: empty-frame ceiling", $"{1000 / empty.Median:0} fps", $"{empty.Median:0.00} ms median, 1280×720, no vsync");
            foreach (var screen in new[] { nameof(Scenes.MyMainMenu), nameof(Scenes.MyPlayerSelection), nameof(Scenes.MyGamePlay) })
            {
                SuiteGame.Reset();
                Scene scene;
                string label = screen;
                if (screen == nameof(Scenes.MyGamePlay))
                {
                    SuiteGame.Gameplay(SuiteGame.BusiestLevel);
                    label = $"busiest level ({SuiteGame.BusiestLevel + 1})";
                }
                else
                {
                    SceneLoader.Load(screen);
                    Runtime.Frame(1f / 60f);
                    Runtime.Frame(1f / 60f);
                }
                scene = Runtime.ActiveScene!;
                var sw = Stopwatch.StartNew();
                renderer.Prepare(scene);
                double prepare = sw.Elapsed.TotalMilliseconds;
                for (int i = 0; i < 30; i++) Frame(renderer, ui, scene);
                Array.Clear(Parts);
                HookMs.Clear();
                var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                var wall = Stopwatch.StartNew();
                var ms = Sample(frames, () => Frame(renderer, ui, scene));
                double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
                double cores = cpuMs / wall.Elapsed.TotalMilliseconds;
                var st = Stats(ms);
                var hooks = Stats(HookMs);
                table.Add($"drawn: {label}", $"{1000 / st.Median:0} fps",
                    $"{st.Median:0.00} ms/frame median, p99 {st.P99:0.00} ms; {st.Median / empty.Median:0.0}× the empty frame " +
                    $"({1000 / empty.Median:0} fps); {renderer.Stats.DrawCalls} draw calls, {renderer.Stats.Vertices:N0} vertices, {ui.ElementsDrawn} UI elements; " +
                    $"per frame: hooks {Parts[0] / frames:0.00} ms (median {hooks.Median:0.00}, p99 {hooks.P99:0.00}), 3D {Parts[1] / frames:0.00} ms, UI {Parts[2] / frames:0.00} ms, " +
                    $"present {Parts[3] / frames:0.00} ms; of the 3D: gather {Parts[4] / frames:0.00} ms, shadow pass {Parts[5] / frames:0.00} ms " +
                    $"({renderer.Stats.ShadowVertices:N0} vertices), main pass {Parts[6] / frames:0.00} ms; {cores:0.0} cores busy ({cpuMs / frames:0.0} ms of CPU a frame, all threads); preparing the scene for drawing {prepare:0} ms");
                if (screen == nameof(Scenes.MyGamePlay))
                {
                    int steady = Steady(ms);
                    table.Add("drawn: steady frame rate, busiest level", steady > 0 ? $"{steady} fps" : "< 30 fps",
                        "highest rate at which frames over budget take under 1 % of the run (goal 60 fps)");
                    table.Add("drawn: busiest level, frame cost against the empty frame", $"{st.Median / empty.Median:0.0}×",
                        $"goal ≤ 6×; p99 / median {st.P99 / st.Median:0.00}× (goal ≤ 1.5×), worst {ms.Max():0.0} ms (goal ≤ 50 ms)");
                    // The same level with its effects busier than a fight keeps them: what the effects add.
                    var gc = Runtime.FindObjectOfType<TVK_GameController>()!;
                    var load = new EffectsLoad(gc);
                    for (int i = 0; i < 30; i++) { load.Frame(); Frame(renderer, ui, scene); }
                    Array.Clear(Parts);
                    var fx = Stats(Sample(frames, () => { load.Frame(); Frame(renderer, ui, scene); }));
                    table.Add("drawn: busiest level, effects busy", $"{1000 / fx.Median:0} fps",
                        $"{fx.Median:0.00} ms/frame median, p99 {fx.P99:0.00} ms; {fx.Median / empty.Median:0.0}× the empty frame; " +
                        $"{fx.Median / st.Median:0.00}× the level's own frame; a death with wreckage every 0.5 s, an impact each frame, " +
                        $"every decal of the budget in view; {renderer.Stats.DrawCalls} draw calls, {renderer.Stats.Vertices:N0} vertices; " +
                        $"per frame: hooks {Parts[0] / frames:0.00} ms, 3D {Parts[1] / frames:0.00} ms, UI {Parts[2] / frames:0.00} ms, present {Parts[3] / frames:0.00} ms");
                    FirstFrames(table, renderer, ui);
                }
            }
        }
        finally
        {
            ui.Dispose();
            renderer.Dispose();
            SuiteGame.Cleanup();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The first drawn frames once play starts in the busiest level (the navigation mesh, the first physics
    /// steps and the spawned objects' start-up land there unless they are done under the loading panel).</summary>
    private static void FirstFrames(BenchTable table, SceneRenderer renderer, UiRenderer ui)
    {
        SuiteGame.Reset();
        int level = SuiteGame.BusiestLevel;
        GameManager.Instance.selectedLevel = level;
        SaveData.Instance.LevelsUnlocked = Math.Max(SaveData.Instance.LevelsUnlocked, level + 1);
        SceneLoader.Load(nameof(Scenes.MyGamePlay));
        Runtime.Frame(1f / 60f);
        var scene = Runtime.ActiveScene!;
        var gc = Runtime.FindObjectOfType<TVK_GameController>(includeInactive: true);
        if (gc == null) { table.Add("drawn: first frames of play", "failed", "no level controller"); return; }
        renderer.Prepare(scene);
        for (int i = 0; i < 30; i++) Frame(renderer, ui, scene);
        gc.StartPlaying();
        var ms = Sample(120, () => Frame(renderer, ui, Runtime.ActiveScene!));
        var rest = ms.Skip(1).ToList();
        table.Add("drawn: first frames of play, busiest level", $"{ms[0]:0} ms",
            $"first frame after play starts {ms[0]:0.0} ms, worst of the next 119 {rest.Max():0.0} ms, their median {BenchTable.Stats(rest).Median:0.0} ms (goal ≤ 50 ms)");
    }

    // Where the frame's time goes: hooks, the 3D pass, the UI, the present (which waits for the GPU's work).
    private static readonly double[] Parts = new double[7];
    private static readonly Stopwatch PartClock = new();
    // Each frame's hooks alone: the game's own work, apart from the drawing that a busy machine slows.
    private static readonly List<double> HookMs = new(1024);

    private static void Frame(SceneRenderer renderer, UiRenderer ui, Scene scene)
    {
        PartClock.Restart();
        Runtime.Frame(1f / 60f);
        Parts[0] += PartClock.Elapsed.TotalMilliseconds;
        HookMs.Add(PartClock.Elapsed.TotalMilliseconds);
        Raylib.BeginDrawing();
        PartClock.Restart();
        renderer.Draw(scene, Camera.Main);
        Parts[1] += PartClock.Elapsed.TotalMilliseconds;
        Parts[4] += renderer.Stats.PrepareMs;
        Parts[5] += renderer.Stats.ShadowMs;
        Parts[6] += renderer.Stats.MainMs;
        PartClock.Restart();
        ui.Draw();
        Rlgl.DrawRenderBatchActive();
        Parts[2] += PartClock.Elapsed.TotalMilliseconds;
        PartClock.Restart();
        Raylib.EndDrawing();
        Parts[3] += PartClock.Elapsed.TotalMilliseconds;
        DebugDraw.Clear();
    }

    private static List<double> Sample(int frames, Action frame)
    {
        var ms = new List<double>(frames);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            ms.Add(sw.Elapsed.TotalMilliseconds);
        }
        return ms;
    }

    private static (double Median, double P99) Stats(List<double> ms)
    {
        var s = BenchTable.Stats(ms);
        return (s.Median, s.P99);
    }

    /// <summary>The highest listed rate whose late frames (over 1000/rate ms) add up to under 1 % of the run.</summary>
    internal static int Steady(List<double> ms)
    {
        double total = ms.Sum();
        int best = 0;
        foreach (var rate in Rates)
        {
            double budget = 1000.0 / rate, late = 0;
            foreach (var m in ms) if (m > budget) late += m;
            if (late < 0.01 * total) best = rate;
        }
        return best;
    }
}
