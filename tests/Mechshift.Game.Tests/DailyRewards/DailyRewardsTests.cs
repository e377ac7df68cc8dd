/*
 * Checks the daily reward cycle at two levels: the scheduler alone, with its clock set by hand,
 * and the window built on it, driven by stepped frames and clicks on named objects. State lives in
 * stored settings keys, the shared save data and two static members of the scheduler, its device
 * clock and its debug flag, so the tests that change those two put them back. Where a test needs
 * an earlier claim, it is stored before the window is created or the scheduler checks. FixedClock
 * is declared before the game fixture, so it is disposed after it and the real clock returns last.
 */
using Mechshift.Engine;

namespace Mechshift.Game.Tests.DailyRewards;

using Scheduler = Mechshift.Game.DailyRewards;

/// <summary>Puts the device clock at a fixed moment for the test and back afterwards.</summary>
internal sealed class FixedClock : IDisposable
{
    /// <summary>
    /// The reference moment for stored claims and clock offsets, 08:30 in UTC. Claims are written
    /// as hours before it, or the clock is set hours after it.
    /// </summary>
    public static readonly DateTimeOffset Start = new(2026, 3, 10, 9, 30, 0, TimeSpan.FromHours(1));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier clock source
    /// and not the one installed below.
    /// </summary>
    private readonly Func<DateTimeOffset> _saved = Scheduler.DeviceClock;
    /// <summary>
    /// Can be assigned during a test to move the device clock.
    /// </summary>
    public DateTimeOffset Now = Start;

    /// <summary>
    /// The lambda reads the field at each call instead of capturing its value, so a later change of
    /// Now takes effect without installing the clock again.
    /// </summary>
    public FixedClock() => Scheduler.DeviceClock = () => Now;
    public void Dispose() => Scheduler.DeviceClock = _saved;
}

public class DailyRewardsTests
{
    /// <summary>
    /// Builds a scheduler whose day i pays 100 × i coins, so day 1 pays 100 and day 7 pays 700. The
    /// reset flag goes in through the callback of AddComponent, the rewards after it. Callers
    /// create the engine harness first and then call CheckRewards themselves.
    /// </summary>
    private static Scheduler NewScheduler(bool resetPrize = true, int days = 7)
    {
        var s = new SceneObject("Rewards").AddComponent<Scheduler>(d => d.resetPrize = resetPrize);
        for (int i = 1; i <= days; i++) s.rewards.Add(new Reward { unit = "Coins", reward = 100 * i });
        return s;
    }

    /// <summary>
    /// Writes the same two keys a claim writes, in the scheduler's own time format. They carry no
    /// instance suffix, so only a scheduler with the default instance number reads them.
    /// </summary>
    private static void StoreClaim(int day, DateTimeOffset at)
    {
        Settings.SetInt("LastReward", day);
        Settings.SetString("LastRewardTime", Scheduler.FormatTime(at));
    }

    // (last claimed day or 0 for none, hours since that claim, resetPrize) → claimable day (0 = none)
    [Theory]
    [InlineData(0, 0, true, 1)]      // first start
    [InlineData(3, 23, true, 0)]
    [InlineData(3, 30, true, 4)]
    [InlineData(3, 50, true, 1)]     // a missed day restarts the cycle
    [InlineData(3, 50, false, 4)]    // without the reset the cycle carries on
    [InlineData(7, 25, true, 1)]     // after the last day comes day 1
    [InlineData(7, 50, false, 1)]
    [InlineData(3, -30, true, 0)]    // a clock set back gives nothing
    [InlineData(3, -2, true, 0)]
    public void Scheduler_finds_the_claimable_day(int last, double hours, bool resetPrize, int expected)
    {
        using var h = new Mechshift.Tests.EngineHarness();
        var s = NewScheduler(resetPrize);
        // Day 0 writes nothing at all, so the scheduler meets missing keys as on a first start.
        if (last > 0) StoreClaim(last, FixedClock.Start);
        // Row (3, 30) puts the claim at 09:30 on 10 March and the clock at 15:30 on 11 March,
        // which offers day 4. The rows place the opening of the next day between 23 and 25 hours,
        // and the missed day between 30 and 50.
        s.SetClock(FixedClock.Start + TimeSpan.FromHours(hours));
        s.CheckRewards();
        Assert.Equal(expected, s.availableReward);
    }

