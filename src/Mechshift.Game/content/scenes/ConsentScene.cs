/*
 * Builds the consent screen: a background canvas, and above it a canvas with the dialog and two
 * text windows. One TVK_ConsentScript on the upper canvas ties them together: the dialog's buttons
 * call its methods, and it holds the references to both windows. The dialog and the windows are
 * built in full and then left hidden, while their canvas stays active.
 */
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Content;

/// <summary>The first scene of a run: the consent dialog, then the splash screen.</summary>
public static class ConsentScene
{
    /// <summary>
    /// Must stay a constant, because the SceneBuilder attribute below takes it as its argument.
    /// </summary>
    public const string Name = "Consent";
    /// <summary>
    /// Names the stored files and says nothing is sent, so a change to what the game saves or
    /// transmits needs a change here too.
    /// </summary>
    public const string PrivacyText =
        "Mechshift keeps everything it stores on this computer, in its data folder: your progress (SavedGame.json), " +
        "your settings (settings.json), a log (Mechshift.log) and play statistics (analytics.jsonl). It sends " +
        "nothing over the network: the ads and the statistics are local stand-ins, the ads show game tips and the " +
        "statistics only go to that file. There is no account. Delete the data folder to remove it all.";

    public const string TermsText =
        "Mechshift is offered as it is, without any warranty. Coins, characters and levels exist only inside the " +
        "game: they cannot be bought, sold or exchanged for money. Your progress is yours and stays on this " +
        "computer; copy the data folder to keep it safe. The rate and more-games buttons open the project's page " +
        "in your web browser.";

    [SceneBuilder(Name)]
    public static void Build(Scene _)
    {
        // The music loops take a while to synthesize; start them now so the splash screen does not wait.
        GameSounds.StartMusic();
        var back = UIKit.Canvas("BackgroundCanvas", 0);
        back.AddComponent<IconWarmer>();
        UIKit.Background(back.Transform);

        // The dialog must be the consent object's first child.
        var root = UIKit.Canvas("ConsentScript", 1);
        // Created before the dialog's buttons, which take its methods as their click handlers.
        var consent = root.AddComponent<TVK_ConsentScript>();
        // The scene name comes from the member's own name, so renaming that member carries through
        // to this string.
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
        // Hides the logo, links and buttons as well, since they all sit below the dialog's root.
        d.Root.SetActive(false);

        // The two texts, in windows over the dialog.
        consent.privacyWindow = TextWindow(root.Transform, "privacyWindow", "PRIVACY POLICY", PrivacyText, "closePrivacy");
        consent.termsWindow = TextWindow(root.Transform, "termsWindow", "TERMS OF USE", TermsText, "closeTerms");
        // These strings must match the names given to the buttons above, and a renamed button has
        // to be renamed here too. Escape lists only the two close buttons, so neither Yes nor No
        // is tied to that key.
        root.AddComponent<EnterButton>().ButtonNames.AddRange(new[] { "closePrivacy", "closeTerms", "Yes" });
        root.AddComponent<EscapeButton>().ButtonNames.AddRange(new[] { "closePrivacy", "closeTerms" });
    }

    /// <summary>
    /// Builds one hidden window and returns its root, which the caller hands to the consent script.
    /// </summary>
    private static SceneObject TextWindow(Transform parent, string name, string title, string text, string closeName)
    {
        var w = UIKit.Dialog(parent, name, title, text, 1300, 720);
        // Long text reads from the top left and may shrink to fit the window; a dialog without a
        // message is left as it is.
        if (w.Message != null) { w.Message.Alignment = TextAlign.TopLeft; w.Message.AutoShrink = true; }
        // Closing only hides the window, so the same object can be shown again without a rebuild.
        UIKit.PrimaryButton(w.Buttons.Transform, closeName, "CLOSE", UIIcons.Check, () => w.Root.SetActive(false), 360);
        UIKit.ArrangeRow(w.Buttons);
        w.Root.SetActive(false);
        return w.Root;
    }
}
