using Mechshift.Engine;

namespace Mechshift.Game.Tests.Frontend;

public class MainMenuDailyRewardTests
{
    [Fact]
    public void A_waiting_reward_opens_over_the_menu_and_a_claim_updates_the_menu_balance_once()
    {
        using var f = new GameFixture(dailyRewardWaiting: true);
        f.Load(nameof(Scenes.MyMainMenu), 5);
        Assert.True(f.Active("DailyRewardsCanvas"));
        Assert.Equal("000", f.Obj("totalCoins").GetComponent<UIText>()!.Text);
        f.H.Click("buttonClaim");
        f.H.Step(5);
        Assert.Equal(100, SaveData.Instance.Coins);
        Assert.Equal("100", f.Obj("totalCoins").GetComponent<UIText>()!.Text);

        // The same day offers nothing more: the claim button no longer pays.
        if (f.Active("buttonCloseReward")) f.H.Click("buttonCloseReward");
        if (f.Active("buttonClose")) f.H.Click("buttonClose");
        f.H.Click("OpenDailyRewards");
        f.H.Click("buttonClaim");
        f.H.Step(5);
        Assert.Equal(100, SaveData.Instance.Coins);
    }

    [Fact]
    public void The_daily_badge_shows_exactly_while_a_reward_can_be_claimed()
    {
        using var f = new GameFixture(dailyRewardWaiting: true);
        f.Load(nameof(Scenes.MyMainMenu), 5);
        var badge = f.Obj("DailyRewardBadge");
        var window = Runtime.FindObjectOfType<DailyRewardsInterface>()!;
        Assert.True(f.Active("DailyRewardsCanvas"));
        Assert.True(badge.ActiveSelf);

        // Closed with X, the reward still waiting: the dot says so.
        f.H.Click("buttonClose");
        Assert.True(badge.ActiveSelf);
        // Claimed: the dot goes at once, and closing with X (or a click outside the card) brings no dot back.
        f.H.Click("OpenDailyRewards");
        f.H.Step(2);
        f.H.Click("buttonClaim");
        Assert.False(badge.ActiveSelf);
        f.H.Click("buttonCloseReward");
        f.H.Click("buttonClose");
        Assert.False(badge.ActiveSelf);
        f.H.Click("OpenDailyRewards");
        f.H.Step(2);
        f.H.Click("buttonCloseWindow");
        Assert.False(f.Active("DailyRewardsCanvas"));
        Assert.False(badge.ActiveSelf);

        // The next day comes due while the menu is up: the dot comes back.
        Assert.True(Mechshift.Game.DailyRewards.TryParseTime(Settings.GetString("LastRewardTime"), out var claimedAt));
        window.dailyRewards!.SetClock(claimedAt.AddHours(24).AddSeconds(1));
        f.H.Click("OpenDailyRewards");
        f.H.Step(3);
        f.H.Click("buttonClose");
        Assert.True(badge.ActiveSelf);
    }
}
