using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>The consent dialog before the splash screen: shown until the player has accepted it once. Either way on,
/// it starts the ads and analytics services for the run and loads the splash scene.</summary>
public sealed class TVK_ConsentScript : Behaviour
{
    /// <summary>Stored setting: 1 once the player has accepted.</summary>
    public const string FirstTimeKey = "IsFirsttime";

    /// <summary>Web addresses of the two texts, used only when the scene has no window for them.</summary>
    public string PrivacyPolicyLink = "";
    public string TermConditionsLink = "";
    /// <summary>Windows of the game that show the privacy policy and the terms of use.</summary>
    public SceneObject? privacyWindow;
    public SceneObject? termsWindow;
    /// <summary>Says so on screen when a link's browser cannot be opened.</summary>
    public LinkNotice? linkNotice;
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

    public void openPrivacyPolicy() => Show(privacyWindow, PrivacyPolicyLink);

    public void openTermPolicy() => Show(termsWindow, TermConditionsLink);

    private void Show(SceneObject? window, string link)
    {
        if (window != null) window.SetActive(true);
        else GameLinks.Open(link, linkNotice);
    }

    private void StartServices(bool userConsent)
    {
        var sdk = AdsSdk.Initialize(userConsent);
        if (adTips.Length > 0) sdk.Tips = adTips;
        AnalyticsReporter.EnsureCreated();
    }
}
