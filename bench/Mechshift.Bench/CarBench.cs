using System.Diagnostics;
using Mechshift.Engine;

namespace Mechshift.Bench;

/// <summary>The car form driven round the busiest level's spawn points along the navigation mesh (W held, A or D
/// toward the next corner, backing out when something stops it), headless: milliseconds per frame and bytes
/// allocated per frame once warmed up. (Held full lock from a standstill the car circles into the nearest wall and
/// stays there, which measures a parked car.)</summary>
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
            _last = car.Transform.Position;
            _route = Route(car.Transform.Position);
            _next = 0;
            Input.SetKey(Key.W, true);
            int warm = quick ? 120 : 300, frames = quick ? 300 : 900;
            for (int i = 0; i < warm; i++) Drive(car);
            var ms = new List<double>(frames);
            var sw = new Stopwatch();
            long a0 = GC.GetAllocatedBytesForCurrentThread(), lib0 = Physics.LibraryAllocatedBytes;
            float driven = 0;
            var at = car.Transform.Position;
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                Drive(car);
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
            Input.SetKey(Key.S, false);
            Input.SetKey(Key.A, false);
            Input.SetKey(Key.D, false);
            SuiteGame.Cleanup();
        }
    }

    private List<System.Numerics.Vector3> _route = new();
    private int _next;

    // A loop from the car through every spawn point of the level and back, along the navigation mesh, made before
    // the measured frames so the driver allocates nothing while they run.
    private static List<System.Numerics.Vector3> Route(System.Numerics.Vector3 from)
    {
        var level = Runtime.FindObjectOfType<Mechshift.Game.LevelContent>();
        var stops = new List<System.Numerics.Vector3> { from };
        if (level != null)
            foreach (var t in level.spawnPoints)
                if (t != null) stops.Add(t.Position);
        stops.Add(from);
        var route = new List<System.Numerics.Vector3>();
        var path = new NavMeshPath();
        for (int i = 0; i + 1 < stops.Count; i++)
        {
            if (!NavMesh.CalculatePath(stops[i], stops[i + 1], NavMesh.AllAreas, path)) continue;
            foreach (var c in path.Corners) route.Add(c);
        }
        if (route.Count == 0) throw new InvalidOperationException("no route through the level for the car");
        return route;
    }

    private int _stuck, _reverse, _steerHold;
    private int _steer;
    private System.Numerics.Vector3 _last;

    // One frame of a driver following the route: it steers toward the next corner (holding a turn for a sixth of a
    // second, so it does not dither), and backs out turning the other way when something stops it.
    private void Drive(SceneObject car)
    {
        var pos = car.Transform.Position;
        float speed = System.Numerics.Vector3.Distance(pos, _last) * 60f;
        _last = pos;
        if (_reverse > 0)
        {
            _reverse--;
            Input.SetKey(Key.W, false);
            Input.SetKey(Key.S, true);
        }
        else
        {
            Input.SetKey(Key.S, false);
            Input.SetKey(Key.W, true);
            var to = _route[_next] - pos;
            to.Y = 0;
            // The next corner once this one is near (the car turns wide).
            if (to.Length() < 4f)
            {
                _next = (_next + 1) % _route.Count;
                to = _route[_next] - pos;
                to.Y = 0;
            }
            var fwd = car.Transform.Forward;
            // Positive when the centre is on the right (the world is left-handed: +X is right of +Z).
            float side = fwd.Z * to.X - fwd.X * to.Z;
            if (--_steerHold <= 0)
            {
                // Straight on within about 10° of the corner, full lock otherwise.
                float len = MathF.Max(to.Length(), 1e-3f);
                bool ahead = System.Numerics.Vector3.Dot(fwd, to) > 0 && MathF.Abs(side) / len < 0.17f;
                _steer = ahead ? 0 : side > 0 ? 1 : -1;
                _steerHold = 10;
            }
            _stuck = speed < 1f ? _stuck + 1 : 0;
            if (_stuck > 30)
            {
                _stuck = 0;
                _reverse = 45;
                _steer = _steer >= 0 ? -1 : 1;
            }
        }
        Input.SetKey(Key.D, _steer > 0);
        Input.SetKey(Key.A, _steer < 0);
        Runtime.Frame(1f / 60f);
    }
}
