using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Game.Content.Player;
using Mechshift.Game.Tests.Level;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Robustness;

/// <summary>
/// A fight that has settled allocates nothing per frame: pools, buffers and texts are made before or in its first
/// seconds, so the collector never has to stop the game in the middle of it. Counted in bytes on this thread, not
/// timed; each case warms up first (pools filled, every pooled object used once). The physics library's own
/// bookkeeping counts too: the engine makes its sets and pools ahead, so a settled fight makes it grow nothing either.
/// </summary>
public class SteadyFightAllocationTests
{
    public static TheoryData<string> Fights => new() { "player firing", "enemy fight", "car driving", "40 enemies" };

    [Theory]
    [MemberData(nameof(Fights))]
    public void A_steady_fight_allocates_nothing_per_frame(string fight)
    {
        using var h = LevelFixture.Harness();
        Action frame = fight switch
        {
            "player firing" => PlayerFiring(h),
            "enemy fight" => EnemyFight(h),
            "car driving" => CarDriving(h),
            _ => Crowd(h, 40),
        };
        for (int i = 0; i < 900; i++) frame();
        const int frames = 600;
        long library = Physics.LibraryAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        library = Physics.LibraryAllocatedBytes - library;
        Assert.True(bytes == 0,
            $"{fight}: {bytes} bytes in {frames} frames ({bytes / (double)frames:0.#} per frame), {library} of them the physics library's");
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    /// <summary>The robot running in circles with Fire held among targets it searches for and locks onto.</summary>
    private static Action PlayerFiring(EngineHarness h)
    {
        var floor = h.Object("Floor").AddComponent<BoxCollider>();
        floor.Size = new Vector3(200, 1, 200);
        floor.Center = new Vector3(0, -0.5f, 0);
        var gc = h.Object("GameController").AddComponent<TVK_GameController>();
        gc.gameplay_UI.punchFillBar = h.Object("punch").AddComponent<UIImage>();
        gc.gameplay_UI.kickFillBar = h.Object("kick").AddComponent<UIImage>();
        gc.gameplay_UI.playerHealthBar = h.Object("health").AddComponent<UIImage>();
        var controls = h.Object("Controls").AddComponent<MobileControls>();
        PlayerRobotPrefab.Build();
        for (int i = 0; i < 12; i++)
        {
            var t = new SceneObject("Target" + i) { Tag = Tags.enemyTag, Layer = GameLayers.Enemy };
            float a = i * MathF.Tau / 12;
            t.Transform.Position = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (10 + i % 4 * 5);
            t.AddComponent<CapsuleCollider>(c => { c.Radius = 0.45f; c.Height = 1.9f; c.Center = new Vector3(0, 0.95f, 0); });
        }
        controls.isFire = true;
        controls._Vertical = 1f;
        controls._Horizontal = 0.3f;
        return () => h.Step();
    }

    /// <summary>Two of every enemy kind round a stand-in player who walks a circle through them and cannot die:
    /// detection, chases, volleys, tank shells and the state machine all run.</summary>
    private static Action EnemyFight(EngineHarness h)
    {
        AnimationSystem.Ensure();
        var ground = h.Object("Ground");
        ground.Transform.Position = new Vector3(0, -0.25f, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(60, 0.5f, 60));
        NavMesh.Bake(h.Scene, new NavMeshBuildSettings { CellSize = 0.5f });
        h.Object("GameController").AddComponent<TVK_GameController>();
        var player = new SceneObject("Player") { Tag = Tags.playerTag, Layer = GameLayers.Player };
        player.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        player.AddComponent<RigidBody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        player.AddComponent<PlayerHealthManager>(p => p.playerHealth = int.MaxValue);
        var kinds = new[] { EnemyTemplates.MeleeRobot, EnemyTemplates.ShooterRobot, EnemyTemplates.FastAnt, EnemyTemplates.CowardAnt, EnemyTemplates.Tank };
        for (int i = 0; i < 10; i++)
        {
            var e = kinds[i % kinds.Length].Build(null);
            float a = i * MathF.Tau / 10;
            e.Transform.Position = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 12;
        }
        float angle = 0;
        return () =>
        {
            angle += 0.3f * EngineHarness.Frame;
            player.Transform.Position = new Vector3(MathF.Cos(angle) * 8, 0, MathF.Sin(angle) * 8);
            h.Step();
        };
    }

    /// <summary>The car on the car yard, driven with the keys in bends left and right, the steering keys pressed and
    /// released every half second as a driver does (its controls, wheels and chase camera; no level round it).</summary>
    private static Action CarDriving(EngineHarness h)
    {
        SceneLoader.Load("CarTest");
        h.Step(30);
        var car = h.Active.FindObjectOfType<VehicleController>();
        Assert.NotNull(car);
        Input.SetKey(Key.W, true);
        Input.SetKey(Key.D, true);
        var start = car!.Transform.Position;
        h.Step(120);
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 3f, "the car does not drive");
        int n = 0;
        return () =>
        {
            if (++n % 30 == 0)
            {
                bool left = n / 30 % 2 == 0;
                Input.SetKey(Key.A, left);
                Input.SetKey(Key.D, !left);
            }
            h.Step();
        };
    }

    /// <summary>The busiest level with 40 enemies, headless, recorded for its replay as the program records it.</summary>
    private static Action Crowd(EngineHarness h, int enemies)
    {
        Mechshift.Game.Replay.GameReplays.Install();
        int level = 0;
        for (int i = 1; i < LevelTable.Count; i++)
        {
            var d = LevelTable.Get(i);
            var best = LevelTable.Get(level);
            if (d.Robots + d.Ants + d.Tanks > best.Robots + best.Ants + best.Tanks) level = i;
        }
        GameManager.Instance.selectedLevel = level;
        SceneLoader.Load(nameof(Scenes.MyGamePlay));
        h.Step();
        var gc = LevelFixture.Controller(h);
        var p = gc.gameplay_Level_Props[level];
        int total = Math.Max(1, p.spawnRobots + p.spawnAnts + p.spawnTanks);
        int ants = enemies * p.spawnAnts / total, tanks = enemies * p.spawnTanks / total;
        (p.spawnRobots, p.spawnAnts, p.spawnTanks) = (enemies - ants - tanks, ants, tanks);
        h.Step();
        if (!gc.IsPlaying) gc.StartPlaying();
        h.Step();
        Assert.Equal(enemies, h.Active.FindAllWithTag(Tags.enemyTag).Count);
        Assert.True(Replays.IsRecording, "the level is not recorded");
        return () => h.Step();
    }
}