    [Fact]
    public void Claiming_stores_the_day_and_an_iso_time_and_a_second_claim_is_refused()
    {
        using var h = new Mechshift.Tests.EngineHarness();
        var s = NewScheduler();
        // A tick is 100 nanoseconds, so 123 ms plus 4567 ticks gives the fraction .1234567. All
        // seven digits must survive in the stored text.
        var at = new DateTimeOffset(2026, 3, 10, 9, 30, 0, 123, TimeSpan.FromHours(2)).AddTicks(4567);
        s.SetClock(at);
        // The debug offset is part of the stored claim time: 09:30 plus 5 hours is written as
        // 14:30, with the +02:00 offset kept.
        s.debugTime = TimeSpan.FromHours(5);
        var claimed = new List<int>();
        // The list records each raised claim, so a refused second claim shows as a list that has
        // not grown.
        s.onClaimPrize += claimed.Add;
        s.CheckRewards();
        s.ClaimPrize();
        Assert.Equal(new[] { 1 }, claimed);
        Assert.Equal(1, Settings.GetInt("LastReward"));
        Assert.Equal("2026-03-10T14:30:00.1234567+02:00", Settings.GetString("LastRewardTime"));
        Assert.Equal(5, Settings.GetInt("DebugTime"));
        Assert.True(h.Logged("ID 0 Reward [1] Claimed!"));
        Assert.Equal(0, s.availableReward);
        s.ClaimPrize();
        Assert.Equal(new[] { 1 }, claimed);
        Assert.True(h.Logged("Error! The player is trying to claim the same reward twice."));

        // A second scheduler with an instance number keeps its own keys.
        var other = NewScheduler();
        // Set before the check and the claim, so the keys used there get the suffix _2. The
        // default number 0 adds no suffix.
        other.instanceId = 2;
        other.SetClock(at);
        other.CheckRewards();
        other.ClaimPrize();
        Assert.Equal(1, Settings.GetInt("LastReward_2"));
        // Reset removes the three keys of its own instance and leaves those of instance 2.
        s.Reset();
        Assert.False(Settings.HasKey("LastReward") || Settings.HasKey("LastRewardTime") || Settings.HasKey("DebugTime"));
        Assert.True(Settings.HasKey("LastReward_2"));
    }

    [Fact]
    public void The_pictures_are_painted_once_even_when_many_threads_ask_at_once()
    {
        var seen = new Sprite[16];
        // Each iteration writes only its own slot and Parallel.For returns after the last one, so
        // the array needs no lock and is full when checked.
        Parallel.For(0, seen.Length, i => seen[i] = DailyRewardsWindow.PackSprite);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        DailyRewardsWindow.Prepare();
        Assert.Same(seen[0], DailyRewardsWindow.PackSprite);
        Assert.Equal("DailyRobotPack", seen[0].Texture.Name);
    }

