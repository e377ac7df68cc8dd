namespace Mechshift.Engine;

/// <summary>A piece of the engine that runs at fixed points of every frame (input dispatch, UI, animation, audio).</summary>
public interface IFrameSystem
{
    /// <summary>Before any component hook of the frame (input has been read).</summary>
    void BeforeFrame() { }
    /// <summary>After the frame hooks, before sequences and late hooks (animation evaluates here).</summary>
    void AfterFrameHooks() { }
    /// <summary>After late hooks and destruction, before a scene swap.</summary>
    void AfterFrame() { }
    /// <summary>A new scene went live.</summary>
    void SceneChanged(Scene scene) { }
}

/// <summary>
/// The frame loop. Per frame: clock; starts; physics steps (hooks, then the world); frame hooks; systems'
/// after-frame-hooks stage (animation); sequences; late hooks; destruction; scene swap. The desktop program and the
/// tests drive it with <see cref="Frame"/>.
/// </summary>
public static class Runtime
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public readonly List<IFrameSystem> Systems = new();
        public Scene? _active;
        public Scene _persistent = NewPersistent();
        public int HookErrorCount;
        public Exception? LastHookError;
        public bool QuitRequested;
        public int ExitCode;
        public Action<Scene>? SceneGoingLive;
    }

    private static Data D => EngineContext.Current.RuntimeData;

    private static List<IFrameSystem> Systems => D.Systems;
    private static ref Scene? _active => ref D._active;
    private static ref Scene _persistent => ref D._persistent;

    public static Scene? ActiveScene => _active;

    /// <summary>Objects kept across scene loads live here.</summary>
    public static Scene Persistent => _persistent;

    /// <summary>Exceptions thrown by hooks and sequences since start (or the last reset).</summary>
    public static int HookErrorCount { get => D.HookErrorCount; private set => D.HookErrorCount = value; }
    public static Exception? LastHookError { get => D.LastHookError; private set => D.LastHookError = value; }

    /// <summary>Set by <see cref="Quit"/>; the host loop ends the program when it sees it.</summary>
    public static bool QuitRequested { get => D.QuitRequested; private set => D.QuitRequested = value; }
    public static int ExitCode { get => D.ExitCode; private set => D.ExitCode = value; }

    public static void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    public static void AddSystem(IFrameSystem s) { if (!Systems.Contains(s)) Systems.Add(s); }
    public static void RemoveSystem(IFrameSystem s) => Systems.Remove(s);

    /// <summary>Adds a system at a place of the order (0 runs first).</summary>
    public static void InsertSystem(int index, IFrameSystem s)
    {
        if (!Systems.Contains(s)) Systems.Insert(Math.Clamp(index, 0, Systems.Count), s);
    }
    public static T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in Systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Creates an empty live scene and makes it active (tests and tools).</summary>
    public static Scene CreateEmptyScene(string name = "Test")
    {
        var s = new Scene(name);
        ReplaceActiveScene(s);
        return s;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public static void Frame(float unscaledDelta)
    {
        float dt = Math.Clamp(unscaledDelta, 0f, Time.MaxFrame);
        Time.UnscaledDelta = dt;
        Time.Delta = dt * Time.Scale;
        Time.RealNowPrecise += dt;
        Time.ScaledNowPrecise += Time.Delta;
        Time.FrameCount++;

        for (int i = 0; i < Systems.Count; i++) Systems[i].BeforeFrame();

        _persistent.RunStarts();
        _active?.RunStarts();

        float frameDelta = Time.Delta;
        Time.Accumulator += frameDelta;
        int steps = 0;
        while (Time.Accumulator >= Time.PhysicsStep - 1e-6f && steps < Time.MaxStepsPerFrame)
        {
            Time.InPhysicsStep = true;
            Time.Delta = Time.PhysicsStep;
            _persistent.RunPhysicsHooks();
            _active?.RunPhysicsHooks();
            _active?.StepWorlds(Time.PhysicsStep);
            Time.InPhysicsStep = false;
            Time.Accumulator -= Time.PhysicsStep;
            steps++;
        }
        if (steps == Time.MaxStepsPerFrame && Time.Accumulator > Time.PhysicsStep) Time.Accumulator = 0;
        Time.Delta = frameDelta;

        _persistent.RunFrameHooks();
        _active?.RunFrameHooks();

        for (int i = 0; i < Systems.Count; i++) Systems[i].AfterFrameHooks();

        _persistent.Sequences.Advance();
        _active?.Sequences.Advance();

        _persistent.RunLateHooks();
        _active?.RunLateHooks();

        _persistent.FlushDestroyed();
        _active?.FlushDestroyed();
        if (_active != null) _active.ReadyToDraw = true;

        for (int i = 0; i < Systems.Count; i++) Systems[i].AfterFrame();

        SceneLoader.EndOfFrame();
        Input.EndFrame();
    }

    /// <summary>Raised when a new scene is about to go live (the old one is gone, no creation hook has run yet).</summary>
    public static event Action<Scene>? SceneGoingLive { add => D.SceneGoingLive += value; remove => D.SceneGoingLive -= value; }

    internal static void ReplaceActiveScene(Scene scene, Action? beforeLive = null)
    {
        var old = _active;
        old?.Unload();
        _active = scene;
        beforeLive?.Invoke();
        D.SceneGoingLive?.Invoke(scene);
        scene.GoLive();
        for (int i = 0; i < Systems.Count; i++) Systems[i].SceneChanged(scene);
    }

    internal static void MakePersistent(SceneObject o)
    {
        if (o.Scene == _persistent) return;
        o.Scene?.RemoveRoot(o);
        o.MoveToScene(_persistent);
        _persistent.AddRoot(o);
    }

    public static SceneObject? Find(string name) => _active?.Find(name) ?? _persistent.Find(name);
    public static SceneObject? FindWithTag(string tag) => _active?.FindWithTag(tag) ?? _persistent.FindWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        _active?.FindObjectOfType<T>(includeInactive) ?? _persistent.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        _active?.FindObjectsOfType(list, includeInactive);
        _persistent.FindObjectsOfType(list, includeInactive);
        return list;
    }

    internal static void ReportHookError(Exception e)
    {
        HookErrorCount++;
        LastHookError = e;
    }

    /// <summary>Forgets every scene, system and clock value: a fresh engine for the next test.</summary>
    public static void Reset()
    {
        _active?.Unload();
        _active = null;
        _persistent.Unload();
        _persistent = NewPersistent();
        Systems.Clear();
        SceneLoader.Reset();
        Replays.Reset();
        Time.Reset();
        Input.Reset();
        // The layer matrix and gravity are global: a reset engine starts from the defaults.
        Physics.ResetSettings();
        HookErrorCount = 0;
        LastHookError = null;
        QuitRequested = false;
        ExitCode = 0;
    }

    private static Scene NewPersistent()
    {
        var s = new Scene("Persistent");
        s.GoLive();
        return s;
    }
}
