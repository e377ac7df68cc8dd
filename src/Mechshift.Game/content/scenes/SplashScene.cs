/*
 * Builds the opening screen on two canvases, with the background below and the emblem with its two
 * lines of text above. A TVK_SplashScreen component receives the logo, the timing, the music
 * source and the main menu as next scene, and runs the sequence from there. The texts are tied to
 * the logo by a FollowImageAlpha component.
 */
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Content;

/// <summary>The splash screen: the emblem and name fade out and back in while the menu music starts.</summary>
public static class SplashScene
{
    [SceneBuilder(nameof(Scenes.MySplashScreen))]
    public static void Build(Scene _)
    {
        var back = UIKit.Canvas("BackgroundCanvas", 0);
        back.AddComponent<IconWarmer>();
        UIKit.Background(back.Transform);

        var canvas = UIKit.Canvas("SplashCanvas", 1);
        var logo = UIKit.Image(canvas.Transform, "splashImage", Color.White, ImageShape.Rectangle, UIIcons.Logo);
        logo.PreserveAspect = true;
        logo.Rect().At(0.5f, 0.5f, 0, -110, 400, 400);
        var word = UIKit.Text(logo.SceneObject.Transform, "Wordmark", "MECHSHIFT", 120, UITheme.Text, TextAlign.Center, bold: true);
        // Hangs from the logo's bottom edge, 20 to 160 units below it; the tagline starts at 170,
        // leaving a gap of 10.
        word.Rect().Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 0), new(0, 20), new(1000, 140));
        word.Wrap = false;
        var tag = UIKit.Text(logo.SceneObject.Transform, "Tagline", "TRANSFORM  ·  FIGHT  ·  WIN", UITheme.BodySize, UITheme.Accent, TextAlign.Center, bold: true);
        tag.Rect().Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 0), new(0, 170), new(1000, 50));
        // The splash component is given only the logo image, so text missing from Targets would
        // not fade with it.
        var follow = logo.SceneObject.AddComponent<FollowImageAlpha>();
        follow.Source = logo;
        follow.Targets.Add(word);
        follow.Targets.Add(tag);

        var musicObject = new SceneObject("BgMusic");
        var music = musicObject.AddComponent<AudioSource>();
        // PlayOnCreate is not set here; starting the music is left to the splash component through
        // playBgMusic.
        music.Clip = MenuSounds.Music();
        music.Loop = true;
        music.Volume = 0.55f;
        music.Category = AudioCategory.Music;

        var splash = new SceneObject("SplashScreen").AddComponent<TVK_SplashScreen>();
        splash.splashProps = new SplashProperties
        {
            splashImage = logo,
            canBlink = true,
            blinkType = BlinkType.onlyOnce,
            // Quicker than the base timing: out and back in within five seconds.
            blinkSpeed = 4f,
            waitTime = 5.4f,
            nextScene = Scenes.MyMainMenu,
            playBgMusic = true,
            bgMusic = music,
            sameBGMInNextScene = true,
        };
    }
}
