/*
 * Operates the main menu the way a player does, by clicking named buttons, typing and pressing
 * keys, and checks the screen, the save data in memory and the save file against each other. Most
 * tests prepare the state first, then call OpenMenu, which loads the scene and runs its first
 * frames; state the menu shows at its start has to be in place before that call. SavedFile reads
 * the file back from disk, so a change that stayed in memory fails the test. Outgoing links are
 * not opened but collected in the fixture's Opened list.
 */
using System.Text.Json;
using Mechshift.Engine;
using Mechshift.Game.Content;

namespace Mechshift.Game.Tests.Frontend;

public class MainMenuTests
{
    /// <summary>Starts a run directly in the main menu, with the ads service up when asked.</summary>
    private static TVK_MainMenu OpenMenu(GameFixture f, bool withAds = true)
    {
        // Started before the scene loads, so that the menu's own start already finds the service.
        if (withAds) AdsSdk.Initialize(true);
        f.Load(nameof(Scenes.MyMainMenu), 3);
        return f.Find<TVK_MainMenu>();
    }

    /// <summary>
    /// Clone detaches the element from its document, so it stays usable after the document is gone.
    /// Each call reads the file anew; an element fetched earlier does not show later saves.
    /// </summary>
    private static JsonElement SavedFile(GameFixture f) => JsonDocument.Parse(File.ReadAllText(f.SavePath)).RootElement.Clone();

    [Fact]
    public void TheHeroIsTheCurrentCharacterTurningOnTheStage()
    {
        using var f = new GameFixture();
        // Chosen before the menu opens, because the hero is dressed while the scene is set up. An
        // index other than 0 shows that the choice is really used.
        GameManager.Instance.selectedTexture = 3;
        OpenMenu(f);
        var turntable = f.Obj("HeroTurntable");
        var body = turntable.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.SharedMaterials)
            .First(m => m.Name == "Stickman_Body");
        Assert.Same(CharacterSkins.Robot[3], body.MainTexture);
        Assert.Equal(MainMenuScene.HeroScreenX, f.Obj("Camera").GetComponent<StageCameraFit>()!.ScreenX);
        Assert.NotNull(Runtime.FindObjectOfType<SceneLighting>());

