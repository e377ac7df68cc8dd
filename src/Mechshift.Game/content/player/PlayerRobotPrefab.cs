using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Content.Player;

/// <summary>What <see cref="PlayerRobotPrefab.Build"/> makes: the robot form and the objects around it.</summary>
public sealed class PlayerRobotParts
{
    public SceneObject Robot = null!;
    public SceneObject Camera = null!;
    public SceneObject CrosshairCanvas = null!;
    public PlayerManager Combat = null!;
    public TPCharacter Character = null!;
    public aimNshoot Aim = null!;
    public FollowCamera Follow = null!;
}

/// <summary>
/// The player's robot form as a scene would hold it: the rigged model with its controller, capsule and rigid body,
/// the combat, locomotion, aiming, IK and footstep components with their scene values, hit volumes, sounds and
/// effects, the bullet template for "PlayerBulletPooler", the first-person aiming model, the crosshair and the
/// follow camera. Tuning here is for mouse and keyboard on the desktop.
/// </summary>
public static class PlayerRobotPrefab
{
    public const float CapsuleRadius = 0.4f;
    public const float CapsuleHeight = 1.8f;
    /// <summary>The robot's tuning for the first character (the others scale it by their stats).</summary>
    public const int BaseHealth = 100;
    public const int BaseBulletDamage = 30;
    public const float BaseTargetRange = 40f;

