/*
 * Runs the consent scene through its three ways out: accepting, declining, and arriving with an
 * earlier acceptance stored. Each test loads the scene in a fresh GameFixture, clicks by object
 * name, and then looks at the stored setting, the ads and analytics services and the scene that
 * follows. All three lead to the splash screen; they differ in what is stored and in the consent
 * given to the ads service.
 */
using Mechshift.Engine;
using Mechshift.Game.Content;

namespace Mechshift.Game.Tests.Frontend;

public class ConsentTests
{
    [Fact]
    public void AcceptingStoresTheChoiceStartsTheServicesAndLoadsTheSplash()
    {
        using var f = new GameFixture();
        f.Load(ConsentScene.Name);
        Assert.True(f.Active("dialog"));
        Assert.Null(AdsSdk.Instance);

        // The two texts open in windows of the game; Enter or CLOSE closes them without accepting.
        foreach (var (button, window, text, close) in new[]
                 {
                     ("openPrivacyPolicy", "privacyWindow", ConsentScene.PrivacyText, "closePrivacy"),
                     ("openTermPolicy", "termsWindow", ConsentScene.TermsText, "closeTerms"),
                 })
        {
            f.H.Click(button);
            Assert.True(f.Active(window));
            Assert.Equal(text, f.Obj(window + "Message").GetComponent<UIText>()!.Text);
            f.H.Click(close);
            Assert.False(f.Active(window));
            // Opened a second time to try Enter, which must close only this window and not press
            // Yes on the dialog behind it.
            f.H.Click(button);
            Input.SetKey(Key.Enter, true);
            f.H.Step();
            Input.SetKey(Key.Enter, false);
            f.H.Step();
            Assert.False(f.Active(window));
            Assert.True(f.Active("dialog"));
            Assert.Null(AdsSdk.Instance);
        }
        Assert.Empty(f.Opened);
        Assert.Contains("sends nothing over the network", ConsentScene.PrivacyText);

        f.H.Click("Yes");
        f.H.Step();
        Assert.Equal(1, Settings.GetInt(TVK_ConsentScript.FirstTimeKey));
        Assert.True(AdsSdk.Instance!.UserConsent);
        // Looked up among the persistent objects, because the consent scene has been replaced by
        // now.
        Assert.Contains(Runtime.Persistent.Objects, o => o.GetComponent<AnalyticsReporter>() != null);
        Assert.Equal(nameof(Scenes.MySplashScreen), SceneLoader.ActiveSceneName);
    }

    [Fact]
    public void NotNowStoresNothingSoTheDialogComesBack()
    {
        using var f = new GameFixture();
        f.Load(ConsentScene.Name);
        f.H.Click("No");
        f.H.Step();
        Assert.Equal(nameof(Scenes.MySplashScreen), SceneLoader.ActiveSceneName);
        Assert.False(Settings.HasKey(TVK_ConsentScript.FirstTimeKey));
        // The ads service runs after a refusal too, but without consent.
        Assert.False(AdsSdk.Instance!.UserConsent);

        f.Load(ConsentScene.Name);
        Assert.True(f.Active("dialog"));
    }

    [Fact]
    public void AfterAcceptanceTheDialogIsSkippedAndTheServicesStartOnce()
    {
        using var f = new GameFixture();
        Settings.SetInt(TVK_ConsentScript.FirstTimeKey, 1);
        // No click is needed here: with the key stored, the scene moves on by itself within these
        // frames.
        f.Load(ConsentScene.Name, 3);
        Assert.Equal(nameof(Scenes.MySplashScreen), SceneLoader.ActiveSceneName);
        Assert.True(AdsSdk.Instance!.UserConsent);

        f.Load(ConsentScene.Name, 3);
        // The second pass through the scene must find the running services and add no others.
        Assert.Single(Runtime.Persistent.Objects, o => o.GetComponent<AdsSdk>() != null);
        Assert.Single(Runtime.Persistent.Objects, o => o.GetComponent<AnalyticsReporter>() != null);
    }
}
