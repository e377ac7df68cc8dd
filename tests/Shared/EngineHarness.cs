using Mechshift.Engine;

namespace Mechshift.Tests;

/// <summary>
/// A fresh headless engine per test, in an engine context of its own: empty live scene, fixed 1/60 s frames, a
/// private data directory, captured log, seeded randomness, a 1920×1080 screen and the UI event system. Dispose (or
/// `using`) resets everything and puts back the context that was current before.
/// </summary>
public sealed class EngineHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly EngineContext.Scope _scope;

    public EngineHarness(string sceneName = "Test")
    {
        Context = new EngineContext();
        _scope = Context.Enter();
        Runtime.Reset();
        Audio.Reset();
        Log.ToConsole = false;
        Log.Capture = true;
        Log.ClearCaptured();
        DataDir = Path.Combine(Path.GetTempPath(), "mechshift-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataDirectory.Set(DataDir);
        Settings.ResetForTests();
        Settings.Open(Path.Combine(DataDir, "settings.json"));
        Rng.Seed(12345);
        Screen.Width = 1920;
        Screen.Height = 1080;
        Runtime.AddSystem(new UIEventSystem());
        Runtime.AddSystem(new AudioSystem());
        Scene = Runtime.CreateEmptyScene(sceneName);
    }

    /// <summary>The engine this test runs on.</summary>
    public EngineContext Context { get; }

    public string DataDir { get; }
    public Scene Scene { get; private set; }

    /// <summary>The active scene after loads.</summary>
    public Scene Active => Runtime.ActiveScene!;

    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float dt = Frame)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Step(n, dt);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds = 30f, float dt = Frame)
    {
        float t = 0;
        while (!condition())
        {
            if (t > maxSeconds) throw new TimeoutException($"Condition not met within {maxSeconds} s.");
            Runtime.Frame(dt);
            t += dt;
        }
    }

    public SceneObject Object(string name = "Object", Transform? parent = null) => new(name, null, parent);

    public T Add<T>(string name = "Object") where T : Component, new() => Object(name).AddComponent<T>();

    /// <summary>Lines logged since the start of the test.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> LogLines => Log.Lines;

    public bool Logged(string text) => Log.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>Clicks a UI object by name through the pointer, as a player would (down, then up a frame later).</summary>
    public void Click(string uiName)
    {
        var target = Runtime.ActiveScene?.Objects.FirstOrDefault(o => o.Name == uiName && o.ActiveInHierarchy && o.GetComponent<UIRect>() != null)
                     ?? Runtime.Persistent.Objects.FirstOrDefault(o => o.Name == uiName && o.ActiveInHierarchy && o.GetComponent<UIRect>() != null)
                     ?? throw new InvalidOperationException($"No active UI object named '{uiName}'.");
        var es = UIEventSystem.Instance!;
        var pos = es.TapPoint(target) ?? target.GetComponent<UIRect>()!.WorldRect.Center;
        es.SetVirtualPointer(7, pos, true);
        Step();
        es.SetVirtualPointer(7, pos, false);
        Step();
    }

    public void Dispose()
    {
        Runtime.Reset();
        Audio.Reset();
        Settings.ResetForTests();
        DataDirectory.ResetForTests();
        Log.Capture = false;
        Log.ClearCaptured();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        _scope.Dispose();
    }
}
