/*
 * Runs the main menu screen: two serializable holders carry its widget references, and one
 * behaviour reacts to the scene's buttons. OnCreate settles which music source the menu uses, then
 * OnStart loads the progress if this run has not done so yet, fills the widgets and applies the
 * settings. Button handlers write their choice to the shared SaveData.Instance first and then call
 * the private steps, which redraw from it, so SaveData and not the widgets holds the state. Play
 * hands over to the FrontEndLoader sequence, which reports into the loading panel's text and bar.
 */
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>The main menu's widgets.</summary>
[Serializable]
public sealed class MainMenu_UI
{
    public UIImage? profileImg;
    public UIImage? ReplaceableAvatar;
    public UIImage? fillBar;
    public UIText? profileName;
    /// <summary>
    /// Also the way to the editable field: NameField looks for a UIInputField on this text's object
    /// or above it.
    /// </summary>
    public UIText? inputName;
    public UIText? totalCoins;
    public UIText? loadProgressText;
    public SceneObject? HelpScreen;
    public SceneObject? profilePanel;
    public SceneObject? menuPanel;
    public SceneObject? ExitDialogue;
    public SceneObject? loadingPanel;
}

/// <summary>The on/off indicators of the settings.</summary>
[Serializable]
public sealed class Settings_Props
{
    /// <summary>
    /// The on and off objects of a setting are switched together to opposite states, so one of the
    /// two shows.
    /// </summary>
    public SceneObject? soundOn;
    public SceneObject? soundOff;
    public SceneObject? musicOn;
    public SceneObject? musicOff;
    public SceneObject? vibrationOn;
    public SceneObject? vibrationOff;
    public SceneObject? leftControlOn;
    public SceneObject? leftControlOff;
    public SceneObject? rightControlOn;
    public SceneObject? rightControlOff;
}

/// <summary>
/// The main menu: coin balance, Play (behind the loading panel), the profile editor, the four settings (saved at
/// once), the rate and more-games links, quitting and the reset of the saved progress. Its public operations are
/// bound to the scene's buttons.
/// </summary>
public sealed class TVK_MainMenu : Behaviour
{
    public const string DefaultProfileName = "Player Name";

    public Sprite[] playerAvatars = Array.Empty<Sprite>();
    public Settings_Props settingsProps = new();
    public MainMenu_UI menu_UI = new();
    public Scenes NextScene;
    public int SequenceID;
    public AudioSource? bgMusic;
    public AudioSource? defaultBtn_SFX;
    public AudioSource? playBtn_SFX;
    /// <summary>Says so on screen when a link's browser cannot be opened.</summary>
    public LinkNotice? linkNotice;

    /// <summary>
    /// Avatar index held when the profile editor opened; CloseProfile writes it back, so
    /// ShowProfile has to run before it.
    /// </summary>
    private int _avatarOnOpen;
    /// <summary>
    /// Set once a load has begun, so a second press of Play cannot start another.
    /// </summary>
    private bool _loading;

    protected override void OnCreate()
    {
        TVK_AdsManager.HideBanner();
        // Has to happen before SettingsAdjustment runs in OnStart, because that enables or
        // disables whatever bgMusic then refers to.
        AdoptKeptMusic();
    }

    protected override void OnStart()
    {
        LogEvents.Instance.Event("main_menu_started", "main_menu_started", "started");
        // Time scale and audio pause are global and outlive a scene, so a value left by an earlier
        // scene would otherwise carry over into the menu.
        Mechshift.Engine.Time.Scale = 1f;
        Audio.Paused = false;
        // Later visits in the same run keep the progress in memory. The load must precede
        // SettingsAdjustment below, which saves: the other way round, unloaded values would be
        // written over the stored ones.
        if (!GameManager.Instance.Initialized)
        {
            GameManager.Instance.Initialized = true;
            TVK_SaveLoad.LoadProgress();
        }
        InitializeUI();
        SettingsAdjustment();
        ShowAds(SequenceID);
    }

    // ----- buttons -----

    public void PlayBtn()
    {
        if (_loading) return;
        LogEvents.Instance.Event("main_menu_completed", "main_menu_completed", "completed");
        menu_UI.loadingPanel?.SetActive(true);
        LoadScene();
    }

    public void RateUs()
    {
        // Without an AdsSdk instance the press does nothing, not even show the notice.
        if (AdsSdk.Instance != null) GameLinks.Open(GameLinks.RateUs, linkNotice);
    }

