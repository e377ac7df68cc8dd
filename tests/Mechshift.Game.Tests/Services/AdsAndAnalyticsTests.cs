/*
 * Exercises the ad requests, the ads service behind them and the analytics log through what a
 * player or a log reader would notice. Requests go in through the static TVK_AdsManager; without
 * AdsSdk.Initialize they end in a warning, and after it they lead to tips, a banner or a rewarded
 * card. The placement tests mark panels with AdsKeepClear and step a frame before looking, since
 * the ads react to what is on screen. The last test reads back the file that the analytics calls
 * append to.
 */
using System.Text.Json;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Tests.Services;

public class AdsAndAnalyticsTests
{
    [Fact]
    public void WithoutTheAdsServiceEachRequestWritesOneWarningAndNothingElse()
    {
        using var f = new GameFixture();
        Log.ClearCaptured();
        TVK_AdsManager.ShowInterstitial(1, "Player Selection");
        TVK_AdsManager.ShowRewardedVideo(5, "Rewarded Video");
        TVK_AdsManager.ShowBanner(3, "Game Play");
        TVK_AdsManager.HideBanner();
        // Three show requests and one hide make four lines, so hiding warns as well, even though
        // no banner was ever shown.
        Assert.Equal(4, f.H.LogLines.Count);
        Assert.All(f.H.LogLines, l => Assert.Equal((LogLevel.Warning, TVK_AdsManager.MissingSdkWarning), (l.Level, l.Text)));
        Assert.Null(TVK_AdsManager.bannerView);
    }

    [Fact]
    public void RequestsWriteTheirLogLinesAndTwoBannersShareOneHandle()
    {
        using var f = new GameFixture();
        var sdk = AdsSdk.Initialize(true);
        // Hiding before a banner exists still writes its log line, but must not create a handle as
        // a side effect.
        TVK_AdsManager.HideBanner();
        Assert.True(f.H.Logged("Hide Banner Called ---------->"));
        Assert.Null(TVK_AdsManager.bannerView);

        TVK_AdsManager.ShowInterstitial(2, "Level Selection");
        Assert.True(f.H.Logged("Show Ad Called ----------> Sequence ID : 2 | Scene : Level Selection"));
        TVK_AdsManager.ShowBanner(3, "Game Play");
        var view = TVK_AdsManager.bannerView;
        TVK_AdsManager.ShowBanner(3, "Game Play - Level : 2");
        // The second request, with another scene name, reuses the handle; the count of one
        // "created" line below confirms that no second view was made and dropped.
        Assert.Same(view, TVK_AdsManager.bannerView);
        Assert.True(f.H.Logged("Show Banner Called ----------> Sequence ID : 3 | Scene : Game Play - Level : 2"));
        Assert.Equal(1, f.H.LogLines.Count(l => l.Text.Contains("banner view") && l.Text.Contains("created")));
        Assert.True(f.Active("AdBanner"));
        TVK_AdsManager.HideBanner();
        Assert.False(f.Active("AdBanner"));
        // The handle outlives the hide, so a caller who kept it can still read its state.
        Assert.False(view!.Visible);
    }

    [Fact]
    public void InterstitialTipTakesNoInputLeavesWithinThreeSecondsAndIsCapped()
    {
        using var f = new GameFixture();
        var sdk = AdsSdk.Initialize(true);
        // With no initial delay the very first request may show at once; the 60 second interval
        // then becomes the only limit under test.
        sdk.FirstInterstitialDelay = 0;
        sdk.InterstitialMinInterval = 60;
        var canvas = f.H.Object("Canvas");
        canvas.AddComponent<UICanvas>();
        var under = f.H.Object("UnderTheTip", canvas.Transform);
        // The button sits at the top centre, 40 units down, so that it lies under the tip. The
        // intersection check further on guards this premise: without an overlap the click would
        // prove nothing.
        under.AddComponent<UIRect>().Place(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 40), new(600, 80));
        under.AddComponent<UIImage>();
        int clicks = 0;
        under.AddComponent<UIButton>().AddListener(() => clicks++);

