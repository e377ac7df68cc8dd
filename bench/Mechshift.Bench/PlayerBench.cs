/*
 * Builds a small arena by hand for each target count: a floor, a game controller with its three
 * bars, touch controls, the robot and a ring of targets. It then holds the controls in a fixed
 * position and drives the runtime frame by frame. After the warm-up it takes starting values of
 * the allocation and sight-ray counters, so the figures are differences over the timed frames
 * alone. Each count begins with a runtime reset, which keeps the targets of the previous one out.
 */
using System.Diagnostics;
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game;
using Mechshift.Game.Content.Player;

namespace Mechshift.Bench;

/// <summary>
/// The player robot running in circles with Fire held (a pooled shot every frame from both muzzles) among N
/// targets it searches and locks onto: milliseconds per frame of the whole frame loop and bytes allocated per frame
/// once warmed up (the shots themselves must allocate nothing).
/// </summary>
public sealed class PlayerBench : IBenchmark
{
    public string Name => "player";
    public int Order => 45;

    public void Run(BenchTable table, bool quick)
    {
        foreach (int n in quick ? new[] { 10 } : new[] { 10, 50 })
        {
            Runtime.Reset();
            Log.ToConsole = false;
            Runtime.CreateEmptyScene("Bench");
            var floor = new SceneObject("Floor").AddComponent<BoxCollider>();
            floor.Size = new Vector3(200, 1, 200);
            floor.Center = new Vector3(0, -0.5f, 0);
            var gc = new SceneObject("GameController").AddComponent<TVK_GameController>();
            // The bars must be wired by hand because the arena is assembled in code, without the
            // gameplay scene and its HUD.
            foreach (var name in new[] { "punch", "kick", "health" })
            {
                var img = new SceneObject(name).AddComponent<UIImage>();
                if (name == "punch") gc.gameplay_UI.punchFillBar = img;
                else if (name == "kick") gc.gameplay_UI.kickFillBar = img;
                else gc.gameplay_UI.playerHealthBar = img;
            }
            var controls = new SceneObject("Controls").AddComponent<MobileControls>();
            var parts = PlayerRobotPrefab.Build();
            for (int i = 0; i < n; i++)
            {
                var t = new SceneObject("Target" + i) { Tag = Tags.enemyTag, Layer = GameLayers.Enemy };
                float a = i * MathF.Tau / n;
                // Spreads the targets evenly by angle at five distances, 10 to 30 units: with n =
                // 10, target 3 stands at 108 degrees and 10 + 3 * 5 = 25 units.
                t.Transform.Position = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (10 + i % 5 * 5);
                var c = t.AddComponent<CapsuleCollider>();
                c.Radius = 0.45f;
                c.Height = 1.9f;
                c.Center = new Vector3(0, 0.95f, 0);
            }
            const float dt = 1f / 60f;
            // Set once and left alone, so the input is the same in each warm-up and timed frame.
            controls.isFire = true;
            controls._Vertical = 1f;
            controls._Horizontal = 0.3f;
            int warm = 300, frames = quick ? 300 : 900;
            for (int f = 0; f < warm; f++) Runtime.Frame(dt);
            // Sized up front and created before the allocation reading, so that storing samples
            // adds no bytes to the result.
            var ms = new List<double>(frames);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long lib0 = Physics.LibraryAllocatedBytes;
            long rays0 = parts.Combat.SightRays;
            var sw = new Stopwatch();
            for (int f = 0; f < frames; f++)
            {
                sw.Restart();
                Runtime.Frame(dt);
                ms.Add(sw.Elapsed.TotalMilliseconds);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long library = Physics.LibraryAllocatedBytes - lib0;
            // The cast keeps the fraction: 150 rays over 300 frames is 0.50, where integer
            // division would give 0.
            double rays = (parts.Combat.SightRays - rays0) / (double)frames;
            var (median, p99, _) = BenchTable.Stats(ms);
            table.Add($"player: robot firing among {n} targets, ms/frame", $"{median:0.000} (p99 {p99:0.000})",
                $"{parts.Combat.playerBullets.Count} pooled bullets, target {(parts.Combat.tempTarget != null ? "locked" : "none")}, {rays:0.00} sight rays/frame");
            // Whole-number division: fewer bytes in total than there are frames shows as 0.
            table.Add($"player: robot firing among {n} targets, bytes/frame", $"{bytes / frames}", $"after 300 warm-up frames; {library / frames} B/frame of it by the physics library");
        }
        Runtime.Reset();
    }
}