    public void MoreFunBtn()
    {
        if (AdsSdk.Instance != null) GameLinks.Open(GameLinks.MoreGames, linkNotice);
    }

    public void AdjustSound()
    {
        SaveData.Instance.isSound = !SaveData.Instance.isSound;
        SettingsAdjustment();
    }

    public void AdjustMusic()
    {
        SaveData.Instance.isMusic = !SaveData.Instance.isMusic;
        SettingsAdjustment();
    }

    public void AdjustVibration()
    {
        SaveData.Instance.isVibration = !SaveData.Instance.isVibration;
        SettingsAdjustment();
        // SettingsAdjustment redraws only the sound and music indicators, so this one needs its
        // own refresh.
        ShowVibrationAndSide();
    }

    public void RightControls()
    {
        // Sets the side instead of toggling it, so pressing the same button again changes nothing.
        SaveData.Instance.isRightControls = true;
        SettingsAdjustment();
        ShowVibrationAndSide();
    }

    public void LeftControls()
    {
        SaveData.Instance.isRightControls = false;
        SettingsAdjustment();
        ShowVibrationAndSide();
    }

    public void ShowProfile()
    {
        PlayClick();
        // Taken before SelectAvatar can overwrite the value.
        _avatarOnOpen = SaveData.Instance.SelectedAvatar;
        // The field starts with the saved name so an edit is a change, not a retype.
        var field = NameField();
        if (field != null) field.Text = SaveData.Instance.ProfileCreated ? SaveData.Instance.ProfileName : "";
        ShowAvatar(SaveData.Instance.SelectedAvatar);
        menu_UI.menuPanel?.SetActive(false);
        menu_UI.profilePanel?.SetActive(true);
    }

    public void SelectAvatar(int avatarIndex)
    {
        PlayClick();
        // Changes the progress in memory at once but does not save; CreateProfile keeps the choice
        // and saves, CloseProfile reverts it.
        SaveData.Instance.SelectedAvatar = avatarIndex;
        ShowAvatar(avatarIndex);
    }

    public void CreateProfile()
    {
        PlayClick();
        // The label is read only when no input field is found; an empty field yields "" and does
        // not fall through to it.
        var typed = NameField()?.Text ?? menu_UI.inputName?.Text ?? "";
        // " ace " becomes "ACE", while a blank entry becomes "Player Name" with its case
        // unchanged.
        SaveData.Instance.ProfileName = string.IsNullOrWhiteSpace(typed) ? DefaultProfileName : typed.Trim().ToUpperInvariant();
        SaveData.Instance.ProfileCreated = true;
        if (menu_UI.profileName != null) menu_UI.profileName.Text = SaveData.Instance.ProfileName;
        menu_UI.menuPanel?.SetActive(true);
        menu_UI.profilePanel?.SetActive(false);
        TVK_SaveLoad.SaveProgress();
    }

    /// <summary>Leaves the profile editor without saving; the avatar picked there is put back.</summary>
    public void CloseProfile()
    {
        PlayClick();
        SaveData.Instance.SelectedAvatar = _avatarOnOpen;
        ShowAvatar(_avatarOnOpen);
        menu_UI.menuPanel?.SetActive(true);
        menu_UI.profilePanel?.SetActive(false);
    }

    public void Exit()
    {
        Log.Info("Quit requested from the main menu.");
        Runtime.Quit(0);
    }

    /// <summary>Erases the saved progress: the progress in memory returns to the defaults first, so the file written
    /// next really is a fresh start, and the screen shows the fresh state.</summary>
    public void ResetSaveData()
    {
        SaveData.Instance.ResetToDefaults();
        TVK_SaveLoad.DeleteProgress();
        PlayerRecords.Delete();
        TVK_SaveLoad.LoadProgress();
        Log.Info("Saved progress reset.");
        InitializeUI();
        SettingsAdjustment();
    }

    // ----- steps -----

    private void InitializeUI()
    {
        menu_UI.HelpScreen?.SetActive(false);
        menu_UI.ExitDialogue?.SetActive(false);
        if (menu_UI.totalCoins != null)
            menu_UI.totalCoins.Text = SelectionLoading.CoinText(SaveData.Instance.Coins);
        if (menu_UI.profileName != null)
            menu_UI.profileName.Text = SaveData.Instance.ProfileCreated && SaveData.Instance.ProfileName.Length > 0 ? SaveData.Instance.ProfileName : DefaultProfileName;
        ShowAvatar(SaveData.Instance.SelectedAvatar);
        ShowVibrationAndSide();
    }

