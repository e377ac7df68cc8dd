/*
 * Checks the splash screen's fade timing, its blink modes, the move to the next scene and the
 * music that starts there. Most tests build a bare splash in a GameFixture, step simulated time
 * past a known point and read the image's alpha or the active scene. The base fade of 3.42 s sets
 * nearly all the step lengths used. The music tests load the real splash scene instead, because
 * the music object comes with it and outlives it.
 */
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Tests.Frontend;

public class SplashScreenTests
{
    /// <summary>
    /// A higher blink speed shortens both delays. Each unit takes a tenth off the 0.045 s step, so
    /// speed 2 gives 0.045 * 0.8 = 0.036.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.045f, 3.42f)]
    [InlineData(1f, 0.0405f, 3.261f)]
    [InlineData(2f, 0.0360f, 3.062f)]
    public void FadeTimingFollowsBlinkSpeed(float blinkSpeed, float splashDelay, float coroutineDelay)
    {
        var s = new TVK_SplashScreen { splashProps = new SplashProperties { blinkSpeed = blinkSpeed } };
        s.ComputeTimings();
        Assert.Equal(splashDelay, s.splashDelay, 4);
        Assert.Equal(coroutineDelay, s.coroutineDelay, 3);
    }

    /// <summary>
    /// Fills the props after the component is added but before any step. The setup callback runs
    /// last, so it can override the image or scene set here. With withImage false the returned
    /// image is null despite its type, so such a test must not touch it.
    /// </summary>
    private static (TVK_SplashScreen Splash, UIImage Image) Build(GameFixture f, Action<SplashProperties> setup, bool withImage = true)
    {
        var canvas = UIKit.Canvas();
        var image = withImage ? UIKit.Image(canvas.Transform, "splashImage", Color.White) : null;
        var splash = f.H.Add<TVK_SplashScreen>("SplashScreen");
        splash.splashProps.splashImage = image;
        splash.splashProps.nextScene = Scenes.MyPlayerSelection;
        setup(splash.splashProps);
        return (splash, image!);
    }

    [Fact]
    public void OnlyOnceFadesOutThenBackInOverTheBaseTiming()
    {
        using var f = new GameFixture();
        // The 60 s wait keeps the scene change well outside the 12 s or so that this test steps
        // through.
        var (splash, image) = Build(f, p => { p.canBlink = true; p.blinkType = BlinkType.onlyOnce; p.waitTime = 60; });
        // Half of the 3.42 s fade, so the alpha should be near 0.5.
        f.H.StepSeconds(1.71f);
        Assert.InRange(image.Color.A, 0.40f, 0.60f);
        f.H.StepSeconds(1.71f);
        Assert.True(image.Color.A <= 0f, $"faded out by 3.42 s, alpha {image.Color.A}");
        f.H.StepSeconds(3.42f);
        Assert.Equal(1f, image.Color.A, 3);
        f.H.StepSeconds(5f);
        Assert.Equal(1f, image.Color.A, 3);
        // One fade out and one fade in; the extra 5 s above would have exposed a third.
        Assert.Equal(2, splash.FadesStarted);
    }

    [Fact]
    public void InLoopStopsAfterAHundredPairsWithTheImageShown()
    {
        using var f = new GameFixture();
        var (splash, image) = Build(f, p => { p.canBlink = true; p.blinkType = BlinkType.inLoop; p.waitTime = 2000; });
        // A hundred pairs are 200 fades, and 200 * 3.42 = 684 s, so this lands just after the last
        // one ends. The wait of 2000 s keeps the scene from changing first.
        f.H.StepSeconds(684.5f, 0.1f);
        Assert.Equal(200, splash.FadesStarted);
        // Each fade-in of the loop starts from 0 and moves the alpha by 1.14 (drawn fully opaque).
        Assert.Equal(1.14f, image.Color.A, 3);
        f.H.StepSeconds(20f, 0.1f);
        Assert.Equal(200, splash.FadesStarted);
        Assert.Equal(1.14f, image.Color.A, 3);
    }

    [Fact]
    public void WithoutBlinkingTheImageStaysAndTheNextSceneLoadsAfterTheWait()
    {
        using var f = new GameFixture();
        var (_, image) = Build(f, p => { p.canBlink = false; p.waitTime = 2f; });
        // Just short of the 2 s wait; the 0.2 s step further down crosses it.
        f.H.StepSeconds(1.9f);
        Assert.Equal("Test", SceneLoader.ActiveSceneName);
        Assert.Equal(1f, image.Color.A);
        // Initialisation and the first save have to be done while the splash is still up, before
        // the next scene needs them.
        Assert.True(GameManager.Instance.Initialized);
        Assert.True(File.Exists(f.SavePath));
        f.H.StepSeconds(0.2f);
        Assert.Equal(nameof(Scenes.MyPlayerSelection), SceneLoader.ActiveSceneName);
    }

    [Fact]
    public void MissingImageIsLoggedAndTheSceneStillChanges()
    {
        using var f = new GameFixture();
        Build(f, p => { p.canBlink = true; p.waitTime = 0.5f; }, withImage: false);
        // Only slightly past the 0.5 s wait, so the missing image must not delay the scene change
        // either.
        f.H.StepSeconds(0.6f);
        Assert.True(f.H.Logged(TVK_SplashScreen.NoImageMessage));
        Assert.Equal(nameof(Scenes.MyPlayerSelection), SceneLoader.ActiveSceneName);
    }

    [Fact]
    public void KeptMusicPlaysOnAcrossASecondSplashWithoutRestarting()
    {
        using var f = new GameFixture();
        f.Load(nameof(Scenes.MySplashScreen));
        var keeper = BgSoundController.Instance!;
        var music = keeper.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        // Compared after the second load: an equal count proves the music was not started again,
        // which IsPlaying alone could not show.
        int plays = music.PlayCount;

        f.Load(nameof(Scenes.MySplashScreen));
        f.H.StepSeconds(1f);
        Assert.Same(keeper, BgSoundController.Instance);
        Assert.True(music.IsPlaying);
        Assert.Equal(plays, music.PlayCount);
        // The second scene brings its own BgMusic; one must remain among the persistent objects
        // and none in the scene, even inactive.
        Assert.Equal(1, Runtime.Persistent.Objects.Count(o => o.Name == "BgMusic"));
        Assert.Null(Runtime.ActiveScene!.Find("BgMusic", includeInactive: true));
    }

    [Fact]
    public void MusicSwitchedOffInTheSaveStaysSilent()
    {
        using var f = new GameFixture();
        SaveData.Instance.isMusic = false;
        TVK_SaveLoad.SaveProgress();
        // Drops the state in memory after saving, so the load below has to take the music switch
        // from the save.
        GameState.ResetForTests();
        f.Load(nameof(Scenes.MySplashScreen));
        var music = BgSoundController.Instance!.GetComponent<AudioSource>()!;
        Assert.False(music.IsPlaying);
        Assert.False(SaveData.Instance.isMusic);
    }
}
