using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Combat of a fighting form of the player: the health shared by the forms (<see cref="GameManager.playerHealth"/>)
/// and the health bar, punch and kick (robot) or the special attack (quadruped) with their cool-down bars, pooled
/// bullets from the muzzles, automatic target acquisition with the gun turned to the target, and, for the robot,
/// the joystick handed to <see cref="TPCharacter"/>. The attack animations call the event methods
/// (<see cref="Punch"/>, <see cref="EnablePunchTrigger"/> …).
/// </summary>
public sealed partial class PlayerManager : Behaviour
{
    /// <summary>Name of the shared parent of every pooled player projectile.</summary>
    public const string PoolerName = "PlayerBulletPooler";
    /// <summary>Special projectiles per form.</summary>
    public const int SpecialPoolSize = 5;
    /// <summary>Damage of a special projectile.</summary>
    public const int SpecialDamage = 1000;
    /// <summary>Seconds before the first target search.</summary>
    public const float TargetStartDelay = 1f;
    /// <summary>Shortest time between two starts of the gunshot sound, seconds (a rapid-fire cadence).</summary>
    public const float FireSoundInterval = 0.09f;

    public PlayerType playerType = PlayerType.Humanoid;
    /// <summary>Hit volume of the kick (tag "Kick", trigger collider); active while the kick connects.</summary>
    public SceneObject? kickTrigger;
    /// <summary>Hit volume of the punch (tag "Punch", trigger collider).</summary>
    public SceneObject? punchTrigger;
    public AudioSource? hitSFX;
    public AudioSource? fireSFX;
    /// <summary>The shot's tail, played over the attack (<see cref="fireSFX"/>) as a one-shot of the same source.</summary>
    public AudioClip? fireTail;
    /// <summary>How far each shot's attack and tail wander in pitch, semitones either way.</summary>
    public float fireAttackSpread = 0.7f, fireTailSpread = 1.5f;
    public AudioSource? punchSFX;
    public AudioSource? kickSFX;
    /// <summary>Shown where an enemy bullet strikes the form.</summary>
    public ParticleEffect? hitEffect;
    /// <summary>Muzzles: one bullet leaves each per shot along its forward direction.</summary>
    public Transform?[] bulletPoints = Array.Empty<Transform?>();
    /// <summary>Turned every frame toward the target, else toward <see cref="gunLookPoint"/>.</summary>
    public SceneObject? _Gun;
    public Transform? gunLookPoint;
    /// <summary>The bullet template (rigid body and <see cref="BulletManager"/>).</summary>
    public SceneObject? playerBulletPrefab;
    /// <summary>The quadruped's special projectile template.</summary>
    public SceneObject? antSpecialFirePrefab;
    /// <summary>This form's full health.</summary>
    public int playerHealth = 100;
    public int spawnBullets = 20;
    public int bulletDamage = 30;
    /// <summary>Launch speed of bullets and special projectiles, units per second.</summary>
    public float bulletForce = 50f;
    /// <summary>Cool-down of punch, kick and special attack, seconds.</summary>
    public float fillTime = 5f;
    /// <summary>Full opening angle of the aiming view cone, degrees.</summary>
    public float fovAngle;
    /// <summary>Half-angle, degrees, around the crosshair in which the automatic target is taken while the view is
    /// camera-relative (mouse look).</summary>
    public float crosshairAssistAngle = 12f;
    /// <summary>Radius of the target search and length of the line-of-sight ray.</summary>
    public float targetMaxDetectionRange;
    /// <summary>World offset added to a target's position for aiming and the view test.</summary>
    public Vector3 shootOffset;
    /// <summary>Layers searched for targets and hit by the line-of-sight ray.</summary>
    public int targetLayer;
    /// <summary>World-space streaks, one emitted along each shot (may be absent).</summary>
    public ParticleEffect? tracers;
    /// <summary>Speed of a tracer streak, units per second.</summary>
    public float tracerSpeed = 180f;
    /// <summary>Flash at the gun on each shot fired without aiming (aiming flashes the first-person gun).</summary>
    public ParticleEffect? muzzleFlash;

