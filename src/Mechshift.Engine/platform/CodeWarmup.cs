using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mechshift.Engine;

/// <summary>
/// Compiles the code of the engine, its physics library and the given assemblies on a low-priority background
/// thread at start-up, while the first screens show, so the first frames of play do not stop to compile what they
/// run for the first time (about a hundred milliseconds in the first level of a run). It only compiles: nothing of
/// the game is run or touched there, so it can change no outcome.
/// </summary>
public static class CodeWarmup
{
    private static int _started;
    private static volatile bool _done;

    /// <summary>True once every method has been compiled.</summary>
    public static bool Done => _done;

    /// <summary>Starts the compiling once per process; later calls do nothing.</summary>
    public static void Start(params Assembly[] more)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        var assemblies = new List<Assembly> { typeof(CodeWarmup).Assembly, typeof(Jitter2.World).Assembly };
        foreach (var a in more) if (!assemblies.Contains(a)) assemblies.Add(a);
        var thread = new Thread(() => Compile(assemblies)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Code warm-up" };
        thread.Start();
    }

    private static void Compile(List<Assembly> assemblies)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var a in assemblies)
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
                {
                    // Type initialisers are left to their first use.
                    if (m is ConstructorInfo { IsStatic: true }) continue;
                    if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                    try
                    {
                        if (m.GetMethodBody() == null) continue;
                        RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    }
                    catch (Exception) { /* a method that cannot be compiled ahead is compiled when first run */ }
                }
            }
        }
        _done = true;
    }
}
