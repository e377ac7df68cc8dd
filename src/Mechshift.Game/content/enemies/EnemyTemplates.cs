using System.Numerics;
using Mechshift.Engine;
using static Mechshift.Game.AgentProperties;

namespace Mechshift.Game.Content;

/// <summary>
/// The enemy templates the level's spawner instantiates, each a recipe that builds a fresh agent: tag "Enemy", body
/// colliders, a navigation agent, the kind's animation controller (whose clips call <c>ApplyDamage</c>,
/// <c>AfterAttack</c> and <c>AfterIdle</c>), its weapon, and its stats from <see cref="EnemyTable"/>.
/// </summary>
public static class EnemyTemplates
{
    /// <summary>Layer of tank shells; shells pass through the agents' detection volumes.</summary>
    public const int ShellLayer = 9;

    public static readonly Template MeleeRobot = new("EnemyMelee", p => BuildMeleeRobot(p));
    public static readonly Template ShooterRobot = new("EnemyShooter", p => BuildShooterRobot(p));
    public static readonly Template FastAnt = new("EnemyAnt", p => BuildFastAnt(p));
    public static readonly Template CowardAnt = new("EnemyCowardAnt", p => BuildCowardAnt(p));
    public static readonly Template Tank = new("EnemyTank", p => BuildTank(p));
    public static readonly Template EnemyBullet = new("EnemyBullet", p => BuildEnemyBullet(p));
    public static readonly Template TankShell = new("TankShell", p => BuildTankShell(p));

    private static AnimatorController? _meleeRobot, _shooterRobot, _ant, _tank, _gun;

    /// <summary>A brawler: walks about, runs at the player and swings its spiked fists at arm's length.</summary>
    public static SceneObject BuildMeleeRobot(Transform? parent = null)
    {
        var root = Models.EnemyRobot(parent, EnemyRobotKind.Melee);
        Humanoid(root, _meleeRobot ??= EnemyRobotAnimations.CreateController(ranged: false));
        root.AddComponent<PatrolRoute>(r => r.direct = true);
        var ai = Agent(root, EnemyTable.MeleeRobot);
        HitEffects(root, ai);
        return Finish(ai);
    }

    /// <summary>A gunner: keeps its distance and fires a glowing bullet from its arm cannon every attack cycle.</summary>
    public static SceneObject BuildShooterRobot(Transform? parent = null)
    {
        var root = Models.EnemyRobot(parent, EnemyRobotKind.Shooter);
        Humanoid(root, _shooterRobot ??= EnemyRobotAnimations.CreateController(ranged: true));
        root.AddComponent<PatrolRoute>();
        var ai = Agent(root, EnemyTable.ShooterRobot);
        var muzzle = root.FindDeep("Muzzle.0")!.Transform;
        var gun = root.FindDeep("Gun")!;
        var flash = Effects.MuzzleFlash(muzzle, Effects.EnemyBullet);
        ai.basicProps.weaponProperties = new WeaponProperties
        {
            myBullet = EnemyBullet,
            spawnBullets = 6,
            bulletForce = 16f,
            bulletPoints = new Transform?[] { muzzle },
            myMuzzles = flash.GetComponentsInChildren<ParticleEffect>().ToArray<ParticleEffect?>(),
            gunAnimator = gun.AddComponent<Animator>(a => a.Controller = _gun ??= GunAnimations.CreateController()),
        };
        root.AddComponent<VolleySound>(v => v.clip = GameSounds.EnemyShot);
        HitEffects(root, ai);
        return Finish(ai);
    }

    /// <summary>A fast biter: low health, quick on its legs, nips at close range.</summary>
    public static SceneObject BuildFastAnt(Transform? parent = null)
    {
        var root = Models.Ant(parent);
        root.Name = "EnemyAnt";
        Ant(root);
        var ai = Agent(root, EnemyTable.FastAnt);
        HitEffects(root, ai);
        return Finish(ai);
    }

    /// <summary>A coward: scurries away from the player at full speed and is caught only by cornering it.</summary>
    public static SceneObject BuildCowardAnt(Transform? parent = null)
    {
        var root = Models.Ant(parent);
        root.Name = "EnemyCowardAnt";
        Ant(root);
        var ai = Agent(root, EnemyTable.CowardAnt);
        HitEffects(root, ai);
        return Finish(ai);
    }

