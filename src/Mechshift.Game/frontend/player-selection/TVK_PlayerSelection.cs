/*
 * Drives the character-selection screen from one index, playerCounter, into the playerProps table.
 * Browsing, picking and buying change that index or an entry and then call GetPlayerInfo, which
 * redraws the bars, models and buttons from it. SetInitialValues has to run before the first
 * GetPlayerInfo, because only then does the table hold the saved names, stats and lock states.
 * OnFrame maps keys and pad buttons to the same methods the buttons use. PlayLevel sets _loading
 * and LoadScene clears it again; in between, the keys, Back and a second start are ignored.
 */
using System.Globalization;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The character-selection screen: browse the characters with their stat bars, unlock locked ones with coins, go on
/// to level selection with the chosen one (its index becomes the skin texture of the gameplay) or back to the menu.
/// The table is reconciled with the saved character records on entry, so new characters are registered and saved
/// lock states win. Keys: Left/Right (A/D, pad d-pad or shoulders) browse, Enter (pad South) buys or goes on,
/// Escape (pad East) goes back or closes the popup.
/// </summary>
public sealed class TVK_PlayerSelection : Behaviour
{
    public PlayerSelection_Sounds soundProps = new();
    public PlayerSelectionUI uIElements = new();
    public PlayerStats playerStats = new();
    public Sprite[] playerAvatars = Array.Empty<Sprite>();
    /// <summary>
    /// Table and saved records are matched by position alone, and the same index is handed to
    /// gameplay. Inserting or reordering entries would pair characters with other characters' saved
    /// lock states, so new ones belong at the end.
    /// </summary>
    public PlayerProperties[] playerProps = Array.Empty<PlayerProperties>();
    public Scenes PreviousScene = Scenes.MyMainMenu;
    public Scenes NextScene = Scenes.MyLevelSelection;
    public int SequenceID = 1;
    /// <summary>
    /// Index of the shown character. PlayerSelectionView and StatReadout poll it in their late
    /// frame, so a change reaches them without a call.
    /// </summary>
    public int playerCounter;

    private bool _loading;

    public bool IsLoading => _loading;

    protected override void OnStart()
    {
        LogEvents.Instance.Event("player_selection_started", "player_selection_started", "started");
        // Time scale and audio pause are static engine state, so whatever an earlier scene set
        // would otherwise still apply here.
        Mechshift.Engine.Time.Scale = 1f;
        Audio.Paused = false;
        // Must come before the reads of SaveData below: the lock states, the sound settings, the
        // profile and the coins.
        GameManager.EnsureProgressLoaded();
        // Matches the default start index 0, where there is nothing further left.
        SelectionLoading.SetActive(uIElements.leftBtn, false);
        SetInitialValues();
        // The two settings are read only here. The button handlers call Play without testing them,
        // so they rely on the sources being disabled at this point.
        if (!SaveData.Instance.isMusic) SelectionLoading.Disable(soundProps.bgMusic);
        if (!SaveData.Instance.isSound)
        {
            SelectionLoading.Disable(soundProps.defaultBtnSFX);
            SelectionLoading.Disable(soundProps.nextBtnSFX);
            SelectionLoading.Disable(soundProps.backBtnSFX);
            SelectionLoading.Disable(soundProps.selectionBtnSFX);
            SelectionLoading.Disable(soundProps.purchasingSFX);
        }
        GetPlayerInfo();
        if (uIElements.profileName != null)
            uIElements.profileName.Text = string.IsNullOrEmpty(SaveData.Instance.ProfileName) ? TVK_MainMenu.DefaultProfileName : SaveData.Instance.ProfileName;
        // The length test also protects AvatarIndex: with no pictures its upper bound would be -1,
        // and Math.Clamp throws when the maximum is below the minimum.
        if (uIElements.profileImg != null && playerAvatars.Length > 0)
            uIElements.profileImg.Sprite = playerAvatars[AvatarIndex(SaveData.Instance.SelectedAvatar, playerAvatars.Length)];
        TVK_AdsManager.ShowInterstitial(SequenceID, "Player Selection");
    }

