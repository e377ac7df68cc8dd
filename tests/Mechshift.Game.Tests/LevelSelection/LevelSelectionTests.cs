/*
 * Runs the level selection scene from saved progress to the start of play, by tap and by keyboard.
 * Tests write SaveData and GameManager first and then call Open, which loads the scene, lets the
 * caller adjust the controller and steps the frames in which the cards are built. Levels are
 * zero-based in the game state, while card names and labels count from one, so Level5 is index 4.
 * LevelsUnlocked is a count: a card is open when its index is below it.
 */
using Mechshift.Engine;
using Mechshift.Game.Content;

namespace Mechshift.Game.Tests.LevelSelection;

public class LevelSelectionTests
{
    /// <summary>Loads the real level-selection scene and returns its controller before its first frame.</summary>
    private static TVK_LevelSelection Open(GameFixture f, Action<TVK_LevelSelection>? before = null)
    {
        SceneLoader.Load(nameof(Scenes.MyLevelSelection));
        // One frame lets the load take effect, so that the controller can be found.
        f.H.Step();
        var ls = f.Find<TVK_LevelSelection>();
        // The callback has to run before the next two frames, because a change such as removing
        // the card template must be in place when the cards are built.
        before?.Invoke(ls);
        f.H.Step(2);
        return ls;
    }

