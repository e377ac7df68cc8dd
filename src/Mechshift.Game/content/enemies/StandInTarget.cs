using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// A stand-in for the player's robot in the enemy test scene: tagged "Player", it walks a loop round the yard, after
/// <see cref="huntAfter"/> seconds it goes after the nearest enemy left (or it walks where W A S D steer it) and, while firing (F), shoots a cyan bullet at the nearest living enemy in reach twice a
/// second. It counts the blows (on its bare health counter) and the bullets that reach it.
/// </summary>
public sealed class StandInTarget : Behaviour
{
    public float speed = 2.4f;
    public float loopRadius = 9f;
    public float fireRange = 13f;
    public float fireInterval = 0.5f;
    public bool firing = true;
    /// <summary>Seconds of looping before it hunts down the enemies that are left, cowards included.</summary>
    public float huntAfter = 20f;
    public int hitsTaken;
    public int damageTaken;

    private float _angle = -MathF.PI / 2;
    private float _elapsed;
    // Holds fire for the first seconds, so the enemies are seen wandering, noticing and closing in first.
    private float _cooldown = 8f;
    private Animator? _animator;

    protected override void OnStart()
    {
        _animator = GetComponent<Animator>();
        _health = GetComponent<PlayerHealthManager>();
        _lastHealth = _health?.playerHealth ?? 0;
    }

    private PlayerHealthManager? _health;
    private int _lastHealth;

    protected override void OnFrame()
    {
        float dt = Mechshift.Engine.Time.Delta;
        _elapsed += dt;
        if (_health != null && _health.playerHealth != _lastHealth)
        {
            hitsTaken++;
            damageTaken += _lastHealth - _health.playerHealth;
            _lastHealth = _health.playerHealth;
        }
        if (Input.GetKeyDown(Key.F)) firing = !firing;
        var steer = new Vector3((Input.GetKey(Key.D) ? 1 : 0) - (Input.GetKey(Key.A) ? 1 : 0), 0,
            (Input.GetKey(Key.W) ? 1 : 0) - (Input.GetKey(Key.S) ? 1 : 0));
        Vector3 goal;
        if (steer != Vector3.Zero) goal = Transform.Position + Vector3.Normalize(steer);
        else if (_elapsed > huntAfter && Nearest(float.MaxValue) is { } prey)
        {
            goal = prey.Transform.Position;
            if (Vector3.Distance(goal, Transform.Position) < 4f) goal = Transform.Position;
        }
        else
        {
            _angle += speed / loopRadius * dt;
            goal = new Vector3(MathF.Cos(_angle) * loopRadius, 0, MathF.Sin(_angle) * loopRadius);
        }
        var step = goal - Transform.Position;
        step.Y = 0;
        if (step.LengthSquared() > 1e-6f)
        {
            Transform.Position += Mathx.ClampMagnitude(step, speed * dt);
            Transform.Rotation = Mathx.Slerp(Transform.Rotation, Mathx.LookRotation(step), dt * 8);
        }
        _animator?.SetFloat(AnimNames.Forward, 0.5f);

        _cooldown -= dt;
        if (!firing || _cooldown > 0) return;
        var target = Nearest(fireRange);
        if (target == null) return;
        _cooldown = fireInterval;
        Fire(target.Transform.Position + new Vector3(0, 0.6f, 0));
    }

    private SceneObject? Nearest(float range)
    {
        SceneObject? best = null;
        float bestD = range;
        foreach (var ai in Runtime.FindObjectsOfType<AIManager>())
        {
            if (!ai.isAlive) continue;
            float d = Vector3.Distance(ai.Transform.Position, Transform.Position);
            if (d < bestD) { bestD = d; best = ai.SceneObject; }
        }
        return best;
    }

    private void Fire(Vector3 at)
    {
        var chest = Transform.Position + new Vector3(0, 1.3f, 0);
        var dir = Vector3.Normalize(at - chest);
        // Leave from outside the stand-in's own capsule, whichever way it faces.
        var from = chest + dir * 0.75f;
        var bullet = Models.PlayerBullet();
        bullet.Tag = Tags.playerBulletTag;
        bullet.Transform.SetPositionAndRotation(from, Mathx.LookRotation(dir));
        bullet.AddComponent<SphereCollider>(c => c.Radius = 0.12f);
        var rb = bullet.AddComponent<RigidBody>(r => { r.UseGravity = false; r.Mass = 0.1f; r.FreezeRotation = true; });
        rb.Velocity = dir * 30f;
        Effects.BulletGlow(bullet.Transform, Effects.PlayerBullet);
        bullet.AddComponent<StandInBullet>(b => b.owner = Transform);
    }

    // The walk clip's footfalls; the stand-in walks silently.
    public void LeftFoot() { }

    public void RightFoot() { }

    /// <summary>The enemies' bullets damage the player form's shared health, which the stand-in has not: it counts them.</summary>
    public override void OnCollisionBegin(Collision collision)
    {
        if (!collision.SceneObject.CompareTag(Tags.enemyBulletTag)) return;
        hitsTaken++;
        damageTaken += collision.SceneObject.GetComponent<BulletManager>()?.giveDamage ?? 0;
    }
}

/// <summary>The stand-in's bullet: 30 damage to the enemy agent it strikes, gone on any hit or after 3 s.</summary>
public sealed class StandInBullet : Behaviour
{
    public Transform? owner;
    public int damage = 30;

    protected override void OnCreate() => SceneObject.Destroy(SceneObject, 3f);

    public override void OnCollisionBegin(Collision collision)
    {
        if (collision.SceneObject.CompareTag(Tags.enemyTag))
            collision.SceneObject.GetComponent<AIManager>()?.GetDamage(owner, damage);
        SceneObject.Destroy(SceneObject);
    }
}
