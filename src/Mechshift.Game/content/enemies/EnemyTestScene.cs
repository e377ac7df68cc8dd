using System.Globalization;
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// Development scene: every enemy kind on a walled yard with a baked navigation mesh, and a stand-in for the
/// player's robot (tagged "Player") that circles the yard and shoots the nearest enemy. Keys: W A S D steer the
/// stand-in (it drives itself while no key is held), F toggles its fire, 1–6 follow one enemy, 0 follows the
/// stand-in, 9 shows the whole yard.
/// </summary>
public static class EnemyTestScene
{
    [SceneBuilder("EnemyTest", Development = true)]
    public static void Build(Scene scene)
    {
        AnimationSystem.Ensure();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50, -35, 0);
        sun.AddComponent<SceneLighting>(l => l.ShadowExtent = 40f);

        var yard = new SceneObject("Yard");
        Block(yard, "Ground", new Vector3(0, -0.25f, 0), new Vector3(70, 0.5f, 70), "#8A8F94");
        // Each tuple is x, z, width and depth. A centre height of 1.5 is half the 3-unit wall, so
        // it stands on the ground; the inner faces lie at 34.5.
        foreach (var (x, z, w, d) in new[] { (0f, 35f, 70f, 1f), (0f, -35f, 70f, 1f), (35f, 0f, 1f, 70f), (-35f, 0f, 1f, 70f) })
            Block(yard, "Wall", new Vector3(x, 1.5f, z), new Vector3(w, 3f, d), "#B7AE9A");
        foreach (var (x, z) in new[] { (-6f, 4f), (7f, -5f), (-14f, -14f), (15f, 15f), (0f, -18f), (-20f, 12f) })
            Block(yard, "Crate", new Vector3(x, 0.75f, z), new Vector3(1.5f, 1.5f, 1.5f), "#9C7A4E");
        Block(yard, "Cover", new Vector3(12, 1f, 4), new Vector3(6, 2f, 1), "#7D858C");
        NavMesh.Bake(scene);

        // It starts inside its loop of radius 9 and first heads out towards (0, 0, -9), where
        // StandInTarget's starting angle points.
        var standIn = StandIn(new Vector3(0, 0, -4));

        var controller = new SceneObject("GameController").AddComponent<TVK_GameController>();
        controller.enemyDeathEffect = DeathExplosion();
        WorldEffects.Create();
        var blast = new SceneObject("blastSFX").AddComponent<AudioSource>();
        blast.Clip = GameSounds.Explosion;
        controller.soundProps = new GamePlay_Sounds { blastSFX = blast };

        var patrolA = Waypoints("WaypointGroupA", new Vector3(14, 0, 10), 6f);
        var patrolB = Waypoints("WaypointGroupB", new Vector3(-22, 0, -2), 5f);
        // Keep this order in step with TestCamera: index 0 is key 1, and index 4 must stay the
        // tank, which gets a wider view.
        var enemies = new List<SceneObject>
        {
            Place(EnemyTemplates.BuildMeleeRobot(), new Vector3(-10, 0, 10)),
            Place(EnemyTemplates.Patrol(EnemyTemplates.BuildShooterRobot(), patrolA), new Vector3(14, 0, 10)),
            Place(EnemyTemplates.BuildFastAnt(), new Vector3(-10, 0, -10)),
            Place(EnemyTemplates.BuildCowardAnt(), new Vector3(10, 0, -12)),
            Place(EnemyTemplates.BuildTank(), new Vector3(0, 0, 24)),
            Place(EnemyTemplates.Patrol(EnemyTemplates.BuildMeleeRobot(), patrolB, direct: true), new Vector3(-22, 0, -2)),
        };

        var cam = new SceneObject("Camera");
        cam.AddComponent<Camera>(c => c.FieldOfView = 55);
        cam.AddComponent<TestCamera>(t => { t.standIn = standIn.Transform; t.enemies = enemies.ToArray(); });

