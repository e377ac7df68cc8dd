using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The heavy robot's two special attacks beside its ordinary fists, in turn every <see cref="interval"/> seconds while
/// it has the player in its sights (the volley alone while the player keeps far out of the slam's reach): a ground slam, telegraphed by a red ring on the ground round the robot that
/// glows for <see cref="slamWarning"/> seconds before it lands (the player takes <see cref="slamDamage"/> if still
/// inside the ring and on the ground — a jump clears it), and a volley, a fan of bullets at the player.
/// </summary>
public sealed class BossAttacks : Behaviour
{
    public float interval = 5.5f;
    public float slamRadius = 6f;
    public int slamDamage = 18;
    public float slamWarning = 1.3f;
    public int volleyBullets = 5;
    /// <summary>Full width of the volley's fan, degrees.</summary>
    public float volleySpread = 40f;
    public int volleyDamage = 6;
    public float bulletForce = 16f;
    /// <summary>Farthest the player may be for an attack to start.</summary>
    public float reach = 30f;
    /// <summary>Where the volley leaves (the chest).</summary>
    public Transform? muzzle;
    public Template? bulletTemplate;
    /// <summary>The slam's warning ring, kept in the world (not under the scaled body) and moved with it.</summary>
    public SceneObject? ring;
    public SceneObject? slamEffect;
    public AudioClip? volleySound, slamSound;

    /// <summary>True from the ring showing until the slam lands.</summary>
    public bool SlamPending => _slamAt >= 0;

    /// <summary>Slams and volleys so far.</summary>
    public int Slams { get; private set; }
    public int Volleys { get; private set; }

    private AIManager? _ai;
    private readonly List<SceneObject> _pool = new();
    private int _next;
    private float _nextAttack;
    private float _slamAt = -1;
    private bool _slamNext = true;
    private AudioSource? _audio;

    protected override void OnStart()
    {
        _ai = GetComponent<AIManager>();
        _audio = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _nextAttack = Mechshift.Engine.Time.Now + 3f;
        ring?.SetActive(false);
        if (bulletTemplate == null) return;
        var pooler = SceneObject.Find("EnemyBulletPooler") ?? new SceneObject("EnemyBulletPooler", SceneObject.Scene);
        for (int i = 0; i < volleyBullets * 2; i++)
        {
            var b = bulletTemplate.Build(pooler.Transform);
            PlayerSide.PrimeBullet(b, volleyDamage, Transform);
            b.SetActive(false);
            _pool.Add(b);
        }
    }

    protected override void OnDeactivated() => ring?.SetActive(false);

    protected override void OnFrame()
    {
        if (_ai == null || !_ai.isAlive)
        {
            ring?.SetActive(false);
            return;
        }
        float now = Mechshift.Engine.Time.Now;
        if (ring != null && ring.ActiveSelf) ring.Transform.Position = Transform.Position + new Vector3(0, 0.06f, 0);
        if (_slamAt >= 0)
        {
            if (now >= _slamAt) Slam();
            return;
        }
        if (now < _nextAttack) return;
        var target = Target();
        if (target == null || Vector3.Distance(target.Transform.Position, Transform.Position) > reach) return;
        _nextAttack = now + interval;
        // In turn, but a player far out of the slam's reach gets the volley.
        bool far = Vector3.Distance(target.Transform.Position, Transform.Position) > slamRadius * 1.5f;
        if (_slamNext && !far) BeginSlam(now);
        else Volley(target);
        _slamNext = !_slamNext || far;
    }

    /// <summary>The player form the robot is after, if it is in play.</summary>
    private SceneObject? Target()
    {
        var t = _ai?.currentTarget;
        return t != null && !t.IsDestroyed && t.ActiveInHierarchy && t.CompareTag(Tags.playerTag) ? t : null;
    }

    private void BeginSlam(float now)
    {
        _slamAt = now + slamWarning;
        if (ring == null) return;
        ring.Transform.Position = Transform.Position + new Vector3(0, 0.06f, 0);
        ring.SetActive(true);
        foreach (var p in ring.GetComponentsInChildren<ParticleEffect>()) p.Play();
    }

    /// <summary>The slam lands: the player inside the ring and near the ground is hit.</summary>
    public void Slam()
    {
        _slamAt = -1;
        Slams++;
        ring?.SetActive(false);
        var at = Transform.Position;
        if (slamEffect != null)
        {
            slamEffect.Transform.Position = at;
            if (!slamEffect.ActiveSelf) slamEffect.SetActive(true);
            foreach (var p in slamEffect.GetComponentsInChildren<ParticleEffect>()) p.Play();
        }
        if (slamSound != null && _audio != null && SaveData.Instance.isSound) _audio.PlayOneShot(slamSound);
        Runtime.FindObjectOfType<FollowCamera>()?.Shake(0.35f);
        var player = Target() ?? SceneObject.FindWithTag(Tags.playerTag);
        if (player == null) return;
        var d = player.Transform.Position - at;
        bool inside = new Vector2(d.X, d.Z).Length() <= slamRadius;
        bool grounded = player.GetComponent<TPCharacter>() is not { } ch || ch.m_IsGrounded || d.Y < 0.6f;
        if (inside && grounded) player.GetComponent<PlayerManager>()?.GetDamage(slamDamage);
    }

    /// <summary>A fan of bullets at the player.</summary>
    public void Volley(SceneObject target)
    {
        if (_pool.Count == 0) return;
        Volleys++;
        var from = muzzle != null ? muzzle.Position : Transform.Position + new Vector3(0, 1.6f, 0);
        var aim = target.Transform.Position + new Vector3(0, 1.1f, 0) - from;
        if (aim.LengthSquared() < 1e-4f) return;
        aim = Vector3.Normalize(aim);
        for (int i = 0; i < volleyBullets; i++)
        {
            float yaw = volleyBullets == 1 ? 0 : -volleySpread / 2 + volleySpread * i / (volleyBullets - 1);
            var dir = Vector3.Transform(aim, Quaternion.CreateFromAxisAngle(Mathx.Up, yaw * Mathx.Deg2Rad));
            var b = _pool[_next];
            _next = (_next + 1) % _pool.Count;
            b.SetActive(true);
            var rb = b.GetComponent<RigidBody>();
            if (rb != null) rb.Velocity = Vector3.Zero;
            b.Transform.SetPositionAndRotation(from, Mathx.LookRotation(dir));
            if (rb != null) rb.Velocity = dir * bulletForce;
        }
        if (volleySound != null && _audio != null && SaveData.Instance.isSound) _audio.PlayOneShot(volleySound);
    }
}
