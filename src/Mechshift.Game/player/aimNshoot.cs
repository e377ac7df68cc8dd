using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Over-the-shoulder aiming of a humanoid shooter. An aim pulse toggles the mode; while aiming the camera leaves
/// its follow behaviour and sits on <see cref="AimInfo.CameraPosition"/>, the first-person model replaces the
/// third-person one, the crosshair shows (red while the aim ray hits), vertical input bends the spine and tilts the
/// camera within <see cref="UpDownLook.ClampY"/>, horizontal input yaws the shooter, and each fire frame flashes the
/// muzzle and spends a bullet. The magazine is the form's: its combat fires only while bullets are left and spends
/// them for the shots it fires outside aiming too. The bullets left are stored under "Bullets" when the level
/// pauses or ends, the scene goes or the game quits (<see cref="StoreBullets"/>), not at every shot.
/// </summary>
public sealed class aimNshoot : Behaviour
{
    /// <summary>Stored-settings key of the bullets left.</summary>
    public const string BulletsKey = "Bullets";

    private static aimNshoot? _instance;

    /// <summary>The first shooter created (while it exists).</summary>
    public static aimNshoot? Instance => _instance != null && _instance.IsAlive && !_instance.SceneObject.IsDestroyed ? _instance : null;

    /// <summary>Whether the shooter aims; false without one.</summary>
    public static bool Aiming
    {
        get => Instance?.isAiming ?? false;
        set { if (Instance is { } i) i.isAiming = value; }
    }

    /// <summary>Bullets left in the shooter's magazine.</summary>
    public static int CurrentBullets
    {
        get => Instance?._shoot.CurrentBullets ?? 0;
        set { if (Instance is { } i) i._shoot.CurrentBullets = value; }
    }

    /// <summary>The third-person model, hidden while aiming.</summary>
    public SceneObject? _TPS;
    /// <summary>Apply the sideways look outside aiming too.</summary>
    public bool UseSwipe;
    public AimInfo _aim = new();
    public ShootInfo _shoot = new();
    public SidewayLook _sidewayLook = new();
    public UpDownLook _updownLook = new();
    public InputValue _inputs = new();
    public Animator? _anim;
    public bool isAiming;
    public bool isShooting;
    public FollowCamera? _cam;
    private readonly CameraBoom _aimBoom = new() { closeDistance = 0f };
    public UIImage? Crosshair;
    public Vector3 SidewayRotationAngle;
    public SceneObject? PlayerCamera;
    public float Y;
    public float mouseY, mouseX;

    /// <summary>Where the muzzle pointed in the last aiming frame (the ray's hit, or its end).</summary>
    public Vector3 AimPoint { get; private set; }
    /// <summary>The aim ray hit something in the last aiming frame.</summary>
    public bool AimHit { get; private set; }

    private bool _bulletsDirty;

    /// <summary>Set by the combat while it fires without aiming in a camera-relative scheme: the body holds the
    /// aiming stance (strafe, gun raised) without the aiming mode.</summary>
    public bool FireStance;

    public static readonly Color CrosshairHit = Color.Hex("#FF3B3B");
    // On a hit the crosshair changes shape as well as colour, so the signal does not rest on red alone.
    private Sprite? _crosshairSprite;

    protected override void OnCreate()
    {
        if (Instance == null) _instance = this;
    }

    protected override void OnDestroyed()
    {
        SaveBullets();
        if (_instance == this) _instance = null;
    }

    /// <summary>Writes the shooter's bullets left to the stored settings if they changed since the last write.</summary>
    public static void StoreBullets() => Instance?.SaveBullets();

    private void SaveBullets()
    {
        if (!_bulletsDirty) return;
        _bulletsDirty = false;
        Settings.SetInt(BulletsKey, _shoot.CurrentBullets);
    }

    /// <summary>Set by a combat component on the same form that fires the real shots: each of its shots then spends
    /// the bullet and flashes the muzzle (<see cref="Shot"/>), and the shooter's own fire frames do neither, so the
    /// magazine, the flash and the bullets always agree.</summary>
    public bool shotsByCombat;

    /// <summary>True while a shot may be fired: bullets are left.</summary>
    public bool HasBullets => _shoot.CurrentBullets >= 1;

    /// <summary>One shot of the form's combat: spends a bullet (unless infinite) and, while aiming, flashes the
    /// first-person muzzle.</summary>
    public void Shot()
    {
        if (isAiming) Fx.Play(_shoot.MuzzleFlash);
        if (_shoot.InfiniteBullets || _shoot.CurrentBullets < 1) return;
        _shoot.CurrentBullets--;
        _bulletsDirty = true;
    }

    protected override void OnStart()
    {
        _anim = GetComponent<Animator>();
        _cam = PlayerCamera?.GetComponent<FollowCamera>();
        Crosshair = _shoot.Crosshair?.SceneObject.GetComponent<UIImage>();
        _crosshairSprite = Crosshair?.Sprite;
    }

    protected override void OnFrame()
    {
        if (_inputs.Aim) isAiming = !isAiming;
        isShooting = _inputs.Fire;
        if (_anim != null)
        {
            _anim.SetBool("Aim", isAiming);
            // Firing with mouse look raises the gun and strafes like aiming, without the aiming camera.
            _anim.SetBool("Aiming", isAiming || FireStance);
        }
        Shooting();
    }

