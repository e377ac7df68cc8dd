namespace Mechshift.Engine;

/// <summary>Builds a scene's objects. Yield progress values in 0..1 between pieces of work so an asynchronous load
/// can spread the build over frames and report real progress; a builder that yields nothing builds in one go.</summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>The scenes the program knows, by name.</summary>
public static class SceneRegistry
{
    // One registry for every engine context in the process (the game registers its builders once); engines on other
    // threads may read it while a test registers one of its own.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, SceneBuilder> Builders = new(StringComparer.Ordinal);

    public static void Register(string name, SceneBuilder builder) => Builders[name] = builder;

    public static void Register(string name, Action<Scene> build) => Builders[name] = s => Once(build, s);

    // Deferred, so an asynchronous load runs the build inside its own build scope, not at the call.
    private static IEnumerable<float> Once(Action<Scene> build, Scene s)
    {
        build(s);
        yield break;
    }

    public static bool Contains(string name) => Builders.ContainsKey(name);
    public static IEnumerable<string> Names => Builders.Keys;
    internal static SceneBuilder? Get(string name) => Builders.TryGetValue(name, out var b) ? b : null;
    internal static void Clear() => Builders.Clear();
}

/// <summary>Progress of an asynchronous scene load. <see cref="Progress"/> rises to 0.9 while the scene is built and is 1
/// once it has replaced the running scene.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
}

/// <summary>Loads scenes by name: plainly (built and swapped in at the end of this frame) or asynchronously (built over
/// the next frames while the running scene goes on, then swapped in).</summary>
public static class SceneLoader
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public string? _pendingPlain;
        internal PendingAsync? _async;
        public int AsyncObjectsPerFrame = 300;
        public Action<string, double>? SceneLoaded;
        public Action<string>? BuildStarting;
        public (Action BeforeBuild, Action BeforeLive)? _plainHooks;
    }

    private static Data D => EngineContext.Current.SceneLoaderData;

    private static ref string? _pendingPlain => ref D._pendingPlain;
    private static ref PendingAsync? _async => ref D._async;
    private static ref (Action BeforeBuild, Action BeforeLive)? _plainHooks => ref D._plainHooks;

    /// <summary>Work an asynchronous load does per frame, counted in objects built: builder pieces run until the frame's
    /// pieces have made this many (at least one piece a frame; 0 gives exactly one). Counted in work, not in
    /// milliseconds, so a load takes the same frames on any machine and a seeded run repeats itself.</summary>
    public static int AsyncObjectsPerFrame { get => D.AsyncObjectsPerFrame; set => D.AsyncObjectsPerFrame = value; }

    /// <summary>Raised after a scene went live, with its name and the seconds the load took.</summary>
    public static event Action<string, double>? SceneLoaded { add => D.SceneLoaded += value; remove => D.SceneLoaded -= value; }

    /// <summary>Raised when a scene's build begins (before its builder runs), with the scene's name: what the build
    /// will read (choices, progress, settings) is as it stands now.</summary>
    public static event Action<string>? BuildStarting { add => D.BuildStarting += value; remove => D.BuildStarting -= value; }

    /// <summary>A plain load for a replay: <paramref name="beforeBuild"/> puts back what the build reads,
    /// <paramref name="beforeLive"/> what the scene's first moments read (clock, generator, input), just before it goes
    /// live.</summary>
    internal static void LoadForReplay(string name, Action beforeBuild, Action beforeLive)
    {
        Load(name);
        _plainHooks = _pendingPlain == name ? (beforeBuild, beforeLive) : null;
    }

    public static string ActiveSceneName => Runtime.ActiveScene?.Name ?? "";

    public static void Load(string name)
    {
        if (!SceneRegistry.Contains(name))
        {
            Log.Error($"Scene '{name}' is not registered; load ignored.");
            return;
        }
        _pendingPlain = name;
    }

    public static SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        var b = SceneRegistry.Get(name);
        if (b == null)
        {
            Log.Error($"Scene '{name}' is not registered; load ignored.");
            op.Failed = true;
            op.IsDone = true;
            return op;
        }
        _async?.Abandon();
        _plainHooks = null;
        var scene = new Scene(name);
        D.BuildStarting?.Invoke(name);
        // A builder that is not an iterator does all its work in this call, so it must already target the new scene.
        IEnumerator<float> work;
        using (scene.BeginBuild()) work = b(scene).GetEnumerator();
        _async = new PendingAsync(op, scene, work);
        return op;
    }

    internal static bool HasPending => _pendingPlain != null || _async != null;

    internal static void Reset()
    {
        _pendingPlain = null;
        _async = null;
        _plainHooks = null;
    }

    /// <summary>End-of-frame step: advance an asynchronous build, or swap in a finished or plain load.</summary>
    internal static void EndOfFrame()
    {
        if (_pendingPlain != null)
        {
            var name = _pendingPlain;
            _pendingPlain = null;
            _async?.Abandon();
            _async = null;
            var hooks = _plainHooks;
            _plainHooks = null;
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            hooks?.BeforeBuild();
            var scene = new Scene(name);
            var b = SceneRegistry.Get(name)!;
            D.BuildStarting?.Invoke(name);
            using (scene.BeginBuild())
            {
                try { foreach (var _ in b(scene)) { } }
                catch (Exception e) { BuildFailed(name, e); }
            }
            Swap(scene, start, hooks?.BeforeLive);
            return;
        }
        if (_async == null) return;
        var a = _async;
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int objectsBefore = a.Scene.Objects.Count;
        using (a.Scene.BeginBuild())
        {
            try
            {
                do
                {
                    if (!a.Builder.MoveNext()) { a.Built = true; break; }
                    a.Op.Progress = Math.Clamp(a.Builder.Current, 0f, 1f) * 0.9f;
                } while (a.Scene.Objects.Count - objectsBefore < AsyncObjectsPerFrame);
            }
            catch (Exception e)
            {
                BuildFailed(a.Scene.Name, e);
                a.Built = true;
            }
        }
        a.WorkTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        if (!a.Built) return;
        _async = null;
        a.Op.Progress = 1f;
        Swap(a.Scene, System.Diagnostics.Stopwatch.GetTimestamp() - a.WorkTicks);
        // Still behind the loading screen: the left scene's and the build's garbage is collected here rather than
        // in the first frames of the new one.
        GC.Collect();
        a.Op.IsDone = true;
    }

    private static void BuildFailed(string name, Exception e)
    {
        Log.Error($"Building scene '{name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        Runtime.ReportHookError(e);
    }

    private static void Swap(Scene scene, long startTicks, Action? beforeLive = null)
    {
        Runtime.ReplaceActiveScene(scene, beforeLive);
        double secs = System.Diagnostics.Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
        Log.Info($"Scene '{scene.Name}' loaded in {secs * 1000:0.0} ms.");
        D.SceneLoaded?.Invoke(scene.Name, secs);
    }

    internal sealed class PendingAsync
    {
        public PendingAsync(SceneLoadOperation op, Scene scene, IEnumerator<float> builder)
        {
            Op = op; Scene = scene; Builder = builder;
        }
        public SceneLoadOperation Op { get; }
        public Scene Scene { get; }
        public IEnumerator<float> Builder { get; }
        public bool Built;
        public long WorkTicks;

        public void Abandon()
        {
            Op.Failed = true;
            Op.IsDone = true;
            Scene.Unload();
        }
    }
}
