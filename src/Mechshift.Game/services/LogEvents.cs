/*
 * Passes analytics events on to AnalyticsReporter's static method through one shared component,
 * registered by the first Instance read or by its own OnCreate.
 */
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>The one entry point for analytics events; created on first use and kept across scenes.</summary>
public sealed class LogEvents : Behaviour
{
    private static LogEvents? _instance;

    public static LogEvents Instance
    {
        get
        {
            // A destroyed instance fails IsAlive, so the next read builds a replacement.
            if (_instance is { IsAlive: true }) return _instance;
            var o = new SceneObject("LogEvents", Runtime.Persistent);
            _instance = o.AddComponent<LogEvents>();
            return _instance;
        }
    }

    protected override void OnCreate()
    {
        // The first live instance wins; a later one destroys its whole object, not just this
        // component.
        if (_instance is { IsAlive: true } && _instance != this) { SceneObject.Destroy(SceneObject); return; }
        _instance = this;
        if (SceneObject.Scene != Runtime.Persistent) SceneObject.KeepAcrossLoads();
    }

    public void Event(string SceneName, string Identifier, string value) => AnalyticsReporter.Event(SceneName, Identifier, value);
}
