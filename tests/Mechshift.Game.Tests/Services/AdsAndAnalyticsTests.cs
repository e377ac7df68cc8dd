using System.Text.Json;
using Mechshift.Engine;
using Mechshift.Game;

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
        Assert.Equal(4, f.H.LogLines.Count);
        Assert.All(f.H.LogLines, l => Assert.Equal((LogLevel.Warning, TVK_AdsManager.MissingSdkWarning), (l.Level, l.Text)));
        Assert.Null(TVK_AdsManager.bannerView);
    }

    [Fact]
    public void RequestsWriteTheirLogLinesAndTwoBannersShareOneHandle()
    {
        using var f = new GameFixture();
        var sdk = AdsSdk.Initialize(true);
        TVK_AdsManager.HideBanner();
        Assert.True(f.H.Logged("Hide Banner Called ---------->"));
        Assert.Null(TVK_AdsManager.bannerView);

        TVK_AdsManager.ShowInterstitial(2, "Level Selection");
        Assert.True(f.H.Logged("Show Ad Called ----------> Sequence ID : 2 | Scene : Level Selection"));
        TVK_AdsManager.ShowBanner(3, "Game Play");
        var view = TVK_AdsManager.bannerView;
        TVK_AdsManager.ShowBanner(3, "Game Play - Level : 2");
        Assert.Same(view, TVK_AdsManager.bannerView);
        Assert.True(f.H.Logged("Show Banner Called ----------> Sequence ID : 3 | Scene : Game Play - Level : 2"));
        Assert.Equal(1, f.H.LogLines.Count(l => l.Text.Contains("banner view") && l.Text.Contains("created")));
        Assert.True(f.Active("AdBanner"));
        TVK_AdsManager.HideBanner();
        Assert.False(f.Active("AdBanner"));
        Assert.False(view!.Visible);
    }

    [Fact]
    public void InterstitialCardClosesWithItsButtonAndIsCapped()
    {
        using var f = new GameFixture();
        var sdk = AdsSdk.Initialize(true);
        sdk.FirstInterstitialDelay = 0;
        sdk.InterstitialMinInterval = 60;
        TVK_AdsManager.ShowInterstitial(0, "Main Menu");
        f.H.Step();
        Assert.True(sdk.IsShowingCard);
        f.H.Click("CloseAd");
        Assert.False(sdk.IsShowingCard);

        TVK_AdsManager.ShowInterstitial(0, "Main Menu");
        Assert.False(sdk.IsShowingCard);
        Assert.True(f.H.Logged("skipped by the frequency cap"));
        f.H.StepSeconds(61f, 0.1f);
        TVK_AdsManager.ShowInterstitial(0, "Main Menu");
        Assert.True(sdk.IsShowingCard);
    }

    [Fact]
    public void RewardedVideoCountsDownFiveSecondsThenSignalsCompletionAndAvailability()
    {
        using var f = new GameFixture();
        var sdk = AdsSdk.Initialize(true);
        var completed = new List<int>();
        var availability = new List<bool>();
        sdk.RewardedVideoCompleted += completed.Add;
        sdk.RewardedVideoAvailabilityChanged += availability.Add;

        TVK_AdsManager.ShowRewardedVideo(5, "Rewarded Video");
        Assert.True(f.H.Logged("Show Ad Called ----------> Sequence ID : 5 | Scene : Rewarded Video"));
        Assert.True(sdk.IsShowingCard);
        Assert.False(f.Active("CloseAd"));
        f.H.StepSeconds(4.9f);
        Assert.Empty(completed);
        f.H.StepSeconds(0.2f);
        Assert.Equal(new[] { 5 }, completed);
        Assert.True(f.Active("CloseAd"));

        TVK_AdsManager.ShowRewardedVideo(5, "Rewarded Video");
        Assert.True(f.H.Logged("rewarded video 5 requested; none ready"));
        f.H.Click("CloseAd");
        Assert.Equal(new[] { false, true }, availability);
        Assert.True(sdk.IsRewardedVideoAvailable);
    }

    [Fact]
    public void EventsAndUserPropertiesAreAppendedAsJsonLines()
    {
        using var f = new GameFixture();
        var reporter = AnalyticsReporter.EnsureCreated();
        Assert.True(reporter.DependencyCheck!.Wait(5000));
        Assert.DoesNotContain(f.H.LogLines, l => l.Level == LogLevel.Error);

        LogEvents.Instance.Event("gameplay_1_started", "gameplay_1_started", "started");
        Assert.Same(LogEvents.Instance, LogEvents.Instance);

        var lines = File.ReadAllLines(Path.Combine(f.H.DataDir, AnalyticsSdk.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal("user_property", lines[0].GetProperty("type").GetString());
        Assert.Equal(("gameplay_1_started", "started"), (lines[0].GetProperty("name").GetString(), lines[0].GetProperty("value").GetString()));
        Assert.Equal("event", lines[1].GetProperty("type").GetString());
        Assert.Equal("gameplay_1_started", lines[1].GetProperty("name").GetString());
        var parameters = lines[1].GetProperty("parameters").EnumerateObject().ToList();
        Assert.Equal(("gameplay_1_started", "started"), (Assert.Single(parameters).Name, parameters[0].Value.GetString()));
    }
}
