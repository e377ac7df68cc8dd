using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>What the showroom shows. Models come from the model factories; stand-in boxes are used for anything
/// not built yet.</summary>
public static class ShowroomExhibits
{
    public static List<ShowroomScene.Exhibit> Models() => new()
    {
        new("Player robot", p => StandIn(p, new Vector3(0.8f, 1.8f, 0.5f), Color.Hex("#FF8A1F"))),
        new("Car", p => StandIn(p, new Vector3(1.9f, 1.2f, 4.0f), Color.Hex("#FF8A1F"))),
        new("Mouse", p => StandIn(p, new Vector3(0.8f, 0.8f, 1.4f), Color.Hex("#FF8A1F"))),
        new("Enemy robot", p => StandIn(p, new Vector3(0.9f, 1.9f, 0.6f), Color.Hex("#C8323C"))),
        new("Ant", p => StandIn(p, new Vector3(0.8f, 0.9f, 1.6f), Color.Hex("#6B3FA0"))),
        new("Tank", p => StandIn(p, new Vector3(2.4f, 2.2f, 3.6f), Color.Hex("#4E5B3A"))),
    };

    public static List<ShowroomScene.Exhibit> Effects() => new()
    {
        new("Explosion", p => Looping(Content.Effects.Explosion(Vector3.Zero, 1f, p, keep: true), 2.2f)),
        new("Muzzle flash", p =>
        {
            var gun = StandIn(p, new Vector3(0.25f, 0.25f, 1.0f), Color.Hex("#2B2F36"));
            gun.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            var muzzle = new SceneObject("Muzzle", gun.Transform);
            muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.55f);
            var flash = Content.Effects.MuzzleFlash(muzzle.Transform);
            Looping(flash, 0.35f);
            var smoke = Content.Effects.BarrelSmoke(muzzle.Transform);
            Looping(smoke, 1.4f);
            return gun;
        }),
        new("Impact sparks", p => Looping(Content.Effects.ImpactSparks(new Vector3(0, 0.5f, 0), Vector3.UnitY, null, p, keep: true), 0.8f)),
        new("Bullets", p =>
        {
            var lane = new SceneObject("Lane", p);
            Bullet(lane.Transform, Content.Effects.PlayerBullet, new Vector3(-1.2f, 1.2f, -6), new Vector3(-1.2f, 1.2f, 6));
            Bullet(lane.Transform, Content.Effects.EnemyBullet, new Vector3(1.2f, 1.2f, 6), new Vector3(1.2f, 1.2f, -6));
            return lane;
        }),
        new("Landing nova", p => Looping(Content.Effects.LandingNova(Vector3.Zero, p, keep: true), 1.5f)),
        new("Hit effect", p =>
        {
            var dummy = StandIn(p, new Vector3(0.8f, 1.8f, 0.5f), Color.Hex("#C8323C"));
            Looping(Content.Effects.HitEffect(new Vector3(0, 1.2f, -0.4f), p, keep: true), 0.9f);
            return dummy;
        }),
    };

    /// <summary>Ground, walls, a ramp, crates and a barrier in the level's colours.</summary>
    public static SceneObject LevelCorner()
    {
        var root = new SceneObject("LevelCorner");
        var t = root.Transform;
        ShowroomShapes.Box("Ground", new Vector3(0, 0.01f, 0), new Vector3(16, 0.04f, 16), Color.Hex("#B7AE9A"), t);
        ShowroomShapes.Box("Wall.N", new Vector3(0, 1.5f, 8), new Vector3(16, 3, 0.5f), Color.Hex("#8A8F94"), t);
        ShowroomShapes.Box("Wall.E", new Vector3(8, 1.5f, 0), new Vector3(0.5f, 3, 16), Color.Hex("#8A8F94"), t);
        var ramp = ShowroomShapes.Box("Ramp", new Vector3(-3, 0.6f, 3), new Vector3(3, 0.3f, 5), Color.Hex("#C9B98B"), t);
        ramp.Transform.LocalRotation = Mathx.Euler(-14, 0, 0);
        for (int i = 0; i < 4; i++)
            ShowroomShapes.Box("Crate." + i, new Vector3(-4.5f + (i % 3) * 1.3f, 0.6f + (i / 3) * 1.2f, -4.5f), Vector3.One * 1.2f,
                Color.Hex("#A0784A"), t);
        ShowroomShapes.Box("Barrier", new Vector3(1, 0.45f, -3), new Vector3(3, 0.9f, 0.6f), Color.Hex("#B7AE9A"), t);
        ShowroomShapes.Box("Building", new Vector3(4.5f, 3, 5.5f), new Vector3(4, 6, 4), Color.Hex("#6F7780"), t);
        return root;
    }

    private static SceneObject StandIn(Transform parent, Vector3 size, Color color)
    {
        var root = new SceneObject("StandIn", parent);
        var body = ShowroomShapes.Box("Body", new Vector3(0, size.Y / 2, 0), size, color, root.Transform);
        ShowroomShapes.Box("Visor", new Vector3(0, size.Y * 0.8f, size.Z / 2), new Vector3(size.X * 0.6f, size.Y * 0.1f, 0.05f),
            Color.Hex("#FFD23F"), root.Transform, Color.Hex("#FFD23F"));
        _ = body;
        return root;
    }

    private static SceneObject Looping(SceneObject fx, float period)
    {
        fx.AddComponent<ShowroomReplay>(r => r.Period = period);
        return fx;
    }

    private static void Bullet(Transform parent, Color color, Vector3 from, Vector3 to)
    {
        var b = ShowroomShapes.Box("Bullet", Vector3.Zero, new Vector3(0.12f, 0.12f, 0.4f), color, parent, color);
        b.Transform.Position = parent.TransformPoint(from);
        Content.Effects.BulletGlow(b.Transform, color);
        var worldFrom = parent.TransformPoint(from);
        var worldTo = parent.TransformPoint(to);
        b.AddComponent<ShowroomMover>(m => { m.From = worldFrom; m.To = worldTo; m.Speed = 14; });
    }
}
