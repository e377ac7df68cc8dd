using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mechshift.Engine;

/// <summary>
/// Local stand-in for the analytics service: every event and user property becomes one JSON line appended to
/// "analytics.jsonl" in the data directory. Nothing leaves the machine. Thread-safe (the dependency check completes
/// on a worker thread).
/// </summary>
public static class AnalyticsSdk
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public bool _writeFailing;
        public bool CollectionEnabled = true;
    }

    private static Data D => EngineContext.Current.AnalyticsSdkData;

    public const string FileName = "analytics.jsonl";
    public const string StatusAvailable = "Available";

    private static readonly object Gate = new();
    private static ref bool _writeFailing => ref D._writeFailing;

    /// <summary>Collection is on unless switched off; a switched-off service drops what it is given.</summary>
    public static bool CollectionEnabled { get => D.CollectionEnabled; private set => D.CollectionEnabled = value; }

    public static string FilePath => DataDirectory.Combine(FileName);

    /// <summary>Checks the service's dependencies; completes on a worker thread with a status text
    /// (<see cref="StatusAvailable"/> when everything is in place: the data directory is writable).</summary>
    public static Task<string> CheckAndFixDependenciesAsync()
    {
        var dir = DataDirectory.Path;
        return Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(dir);
                return StatusAvailable;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "UnavailableMissing";
            }
        });
    }

    public static void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (Gate) CollectionEnabled = enabled;
    }

    public static void SetUserProperty(string name, string value) =>
        Append(new JsonObject { ["type"] = "user_property", ["name"] = name, ["value"] = value });

    /// <summary>An event with one string parameter.</summary>
    public static void LogEvent(string name, string parameterName, string parameterValue) =>
        Append(new JsonObject
        {
            ["type"] = "event",
            ["name"] = name,
            ["parameters"] = new JsonObject { [parameterName] = parameterValue },
        });

    private static void Append(JsonObject line)
    {
        lock (Gate)
        {
            // A replay's events happened when it was played.
            if (!CollectionEnabled || Replays.Sandboxed) return;
            line["time"] = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.AppendAllText(FilePath, line.ToJsonString(new JsonSerializerOptions { WriteIndented = false }) + "\n");
                _writeFailing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Once per run of failures, not at every event of a full disk.
                if (!_writeFailing) Log.Warning($"Analytics could not write {FilePath}: {e.Message}");
                _writeFailing = true;
            }
        }
    }

    public static void ResetForTests()
    {
        lock (Gate) { CollectionEnabled = true; _writeFailing = false; }
    }
}
