using Mechshift.Engine;
using Mechshift.Game.Content.UI;

namespace Mechshift.Game.Content;

/// <summary>The first scene of a run: the consent dialog, then the splash screen.</summary>
public static class ConsentScene
{
    public const string Name = "Consent";
    public const string PrivacyPolicyLink = "https://example.com/mechshift/privacy";
    public const string TermsLink = "https://example.com/mechshift/terms";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        // The music loops take a while to synthesize; start them now so the splash screen does not wait.
        GameSounds.StartMusic();
        var back = UIKit.Canvas("BackgroundCanvas", 0);
        back.AddComponent<IconWarmer>();
        UIKit.Background(back.Transform);

        // The dialog must be the consent object's first child.
        var root = UIKit.Canvas("ConsentScript", 1);
        var consent = root.AddComponent<TVK_ConsentScript>();
        consent.PrivacyPolicyLink = PrivacyPolicyLink;
        consent.TermConditionsLink = TermsLink;
        consent.SplashScreen = nameof(Scenes.MySplashScreen);
        consent.adTips = GameTips.All;

        var d = UIKit.Dialog(root.Transform, "dialog", "BEFORE YOU PLAY",
            "Between screens the game shows short tips in place of ads, and it keeps anonymous play statistics in a " +
            "file on this computer. Please read the privacy policy and the terms of use.", 1160, 620);
        // Above the dialog's dim layer, so the emblem stays bright.
        var logo = UIKit.Image(d.Root.Transform, "ConsentLogo", Color.White, ImageShape.Rectangle, UIIcons.Logo);
        logo.PreserveAspect = true;
        logo.Rect().At(0.5f, 0, 0, 30, 150, 150);
        var card = d.Card.SceneObject.Transform;
        var links = UIKit.Node(card, "Links");
        links.Rect().Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -196), new(-80, 90));
        UIKit.SecondaryButton(links.Transform, "openPrivacyPolicy", "PRIVACY POLICY", UIIcons.Lock, consent.openPrivacyPolicy, 430, 90);
        UIKit.SecondaryButton(links.Transform, "openTermPolicy", "TERMS OF USE", UIIcons.Help, consent.openTermPolicy, 430, 90);
        UIKit.ArrangeRow(links, 28);
        UIKit.SecondaryButton(d.Buttons.Transform, "No", "NOT NOW", UIIcons.Close, consent.No, 400);
        UIKit.PrimaryButton(d.Buttons.Transform, "Yes", "ACCEPT", UIIcons.Check, consent.Yes, 400);
        UIKit.ArrangeRow(d.Buttons, 40);
        root.AddComponent<EnterButton>().ButtonNames.Add("Yes");
        d.Root.SetActive(false);
    }
}