    [Fact]
    public void The_window_opens_by_itself_pays_once_a_day_and_counts_down()
    {
        using var clock = new FixedClock();
        using var f = new GameFixture(dailyRewardWaiting: true);
        var window = DailyRewardsWindow.Create();
        f.H.Step(3);
        Assert.True(window.IsOpen);
        Assert.Equal("You can claim your reward!", window.textTimeDue!.Text);
        Assert.True(window.dailyRewardBtns[0].Interactable);
        Assert.True(window.dailyRewardBtns[0].GetComponent<TweenPulse>()!.Enabled);
        Assert.False(window.dailyRewardBtns[1].Interactable);
        Assert.Equal(DailyRewardState.UNCLAIMED_AVAILABLE, window.dailyRewardsUI[0].state);
        Assert.Equal("DAY 3", window.dailyRewardsUI[2].textDay!.Text);

        f.H.Click("ClaimDay1");
        Assert.Equal(100, SaveData.Instance.Coins);
        Assert.True(window.panelReward!.ActiveSelf);
        Assert.Equal("YOU GOT 100 COINS", window.textReward!.Text);
        Assert.Equal(DailyRewardState.CLAIMED, window.dailyRewardsUI[0].state);
        Assert.False(window.dailyRewardBtns[0].Interactable);
        Assert.False(window.dailyRewardBtns[0].GetComponent<TweenPulse>()!.Enabled);
        Assert.False(Tweens.IsTweening(window.dailyRewardBtns[0].SceneObject));
        f.H.StepSeconds(0.3f); // the press animation settles
        Assert.Equal(1f, window.dailyRewardBtns[0].Transform.LocalScale.X, 3);
        Assert.False(window.buttonClaim!.Interactable);
        // The claim is in the save file.
        SaveData.ResetInstance();
        TVK_SaveLoad.LoadProgress();
        // The instance was dropped before loading, so the 100 coins can only come from the file.
        Assert.Equal(100, SaveData.Instance.Coins);

        // 23 hours later (a new run): nothing to claim, at most an hour to wait.
        f.H.Click("buttonCloseReward");
        // The wait is measured from the stored time, so the test reads it back instead of assuming
        // it equals the clock's start.
        Assert.True(Scheduler.TryParseTime(Settings.GetString("LastRewardTime"), out var claimedAt));
        clock.Now = claimedAt.AddHours(23);
        SceneLoader.Load("Blank");
        f.H.Step();
        var again = DailyRewardsWindow.Create();
        f.H.Step(3);
        Assert.False(again.IsOpen);
        again.OpenWindow();
        var text = again.textTimeDue!.Text;
        // Exactly one hour left prints as 01:00:00 and anything less as 00:mm:ss, so both forms
        // are accepted.
        Assert.Matches(@"^Come back in (00:\d\d:\d\d|01:00:00) for your next reward$", text);
        Assert.EndsWith(" for your next reward", text);

        // When the hour has passed the window notices by itself.
        f.H.StepSeconds(0.5f);
        // Moves the clock of the running scheduler, one second past the 24 hours. OpenWindow is
        // not called again: the open window has to pick up day 2 in its own update.
        again.dailyRewards!.SetClock(claimedAt.AddHours(24).AddSeconds(1));
        f.H.Step(2);
        Assert.Equal("You can claim your reward!", again.textTimeDue.Text);
        Assert.True(again.dailyRewardBtns[1].Interactable);
        f.H.Click("ClaimDay2");
        // The 100 coins of day 1 plus 150 for day 2.
        Assert.Equal(250, SaveData.Instance.Coins);
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(4, true)]
    [InlineData(3, false)]
    public void Day_seven_pays_its_coins_once_and_unlocks_the_robot_pack_when_the_roster_has_it(int records, bool unlocks)
    {
        using var f = new GameFixture(dailyRewardWaiting: true);
        GameManager.Instance.Initialized = true;
        // Only the first record starts unlocked. With 4 or 6 records the claim unlocks the last
        // one; with 3 the last stays locked, yet the coins are still paid.
        for (int i = 0; i < records; i++) SaveData.Instance.Players.Add(new PlayerProps { playerName = "P" + i, isLocked = i > 0 });
        var window = DailyRewardsWindow.Create();
        f.H.Step(3);
        window.OnClaimPrize(7);
        Assert.Equal("YOU GOT A ROBOT PACK ALONG WITH 500 COINS", window.textReward!.Text);
        Assert.Equal(500, SaveData.Instance.Coins);
        Assert.Equal(unlocks, !SaveData.Instance.Players[^1].isLocked);
        Assert.True(SaveData.Instance.Players[1].isLocked || records <= 1);
    }

    [Fact]
    public void A_reward_of_nothing_says_so_and_saves_nothing()
    {
        using var f = new GameFixture(dailyRewardWaiting: true);
        GameManager.Instance.Initialized = true;
        var window = DailyRewardsWindow.Create();
        // The list counts from zero, so index 1 is day 2, the day claimed below.
        window.dailyRewards!.rewards[1] = new Reward { unit = "Gems", reward = 0 };
        f.H.Step(3);
        // No file exists before the claim, so the same check at the end shows that the claim wrote
        // none.
        Assert.False(File.Exists(f.SavePath));
        window.OnClaimPrize(2);
        Assert.Equal("You got Gems!", window.textReward!.Text);
        Assert.True(window.panelReward!.ActiveSelf);
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.False(File.Exists(f.SavePath));
    }

