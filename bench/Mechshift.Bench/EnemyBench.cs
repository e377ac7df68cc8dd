using System.Diagnostics;
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game;
using Mechshift.Game.Content;

namespace Mechshift.Bench;

/// <summary>
/// The game's enemy agents in a fight: N agents of every kind (brawlers, gunners, ants, cowards, tanks) on a walled
/// 100×100 yard round a player stand-in that walks a circle through them, so that detection, chases, volleys, shells
/// and the state machine all run. Reports milliseconds per frame and bytes allocated per frame after warm-up.
/// </summary>
public sealed class EnemyBench : IBenchmark
{
    public string Name => "enemies";
    public int Order => 45;

    public void Run(BenchTable table, bool quick)
    {
        // A long warm-up: every agent has fired and every pooled bullet has flown once before the bytes are counted.
        int warm = quick ? 300 : 900, frames = quick ? 120 : 480;
        var counts = quick ? new[] { 10, 10, 40 } : new[] { 10, 10, 40, 80 };
        bool first = true;
        foreach (int n in counts)
        {
            Runtime.Reset();
            Physics.ResetSettings();
            Log.ToConsole = false;
            Rng.Seed(11);
            var scene = Runtime.CreateEmptyScene("EnemyBench");
            AnimationSystem.Ensure();
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.25f, 0);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(100, 0.5f, 100));
            for (int i = 0; i < 12; i++)
            {
                var crate = new SceneObject("Crate");
                crate.Transform.Position = new Vector3(-40 + (i % 4) * 27, 0.75f, -30 + (i / 4) * 30);
                crate.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 1.5f, 2));
            }
            NavMesh.Bake(scene, new NavMeshBuildSettings { CellSize = 0.5f });
            new SceneObject("GameController").AddComponent<TVK_GameController>();
            var player = new SceneObject("Player") { Tag = Tags.playerTag };
            player.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
            player.AddComponent<RigidBody>(r => { r.IsKinematic = true; r.UseGravity = false; });
            player.AddComponent<PlayerHealthManager>(h => h.playerHealth = int.MaxValue);
            var kinds = new[] { EnemyTemplates.MeleeRobot, EnemyTemplates.ShooterRobot, EnemyTemplates.FastAnt, EnemyTemplates.CowardAnt, EnemyTemplates.Tank };
            var rng = SeededRandom.Create(5);
            for (int i = 0; i < n; i++)
            {
                var e = kinds[i % kinds.Length].Build(null);
                e.Transform.Position = new Vector3(rng.Next(-44, 44), 0, rng.Next(-44, 44));
            }
            const float dt = 1f / 60f;
            float angle = 0;
            void Frame()
            {
                angle += 0.2f * dt;
                player.Transform.Position = new Vector3(MathF.Cos(angle) * 30, 0, MathF.Sin(angle) * 30);
                Runtime.Frame(dt);
            }
            for (int f = 0; f < warm; f++) Frame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long lib0 = Physics.LibraryAllocatedBytes;
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) Frame();
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            long library = (Physics.LibraryAllocatedBytes - lib0) / frames;
            if (first) { first = false; continue; }
            int alive = Runtime.FindObjectsOfType<AIManager>().Count(a => a.isAlive);
            table.Add($"enemy fight, {n} agents", $"{ms:0.00} ms/frame", $"{bytes} B allocated per frame ({library} B of it by the physics library), {alive} alive at the end");
        }
    }
}
