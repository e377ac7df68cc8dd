/*
 * Runs the start-up chain from the consent dialog through the splash screen to the menu, then
 * starts again with the acceptance already stored. The two fixtures are used one after the other,
 * the first disposed before the second is made.
 */
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Scenarios;

public class StartupToMenuTests
{
    [Fact]
    public void FirstStartGoesThroughConsentAndSplashToTheMenu_SecondStartSkipsTheDialog()
    {
        using (var f = new GameFixture())
        {
            f.Load("Consent");
            Assert.True(f.Active("dialog"));
            // No save may exist before the player accepts; it is checked again once the splash
            // screen has run a few frames.
            Assert.False(File.Exists(f.SavePath));

            f.H.Click("Yes");
            f.H.Step();
            Assert.Equal(nameof(Scenes.MySplashScreen), SceneLoader.ActiveSceneName);
            Assert.NotNull(AdsSdk.Instance);
            f.H.Step(3);
            Assert.True(File.Exists(f.SavePath));
            // Kept in a variable so the menu's music can later be compared with this very object.
            var music = BgSoundController.Instance!.GetComponent<AudioSource>()!;
            Assert.True(music.IsPlaying);

            f.H.StepUntil(() => SceneLoader.ActiveSceneName == nameof(Scenes.MyMainMenu), 10f);
            f.H.Step(3);
            Assert.Equal(1, Settings.GetInt("IsFirsttime"));
            // Zero coins are shown padded to three digits.
            Assert.Equal("000", f.Obj("totalCoins").GetComponent<UIText>()!.Text);
            Assert.True(f.Active("menuPanel"));
            Assert.False(f.Active("HelpScreen"));
            Assert.Equal(0, Runtime.HookErrorCount);
            // The splash music carries on as the menu's music.
            Assert.Same(music, f.Find<TVK_MainMenu>().bgMusic);
            Assert.True(music.IsPlaying);

            f.H.Click("PlayBtn");
            f.H.StepUntil(() => SceneLoader.ActiveSceneName == nameof(Scenes.MyPlayerSelection), 5f);
            Assert.True(f.H.Logged("Show Banner Called ----------> Sequence ID : 0 | Scene : Main Menu"));
        }

        // A new run in the same data directory: the stored acceptance skips the dialog.
        using (var f = new GameFixture())
        {
            // Sets the flag directly, so this half tests that the value 1 skips the dialog, not
            // that the first half's value was carried over.
            Settings.SetInt("IsFirsttime", 1);
            f.Load("Consent", 1);
            f.H.Step(2);
            Assert.Equal(nameof(Scenes.MySplashScreen), SceneLoader.ActiveSceneName);
        }
    }
}
