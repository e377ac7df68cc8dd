using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>The consent dialog before the splash screen: shown until the player has accepted it once. Either way on,
/// it starts the ads and analytics services for the run and loads the splash scene.</summary>
public sealed class TVK_ConsentScript : Behaviour
{
    /// <summary>Stored setting: 1 once the player has accepted.</summary>
    public const string FirstTimeKey = "IsFirsttime";

    public string PrivacyPolicyLink = "";
    public string TermConditionsLink = "";
    /// <summary>Scene loaded after the dialog.</summary>
    public string SplashScreen = "SplashScreen";
    /// <summary>The dialog panel: the first child of this object, taken on the first frame.</summary>
    public SceneObject? dialog;
    /// <summary>What the ad placements show (scene data).</summary>
    public string[] adTips = Array.Empty<string>();

    protected override void OnStart()
    {
        dialog = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        if (Settings.GetInt(FirstTimeKey, 0) != 0)
        {
            No();
            return;
        }
        dialog?.SetActive(true);
    }

    public void Yes()
    {
        StartServices(userConsent: true);
        Settings.SetInt(FirstTimeKey, 1);
        dialog?.SetActive(false);
        SceneLoader.Load(SplashScreen);
    }

    /// <summary>Goes on without storing anything, so the dialog comes back at the next start. Consent is passed only
    /// when it was given before; declining now does not record a consent.</summary>
    public void No()
    {
        StartServices(userConsent: Settings.GetInt(FirstTimeKey, 0) != 0);
        dialog?.SetActive(false);
        SceneLoader.Load(SplashScreen);
    }

    public void openPrivacyPolicy() => Browser.Open(PrivacyPolicyLink);

    public void openTermPolicy() => Browser.Open(TermConditionsLink);

    private void StartServices(bool userConsent)
    {
        var sdk = AdsSdk.Initialize(userConsent);
        if (adTips.Length > 0) sdk.Tips = adTips;
        AnalyticsReporter.EnsureCreated();
    }
}
