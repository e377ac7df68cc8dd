using System.Collections;
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.Player;

/// <summary>
/// A target of the robot test arena: takes bullet damage like an enemy agent and 1000 from a punch or kick volume,
/// flashes and jolts when hit, explodes at 0 health and stands up again a few seconds later. A shooting dummy fires
/// pooled enemy bullets at the player while it sees it.
/// </summary>
public sealed class TrainingDummy : Behaviour
{
    public const int MeleeDamage = 1000;

    public int maxHealth = 300;
    public int health;
    public float respawnSeconds = 3f;
    /// <summary>Seconds between shots of a shooting dummy; 0 for a dummy that never shoots.</summary>
    public float fireInterval;
    public float fireRange = 30f;
    public float bulletSpeed = 28f;
    public SceneObject? bulletTemplate;
    public Transform? muzzle;
    public int hits;

    private readonly List<SceneObject> _bullets = new();
    private int _next;
    private float _cooldown;
    private bool _down;
    private float _jolt;
    private Transform? _model;

    public bool IsDown => _down;

    protected override void OnStart()
    {
        health = maxHealth;
        _model = SceneObject.FindChild("Model")?.Transform;
        _cooldown = fireInterval;
        if (bulletTemplate == null) return;
        var pooler = SceneObject.Find("EnemyBulletPooler") ?? new SceneObject("EnemyBulletPooler", SceneObject.Scene);
        for (int i = 0; i < 6; i++)
        {
            var b = SceneObject.Instantiate(bulletTemplate, pooler.Transform);
            b.SetActive(false);
            _bullets.Add(b);
        }
    }

    /// <summary>The agents' damage entry, found by its signature (EnemySide): who hit it does not matter here.</summary>
    public void GetDamage(Transform? _, int refDamage)
    {
        if (_down) return;
        hits++;
        health -= refDamage;
        _jolt = 1f;
        Effects.HitEffect(Transform.Position + Mathx.Up * 1.2f);
        if (health > 0) return;
        StartSequence(KnockDown());
    }

    public override void OnTriggerBegin(Collider other)
    {
        var tag = other.SceneObject.Tag;
        if (tag != Tags.punchTag && tag != Tags.kickTag) return;
        if (_down) return;
        GetDamage(other.AttachedRigidBody?.Transform, MeleeDamage);
    }

    private IEnumerator KnockDown()
    {
        _down = true;
        TVK_GameController.Instance?.EnemyDeathEffect(Transform.Position - Mathx.Up * 1f);
        Show(false);
        yield return Wait.Seconds(respawnSeconds);
        health = maxHealth;
        Show(true);
        _down = false;
    }

    private void Show(bool on)
    {
        _model?.SceneObject.SetActive(on);
        foreach (var c in SceneObject.GetComponents<Collider>()) c.Enabled = on;
    }

    protected override void OnFrame()
    {
        float dt = Mechshift.Engine.Time.Delta;
        if (_model != null)
        {
            // A short backward jolt and squash when hit, easing out.
            _jolt = MathF.Max(0f, _jolt - dt * 6f);
            _model.LocalRotation = Mathx.Euler(-12f * _jolt, 0, 0);
            _model.LocalScale = new Vector3(1f + 0.08f * _jolt, 1f - 0.08f * _jolt, 1f + 0.08f * _jolt);
        }
        if (_down || fireInterval <= 0 || _bullets.Count == 0 || muzzle == null) return;
        var player = SceneObject.FindWithTag(Tags.playerTag);
        if (player == null || !player.ActiveInHierarchy) return;
        var to = player.Transform.Position + Mathx.Up * 1.1f - muzzle.Position;
        if (to.Length() > fireRange) return;
        var flat = new Vector3(to.X, 0, to.Z);
        if (flat.LengthSquared() > 1e-4f)
            Transform.Rotation = Mathx.Slerp(Transform.Rotation, Mathx.LookRotation(flat), dt * 4f);
        _cooldown -= dt;
        if (_cooldown > 0) return;
        _cooldown = fireInterval;
        var b = _bullets[_next];
        _next = (_next + 1) % _bullets.Count;
        b.SetActive(true);
        b.Transform.Position = muzzle.Position;
        b.Transform.Rotation = Mathx.LookRotation(to);
        var rb = b.GetComponent<RigidBody>();
        if (rb != null) rb.Velocity = Vector3.Normalize(to) * bulletSpeed;
    }
}
