using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Keeps <see cref="SaveData"/> in "SavedGame.json" in the data directory. Writes go to a temporary file that then
/// replaces the old one, and the previous good file is kept as "SavedGame.json.bak", so an interrupted save never
/// loses progress. A damaged file is moved aside as "SavedGame.json.corrupt" and the backup (or the defaults) is used
/// instead, so a bad file never stops the game from starting. A save that cannot be written (a full disk) keeps the
/// previous file and tells the player once.
/// </summary>
public static class TVK_SaveLoad
{
    public const string FileName = "SavedGame.json";

    private static string? _filePath;

    // Fields, declared order, indented; the same options for the digested copy and the file.
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly FieldInfo[] SavedFields =
        typeof(SaveData).GetFields(BindingFlags.Instance | BindingFlags.Public);

    /// <summary>Full path of the save file, fixed the first time it is asked for.</summary>
    public static string filePath => _filePath ??= DataDirectory.Combine(FileName);

    public static string BackupPath => filePath + ".bak";
    public static string CorruptPath => filePath + ".corrupt";

    /// <summary>Members every save of this version writes: a file without one of them is damaged (a flipped byte in
    /// a key name would otherwise silently reset that progress). Members added by later versions must not join these
    /// lists, so that files written before them still load, keeping such members at their in-memory values.</summary>
    internal static readonly string[] RequiredMembers =
    {
        "LevelsUnlocked", "EventsUnlocked", "SelectedAvatar", "ProfileName", "ProfileCreated", "isSound", "isMusic",
        "isVibration", "isRightControls", "Coins", "Players", "hashOfSaveData",
    };

    internal static readonly string[] RequiredPlayerMembers = { "playerName", "playerHealth", "playerDamage", "playerRange", "isLocked" };

    private static bool _saveFailing;

    /// <summary>A save could not be written: the line to show the player (the front end's notice shows it).</summary>
    public static event Action<string>? SaveFailed;

    /// <summary>The player's notice when a save could not be written.</summary>
    public const string DiskFullNotice = "Progress not saved: the disk is full. Free some space; the game saves again at the next chance.";
    public const string UnwritableNotice = "Progress not saved: the data folder cannot be written. The game saves again at the next chance.";

