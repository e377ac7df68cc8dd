/*
 * Runs the level-selection screen from one selected index, a list of cards and a loading flag.
 * OnStart reads the saved progress, builds the cards, paints their state and scrolls to the
 * selected one, in that order, since the later steps need the earlier ones. Card taps, the play
 * keys and the events panel then end in Play, which records what to run and starts the LoadScene
 * coroutine. CheckLevelStatus repaints the cards from the save and selectedLevel, so it has to run
 * after either changes. While the loading flag is set, card taps, keys and the back button are
 * ignored.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The level-selection screen: a grid of level cards built from one template, each locked, unlocked or selected
/// from the saved progress; tapping an unlocked card plays that level behind the loading panel (after the
/// loading-screen ad when <see cref="LoadingSequence"/> is set). A second panel holds the special events. Keys:
/// Escape (pad East) goes back, the arrows (pad d-pad) move the selection over the open levels, Enter (pad South)
/// plays the selected one.
/// </summary>
public sealed class TVK_LevelSelection : Behaviour
{
    public LevelSelection_Sounds soundProps = new();
    public LevelSelectionUI levelSelectionUI = new();
    public SceneObject? levelsContent;
    public Template? levelCardPrefab;
    public int totalLevels;
    /// <summary>The picture of a level's card (set by the scene builder).</summary>
    public Func<int, Sprite>? levelPicture;
    public Scenes PreviousScene = Scenes.MyPlayerSelection;
    public Scenes NextScene = Scenes.MyGamePlay;
    public int SequenceID = 2;
    public bool LoadingSequence;
    public int LoadingSequenceID = 4;
    public int selectedLevel;
    public List<LevelCard> levelCards = new();
    public Vector3 selectedScale = new(1.2f, 1.2f, 1.2f);
    public Vector3 defaultScale = Vector3.One;
    /// <summary>Brought to the selected card when the screen opens (optional).</summary>
    public UIScrollView? scrollView;

    /// <summary>
    /// Set by Play and by the Escape path; cleared only at the end of LoadScene. EventsPanel reads
    /// it through IsLoading to refuse taps during a load.
    /// </summary>
    private bool _loading;

    public bool IsLoading => _loading;

    protected override void OnStart()
    {
        LogEvents.Instance.Event("level_selection_started", "level_selection_started", "started");
        Mechshift.Engine.Time.Scale = 1f;
        Audio.Paused = false;
        // Has to come before the reads of coins, selected level and sound settings below.
        GameManager.EnsureProgressLoaded();
        if (levelSelectionUI.totalCoins != null) levelSelectionUI.totalCoins.Text = SelectionLoading.CoinText(SaveData.Instance.Coins);
        selectedLevel = GameManager.Instance.selectedLevel;
        if (!SaveData.Instance.isMusic) SelectionLoading.Disable(soundProps.bgMusic);
        if (!SaveData.Instance.isSound)
        {
            SelectionLoading.Disable(soundProps.defaultBtnSFX);
            SelectionLoading.Disable(soundProps.nextBtnSFX);
            SelectionLoading.Disable(soundProps.backBtnSFX);
            SelectionLoading.Disable(soundProps.selectionBtnSFX);
            SelectionLoading.Disable(soundProps.buyingBtnSFX);
        }
        SetupLevels();
        CheckLevelStatus();
        BringSelectedIntoView();
        TVK_AdsManager.ShowInterstitial(SequenceID, "Level Selection");
    }

    /// <summary>Creates one card per level under <see cref="levelsContent"/>.</summary>
    public void SetupLevels()
    {
        if (levelCardPrefab == null || levelsContent == null) return;
        for (int i = 0; i < totalLevels; i++)
        {
            var card = levelCardPrefab.Build(levelsContent.Transform);
            if (card.Transform.Parent != levelsContent.Transform) card.Transform.SetParent(levelsContent.Transform, false);
            card.Name = "Level" + (i + 1);
            var lc = card.GetComponent<LevelCard>();
            if (lc != null)
            {
                // The list position serves as the level index in CheckLevelStatus and
                // BringSelectedIntoView, so the template needs a LevelCard: a card without one
                // would shift those after it.
                levelCards.Add(lc);
                if (lc.levelNo != null) lc.levelNo.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
                if (lc.picture != null && levelPicture != null) lc.picture.Sprite = levelPicture(i);
            }
            var button = card.GetComponent<UIButton>();
            // A for loop shares one variable among its closures, so without this copy a tap on any
            // card would report totalLevels instead of its own index.
            int index = i;
            button?.AddListener(() => CardTapped(index));
        }
        levelsContent.GetComponent<UIGridLayout>()?.Rebuild();
    }

    /// <summary>
    /// A tap both selects and plays. The cards are repainted first, so the tapped one already shows
    /// as selected when loading begins.
    /// </summary>
    private void CardTapped(int index)
    {
        if (_loading) return;
        selectedLevel = index;
        GameManager.Instance.selectedLevel = selectedLevel;
        CheckLevelStatus();
        SelectionLoading.Play(soundProps.selectionBtnSFX);
        PlayLevel();
    }

    /// <summary>Marks each card locked, unlocked or selected.</summary>
    public void CheckLevelStatus()
    {
        // A count, not an index: with 3 unlocked, cards 0, 1 and 2 are open and card 3 is the
        // first locked one.
        int unlocked = SaveData.Instance.LevelsUnlocked;
        for (int i = 0; i < totalLevels && i < levelCards.Count; i++)
        {
            var card = levelCards[i];
            if (card == null || !card.IsAlive) continue;
            // Reset first, so the card that was selected before shrinks back; only the selected
            // open card is enlarged again below.
            card.Transform.LocalScale = defaultScale;
            if (card.levelNo != null) card.levelNo.Enabled = true;
            var button = card.GetComponent<UIButton>();
            if (i < unlocked)
            {
                if (button != null) button.Interactable = true;
                card.lockIcon?.SceneObject.SetActive(false);
                // Selection wins over completion: a won level reads SELECTED while chosen and
                // COMPLETED once the selection moves away. Its stars and time are shown either
                // way.
                if (i == selectedLevel)
                {
                    if (card.cardBg != null) card.cardBg.Sprite = card.selectedImage;
                    if (card.levelStatus != null) card.levelStatus.Text = "SELECTED";
                    card.Transform.LocalScale = selectedScale;
                }
                else
                {
                    if (card.cardBg != null) card.cardBg.Sprite = card.defaultImage;
                    if (card.levelStatus != null) card.levelStatus.Text = PlayerRecords.Level(i) is { Won: true } ? "COMPLETED" : "UNLOCKED";
                }
                card.GetComponent<LevelCardRecord>()?.Show(PlayerRecords.Level(i));
            }
            else
            {
                if (button != null) button.Interactable = false;
                if (card.levelNo != null) card.levelNo.Enabled = false;
                if (card.cardBg != null) card.cardBg.Sprite = card.lockedImage;
                if (card.levelStatus != null) card.levelStatus.Text = "LOCKED";
                // A null record hides the band, stars and time.
                card.GetComponent<LevelCardRecord>()?.Show(null);
            }
        }
    }

    public void PlayLevel() => Play(null);

    /// <summary>Plays a special event (the events panel's tiles) behind the same loading; a time attack plays
    /// <paramref name="level"/>.</summary>
    public void PlayEvent(EventKind kind, int level)
    {
        // Play has the same check, but it would come too late here: selectedLevel would already be
        // overwritten during a running load.
        if (_loading) return;
        selectedLevel = level;
        Play(kind);
    }

    private void Play(EventKind? ev)
    {
        if (_loading) return;
        _loading = true;
        // Written on each start, null for a normal level, so an event chosen earlier does not
        // carry over into a story level.
        SpecialEvent.Selected = ev;
        SelectionLoading.Play(soundProps.nextBtnSFX);
        LogEvents.Instance.Event("level_selection_completed", "level_selection_completed", "completed");
        GameManager.Instance.selectedLevel = selectedLevel;
        SelectionLoading.SetActive(levelSelectionUI.loadingPanel, true);
        StartSequence(LoadScene());
    }

    private IEnumerator LoadScene()
    {
        // With the flag set, the ad is requested first and the scene load starts only after a
        // three-second wait; otherwise the load starts at once.
        if (LoadingSequence)
        {
            TVK_AdsManager.ShowInterstitial(LoadingSequenceID, "Loading Screen");
            yield return Wait.Seconds(3f);
        }
        yield return FrontEndLoader.LoadScene(NextScene.ToString(), levelSelectionUI.loadProgressText, levelSelectionUI.barFill,
            barFollowsProgress: false, levelSelectionUI.loadingPanel);
        _loading = false;
    }

    /// <summary>
    /// Also turns on the parent of the coin text and refreshes the balance; NormalLevels swaps the
    /// panels and buttons back but leaves the coins as they are.
    /// </summary>
    public void SpecialEvents()
    {
        SelectionLoading.Play(soundProps.defaultBtnSFX);
        if (levelSelectionUI.totalCoins != null)
        {
            levelSelectionUI.totalCoins.SceneObject.Transform.Parent?.SceneObject.SetActive(true);
            levelSelectionUI.totalCoins.Text = SaveData.Instance.Coins.ToString(CultureInfo.InvariantCulture);
        }
        SelectionLoading.SetActive(levelSelectionUI.normalLevelPanel, false);
        SelectionLoading.SetActive(levelSelectionUI.specialLevelPanel, true);
        SelectionLoading.SetActive(levelSelectionUI.eventsBtn, false);
        SelectionLoading.SetActive(levelSelectionUI.levelsBtn, true);
    }

    public void NormalLevels()
    {
        SelectionLoading.Play(soundProps.defaultBtnSFX);
        SelectionLoading.SetActive(levelSelectionUI.normalLevelPanel, true);
        SelectionLoading.SetActive(levelSelectionUI.specialLevelPanel, false);
        SelectionLoading.SetActive(levelSelectionUI.eventsBtn, true);
        SelectionLoading.SetActive(levelSelectionUI.levelsBtn, false);
    }

    public void BackBtn()
    {
        if (_loading) return;
        SelectionLoading.Play(soundProps.backBtnSFX);
        LogEvents.Instance.Event("level_selection_to_player_selection", "level_selection_to_player_selection", "completed");
        SceneLoader.Load(PreviousScene.ToString());
    }

    protected override void OnFrame()
    {
        if (_loading || SelectionLoading.InputBlocked()) return;
        // Escape stands in for the device's back key: a plain load, without sound or event.
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.East))
        {
            // Stops further keys and taps from starting a second load while this one is under way.
            _loading = true;
            SceneLoader.Load(PreviousScene.ToString());
            return;
        }
        // With the level grid hidden, the arrows and Enter do nothing, though Escape above still
        // works. A missing panel counts as shown.
        if (levelSelectionUI.normalLevelPanel != null && !levelSelectionUI.normalLevelPanel.ActiveInHierarchy) return;
        // Up and Down step by a whole row: with 4 columns, Down from index 5 goes to 9 and Up to
        // 1. Without a grid the step is 1.
        int columns = Math.Max(1, levelsContent?.GetComponent<UIGridLayout>()?.ColumnCount ?? 1);
        int move = 0;
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D) || Input.GetPadButtonDown(PadButton.DpadRight)) move = 1;
        else if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetPadButtonDown(PadButton.DpadLeft)) move = -1;
        else if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S) || Input.GetPadButtonDown(PadButton.DpadDown)) move = columns;
        else if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetPadButtonDown(PadButton.DpadUp)) move = -columns;
        // A move takes precedence over Enter in the same frame. Enter checks IsPlayable because
        // selectedLevel comes from GameManager at the start and may not be an open level.
        if (move != 0) MoveSelection(move);
        else if ((Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.South)) && IsPlayable(selectedLevel)) PlayLevel();
    }

    /// <summary>
    /// Both limits count: with 10 levels and 12 unlocked, index 9 is the last playable one.
    /// </summary>
    private bool IsPlayable(int i) => i >= 0 && i < totalLevels && i < SaveData.Instance.LevelsUnlocked;

    /// <summary>
    /// A target outside the open levels is refused, not clamped: with 3 unlocked, Right from index
    /// 2 stays put. Left and Right run on across row ends. GameManager keeps the old level until
    /// Play stores the new one.
    /// </summary>
    private void MoveSelection(int delta)
    {
        int target = selectedLevel + delta;
        if (!IsPlayable(target)) return;
        selectedLevel = target;
        SelectionLoading.Play(soundProps.selectionBtnSFX);
        CheckLevelStatus();
        BringSelectedIntoView();
    }

    private void BringSelectedIntoView()
    {
        // The index is checked against the cards built, since OnStart calls this with whatever
        // level GameManager held.
        if (scrollView == null || selectedLevel < 0 || selectedLevel >= levelCards.Count) return;
        var r = levelCards[selectedLevel].SceneObject.GetComponent<UIRect>();
        if (r != null) scrollView.ScrollTo(r);
    }
}
