using System.Reflection;

namespace Mechshift.Engine;

/// <summary>Marks a static scene builder method (<c>static IEnumerable&lt;float&gt; Build(Scene)</c> or
/// <c>static void Build(Scene)</c>) to be registered under <see cref="Name"/> by <see cref="SceneRegistryDiscovery.RegisterAll"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneBuilderAttribute : Attribute
{
    public SceneBuilderAttribute(string name) => Name = name;
    public string Name { get; }
    /// <summary>Development scenes are listed apart in the help text.</summary>
    public bool Development { get; set; }
}

public static partial class SceneRegistryDiscovery
{
    /// <summary>Registers every method marked <see cref="SceneBuilderAttribute"/> in the assembly.</summary>
    public static int RegisterAll(Assembly assembly)
    {
        int n = 0;
        foreach (var t in assembly.GetTypes())
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var a = m.GetCustomAttribute<SceneBuilderAttribute>();
                if (a == null) continue;
                var ps = m.GetParameters();
                if (ps.Length != 1 || ps[0].ParameterType != typeof(Scene))
                    throw new InvalidOperationException($"{t.Name}.{m.Name}: a scene builder takes one Scene.");
                if (m.ReturnType == typeof(IEnumerable<float>))
                    SceneRegistry.Register(a.Name, (SceneBuilder)Delegate.CreateDelegate(typeof(SceneBuilder), m));
                else if (m.ReturnType == typeof(void))
                    SceneRegistry.Register(a.Name, (Action<Scene>)Delegate.CreateDelegate(typeof(Action<Scene>), m));
                else throw new InvalidOperationException($"{t.Name}.{m.Name}: a scene builder returns void or IEnumerable<float>.");
                n++;
            }
        return n;
    }
}
