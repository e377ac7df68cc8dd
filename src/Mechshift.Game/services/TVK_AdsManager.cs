using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>The game's ad placements. Every request is fire-and-forget: without the ads service in the running game
/// it writes one warning and is dropped.</summary>
public static class TVK_AdsManager
{
    public const string MissingSdkWarning = "Ads service instance not found; the ad request is dropped.";

    /// <summary>The service's banner handle, created by the first banner request and kept for the run.</summary>
    public static AdsBannerView? bannerView;

    public static void ShowInterstitial(int sequenceID, string SceneName)
    {
        var sdk = AdsSdk.Instance;
        if (sdk == null) { Log.Warning(MissingSdkWarning); return; }
        Log.Info("Show Ad Called ----------> Sequence ID : " + sequenceID + " | Scene : " + SceneName);
        sdk.ShowInterstitial(sequenceID);
    }

    public static void ShowRewardedVideo(int sequenceID, string SceneName)
    {
        var sdk = AdsSdk.Instance;
        if (sdk == null) { Log.Warning(MissingSdkWarning); return; }
        Log.Info("Show Ad Called ----------> Sequence ID : " + sequenceID + " | Scene : " + SceneName);
        sdk.ShowRewardedVideo(sequenceID);
    }

    public static void ShowBanner(int sequenceID, string SceneName)
    {
        var sdk = AdsSdk.Instance;
        if (sdk == null) { Log.Warning(MissingSdkWarning); return; }
        Log.Info("Show Banner Called ----------> Sequence ID : " + sequenceID + " | Scene : " + SceneName);
        bannerView ??= sdk.CreateBannerView();
        sdk.ShowBanner(sequenceID, bannerView);
    }

    public static void HideBanner()
    {
        var sdk = AdsSdk.Instance;
        if (sdk == null) { Log.Warning(MissingSdkWarning); return; }
        Log.Info("Hide Banner Called ---------->");
        if (bannerView != null) sdk.HideBanner(bannerView);
    }

    internal static void ResetForTests() => bannerView = null;
}
