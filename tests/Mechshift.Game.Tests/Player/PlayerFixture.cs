using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Player;

/// <summary>An enemy stand-in with the agents' damage entry, recording what it was dealt.</summary>
public sealed class FakeAgent : Behaviour
{
    public readonly List<(Transform? Attacker, int Damage)> Hits = new();
    public void GetDamage(Transform? target, int refDamage) => Hits.Add((target, refDamage));
}

/// <summary>Small scenes for the player tests: a fresh engine and game state, a floor, the controls registry, a
/// level controller with the cool-down and health bars, and robots built from parts.</summary>
internal sealed class PlayerFixture : IDisposable
{
    public readonly EngineHarness H;
    public MobileControls? Controls;
    public TVK_GameController? Controller;

    public PlayerFixture()
    {
        H = new EngineHarness();
        GameState.ResetForTests();
        Mechshift.Engine.Physics.ResetSettings();
        GameLayers.Configure();
    }

    public void Dispose()
    {
        Mechshift.Engine.Physics.ResetSettings();
        H.Dispose();
    }

    public static bool Near(float a, float b, float tol) => MathF.Abs(a - b) <= tol;

    public SceneObject Floor(float y = 0f, float size = 100f)
    {
        var o = H.Object("Floor");
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(size, 1, size);
        c.Center = new Vector3(0, y - 0.5f, 0);
        return o;
    }

    public SceneObject Box(string name, Vector3 center, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = H.Object(name);
        o.Layer = layer;
        o.Transform.Position = center;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public MobileControls AddControls()
    {
        Controls = H.Object("Controls").AddComponent<MobileControls>();
        return Controls;
    }

    /// <summary>A controller with the bars the combat reads and no levels (it sets nothing up).</summary>
    public TVK_GameController AddController()
    {
        var o = H.Object("GameController");
        Controller = o.AddComponent<TVK_GameController>();
        var ui = Controller.gameplay_UI;
        ui.punchFillBar = Bar("punchFillBar", 0);
        ui.kickFillBar = Bar("kickFillBar", 0);
        ui.specialFillBar = Bar("specialFillBar", 0);
        ui.playerHealthBar = Bar("playerHealthBar", 1);
        ui.transformationSprite1 = Bar("transformationSprite1", 1);
        return Controller;
    }

    private UIImage Bar(string name, float fill)
    {
        var img = H.Object(name).AddComponent<UIImage>();
        img.FillAmount = fill;
        return img;
    }

    /// <summary>A combat form without locomotion: a bullet template and <paramref name="muzzles"/> muzzles ahead.</summary>
    public PlayerManager Combat(int muzzles = 2, int pool = 20, bool withTemplate = true)
    {
        var o = H.Object("Player");
        o.Tag = Tags.playerTag;
        var pm = o.AddComponent<PlayerManager>();
        pm.spawnBullets = pool;
        var points = new Transform?[muzzles];
        for (int i = 0; i < muzzles; i++)
        {
            var m = H.Object("Muzzle." + i, o.Transform);
            m.Transform.LocalPosition = new Vector3(i * 0.5f, 1.2f, 1f);
            points[i] = m.Transform;
        }
        pm.bulletPoints = points;
        if (withTemplate) pm.playerBulletPrefab = BulletTemplate();
        pm.fovAngle = 60;
        pm.targetMaxDetectionRange = 30;
        pm.targetLayer = 1 << 10;
        return pm;
    }

    public SceneObject BulletTemplate()
    {
        var holder = H.Object("Templates");
        holder.SetActive(false);
        var b = H.Object("Bullet", holder.Transform);
        b.Tag = Tags.playerBulletTag;
        b.Layer = GameLayers.PlayerBullet;
        var rb = b.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Mass = 0.1f;
        b.AddComponent<SphereCollider>().Radius = 0.1f;
        b.AddComponent<BulletManager>();
        return b;
    }

    /// <summary>A candidate target on layer 10 with a solid box.</summary>
    public SceneObject Target(string name, Vector3 position, int layer = 10)
    {
        var t = Box(name, position, new Vector3(1, 2, 1), layer);
        t.Tag = Tags.enemyTag;
        return t;
    }

    /// <summary>The robot with its capsule, rigid body and controller, standing at <paramref name="at"/>.</summary>
    public TPCharacter Robot(Vector3 at)
    {
        var o = H.Object("Robot");
        o.Layer = 8;
        o.Transform.Position = at;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 70;
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.4f;
        cap.Height = 1.8f;
        cap.Center = new Vector3(0, 0.9f, 0);
        cap.Friction = 0;
        o.AddComponent<Animator>().Controller = RobotAnimations.CreateController(last => new AnimationBahaviour { islast = last });
        var c = o.AddComponent<TPCharacter>();
        c.Mask = 1;
        c.m_GroundCheckDistance = 0.4f;
        return c;
    }
}