        TVK_AdsManager.ShowInterstitial(0, "Main Menu");
        Assert.True(f.H.Logged("Show Ad Called ----------> Sequence ID : 0 | Scene : Main Menu"));
        Assert.True(f.H.Logged("Ads: interstitial 0 shown."));
        f.H.Step();
        Assert.True(sdk.IsShowingTip);
        // The interstitial comes as a passing tip, not as the card that the rewarded video uses
        // and that has to be closed.
        Assert.False(sdk.IsShowingCard);
        // The tip lies over the button, and the button still takes the click.
        var tip = f.Obj("AdTip").GetComponent<UIRect>()!.WorldRect;
        Assert.True(tip.Intersect(under.GetComponent<UIRect>()!.WorldRect).Width > 0);
        f.H.Click("UnderTheTip");
        Assert.Equal(1, clicks);
        // Together with the step before it, this stays just under three seconds.
        f.H.StepSeconds(2.9f);
        Assert.False(sdk.IsShowingTip);

        // Only about three seconds have passed since the first tip, far less than 60, so this
        // request is refused and leaves a log line.
        TVK_AdsManager.ShowInterstitial(0, "Main Menu");
        Assert.False(sdk.IsShowingTip);
        Assert.True(f.H.Logged("skipped by the frequency cap"));
        // Waiting 61 seconds takes the clock past the interval, after which the same request shows
        // a tip again.
        f.H.StepSeconds(61f, 0.1f);
        TVK_AdsManager.ShowInterstitial(0, "Main Menu");
        f.H.Step();
        Assert.True(sdk.IsShowingTip);
    }

    [Fact]
    public void AScreenThatKeepsCardsOffHoldsTheTipForTheNextLoadingPanel()
    {
        using var f = new GameFixture();
        var sdk = AdsSdk.Initialize(true);
        sdk.FirstInterstitialDelay = 0;
        var canvas = f.H.Object("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var panel = f.H.Object("EndPanel", canvas.Transform);
        panel.AddComponent<UIRect>().Stretch();
        // The mark works while the panel is active: the interstitial counts as shown in the log,
        // yet its tip is held in PendingTip and does not appear over the panel.
        AdsKeepClear.Mark(panel, AdsKeep.Cards);
        var loading = UI.UIKit.LoadingPanel(canvas.Transform, "loadingPanel", "fill", "pct", "Own tip.");

        TVK_AdsManager.ShowInterstitial(3, "Game Play - Level : 1");
        f.H.Step();
        Assert.True(f.H.Logged("Ads: interstitial 3 shown."));
        Assert.False(sdk.IsShowingTip);
        Assert.Equal(sdk.LastInterstitialTip, sdk.PendingTip);
        // The loading panel is not open yet, so it must still carry its own text; the tip may not
        // be written to it early.
        Assert.Equal("Own tip.", loading.Tip.Text);

        // The marked panel goes first and the loading panel opens second, the order in which a
        // player leaves an end screen. One step later the held tip has moved over and PendingTip
        // is empty, so it cannot appear twice.
        panel.SetActive(false);
        loading.Root.SetActive(true);
        f.H.Step();
        Assert.Equal("TIP  " + sdk.LastInterstitialTip, loading.Tip.Text);
        Assert.Null(sdk.PendingTip);
        Assert.False(sdk.IsShowingTip);

        // With the loading panel up, a new tip goes straight onto it.
        sdk.InterstitialMinInterval = 0;
        TVK_AdsManager.ShowInterstitial(4, "Loading Screen");
        f.H.Step();
        Assert.False(sdk.IsShowingTip);
        Assert.Equal("TIP  " + sdk.LastInterstitialTip, loading.Tip.Text);
    }

    /// <summary>
    /// Half a unit of tolerance in both directions: rectangles that merely touch, or share a strip
    /// 0.3 units wide through rounding, do not count as overlapping.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.Intersect(b) is { Width: > 0.5f, Height: > 0.5f };

    [Fact]
    public void NothingOfTheAdsStandsBetweenAnEndPanelAndItsButtons()
    {
        using var h = Level.LevelFixture.Harness();
        // Written to the settings before Initialize, unlike the tests above, which set the
        // property on the finished service.
        Settings.SetFloat(AdsSdk.FirstInterstitialDelayKey, 0);
        var sdk = AdsSdk.Initialize(true);
        GameManager.Instance.Initialized = true;
        var gc = Level.LevelFixture.LoadGameplay(h, 0);
        // Loading may already have started play, so it is started here only when needed.
        if (!gc.IsPlaying) gc.StartPlaying();
        h.Step(2);
        Assert.False(sdk.IsBannerShowing); // asked for at the start, hidden in play
        // Visible on the handle tells what was requested, while IsBannerShowing tells what is on
        // screen; during play the two differ.
        Assert.True(TVK_AdsManager.bannerView!.Visible);

        // Defeating the whole spawn list ends the level and brings up the complete panel, whose
        // appearance triggers the interstitial request checked next.
        foreach (var enemy in gc.enemySpawner!.totalEnemies) enemy.GetComponent<AIManager>()!.GetDamage(null, 1000);
        h.StepUntil(() => gc.gameplay_UI.levelCompletePanel!.ActiveSelf, 5f);
        Assert.True(h.Logged("Show Ad Called ----------> Sequence ID : 3 | Scene : Game Play - Level : 1"));
        Assert.True(h.Logged("Ads: interstitial 3 shown."));
        h.Step();
        Assert.False(sdk.IsShowingTip);
        Assert.False(sdk.IsShowingCard);
        Assert.NotNull(sdk.PendingTip);

        // The panel's main button answers the first press, and its loading panel carries the tip.
        h.Click("nextBtn");
        Assert.True(gc.gameplay_UI.loadingPanel!.ActiveSelf);
        Assert.Equal("TIP  " + sdk.LastInterstitialTip, h.Active.Find("loadingPanelTip")!.GetComponent<UIText>()!.Text);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    /// <summary>
    /// The banner prefers the bottom, moves to the top when a button holds the bottom, and hides
    /// when both are taken. The last row shows that a panel at the top alone does not move it.
    /// </summary>
    [Theory]
    [InlineData(false, false, "bottom")]
    [InlineData(true, false, "top")]
    [InlineData(true, true, "hidden")]
    [InlineData(false, true, "bottom")]
    public void TheBannerNeverOverlapsAControlOrAPanel(bool buttonAtBottom, bool panelAtTop, string expected)
    {
        using var f = new GameFixture();
        AdsSdk.Initialize(true);
        var canvas = f.H.Object("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        if (buttonAtBottom)
            UI.UIKit.PrimaryButton(canvas.Transform, "DoneBtn", "DONE").Rect().Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(-200, -20), new(360, 110));
        if (panelAtTop)
            UI.UIKit.Panel(canvas.Transform, "TopCard", 1400, 200).Rect.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 20), new(1400, 200));
        // A button scrolled out of its view does not count (unmasked it would sit under the bottom slot).
        var view = f.H.Object("View", canvas.Transform);
        view.AddComponent<UIRect>().Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(600, 0), new(700, 400));
        view.AddComponent<UIMask>();
        // Placed 270 units below the lower edge of its masked view, so the mask cuts it off
        // completely.
        UI.UIKit.SecondaryButton(view.Transform, "Hidden", "HIDDEN").Rect().Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 0), new(0, 270), new(360, 110));

        TVK_AdsManager.ShowBanner(0, "Main Menu");
        f.H.Step();
        var banner = f.Obj("AdBanner");
        // Canvas y grows downwards, so a rectangle starting beyond half the height is in the
        // bottom slot.
        string where = !banner.ActiveSelf ? "hidden" : banner.GetComponent<UIRect>()!.WorldRect.Y > UICanvas.Height / 2 ? "bottom" : "top";
        Assert.Equal(expected, where);
        if (banner.ActiveSelf)
        {
            var b = banner.GetComponent<UIRect>()!.WorldRect;
            // Either object may be absent, depending on the row, so only those found in the scene
            // are compared.
            foreach (var name in new[] { "DoneBtn", "TopCard" })
                if (f.H.Scene.Find(name) is { } o) Assert.False(Overlap(o.GetComponent<UIRect>()!.WorldRect, b), name);
        }

        // Play keeps the banner off; it comes back when play is over.
        var hud = f.H.Object("HUD", canvas.Transform);
        AdsKeepClear.Mark(hud, AdsKeep.Banner);
        f.H.Step();
        Assert.False(banner.ActiveSelf);
        hud.SetActive(false);
        f.H.Step();
        // Once the HUD is gone the banner returns only where it had a free slot; in the "hidden"
        // row it must stay off.
        Assert.Equal(expected != "hidden", banner.ActiveSelf);
        TVK_AdsManager.HideBanner();
        f.H.Step();
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void RewardedVideoCountsDownFiveSecondsThenSignalsCompletionAndAvailability()
    {
        using var f = new GameFixture();
        var sdk = AdsSdk.Initialize(true);
        var completed = new List<int>();
        var availability = new List<bool>();
        // Both lists are filled in the order the signals arrive, so the checks below cover their
        // number and sequence too.
        sdk.RewardedVideoCompleted += completed.Add;
        sdk.RewardedVideoAvailabilityChanged += availability.Add;

        TVK_AdsManager.ShowRewardedVideo(5, "Rewarded Video");
        Assert.True(f.H.Logged("Show Ad Called ----------> Sequence ID : 5 | Scene : Rewarded Video"));
        Assert.True(sdk.IsShowingCard);
        Assert.False(f.Active("CloseAd"));
        // 4.9 seconds stay short of the five second countdown, and the next 0.2 cross it at 5.1.
        // The reward signal and the close button must both wait for that point.
        f.H.StepSeconds(4.9f);
        Assert.Empty(completed);
        f.H.StepSeconds(0.2f);
        Assert.Equal(new[] { 5 }, completed);
        Assert.True(f.Active("CloseAd"));

        // The finished card is still open, so no new video is ready and the request is only
        // logged.
        TVK_AdsManager.ShowRewardedVideo(5, "Rewarded Video");
        Assert.True(f.H.Logged("rewarded video 5 requested; none ready"));
        f.H.Click("CloseAd");
        // Availability drops once when the video starts and returns once when the card closes; the
        // refused request adds no signal.
        Assert.Equal(new[] { false, true }, availability);
        Assert.True(sdk.IsRewardedVideoAvailable);
    }

    [Fact]
    public async Task EventsAndUserPropertiesAreAppendedAsJsonLines()
    {
        using var f = new GameFixture();
        var reporter = AnalyticsReporter.EnsureCreated();
        var check = reporter.DependencyCheck!;
        // The race against a five second delay turns a check that hangs into a failed assertion,
        // where a plain await would block the test run.
        Assert.True(await Task.WhenAny(check, Task.Delay(5000)) == check, "the dependency check did not finish");
        Assert.DoesNotContain(f.H.LogLines, l => l.Level == LogLevel.Error);

        LogEvents.Instance.Event("gameplay_1_started", "gameplay_1_started", "started");
        Assert.Same(LogEvents.Instance, LogEvents.Instance);

        // Each line is a JSON document of its own, so the lines are parsed one at a time; the file
        // as a whole is not valid JSON.
        var lines = File.ReadAllLines(Path.Combine(f.H.DataDir, AnalyticsSdk.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // One Event call writes two lines in a fixed order: first the user property, then the
        // event with the same name and value as its single parameter.
        Assert.Equal(2, lines.Count);
        Assert.Equal("user_property", lines[0].GetProperty("type").GetString());
        Assert.Equal(("gameplay_1_started", "started"), (lines[0].GetProperty("name").GetString(), lines[0].GetProperty("value").GetString()));
        Assert.Equal("event", lines[1].GetProperty("type").GetString());
        Assert.Equal("gameplay_1_started", lines[1].GetProperty("name").GetString());
        var parameters = lines[1].GetProperty("parameters").EnumerateObject().ToList();
        Assert.Equal(("gameplay_1_started", "started"), (Assert.Single(parameters).Name, parameters[0].Value.GetString()));
    }
}