    /// <summary>A saved avatar index outside the pictures (an edited file) falls back into range.</summary>
    internal static int AvatarIndex(int saved, int count)
    {
        // With 6 pictures, a saved 3 is returned as it is, 9 becomes 5 and -2 becomes 0.
        if (saved >= 0 && saved < count) return saved;
        int clamped = Math.Clamp(saved, 0, count - 1);
        Log.Warning($"Saved avatar {saved} is out of range (0..{count - 1}); showing avatar {clamped}.");
        return clamped;
    }

    // ----- reconcile with the save -----

    /// <summary>Registers new characters in the save, pushes the stats of entries marked <c>updateNow</c>, then takes
    /// the saved values (lock state included) into the table, and saves.</summary>
    public void SetInitialValues()
    {
        var saved = SaveData.Instance.Players;
        int n = saved.Count, m = playerProps.Length;
        for (int i = 0; i < m; i++)
        {
            var entry = playerProps[i];
            if (i < n)
            {
                if (entry.updateNow) CopyStats(entry, saved[i]);
            }
            else
            {
                // Since i rises by one from the old count, each added record lands at position i.
                // With 4 saved and 6 in the table, entries 4 and 5 are appended here, so the
                // second loop can index saved[i] for the whole table.
                saved.Add(new PlayerProps
                {
                    playerName = entry.playerName,
                    playerRange = entry.playerRange,
                    playerHealth = entry.playerHealth,
                    playerDamage = entry.playerDamage,
                    isLocked = entry.isLocked,
                });
            }
        }
        // The saved record wins for the name and stats too, so editing those in the scene has no
        // effect on a known character unless updateNow is set. The price and the display model are
        // not copied and stay as the scene gives them.
        for (int i = 0; i < m; i++)
        {
            var rec = saved[i];
            var entry = playerProps[i];
            entry.playerName = rec.playerName;
            entry.playerRange = rec.playerRange;
            entry.playerHealth = rec.playerHealth;
            entry.playerDamage = rec.playerDamage;
            entry.isLocked = rec.isLocked;
        }
        TVK_SaveLoad.SaveProgress();
    }

    /// <summary>
    /// Leaves isLocked out on purpose of the update: copying it would lock a character the player
    /// has already bought.
    /// </summary>
    private static void CopyStats(PlayerProperties from, PlayerProps to)
    {
        to.playerName = from.playerName;
        to.playerRange = from.playerRange;
        to.playerHealth = from.playerHealth;
        to.playerDamage = from.playerDamage;
    }

    // ----- refresh -----

    public void GetPlayerInfo()
    {
        ShowText(uIElements.notEnoughCoins, false);
        if (uIElements.statsPanel != null)
        {
            // Switched off and on again so the panel goes through a fresh activation at each
            // refresh; setting an active panel to true alone would change nothing.
            uIElements.statsPanel.SetActive(false);
            uIElements.statsPanel.SetActive(true);
        }
        if (uIElements.totalCoins != null) uIElements.totalCoins.Text = SelectionLoading.CoinText(SaveData.Instance.Coins);
        // Walks the whole table because ScrollSelect can jump any distance and the previous index
        // is not kept, so every other model is switched off.
        for (int i = 0; i < playerProps.Length; i++)
        {
            var p = playerProps[i];
            if (i == playerCounter)
            {
                SetBar(playerStats.healthFill, p.playerHealth);
                SetBar(playerStats.damageFill, p.playerDamage);
                SetBar(playerStats.rangeFill, p.playerRange);
                p.playerObject?.SetActive(true);
                if (p.isLocked)
                {
                    if (uIElements.requiredCoins != null)
                        uIElements.requiredCoins.Text = p.unlockCoins.ToString(CultureInfo.InvariantCulture);
                    SelectionLoading.SetActive(uIElements.buyBtn?.SceneObject, true);
                    SelectionLoading.SetActive(uIElements.nextBtn?.SceneObject, false);
                }
                else
                {
                    SelectionLoading.SetActive(uIElements.buyBtn?.SceneObject, false);
                    SelectionLoading.SetActive(uIElements.nextBtn?.SceneObject, true);
                }
            }
            else
            {
                p.playerObject?.SetActive(false);
            }
        }
    }