    public List<SceneObject> playerBullets = new();
    public List<SceneObject> antSpecialFires = new();
    public int bulletIndex;
    public int spcialFireIndex;
    // Available from the start of a level.
    public bool canKick = true, canPunch = true, canSpecialAttack = true;
    public Animator? m_Animator;
    public TVK_GameController? _GameController;
    public TPCharacter? m_Character;
    public SceneObject? tempTarget;
    public RaycastHit _Hit;
    public float rayTime;

    private bool _dead;
    private ViewLook? _view;
    private aimNshoot? _shooter;
    private float _sinceFire = float.MaxValue;
    private float _fireClock;
    private bool _wasFiring;

    /// <summary>Seconds the robot keeps facing the view after the last shot, so taps don't flicker its stance.</summary>
    public const float FireStanceSeconds = 0.4f;
    /// <summary>Fastest turn toward the view while firing, degrees per second.</summary>
    public const float FireTurnSpeed = 720f;
    /// <summary>Game seconds between two shots of held fire: a shot per frame at 60 frames a second, whatever the
    /// display's rate.</summary>
    public const float ShotInterval = 1f / 60f;
    /// <summary>Most shots one frame fires (a long frame fires those it spanned, up to this).</summary>
    public const int MaxShotsPerFrame = 4;
    /// <summary>Length of the crosshair's ray when there is no automatic target.</summary>
    public const float CrosshairRange = 100f;

    /// <summary>The view of a camera-relative scheme, while it is in force on this form.</summary>
    public ViewLook? View => _view is { Active: true } v ? v : null;

    /// <summary>True while the robot fires without aiming in a camera-relative scheme: it faces the view and strafes.</summary>
    public bool FireStance => playerType == PlayerType.Humanoid && View != null && !aimNshoot.Aiming && _sinceFire < FireStanceSeconds;

    /// <summary>Where the last shot was aimed (the target, the crosshair's point or the gun's rest point).</summary>
    public Vector3 AimedAt { get; private set; }

    protected override void OnStart()
    {
        GameManager.EnsureProgressLoaded();
        var gm = GameManager.Instance;
        if (!gm.healthInitialized)
        {
            gm.healthInitialized = true;
            gm.playerHealth = playerHealth;
        }
        if (!SaveData.Instance.isSound)
        {
            if (hitSFX != null && fireSFX != null) { hitSFX.Enabled = false; fireSFX.Enabled = false; }
            if (punchSFX != null) punchSFX.Enabled = false;
            if (kickSFX != null) kickSFX.Enabled = false;
        }
        m_Animator = GetComponent<Animator>();
        _GameController = Runtime.FindObjectOfType<TVK_GameController>();
        m_Character = GetComponent<TPCharacter>();
        _view = GetComponent<ViewLook>();
        _shooter = GetComponent<aimNshoot>();
        if (_shooter != null) _shooter.shotsByCombat = true;
        CreatePools();
    }

    /// <summary>A form enabled again after a transformation: an attack started just before it (whose animation event
    /// never came) is available again unless its bar is still cooling down, and no hit volume is left live.</summary>
    protected override void OnActivated()
    {
        _sinceFire = float.MaxValue;
        _wasFiring = false;
        var ui = _GameController?.gameplay_UI;
        if (ui == null) return;
        if (Empty(ui.punchFillBar)) canPunch = true;
        if (Empty(ui.kickFillBar)) canKick = true;
        if (Empty(ui.specialFillBar)) canSpecialAttack = true;
        DisableTriggers();
    }

    private static bool Empty(UIImage? bar) => bar != null && bar.FillAmount <= 0f;

    private void CreatePools()
    {
        var pooler = SceneObject.Find(PoolerName) ?? new SceneObject(PoolerName, SceneObject.Scene);
        if (playerBulletPrefab != null)
            for (int i = 0; i < spawnBullets; i++)
                playerBullets.Add(Pooled(playerBulletPrefab, pooler, bulletDamage));
        if (antSpecialFirePrefab != null)
            for (int i = 0; i < SpecialPoolSize; i++)
                antSpecialFires.Add(Pooled(antSpecialFirePrefab, pooler, SpecialDamage));
    }

    private SceneObject Pooled(SceneObject template, SceneObject pooler, int damage)
    {
        var o = SceneObject.Instantiate(template, pooler.Transform);
        o.GetComponent<BulletManager>()?.GetValues(Transform, damage);
        o.SetActive(false);
        return o;
    }

