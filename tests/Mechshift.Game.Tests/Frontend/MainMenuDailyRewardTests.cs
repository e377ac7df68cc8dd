using Mechshift.Engine;
using Mechshift.Game;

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
}
