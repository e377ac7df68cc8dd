using System.Diagnostics;
using Mechshift.Engine;

namespace Mechshift.Bench;

/// <summary>The car form driven round in circles (W and D held) in the busiest level, headless: milliseconds per
/// frame and bytes allocated per frame once warmed up.</summary>
public sealed class CarBench : IBenchmark
{
    public string Name => "car";
    public int Order => 46;

    public void Run(BenchTable table, bool quick)
    {
        try
        {
            SuiteGame.Reset();
            var gc = SuiteGame.Gameplay(SuiteGame.BusiestLevel);
            for (int i = 0; i < 30; i++) Runtime.Frame(1f / 60f);
            gc.Transformation(1);
            for (int i = 0; i < 180; i++) Runtime.Frame(1f / 60f);
            var car = gc.CurrentPlayerProps?.vehicle;
            if (car == null || !car.ActiveInHierarchy) throw new InvalidOperationException("the car form did not come out");
            Input.SetKey(Key.W, true);
            Input.SetKey(Key.D, true);
            int warm = quick ? 120 : 300, frames = quick ? 300 : 900;
            for (int i = 0; i < warm; i++) Runtime.Frame(1f / 60f);
            var ms = new List<double>(frames);
            var sw = new Stopwatch();
            long a0 = GC.GetAllocatedBytesForCurrentThread(), lib0 = Physics.LibraryAllocatedBytes;
            float driven = 0;
            var at = car.Transform.Position;
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                Runtime.Frame(1f / 60f);
                ms.Add(sw.Elapsed.TotalMilliseconds);
                driven += System.Numerics.Vector3.Distance(at, car.Transform.Position);
                at = car.Transform.Position;
            }
            long bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / frames, library = (Physics.LibraryAllocatedBytes - lib0) / frames;
            var st = BenchTable.Stats(ms);
            float speed = driven / (frames / 60f);
            table.Add("car driving, busiest level", $"{st.Median:0.000} ms", $"median per frame, p99 {st.P99:0.000} ms; {bytes} B allocated/frame (goal 0), {library} B of it by the physics library; {speed:0.0} units/s on average");
        }
        finally
        {
            Input.SetKey(Key.W, false);
            Input.SetKey(Key.D, false);
            SuiteGame.Cleanup();
        }
    }
}
