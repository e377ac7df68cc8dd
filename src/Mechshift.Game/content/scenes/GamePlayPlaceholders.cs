using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content.Levels;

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

/// <summary>Stand-in models of the scene: enemies by kind, and the character's robot, car and transformation
/// model, in the sizes and colours of the art direction, made of boxes.</summary>
internal static class GamePlayPlaceholders
{
    public static SceneObject EnemyTemplate(string name, Transform parent, Vector3 size, Color body, Color glow, float health)
    {
        var o = new SceneObject(name, parent) { Tag = Tags.enemyTag };
        o.AddComponent<PlaceholderEnemy>().health = health;
        Part(o.Transform, "Body", new Vector3(0, 0, 0), size, new Material("Enemy_Body", body));
        var eye = new Material("Enemy_Eyes", glow) { Emission = glow };
        Part(o.Transform, "Eyes", new Vector3(0, size.Y * 0.78f, size.Z * 0.5f), new Vector3(size.X * 0.6f, size.Y * 0.08f, 0.05f), eye);
        o.SetActive(false);
        return o;
    }

    /// <summary>A robot form 1.8 tall whose body material is "Stickman_Body" (skins replace its texture).</summary>
    public static SceneObject Robot(string name, Transform? parent, Material body, Material joints)
    {
        var o = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        Part(o.Transform, "Legs", new Vector3(0, 0, 0), new Vector3(0.6f, 0.8f, 0.4f), joints);
        Part(o.Transform, "Torso", new Vector3(0, 0.8f, 0), new Vector3(0.8f, 0.65f, 0.5f), body);
        Part(o.Transform, "Head", new Vector3(0, 1.47f, 0), new Vector3(0.4f, 0.33f, 0.4f), body);
        Part(o.Transform, "Visor", new Vector3(0, 1.56f, 0.2f), new Vector3(0.3f, 0.08f, 0.04f),
            new Material("Visor", Color.Hex("#4FE3FF")) { Emission = Color.Hex("#4FE3FF") });
        return o;
    }

    /// <summary>A car form 4 long and 1.9 wide whose body material is "Car_Body".</summary>
    public static SceneObject Car(string name, Transform? parent, Material body, Material dark)
    {
        var o = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        Part(o.Transform, "Chassis", new Vector3(0, 0.3f, 0), new Vector3(1.9f, 0.5f, 4.0f), body);
        Part(o.Transform, "Cabin", new Vector3(0, 0.8f, -0.3f), new Vector3(1.6f, 0.5f, 2.0f), body);
        foreach (var (x, z) in new[] { (-0.95f, 1.3f), (0.95f, 1.3f), (-0.95f, -1.3f), (0.95f, -1.3f) })
            Part(o.Transform, "Wheel", new Vector3(x, 0, z), new Vector3(0.3f, 0.65f, 0.65f), dark);
        return o;
    }

    public static SceneObject Part(Transform parent, string name, Vector3 basePos, Vector3 size, Material m)
    {
        var p = new SceneObject(name, parent);
        p.Transform.LocalPosition = basePos;
        p.Transform.LocalScale = size;
        var mr = p.AddComponent<MeshRenderer>();
        mr.Mesh = ArenaMeshes.Box;
        mr.SharedMaterials = new[] { m };
        return p;
    }

    /// <summary>A skin: the accent colour with a pattern, so skins are told apart at a glance.</summary>
    public static Texture Skin(string name, Color accent, int pattern)
    {
        var t = new Texture(name, 64, 64);
        var light = Color.Hex("#F4F1EA");
        var dark = Color.Hex("#2B2F36");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                bool mark = pattern switch
                {
                    1 => (x / 8) % 2 == 0,
                    2 => ((x + y) / 8) % 2 == 0,
                    3 => ((x * 7 + y * 3) / 19 + (x * y / 97)) % 3 == 0,
                    4 => ((x / 4) + (y / 4)) % 2 == 0,
                    5 => y < 6 || y > 57,
                    _ => false,
                };
                t.SetPixel(x, y, mark ? (pattern == 5 ? Color.Hex("#FFD23F") : pattern == 4 ? dark : light) : accent);
            }
        return t;
    }
}