    /// <summary>A tank: drives after the player, turns its turret to it and, every attack cycle, fires a shell (a
    /// blast, harmless) and a glowing round from the same barrel (the damage).</summary>
    public static SceneObject BuildTank(Transform? parent = null)
    {
        var root = Models.Tank(parent);
        root.Name = "EnemyTank";
        root.Tag = Tags.enemyTag;
        root.Layer = GameLayers.Enemy;
        var body = root.AddComponent<BoxCollider>();
        body.Center = new Vector3(0, 0.8f, 0);
        body.Size = new Vector3(2.4f, 1.6f, 3.6f);
        var turretJoint = root.FindDeep("Turret")!;
        turretJoint.Layer = GameLayers.Enemy;
        var turretBox = turretJoint.AddComponent<BoxCollider>();
        turretBox.Center = new Vector3(0, 0.3f, 0);
        turretBox.Size = new Vector3(1.5f, 0.6f, 1.8f);
        root.AddComponent<RigidBody>(r => r.Mass = 4000f);
        root.AddComponent<NavAgent>(a => { a.Radius = 1.6f; a.Height = 2.2f; a.AngularSpeed = 90f; });
        root.AddComponent<Animator>(a => a.Controller = _tank ??= TankAnimations.CreateController());
        root.AddComponent<AudioSource>(s => { s.Volume = 0.8f; s.DucksMusic = true; });

        var turret = root.FindDeep("Turret")!;
        var barrel = root.FindDeep("Barrel")!;
        var end = root.FindDeep("BarrelEnd")!.Transform;
        root.AddComponent<CSC_TurretTurn>(t =>
        {
            t.HorizontalAxis = turret.Transform;
            t.VerticalAxis = barrel.Transform;
            t.EnemiesTag = Tags.playerTag;
        });
        var smoke = Effects.BarrelSmoke(end);
        root.AddComponent<CSC_weaponFire>(f =>
        {
            f.Shell = TankShell;
            f.Gun_End = end;
            f.m_smokeBarrel = smoke.GetComponentInChildren<ParticleEffect>();
            f.soundFire = GameSounds.ShellFire;
        });
        foreach (var track in new[] { "Track.L", "Track.R" })
            root.FindDeep(track)!.AddComponent<LGT_trackMove>();

        var ai = Agent(root, EnemyTable.Tank);
        var flash = Effects.MuzzleFlash(end, Color.Hex("#FF5A2A"));
        ai.basicProps.weaponProperties = new WeaponProperties
        {
            myBullet = EnemyBullet,
            spawnBullets = 4,
            bulletForce = 15f,
            bulletPoints = new Transform?[] { end },
            myMuzzles = flash.GetComponentsInChildren<ParticleEffect>().ToArray<ParticleEffect?>(),
            rotateAbleWeapon = turret,
        };
        root.AddComponent<VolleySound>(v => { v.clip = GameSounds.EnemyShot; v.volume = 0.5f; });
        HitEffects(root, ai);
        return Finish(ai);
    }

    /// <summary>The agents' pooled bullet: a red glowing slug with a solid collider, no gravity; the engine sweeps fast bodies, so it does not
    /// pass through thin bodies.</summary>
    public static SceneObject BuildEnemyBullet(Transform? parent = null)
    {
        var o = Models.EnemyBullet(parent);
        o.Tag = Tags.enemyBulletTag;
        o.AddComponent<SphereCollider>(c => c.Radius = 0.12f);
        o.AddComponent<RigidBody>(r => { r.UseGravity = false; r.Mass = 0.1f; r.FreezeRotation = true; });
        Effects.BulletGlow(o.Transform, Effects.EnemyBullet);
        o.AddComponent<BulletManager>();
        return o;
    }

    /// <summary>The tank's shell: a trigger that arms after 0.2 s and bursts on the first thing it touches.</summary>
    public static SceneObject BuildTankShell(Transform? parent = null)
    {
        Physics.IgnoreLayerCollision(ShellLayer, Physics.IgnoreRaycastLayer);
        var o = Models.TankShell(parent);
        o.Layer = ShellLayer;
        o.AddComponent<SphereCollider>(c => { c.Radius = 0.2f; c.IsTrigger = true; });
        o.AddComponent<RigidBody>(r => { r.Mass = 3f; });
        var blast = Effects.Explosion(Vector3.Zero, 0.7f, o.Transform, keep: true);
        foreach (var p in blast.GetComponentsInChildren<ParticleEffect>()) p.PlayOnActivated = false;
        var sound = new SceneObject("ExplosionAudio", o.Transform).AddComponent<AudioSource>();
        sound.Clip = GameSounds.ShellExplosion;
        sound.DucksMusic = true;
        o.AddComponent<CSC_Shell>(s =>
        {
            s.m_ExplosionParticles = blast.GetComponentInChildren<ParticleEffect>();
            s.m_ExplosionAudio = sound;
        });
        return o;
    }

