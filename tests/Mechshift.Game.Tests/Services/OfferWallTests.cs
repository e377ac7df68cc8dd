/*
 * Checks when the rewarded-video offers appear and what a finished video pays. Small walls built
 * by the helper cover visibility, the choice of entry and the ads service's signals, while the
 * last test plays a real level through to its doubled coins. A press on an offer records its index
 * and requests a video; the completion then grants the reward of the recorded entry. Some tests
 * run without the ads service and call the completion by hand, others let the service's countdown
 * raise it.
 */
using Mechshift.Engine;
using Mechshift.Game.Tests.Level;
using RT = Mechshift.Game.Rewarded_Videos_Properties.RewardType;

namespace Mechshift.Game.Tests.Services;

public class OfferWallTests
{
    /// <summary>
    /// The rectangle is added before the button, giving it a place on the canvas; the name lets a
    /// test find it.
    /// </summary>
    private static UIButton Button(GameFixture f, string name)
    {
        var o = f.H.Object(name);
        o.AddComponent<UIRect>();
        return o.AddComponent<UIButton>();
    }

    /// <summary>A wall with one entry per reward type, each with a button; the coins entry's button sits in a panel.</summary>
    private static (TVK_OfferWall Wall, Rewarded_Videos_Properties[] Entries) Wall(GameFixture f)
    {
        var panel = f.H.Object("coinsPanel");
        var entries = new[]
        {
            new Rewarded_Videos_Properties { rewardType = RT.coinsBoost, rewardPanel = panel, AdVideoBtn = Button(f, "coinsBtn") },
            new Rewarded_Videos_Properties { rewardType = RT.revivePlayer, AdVideoBtn = Button(f, "reviveBtn") },
            new Rewarded_Videos_Properties { rewardType = RT.skipLevel, AdVideoBtn = Button(f, "skipBtn") },
            new Rewarded_Videos_Properties { rewardType = RT.skipLevel }, // neither panel nor button
        };
        var wall = f.H.Add<TVK_OfferWall>("OfferWall");
        // The entries must be in place before the step below, because the wall's first frame sets
        // which offers are visible.
        wall.videosProperties = entries;
        f.H.Step();
        return (wall, entries);
    }