    private static void SetBar(UIImage? bar, int stat)
    {
        // Dividing by 100f keeps the fraction: 65 gives 0.65, where integer division would give 0.
        // A stat of 130 fills the bar to 1.
        if (bar != null) bar.FillAmount = Math.Clamp(stat / 100f, 0f, 1f);
    }

    /// <summary>The not-enough-coins text sits in a popup: showing it opens the popup that holds it.</summary>
    private static void ShowText(UIText? text, bool on)
    {
        if (text == null) return;
        if (on) UIPopupLayer.Open(text.SceneObject);
        else text.SceneObject.SetActive(false);
    }

    public PlayerProperties? Current => playerCounter >= 0 && playerCounter < playerProps.Length ? playerProps[playerCounter] : null;

    // ----- buttons -----

    public void RightSeletionBtn()
    {
        SelectionLoading.Play(soundProps.selectionBtnSFX);
        if (playerCounter < playerProps.Length - 1)
        {
            SelectionLoading.SetActive(uIElements.leftBtn, true);
            playerCounter++;
            GetPlayerInfo();
        }
        // Tested after the step, so arriving at the end hides the arrow at once: with 6
        // characters, going from 4 to 5 hides it. OnFrame also checks the arrow before it accepts
        // the key.
        if (playerCounter >= playerProps.Length - 1) SelectionLoading.SetActive(uIElements.rightBtn, false);
        GameManager.Instance.selectedPlayer = playerCounter;
    }

    public void LeftSelectionBtn()
    {
        SelectionLoading.Play(soundProps.selectionBtnSFX);
        if (playerCounter > 0)
        {
            SelectionLoading.SetActive(uIElements.rightBtn, true);
            playerCounter--;
            GetPlayerInfo();
        }
        if (playerCounter <= 0) SelectionLoading.SetActive(uIElements.leftBtn, false);
        GameManager.Instance.selectedPlayer = playerCounter;
    }

    /// <summary>Picks a character directly (the scene's items pass their own indices; one outside the table is
    /// brought back into it).</summary>
    public void ScrollSelect(int selectIndex)
    {
        // Has to precede the clamp below, which would throw on an empty table with its upper bound
        // of -1.
        if (playerProps.Length == 0) return;
        if (selectIndex < 0 || selectIndex >= playerProps.Length)
        {
            int c = Math.Clamp(selectIndex, 0, playerProps.Length - 1);
            Log.Warning($"Character index {selectIndex} is outside the table (0..{playerProps.Length - 1}); using {c}.");
            selectIndex = c;
        }
        GameManager.Instance.selectedPlayer = selectIndex;
        SelectionLoading.Play(soundProps.selectionBtnSFX);
        playerCounter = selectIndex;
        GetPlayerInfo();
    }

    public void BuyBtn() => BuyWithCoins();

