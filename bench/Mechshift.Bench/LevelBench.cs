/*
 * Times three stages of the gameplay scene with one stopwatch: planning each arena on its own,
 * loading the full scene with its first frame, and then n minimap repaints followed by n whole
 * frames. The order matters, because the repaint and frame figures measure the scene that the load
 * left running. The runtime is reset before the load and again at the end.
 */
using System.Diagnostics;
using Mechshift.Engine;
using Mechshift.Game;
using Mechshift.Game.Content;
using Mechshift.Game.Content.Levels;

namespace Mechshift.Bench;

/// <summary>The gameplay scene: planning the arenas, building the whole scene (every level side by side), and the
/// cost of a frame of the level controller's HUD with the minimap.</summary>
public sealed class LevelBench : IBenchmark
{
    public string Name => "level";

    public void Run(BenchTable table, bool quick)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < LevelTable.Count; i++) _ = ArenaLayout.Plan(LevelTable.Get(i));
        table.Add("level: plan every arena", $"{sw.Elapsed.TotalMilliseconds:0.0} ms", $"{LevelTable.Count} levels");

        Runtime.Reset();
        GameState.ResetForTests();
        GameBoot.RegisterScenes();
        Runtime.AddSystem(new UIEventSystem());
        Runtime.CreateEmptyScene("Bench");
        GameManager.Instance.Initialized = true;
        GameManager.Instance.selectedLevel = LevelTable.Count - 1;
        sw.Restart();
        SceneLoader.Load(nameof(Scenes.MyGamePlay));
        Runtime.Frame(1f / 60f);
        table.Add("level: build the gameplay scene", $"{sw.Elapsed.TotalMilliseconds:0} ms", "all levels, character, spawner, HUD; models and props warm after the first run");
        // A second frame, outside the build figure, so the loops below start on a scene that has
        // already run twice.
        Runtime.Frame(1f / 60f);

        var map = Runtime.FindObjectOfType<UIMinimap>();
        int n = quick ? 100 : 600;
        sw.Restart();
        for (int i = 0; i < n; i++) map?.Repaint();
        // Total milliseconds times 1000 over n gives microseconds each: 30 ms for 600 repaints
        // reads 50 µs.
        table.Add("level: minimap repaint", $"{sw.Elapsed.TotalMilliseconds * 1000 / n:0} µs", "static layer cached; enemies and arrow each time (20 a second in play)");

        sw.Restart();
        for (int i = 0; i < n; i++) Runtime.Frame(1f / 60f);
        table.Add("level: frame on the last level (no renderer)", $"{sw.Elapsed.TotalMilliseconds * 1000 / n:0} µs", "controller, stand-in enemies, HUD, controls, minimap");
        Runtime.Reset();
    }
}
