using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Starts the analytics service (its dependency check, then collection) and sends the game's events.</summary>
public sealed class AnalyticsReporter : Behaviour
{
    private static AnalyticsReporter? _instance;

    /// <summary>Creates the reporter once per run, kept across scenes (the consent step calls it).</summary>
    public static AnalyticsReporter EnsureCreated()
    {
        if (_instance is { IsAlive: true }) return _instance;
        var o = new SceneObject("AnalyticsReporter", Runtime.Persistent);
        return o.AddComponent<AnalyticsReporter>();
    }

    /// <summary>The dependency check started on creation (tests wait for it).</summary>
    public Task? DependencyCheck { get; private set; }

    protected override void OnCreate()
    {
        if (_instance is { IsAlive: true } && _instance != this) { SceneObject.Destroy(SceneObject); return; }
        _instance = this;
        if (SceneObject.Scene != Runtime.Persistent) SceneObject.KeepAcrossLoads();
        // Completes on a worker thread; the handler touches no game state.
        DependencyCheck = AnalyticsSdk.CheckAndFixDependenciesAsync().ContinueWith(static t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : "Failed";
            if (status != AnalyticsSdk.StatusAvailable)
                Log.Error("Could not resolve all analytics dependencies: " + status);
            AnalyticsSdk.SetAnalyticsCollectionEnabled(true);
        }, TaskScheduler.Default);
    }

    public static void Event(string SceneName, string Identifier, string value)
    {
        AnalyticsSdk.SetUserProperty(Identifier, value);
        AnalyticsSdk.LogEvent(SceneName, Identifier, value);
    }
}
