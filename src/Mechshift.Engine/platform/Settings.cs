using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mechshift.Engine;

/// <summary>
/// The device's stored key–value settings (ints, floats, strings), kept in "settings.json" in the data directory and
/// written through at every change, so nothing set is lost. Separate from the game's save file.
/// </summary>
public static class Settings
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public readonly Dictionary<string, JsonNode?> Values = new(StringComparer.Ordinal);
        public string? _path;
        public bool _loaded;
        public bool _writeFailing;
        public bool WriteThrough = true;
    }

    private static Data D => EngineContext.Current.SettingsData;

    private static Dictionary<string, JsonNode?> Values => D.Values;
    private static ref string? _path => ref D._path;
    private static ref bool _loaded => ref D._loaded;
    private static ref bool _writeFailing => ref D._writeFailing;

    /// <summary>Write to disk on every change (default). Tests may turn it off.</summary>
    public static bool WriteThrough { get => D.WriteThrough; set => D.WriteThrough = value; }

    public static string FilePath => _path ??= DataDirectory.Combine("settings.json");

    /// <summary>The store holds key bindings and a few dozen values: kilobytes. Anything far larger is not it.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Points the store at a file and reads it. A missing file gives an empty store; a damaged one (not a
    /// JSON object, too large, or not a plain file) is moved aside as "settings.json.corrupt" and gives an empty store.</summary>
    public static void Open(string? path = null)
    {
        _path = path ?? DataDirectory.Combine("settings.json");
        Values.Clear();
        _loaded = true;
        try
        {
            var status = SafeFile.TryReadAllText(_path, MaxFileBytes, out var text, out var problem);
            if (status == ReadStatus.Missing) return;
            if (status == ReadStatus.Damaged) throw new InvalidDataException(problem);
            var node = JsonNode.Parse(text);
            if (node is JsonObject obj)
                foreach (var kv in obj) Values[kv.Key] = kv.Value?.DeepClone();
            else throw new JsonException("not an object");
        }
        catch (Exception e)
        {
            Values.Clear();
            try
            {
                var aside = SafeFile.MoveAside(_path, _path + ".corrupt");
                Log.Error($"Settings file {_path} is unreadable ({e.Message}); it is moved to {aside} and defaults are used.");
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings file {_path} is unreadable ({e.Message}) and cannot be moved aside ({m.Message}); defaults are used.");
            }
        }
    }

    private static void EnsureLoaded() { if (!_loaded) Open(_path); }

    public static bool HasKey(string key) { EnsureLoaded(); return Values.ContainsKey(key); }

    public static int GetInt(string key, int fallback = 0)
    {
        EnsureLoaded();
        if (!Values.TryGetValue(key, out var n) || n is not JsonValue v) return fallback;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<double>(out var d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        return fallback;
    }

    public static float GetFloat(string key, float fallback = 0f)
    {
        EnsureLoaded();
        if (!Values.TryGetValue(key, out var n) || n is not JsonValue v) return fallback;
        if (v.TryGetValue<double>(out var d)) return (float)d;
        return fallback;
    }

    public static string GetString(string key, string fallback = "")
    {
        EnsureLoaded();
        if (!Values.TryGetValue(key, out var n) || n is not JsonValue v) return fallback;
        return v.TryGetValue<string>(out var s) ? s : fallback;
    }

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (Values.Remove(key)) Changed();
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        Values.Clear();
        Changed();
    }

    private static void Set(string key, JsonNode value)
    {
        EnsureLoaded();
        Values[key] = value;
        Changed();
    }

    private static void Changed()
    {
        if (WriteThrough) Save();
    }

    /// <summary>The whole store as JSON (a replay starts from it).</summary>
    public static byte[] Export()
    {
        EnsureLoaded();
        var obj = new JsonObject();
        foreach (var kv in Values.OrderBy(k => k.Key, StringComparer.Ordinal)) obj[kv.Key] = kv.Value?.DeepClone();
        return System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString());
    }

    /// <summary>Replaces the store's values by <see cref="Export"/>'s, in memory only.</summary>
    public static void Import(byte[] json)
    {
        if (JsonNode.Parse(json) is not JsonObject obj) throw new JsonException("settings are not an object");
        Values.Clear();
        foreach (var kv in obj) Values[kv.Key] = kv.Value?.DeepClone();
        _loaded = true;
    }

    /// <summary>Writes the store (atomically) to its file. Nothing is written while a replay plays.</summary>
    public static void Save()
    {
        if (Replays.Sandboxed) return;
        var obj = new JsonObject();
        foreach (var kv in Values.OrderBy(k => k.Key, StringComparer.Ordinal)) obj[kv.Key] = kv.Value?.DeepClone();
        try
        {
            SafeFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            if (_writeFailing) Log.Info($"Settings are written to {FilePath} again.");
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once per run of failures: on a full disk every change would say it again.
            if (!_writeFailing) Log.Error($"Could not write settings to {FilePath}: {e.Message}");
            _writeFailing = true;
        }
    }

    /// <summary>Forgets the in-memory store; the next access reads the file again.</summary>
    public static void ResetForTests()
    {
        Values.Clear();
        _loaded = false;
        _path = null;
        _writeFailing = false;
    }

    public static string Describe() => string.Join(", ", Values.Select(kv => kv.Key + "=" + kv.Value?.ToJsonString()).ToArray()).ToString(CultureInfo.InvariantCulture);
}