    /// <summary>Applies the sound and music settings to the screen's sources and indicators, then saves.</summary>
    private void SettingsAdjustment()
    {
        var data = SaveData.Instance;
        var p = settingsProps;
        if (data.isSound)
        {
            if (defaultBtn_SFX != null) defaultBtn_SFX.Enabled = true;
            if (playBtn_SFX != null) playBtn_SFX.Enabled = true;
            p.soundOn?.SetActive(true);
            p.soundOff?.SetActive(false);
        }
        else
        {
            p.soundOn?.SetActive(false);
            p.soundOff?.SetActive(true);
            if (defaultBtn_SFX != null) defaultBtn_SFX.Enabled = false;
            if (playBtn_SFX != null) playBtn_SFX.Enabled = false;
        }

        if (data.isMusic)
        {
            if (bgMusic != null)
            {
                bgMusic.Enabled = true;
                // Reached on each call while music is on, so changing sound, vibration or control
                // side comes through here too.
                bgMusic.Play();
            }
            p.musicOn?.SetActive(true);
            p.musicOff?.SetActive(false);
        }
        else
        {
            if (bgMusic != null) bgMusic.Enabled = false;
            p.musicOn?.SetActive(false);
            p.musicOff?.SetActive(true);
        }

        // Vibration and control side are saved here as well, since their handlers rely on this
        // call and do not save themselves.
        TVK_SaveLoad.SaveProgress();
    }

    /// <summary>The vibration and control-side indicators show the saved choice.</summary>
    private void ShowVibrationAndSide()
    {
        var data = SaveData.Instance;
        var p = settingsProps;
        p.vibrationOn?.SetActive(data.isVibration);
        p.vibrationOff?.SetActive(!data.isVibration);
        // One flag drives both sides: the left pair shows the inverse of the right pair.
        p.rightControlOn?.SetActive(data.isRightControls);
        p.rightControlOff?.SetActive(!data.isRightControls);
        p.leftControlOn?.SetActive(!data.isRightControls);
        p.leftControlOff?.SetActive(data.isRightControls);
    }

    private void ShowAds(int id)
    {
        TVK_AdsManager.ShowInterstitial(id, "Main Menu");
        TVK_AdsManager.ShowBanner(id, "Main Menu");
    }

    private void LoadScene()
    {
        _loading = true;
        // With the bar not following, progress 0.45 shows "45%" and leaves the bar as it was; from
        // 0.9 on the text reads "100%" and the bar is full. The loader hides the panel again if
        // the load fails.
        StartSequence(FrontEndLoader.LoadScene(NextScene.ToString(), menu_UI.loadProgressText, menu_UI.fillBar,
            barFollowsProgress: false, menu_UI.loadingPanel));
    }

    // ----- helpers -----

    private void ShowAvatar(int index)
    {
        // Clamp throws when its maximum is below its minimum, as it would be (-1) with no avatars.
        if (playerAvatars.Length == 0) return;
        // A saved index outside the array still shows a picture: with 4 avatars, 7 shows the one
        // at 3. The saved index itself stays 7.
        var sprite = playerAvatars[Math.Clamp(index, 0, playerAvatars.Length - 1)];
        if (menu_UI.profileImg != null) menu_UI.profileImg.Sprite = sprite;
        if (menu_UI.ReplaceableAvatar != null) menu_UI.ReplaceableAvatar.Sprite = sprite;
    }

    private void PlayClick() => defaultBtn_SFX?.Play();

    private UIInputField? NameField() => menu_UI.inputName?.SceneObject.GetComponentInParent<UIInputField>();

    /// <summary>When the splash screen's music is being kept across scenes, the menu's music is that one.</summary>
    private void AdoptKeptMusic()
    {
        var kept = BgSoundController.Instance?.GetComponent<AudioSource>();
        // If the menu already uses the kept source, going on would destroy the very object that is
        // to be kept.
        if (kept == null || kept == bgMusic) return;
        // Removes the whole object of the scene's own music, so two tracks do not play together.
        if (bgMusic != null) SceneObject.Destroy(bgMusic.SceneObject);
        bgMusic = kept;
    }
}