    public void BuyWithCoins()
    {
        SelectionLoading.Play(soundProps.defaultBtnSFX);
        var entry = Current;
        if (entry == null) return;
        var save = SaveData.Instance;
        // A balance equal to the price is enough: 500 coins buy a 500-coin character and leave 0.
        if (save.Coins < entry.unlockCoins)
        {
            ShowText(uIElements.notEnoughCoins, true);
            return;
        }
        SelectionLoading.Play(soundProps.purchasingSFX);
        save.Coins -= entry.unlockCoins;
        // The saved record keeps the unlock for later visits, while the table entry is what
        // GetPlayerInfo reads to swap Buy for Next. Both change before SaveProgress, so the
        // payment and the unlock are saved together.
        if (playerCounter < save.Players.Count) save.Players[playerCounter].isLocked = false;
        entry.isLocked = false;
        TVK_SaveLoad.SaveProgress();
        GetPlayerInfo();
        if (uIElements.totalCoins != null) uIElements.totalCoins.Text = save.Coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The Next button: hands the chosen character over and loads level selection behind the loading panel.</summary>
    public void PlayLevel()
    {
        if (_loading) return;
        _loading = true;
        // From here the choice travels in selectedTexture; selectedPlayer, which browsing had set
        // to the same index, goes back to 0.
        GameManager.Instance.selectedPlayer = 0;
        GameManager.Instance.selectedTexture = playerCounter;
        SelectionLoading.SetActive(uIElements.loadingPanel, true);
        StartSequence(LoadScene());
        LogEvents.Instance.Event("player_selection_to_level_selection", "player_selection_to_level_selection", "completed");
    }

    private System.Collections.IEnumerator LoadScene()
    {
        SelectionLoading.Play(soundProps.nextBtnSFX);
        yield return FrontEndLoader.LoadScene(NextScene.ToString(), uIElements.loadProgressText, uIElements.loadingFillBar,
            barFollowsProgress: true, uIElements.loadingPanel);
        // Still here: the load failed and the panel is down again.
        _loading = false;
    }

    public void BackBtn()
    {
        // Leaving during a load would start a second scene load beside the one already running.
        if (_loading) return;
        SelectionLoading.Play(soundProps.backBtnSFX);
        SceneLoader.Load(PreviousScene.ToString());
        LogEvents.Instance.Event("player_selection_to_main_menu", "player_selection_to_main_menu", "completed");
    }

    /// <summary>
    /// Plays the click only; ClosePopup does the hiding through UIPopupLayer.
    /// </summary>
    public void CancelPopup() => SelectionLoading.Play(soundProps.defaultBtnSFX);

    // ----- keyboard and gamepad -----

    protected override void OnFrame()
    {
        if (_loading) return;
        // The ad and popup tests are made separately, not through InputBlocked, because an open
        // popup still needs its own closing keys while an ad card stops everything here.
        if (SelectionLoading.AdCardUp()) return;
        if (UIPopupLayer.BlocksEscape())
        {
            if (Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.South) || Input.GetPadButtonDown(PadButton.East))
                ClosePopup();
            // Without this return, the Enter that closes the popup would go on to the buy branch
            // below in the same frame.
            return;
        }
        // The chain allows one action per frame, with Right ahead of Left. A browse key whose
        // arrow is hidden does not end the chain; the later keys are still tested.
        if (Pressed(Key.Right, Key.D, PadButton.DpadRight, PadButton.RightShoulder) && Active(uIElements.rightBtn)) RightSeletionBtn();
        else if (Pressed(Key.Left, Key.A, PadButton.DpadLeft, PadButton.LeftShoulder) && Active(uIElements.leftBtn)) LeftSelectionBtn();
        else if (Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.South))
        {
            // Enter on a locked character only buys it; going on takes another press, once the
            // entry is unlocked.
            if (Current is { isLocked: true }) BuyBtn();
            else if (Current != null) PlayLevel();
        }
        else if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.East)) BackBtn();
    }

    private void ClosePopup()
    {
        if (uIElements.notEnoughCoins == null) return;
        CancelPopup();
        UIPopupLayer.Close(uIElements.notEnoughCoins.SceneObject);
    }

    /// <summary>
    /// An arrow that is not assigned counts as active, so the keys still browse without the widget.
    /// One hidden through its parent counts as inactive.
    /// </summary>
    private static bool Active(SceneObject? o) => o == null || o.ActiveInHierarchy;

    private static bool Pressed(Key a, Key b, PadButton c, PadButton d) =>
        Input.GetKeyDown(a) || Input.GetKeyDown(b) || Input.GetPadButtonDown(c) || Input.GetPadButtonDown(d);
}