    /// <summary>Builds the robot (inactive when <paramref name="active"/> is false) under <paramref name="parent"/>;
    /// the camera is a sibling (aiming re-parents it), the crosshair a canvas of its own.</summary>
    public static PlayerRobotParts Build(Transform? parent = null, int skin = 0, bool active = true)
    {
        GameLayers.Configure();
        var templates = parent != null ? new SceneObject("PlayerTemplates", parent) : new SceneObject("PlayerTemplates");
        templates.SetActive(false);

        var robot = Models.PlayerRobot(parent, skin);
        robot.Name = "Player";
        robot.Tag = Tags.playerTag;
        robot.Layer = GameLayers.Player;
        var j = Joints(robot);

        var rb = robot.AddComponent<RigidBody>();
        rb.Mass = 70f;
        rb.FreezeRotation = true;
        var capsule = robot.AddComponent<CapsuleCollider>();
        capsule.Radius = CapsuleRadius;
        capsule.Height = CapsuleHeight;
        capsule.Center = new Vector3(0, CapsuleHeight * 0.5f, 0);
        capsule.Friction = 0f;
        // The camera pressed up against the robot (its back to a wall) sees through it.
        robot.AddComponent<CameraFade>().mode = CameraFade.FadeMode.Near;

        // Camera and crosshair first, so the components below can reference them.
        var camObj = parent != null ? new SceneObject("PlayerCamera", parent) : new SceneObject("PlayerCamera");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        var follow = camObj.AddComponent<FollowCamera>();
        follow.target = robot.Transform;
        follow.collisionMask = GameLayers.Bit(GameLayers.Default);
        camObj.Transform.Position = robot.Transform.Position + new Vector3(0, 2, -5);
        var crossCanvas = UIKit.Canvas("AimCanvas", sortOrder: -1);
        crossCanvas.AddComponent<UIRect>().Stretch();
        var crosshair = Crosshair(crossCanvas.Transform);

        // Components run in this order each frame: aim inputs, aiming, combat (which drives the locomotion).
        var animator = robot.AddComponent<Animator>();
        animator.Controller = RobotAnimations.CreateController(last => new AnimationBahaviour { islast = last });
        var aimIn = robot.AddComponent<aimNshootInput>();
        robot.AddComponent<AimControls>().input = aimIn;
        var aim = robot.AddComponent<aimNshoot>();
        // After the shooter (it sees the aim start this frame), before the combat (which moves relative to it).
        var look = robot.AddComponent<ViewLook>();
        look.viewCamera = camObj.Transform;
        look.crosshairMask = GameLayers.Bit(GameLayers.Default) | GameLayers.Bit(GameLayers.Enemy);
        look.crosshair = HipCrosshair(crossCanvas.Transform);
        var pm = robot.AddComponent<PlayerManager>();
        var character = robot.AddComponent<TPCharacter>();
        // The combat component drives the robot; this one stays off and only carries the melee colliders.
        var user = robot.AddComponent<TPUserControl>();
        user.Enabled = false;
        var nova = robot.AddComponent<NovaEffect>();
        var ik = robot.AddComponent<IKControl>();
        var steps = robot.AddComponent<FootStep>();
        steps.surfaceClip = GameSounds.Footstep;

        character.Mask = GameLayers.Bit(GameLayers.Default) | GameLayers.Bit(GameLayers.Enemy);
        // The probe starts half a unit above the feet; this length finds ground up to 0.1 below the feet.
        character.m_GroundCheckDistance = 0.4f;
        character.m_StationaryTurnSpeed = 150f;
        character.m_MovingTurnSpeed = 300f;

        // Combat.
        pm.playerType = PlayerType.Humanoid;
        pm.punchTrigger = HitVolume(j["PunchVolume"], Tags.punchTag, 0.5f, startActive: false);
        pm.kickTrigger = HitVolume(j["KickVolume"], Tags.kickTag, 0.55f, startActive: false);
        pm.hitSFX = Sound(robot, "hitSFX", GameSounds.Hit);
        pm.hitSFX.DucksMusic = true;
        pm.fireSFX = Sound(robot, "fireSFX", GameSounds.Gunshot, 0.45f);
        pm.fireSFX.DucksMusic = true;
        pm.fireTail = GameSounds.GunshotTail;
        pm.punchSFX = Sound(robot, "punchSFX", GameSounds.Punch);
        pm.kickSFX = Sound(robot, "kickSFX", GameSounds.Kick);
        var hitFx = Effects.HitEffect(Vector3.Zero, parent, keep: true);
        hitFx.Name = "PlayerHitEffect";
        pm.hitEffect = Fx.Handle(hitFx);
        pm.bulletPoints = new Transform?[] { j["Muzzle.0"].Transform, j["Muzzle.1"].Transform };
        pm._Gun = j["Gun"];
        pm.gunLookPoint = j["GunLookPoint"].Transform;
        pm.playerBulletPrefab = BulletTemplate(templates.Transform);
        pm.tracers = Effects.ShotTracers(parent, Effects.PlayerBullet);
        pm.muzzleFlash = Fx.Handle(Effects.MuzzleFlash(j["Muzzle.0"].Transform, Effects.PlayerBullet));
        pm.playerHealth = BaseHealth;
        // The bare counter enemy blows lower; as full as the shared health, so it never runs out first.
        robot.AddComponent<PlayerHealthManager>().playerHealth = pm.playerHealth;
        // Holding Fire shoots every frame; a larger pool lets each bullet fly most of a second before reuse.
        pm.spawnBullets = 80;
        pm.bulletDamage = BaseBulletDamage;
        pm.bulletForce = 70f;
        pm.fillTime = 1.5f;
        pm.fovAngle = 70f;
        pm.targetMaxDetectionRange = BaseTargetRange;
        pm.shootOffset = new Vector3(0, 1.1f, 0);
        // Enemies only: level geometry never becomes a target (and, as designed, does not hide one).
        pm.targetLayer = GameLayers.Bit(GameLayers.Enemy);

        // Melee combo colliders, switched by the combo states' hooks.
        user.Col = new Collider[]
        {
            MeleeCollider(j["Hand.L"], "MeleeVolume.L"),
            MeleeCollider(j["Hand.R"], "MeleeVolume.R"),
        };

        // Aiming: the camera sits over the right shoulder; the first-person arms and gun hang under it.
        var camPoint = new SceneObject("AimCameraPoint", robot.Transform);
        camPoint.Transform.LocalPosition = new Vector3(0.5f, 1.62f, -1.1f);
        var fps = Models.AimModel(camPoint.Transform, skin);
        fps.Transform.LocalPosition = new Vector3(0.02f, -0.04f, 0.3f);
        fps.SetActive(false);
        var fpsMuzzle = fps.FindDeep("Muzzle.0")!;
        var flash = Effects.MuzzleFlash(fpsMuzzle.Transform, Effects.PlayerBullet);
        aim._TPS = j["Model"];
        aim.PlayerCamera = camObj;
        aim._aim = new AimInfo { CameraPosition = camPoint.Transform, Gun = fps.FindDeep("Gun") };
        aim._shoot = new ShootInfo
        {
            FPS = fps,
            RaycastPoint = camPoint.Transform,
            RaycastDistance = 100f,
            Mask = GameLayers.Bit(GameLayers.Enemy),
            Crosshair = crosshair.Transform,
            InfiniteBullets = false,
            // The combat spends one a frame while Fire is held: enough for the longest level with Fire held throughout.
            CurrentBullets = 10000,
            MuzzleFlash = Fx.Handle(flash),
            SpawnPosition = fpsMuzzle.Transform,
        };
        aim._sidewayLook = new SidewayLook { _axis = RotationAxis.Y, rotationSpeed = 1f, LerpSpeed = 12f, Inputsensitivity = 6f, InputsensitivityZoom = 6f };
        aim._updownLook = new UpDownLook
        {
            _axisSpine = RotationAxis.X,
            MiddleSpine = j["Spine1"].Transform,
            AimVector = Vector3.Zero,
            rotationSpeed = 0.15f,
            LerpSpeed = 12f,
            _axisCam = RotationAxis.X,
            CameraOffset = Vector3.Zero,
            ClampY = new Vector2(-25, 35),
            useInverseCamRotation = true,
        };

        // Landing nova at the feet.
        var novaFx = Effects.LandingNova(Vector3.Zero, robot.Transform, keep: true);
        novaFx.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        nova.NovaBlast = Fx.Handle(novaFx);

        // Left hand on the gun's front grip once the robot has settled.
        ik.Player = true;
        ik.LeftHandIK = new IK { PositionWeight = 1f, RotationWeight = 0.6f, Target = j["Grip.L"].Transform };
        ik.RightHandIK = new IK { PositionWeight = 0f, RotationWeight = 0f, Target = j["Grip.R"].Transform };

        steps.volume = 0.5f;
        steps.LeftFootClip = GameSounds.FootstepLeft;
        steps.RightFootClip = GameSounds.FootstepRight;

        if (!active)
        {
            robot.SetActive(false);
            camObj.SetActive(false);
        }
        return new PlayerRobotParts
        {
            Robot = robot, Camera = camObj, CrosshairCanvas = crossCanvas, Combat = pm, Character = character, Aim = aim, Follow = follow,
        };
    }

