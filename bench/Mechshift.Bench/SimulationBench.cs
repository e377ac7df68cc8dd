/*
 * Measures how the engine's physics and navigation scale with the number of agents, without any
 * game content. Run calls RunAll twice, first without and then with detection spheres, passing the
 * radius through a static field that Agent reads. For each count RunAll rebuilds the level, bakes
 * the navigation mesh, adds agents and bullets, warms up and then times the frames. Wanderer and
 * Shot keep the load going by choosing new destinations and relaunching, and they report through
 * static counters that RunAll reads and clears.
 */
using System.Diagnostics;
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Bench;

/// <summary>
/// Headless simulation: N navigation agents (capsule bodies, wandering to random points, keeping apart) and M bullets
/// (radius 0.1 at 60 units/s, relaunched when spent) on a 150×150 level with obstacles and ramps. Reports the bake
/// time, milliseconds per frame and bytes allocated per frame after warm-up; then again with a 15-unit detection
/// trigger on every agent, as the game's enemies have. Environment variable SIM_BULLETS changes the bullet count.
/// </summary>
public sealed class SimulationBench : IBenchmark
{
    public string Name => "simulation";
    public int Order => 40;

    /// <summary>Radius of each agent's detection sphere (0: none); the benchmark runs without and with them.</summary>
    private static float DetectionRadius;
    /// <summary>
    /// A missing or non-numeric value gives 100 bullets.
    /// </summary>
    private static readonly int Bullets = int.TryParse(Environment.GetEnvironmentVariable("SIM_BULLETS"), out var b) ? b : 100;

    public void Run(BenchTable table, bool quick)
    {
        // Prints the full exception with its stack to the error stream before passing it on,
        // because the caller's table row keeps just one line of it.
        try
        {
            DetectionRadius = 0;
            RunAll(table, quick);
            // The game's enemies carry a 15-unit detection sphere each: pairs then grow with the crowd's density.
            DetectionRadius = 15;
            RunAll(table, quick);
        }
        catch (Exception e) { Console.Error.WriteLine(e); throw; }
    }

    private void RunAll(BenchTable table, bool quick)
    {
        int warm = quick ? 60 : 240, frames = quick ? 120 : 600;
        // The first count runs twice: once to compile the code paths, once measured.
        var counts = quick ? new[] { 10, 10, 40, 160 } : new[] { 10, 10, 40, 160, 640 };
        bool first = true;
        // Mean cost per agent at 40 agents, the baseline for the growth figure; null until that
        // count has run, and fresh for each detection setting.
        double? perAgent40 = null;
        foreach (int n in counts)
        {
            Runtime.Reset();
            Physics.ResetSettings();
            Log.ToConsole = false;
            var scene = Runtime.CreateEmptyScene("SimulationBench");
            // Reseeded for each count, and the level is the first to draw from it, so each count
            // runs on the same level.
            var rng = SeededRandom.Create(7);
            var sw = Stopwatch.StartNew();
            BuildLevel(rng);
            double buildMs = sw.Elapsed.TotalMilliseconds;
            // Must follow BuildLevel, whose colliders it bakes, and precede the agents, whose
            // start points are sampled from the mesh.
            var mesh = NavMesh.Bake(scene, new NavMeshBuildSettings { AgentRadius = 0.5f, CellSize = 0.25f });
            // True only in the second pass of the repeated first count and without detection
            // spheres, so the bake and path rows appear once, with the code already compiled.
            if (n == counts[0] && !first && DetectionRadius == 0)
            {
                table.Add("navigation bake 150×150", $"{mesh.BakeMilliseconds:0} ms",
                    $"{mesh.GridWidth}×{mesh.GridDepth} cells of 0.25, {mesh.WalkableCells} walkable (level build {buildMs:0} ms)");
                var path = new NavMeshPath();
                var t = Stopwatch.StartNew();
                int q = 0;
                for (; q < 200; q++)
                    NavMesh.CalculatePath(RandomPoint(rng), RandomPoint(rng), NavMesh.AllAreas, path);
                table.Add("path query, random pairs", $"{t.Elapsed.TotalMilliseconds / q:0.00} ms", "A* + smoothing, median level distance ~55 units");
            }
            for (int i = 0; i < n; i++) Agent(rng, mesh, i);
            // Bullets are on layer 10 and ignore each other, so their hits come from the level and
            // the agents.
            Physics.IgnoreLayerCollision(10, 10);
            for (int i = 0; i < Bullets; i++) Bullet(i);

            for (int i = 0; i < warm; i++) Runtime.Frame(1 / 60f);
            // Given its full capacity before the allocation reading, so the list never grows
            // inside the measured loop.
            var times = new List<double>(frames);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                clock.Restart();
                Runtime.Frame(1 / 60f);
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int paths = Wanderer.Paths, hits = Shot.Hits;
            // The counters are static and survive the runtime reset, so they are cleared here,
            // also for the discarded first pass.
            Wanderer.Paths = Shot.Hits = 0;
            if (first) { first = false; Runtime.Reset(); continue; }
            var (median, p99, _) = BenchTable.Stats(times);
            double mean = times.Average();
            if (n == 40) perAgent40 = mean / 40;
            // Compares per-agent cost with the baseline: 4 ms at 40 agents is 0.1 ms each, so 24
            // ms at 160 is 0.15 ms each and reads 1.50×. Linear scaling would stay at 1.00×.
            string growth = perAgent40.HasValue && n > 40 ? $", {mean / n / perAgent40.Value:0.00}× the per-agent cost at 40" : "";
            table.Add($"simulation {n} agents + {Bullets} bullets" + (DetectionRadius > 0 ? $", detection r {DetectionRadius:0}" : ""), $"{mean:0.00} ms/frame",
                           $"median {median:0.00}, p99 {p99:0.00}; {bytes / (double)frames:0} B allocated/frame{growth}; " +
                           $"{paths * 60.0 / frames:0} new paths/s, {hits * 60.0 / frames:0} bullet hits/s");
            Runtime.Reset();
        }
    }