    /// <summary>Writes the current progress, with a fresh digest, to the save file. A write that fails keeps the
    /// previous file; the first failure in a row is logged as an error and told to the player, and the game goes on
    /// with the progress in memory.</summary>
    public static void SaveProgress()
    {
        // A replay plays a level again; its coins and unlocks were kept when it was played.
        if (Replays.Sandboxed) return;
        var data = SaveData.Instance;
        var copy = new SaveData(data.LevelsUnlocked, data.EventsUnlocked, data.Coins, data.isSound, data.isMusic,
            data.isVibration, data.isRightControls, data.Players);
        data.hashOfSaveData = HashGenerator(Serialize(copy));
        var text = Serialize(data);
        try
        {
            SafeFile.WriteAllText(filePath, text, BackupPath);
            if (_saveFailing) Log.Info($"The save file {filePath} is written again.");
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_saveFailing)
            {
                Log.Warning($"The save file {filePath} still cannot be written: {e.Message}");
                return;
            }
            _saveFailing = true;
            Log.Error($"Could not write the save file {filePath}: {e.Message.TrimEnd('.')}; the previous file is kept.");
            SaveFailed?.Invoke(IsDiskFull(e) ? DiskFullNotice : UnwritableNotice);
        }
    }

    private static bool IsDiskFull(Exception e) =>
        e.HResult == 28 /* ENOSPC */ || e.HResult == unchecked((int)0x80070070) || e.HResult == unchecked((int)0x80070027) ||
        e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the save file into <see cref="SaveData.Instance"/>, or creates it when there is none.</summary>
    public static void LoadProgress()
    {
        var path = filePath;
        DeleteLeftoverTemp(path);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            // Only a save lost outside the game leaves its backup behind (deleting progress removes both).
            if (File.Exists(BackupPath) && TryLoadFile(BackupPath) == null)
            {
                Log.Warning($"Save file {path} is missing; progress restored from the backup {BackupPath}.");
                SaveProgress();
                return;
            }
            Log.Info("New Game Creation Successful --> " + path);
            SaveProgress();
            return;
        }
        string? problem = TryLoadFile(path);
        if (problem == null)
        {
            Log.Info("Game Load Successful --> " + path);
            return;
        }

        try
        {
            var aside = SafeFile.MoveAside(path, CorruptPath);
            Log.Error($"Save file {path} is damaged ({problem}); it is moved to {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file {path} is damaged ({problem}) and cannot be moved aside: {e.Message}");
        }

        if (File.Exists(BackupPath))
        {
            var backupProblem = TryLoadFile(BackupPath);
            if (backupProblem == null)
            {
                Log.Warning($"Progress restored from the backup {BackupPath}.");
                SaveProgress();
                return;
            }
            Log.Error($"The backup {BackupPath} is damaged too ({backupProblem}); starting from the defaults.");
            // Out of the way, so the next save can make a backup again (a folder there would stop every save).
            try { SafeFile.MoveAside(BackupPath, BackupPath + ".corrupt"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        else
        {
            Log.Warning("No backup of the save file exists; starting from the defaults.");
        }
        SaveProgress();
    }

    /// <summary>Deletes the save file and its backup, so the deleted progress cannot come back. The progress in
    /// memory is not touched.</summary>
    public static void DeleteProgress()
    {
        var path = filePath;
        try
        {
            if (File.Exists(path)) File.Delete(path);
            if (File.Exists(BackupPath)) File.Delete(BackupPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not delete the save file {path}: {e.Message}");
        }
    }

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="saveContent"/>, as 64 lowercase hexadecimal digits.</summary>
    public static string HashGenerator(string saveContent)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(saveContent));
        return Convert.ToHexStringLower(bytes);
    }

    internal static string Serialize(SaveData data) => JsonSerializer.Serialize(data, Options);

    /// <summary>Overwrites the fields of the instance with the members present in the file; returns what was wrong
    /// with the file instead, leaving the instance untouched.</summary>
    private static string? TryLoadFile(string path)
    {
        try
        {
            var status = SafeFile.TryReadAllText(path, MaxFileBytes, out var text, out var problem);
            if (status == ReadStatus.Missing) return "missing";
            if (status == ReadStatus.Damaged) return problem;
            var values = Parse(text);
            var data = SaveData.Instance;
            foreach (var (field, value) in values) field.SetValue(data, value);
            Repair(data, path);
            return null;
        }
        catch (JsonException e) { return "not valid JSON: " + e.Message; }
        catch (FormatException e) { return e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unreadable: " + e.Message; }
    }

    /// <summary>A save holds a dozen members and a record per character: a few kilobytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Values no game could have written (hand edits, other versions) are brought into range, each with a
    /// log line; everything else of the file is kept.</summary>
    internal static void Repair(SaveData data, string path)
    {
        void Fix<T>(string name, T was, T now)
        {
            Log.Warning($"Save file {path}: \"{name}\" {was} is out of range; using {now}.");
        }
        if (data.Coins < 0) { Fix("Coins", data.Coins, 0); data.Coins = 0; }
        if (data.EventsUnlocked < 0) { Fix("EventsUnlocked", data.EventsUnlocked, 0); data.EventsUnlocked = 0; }
        // Winning the last level unlocks nothing more (it completes the game), so every level unlocked is the most.
        int maxLevels = GameCounts.Levels;
        if (data.LevelsUnlocked < 1) { Fix("LevelsUnlocked", data.LevelsUnlocked, 1); data.LevelsUnlocked = 1; }
        else if (data.LevelsUnlocked > maxLevels) { Fix("LevelsUnlocked", data.LevelsUnlocked, maxLevels); data.LevelsUnlocked = maxLevels; }
        if (data.SelectedAvatar < 0 || data.SelectedAvatar >= GameCounts.Avatars)
        {
            Fix("SelectedAvatar", data.SelectedAvatar, 0);
            data.SelectedAvatar = 0;
        }
        int characters = GameCounts.Characters;
        if (data.Players.Count > characters)
            Log.Warning($"Save file {path} holds {data.Players.Count} character records for {characters} characters; the extra ones are kept unused.");
    }

    /// <summary>Reads every known member of the text; members absent from it are left out, unless every save writes
    /// them (<see cref="RequiredMembers"/>): their absence is damage.</summary>
    internal static List<(FieldInfo Field, object? Value)> Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold a JSON object");
        foreach (var name in RequiredMembers)
            if (!root.TryGetProperty(name, out _)) throw new FormatException($"\"{name}\" is missing");
        if (root.GetProperty("Players") is { ValueKind: JsonValueKind.Array } players)
        {
            int i = 0;
            foreach (var p in players.EnumerateArray())
            {
                if (p.ValueKind == JsonValueKind.Object)
                    foreach (var name in RequiredPlayerMembers)
                        if (!p.TryGetProperty(name, out _)) throw new FormatException($"\"{name}\" of character record {i + 1} is missing");
                i++;
            }
        }
        var values = new List<(FieldInfo, object?)>();
        foreach (var field in SavedFields)
        {
            if (!root.TryGetProperty(field.Name, out var element)) continue;
            object? value = element.ValueKind == JsonValueKind.Null ? null : element.Deserialize(field.FieldType, Options);
            if (field.FieldType == typeof(string)) value ??= "";
            if (field.FieldType == typeof(List<PlayerProps>))
            {
                var list = (List<PlayerProps>?)value ?? new List<PlayerProps>();
                list.RemoveAll(static p => p == null);
                foreach (var p in list) p.playerName ??= "";
                value = list;
            }
            if (value == null) throw new FormatException($"\"{field.Name}\" is null");
            values.Add((field, value));
        }
        return values;
    }

    private static void DeleteLeftoverTemp(string path)
    {
        // A save interrupted before its final move leaves only this; the real file is still the last good one.
        var tmp = path + ".tmp";
        try { if (File.Exists(tmp)) File.Delete(tmp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Forgets the cached path (tests point the data directory elsewhere).</summary>
    internal static void ResetPath()
    {
        _filePath = null;
        _saveFailing = false;
    }
}