    private static Dictionary<string, SceneObject> Joints(SceneObject robot)
    {
        var map = new Dictionary<string, SceneObject>();
        void Walk(Transform t)
        {
            map.TryAdd(t.Name, t.SceneObject);
            foreach (var c in t.Children) Walk(c);
        }
        Walk(robot.Transform);
        return map;
    }

    private static SceneObject HitVolume(SceneObject at, string tag, float radius, bool startActive)
    {
        at.Tag = tag;
        at.Layer = GameLayers.Player;
        var c = at.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = true;
        at.AddComponent<MeleeImpact>();
        at.SetActive(startActive);
        return at;
    }

    private static Collider MeleeCollider(SceneObject hand, string name)
    {
        var o = new SceneObject(name, hand.Transform) { Tag = Tags.punchTag, Layer = GameLayers.Player };
        o.Transform.LocalPosition = new Vector3(0, -0.06f, 0.04f);
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 0.3f;
        c.IsTrigger = true;
        c.Enabled = false;
        o.AddComponent<MeleeImpact>();
        return c;
    }

    private static AudioSource Sound(SceneObject owner, string name, AudioClip clip, float volume = 1f)
    {
        var o = new SceneObject(name, owner.Transform);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        return s;
    }

    /// <summary>The player's pooled bullet: glowing slug, solid sphere, no gravity, impact sparks on a trigger hit.</summary>
    public static SceneObject BulletTemplate(Transform parent)
    {
        var b = Models.PlayerBullet(parent);
        b.Tag = Tags.playerBulletTag;
        b.Layer = GameLayers.PlayerBullet;
        var rb = b.AddComponent<RigidBody>();
        rb.Mass = 0.1f;
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        var col = b.AddComponent<SphereCollider>();
        col.Radius = 0.12f;
        var glow = Effects.BulletGlow(b.Transform, Effects.PlayerBullet);
        glow.Transform.LocalPosition = Vector3.Zero;
        Fx.Handle(b);
        var impact = Effects.ImpactSparks(Vector3.Zero, Mathx.Back, Effects.PlayerBullet, parent, keep: true);
        impact.Name = "PlayerBulletImpact";
        var bm = b.AddComponent<BulletManager>();
        bm.impackParticles = impact;
        return b;
    }

    /// <summary>The crosshair of mouse look, in the middle of the screen while not aiming: a dot and four short ticks.</summary>
    public static SceneObject HipCrosshair(Transform canvas)
    {
        var root = UIKit.Image(canvas, "HipCrosshair", Color.White.WithAlpha(0.9f), ImageShape.Circle);
        root.Rect().CenterAt(0.5f, 0.5f, 0, 0, 8, 8);
        root.RaycastTarget = false;
        foreach (var (x, y, w, h) in new[] { (0f, 18f, 4f, 12f), (0f, -18f, 4f, 12f), (18f, 0f, 12f, 4f), (-18f, 0f, 12f, 4f) })
        {
            var tick = UIKit.Image(root.Transform, "Tick", Color.White.WithAlpha(0.9f), ImageShape.RoundedRectangle);
            tick.CornerRadius = 2;
            tick.RaycastTarget = false;
            tick.Rect().CenterAt(0.5f, 0.5f, x, y, w, h);
        }
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    private static UIImage Crosshair(Transform canvas)
    {
        var root = UIKit.Image(canvas, "Crosshair", Color.White, ImageShape.Circle);
        root.Rect().CenterAt(0.5f, 0.5f, 0, 0, 14, 14);
        foreach (var (x, y, w, h) in new[] { (0f, 26f, 6f, 22f), (0f, -26f, 6f, 22f), (26f, 0f, 22f, 6f), (-26f, 0f, 22f, 6f) })
        {
            var tick = UIKit.Image(root.Transform, "Tick", Color.White, ImageShape.RoundedRectangle);
            tick.CornerRadius = 3;
            tick.Rect().CenterAt(0.5f, 0.5f, x, y, w, h);
        }
        root.SceneObject.AddComponent<TintChildren>();
        root.SceneObject.SetActive(false);
        return root;
    }
}