        var canvas = new SceneObject("Hud").AddComponent<UICanvas>().SceneObject;
        var label = new SceneObject("Status", canvas.Transform);
        label.AddComponent<UIRect>(r => r.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(24, 20), new Vector2(900, 420)));
        var text = label.AddComponent<UIText>(t =>
        {
            t.FontSize = 26; t.Alignment = TextAlign.TopLeft; t.Color = Color.Hex("#F4F1EA");
            t.ShadowColor = Color.Hex("#101317"); t.AutoShrink = false;
        });
        canvas.AddComponent<StatusText>(s => { s.text = text; s.enemies = enemies.ToArray(); s.standIn = standIn.GetComponent<StandInTarget>(); });
    }

    private static SceneObject Place(SceneObject enemy, Vector3 at)
    {
        enemy.Transform.Position = at;
        return enemy;
    }

    /// <summary>
    /// Sets four points a quarter turn apart: centre (14, 0, 10) with radius 6 gives Point1 at (20,
    /// 0, 10) and Point2 at (14, 0, 16).
    /// </summary>
    private static SceneObject Waypoints(string name, Vector3 centre, float radius)
    {
        var group = new SceneObject(name);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            var p = new SceneObject("Point" + (i + 1), group.Transform);
            p.Transform.Position = centre + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        }
        return group;
    }

    private static void Block(SceneObject parent, string name, Vector3 at, Vector3 size, string colour)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Levels.ArenaMeshes.Box;
            r.SharedMaterials = new[] { new Material(name, Color.Hex(colour)) };
        });
        // The collider keeps size one because the object's scale already carries the block's size;
        // passing the size here as well would apply it twice.
        o.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
    }

    private static SceneObject StandIn(Vector3 at)
    {
        var robot = Models.PlayerRobot();
        robot.Name = "StandIn";
        robot.Tag = Tags.playerTag;
        // On the player's layer, which the enemies' detection spheres meet once a gameplay scene has set the layers.
        robot.Layer = GameLayers.Player;
        robot.Transform.Position = at;
        robot.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        // Kinematic without gravity, since StandInTarget moves the robot by writing its transform.
        robot.AddComponent<RigidBody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        robot.AddComponent<Animator>(a => a.Controller = RobotAnimations.CreateController());
        robot.AddComponent<StandInTarget>();
        // StandInTarget counts a change in this number as one hit and adds the drop to its damage:
        // 100000 to 99975 is one hit for 25. The large start leaves room for a long run.
        robot.AddComponent<PlayerHealthManager>(m => m.playerHealth = 100000);
        return robot;
    }

    /// <summary>The controller's enemy explosion, kept and replayed at each death, as in the gameplay scene.</summary>
    private static SceneObject DeathExplosion()
    {
        var fx = Effects.Explosion(new Vector3(0, -500, 0), 1.3f, keep: true, groundBelow: 2f);
        fx.Name = "EnemyDeathEffect";
        foreach (var p in fx.GetComponentsInChildren<ParticleEffect>()) p.PlayOnActivated = false;
        return fx;
    }

    /// <summary>Follows the stand-in, one enemy (keys 1–6) or shows the whole yard (9).</summary>
    private sealed class TestCamera : Behaviour
    {
        public Transform? standIn;
        public SceneObject[] enemies = Array.Empty<SceneObject>();
        private int _focus = -1;

        protected override void OnLateFrame()
        {
            if (Input.GetKeyDown(Key.Alpha0)) _focus = -1;
            if (Input.GetKeyDown(Key.Alpha9)) _focus = 99;
            // Relies on the digit keys having consecutive values, so Alpha1 + 2 is key 3.
            for (int i = 0; i < 6 && i < enemies.Length; i++)
                if (Input.GetKeyDown(Key.Alpha1 + i)) _focus = i;
            Vector3 at, eye;
            if (_focus == 99) { at = new Vector3(0, 0, 2); eye = new Vector3(0, 48, -34); }
            else
            {
                var t = _focus >= 0 && _focus < enemies.Length ? enemies[_focus].Transform : standIn;
                if (t == null) return;
                bool tank = _focus == 4;
                at = t.Position + new Vector3(0, 1, 0);
                // The offset is in world axes, so the view does not swing round when the target
                // turns.
                eye = at + new Vector3(-4, tank ? 7 : 5, tank ? -12 : -8);
            }
            // A camera still at the origin jumps straight to its place. Otherwise it covers 15% of
            // the remaining way each frame: a gap of 10 becomes 8.5, then about 7.2.
            Transform.Position = Vector3.Lerp(Transform.Position, eye, Transform.Position == Vector3.Zero ? 1 : 0.15f);
            Transform.LookAt(at);
        }
    }

    /// <summary>Lists each enemy's state and health, the stand-in's hits taken and the kills.</summary>
    private sealed class StatusText : Behaviour
    {
        public UIText? text;
        public SceneObject[] enemies = Array.Empty<SceneObject>();
        public StandInTarget? standIn;
        private readonly System.Text.StringBuilder _sb = new();

        protected override void OnFrame()
        {
            // The text is rebuilt only on every sixth frame, which saves string work and keeps the
            // numbers readable.
            if (text == null || Mechshift.Engine.Time.FrameCount % 6 != 0) return;
            _sb.Clear();
            _sb.Append("Kills ").Append(GameManager.Instance.totalKills.ToString(CultureInfo.InvariantCulture))
               .Append("   stand-in hit by ").Append((standIn?.hitsTaken ?? 0).ToString(CultureInfo.InvariantCulture))
               .Append(" (").Append((standIn?.damageTaken ?? 0).ToString(CultureInfo.InvariantCulture)).Append(" damage)")
               .Append(standIn is { firing: true } ? "   firing" : "   holding fire").Append('\n');
            for (int i = 0; i < enemies.Length; i++)
            {
                var ai = enemies[i].GetComponent<AIManager>();
                // An entry without an AIManager loses its row, but later rows keep their numbers
                // because these come from the index.
                if (ai == null) continue;
                // The number matches the camera key. State and attack mark show only while the
                // agent lives, and health stops at 0: 30 damage to an agent with 20 left reads "hp
                // 0", not -10.
                _sb.Append(i + 1).Append("  ").Append(ai.basicProps.agentName).Append(": ")
                   .Append(ai.isAlive ? ai.basicProps.currentState.ToString() : "dead")
                   .Append(ai.isAlive && ai.isAttacking ? " (attacking)" : "")
                   .Append("  hp ").Append(Math.Max(0, ai.basicProps.agentHealth).ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
            text.Text = _sb.ToString();
        }
    }
}
