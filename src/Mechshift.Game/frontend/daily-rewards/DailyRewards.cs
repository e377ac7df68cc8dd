using System.Collections;
using System.Globalization;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>One day's reward of the cycle (scene data).</summary>
public sealed class Reward
{
    /// <summary>What is given; "Coins" adds to the coin balance.</summary>
    public string unit = "";
    public int reward;
    public Sprite? sprite;
}

/// <summary>An outside source of the current date and time (the daily rewards can use one instead of the device clock).</summary>
public interface ITimeService
{
    /// <summary>One attempt; false with a reason when the service cannot be reached.</summary>
    bool TryGetTime(out DateTimeOffset now, out string error);
}

/// <summary>
/// Decides which day of the reward cycle can be claimed now, from the time of the last claim kept in the stored
/// settings ("LastReward", "LastRewardTime", "DebugTime"). Its clock starts from the device's local time (or a time
/// service when configured) and is advanced every frame by the window; the debug offset moves it for testing.
/// </summary>
public sealed class DailyRewards : Behaviour
{
    /// <summary>The desktop program's --debug-rewards option: the window shows its debug panel.</summary>
    public static bool DebugFromCommandLine
    {
        get => LaunchOptions.DebugRewards;
        set => LaunchOptions.DebugRewards = value;
    }

    /// <summary>The device clock; tests replace it.</summary>
    public static Func<DateTimeOffset> DeviceClock = static () => DateTimeOffset.Now;

    public List<Reward> rewards = new();
    public DateTimeOffset lastRewardTime;
    public int availableReward;
    public int lastReward;
    public bool keepOpen;
    public bool resetPrize = true;
    public TimeSpan debugTime;
    /// <summary>Non-zero when several schedulers share the settings: their keys get "_n".</summary>
    public int instanceId;
    public bool useTimeService;
    public ITimeService? timeService;
    public int timeServiceRetries = 3;

    private DateTimeOffset _now;

    /// <summary>Day claimed: its number (1-based).</summary>
    public event Action<int>? onClaimPrize;
    /// <summary>Clock ready: (error, message).</summary>
    public event Action<bool, string>? onInitialize;

    public bool IsReady { get; private set; }
    public DateTimeOffset Now => _now;

    public string KeyLastReward => Key("LastReward");
    public string KeyLastRewardTime => Key("LastRewardTime");
    public string KeyDebugTime => Key("DebugTime");

    private string Key(string k) => instanceId == 0 ? k : string.Format(CultureInfo.InvariantCulture, "{0}_{1}", k, instanceId);

    /// <summary>The debug buttons only move the clock forward; a century of them is more than anyone presses.</summary>
    public const int MaxDebugHours = 100 * 366 * 24;

