using System.Text.Encodings.Web;
using System.Text.Json;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>What a story level's best runs were. A level has a record once it has been won.</summary>
public sealed class LevelRecord
{
    /// <summary>1-based level number.</summary>
    public int Level { get; set; }
    public bool Won { get; set; }
    /// <summary>Game seconds of the fastest win.</summary>
    public float BestTime { get; set; }
    /// <summary>Fewest hits taken in a win.</summary>
    public int FewestHits { get; set; }
    /// <summary>Most stars of a win, 1 to 3.</summary>
    public int Stars { get; set; }
}

/// <summary>Boss rush: the farthest round reached and, once cleared, the fastest clear.</summary>
public sealed class BossRushRecord
{
    public bool Won { get; set; }
    public int BestRound { get; set; }
    /// <summary>Game seconds of the fastest clear (0 until one).</summary>
    public float BestTime { get; set; }
}

/// <summary>Time attack on one story level: its fastest clear.</summary>
public sealed class TimeAttackRecord
{
    public int Level { get; set; }
    public float BestTime { get; set; }
}

/// <summary>Ant swarm: the highest wave reached and the kills of that run.</summary>
public sealed class AntSwarmRecord
{
    public int BestWave { get; set; }
    public int BestKills { get; set; }
}

/// <summary>The whole records file.</summary>
public sealed class RecordsData
{
    public List<LevelRecord> Levels { get; set; } = new();
    public BossRushRecord? BossRush { get; set; }
    public List<TimeAttackRecord> TimeAttack { get; set; } = new();
    public AntSwarmRecord? AntSwarm { get; set; }
}

/// <summary>
/// The player's records in "records.json" in the data directory: per story level whether it was won, the best time,
/// the fewest hits and the stars; per special event its best result. A file of its own, so the save file keeps its
/// keys. Written like the save (temporary file, flushed, moved over the old one, the old one kept as ".bak"); a
/// damaged file is moved aside as ".corrupt" and the backup, or no records, used instead. Read on first use.
/// </summary>
public static class PlayerRecords
{
    public const string FileName = "records.json";
    public const long MaxFileBytes = 1 << 20;

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static RecordsData? _data;
    private static string? _path;
    private static bool _writeFailing;

    public static string FilePath => _path ??= DataDirectory.Combine(FileName);
    public static string BackupPath => FilePath + ".bak";
    public static string CorruptPath => FilePath + ".corrupt";

    /// <summary>While set (the menu's demo), results are not recorded.</summary>
    public static bool Frozen;

    public static RecordsData Data => _data ??= Load();

    public static LevelRecord? Level(int index) => Data.Levels.Find(r => r.Level == index + 1);

    public static TimeAttackRecord? TimeAttack(int index) => Data.TimeAttack.Find(r => r.Level == index + 1);

    /// <summary>Keeps a story win; true when it is a new best (the first win, or a faster one).</summary>
    public static bool RecordLevelWin(int index, float seconds, int hits, int stars)
    {
        if (Frozen) return false;
        var r = Level(index);
        bool best;
        if (r == null)
        {
            Data.Levels.Add(new LevelRecord { Level = index + 1, Won = true, BestTime = seconds, FewestHits = hits, Stars = stars });
            Data.Levels.Sort((a, b) => a.Level.CompareTo(b.Level));
            best = true;
        }
        else
        {
            best = !r.Won || seconds < r.BestTime;
            if (best) r.BestTime = seconds;
            r.FewestHits = r.Won ? Math.Min(r.FewestHits, hits) : hits;
            r.Stars = Math.Max(r.Stars, stars);
            r.Won = true;
        }
        Save();
        return best;
    }

    /// <summary>Keeps a boss rush run that reached <paramref name="round"/> (cleared when <paramref name="won"/>);
    /// true when it beats the record: any clear beats no clear, a faster clear beats a slower one, a later round
    /// beats an earlier one.</summary>
    public static bool RecordBossRush(bool won, int round, float seconds)
    {
        if (Frozen) return false;
        var r = Data.BossRush;
        bool best = r == null || (won ? !r.Won || seconds < r.BestTime : !r.Won && round > r.BestRound);
        r ??= Data.BossRush = new BossRushRecord();
        if (best)
        {
            r.BestRound = Math.Max(r.BestRound, round);
            if (won) { r.Won = true; r.BestTime = seconds; }
        }
        Save();
        return best;
    }

    /// <summary>Keeps a time-attack clear of a level; true when it is the level's fastest.</summary>
    public static bool RecordTimeAttack(int index, float seconds)
    {
        if (Frozen) return false;
        var r = TimeAttack(index);
        bool best = r == null || seconds < r.BestTime;
        if (r == null)
        {
            Data.TimeAttack.Add(new TimeAttackRecord { Level = index + 1, BestTime = seconds });
            Data.TimeAttack.Sort((a, b) => a.Level.CompareTo(b.Level));
        }
        else if (best) r.BestTime = seconds;
        Save();
        return best;
    }

    /// <summary>Keeps an ant swarm run; true when it reached a higher wave, or the same wave with more kills.</summary>
    public static bool RecordAntSwarm(int wave, int kills)
    {
        if (Frozen) return false;
        var r = Data.AntSwarm;
        bool best = r == null || wave > r.BestWave || wave == r.BestWave && kills > r.BestKills;
        if (best) Data.AntSwarm = new AntSwarmRecord { BestWave = wave, BestKills = kills };
        Save();
        return best;
    }

