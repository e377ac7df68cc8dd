using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.Player;

/// <summary>What <see cref="QuadrupedPrefab.Build"/> makes.</summary>
public sealed class QuadrupedParts
{
    public SceneObject Mouse = null!;
    public SceneObject Camera = null!;
    public SceneObject RobotMouseTransformation = null!;
    public SceneObject CarMouseTransformation = null!;
    public PlayerManager Combat = null!;
    public QuadpandaMovement Movement = null!;
}

/// <summary>
/// The quadruped form as a gameplay scene holds it: the mouse model with its root-motion controller, body and
/// collider, locomotion, combat (special attack and gunfire from the mouth) and camera, and the two transformation
/// models that stand in while it changes to or from the robot and the car. Everything starts inactive.
/// </summary>
public static class QuadrupedPrefab
{
    public const float BodyRadius = 0.34f;
    public const float BodyLength = 1.25f;

    public static QuadrupedParts Build(Transform? parent = null, int skin = 0)
    {
        GameLayers.Configure();
        var templates = parent != null ? new SceneObject("QuadrupedTemplates", parent) : new SceneObject("QuadrupedTemplates");
        templates.SetActive(false);

        var mouse = Models.Mouse(parent, skin);
        mouse.Name = "Mouse";
        mouse.Tag = Tags.playerTag;
        mouse.Layer = GameLayers.Player;
        var rb = mouse.AddComponent<RigidBody>();
        rb.Mass = 25f;
        // Only yaw is ever applied, by the locomotion.
        rb.FreezeRotation = true;
        var col = mouse.AddComponent<CapsuleCollider>();
        col.Direction = 2;
        col.Radius = BodyRadius;
        col.Height = BodyLength;
        col.Center = new Vector3(0, BodyRadius, 0.02f);
        col.Friction = 0f;
        mouse.AddComponent<CameraFade>().mode = CameraFade.FadeMode.Near;

        var anim = mouse.AddComponent<Animator>();
        anim.Controller = QuadrupedAnimations.CreateController();
        var movement = mouse.AddComponent<QuadpandaMovement>();
        // The probe starts half a unit above the paws; this length finds ground up to 0.15 below them.
        movement._ground = new GroundCheck { RaycastDistance = 0.65f, ExtraGroundForce = 20f, Mask = GameLayers.Bit(GameLayers.Default) };
        movement._movement = new Movements { MoveForce = 3f, TurnForce = 3f };
        mouse.AddComponent<QuadPandaInput>();
        mouse.AddComponent<QuadrupedHud>();

        // Before the combat, which fires toward it; the camera and the crosshair are wired below.
        var look = mouse.AddComponent<ViewLook>();
        look.crosshairMask = GameLayers.Bit(GameLayers.Default) | GameLayers.Bit(GameLayers.Enemy);
        var pm = mouse.AddComponent<PlayerManager>();
        pm.playerType = PlayerType.NonHumanoid;
        var mouth = mouse.FindDeep("Mouth")!;
        pm.bulletPoints = new Transform?[] { mouth.Transform };
        pm.playerBulletPrefab = PlayerRobotPrefab.BulletTemplate(templates.Transform);
        pm.antSpecialFirePrefab = SpecialTemplate(templates.Transform);
        pm.spawnBullets = 60;
        pm.bulletDamage = 30;
        pm.bulletForce = 50f;
        pm.fillTime = 5f;
        pm.playerHealth = 100;
        pm.fovAngle = 70f;
        pm.targetMaxDetectionRange = 40f;
        pm.shootOffset = new Vector3(0, 1.1f, 0);
        // Enemies only, as for the robot: a crate or a wall must never become the target its shots go to.
        pm.targetLayer = GameLayers.Bit(GameLayers.Enemy);
        pm.hitSFX = Sound(mouse, "hitSFX", GameSounds.Hit);
        pm.fireSFX = Sound(mouse, "fireSFX", GameSounds.Gunshot, 0.45f);
        pm.fireSFX.DucksMusic = true;
        pm.fireTail = GameSounds.GunshotTail;
        var hitFx = Effects.HitEffect(Vector3.Zero, parent, keep: true);
        hitFx.Name = "MouseHitEffect";
        pm.hitEffect = Fx.Handle(hitFx);
        mouse.SetActive(false);

        var camObj = parent != null ? new SceneObject("MouseCamera", parent) : new SceneObject("MouseCamera");
        camObj.AddComponent<Camera>().FieldOfView = 60f;
        var follow = camObj.AddComponent<AntCameraFollow>();
        follow.target = mouse.Transform;
        follow.distance = 4.5f;
        follow.height = 1.2f;
        follow.Angle = 18f;
        follow.lineOfSightMask = GameLayers.Bit(GameLayers.Default);
        camObj.SetActive(false);
        look.viewCamera = camObj.Transform;
        var aimCanvas = UI.UIKit.Canvas("MouseAimCanvas", sortOrder: -1);
        aimCanvas.AddComponent<UIRect>().Stretch();
        look.crosshair = PlayerRobotPrefab.HipCrosshair(aimCanvas.Transform);
        pm.tracers = Effects.ShotTracers(parent, Effects.PlayerBullet);

        return new QuadrupedParts
        {
            Mouse = mouse,
            Camera = camObj,
            RobotMouseTransformation = Morph(Models.TransformRobotMouse(parent, skin), "TransformRobotMouse"),
            CarMouseTransformation = Morph(Models.TransformCarMouse(parent, skin), "TransformCarMouse"),
            Combat = pm,
            Movement = movement,
        };
    }

    /// <summary>The special projectile: a glowing orb that passes the player's side and strikes with the pool's damage.</summary>
    public static SceneObject SpecialTemplate(Transform parent)
    {
        var p = Models.MouseProjectile(parent);
        p.Name = "AntSpecialFire";
        p.Tag = Tags.playerBulletTag;
        p.Layer = GameLayers.PlayerBullet;
        var rb = p.AddComponent<RigidBody>();
        rb.Mass = 0.5f;
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        p.AddComponent<SphereCollider>().Radius = 0.3f;
        var glow = Effects.BulletGlow(p.Transform, Effects.PlayerBullet);
        glow.Transform.LocalPosition = Vector3.Zero;
        Fx.Handle(p);
        var impact = Effects.Explosion(new Vector3(0, -500, 0), 0.8f, parent, keep: true);
        impact.Name = "AntSpecialImpact";
        foreach (var fx in impact.GetComponentsInChildren<ParticleEffect>()) fx.PlayOnActivated = false;
        p.AddComponent<BulletManager>().impackParticles = impact;
        return p;
    }

    private static SceneObject Morph(SceneObject model, string name)
    {
        model.Name = name;
        model.AddComponent<Animator>().Controller = TransformationAnimations.CreateController(model);
        // Both forms' cameras are off while the model is shown.
        var cam = new SceneObject(name + "Camera", model.Transform);
        cam.Transform.LocalPosition = new Vector3(1.5f, 2.4f, -5.5f);
        cam.Transform.LocalRotation = Mathx.LookRotation(new Vector3(0, 1f, 0) - cam.Transform.LocalPosition);
        cam.AddComponent<Camera>().FieldOfView = 60;
        Effects.TransformSparks(model.Transform);
        model.SetActive(false);
        return model;
    }

    private static AudioSource Sound(SceneObject owner, string name, AudioClip clip, float volume = 1f)
    {
        var o = new SceneObject(name, owner.Transform);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        return s;
    }
}