    private static void Humanoid(SceneObject root, AnimatorController controller)
    {
        root.Tag = Tags.enemyTag;
        // The player's target search and aim ray look at the enemy layer only.
        root.Layer = GameLayers.Enemy;
        root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.9f; c.Center = new Vector3(0, 0.95f, 0); });
        root.AddComponent<RigidBody>(r => r.Mass = 80f);
        root.AddComponent<NavAgent>(a => { a.Radius = 0.45f; a.Height = 1.9f; a.AngularSpeed = 360f; });
        root.AddComponent<Animator>(a => a.Controller = controller);
    }

    private static void Ant(SceneObject root)
    {
        root.Tag = Tags.enemyTag;
        root.Layer = GameLayers.Enemy;
        root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.6f; c.Direction = 2; c.Center = new Vector3(0, 0.45f, 0); });
        root.AddComponent<RigidBody>(r => r.Mass = 30f);
        root.AddComponent<NavAgent>(a => { a.Radius = 0.55f; a.Height = 0.9f; a.AngularSpeed = 480f; });
        root.AddComponent<Animator>(a => a.Controller = _ant ??= AntAnimations.CreateController());
    }

    /// <summary>The agent of every kind: hostile to the player, with its kind's stats from <see cref="EnemyTable"/>.</summary>
    private static AIManager Agent(SceneObject root, EnemyStats stats)
    {
        var ai = root.AddComponent<AIManager>();
        ai.detectionProps.enemyTags.Add(Tags.playerTag);
        stats.ApplyTo(ai);
        return ai;
    }

    /// <summary>Three hit effects the player's bullets set off where they strike, used in turn: a white flash on the
    /// body (readable without colour) and a burst of sparks.</summary>
    private static void HitEffects(SceneObject root, AIManager ai)
    {
        var effects = new ParticleEffect?[3];
        for (int i = 0; i < effects.Length; i++)
        {
            var o = new SceneObject("HitSparks" + i, root.Transform);
            effects[i] = o.AddComponent<ParticleEffect>(p =>
            {
                p.Loop = false; p.Duration = 0.05f; p.RateOverTime = 0; p.MaxParticles = 24;
                p.Bursts.Add(new ParticleBurst(0, 12));
                p.PlayOnActivated = false;
                p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Spark; p.Facing = ParticleFacing.Stretched;
                p.StartLifetime = new FloatRange(0.12f, 0.3f); p.StartSpeed = new FloatRange(4, 9);
                p.StartSize = 0.1f; p.StretchFactor = 0.05f; p.Gravity = new Vector3(0, -9.81f, 0);
                p.StartColor = new ColorRange(Color.White, Effects.PlayerBullet);
                p.ColorOverLife = ParticleGradient.FadeOut();
            });
            new SceneObject("Flash", o.Transform).AddComponent<ParticleEffect>(p =>
            {
                p.Loop = false; p.Duration = 0.05f; p.RateOverTime = 0; p.MaxParticles = 2;
                p.Bursts.Add(new ParticleBurst(0, 1));
                p.PlayOnActivated = false;
                p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Star;
                p.StartLifetime = 0.08f; p.StartSpeed = 0; p.StartSize = new FloatRange(0.7f, 0.9f);
                p.StartRotation = new FloatRange(0, 90); p.StartColor = Color.White;
                p.SizeOverLife = ParticleCurve.Linear(0.7f, 1.2f);
                p.ColorOverLife = ParticleGradient.FadeOut();
            });
        }
        ai.basicProps.weaponProperties.hitEffects = effects;
    }

    /// <summary>Runs the records' change handlers so description and display flags match the chosen types.</summary>
    private static SceneObject Finish(AIManager ai)
    {
        // An enemy right behind the player fades rather than fill the screen.
        ai.SceneObject.AddComponent<CameraFade>();
        ai.MovementTypeChanged();
        ai.BehaviourInfoChanged();
        return ai.SceneObject;
    }

    /// <summary>Makes an agent patrol the points of <paramref name="group"/> (its children), on the mesh or straight.</summary>
    public static SceneObject Patrol(SceneObject enemy, SceneObject group, bool direct = false)
    {
        var ai = enemy.GetComponent<AIManager>()!;
        ai.basicProps.movementType = direct ? MovementType.WayPoints : MovementType.NavmeshWayPoints;
        ai.basicProps.waypointsGroup = group;
        if (direct && enemy.GetComponent<NavAgent>() is { } nav)
        {
            nav.Enabled = false;
            SceneObject.Destroy(nav);
        }
        ai.MovementTypeChanged();
        return enemy;
    }
}
