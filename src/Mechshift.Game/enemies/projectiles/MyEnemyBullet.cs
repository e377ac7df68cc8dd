using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>A simple enemy bullet: damages only the player, deactivates on any collision or after 4 seconds.</summary>
public sealed class MyEnemyBullet : Behaviour
{
    public int giveDamage;
    public RigidBody? rb;

    protected override void OnStart() => rb = GetComponent<RigidBody>();

    private double _lifeEnds = double.PositiveInfinity;

    // A fresh lifetime from each activation, kept as a deadline so that a shot allocates nothing.
    protected override void OnActivated() => _lifeEnds = Mechshift.Engine.Time.Now + BulletManager.Lifetime;

    protected override void OnFrame()
    {
        if (Mechshift.Engine.Time.Now >= _lifeEnds) SceneObject.SetActive(false);
    }

    public override void OnCollisionBegin(Collision collision)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        var other = collision.SceneObject;
        rb ??= GetComponent<RigidBody>();
        if (other.CompareTag(Tags.playerTag))
        {
            // No owner is kept: the HUD points back along the flight.
            Vector3? from = rb != null && rb.Velocity.LengthSquared() > 1e-4f ? Transform.Position - Vector3.Normalize(rb.Velocity) * 10f : null;
            (other.GetComponent<PlayerManager>() ?? collision.RigidBody?.GetComponent<PlayerManager>())?.GetDamage(giveDamage, from);
        }
        if (rb != null) rb.Velocity = Vector3.Zero;
        SceneObject.SetActive(false);
    }
}
