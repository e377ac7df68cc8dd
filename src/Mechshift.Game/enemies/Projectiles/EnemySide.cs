using System.Reflection;
using Mechshift.Engine;
using Mechshift.Game.Content.GamePlay;

namespace Mechshift.Game;

/// <summary>
/// Where the player's projectiles meet an enemy. The agents' damage entry is <c>GetDamage(Transform attacker, int
/// damage)</c> on a component of the enemy's object; it is found by that signature so the projectiles work with the
/// agents, the training dummies and the stand-in enemies alike, whichever are in the build.
/// </summary>
internal static class EnemySide
{
    private static readonly Dictionary<Type, MethodInfo?> Methods = new();
    private static readonly object?[] Args = new object?[2];

    /// <summary>True when <paramref name="obj"/> carries a component that takes agent damage.</summary>
    public static bool CanTakeDamage(SceneObject obj) => Receiver(obj, out _) != null;

    /// <summary>Deals <paramref name="damage"/> to the damage-taking component of <paramref name="obj"/>; false when it has none.</summary>
    public static bool Damage(SceneObject obj, Transform? attacker, int damage)
    {
        var c = Receiver(obj, out var method);
        if (c == null) return false;
        if (method != null)
        {
            Args[0] = attacker;
            Args[1] = damage;
            method.Invoke(c, Args);
            Args[0] = null;
        }
        else ((PlaceholderEnemy)c).GetDamage(damage);
        return true;
    }

    /// <summary>Like <see cref="Damage"/>, on the object or the nearest ancestor that takes damage.</summary>
    public static bool DamageInParents(SceneObject obj, Transform? attacker, int damage)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (Damage(t.SceneObject, attacker, damage)) return true;
        return false;
    }

    private static Component? Receiver(SceneObject obj, out MethodInfo? method)
    {
        method = null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            if (c is PlaceholderEnemy) return c;
            var m = MethodOf(c.GetType());
            if (m != null) { method = m; return c; }
        }
        return null;
    }

    private static MethodInfo? MethodOf(Type t)
    {
        lock (Methods)
        {
            if (!Methods.TryGetValue(t, out var m))
                Methods[t] = m = t.GetMethod("GetDamage", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(Transform), typeof(int) });
            return m;
        }
    }
}
