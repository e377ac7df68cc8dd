using System.Diagnostics;
using Mechshift.Engine;
using Mechshift.Game;
using Mechshift.Game.Content;

namespace Mechshift.Bench;

/// <summary>
/// Headless gameplay frames of the busiest level, with its own enemies and with 10, 40, 160 and 640 of them (in the
/// level's mix of robots, ants and tanks): median and 99th percentile milliseconds per frame and bytes allocated per
/// frame after a warm-up. Whatever enemies the gameplay scene spawns are measured (stand-ins until the real agents).
/// </summary>
public sealed class SuiteGameplayBench : IBenchmark
{
    public string Name => "gameplay";
    public int Order => 35;

    public void Run(BenchTable table, bool quick)
    {
        int warm = quick ? 60 : 240, frames = int.TryParse(Environment.GetEnvironmentVariable("MECHSHIFT_BENCH_FRAMES"), out var f) ? f : quick ? 200 : 900;
        int level = SuiteGame.BusiestLevel;
        var def = LevelTable.Get(level);
        try
        {
            // The first run only compiles the code paths.
            Measure(level, null, warm, 60);
            // MECHSHIFT_BENCH_ENEMIES=N measures one crowd only (for a profiler).
            var counts = int.TryParse(Environment.GetEnvironmentVariable("MECHSHIFT_BENCH_ENEMIES"), out var only)
                ? new int?[] { only } : new int?[] { null, 10, 40, 160, 640 };
            foreach (int? n in counts)
            {
                var (median, p99, alloc, library, spawned, evals) = Measure(level, n, warm, frames);
                string label = n == null ? $"level {level + 1} as built ({SuiteGame.Enemies(def)} enemies)" : $"{n} enemies";
                string goal = n switch { 40 => " (goal 2 ms)", 640 => " (goal 20 ms)", _ => "" };
                table.Add($"gameplay headless: {label}", $"{median:0.000} ms", $"median per frame{goal}, p99 {p99:0.000} ms; {alloc} B allocated/frame (goal 0), {library} B of it by the physics library; {spawned} enemies alive, {evals:0} animator evaluations/frame");
            }
        }
        finally { SuiteGame.Cleanup(); }
    }

    private static (double Median, double P99, long Alloc, long Library, int Spawned, double Evaluations) Measure(int level, int? enemies, int warm, int frames)
    {
        SuiteGame.Reset();
        SuiteGame.Gameplay(level, enemies);
        for (int i = 0; i < warm; i++) Runtime.Frame(1f / 60f);
        var ms = new List<double>(frames);
        var sw = new Stopwatch();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long lib0 = Physics.LibraryAllocatedBytes;
        long ev0 = AnimationSystem.Ensure().Evaluations;
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Runtime.Frame(1f / 60f);
            ms.Add(sw.Elapsed.TotalMilliseconds);
        }
        long alloc = (GC.GetAllocatedBytesForCurrentThread() - a0) / frames;
        long library = (Physics.LibraryAllocatedBytes - lib0) / frames;
        double evals = (AnimationSystem.Ensure().Evaluations - ev0) / (double)frames;
        var st = BenchTable.Stats(ms);
        int alive = Runtime.ActiveScene!.FindAllWithTag(Tags.enemyTag).Count(o => o.ActiveInHierarchy);
        return (st.Median, st.P99, alloc, library, alive, evals);
    }
}
