using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content.Player;

namespace Mechshift.Game.Content;

/// <summary>
/// The proving ground (development scene "Proving"): ramps and steps, a crouch bar, walls and pillars, trigger pads
/// that light up while occupied, a crowd of navigation agents touring the ground (or sent by a left click), bullets
/// from a turret and from the player's robot (walking by root motion, with the gameplay controls) hitting walls and
/// stacked crates. F4 shows the navigation mesh, paths and agents.
/// </summary>
public static class ProvingGround
{
    public const int PlayerLayer = GameLayers.Player;
    public const int AgentLayer = GameLayers.Enemy;

    private static readonly Color GroundColor = Color.Hex("#9AA0A6");
    private static readonly Color WallColor = Color.Hex("#C9B79C");
    private static readonly Color RampColor = Color.Hex("#D98E4A");
    private static readonly Color StepColor = Color.Hex("#B5764A");
    private static readonly Color BarColor = Color.Hex("#E0C341");
    private static readonly Color CrateColor = Color.Hex("#8C6239");

    [SceneBuilder("Proving", Development = true)]
    public static void Build(Scene scene)
    {
        Physics.IgnoreLayerCollision(ProvingGun.BulletLayer, ProvingGun.BulletLayer);
        Physics.IgnoreLayerCollision(ProvingGun.BulletLayer, PlayerLayer);
        Physics.IgnoreLayerCollision(ProvingGun.BulletLayer, GameLayers.PlayerBullet);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(55, -30, 0);
        sun.AddComponent<SceneLighting>(l => l.ShadowExtent = 45f);

        ProvingShapes.Ground("Ground", 30f, 12, GroundColor);
        // Border walls.
        ProvingShapes.Box("Wall.N", new Vector3(0, 1, 30.5f), new Vector3(62, 2, 1), WallColor);
        ProvingShapes.Box("Wall.S", new Vector3(0, 1, -30.5f), new Vector3(62, 2, 1), WallColor);
        ProvingShapes.Box("Wall.E", new Vector3(30.5f, 1, 0), new Vector3(1, 2, 60), WallColor);
        ProvingShapes.Box("Wall.W", new Vector3(-30.5f, 1, 0), new Vector3(1, 2, 60), WallColor);

        // Steps and a ramp up to a platform, west side.
        for (int i = 0; i < 10; i++)
        {
            float h = 0.15f * (i + 1);
            ProvingShapes.Box("Step." + i, new Vector3(-12, h / 2, -6.3f + i * 0.7f), new Vector3(4, h, 0.7f), StepColor);
        }
        ProvingShapes.Box("Platform", new Vector3(-12, 0.75f, 3.4f), new Vector3(6, 1.5f, 6), StepColor);
        ProvingShapes.Ramp("Ramp", new Vector3(-18, 0, -4.5f), 3f, 4.9f, 1.5f, RampColor);
        ProvingShapes.Box("Ramp.Top", new Vector3(-17.5f, 0.75f, 3.4f), new Vector3(5, 1.5f, 6), StepColor);

        // The crouch bar: posts and a bar whose underside is at 1.2.
        ProvingShapes.Box("Bar.PostL", new Vector3(4, 0.8f, -8), new Vector3(0.3f, 1.6f, 0.3f), BarColor);
        ProvingShapes.Box("Bar.PostR", new Vector3(8, 0.8f, -8), new Vector3(0.3f, 1.6f, 0.3f), BarColor);
        ProvingShapes.Box("Bar", new Vector3(6, 1.4f, -8), new Vector3(4.3f, 0.4f, 0.4f), BarColor);

        // Obstacles the crowd paths around: a wall with a gap and pillars.
        ProvingShapes.Box("Maze.A", new Vector3(-6, 1, 12), new Vector3(14, 2, 0.8f), WallColor);
        ProvingShapes.Box("Maze.B", new Vector3(12, 1, 12), new Vector3(14, 2, 0.8f), WallColor);
        for (int i = 0; i < 5; i++)
            ProvingShapes.Box("Pillar." + i, new Vector3(-8 + i * 5, 1.25f, 20 + (i % 2) * 3), new Vector3(1.2f, 2.5f, 1.2f), WallColor);

        // Trigger pads.
        Pad("Pad.Crowd", new Vector3(3, 0, 16));
        Pad("Pad.Route", new Vector3(3, 0, 4));
        Pad("Pad.Start", new Vector3(0, 0, -14));

        // Crates to knock over, a backstop and a turret shooting at them.
        for (int i = 0; i < 6; i++)
        {
            var c = ProvingShapes.Box("Crate." + i, new Vector3(20 + (i % 3) * 1.05f - 1, 0.5f + i / 3 * 1.0f, 0), Vector3.One * 0.95f, CrateColor);
            c.AddComponent<RigidBody>(r => r.Mass = 0.6f);
        }
        ProvingShapes.Box("Backstop", new Vector3(20, 1.5f, -4), new Vector3(8, 3, 0.5f), WallColor);
        var turret = ProvingShapes.Box("Turret", new Vector3(20, 1.2f, 10), new Vector3(0.8f, 0.8f, 1.2f), Color.Hex("#4A5560"));
        turret.Transform.Rotation = Mathx.Euler(0, 180, 0);
        var muzzle = new SceneObject("Muzzle", turret.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.8f);
        turret.AddComponent<ProvingGun>(g => { g.Auto = true; g.Muzzle = muzzle.Transform; g.AutoInterval = 0.3f; });
        // A slow sweep so the shots fan across the crates and the backstop.
        turret.AddComponent<ProvingSweep>();

        // The player's robot, walking by root motion and fighting as in a level: it needs the level controller, a
        // one-level record to be placed by and the gameplay controls.
        var gc = new SceneObject("GameController").AddComponent<TVK_GameController>();
        gc.isDebug = true;
        gc.playLevel = 1;
        gc.currentPlayer = 1;
        gc.currentTexture = Math.Clamp(LaunchOptions.Character ?? GameManager.Instance.selectedTexture + 1, 1, GamePlayScene.SkinCount);
        var level = new SceneObject("ProvingLevel");
        var start = new SceneObject("PlayerStart", level.Transform);
        start.Transform.Position = new Vector3(0, 0.05f, -18);
        gc.gameplay_Level_Props = new[] { new Gameplay_Level_Props { gameLevel = level, spawnPoint = start.Transform } };
        var parts = PlayerRobotPrefab.Build(new SceneObject("Character01").Transform, active: false);
        gc.playerProps = new[]
        {
            new Gameplay_PlayerProps { player = parts.Robot, playerCamera = parts.Camera, playerTextures = CharacterSkins.Robot },
        };

        // The crowd.
        var crowd = new SceneObject("Crowd").AddComponent<ProvingCrowd>();
        for (int i = 0; i < 12; i++)
        {
            var a = new SceneObject("Agent." + i) { Layer = AgentLayer, Tag = "Enemy" };
            a.Transform.Position = new Vector3(-6 + (i % 4) * 2.2f, 0, 22 + i / 4 * 2.2f);
            Models.EnemyRobot(a.Transform, i % 3 == 0 ? EnemyRobotKind.Shooter : EnemyRobotKind.Melee);
            a.AddComponent<RigidBody>(r => r.Constraints = RigidBodyConstraints.FreezeRotation);
            a.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
            crowd.Agents.Add(a.AddComponent<NavAgent>(n => { n.Speed = 3.2f; n.Radius = 0.45f; n.Acceleration = 10; n.AngularSpeed = 300; }));
        }
        crowd.Tour = new[] { new Vector3(3, 0, 4), new Vector3(-20, 0, -14), new Vector3(14, 0, 22), new Vector3(-12, 1.5f, 3.4f) };

        GamePlayHud.Build(gc);
        Hint();
        NavMesh.Bake(scene, new NavMeshBuildSettings { AgentRadius = 0.45f, StepHeight = 0.3f, MaxSlope = 40f, CellSize = 0.25f });
        NavigationDebugView.Install();
    }

