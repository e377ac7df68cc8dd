using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.Player;

/// <summary>
/// Development arena for the robot: a walled yard with crates to take cover behind, a low roof to crouch under, a
/// raised deck with a ledge, a knee-high step and a barrier to jump, a tree, and training dummies (one of them shoots
/// back) that take damage and stand up again.
/// The real gameplay HUD and controls are used, so the robot plays exactly as in a level.
/// </summary>
public static class RobotTestScene
{
    public const string Name = "RobotTest";

    [SceneBuilder(Name, Development = true)]
    public static IEnumerable<float> Build(Scene _)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50, 35, 0);
        sun.AddComponent<SceneLighting>();

        var gcObj = new SceneObject("GameController");
        var gc = gcObj.AddComponent<TVK_GameController>();
        gc.GameLooseDelay = 2.5f;
        gc.GameWinDelay = 2f;
        yield return 0.2f;

        var arena = Arena();
        var spawn = new SceneObject("PlayerStart", arena.Transform);
        spawn.Transform.Position = new Vector3(0, 0.05f, -8);
        gc.gameplay_Level_Props = new[]
        {
            new Gameplay_Level_Props { gameLevel = arena, spawnPoint = spawn.Transform, winReward = 0, loseReward = 0 },
        };
        yield return 0.5f;

        var character = new SceneObject("Character01");
        var parts = PlayerRobotPrefab.Build(character.Transform, active: false);
        gc.playerProps = new[] { new Gameplay_PlayerProps { player = parts.Robot, playerCamera = parts.Camera } };

        var enemyBullet = EnemyBulletTemplate();
        Dummy(arena, new Vector3(-4, 0, 6), 180, 0, null);
        Dummy(arena, new Vector3(0.3f, 0, 10), 180, 0, null);
        Dummy(arena, new Vector3(9, 0, 2), 250, 0, null);
        Dummy(arena, new Vector3(-10, 1.2f, 14), 160, 1.2f, enemyBullet);
        gc.enemyDeathEffect = Explosion();
        WorldEffects.Create();
        yield return 0.8f;

        GamePlayHud.Build(gc);
        yield return 1f;
    }

    private static SceneObject Arena()
    {
        var root = new SceneObject("RobotTestArena");
        Props.Ground(root.Transform, GroundKind.Concrete, 60, 60);
        Solid(root, "Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        foreach (var (pos, yaw) in new[] { (new Vector3(0, 0, 30), 0f), (new Vector3(0, 0, -30), 0f), (new Vector3(30, 0, 0), 90f), (new Vector3(-30, 0, 0), 90f) })
        {
            var w = Props.Wall(root.Transform, 60, 3);
            w.Transform.Position = pos;
            w.Transform.Rotation = Mathx.Euler(0, yaw, 0);
            var c = w.AddComponent<BoxCollider>();
            c.Size = new Vector3(60, 3, 0.5f);
            c.Center = new Vector3(0, 1.5f, 0);
        }
        foreach (var p in new[] { new Vector3(-6, 0, 2), new Vector3(5, 0, 4), new Vector3(12, 0, 12), new Vector3(-14, 0, -4) })
        {
            var crate = Props.Crate(root.Transform, 1.4f);
            crate.Transform.Position = p;
            var c = crate.AddComponent<BoxCollider>();
            c.Size = new Vector3(1.4f);
            c.Center = new Vector3(0, 0.7f, 0);
        }
        // A low roof: the robot crouches to pass under it and stays crouched until it is clear.
        var roof = Props.Wall(root.Transform, 4, 0.3f, 4);
        roof.Name = "LowRoof";
        roof.Transform.Position = new Vector3(14, 1.3f, -8);
        var rc = roof.AddComponent<BoxCollider>();
        rc.Size = new Vector3(4, 0.3f, 4);
        rc.Center = new Vector3(0, 0.15f, 0);
        foreach (var x in new[] { 12.2f, 15.8f })
        {
            var post = Props.Wall(root.Transform, 0.3f, 1.3f, 0.3f);
            post.Transform.Position = new Vector3(x, 0, -6.2f);
        }
        // A raised deck with a ramp up and a ledge to walk off.
        var deck = Props.Wall(root.Transform, 8, 1.2f, 8);
        deck.Name = "Deck";
        deck.Transform.Position = new Vector3(-10, 0, 14);
        var dc = deck.AddComponent<BoxCollider>();
        dc.Size = new Vector3(8, 1.2f, 8);
        dc.Center = new Vector3(0, 0.6f, 0);
        var ramp = Props.Ramp(root.Transform, new Vector3(3, 1.2f, 5));
        ramp.Transform.Position = new Vector3(-10, 0, 7.5f);
        var mesh = ramp.GetComponentInChildren<MeshRenderer>()?.Mesh;
        if (mesh != null) ramp.AddComponent<MeshCollider>().Mesh = mesh;
        // Straight ahead of the start: a step at knee height (walked up), then the levels' barrier (jumped).
        var step = Props.Wall(root.Transform, 3, 0.4f, 2);
        step.Name = "KneeStep";
        step.Transform.Position = new Vector3(0, 0, -5);
        var sc = step.AddComponent<BoxCollider>();
        sc.Size = new Vector3(3, 0.4f, 2);
        sc.Center = new Vector3(0, 0.2f, 0);
        var barrier = Props.Barrier(root.Transform, 3.2f);
        barrier.Transform.Position = new Vector3(0, 0, -1);
        Levels.ArenaDecor.BarrierColliders(barrier, 3.2f);
        MeshBuilder.CombineStatic(root);
        // Right behind the start, so the camera begins against its trunk and inside its crown; after the merge, so the
        // crown can fade.
        Levels.ArenaDecor.Tree(root.Transform, 0, new Vector3(0.4f, 0, -12.5f), 30);
        root.SetActive(false);
        return root;
    }

    private static void Solid(SceneObject root, string name, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name, root.Transform);
        var c = o.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
    }

    private static void Dummy(SceneObject arena, Vector3 pos, float yaw, float fireInterval, SceneObject? bullet)
    {
        var d = Models.EnemyRobot(arena.Transform, fireInterval > 0 ? EnemyRobotKind.Shooter : EnemyRobotKind.Melee);
        d.Name = "Dummy";
        d.Tag = Tags.enemyTag;
        d.Layer = GameLayers.Enemy;
        d.Transform.Position = pos;
        d.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        var c = d.AddComponent<CapsuleCollider>();
        c.Radius = 0.45f;
        c.Height = 1.9f;
        c.Center = new Vector3(0, 0.95f, 0);
        d.AddComponent<CameraFade>();
        var td = d.AddComponent<TrainingDummy>();
        td.fireInterval = fireInterval;
        td.bulletTemplate = bullet;
        td.muzzle = d.FindDeep("Muzzle.0")?.Transform;
    }

    private static SceneObject EnemyBulletTemplate()
    {
        var holder = new SceneObject("EnemyTemplates");
        holder.SetActive(false);
        var b = Models.EnemyBullet(holder.Transform);
        b.Tag = Tags.enemyBulletTag;
        var rb = b.AddComponent<RigidBody>();
        rb.Mass = 0.1f;
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        b.AddComponent<SphereCollider>().Radius = 0.12f;
        Effects.BulletGlow(b.Transform, Effects.EnemyBullet);
        b.AddComponent<MyEnemyBullet>().giveDamage = 8;
        return b;
    }

    private static SceneObject Explosion()
    {
        var fx = Effects.Explosion(Vector3.Zero, 0.8f, keep: true, groundBelow: 2f);
        fx.Name = "EnemyDeathEffect";
        return fx;
    }
}
