using System.Reflection;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Where the player's projectiles meet an enemy. The agents' damage entry is <c>GetDamage(Transform attacker, int
/// damage)</c> on a component of the enemy's object; it is found by that signature so the projectiles work with the
/// agents and the training dummies alike.
/// </summary>
internal static class EnemySide
{
    // One compiled call per component type: a reflective call per hit would box the damage and allocate.
    private static readonly Dictionary<Type, Action<Component, Transform?, int>?> Methods = new();

    /// <summary>True when <paramref name="obj"/> carries a component that takes agent damage.</summary>
    public static bool CanTakeDamage(SceneObject obj) => Receiver(obj, out _) != null;

    /// <summary>Deals <paramref name="damage"/> to the damage-taking component of <paramref name="obj"/>; false when it has none.</summary>
    public static bool Damage(SceneObject obj, Transform? attacker, int damage)
    {
        var c = Receiver(obj, out var call);
        if (c == null || call == null) return false;
        call(c, attacker, damage);
        return true;
    }

    /// <summary>Like <see cref="Damage"/>, on the object or the nearest ancestor that takes damage.</summary>
    public static bool DamageInParents(SceneObject obj, Transform? attacker, int damage)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (Damage(t.SceneObject, attacker, damage)) return true;
        return false;
    }

    private static Component? Receiver(SceneObject obj, out Action<Component, Transform?, int>? call)
    {
        call = null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            var m = CallOf(c.GetType());
            if (m != null) { call = m; return c; }
        }
        return null;
    }

    private static Action<Component, Transform?, int>? CallOf(Type t)
    {
        lock (Methods)
        {
            if (!Methods.TryGetValue(t, out var call))
            {
                var m = t.GetMethod("GetDamage", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(Transform), typeof(int) });
                if (m != null && m.ReturnType == typeof(void))
                    call = (Action<Component, Transform?, int>)typeof(EnemySide).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!
                        .MakeGenericMethod(t).Invoke(null, new object[] { m })!;
                else if (m != null)
                    call = (c, a, d) => m.Invoke(c, new object?[] { a, d });
                Methods[t] = call;
            }
            return call;
        }
    }

    private static Action<Component, Transform?, int> Bind<T>(MethodInfo m) where T : Component
    {
        var open = m.CreateDelegate<Action<T, Transform?, int>>();
        return (c, a, d) => open((T)c, a, d);
    }
}