    protected override void OnFrame()
    {
        var controls = MobileControls.Instance;
        if (controls == null || _GameController == null || _dead) return;
        if (playerType == PlayerType.Humanoid)
        {
            if (controls.isPunch && canPunch)
            {
                canPunch = false;
                m_Animator?.SetTrigger(Strings.punchAttack);
            }
            if (controls.isKick && canKick)
            {
                kickSFX?.Play();
                canKick = false;
                m_Animator?.SetTrigger(Strings.kickAttack);
            }
            if (m_Character != null) Drive(controls);
            canKick |= Drain(_GameController.gameplay_UI.kickFillBar);
            canPunch |= Drain(_GameController.gameplay_UI.punchFillBar);
        }
        else
        {
            if (controls.isSpecial && canSpecialAttack)
            {
                canSpecialAttack = false;
                m_Animator?.SetTrigger(Strings.specialAttack);
            }
            canSpecialAttack |= Drain(_GameController.gameplay_UI.specialFillBar);
            // Firing with mouse look, the quadruped turns to face the view.
            if (View is { } view && _sinceFire < FireStanceSeconds) FaceView(view);
        }

        // The robot/car button shows only while the robot stands on the ground.
        var button = _GameController.gameplay_UI.transformationSprite1;
        if (m_Character != null && button != null && button.SceneObject.ActiveSelf != m_Character.m_IsGrounded)
            button.SceneObject.SetActive(m_Character.m_IsGrounded);
    }

    // The gun is a child of the animated hand, so it is turned after the animation has posed the arm; the shot
    // follows so that bullets leave along the turned gun.
    protected override void OnLateFrame()
    {
        var controls = MobileControls.Instance;
        if (controls == null || _GameController == null || _dead) return;
        _sinceFire = controls.isFire ? 0f : _sinceFire + Mechshift.Engine.Time.Delta;
        if (_shooter != null) _shooter.FireStance = FireStance;
        if (gunLookPoint != null && _Gun != null)
        {
            // While aiming the shots go where the crosshair points, not to the automatic target; with mouse look and
            // no target, where the screen's crosshair points.
            var at = aimNshoot.Aiming && aimNshoot.Instance is { } aim ? aim.AimPoint
                : tempTarget != null && !tempTarget.IsDestroyed ? TargetPoint(tempTarget)
                : View is { } view ? view.CrosshairPoint(CrosshairRange)
                : gunLookPoint.Position;
            AimedAt = at;
            if ((at - _Gun.Transform.Position).LengthSquared() > 1e-6f) _Gun.Transform.LookAt(at);
        }
        else if (View is { } view)
        {
            // A form without a gun (the quadruped's mouth) shoots at the target or the crosshair from its muzzles.
            AimedAt = tempTarget != null && !tempTarget.IsDestroyed ? TargetPoint(tempTarget) : view.CrosshairPoint(CrosshairRange);
        }
        HeldFire(controls.isFire);
    }

    /// <summary>Held fire shoots at <see cref="ShotInterval"/> of game time, so its damage a second does not follow
    /// the frame rate (a 144 Hz display would fire more than twice as often as a 60 Hz one, a 30 Hz one half as
    /// often); a press fires at once, so a quick click always shoots.</summary>
    private void HeldFire(bool firing)
    {
        if (!firing) { _wasFiring = false; return; }
        _fireClock = _wasFiring ? _fireClock + Mechshift.Engine.Time.Delta : ShotInterval;
        _wasFiring = true;
        // A frame of exactly one interval fires exactly once: the small allowance keeps rounding from skipping it.
        for (int shots = 0; shots < MaxShotsPerFrame && _fireClock >= ShotInterval * 0.999f; shots++)
        {
            Fire();
            _fireClock -= ShotInterval;
        }
        _fireClock = Math.Clamp(_fireClock, 0f, ShotInterval);
    }

