/*
 * Fires bullets from a fixed pool, so no bullet objects are created after start-up. ProvingGun
 * builds each bullet with its own spark in OnStart and hides both; Fire takes the next bullet in
 * ring order and calls Launch on it. The bullet switches itself off after 3 seconds or on a
 * collision, which also shows its spark. SparkTimer, added to a spark at its first hit, hides that
 * spark again.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>A pool of small fast bullets (radius 0.1); <see cref="Fire"/> launches the next one. A bullet that hits
/// something leaves a short spark at the contact point and returns to the pool.</summary>
public sealed class ProvingGun : Behaviour
{
    public const int BulletLayer = 9;
    public float Speed = 55f;
    public int PoolSize = 24;
    /// <summary>When set, fires on its own every <see cref="AutoInterval"/> seconds along its forward direction.</summary>
    public bool Auto;
    public float AutoInterval = 0.35f;
    public Transform? Muzzle;
    private readonly List<ProvingBullet> _pool = new();
    private int _next;
    private float _timer;

    protected override void OnStart()
    {
        var holder = new SceneObject(Name + ".Bullets");
        for (int i = 0; i < PoolSize; i++)
        {
            var b = new SceneObject("Bullet", holder.Transform) { Layer = BulletLayer, Tag = "PlayerBullet" };
            Models.PlayerBullet(b.Transform);
            var rb = b.AddComponent<RigidBody>(r => { r.UseGravity = false; r.Mass = 0.05f; });
            b.AddComponent<SphereCollider>(s => s.Radius = 0.1f);
            // The spark hangs under the holder, beside its bullet and not below it, so it stays
            // visible when the bullet is switched off.
            var spark = ProvingShapes.Box("Spark", Vector3.Zero, new Vector3(0.25f), Color.Hex("#FFE07A"), holder.Transform, collider: false);
            spark.GetComponent<MeshRenderer>()!.Material!.Emission = new Color(1f, 0.8f, 0.3f);
            spark.SetActive(false);
            _pool.Add(b.AddComponent<ProvingBullet>(p => { p.Body = rb; p.Spark = spark; }));
            b.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (!Auto) return;
        _timer += Time.Delta;
        if (_timer < AutoInterval) return;
        _timer = 0;
        var m = Muzzle ?? Transform;
        Fire(m.Position, m.Forward);
    }

    /// <summary>
    /// Does nothing until OnStart has filled the pool. The direction may have any length except
    /// zero, since it is normalized and Speed alone sets the pace.
    /// </summary>
    public void Fire(Vector3 from, Vector3 direction)
    {
        if (_pool.Count == 0) return;
        var b = _pool[_next];
        // Bullets are reused by turn, with no check that the next one is free: 24 bullets at 0.35
        // s come round after 8.4 s, well past their 3 s life. An interval under 0.125 s could pull
        // back bullets still in flight.
        _next = (_next + 1) % _pool.Count;
        b.Launch(from, Vector3.Normalize(direction) * Speed);
    }
}

/// <summary>One pooled bullet.</summary>
public sealed class ProvingBullet : Behaviour
{
    public RigidBody Body = null!;
    public SceneObject Spark = null!;
    private float _age;

    public void Launch(Vector3 from, Vector3 velocity)
    {
        SceneObject.SetActive(true);
        Transform.Position = from;
        Transform.Rotation = Mathx.LookRotation(velocity, Mathx.Up);
        Body.Velocity = velocity;
        // A reused bullet still carries the age of its last flight.
        _age = 0;
    }

    protected override void OnFrame()
    {
        _age += Time.Delta;
        if (_age > 3f) SceneObject.SetActive(false);
    }

    public override void OnCollisionBegin(Collision collision)
    {
        var c = collision.GetContact(0);
        Spark.Transform.Position = c.Point + c.Normal * 0.05f;
        Spark.SetActive(true);
        // Gives a spark still showing from an earlier hit its full time again.
        Spark.GetComponent<SparkTimer>()?.Restart();
        if (Spark.GetComponent<SparkTimer>() == null) Spark.AddComponent<SparkTimer>();
        Body.Velocity = Vector3.Zero;
        SceneObject.SetActive(false);
    }
}

/// <summary>Hides a spark after a moment.</summary>
public sealed class SparkTimer : Behaviour
{
    private float _t;
    public void Restart() => _t = 0;
    protected override void OnActivated() => _t = 0;
    protected override void OnFrame()
    {
        _t += Time.Delta;
        if (_t > 0.25f) SceneObject.SetActive(false);
    }
}
