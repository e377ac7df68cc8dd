/*
 * Joins the scheduler's decisions to the scene's window, buttons and coin balance. OnStart builds
 * the rows and wires the buttons; the scheduler's clock-ready event then reaches OnInitialize,
 * which starts the per-frame tick that advances the scheduler's clock and the countdown. A claim
 * runs from a button through ClaimPrize, which raises OnClaimPrize to credit the reward before the
 * scheduler stores the claim, and ends in UpdateUI. UpdateUI repaints from a fresh CheckRewards
 * and sets readyToClaim, which decides whether the countdown runs.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The daily-reward window: shows the days of the cycle, the countdown to the next reward and the claim result, and
/// credits the reward. Sits with its <see cref="DailyRewards"/> scheduler on an always-active host object; the window
/// itself (<see cref="canvas"/>) starts closed and opens by itself when the clock is ready and a day is claimable
/// (or <see cref="DailyRewards.keepOpen"/> is set); <see cref="OpenWindow"/> opens it from a button.
/// </summary>
public sealed class DailyRewardsInterface : Behaviour
{
    public SceneObject? canvas;
    public SceneObject? iconAd;
    public UIText? totalCoins1;
    public UIText? totalConis2;
    public bool isDebug;
    public SceneObject? panelDebug;
    public UIButton? buttonAdvanceDay;
    public UIButton? buttonAdvanceHour;
    public UIButton? buttonReset;
    public UIButton? buttonReloadScene;
    public SceneObject? panelReward;
    public UIText? textReward;
    public UIButton? buttonCloseReward;
    public UIImage? imageReward;
    public UIButton? buttonClaim;
    public UIButton? buttonClose;
    public UIButton? buttonCloseWindow;
    public UIText? textTimeDue;
    public SceneObject? dailyRewardsGroup;
    public UIScrollView? scrollRect;
    /// <summary>
    /// Indexed by day minus one, as is dailyRewardBtns; either may be shorter than the reward
    /// cycle.
    /// </summary>
    public SceneObject[] dailyReward = Array.Empty<SceneObject>();
    public UIButton[] dailyRewardBtns = Array.Empty<UIButton>();
    public bool readyToClaim;
    /// <summary>
    /// Holds only the days that had a usable scene object, so rows are looked up by their day and
    /// not by index.
    /// </summary>
    public List<DailyRewardUI> dailyRewardsUI = new();
    public DailyRewards? dailyRewards;

    /// <summary>
    /// Keeps a single TickTime sequence running; a second one would advance the scheduler's clock
    /// twice per frame.
    /// </summary>
    private bool _ticking;
    /// <summary>
    /// BuildDays appends to dailyRewardsUI, so a second run would list the days twice.
    /// </summary>
    private bool _built;

    public bool IsOpen => canvas != null && canvas.ActiveSelf;

    protected override void OnCreate()
    {
        canvas?.SetActive(false);
        // OnActivated can subscribe only once this is found; without a scheduler no rows are built
        // and the window stays closed.
        dailyRewards = GetComponent<DailyRewards>();
    }

    protected override void OnActivated()
    {
        if (dailyRewards == null) return;
        dailyRewards.onClaimPrize += OnClaimPrize;
        dailyRewards.onInitialize += OnInitialize;
    }

    /// <summary>
    /// Mirrors OnActivated, so that switching the host off and on leaves one subscription; two
    /// would credit a claim twice.
    /// </summary>
    protected override void OnDeactivated()
    {
        _ticking = false;
        if (dailyRewards == null) return;
        dailyRewards.onClaimPrize -= OnClaimPrize;
        dailyRewards.onInitialize -= OnInitialize;
    }

    protected override void OnStart()
    {
        // The progress has to be loaded before ShowCoins reads the balance.
        GameManager.EnsureProgressLoaded();
        ShowCoins();
        BuildDays();
        panelDebug?.SetActive(isDebug);
        buttonClaim?.AddListener(ClaimAndRefresh);
        buttonCloseReward?.AddListener(() => panelReward?.SetActive(false));
        buttonClose?.AddListener(() => canvas?.SetActive(false));
        buttonCloseWindow?.AddListener(() => canvas?.SetActive(false));
        buttonAdvanceDay?.AddListener(() => AdvanceDebug(TimeSpan.FromDays(1)));
        buttonAdvanceHour?.AddListener(() => AdvanceDebug(TimeSpan.FromHours(1)));
        buttonReset?.AddListener(() =>
        {
            if (dailyRewards == null) return;
            dailyRewards.Reset();
            dailyRewards.debugTime = TimeSpan.Zero;
            // With this at year 1 the time left is negative, so the next tick's
            // CheckTimeDifference calls UpdateUI, which finds no stored claim and offers day 1.
            dailyRewards.lastRewardTime = default;
            readyToClaim = false;
        });
        buttonReloadScene?.AddListener(() => SceneLoader.Load(SceneLoader.ActiveSceneName));
        // Needs the rows from BuildDays. If a claim is stored and the clock is not set yet, the
        // time reads as before that claim, so no day is offered until OnInitialize refreshes.
        UpdateUI();
        foreach (var b in dailyRewardBtns) b?.AddListener(ClaimAndRefresh);
    }

    /// <summary>
    /// Shared by the claim button and the day buttons. No day is passed, because the scheduler
    /// claims its own availableReward and UpdateUI leaves only that day's button interactable.
    /// </summary>
    private void ClaimAndRefresh()
    {
        dailyRewards?.ClaimPrize();
        UpdateUI();
    }

    /// <summary>
    /// Shifts the scheduler's offset, not its clock; 23 hours after a claim, one more hour makes
    /// the next day claimable. The offset is stored only when a day is claimed.
    /// </summary>
    private void AdvanceDebug(TimeSpan by)
    {
        if (dailyRewards == null) return;
        dailyRewards.debugTime += by;
        UpdateUI();
    }

    private void ShowCoins()
    {
        var text = SaveData.Instance.Coins.ToString(CultureInfo.InvariantCulture);
        if (totalCoins1 != null) totalCoins1.Text = text;
        if (totalConis2 != null) totalConis2.Text = text;
    }

    private void BuildDays()
    {
        if (_built || dailyRewards == null) return;
        _built = true;
        for (int d = 1; d <= dailyRewards.rewards.Count; d++)
        {
            if (d - 1 >= dailyReward.Length || dailyReward[d - 1] == null) continue;
            var ui = dailyReward[d - 1].GetComponent<DailyRewardUI>();
            if (ui == null) continue;
            if (dailyRewardsGroup != null && ui.Transform.Parent != dailyRewardsGroup.Transform)
                ui.Transform.SetParent(dailyRewardsGroup.Transform, false);
            ui.Transform.LocalScale = Vector3.One;
            ui.day = d;
            ui.reward = dailyRewards.GetReward(d);
            ui.Initialize();
            dailyRewardsUI.Add(ui);
        }
        dailyRewardsGroup?.GetComponent<UIGridLayout>()?.Rebuild();
    }

    /// <summary>Refreshes the days, the claim buttons and the claim text from the scheduler.</summary>
    public void UpdateUI()
    {
        if (dailyRewards == null) return;
        // CheckRewards also sets lastReward to 0 when the cycle restarts, so read both values
        // after it. With seven days and day 3 claimed today, days 1 to 3 show as claimed and the
        // rest as locked; a day after claiming day 7, day 1 is claimable and days 2 to 7 are
        // locked again.
        dailyRewards.CheckRewards();
        int last = dailyRewards.lastReward, available = dailyRewards.availableReward;
        DailyRewardUI? claimable = null;
        foreach (var item in dailyRewardsUI)
        {
            int d = item.day;
            UIButton? button = d >= 1 && d <= dailyRewardBtns.Length ? dailyRewardBtns[d - 1] : null;
            if (button != null)
            {
                button.Interactable = false;
                var pulse = button.GetComponent<TweenPulse>();
                if (pulse != null) pulse.Enabled = false;
                // Running tweens are stopped before the scale is restored, so none can change it
                // afterwards; the claimable day gets its pulse back below.
                Tweens.Kill(button.SceneObject);
                button.Transform.LocalScale = Vector3.One;
            }
            // An available value of 0 matches no row, since days count from 1.
            if (d == available)
            {
                item.state = DailyRewardState.UNCLAIMED_AVAILABLE;
                claimable = item;
                if (button != null)
                {
                    button.Interactable = true;
                    var pulse = button.GetComponent<TweenPulse>();
                    if (pulse != null) pulse.Enabled = true;
                }
            }
            else item.state = d <= last ? DailyRewardState.CLAIMED : DailyRewardState.UNCLAIMED_UNAVAILABLE;
            item.Refresh();
        }
        if (buttonClaim != null) buttonClaim.Interactable = available >= 1;
        // The host's reminder shows exactly while a day can be claimed, whichever way the window was closed.
        iconAd?.SetActive(available >= 1);
        if (available >= 1)
        {
            if (claimable != null) BringIntoView(claimable);
            if (textTimeDue != null) textTimeDue.Text = "You can claim your reward!";
            readyToClaim = true;
        }
        else readyToClaim = false;
    }

    private void BringIntoView(DailyRewardUI item)
    {
        var r = item.SceneObject.GetComponent<UIRect>();
        if (scrollRect != null && r != null) scrollRect.ScrollTo(r);
    }

    private void BringCurrentIntoView()
    {
        if (dailyRewards == null) return;
        // With nothing to claim, the last claimed day is shown; before any claim that is 0, which
        // finds no row and leaves the scroll position alone.
        int day = dailyRewards.availableReward >= 1 ? dailyRewards.availableReward : dailyRewards.lastReward;
        var item = dailyRewardsUI.Find(i => i.day == day);
        if (item != null) BringIntoView(item);
    }

    /// <summary>The scheduler's clock is ready: open the window when a day is claimable (or it is kept open).</summary>
    public void OnInitialize(bool error, string errorMessage)
    {
        // After a clock error no tick starts, and OpenWindow refuses too because IsReady stays
        // false.
        if (error || dailyRewards == null) return;
        bool keep = dailyRewards.keepOpen;
        bool rewardAvailable = dailyRewards.availableReward > 0;
        UpdateUI();
        canvas?.SetActive(rewardAvailable || keep);
        BringCurrentIntoView();
        CheckTimeDifference();
        if (!_ticking)
        {
            _ticking = true;
            StartSequence(TickTime());
        }
    }

    private IEnumerator TickTime()
    {
        while (_ticking)
        {
            yield return Wait.NextFrame;
            // Unscaled time keeps the countdown going when the game's time scale is 0. The tick
            // also runs while the window is closed, so the reminder can appear on time.
            dailyRewards?.TickTime(Mechshift.Engine.Time.UnscaledDelta);
            CheckTimeDifference();
        }
    }

    /// <summary>Opens the window from the host's button (once the clock is ready).</summary>
    public void OpenWindow()
    {
        if (dailyRewards == null || !dailyRewards.IsReady || canvas == null) return;
        UpdateUI();
        canvas.SetActive(true);
        BringCurrentIntoView();
        CheckTimeDifference();
    }

    /// <summary>Updates the countdown; refreshes when the next day has become claimable.</summary>
    public void CheckTimeDifference()
    {
        // While a day waits to be claimed, the claim text must stay and UpdateUI need not run
        // every frame.
        if (readyToClaim || dailyRewards == null) return;
        var left = dailyRewards.GetTimeDifference();
        if (left > TimeSpan.Zero)
        {
            if (textTimeDue != null)
            {
                // Total hours are used because a clock set back can leave more than a day: 1 day,
                // 2 hours, 5 minutes and 9 seconds shows as 26:05:09.
                var span = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
                textTimeDue.Text = string.Format(CultureInfo.InvariantCulture, "Come back in {0} for your next reward", span);
            }
        }
        else
        {
            // No time left means 24 hours have passed, the point where CheckRewards counts a full
            // day. UpdateUI then sets this flag again from the scheduler's answer.
            readyToClaim = true;
            UpdateUI();
            BringCurrentIntoView();
        }
    }

    /// <summary>Credits the claimed day's reward and shows the result panel.</summary>
    public void OnClaimPrize(int day)
    {
        panelReward?.SetActive(true);
        var r = dailyRewards?.GetReward(day);
        if (r == null) return;
        if (imageReward != null) imageReward.Sprite = r.sprite;
        // An amount below 1 only names the unit; nothing is credited or saved on this path.
        if (r.reward < 1)
        {
            if (textReward != null) textReward.Text = string.Format(CultureInfo.InvariantCulture, "You got {0}!", r.unit);
            return;
        }
        var save = SaveData.Instance;
        bool coins = r.unit == "Coins";
        if (coins) save.AddCoins(r.reward);
        if (day == 7)
        {
            if (textReward != null) textReward.Text = "YOU GOT A ROBOT PACK ALONG WITH " + r.reward + " COINS";
            // Unlocks the last player in the list, and only when there are at least four.
            if (save.Players.Count >= 4) save.Players[^1].isLocked = false;
            // The pack's coins are paid once: a "Coins" reward has been credited just above.
            if (!coins) save.AddCoins(r.reward);
        }
        else if (textReward != null) textReward.Text = "YOU GOT " + r.reward + " COINS";
        ShowCoins();
        TVK_SaveLoad.SaveProgress();
    }
}