    /// <summary>Writes the records. A write that fails keeps the previous file and is logged once per run of
    /// failures; the records stay in memory.</summary>
    public static void Save()
    {
        // A replay plays a level again; its records were kept when it was played.
        if (Replays.Sandboxed) return;
        try
        {
            SafeFile.WriteAllText(FilePath, Serialize(Data), BackupPath);
            if (_writeFailing) Log.Info($"The records file {FilePath} is written again.");
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailing) Log.Error($"Could not write the records file {FilePath}: {e.Message.TrimEnd('.')}; the previous file is kept.");
            _writeFailing = true;
        }
    }

    /// <summary>Forgets every record, in memory and on disk (the menu's reset of the progress).</summary>
    public static void Delete()
    {
        _data = new RecordsData();
        try
        {
            if (File.Exists(FilePath)) File.Delete(FilePath);
            if (File.Exists(BackupPath)) File.Delete(BackupPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not delete the records file {FilePath}: {e.Message}");
        }
    }

    internal static string Serialize(RecordsData data) => JsonSerializer.Serialize(data, Options);

    /// <summary>The records as they stand, and putting such a copy back in memory (a level's replay starts from the
    /// records it was played with: its end panel says NEW BEST as it did).</summary>
    internal static byte[] Export() => System.Text.Encoding.UTF8.GetBytes(Serialize(Data));

    internal static void Import(byte[] json) =>
        _data = JsonSerializer.Deserialize<RecordsData>(json, Options) ?? throw new JsonException("no records");

    private static RecordsData Load()
    {
        var path = FilePath;
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var data = TryLoad(path, out var problem);
        if (data != null || problem == null) return data ?? new RecordsData();
        try
        {
            var aside = SafeFile.MoveAside(path, CorruptPath);
            Log.Error($"Records file {path} is damaged ({problem}); it is moved to {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Records file {path} is damaged ({problem}) and cannot be moved aside: {e.Message}");
        }
        var backup = TryLoad(BackupPath, out var backupProblem);
        if (backup != null)
        {
            Log.Warning($"Records restored from the backup {BackupPath}.");
            return backup;
        }
        Log.Warning(backupProblem == null ? "No backup of the records file exists; starting without records."
            : $"The records backup {BackupPath} is damaged too ({backupProblem}); starting without records.");
        return new RecordsData();
    }

    /// <summary>The records of a file, or null: with <paramref name="problem"/> null when there is no file, else
    /// what is wrong with it.</summary>
    private static RecordsData? TryLoad(string path, out string? problem)
    {
        problem = null;
        try
        {
            var status = SafeFile.TryReadAllText(path, MaxFileBytes, out var text, out var why);
            if (status == ReadStatus.Missing) return null;
            if (status == ReadStatus.Damaged) { problem = why; return null; }
            var data = JsonSerializer.Deserialize<RecordsData>(text, Options);
            if (data == null) { problem = "it holds no records object"; return null; }
            return Repair(data, path);
        }
        catch (JsonException e) { problem = "not valid JSON: " + e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "unreadable: " + e.Message; }
        return null;
    }

    /// <summary>Entries no game could have written (an unknown level, a negative or endless time, stars outside
    /// 1…3) are dropped with a log line; the rest of the file is kept.</summary>
    internal static RecordsData Repair(RecordsData data, string path)
    {
        int levels = GameCounts.Levels;
        static bool Time(float t) => float.IsFinite(t) && t > 0 && t < 1e7f;
        int dropped = 0;
        data.Levels ??= new();
        data.TimeAttack ??= new();
        dropped += data.Levels.RemoveAll(r => r == null || r.Level < 1 || r.Level > levels || !r.Won || !Time(r.BestTime)
            || r.FewestHits < 0 || r.Stars < 1 || r.Stars > 3);
        dropped += DropDuplicates(data.Levels, r => r.Level);
        dropped += data.TimeAttack.RemoveAll(r => r == null || r.Level < 1 || r.Level > levels || !Time(r.BestTime));
        dropped += DropDuplicates(data.TimeAttack, r => r.Level);
        if (data.BossRush is { } b && (b.BestRound < 0 || b.BestRound > 99 || (b.Won ? !Time(b.BestTime) : b.BestTime != 0)))
        {
            data.BossRush = null;
            dropped++;
        }
        if (data.AntSwarm is { } a && (a.BestWave < 1 || a.BestWave > 100000 || a.BestKills < 0))
        {
            data.AntSwarm = null;
            dropped++;
        }
        if (dropped > 0) Log.Warning($"Records file {path}: {dropped} entr{(dropped == 1 ? "y" : "ies")} out of range dropped.");
        return data;
    }

    private static int DropDuplicates<T>(List<T> list, Func<T, int> key)
    {
        var seen = new HashSet<int>();
        return list.RemoveAll(r => !seen.Add(key(r)));
    }

    /// <summary>Forgets the records in memory and the cached path (tests point the data directory elsewhere).</summary>
    internal static void ResetForTests()
    {
        _data = null;
        _path = null;
        _writeFailing = false;
        Frozen = false;
    }
}