    [Fact]
    public void First_frame_hides_the_offers_and_show_and_hide_use_the_panel_else_the_button_and_skip_empty_entries()
    {
        using var f = new GameFixture();
        var (wall, e) = Wall(f);
        // The wall's default sequence id; completions of videos with another id are not its own,
        // as a later test shows.
        Assert.Equal(5, wall.SequenceID);
        Assert.False(e[0].rewardPanel!.ActiveSelf);
        Assert.True(e[0].AdVideoBtn!.SceneObject.ActiveSelf); // its panel hides it
        Assert.False(e[1].AdVideoBtn!.SceneObject.ActiveSelf);
        Assert.False(e[2].AdVideoBtn!.SceneObject.ActiveSelf);
        // The fourth entry has neither panel nor button; showing and hiding must pass over it,
        // which the hook error count at the end confirms.
        wall.EnableOfferWalls();
        Assert.True(e[0].rewardPanel!.ActiveSelf && e[1].AdVideoBtn!.SceneObject.ActiveSelf && e[2].AdVideoBtn!.SceneObject.ActiveSelf);
        wall.DisableOfferWalls();
        Assert.False(e[0].rewardPanel!.ActiveSelf || e[1].AdVideoBtn!.SceneObject.ActiveSelf);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void Entry_2_pressed_after_entry_1_grants_entry_2_and_revive_and_skip_only_log_their_names()
    {
        using var f = new GameFixture();
        // A known balance, so that any coins granted by mistake would show in the comparisons
        // below.
        SaveData.Instance.Coins = 40;
        var (wall, e) = Wall(f);
        wall.EnableOfferWalls();
        // Two presses in a row: the index follows the latest one, so completion must pay entry 2
        // and leave no trace of entry 1.
        e[1].AdVideoBtn!.Click();
        Assert.Equal(1, wall.rewardIndex);
        e[2].AdVideoBtn!.Click();
        Assert.Equal(2, wall.rewardIndex);
        Assert.True(f.H.Logged(TVK_AdsManager.MissingSdkWarning)); // no ads service here: the request is dropped
        Log.ClearCaptured();
        // Called by hand in place of the service's signal. The log was cleared just before, so the
        // lines checked next come from the reward alone.
        wall.RewardedVideoCompleted();
        Assert.True(f.H.Logged("Skip Level"));
        Assert.False(f.H.Logged("Revive Player"));
        Assert.Equal(40, SaveData.Instance.Coins);
        Assert.False(e[2].AdVideoBtn!.SceneObject.ActiveSelf); // hidden again after a reward

        // Requests by index without a press, which leads to the same reward path as the button.
        wall.ShowRewardedVideo(1);
        Log.ClearCaptured();
        wall.RewardedVideoCompleted();
        Assert.Equal("Revive Player", Assert.Single(f.H.LogLines).Text);
        Assert.Equal(40, SaveData.Instance.Coins);
    }

    [Fact]
    public void A_coins_boost_outside_the_gameplay_scene_grants_nothing()
    {
        using var f = new GameFixture();
        SaveData.Instance.Coins = 75;
        var (wall, e) = Wall(f);
        wall.EnableOfferWalls();
        e[0].AdVideoBtn!.Click();
        wall.RewardedVideoCompleted();
        Assert.Equal(75, SaveData.Instance.Coins);
        // Besides the unchanged balance, no save file may appear, so the refused boost does not
        // write progress either.
        Assert.False(File.Exists(f.SavePath));
        Assert.False(e[0].rewardPanel!.ActiveSelf);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void The_ads_service_signals_show_and_hide_the_offers_and_only_its_own_requested_video_pays()
    {
        using var f = new GameFixture();
        var sdk = AdsSdk.Initialize(true);
        // Shortened to half a second, so that each one second wait below runs past the end of a
        // video.
        sdk.RewardedVideoSeconds = 0.5f;
        var (wall, e) = Wall(f);
        var skip = e[2].AdVideoBtn!.SceneObject;
        Assert.True(skip.ActiveSelf); // a video was ready before the first frame
        e[2].AdVideoBtn!.Click();
        Assert.False(skip.ActiveSelf); // hidden while the video plays
        Log.ClearCaptured();
        f.H.StepSeconds(1f);
        Assert.True(f.H.Logged("Skip Level"));
        Assert.False(skip.ActiveSelf);
        f.Obj("CloseAd").GetComponent<UIButton>()!.Click();
        Assert.True(skip.ActiveSelf); // the next video is ready

        // Another requester's video (another sequence id, or one this wall did not ask for) pays nothing here.
        Log.ClearCaptured();
        // First a foreign id, 9, then the wall's own id, 5, but requested directly from the
        // service. A matching id is not enough: the wall must have asked for the video itself.
        sdk.ShowRewardedVideo(9);
        f.H.StepSeconds(1f);
        f.Obj("CloseAd").GetComponent<UIButton>()!.Click();
        sdk.ShowRewardedVideo(5);
        f.H.StepSeconds(1f);
        Assert.False(f.H.Logged("Skip Level"));
    }

    [Fact]
    public void A_watched_video_doubles_the_level_complete_coins_on_the_panel_and_in_the_save_once()
    {
        using var h = LevelFixture.Harness();
        var sdk = AdsSdk.Initialize(true);
        GameManager.Instance.Initialized = true;
        var gc = LevelFixture.LoadGameplay(h, 1);
        var ui = gc.gameplay_UI;
        h.StepSeconds(1f);
        // Enemies fall one per frame, so each defeat is processed before the next; the level
        // completes after the last.
        foreach (var enemy in h.Active.FindAllWithTag(Tags.enemyTag))
        {
            enemy.GetComponent<AIManager>()!.GetDamage(null, 100000);
            h.Step();
        }
        h.StepUntil(() => ui.levelCompletePanel!.ActiveSelf, 5f);
        // The interstitial shown at the end may be up; close it like a player.
        if (sdk.IsShowingCard) h.Click("CloseAd");
        // The reward is read from the level and not written as a number, so the test holds when
        // level payouts change. The balance equals it because the save started without coins.
        int reward = gc.totalReward;
        Assert.True(reward > 0);
        Assert.Equal(reward, SaveData.Instance.Coins);
        Assert.Equal(reward.ToString(), ui.levelCompleteCoins!.Text);

        h.Click(TVK_OfferWall.CoinsBoostButtonName);
        Assert.True(sdk.IsShowingCard);
        // 4.5 seconds lie before the end of the five second video, and the following second takes
        // it to 5.5, past the end.
        h.StepSeconds(4.5f);
        Assert.Equal(reward, SaveData.Instance.Coins); // not before the end of the video
        h.StepSeconds(1f);
        Assert.Equal(2 * reward, SaveData.Instance.Coins);
        Assert.Equal((2 * reward).ToString(), ui.levelCompleteCoins.Text);
        Assert.Equal((2 * reward).ToString(), ui.totalCoins!.Text);
        // Reads the file itself, since the doubled amount in memory alone would be lost on the
        // next start.
        var save = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(h.DataDir, TVK_SaveLoad.FileName)));
        Assert.Equal(2 * reward, save.RootElement.GetProperty("Coins").GetInt32());

        // The next ready video does not offer the boost again.
        h.Click("CloseAd");
        Assert.True(sdk.IsRewardedVideoAvailable);
        // The search includes inactive objects because the offer is expected to exist but be
        // switched off.
        var offer = h.Active.Find(TVK_OfferWall.CoinsBoostButtonName, includeInactive: true)!;
        Assert.False(offer.ActiveSelf);
        Assert.True(h.Active.Find("coinsDoubledText", includeInactive: true)!.ActiveInHierarchy);
        Assert.Equal(0, Runtime.HookErrorCount);
    }
}