    private static void Pad(string name, Vector3 at)
    {
        var pad = new SceneObject(name);
        pad.Transform.Position = at + new Vector3(0, 1f, 0);
        // The visible plate is flat on the ground and takes no part in the bake or collisions.
        ProvingShapes.Box(name + ".Plate", new Vector3(0, -0.97f, 0), new Vector3(3, 0.06f, 3), Color.Hex("#2E5E66"), pad.Transform, collider: false);
        pad.AddComponent<BoxCollider>(b => { b.Size = new Vector3(3, 2, 3); b.IsTrigger = true; });
        pad.AddComponent<ProvingPad>();
    }

    private static void Hint()
    {
        var canvas = new SceneObject("Hud").AddComponent<UICanvas>().SceneObject;
        var o = new SceneObject("Hint", canvas.Transform);
        o.AddComponent<UIRect>(r => r.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 215), new Vector2(1300, 40)));
        o.AddComponent<UIText>(t =>
        {
            t.Text = GamePlayScene.ExpandKeys("{Move} move · {Jump} jump · {Crouch} crouch · {Fire} fire · left click: send the crowd · F4 navigation view");
            t.FontSize = 24;
            t.Alignment = TextAlign.Center;
            t.Wrap = false;
            t.Color = Color.Hex("#F4F1EA");
            t.ShadowColor = new Color(0, 0, 0, 0.7f);
        });
    }
}

/// <summary>Turns its object back and forth about the vertical axis.</summary>
public sealed class ProvingSweep : Behaviour
{
    public float Amplitude = 25f;
    public float Period = 6f;
    private float _baseYaw;
    private float _t;

    protected override void OnStart() => _baseYaw = Transform.EulerAngles.Y;

    protected override void OnFrame()
    {
        _t += Time.Delta;
        Transform.Rotation = Mathx.Euler(0, _baseYaw + MathF.Sin(_t * MathF.Tau / Period) * Amplitude, 0);
    }
}