    /// <summary>
    /// A time service that fails on every call and counts the calls, so a test can see how often
    /// the scheduler tried.
    /// </summary>
    private sealed class Unreachable : ITimeService
    {
        public int Calls;
        public bool TryGetTime(out DateTimeOffset now, out string error)
        {
            Calls++;
            now = default;
            error = "no route to the time service";
            return false;
        }
    }

    [Fact]
    public void An_unreachable_time_service_leaves_the_window_closed()
    {
        using var f = new GameFixture(dailyRewardWaiting: true);
        var service = new Unreachable();
        var window = DailyRewardsWindow.Create();
        // The service and its limit are set before the first frame, so the scheduler's first check
        // already uses them.
        window.dailyRewards!.useTimeService = true;
        window.dailyRewards.timeService = service;
        window.dailyRewards.timeServiceRetries = 2;
        f.H.StepSeconds(3);
        // The retry setting is the total number of tries: 2 means two calls, not one and two more.
        Assert.Equal(2, service.Calls);
        Assert.False(window.IsOpen);
        window.OpenWindow();
        Assert.False(window.IsOpen);
        Assert.True(f.H.Logged("the time service could not be reached"));
    }

    [Fact]
    public void Debug_panel_follows_the_flag_and_its_buttons_move_the_clock()
    {
        using var clock = new FixedClock();
        using var f = new GameFixture(dailyRewardWaiting: true);
        var plain = DailyRewardsWindow.Create(debug: false);
        f.H.Step(3);
        Assert.False(plain.panelDebug!.ActiveSelf);

        SceneLoader.Load("Blank");
        f.H.Step();
        // A static flag, so it outlives this test unless the finally block clears it. The window
        // below is created without a debug argument and shows the panel because of it.
        Scheduler.DebugFromCommandLine = true;
        try
        {
            var w = DailyRewardsWindow.Create();
            f.H.Step(3);
            Assert.True(w.panelDebug!.ActiveSelf);
            f.H.Click("ClaimDay1");
            f.H.Click("buttonCloseReward");
            // One hour after the claim is too early. The further day below makes 25 hours, which
            // opens day 2.
            f.H.Click("buttonAdvanceHour");
            Assert.Equal(TimeSpan.FromHours(1), w.dailyRewards!.debugTime);
            Assert.Equal(0, w.dailyRewards.availableReward);
            f.H.Click("buttonAdvanceDay");
            Assert.Equal(2, w.dailyRewards.availableReward);
            // Clears both the stored claim and the debug offset, so the next check finds a first
            // start and offers day 1.
            f.H.Click("buttonReset");
            Assert.False(Settings.HasKey("LastReward"));
            Assert.Equal(TimeSpan.Zero, w.dailyRewards.debugTime);
            f.H.Step(2);
            Assert.Equal(1, w.dailyRewards.availableReward);
        }
        finally { Scheduler.DebugFromCommandLine = false; }
    }

    [Fact]
    public void The_claimable_day_is_scrolled_into_view_and_the_row_scrolls_back_when_reopened()
    {
        using var clock = new FixedClock();
        using var f = new GameFixture(dailyRewardWaiting: true);
        // Day 6 claimed 25 hours ago makes day 7 claimable, the last in the row, which is in view
        // only after scrolling.
        StoreClaim(6, FixedClock.Start.AddHours(-25));
        var window = DailyRewardsWindow.Create();
        f.H.Step(4);
        Assert.True(window.IsOpen);
        Assert.Equal(7, window.dailyRewards!.availableReward);
        var view = window.scrollRect!.SceneObject.GetComponent<UIRect>()!.WorldRect;
        var day7 = window.dailyRewardsUI[6].SceneObject.GetComponent<UIRect>()!.WorldRect;
        Assert.True(day7.X >= view.X - 0.5f && day7.XMax <= view.XMax + 0.5f, $"day 7 at {day7} outside {view}; offset {window.scrollRect.Offset} max {window.scrollRect.MaxOffset}");
        Assert.True(window.scrollRect.Offset.X > 0);
        // Closing and opening the window puts the row back at its start, then the open day is brought in again.
        f.H.Click("buttonClose");
        Assert.False(window.IsOpen);
        window.OpenWindow();
        f.H.Step();
        // The rectangle is read again because the row has moved; the viewport stays in place, so
        // its earlier rectangle still serves.
        day7 = window.dailyRewardsUI[6].SceneObject.GetComponent<UIRect>()!.WorldRect;
        Assert.True(day7.XMax <= view.XMax + 0.5f);
    }

