/*
 * Supplies the showroom's exhibits as lists of labels paired with delegates, so nothing in a list
 * is built until ShowroomScene calls Build with a stand or spot as parent. That scene positions
 * the parent first and then places the label from it. The level corner differs: it is built at
 * once, around the world origin, and the scene moves its root afterwards. The small helpers adjust
 * a freshly built object, and most hand it back so that a delegate can stay a single expression.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>What the showroom shows: every model of <see cref="Models"/>, every effect of <see cref="Effects"/>, and a
/// level corner of <see cref="Props"/>.</summary>
public static class ShowroomExhibits
{
    /// <summary>The characters, at full size.</summary>
    public static List<ShowroomScene.Exhibit> Characters() => new()
    {
        new("Player robot", p => Models.PlayerRobotDisplay(p)),
        new("Car", p => Models.CarDisplay(p)),
        new("Mouse", p => Models.MouseDisplay(p)),
        new("Enemy robot", p => Models.EnemyRobot(p, EnemyRobotKind.Melee)),
        new("Enemy shooter", p => Models.EnemyRobot(p, EnemyRobotKind.Shooter)),
        new("Ant", p => Models.Ant(p)),
        new("Tank", p => Models.Tank(p)),
    };

    /// <summary>Transformation models, the aiming arms, and the projectiles (shown three times their size).</summary>
    public static List<ShowroomScene.Exhibit> Others() => new()
    {
        new("Robot / car", p => Models.TransformRobotCar(p)),
        new("Robot / mouse", p => Models.TransformRobotMouse(p)),
        new("Car / mouse", p => Models.TransformCarMouse(p)),
        new("Aim model", p => Raised(Models.AimModel(p), 1.2f)),
        new("Player bullet ×3", p => Enlarged(Models.PlayerBullet(p))),
        new("Enemy bullet ×3", p => Enlarged(Models.EnemyBullet(p))),
        new("Tank shell ×3", p => Enlarged(Models.TankShell(p))),
        new("Homing bullet ×3", p => Enlarged(Models.HomingBullet(p))),
        new("Mouse projectile ×3", p => Enlarged(Models.MouseProjectile(p))),
    };

    /// <summary>
    /// One-shot effects are wrapped in Looping so they keep repeating, each with its own period in
    /// seconds. Inside this class the bare name Effects means this method, so the effect factory
    /// has to be written Content.Effects.
    /// </summary>
    public static List<ShowroomScene.Exhibit> Effects() => new()
    {
        new("Explosion", p => Looping(Content.Effects.Explosion(Vector3.Zero, 1f, p, keep: true), 2.2f)),
        new("Muzzle flash, barrel smoke", p =>
        {
            var shooter = Models.EnemyRobot(p, EnemyRobotKind.Shooter);
            // Without a "Muzzle.0" node the effects attach to the robot's root, so the exhibit
            // still builds.
            var muzzle = shooter.FindDeep("Muzzle.0")?.Transform ?? shooter.Transform;
            // Flash and smoke carry separate replay timers: at 0.35 s and 1.4 s, four flashes pass
            // for each puff of smoke.
            Looping(Content.Effects.MuzzleFlash(muzzle), 0.35f);
            Looping(Content.Effects.BarrelSmoke(muzzle), 1.4f);
            return shooter;
        }),
        new("Impact sparks", p => Looping(Content.Effects.ImpactSparks(new Vector3(0, 0.3f, 0), Mathx.Up, null, p, keep: true), 0.8f)),
        new("Bullet glow and trail", p =>
        {
            // Groups both bullets under one object, since an exhibit must return a single root.
            var lane = new SceneObject("Lane", p);
            Bullet(lane.Transform, Models.PlayerBullet, Content.Effects.PlayerBullet, new Vector3(-0.8f, 1.2f, -6), new Vector3(-0.8f, 1.2f, 6));
            Bullet(lane.Transform, Models.EnemyBullet, Content.Effects.EnemyBullet, new Vector3(0.8f, 1.2f, 6), new Vector3(0.8f, 1.2f, -6));
            return lane;
        }),
        new("Landing nova", p => Looping(Content.Effects.LandingNova(Vector3.Zero, p, keep: true), 1.5f)),
        new("Hit effect", p =>
        {
            var target = Models.EnemyRobot(p, EnemyRobotKind.Melee);
            Looping(Content.Effects.HitEffect(new Vector3(0, 1.2f, -0.45f), p, keep: true), 0.9f);
            return target;
        }),
    };

    /// <summary>Ground, walls, a building, a ramp, crates, a barrier, trees, rocks and a spawn pad, merged into
    /// static batches as a level would be.</summary>
    public static SceneObject LevelCorner()
    {
        var root = new SceneObject("LevelCorner");
        var t = root.Transform;
        // Lifted slightly above the showroom floor, and the spawn pad slightly above this, so the
        // flat surfaces do not share a plane and flicker.
        Place(Props.Ground(t, GroundKind.Sand, 18, 18), new Vector3(0, 0.01f, 0));
        Place(Props.Wall(t, 18), new Vector3(0, 0, 9));
        Place(Props.Wall(t, 18), new Vector3(9, 0, 0), 90);
        Place(Props.Building(t, new Vector3(5, 7, 5), 1), new Vector3(5, 0, 5.5f));
        Place(Props.Ramp(t, new Vector3(3, 1.4f, 5)), new Vector3(-4, 0, 3));
        // Three crates stand at x = -5.5, -4.2 and -2.9; i = 3 and 4 start a second layer 1.2
        // higher, over the first two.
        for (int i = 0; i < 5; i++)
            Place(Props.Crate(t), new Vector3(-5.5f + (i % 3) * 1.3f, (i / 3) * 1.2f, -4.5f));
        Place(Props.Barrier(t), new Vector3(1, 0, -2));
        Place(Props.Tree(t), new Vector3(-6.5f, 0, 6.5f));
        Place(Props.Tree(t, 1), new Vector3(6.5f, 0, -6.5f));
        Place(Props.Rock(t), new Vector3(3, 0, -6));
        Place(Props.Rock(t, 1, 1f), new Vector3(-1.5f, 0, 6.5f));
        Place(Props.SpawnPad(t, player: true), new Vector3(0, 0.02f, 2));
        // Comes last so that every piece is parented and in place before merging.
        MeshBuilder.CombineStatic(root);
        return root;
    }

    /// <summary>
    /// Overwrites the local pose, unlike Raised and Enlarged, which add to the position the model
    /// came with.
    /// </summary>
    private static void Place(SceneObject o, Vector3 position, float yaw = 0)
    {
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Mathx.Euler(0, yaw, 0);
    }

    private static SceneObject Raised(SceneObject o, float height)
    {
        o.Transform.LocalPosition += new Vector3(0, height, 0);
        return o;
    }

    /// <summary>
    /// Replaces the model's own scale. The lift is in the parent's space, so it stays 1 unit and is
    /// not tripled.
    /// </summary>
    private static SceneObject Enlarged(SceneObject o)
    {
        o.Transform.LocalScale = Vector3.One * 3;
        o.Transform.LocalPosition += new Vector3(0, 1f, 0);
        return o;
    }

    private static SceneObject Looping(SceneObject fx, float period)
    {
        fx.AddComponent<ShowroomReplay>(r => r.Period = period);
        return fx;
    }

    /// <summary>
    /// The end points are local to the parent but converted to world space once, because
    /// ShowroomMover writes world positions. The parent must therefore be in place beforehand;
    /// moving it later leaves the path behind. A 12-unit lane at speed 14 takes about 0.86 s per
    /// pass.
    /// </summary>
    private static void Bullet(Transform parent, Func<Transform?, SceneObject> model, Color color, Vector3 from, Vector3 to)
    {
        var b = model(parent);
        var worldFrom = parent.TransformPoint(from);
        var worldTo = parent.TransformPoint(to);
        b.Transform.Position = worldFrom;
        Content.Effects.BulletGlow(b.Transform, color);
        b.AddComponent<ShowroomMover>(m => { m.From = worldFrom; m.To = worldTo; m.Speed = 14; });
    }
}