        var before = turntable.Transform.Rotation;
        f.H.StepSeconds(1);
        // The dot product of two unit quaternions is the cosine of half the angle between them,
        // hence the factor 2: a dot of 0.966 gives 15 degrees, so a turn of 30. Abs is needed
        // because q and -q are the same rotation, and Clamp because rounding could push the value
        // past 1, where Acos gives NaN.
        float turned = MathF.Acos(Math.Clamp(MathF.Abs(System.Numerics.Quaternion.Dot(before, turntable.Transform.Rotation)), 0, 1)) * 2 * 180 / MathF.PI;
        Assert.InRange(turned, 5f, 60f);
    }

    /// <summary>
    /// Positive balances appear without padding, so 7 is shown as 7 and not as 007; zero and
    /// negative ones share the three zeros.
    /// </summary>
    [Theory]
    [InlineData(0, "000")]
    [InlineData(-40, "000")]
    [InlineData(7, "7")]
    [InlineData(1234, "1234")]
    public void CoinBalanceShowsThreeZerosUnlessPositive(int coins, string shown)
    {
        using var f = new GameFixture();
        // Marks the progress as already loaded, so that opening the menu keeps the balance set on
        // the next line.
        GameManager.Instance.Initialized = true;
        SaveData.Instance.Coins = coins;
        OpenMenu(f);
        Assert.Equal(shown, f.Obj("totalCoins").GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void StartingInTheMenuLoadsTheProgressOnceAndSendsTheOpeningEvents()
    {
        using var f = new GameFixture();
        File.WriteAllText(f.SavePath, TVK_SaveLoad.Serialize(new SaveData { Coins = 250 }));
        OpenMenu(f, withAds: false);
        Assert.True(GameManager.Instance.Initialized);
        Assert.Equal("250", f.Obj("totalCoins").GetComponent<UIText>()!.Text);
        // Without the ads service the three placements (hide, interstitial, banner) each write one warning.
        Assert.Equal(3, f.H.LogLines.Count(l => l.Text == TVK_AdsManager.MissingSdkWarning));

        // The file now disagrees with memory. The label still showing 250 after a second visit
        // proves that the progress is not read again.
        File.WriteAllText(f.SavePath, TVK_SaveLoad.Serialize(new SaveData { Coins = 1 }));
        f.Load(nameof(Scenes.MyMainMenu), 3);
        Assert.Equal("250", f.Obj("totalCoins").GetComponent<UIText>()!.Text);

        // The analytics file holds one JSON object per line, so each line is parsed by itself.
        var lines = File.ReadAllLines(Path.Combine(f.H.DataDir, AnalyticsSdk.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var started = lines.Where(l => l.GetProperty("type").GetString() == "event" && l.GetProperty("name").GetString() == "main_menu_started").ToList();
        // One event for each of the two visits, although the progress was loaded only once.
        Assert.Equal(2, started.Count);
        Assert.Equal("started", started[0].GetProperty("parameters").GetProperty("main_menu_started").GetString());
    }

    [Fact]
    public void SoundToggleSwitchesTheButtonSoundsAndIndicatorsAndSavesAtOnce()
    {
        using var f = new GameFixture();
        var menu = OpenMenu(f);
        f.H.Click("OpenSettings");
        Assert.True(f.Active("soundOn"));
        Assert.False(f.Active("soundOff"));

        f.H.Click("AdjustSound");
        Assert.False(SaveData.Instance.isSound);
        Assert.False(menu.defaultBtn_SFX!.Enabled);
        Assert.False(menu.playBtn_SFX!.Enabled);
        Assert.False(f.Active("soundOn"));
        Assert.True(f.Active("soundOff"));
        // Read straight after the click, without leaving the settings or the scene, so the toggle
        // itself must have saved.
        Assert.False(SavedFile(f).GetProperty("isSound").GetBoolean());

        f.H.Click("AdjustSound");
        Assert.True(menu.defaultBtn_SFX.Enabled);
        Assert.True(SavedFile(f).GetProperty("isSound").GetBoolean());
    }

    [Fact]
    public void MusicToggleSwitchesTheMusicAndAnyRefreshRestartsIt()
    {
        using var f = new GameFixture();
        var menu = OpenMenu(f);
        var music = menu.bgMusic!;
        Assert.True(music.IsPlaying);
        // Lets the track run on, so that the restart below shows as a time back near zero.
        f.H.StepSeconds(1f);
        int plays = music.PlayCount;

        f.H.Click("OpenSettings");
        // This button has nothing to do with music, yet its refresh starts the track again. Code
        // that adds a refresh to the menu therefore also restarts the music.
        f.H.Click("RightControls");
        Assert.Equal(plays + 1, music.PlayCount);
        Assert.True(music.Time < 0.1f);

        f.H.Click("AdjustMusic");
        Assert.False(SaveData.Instance.isMusic);
        // Switching off disables the source as well as stopping it, and the next click must undo
        // both.
        Assert.False(music.Enabled);
        Assert.False(music.IsPlaying);
        Assert.True(f.Active("musicOff"));
        Assert.False(f.Active("musicOn"));
        Assert.False(SavedFile(f).GetProperty("isMusic").GetBoolean());

        f.H.Click("AdjustMusic");
        Assert.True(music.IsPlaying);
        Assert.True(f.Active("musicOn"));
    }

    [Fact]
    public void ControlSideIsSetNotToggledAndVibrationAndSideIndicatorsShowTheSavedState()
    {
        using var f = new GameFixture();
        OpenMenu(f);
        f.H.Click("OpenSettings");
        Assert.True(f.Active("rightControlOn") && f.Active("leftControlOff"));
        // No rumble on the desktop: the vibration switch is not offered, but keeps working for the saved value.
        Assert.False(f.Active("AdjustVibration"));

        // A second click on the same side must change nothing; a toggle would end on the left
        // here.
        f.H.Click("RightControls");
        f.H.Click("RightControls");
        Assert.True(SaveData.Instance.isRightControls);

        f.H.Click("LeftControls");
        Assert.False(SaveData.Instance.isRightControls);
        Assert.False(SavedFile(f).GetProperty("isRightControls").GetBoolean());
        Assert.True(f.Active("leftControlOn") && f.Active("rightControlOff"));
        Assert.False(f.Active("rightControlOn") || f.Active("leftControlOff"));

        // Called directly, because its button is inactive and cannot be clicked.
        f.H.Active.FindObjectOfType<TVK_MainMenu>()!.AdjustVibration();
        Assert.False(SaveData.Instance.isVibration);
        Assert.False(SavedFile(f).GetProperty("isVibration").GetBoolean());
    }

    [Fact]
    public void ProfileTakesTheTypedNameInUpperCaseAndTheChosenAvatar()
    {
        using var f = new GameFixture();
        var menu = OpenMenu(f);
        f.H.Click("ShowProfile");
        Assert.False(f.Active("menuPanel"));
        Assert.True(f.Active("profilePanel"));

        // The avatar goes into the save data on selection, before the profile is confirmed; only
        // the name waits for CreateProfile.
        f.H.Click("SelectAvatar3");
        Assert.Equal(3, SaveData.Instance.SelectedAvatar);
        // The menu and the profile panel each have their own picture, and both must follow the
        // choice.
        Assert.Same(menu.playerAvatars[3], menu.menu_UI.profileImg!.Sprite);
        Assert.Same(menu.playerAvatars[3], menu.menu_UI.ReplaceableAvatar!.Sprite);

        // The field needs the focus first, and the typed text reaches it only in the frame that
        // follows.
        f.H.Click("NameInput");
        Input.AddTypedText("robo kid");
        f.H.Step();
        f.H.Click("CreateProfile");

        Assert.Equal("ROBO KID", SaveData.Instance.ProfileName);
        Assert.True(SaveData.Instance.ProfileCreated);
        Assert.Equal("ROBO KID", f.Obj("profileName").GetComponent<UIText>()!.Text);
        Assert.True(f.Active("menuPanel"));
        Assert.False(f.Active("profilePanel"));
        var saved = SavedFile(f);
        Assert.Equal("ROBO KID", saved.GetProperty("ProfileName").GetString());
        Assert.Equal(3, saved.GetProperty("SelectedAvatar").GetInt32());
    }

    [Fact]
    public void EmptyNameBecomesTheDefaultAndLeavingWithoutSavingPutsTheAvatarBack()
    {
        using var f = new GameFixture();
        OpenMenu(f);
        f.H.Click("ShowProfile");
        // Confirmed with nothing typed. This also settles avatar 0 as the choice that the later
        // cancel returns to.
        f.H.Click("CreateProfile");
        Assert.Equal(TVK_MainMenu.DefaultProfileName, SaveData.Instance.ProfileName);

        f.H.Click("ShowProfile");
        f.H.Click("SelectAvatar5");
        f.H.Click("CloseProfile");
        // SelectAvatar5 had already changed the selection, so closing has to restore the earlier
        // value and not merely hide the panel.
        Assert.Equal(0, SaveData.Instance.SelectedAvatar);
        Assert.True(f.Active("menuPanel"));
    }

    [Fact]
    public void HelpAndExitDialogsOpenAndCloseAndExitQuits()
    {
        using var f = new GameFixture();
        OpenMenu(f);
        Assert.False(f.Active("HelpScreen"));
        f.H.Click("OpenHelpScreen");
        Assert.True(f.Active("HelpScreen"));
        f.H.Click("CloseHelpScreen");
        Assert.False(f.Active("HelpScreen"));

        f.H.Click("OpenExitDialogue");
        Assert.True(f.Active("ExitDialogue"));
        f.H.Click("CloseExitDialogue");
        Assert.False(f.Active("ExitDialogue"));
        // Opening and closing the dialog must not count as a wish to leave; only the Exit button
        // sets the request.
        Assert.False(Runtime.QuitRequested);

        f.H.Click("OpenExitDialogue");
        f.H.Click("Exit");
        Assert.True(Runtime.QuitRequested);
    }

    [Fact]
    public void EscapeClosesTheOpenDialogFirst()
    {
        using var f = new GameFixture();
        OpenMenu(f);
        f.H.Click("OpenHelpScreen");
        Input.SetKey(Key.Escape, true);
        f.H.Step();
        Input.SetKey(Key.Escape, false);
        f.H.Step();
        Assert.False(f.Active("HelpScreen"));
        // With nothing open, Escape brings up the exit dialog. One press must therefore not close
        // the help and go on to open that dialog as well.
        Assert.False(f.Active("ExitDialogue"));
    }

    [Fact]
    public void EnterPlaysFromTheMenuButOnlyClosesAnOpenDialog()
    {
        using var f = new GameFixture();
        OpenMenu(f);
        // One frame with the key down and one with it up, so that two calls in a row count as two
        // presses.
        void Enter() { Input.SetKey(Key.Enter, true); f.H.Step(); Input.SetKey(Key.Enter, false); f.H.Step(); }
        // The exit dialog is the telling case: Enter has to dismiss it, neither confirming the
        // exit nor starting the game underneath.
        f.H.Click("OpenExitDialogue");
        Enter();
        Assert.False(f.Active("ExitDialogue"));
        Assert.False(Runtime.QuitRequested);
        Enter();
        // The scene change takes several frames, so this waits for it, for up to five seconds of
        // game time.
        f.H.StepUntil(() => SceneLoader.ActiveSceneName == nameof(Scenes.MyPlayerSelection), 5f);
    }

    [Fact]
    public void AnInterstitialTipOverTheMenuTakesNoKeysAndLeavesByItself()
    {
        using var f = new GameFixture();
        // With no delay the first interstitial is due as soon as the menu asks for one. It is set
        // before the service starts.
        Settings.SetFloat(AdsSdk.FirstInterstitialDelayKey, 0);
        var sdk = AdsSdk.Initialize(true);
        OpenMenu(f);
        Assert.True(sdk.IsShowingTip);
        Assert.False(sdk.IsShowingCard);
        // Escape goes to the menu as if no tip were there.
        Input.SetKey(Key.Escape, true);
        f.H.Step();
        Input.SetKey(Key.Escape, false);
        f.H.Step();
        // The exit dialog is what Escape opens on a bare menu, so its appearance shows that the
        // tip did not swallow the key.
        Assert.True(f.Active("ExitDialogue"));
        f.H.StepSeconds(3f);
        Assert.False(sdk.IsShowingTip);
    }

    /// <summary>
    /// Each case has its own fixture, because settings, the ads service and the list of opened
    /// pages must not carry over from one to the next.
    /// </summary>
    [Fact]
    public void LinksGoToTheProjectPageUnlessTheAdsServiceNamesOneAndDoNothingWithoutIt()
    {
        using (var f = new GameFixture())
        {
            OpenMenu(f, withAds: false);
            f.H.Click("RateUs");
            f.H.Click("MoreFunBtn");
            Assert.Empty(f.Opened);
        }
        using (var f = new GameFixture())
        {
            OpenMenu(f);
            f.H.Click("RateUs");
            f.H.Click("MoreFunBtn");
            // Two entries, one for each button: with no address stored, both fall back to the same
            // page.
            Assert.Equal(new[] { GameLinks.DefaultProjectPage, GameLinks.DefaultProjectPage }, f.Opened);
        }
        using (var f = new GameFixture())
        {
            // The two buttons read separate keys, so the different addresses, compared in click
            // order, show that neither takes the other's.
            Settings.SetString(AdsSdk.RateUsKey, "https://example.org/rate-here");
            Settings.SetString(GameLinks.ProjectPageKey, "https://example.org/project");
            OpenMenu(f);
            f.H.Click("RateUs");
            f.H.Click("MoreFunBtn");
            Assert.Equal(new[] { "https://example.org/rate-here", "https://example.org/project" }, f.Opened);
        }
    }

    /// <summary>
    /// A file path, a script and plain words are all refused: nothing reaches the browser, and the
    /// notice names the page that was asked for.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    [InlineData("")]
    public void A_link_that_cannot_be_opened_is_said_on_screen_and_runs_nothing(string page)
    {
        using var f = new GameFixture();
        Settings.SetString(GameLinks.ProjectPageKey, page);
        OpenMenu(f);
        Assert.False(f.Active("linkNotice"));
        f.H.Click("MoreFunBtn");
        Assert.Empty(f.Opened);
        Assert.True(f.Active("linkNotice"));
        Assert.Equal(GameLinks.NoBrowser(page), f.Obj("linkNoticeText").GetComponent<UIText>()!.Text);
        // Nobody dismisses the notice; it has to be gone by itself within these seven seconds.
        f.H.StepSeconds(7f);
        Assert.False(f.Active("linkNotice"));
    }

    [Fact]
    public void ResetReturnsEverythingToTheDefaultsOnScreenInMemoryAndOnDisk()
    {
        using var f = new GameFixture();
        // Keeps the menu from loading progress over the values set below, which all differ from
        // the defaults so that each reset can be seen.
        GameManager.Instance.Initialized = true;
        var d = SaveData.Instance;
        d.Coins = 900;
        d.LevelsUnlocked = 6;
        d.ProfileName = "ACE";
        d.ProfileCreated = true;
        d.isMusic = false;
        d.Players.Add(new PlayerProps { playerName = "Bolt", isLocked = false });
        OpenMenu(f);
        Assert.Equal("900", f.Obj("totalCoins").GetComponent<UIText>()!.Text);

        f.H.Click("OpenSettings");
        f.H.Click("OpenResetDialogue");
        Assert.True(f.Active("ResetDialogue"));
        f.H.Click("ResetSaveData");

        // The reset clears the existing object in place. Code that holds a reference to the save
        // data goes on seeing the current values.
        Assert.Same(d, SaveData.Instance);
        Assert.Equal((0, 1, "", false, true), (d.Coins, d.LevelsUnlocked, d.ProfileName, d.ProfileCreated, d.isMusic));
        Assert.Empty(d.Players);
        // The file must hold the defaults too, or the next start would bring the old progress
        // back.
        var saved = SavedFile(f);
        Assert.Equal(0, saved.GetProperty("Coins").GetInt32());
        Assert.Equal(1, saved.GetProperty("LevelsUnlocked").GetInt32());
        Assert.Equal(0, saved.GetProperty("Players").GetArrayLength());
        // The erased progress leaves no backup it could come back from.
        if (File.Exists(f.SavePath + ".bak")) Assert.DoesNotContain("900", File.ReadAllText(f.SavePath + ".bak"));
        // The labels change without the scene being loaded again, so the reset also has to refresh
        // the menu.
        Assert.Equal("000", f.Obj("totalCoins").GetComponent<UIText>()!.Text);
        Assert.Equal(TVK_MainMenu.DefaultProfileName, f.Obj("profileName").GetComponent<UIText>()!.Text);
        Assert.False(f.Active("ResetDialogue"));
    }

    [Fact]
    public void PlaySendsItsEventAndGoesToThePlayerSelection()
    {
        using var f = new GameFixture();
        OpenMenu(f);
        f.H.Click("PlayBtn");
        // The event is looked for only after the scene has changed, when the play click has run
        // its whole course.
        f.H.StepUntil(() => SceneLoader.ActiveSceneName == nameof(Scenes.MyPlayerSelection), 5f);
        var text = File.ReadAllText(Path.Combine(f.H.DataDir, AnalyticsSdk.FileName));
        Assert.Contains("\"name\":\"main_menu_completed\"", text);
        // Errors counted by the runtime do not fail a test by themselves, so the count is checked
        // here for the whole passage between the scenes.
        Assert.Equal(0, Runtime.HookErrorCount);
    }
}