    private static string[] Statuses(TVK_LevelSelection ls) => ls.levelCards.Select(c => c.levelStatus!.Text).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(30)]
    public void Cards_show_locked_unlocked_and_selected_from_the_saved_progress(int unlocked)
    {
        using var f = new GameFixture();
        GameManager.Instance.Initialized = true;
        SaveData.Instance.LevelsUnlocked = unlocked;
        var ls = Open(f);
        Assert.Equal(LevelTable.Count, ls.totalLevels);
        Assert.Equal(ls.totalLevels, ls.levelCards.Count);
        // Being selected comes before being unlocked. With 12 unlocked, index 0 reads SELECTED, 1
        // to 11 read UNLOCKED and the rest LOCKED.
        var expected = Enumerable.Range(0, ls.totalLevels)
            .Select(i => i == 0 ? "SELECTED" : i < unlocked ? "UNLOCKED" : "LOCKED").ToArray();
        Assert.Equal(expected, Statuses(ls));
        for (int i = 0; i < ls.levelCards.Count; i++)
        {
            var card = ls.levelCards[i];
            bool open = i < unlocked;
            Assert.Equal((i + 1).ToString(), card.levelNo!.Text);
            Assert.Equal(open, card.levelNo.Enabled);
            Assert.Equal(open, card.GetComponent<UIButton>()!.Interactable);
            Assert.Equal(!open, card.lockIcon!.SceneObject.ActiveSelf);
            // The background follows the same order as the status text: selected first, then open,
            // then locked.
            Assert.Same(i == 0 ? card.selectedImage : open ? card.defaultImage : card.lockedImage, card.cardBg!.Sprite);
        }
        // The selected card is drawn 1.2 times the size of the others.
        f.H.Step();
        var w0 = ls.levelCards[0].SceneObject.GetComponent<UIRect>()!.WorldRect.Width;
        var w1 = ls.levelCards[1].SceneObject.GetComponent<UIRect>()!.WorldRect.Width;
        Assert.Equal(1.2f, w0 / w1, 3);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void The_last_chosen_level_stays_highlighted_and_a_locked_card_cannot_be_tapped()
    {
        using var f = new GameFixture();
        GameManager.Instance.Initialized = true;
        SaveData.Instance.LevelsUnlocked = 3;
        GameManager.Instance.selectedLevel = 2;
        var ls = Open(f);
        // Three unlocked levels are indices 0 to 2, so the first four cards cover the selected one
        // and the edge of the locked ones.
        Assert.Equal(new[] { "UNLOCKED", "UNLOCKED", "SELECTED", "LOCKED" }, Statuses(ls)[..4]);
        // Level5 is index 4 and locked, so the tap must neither start a load nor move the
        // selection. Level2 is index 1 and open, so its tap does both.
        f.H.Click("Level5");
        Assert.False(ls.IsLoading);
        Assert.Equal(2, GameManager.Instance.selectedLevel);
        f.H.Click("Level2");
        Assert.Equal(1, GameManager.Instance.selectedLevel);
        Assert.Equal("SELECTED", ls.levelCards[1].levelStatus!.Text);
        f.H.StepUntil(() => SceneLoader.ActiveSceneName == nameof(Scenes.MyGamePlay), 5f);
        f.H.Step(3);
        Assert.Equal("2", f.Obj("gameLevel").GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void With_the_loading_ad_the_load_starts_three_seconds_after_the_tap()
    {
        using var f = new GameFixture();
        AdsSdk.Initialize(true);
        var ls = Open(f, l => l.LoadingSequence = true);
        f.H.Click("Level1");
        Assert.True(f.H.Logged("Show Ad Called ----------> Sequence ID : 4 | Scene : Loading Screen"));
        // At 2.8 seconds the scene must still be the selection. The wait that follows allows two
        // more seconds, and the clock check rules out a load before three.
        f.H.StepSeconds(2.8f);
        Assert.Equal(nameof(Scenes.MyLevelSelection), SceneLoader.ActiveSceneName);
        f.H.StepUntil(() => SceneLoader.ActiveSceneName == nameof(Scenes.MyGamePlay), 2f);
        Assert.True(Mechshift.Engine.Time.RealNow >= 3f);
    }

    [Fact]
    public void Coins_read_000_on_entry_and_0_on_the_events_panel_and_the_panel_buttons_swap()
    {
        using var f = new GameFixture();
        var ls = Open(f);
        var coins = ls.levelSelectionUI.totalCoins!;
        // The label differs by path: entering the scene writes three zeros, while opening the
        // events panel writes a single one.
        Assert.Equal("000", coins.Text);
        f.H.Click("eventsBtn");
        Assert.Equal("0", coins.Text);
        Assert.Equal((false, true, false, true),
            (f.Active("normalLevelPanel"), f.Active("specialLevelPanel"), f.Active("eventsBtn"), f.Active("levelsBtn")));
        f.H.Click("levelsBtn");
        Assert.Equal((true, false, true, false),
            (f.Active("normalLevelPanel"), f.Active("specialLevelPanel"), f.Active("eventsBtn"), f.Active("levelsBtn")));
    }

    [Fact]
    public void Back_and_escape_return_to_player_selection()
    {
        using var f = new GameFixture();
        Open(f);
        f.H.Click("BackBtn");
        f.H.Step();
        Assert.Equal(nameof(Scenes.MyPlayerSelection), SceneLoader.ActiveSceneName);
        // The event may turn up in the log or in the analytics file, which is read only when the
        // log does not have it.
        Assert.True(f.H.Logged("level_selection_to_player_selection") || File.ReadAllText(Path.Combine(f.H.DataDir, "analytics.jsonl")).Contains("level_selection_to_player_selection"));

        // The first half has left the scene, so it is opened again to try the Escape key from the
        // same start.
        Open(f);
        Input.SetKey(Key.Escape, true);
        f.H.Step();
        Input.SetKey(Key.Escape, false);
        f.H.Step();
        Assert.Equal(nameof(Scenes.MyPlayerSelection), SceneLoader.ActiveSceneName);
    }

    [Fact]
    public void Arrow_keys_move_over_the_open_levels_and_enter_plays()
    {
        using var f = new GameFixture();
        GameManager.Instance.Initialized = true;
        SaveData.Instance.LevelsUnlocked = 7;
        var ls = Open(f);
        // The key is held for one frame and released for another, so each call counts as a
        // separate press.
        void Press(Key k) { Input.SetKey(k, true); f.H.Step(); Input.SetKey(k, false); f.H.Step(); }
        // Seven open levels are indices 0 to 6. Right goes from 0 to 1, Down adds a row of five to
        // reach 6, and a further Right would be index 7.
        Press(Key.Right);
        Press(Key.Down); // five columns: 1 → 6
        Assert.Equal(6, ls.selectedLevel);
        Press(Key.Right); // level 8 is locked
        Assert.Equal(6, ls.selectedLevel);
        Press(Key.Enter);
        Assert.True(ls.IsLoading);
        Assert.Equal(6, GameManager.Instance.selectedLevel);
    }

    [Fact]
    public void Without_a_card_template_the_screen_builds_no_cards_and_still_works()
    {
        using var f = new GameFixture();
        var ls = Open(f, l => l.levelCardPrefab = null);
        Assert.Empty(ls.levelCards);
        f.H.Click("eventsBtn");
        // Exceptions in scene callbacks may not reach the test by themselves, so the error count
        // is checked too.
        Assert.Equal(0, Runtime.HookErrorCount);
    }
}