    private void Shooting()
    {
        var crosshair = _shoot.Crosshair?.SceneObject;
        if (crosshair != null && crosshair.ActiveSelf != isAiming) crosshair.SetActive(isAiming);
        if (!isAiming) return;
        _anim?.SetBool("Shoot", isShooting);
        if (_shoot.CurrentBullets < 1)
        {
            // The crosshair stays as it is; the point straight ahead still tells other code where it points.
            if (_shoot.RaycastPoint is { } r) AimPoint = r.Position + r.Forward * _shoot.RaycastDistance;
            return;
        }

        var ray = _shoot.RaycastPoint;
        if (ray != null)
        {
            if (Physics.Raycast(ray.Position, ray.Forward, out var hit, _shoot.RaycastDistance, _shoot.Mask))
            {
                AimPoint = hit.Point;
                AimHit = true;
                if (Crosshair != null)
                {
                    Crosshair.Color = CrosshairHit;
                    Crosshair.Sprite = SignalIcons.CrosshairOnTarget;
                }
            }
            else
            {
                AimPoint = ray.Position + ray.Forward * _shoot.RaycastDistance;
                AimHit = false;
                if (Crosshair != null)
                {
                    Crosshair.Color = Color.White;
                    Crosshair.Sprite = _crosshairSprite;
                }
            }
            if (_shoot.SpawnPosition != null && (AimPoint - _shoot.SpawnPosition.Position).LengthSquared() > 1e-8f)
                _shoot.SpawnPosition.LookAt(AimPoint);
        }

        if (!isShooting) return;
        isShooting = false;
        if (shotsByCombat) return;
        Fx.Play(_shoot.MuzzleFlash);
        if (_shoot.InfiniteBullets) return;
        _shoot.CurrentBullets--;
        _bulletsDirty = true;
    }

    protected override void OnLateFrame()
    {
        ApplyMode();
        if (isAiming) UpDown();
        if (UseSwipe || isAiming) DOSidewayLook();
    }

    private void ApplyMode()
    {
        var cam = PlayerCamera?.Transform;
        if (isAiming)
        {
            SetShown(_shoot.FPS, true);
            SetShown(_TPS, false);
            if (_cam != null && _cam.Enabled) _cam.Enabled = false;
            if (cam != null && _aim.CameraPosition != null)
            {
                if (cam.Parent != _aim.CameraPosition) cam.SetParent(_aim.CameraPosition, keepWorld: false);
                cam.LocalPosition = Vector3.Zero;
                cam.LocalRotation = Quaternion.Identity;
                // The shoulder camera is swept out from the body at its own height, as the follow camera is, so
                // backing against a wall or a crate while aiming does not put it inside.
                var wanted = _aim.CameraPosition.Position;
                var body = Transform.Position;
                _aimBoom.ignore = Transform;
                cam.Position = _aimBoom.Place(new Vector3(body.X, wanted.Y, body.Z), wanted, Mechshift.Engine.Time.Delta);
            }
        }
        else
        {
            _aimBoom.Reset();
            SetShown(_TPS, true);
            SetShown(_shoot.FPS, false);
            if (cam != null && cam.Parent != null) cam.SetParent(null, keepWorld: true);
            if (_cam != null && !_cam.Enabled) _cam.Enabled = true;
        }
        SetShown(_aim.Gun, isAiming);
    }

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o != null && o.ActiveSelf != shown) o.SetActive(shown);
    }

    private void UpDown()
    {
        var u = _updownLook;
        float dt = Mechshift.Engine.Time.Delta;
        mouseY = Mathx.Lerp(mouseY, _inputs.TouchPadMouseY, dt * u.LerpSpeed);
        Y = Mathx.Clamp(Y + mouseY * u.rotationSpeed, u.ClampY.X, u.ClampY.Y);
        if (u.MiddleSpine != null) u.MiddleSpine.LocalRotation = Mathx.Euler(u.AimVector - Axis(u._axisSpine) * Y);
        if (_aim.CameraPosition != null)
        {
            var c = Axis(u._axisCam) * (u.useInverseCamRotation ? -1f : 1f) * Y;
            _aim.CameraPosition.LocalRotation = Mathx.Euler(u.CameraOffset + c);
        }
    }

    /// <summary>Turns the shooter about its sideways axis by the smoothed horizontal input.</summary>
    public void DOSidewayLook()
    {
        var s = _sidewayLook;
        float dt = Mechshift.Engine.Time.Delta;
        float k = isAiming ? s.InputsensitivityZoom : s.Inputsensitivity;
        mouseX = Mathx.Lerp(mouseX, _inputs.TouchPadMouseX * dt * k, dt * s.LerpSpeed);
        SidewayRotationAngle = Transform.LocalEulerAngles + Axis(s._axis) * mouseX * s.rotationSpeed;
        Transform.LocalRotation = Mathx.Euler(SidewayRotationAngle);
    }

    private static Vector3 Axis(RotationAxis a) => a switch
    {
        RotationAxis.X => Mathx.Right,
        RotationAxis.Z => Mathx.Forward,
        _ => Mathx.Up,
    };
}