    /// <summary>Claim times outside these years are damage, not a claim (year 9999 leaves no room for the day's
    /// arithmetic); a device clock that is merely wrong stays well inside them.</summary>
    public static readonly DateTimeOffset EarliestClaim = new(1900, 1, 1, 0, 0, 0, TimeSpan.Zero);
    public static readonly DateTimeOffset LatestClaim = new(3000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    protected override void OnStart()
    {
        int hours = Settings.GetInt(KeyDebugTime, 0);
        if (hours < 0 || hours > MaxDebugHours)
        {
            Log.Warning($"Daily rewards: stored \"{KeyDebugTime}\" {hours} h is out of range (0 to {MaxDebugHours}); reset to 0.");
            Settings.DeleteKey(KeyDebugTime);
            hours = 0;
        }
        debugTime = TimeSpan.FromHours(hours);
        StartSequence(InitializeClock());
    }

    private IEnumerator InitializeClock()
    {
        // One frame later, so the window has built its day list before it hears that the clock is ready.
        yield return Wait.NextFrame;
        if (!useTimeService)
        {
            _now = DeviceClock();
            Ready(false, "");
            yield break;
        }
        string error = "no time service configured";
        for (int attempt = 0; attempt < Math.Max(1, timeServiceRetries); attempt++)
        {
            if (timeService != null && timeService.TryGetTime(out var t, out error))
            {
                _now = t;
                Ready(false, "");
                yield break;
            }
            yield return Wait.RealSeconds(1f);
        }
        Log.Warning("Daily rewards: the time service could not be reached (" + error + "); the window stays closed.");
        Ready(true, error);
    }

    private void Ready(bool error, string message)
    {
        IsReady = !error;
        if (!error) CheckRewards();
        onInitialize?.Invoke(error, message);
    }

    /// <summary>Sets the clock directly (tests and tools).</summary>
    public void SetClock(DateTimeOffset now) => _now = now;

    /// <summary>Moves the clock on by real seconds (called every frame by the window).</summary>
    public void TickTime(float seconds)
    {
        if (seconds > 0) _now = _now.AddSeconds(seconds);
    }

    /// <summary>Recomputes <see cref="availableReward"/> from the stored claim.</summary>
    public void CheckRewards()
    {
        string stored = Settings.GetString(KeyLastRewardTime, "");
        lastReward = Settings.GetInt(KeyLastReward, 0);
        if (lastReward < 0)
        {
            Log.Warning($"Daily rewards: stored \"{KeyLastReward}\" {lastReward} is out of range; reset to 0.");
            Settings.DeleteKey(KeyLastReward);
            lastReward = 0;
        }
        bool readable = TryParseTime(stored, out var last);
        if (stored.Length > 0 && (!readable || last < EarliestClaim || last >= LatestClaim))
        {
            // The claim is forgotten with its day, so it is reported once and the cycle starts again at day 1.
            Log.Warning($"Daily rewards: stored claim time '{stored}' is {(readable ? "out of range" : "unreadable")}; treated as no claim.");
            Settings.DeleteKey(KeyLastRewardTime);
            Settings.DeleteKey(KeyLastReward);
            stored = "";
            lastReward = 0;
        }
        if (stored.Length == 0)
        {
            availableReward = 1;
            return;
        }
        lastRewardTime = last;
        var elapsed = _now + debugTime - lastRewardTime;
        // A clock set back before the last claim gives nothing until it is a day past the claim again.
        if (elapsed < TimeSpan.Zero)
        {
            availableReward = 0;
            return;
        }
        int days = (int)(Math.Abs(elapsed.TotalHours) / 24.0);
        if (days == 0)
        {
            availableReward = 0;
        }
        else if (days == 1 || !resetPrize)
        {
            // Without the reset a longer gap carries on with the next day of the cycle.
            if (lastReward >= rewards.Count)
            {
                availableReward = 1;
                lastReward = 0;
            }
            else availableReward = lastReward + 1;
        }
        else
        {
            availableReward = 1;
            lastReward = 0;
        }
    }

    /// <summary>Claims the available day: tells the subscribers, stores the claim, and checks again.</summary>
    public void ClaimPrize()
    {
        if (availableReward >= 1)
        {
            int day = availableReward;
            onClaimPrize?.Invoke(day);
            Log.Info("ID " + instanceId + " Reward [" + day + "] Claimed!");
            Settings.SetInt(KeyLastReward, day);
            Settings.SetString(KeyLastRewardTime, FormatTime(_now + debugTime));
            Settings.SetInt(KeyDebugTime, (int)debugTime.TotalHours);
        }
        else
        {
            Log.Error("Error! The player is trying to claim the same reward twice.");
        }
        CheckRewards();
    }

    /// <summary>The reward of a 1-based day, or null outside the cycle.</summary>
    public Reward? GetReward(int day) => day >= 1 && day <= rewards.Count ? rewards[day - 1] : null;

    /// <summary>Time left until the next day can be claimed.</summary>
    public TimeSpan GetTimeDifference() => lastRewardTime + TimeSpan.FromHours(24) - (_now + debugTime);

    /// <summary>Forgets the stored claim.</summary>
    public void Reset()
    {
        Settings.DeleteKey(KeyLastReward);
        Settings.DeleteKey(KeyLastRewardTime);
        Settings.DeleteKey(KeyDebugTime);
    }

    /// <summary>ISO 8601 with seven fractional digits and the offset, culture-independent.</summary>
    public static string FormatTime(DateTimeOffset t) => t.ToString("yyyy-MM-ddTHH:mm:ss.fffffffzzz", CultureInfo.InvariantCulture);

    public static bool TryParseTime(string s, out DateTimeOffset t) =>
        DateTimeOffset.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out t);
}
