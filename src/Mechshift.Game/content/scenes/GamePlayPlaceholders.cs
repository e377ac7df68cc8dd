using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.GamePlay;

/// <summary>
/// A stand-in enemy until the real agents exist: tagged "Enemy", holds a health value, turns slowly in place, and
/// at 0 health reports its death to the level controller (kill count and explosion), hides its minimap icon and
/// deactivates itself, as the real agents will.
/// </summary>
public sealed class PlaceholderEnemy : Behaviour
{
    public float health = 100f;
    public float turnSpeed = 30f;
    public bool isDead;

    public void GetDamage(float damage)
    {
        if (isDead) return;
        health -= damage;
        if (health <= 0) Die();
    }

    /// <summary>Kills the enemy at once (tests and the development bot).</summary>
    public void Kill() => GetDamage(float.MaxValue);

    protected override void OnFrame()
    {
        Transform.Rotation = Mathx.Euler(0, turnSpeed * Mechshift.Engine.Time.Delta, 0) * Transform.Rotation;
    }

    private void Die()
    {
        isDead = true;
        health = 0;
        var controller = TVK_GameController.Instance;
        if (controller != null)
        {
            controller.CheckLevelStatus();
            controller.EnemyDeathEffect(Transform.Position);
        }
        Runtime.FindObjectOfType<UIMinimap>(includeInactive: true)?.HideIcon(Transform);
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// A stand-in third-person camera until the forms' own cameras exist: trails behind and above its form (distance
/// 5, height 2, looking at the chest), easing toward its place so it never jerks.
/// </summary>
public sealed class PlaceholderFollowCamera : Behaviour
{
    public Transform? target;
    public float distance = 5f;
    public float height = 2f;
    public float lookHeight = 1.2f;
    public float smoothTime = 0.12f;
    private Vector3 _velocity;
    private bool _placed;

    protected override void OnActivated() => _placed = false;

    protected override void OnLateFrame()
    {
        if (target == null || target.SceneObject.IsDestroyed) return;
        var back = target.Forward;
        back.Y = 0;
        back = back.LengthSquared() < 1e-4f ? Mathx.Forward : Vector3.Normalize(back);
        var want = target.Position - back * distance + Mathx.Up * height;
        float dt = Mechshift.Engine.Time.UnscaledDelta;
        Transform.Position = _placed ? Mathx.SmoothDamp(Transform.Position, want, ref _velocity, smoothTime, dt) : want;
        _placed = true;
        var look = target.Position + Mathx.Up * lookHeight - Transform.Position;
        if (look.LengthSquared() > 1e-4f) Transform.Rotation = Mathx.LookRotation(look, Mathx.Up);
    }
}

/// <summary>Turns an enemy model into a stand-in enemy template (inactive, tagged "Enemy").</summary>
internal static class GamePlayPlaceholders
{
    public static SceneObject EnemyTemplate(SceneObject model, string name, float health)
    {
        model.Name = name;
        model.Tag = Tags.enemyTag;
        model.AddComponent<PlaceholderEnemy>().health = health;
        Content.Player.GameLayers.MakeTarget(model);
        model.SetActive(false);
        return model;
    }
}