    /// <summary>Stored values no claim could have written: each is reset with one log line and the window works on,
    /// instead of throwing inside the date arithmetic.</summary>
    [Theory]
    [InlineData("DebugTime", -1, null, 3)]
    [InlineData("DebugTime", 100_000_000, null, 3)]
    [InlineData("DebugTime", -100_000_000, null, 3)]
    [InlineData("LastRewardTime", 0, "9999-12-31T10:00:00.0000000+00:00", 1)]
    [InlineData("LastRewardTime", 0, "0001-01-01T00:00:00.0000000+00:00", 1)]
    [InlineData("LastReward", -3, null, 1)]
    public void Damaged_stored_claims_are_reset_with_one_line_and_the_window_still_pays(string key, int number, string? text, int claimable)
    {
        using var clock = new FixedClock();
        using var f = new GameFixture(dailyRewardWaiting: true);
        // A sound claim of day 2, 30 hours old, which would offer day 3. One key is then
        // overwritten: a bad DebugTime costs only the offset and day 3 remains, while a bad day or
        // time loses the claim and day 1 is offered.
        StoreClaim(2, FixedClock.Start.AddHours(-30));
        if (text != null) Settings.SetString(key, text);
        else Settings.SetInt(key, number);
        SaveData.Instance.Coins = int.MaxValue - 5; // and a claim on a full purse stops at the limit

        var window = DailyRewardsWindow.Create();
        f.H.Step(3);
        f.H.StepSeconds(1f);

        Assert.Equal(0, Runtime.HookErrorCount);
        // Exactly one warning may appear. It must quote the bad text where the row has one, and
        // otherwise name the key.
        Assert.Single(f.H.LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Daily rewards") && l.Text.Contains(text ?? key));
        Assert.False(Settings.HasKey(key));
        // A day without its time cannot be placed in the cycle, so both keys go together.
        if (key == "LastRewardTime") Assert.False(Settings.HasKey("LastReward"));
        Assert.True(window.IsOpen);
        Assert.Equal(claimable, window.dailyRewards!.availableReward);
        // A forgotten claim restarts the cycle: no later day shows as claimed.
        Assert.All(window.dailyRewardsUI.Skip(claimable), d => Assert.Equal(DailyRewardState.UNCLAIMED_UNAVAILABLE, d.state));
        f.H.Click("ClaimDay" + claimable);
        // Only 5 coins fit below the limit, so the reward is cut there and the sum does not wrap
        // to a negative number.
        Assert.Equal(int.MaxValue, SaveData.Instance.Coins);
        Assert.Matches(@"^Come back in \d\d:\d\d:\d\d for your next reward$", window.textTimeDue!.Text);
    }

    [Theory]
    [InlineData("buttonClose")]       // the X on the card
    [InlineData("buttonCloseWindow")] // the backdrop around the card: a player taps beside the card
    public void A_script_click_closes_the_window_as_a_tap_on_what_the_player_sees_does(string name)
    {
        using var clock = new FixedClock();
        using var f = new GameFixture(dailyRewardWaiting: true);
        var window = DailyRewardsWindow.Create();
        f.H.Step(3);
        Assert.True(window.IsOpen);
        // The runner is added as a system, so its click happens during the frames stepped below,
        // not at this call.
        Runtime.AddSystem(new ScriptRunner(ScriptRunner.Parse(new[] { "0 click " + name })));
        f.H.Step(4);
        Assert.False(window.IsOpen);
        Assert.Equal(0, SaveData.Instance.Coins); // closed, nothing claimed on the way
    }
}