    private static Vector3 RandomPoint(Random rng)
    {
        // Draws within 70 units of the centre, 5 short of the floor's edge, and accepts the first
        // point with walkable ground within 3 units. After 20 misses it falls back to the origin.
        for (int tries = 0; tries < 20; tries++)
        {
            var p = new Vector3(rng.NextSingle() * 140 - 70, 0, rng.NextSingle() * 140 - 70);
            if (NavMesh.SamplePosition(p, out var hit, 3f, NavMesh.AllAreas)) return hit.Position;
        }
        return Vector3.Zero;
    }

    /// <summary>Floor mesh of shared-corner quads, scattered boxes, a few ramps to platforms.</summary>
    private static void BuildLevel(Random rng)
    {
        var mesh = new Mesh("BenchFloor");
        const int cells = 30;
        // Each quad is 150 / 30 = 5 units wide, and 30 cells need 31 corners a side, 961 vertices
        // in all.
        const float half = 75f, step = 2 * half / cells;
        var v = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++) v[z * (cells + 1) + x] = new Vector3(-half + x * step, 0, -half + z * step);
        var idx = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Neighbouring quads reuse corners by index: for x = 2, z = 1 they are a = 33, b =
                // 34, c = 64, d = 65. Both triangles are wound so that their normals point up;
                // swapping two indices would turn the face downwards.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        mesh.Vertices = v;
        mesh.Indices = idx.ToArray();
        mesh.RecalculateBounds();
        new SceneObject("Floor").AddComponent<MeshCollider>(m => m.Mesh = mesh);
        for (int i = 0; i < 70; i++)
        {
            var o = new SceneObject("Block" + i);
            var size = new Vector3(1 + rng.NextSingle() * 6, 1 + rng.NextSingle() * 3, 1 + rng.NextSingle() * 6);
            // Half the height as Y sets the block's underside on the floor at 0.
            o.Transform.Position = new Vector3(rng.NextSingle() * 140 - 70, size.Y / 2, rng.NextSingle() * 140 - 70);
            o.Transform.Rotation = Mathx.Euler(0, rng.NextSingle() * 90, 0);
            o.AddComponent<BoxCollider>(b => b.Size = size);
        }
        for (int i = 0; i < 4; i++)
        {
            // Centres lie at x = -45, -15, 15 and 45, all at z = 40.
            var c = new Vector3(-45 + i * 30, 0, 40);
            var plat = new SceneObject("Platform" + i);
            plat.Transform.Position = c + new Vector3(0, 0.75f, 0);
            plat.AddComponent<BoxCollider>(b => b.Size = new Vector3(8, 1.5f, 8));
            var ramp = new SceneObject("Ramp" + i);
            // The ramp is the hypotenuse of a climb of 1.5 over a length of 8, so the angle is
            // asin(0.1875), about 10.8 degrees.
            float len = 8f, ang = MathF.Asin(1.5f / len) * Mathx.Rad2Deg;
            // Puts the upper end against the platform's front edge, 4 units before its centre:
            // half the ramp's ground run is 4 * cos(10.8°), about 3.93. The 0.1 is half the ramp's
            // thickness, so its top surface, not its middle, meets the floor and the platform top.
            ramp.Transform.Position = c + new Vector3(0, 0.75f - 0.1f, -4 - len / 2 * MathF.Cos(ang * Mathx.Deg2Rad));
            ramp.Transform.Rotation = Mathx.Euler(-ang, 0, 0);
            ramp.AddComponent<BoxCollider>(b => b.Size = new Vector3(3, 0.2f, len));
        }
    }

    private static void Agent(Random rng, NavMeshData mesh, int i)
    {
        var o = new SceneObject("Agent" + i);
        o.Transform.Position = RandomPoint(rng);
        // Keeps collisions from tipping the capsule over.
        o.AddComponent<RigidBody>(r => r.Constraints = RigidBodyConstraints.FreezeRotation);
        o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        var agent = o.AddComponent<NavAgent>(a => { a.Speed = 3.5f; a.Radius = 0.45f; });
        if (DetectionRadius > 0)
        {
            // Like the game's enemies: a detection sphere on layer 2, part of the agent's body.
            var t = new SceneObject("Trigger", o.Transform) { Layer = 2 };
            t.AddComponent<SphereCollider>(c => { c.Radius = DetectionRadius; c.IsTrigger = true; });
        }
        // Seeding by index gives each agent its own sequence of destinations, repeated from run to
        // run.
        o.AddComponent<Wanderer>(w => { w.Agent = agent; w.Rng = SeededRandom.Create(i); w.Mesh = mesh; });
    }

    private static void Bullet(int i)
    {
        var o = new SceneObject("Bullet" + i) { Layer = 10 };
        var rb = o.AddComponent<RigidBody>(r => { r.UseGravity = false; r.Mass = 0.05f; });
        o.AddComponent<SphereCollider>(s => s.Radius = 0.1f);
        o.AddComponent<Shot>(s => { s.Body = rb; s.Rng = SeededRandom.Create(1000 + i); s.Age = i * 0.015f; });
    }

    /// <summary>Walks to a random reachable point, then picks another.</summary>
    private sealed class Wanderer : Behaviour
    {
        public NavAgent Agent = null!;
        public Random Rng = null!;
        public NavMeshData Mesh = null!;
        public static int Paths;

        protected override void OnFrame()
        {
            // While a path is being computed the old state says nothing about arrival, so no new
            // destination is chosen.
            if (Agent.PathPending) return;
            if (!Agent.HasPath || Agent.RemainingDistance < 0.6f)
            {
                var here = Transform.Position;
                var p = here + new Vector3(Rng.NextSingle() * 40 - 20, 0, Rng.NextSingle() * 40 - 20);
                // Picks within 20 units of the current position on each axis. If no walkable
                // ground is near the point, nothing is set or counted and the next frame tries
                // again.
                if (NavMesh.SamplePosition(p, out var hit, 4f, NavMesh.AllAreas)) { Agent.SetDestination(hit.Position); Paths++; }
            }
        }
    }

    /// <summary>A pooled bullet: relaunched across the level at 60 units/s after a hit or 1.5 s.</summary>
    private sealed class Shot : Behaviour
    {
        public RigidBody Body = null!;
        public Random Rng = null!;
        public float Age;
        /// <summary>
        /// Starts as spent, so the first physics step launches the bullet.
        /// </summary>
        private bool _spent = true;
        public static int Hits;

        /// <summary>
        /// Only marks the bullet; the move waits for the next physics step, so the body is not
        /// repositioned inside a collision callback.
        /// </summary>
        public override void OnCollisionBegin(Collision collision) { _spent = true; Hits++; }

        protected override void OnPhysicsStep()
        {
            Age += Time.Delta;
            // Leaves a bullet in flight alone until it hits or has flown 1.5 s, which is 90 units
            // at full speed.
            if (!_spent && Age < 1.5f) return;
            _spent = false;
            Age = 0;
            var from = new Vector3(Rng.NextSingle() * 120 - 60, 1.2f, Rng.NextSingle() * 120 - 60);
            // The small X offset covers both draws being exactly 0.5, where normalizing a zero
            // vector would give NaN.
            var dir = Vector3.Normalize(new Vector3(Rng.NextSingle() - 0.5f, 0, Rng.NextSingle() - 0.5f) + new Vector3(1e-3f, 0, 0));
            Body.Position = from;
            Body.Velocity = dir * 60f;
        }
    }
}
