using System.Reflection;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Where the agents meet the player's side: the player's health components and the pooled bullets' damage
/// component. Those live with the player's code; until it is in the build they are reached by name, so the agents
/// work with whichever of them exist.
/// </summary>
internal static class PlayerSide
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>A melee blow: the bare health counter takes it, and so does the player form's shared health, so
    /// that melee enemies are a real threat.</summary>
    public static void MeleeBlow(SceneObject target, int damage)
    {
        Call(target, "PlayerHealthManager", "GetDamage", damage);
        Call(target, "PlayerManager", "GetDamage", damage);
    }

    /// <summary>Gives a pooled bullet its owner and damage.</summary>
    public static void PrimeBullet(SceneObject bullet, int damage, Transform owner)
    {
        foreach (var c in bullet.Components)
        {
            var t = c.GetType();
            if (t.Name == "BulletManager")
            {
                t.GetField("giveDamage")?.SetValue(c, damage);
                t.GetField("_Target")?.SetValue(c, owner);
            }
            else if (t.Name == "MyEnemyBullet")
            {
                t.GetField("giveDamage")?.SetValue(c, damage);
            }
        }
    }

    /// <summary>Adds the pooled bullet's component (damage on hit, 4 s life) to a bullet template's object.</summary>
    public static Component? AddBulletComponent(SceneObject bullet)
    {
        var type = typeof(PlayerSide).Assembly.GetTypes().FirstOrDefault(t => t.Name == "BulletManager" && typeof(Component).IsAssignableFrom(t));
        return type == null ? null : bullet.AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private static void Call(SceneObject target, string typeName, string method, int value)
    {
        foreach (var c in target.Components)
        {
            var t = c.GetType();
            if (t.Name != typeName || !c.IsAlive) continue;
            MethodInfo? m;
            lock (Methods)
            {
                if (!Methods.TryGetValue((t, method), out m))
                    Methods[(t, method)] = m = t.GetMethod(method, new[] { typeof(int) });
            }
            m?.Invoke(c, new object[] { value });
            return;
        }
    }
}