    /// <summary>The joystick (the movement keys and the left stick count in it), relative to the body in the touch
    /// layout and to the view in the camera-relative schemes. While aiming the robot strafes instead of turning; while
    /// firing with mouse look it turns to face the view and strafes too.</summary>
    private void Drive(MobileControls controls)
    {
        float h = controls._Horizontal;
        float v = controls._Vertical;
        float len = MathF.Sqrt(h * h + v * v);
        if (len > 1f) { h /= len; v /= len; }
        if (aimNshoot.Aiming)
        {
            m_Character!.ResetAnimator();
            m_Character.StrafeMotion(h, v);
            return;
        }
        var view = View;
        if (view != null && FireStance)
        {
            var face = Mathx.Euler(0, view.Yaw, 0);
            Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, face, FireTurnSpeed * Mechshift.Engine.Time.Delta);
            m_Character!.ResetAnimator();
            m_Character.StrafeMotion(h, v);
            return;
        }
        var move = view != null ? view.Forward * v + view.Right * h : Transform.Forward * v + Transform.Right * h;
        m_Character!.Move(move, PlayInput.IsHeld(ControlAction.Crouch), controls.isJump);
    }

    private void FaceView(ViewLook view)
    {
        var q = Mathx.RotateTowards(Transform.Rotation, Mathx.Euler(0, view.Yaw, 0), FireTurnSpeed * Mechshift.Engine.Time.Delta);
        if (GetComponent<RigidBody>() is { } rb) rb.Rotation = q;
        else Transform.Rotation = q;
    }

    /// <summary>The direction a shot leaves a muzzle: along it, or for a form without a gun, toward where the shot is
    /// aimed when that lies ahead of the muzzle.</summary>
    private Vector3 ShotDirection(Transform muzzle)
    {
        var fwd = muzzle.Forward;
        if (_Gun != null || View == null) return fwd;
        var to = AimedAt - muzzle.Position;
        if (to.LengthSquared() < 0.25f) return fwd;
        to = Vector3.Normalize(to);
        return Vector3.Dot(to, fwd) > 0.25f ? to : fwd;
    }

    /// <summary>One frame of a cool-down bar; true when it has just emptied.</summary>
    private bool Drain(UIImage? bar)
    {
        if (bar == null || bar.FillAmount <= 0) return false;
        bar.FillAmount = Mathx.Clamp01(bar.FillAmount - Mechshift.Engine.Time.Delta / fillTime);
        return bar.FillAmount <= 0;
    }

    /// <summary>One shot: a pooled bullet from each muzzle, taken in turn (a bullet still flying is taken over), each
    /// with a tracer, and a muzzle flash. A shooter on the form supplies the magazine: no bullets left, no shot.</summary>
    public void Fire()
    {
        if (playerBullets.Count < 3 || bulletPoints.Length == 0) return;
        if (_shooter != null && !_shooter.HasBullets) return;
        _shooter?.Shot();
        if (!aimNshoot.Aiming) Fx.Play(muzzleFlash);
        // While aiming the shots leave the first-person gun the player sees (its muzzle looks at the aim point),
        // not the hidden third-person one under the camera.
        var aimMuzzle = aimNshoot.Aiming && _shooter != null ? _shooter._shoot.SpawnPosition : null;
        int n = 0;
        foreach (var muzzle in bulletPoints)
        {
            if (muzzle == null) continue;
            var from = aimMuzzle != null ? aimMuzzle.Position + aimMuzzle.Right * (0.04f * n) : muzzle.Position;
            var dir = aimMuzzle != null ? aimMuzzle.Forward : ShotDirection(muzzle);
            n++;
            Tracer(from, dir);
            var bullet = playerBullets[bulletIndex];
            bullet.SetActive(true);
            var rb = bullet.GetComponent<RigidBody>();
            if (rb != null) rb.Velocity = Vector3.Zero;
            bullet.Transform.Rotation = Mathx.LookRotation(dir);
            bullet.Transform.Position = from;
            if (rb != null) rb.Velocity = dir * bulletForce;
            bulletIndex = (bulletIndex + 1) % playerBullets.Count;
        }
        // Held Fire shoots every frame; restarting the clip each frame would buzz, so the sound restarts at most
        // every FireSoundInterval and a single shot always sounds.
        if (fireSFX != null && SaveData.Instance.isSound && (!fireSFX.IsPlaying || fireSFX.Time >= FireSoundInterval)) ShotSound(fireSFX);
    }

    private uint _shotSounds;

    /// <summary>Attack and tail, each at its own pitch for this shot: from the shot counter, never the seeded
    /// generator, so what is heard cannot change what the fight draws.</summary>
    private void ShotSound(AudioSource source)
    {
        uint n = _shotSounds++;
        source.Pitch = SoundVariation.Pitch(n, fireAttackSpread, 0xA7);
        source.Play();
        if (fireTail != null) source.PlayOneShot(fireTail, 0.55f, SoundVariation.Pitch(n, fireTailSpread, 0x7A));
    }

    /// <summary>A bright streak from the muzzle toward where the shot was aimed, gone when it gets there.</summary>
    private void Tracer(Vector3 from, Vector3 dir)
    {
        if (tracers == null) return;
        float dist = 60f;
        var to = AimedAt - from;
        if (to.LengthSquared() > 0.25f && Vector3.Dot(Vector3.Normalize(to), dir) > 0.9f) dist = to.Length();
        float speed = MathF.Max(1f, tracerSpeed);
        tracers.Transform.Position = from;
        tracers.Transform.Rotation = Mathx.LookRotation(dir);
        tracers.StartLifetime = new FloatRange(Math.Clamp(dist / speed, 0.03f, 0.4f));
        tracers.StartSpeed = new FloatRange(speed);
        tracers.Emit(1);
    }

    // ----- animation events -----

    public void Punch() => SetFull(_GameController?.gameplay_UI.punchFillBar);

    public void EnablePunchTrigger() => punchTrigger?.SetActive(true);

    public void PunchSFX() => punchSFX?.Play();

    public void Kick() => SetFull(_GameController?.gameplay_UI.kickFillBar);

    public void EnableKickTrigger() => kickTrigger?.SetActive(true);

    public void DisableTriggers()
    {
        punchTrigger?.SetActive(false);
        kickTrigger?.SetActive(false);
    }

    /// <summary>Starts the special cool-down and launches one special projectile ahead of the form.</summary>
    public void AntSpecialAttack()
    {
        SetFull(_GameController?.gameplay_UI.specialFillBar);
        if (antSpecialFires.Count < 3) return;
        var p = antSpecialFires[spcialFireIndex];
        p.SetActive(true);
        var rb = p.GetComponent<RigidBody>();
        if (rb != null) rb.Velocity = Vector3.Zero;
        p.Transform.Position = Transform.Position + Transform.Forward * 4f + Mathx.Up * 3f;
        if (rb != null) rb.Velocity = Transform.Forward * bulletForce;
        spcialFireIndex = (spcialFireIndex + 1) % antSpecialFires.Count;
    }

    private static void SetFull(UIImage? bar)
    {
        if (bar != null) bar.FillAmount = 1f;
    }

    // ----- damage -----

    /// <summary>The form takes <paramref name="_RefDamage"/> from the shared health; at 0 the level is lost.</summary>
    public void GetDamage(int _RefDamage) => GetDamage(_RefDamage, null);

    /// <summary>As <see cref="GetDamage(int)"/>, from a known place (the shooter, the striker): the HUD points to it.</summary>
    public void GetDamage(int _RefDamage, Vector3? from)
    {
        var gm = GameManager.Instance;
        if (!_dead) CombatFeedback.ReportPlayerHurt(_RefDamage, from);
        gm.playerHealth -= _RefDamage;
        if (_GameController == null) return;
        var bar = _GameController.gameplay_UI.playerHealthBar;
        if (bar != null) bar.FillAmount = Mathx.Clamp01(gm.playerHealth / playerHealth);
        if (gm.playerHealth > 0 || _dead) return;
        _dead = true;
        _GameController.LevelFailed();
        SceneObject.Tag = Tags.unTagged;
        if (m_Animator != null)
        {
            m_Animator.SetTrigger(Strings.deadTrigger);
            return;
        }
        _GameController.EnemyDeathEffect(Transform.Position);
        SceneObject.SetActive(false);
    }

    public override void OnCollisionBegin(Collision collision)
    {
        if (!collision.SceneObject.CompareTag(Tags.enemyBulletTag) || hitEffect == null) return;
        if (collision.ContactCount > 0) hitEffect.Transform.Position = collision.GetContact(0).Point;
        Fx.Play(hitEffect);
        if (hitSFX != null && SaveData.Instance.isSound) hitSFX.Play();
    }
}
