using System.Collections;
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The pooled bullet of both sides: it remembers its owner and damage, damages the player or an enemy it strikes,
/// shows its impact effect on a trigger hit and deactivates itself after its lifetime so the pool can reuse it.
/// Shooters activate, place and launch it; nothing creates or destroys it during play.
/// </summary>
public sealed class BulletManager : Behaviour
{
    /// <summary>Seconds a launched bullet stays in play.</summary>
    public const float Lifetime = 4f;
    /// <summary>Seconds a bullet stays halted with its impact showing after a trigger hit.</summary>
    public const float ImpactLinger = 1.5f;
    /// <summary>Damage of a trigger hit, whatever <see cref="giveDamage"/> is.</summary>
    public const int TriggerDamage = 1000;

    /// <summary>Impact effect template, instantiated once per bullet.</summary>
    public SceneObject? impackParticles;
    /// <summary>Damage of a collision hit; set by the owner.</summary>
    public int giveDamage;
    public RigidBody? rb;
    /// <summary>The owner, handed to a damaged enemy as its attacker.</summary>
    public Transform? _Target;
    public SceneObject? _Impact;
    public ParticleEffect? selfParticles;
    public AudioSource? impactSFX;

    private bool _prepared;
    // Lifetime deadlines in scaled game time; an activation sets a fresh one, so a reused bullet always gets its
    // full lifetime (kept as fields, not sequences, so that a shot allocates nothing).
    private double _lifeEnds = double.PositiveInfinity;
    private double _lingerEnds = double.PositiveInfinity;

    /// <summary>Hands the bullet its owner and damage (the player's pool creation).</summary>
    public void GetValues(Transform? _RefTarget, int _RefDamage)
    {
        _Target = _RefTarget;
        giveDamage = _RefDamage;
    }

    protected override void OnActivated()
    {
        if (_Impact != null) _Impact.SetActive(false);
        if (selfParticles != null) Fx.Play(selfParticles);
        _lifeEnds = Mechshift.Engine.Time.Now + Lifetime;
        _lingerEnds = double.PositiveInfinity;
    }

    protected override void OnFrame()
    {
        double now = Mechshift.Engine.Time.Now;
        if (now >= _lifeEnds || now >= _lingerEnds) SceneObject.SetActive(false);
    }

    protected override void OnStart()
    {
        if (_prepared) return;
        _prepared = true;
        rb = GetComponent<RigidBody>();
        if (impackParticles != null)
        {
            _Impact = SceneObject.Instantiate(impackParticles, Transform);
            _Impact.Transform.LocalPosition = Vector3.Zero;
            _Impact.Transform.LocalRotation = Quaternion.Identity;
            _Impact.SetActive(false);
            impactSFX = _Impact.GetComponent<AudioSource>();
        }
        selfParticles = GetComponent<ParticleEffect>();
        if (selfParticles != null) Fx.Play(selfParticles);
    }

    /// <summary>Waits <paramref name="delay"/> seconds, then deactivates <paramref name="obj"/> if it is still active
    /// (for bullets that are not pooled <see cref="BulletManager"/>s).</summary>
    public static IEnumerator DisableBullet(SceneObject obj, float delay)
    {
        yield return Wait.Seconds(delay);
        if (obj.ActiveInHierarchy) obj.SetActive(false);
    }

    public override void OnCollisionBegin(Collision collision)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        var other = collision.SceneObject;
        if (other.CompareTag(Tags.playerTag))
        {
            (other.GetComponent<PlayerManager>() ?? collision.RigidBody?.GetComponent<PlayerManager>())?.GetDamage(giveDamage, _Target?.Position);
        }
        else if (other.CompareTag(Tags.enemyTag))
        {
            EnemySide.Damage(other, _Target, giveDamage);
        }
        else WorldFx.Effects?.Bullet(collision.Collider, ImpactPoint(collision), ImpactNormal(collision));
        if (rb != null) rb.Velocity = Vector3.Zero;
        SceneObject.SetActive(false);
    }

    private Vector3 ImpactPoint(Collision c) => c.ContactCount > 0 ? c.GetContact(0).Point : Transform.Position;

    /// <summary>The struck surface's normal, turned to face the way the bullet came from.</summary>
    private static Vector3 ImpactNormal(Collision c)
    {
        var n = c.ContactCount > 0 ? c.GetContact(0).Normal : Vector3.Zero;
        var v = c.RelativeVelocity;
        if (n.LengthSquared() < 1e-6f) return v.LengthSquared() > 1e-6f ? -v : Mathx.Up;
        return Vector3.Dot(n, v) > 0 ? -n : n;
    }

    public override void OnTriggerBegin(Collider other)
    {
        if (!SceneObject.ActiveInHierarchy || !other.SceneObject.CompareTag(Tags.enemyTag)) return;
        EnemySide.Damage(other.SceneObject, _Target, TriggerDamage);
        if (_Impact != null)
        {
            _Impact.SetActive(true);
            Fx.Replay(_Impact);
        }
        if (selfParticles != null) Fx.Stop(selfParticles);
        if (rb != null) rb.Velocity = Vector3.Zero;
        _lingerEnds = Mechshift.Engine.Time.Now + ImpactLinger;
    }
}
