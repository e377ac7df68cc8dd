using System.Diagnostics;
using Mechshift.Engine;
using Mechshift.Game;
using Mechshift.Game.Content;

namespace Mechshift.Bench;

/// <summary>
/// The start of play, headless: each level's gameplay scene loaded asynchronously as the level selection loads it,
/// then its first frames timed one by one, from the frame after the scene replaced the loading screen (the start
/// button is pressed in the third frame where the level has an instruction). The worst of them is the hitch a player
/// sees when play starts; the loading frames are not counted (the loading panel covers them).
/// </summary>
public sealed class PlayStartBench : IBenchmark
{
    public string Name => "play start";
    public int Order => 36;

    public void Run(BenchTable table, bool quick)
    {
        int frames = quick ? 120 : 240;
        var levels = int.TryParse(Environment.GetEnvironmentVariable("MECHSHIFT_BENCH_LEVEL"), out var only)
            ? new[] { only - 1 } : Enumerable.Range(0, LevelTable.Count).ToArray();
        try
        {
            // The first loads only compile the code paths (of a level without and one with an instruction).
            Measure(0, frames);
            Measure(Enumerable.Range(0, LevelTable.Count).First(i => !string.IsNullOrEmpty(LevelTable.Get(i).Instruction)), frames);
            double worstAll = 0;
            foreach (int level in levels)
            {
                var m = Measure(level, frames);
                worstAll = Math.Max(worstAll, m.Worst);
                table.Add($"play start: level {level + 1} ({SuiteGame.Enemies(LevelTable.Get(level))} enemies)",
                    $"{m.Worst:0.0} ms", $"worst of the first {frames} frames of play (frame {m.WorstFrame}; goal 20 ms), " +
                    $"first {m.First:0.0} ms, median {m.Median:0.00} ms; load {m.LoadFrames} frames, worst load frame {m.WorstLoad:0} ms; " +
                    $"{m.Bakes} bakes in play");
            }
            if (levels.Length > 1) table.Add("play start: every level", $"{worstAll:0.0} ms", "worst first-frames figure of all levels (goal 20 ms)");
        }
        finally { SuiteGame.Cleanup(); }
    }

    private readonly record struct Result(double Worst, int WorstFrame, double First, double Median, int LoadFrames, double WorstLoad, int Bakes);

    private static Result Measure(int level, int frames)
    {
        SuiteGame.Reset();
        GameManager.Instance.selectedLevel = level;
        SaveData.Instance.LevelsUnlocked = Math.Max(SaveData.Instance.LevelsUnlocked, level + 1);
        var sw = new Stopwatch();
        var op = SceneLoader.LoadAsync(nameof(Scenes.MyGamePlay));
        int loadFrames = 0;
        double worstLoad = 0;
        while (!op.IsDone && loadFrames < 10_000)
        {
            sw.Restart();
            Runtime.Frame(1f / 60f);
            worstLoad = Math.Max(worstLoad, sw.Elapsed.TotalMilliseconds);
            loadFrames++;
        }
        int bakes0 = NavMesh.BakeCount;
        var ms = new List<double>(frames);
        TVK_GameController? gc = null;
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            if (i == 2)
            {
                gc ??= Runtime.FindObjectOfType<TVK_GameController>();
                if (gc is { IsPlaying: false }) gc.StartPlaying();
            }
            Runtime.Frame(1f / 60f);
            ms.Add(sw.Elapsed.TotalMilliseconds);
        }
        int worstAt = ms.IndexOf(ms.Max());
        var st = BenchTable.Stats(ms);
        return new Result(st.Max, worstAt + 1, ms[0], st.Median, loadFrames, worstLoad, NavMesh.BakeCount - bakes0);
    }
}
