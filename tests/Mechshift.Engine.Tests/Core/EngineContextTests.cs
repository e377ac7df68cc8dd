/*
 * Checks that the engine's clock, random generator, log and screen size belong to an EngineContext
 * rather than to the process. One test plays two harnesses alone and then together on two threads,
 * and expects the same results both times. The other nests two contexts and follows the current
 * one through awaits and disposal.
 */
using Mechshift.Tests;

namespace Mechshift.Engine.Tests.Core;

public class EngineContextTests
{
    /// <summary>One engine's run: frames of its own length, random draws from its own seed, lines in its own log.</summary>
    private static (long Frames, float Now, float[] Draws, string[] Lines) Run(string name, int seed, float dt, int frames)
    {
        using var h = new EngineHarness(name);
        Rng.Seed(seed);
        var draws = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            h.Step(1, dt);
            draws[i] = Rng.Value;
            Log.Info($"{name} frame {i}");
        }
        // Lines without " frame " are dropped, so whatever else the engine logs stays out of the
        // comparison.
        return (Time.FrameCount, Time.Now, draws, h.LogLines.Select(l => l.Text).Where(t => t.Contains(" frame ")).ToArray());
    }

    [Fact]
    public async Task Two_engines_running_side_by_side_share_no_clock_randomness_or_log()
    {
        // Each alone first, then both at once on two threads: what each sees must not change.
        var aloneA = Run("A", 1, 1 / 60f, 300);
        var aloneB = Run("B", 2, 1 / 30f, 200);
        // Holds both tasks until the second has arrived, so that the runs overlap instead of
        // following one another.
        using var start = new Barrier(2);
        var both = new[] { ("A", 1, 1 / 60f, 300), ("B", 2, 1 / 30f, 200) }
            .Select(r => Task.Run(() => { start.SignalAndWait(); return Run(r.Item1, r.Item2, r.Item3, r.Item4); }))
            .ToArray();
        var results = await Task.WhenAll(both);
        foreach (var (alone, together) in new[] { (aloneA, results[0]), (aloneB, results[1]) })
        {
            Assert.Equal(alone.Frames, together.Frames);
            Assert.Equal(alone.Now, together.Now);
            Assert.Equal(alone.Draws, together.Draws);
            Assert.Equal(alone.Lines, together.Lines);
        }
        Assert.All(results[0].Lines, l => Assert.StartsWith("A ", l));
        Assert.Equal(200, results[1].Lines.Length);
    }

    [Fact]
    public async Task A_context_holds_across_awaits_and_leaving_it_gives_back_the_one_before()
    {
        var outer = new EngineContext();
        using (outer.Enter())
        {
            Time.Scale = 0.5f;
            Screen.Width = 800;
            var inner = new EngineContext();
            using (inner.Enter())
            {
                // A new context starts from its own defaults, not from the 0.5 and 800 set in the
                // outer one.
                Assert.Equal(1f, Time.Scale);
                Assert.Equal(1280, Screen.Width);
                Time.Scale = 2f;
                // The rest may resume on another thread, so the context must travel with the async
                // flow; a per-thread field would lose it.
                await Task.Yield();
                Assert.Same(inner, EngineContext.Current);
                Assert.Equal(2f, await Task.Run(() => Time.Scale));
            }
            Assert.Same(outer, EngineContext.Current);
            Assert.Equal((0.5f, 800), (Time.Scale, Screen.Width));
        }
        Assert.Same(EngineContext.Default, EngineContext.Current);
    }
}
