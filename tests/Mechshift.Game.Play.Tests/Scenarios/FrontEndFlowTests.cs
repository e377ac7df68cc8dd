/*
 * Walks the front-end screens by clicking their buttons and checking the texts, panels and shared
 * state that result. The long test is one chain: coins are put in the save, spent on the character
 * screen, carried through level selection and a level, then read back after the in-memory state is
 * reset. Each step starts from the screen and selection the step before left, so reordering clicks
 * changes what the later asserts see. The second test loads a single screen asynchronously and
 * checks that it arrived complete.
 */
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Scenarios;

public class FrontEndFlowTests
{
    /// <summary>
    /// Works only for a button that leads to another scene: it waits up to 10 s for that scene to
    /// become active, then steps 3 frames before looking for the reward's close button.
    /// </summary>
    private static void Go(GameFixture f, string button, Scenes to)
    {
        f.H.Click(button);
        f.H.StepUntil(() => SceneLoader.ActiveSceneName == to.ToString(), 10f);
        f.H.Step(3);
        // A daily reward waiting on the menu is closed first, as a player would.
        if (Runtime.ActiveScene!.Find("buttonClose") != null) f.H.Click("buttonClose");
    }

    private static string Text(GameFixture f, string name) => f.Obj(name).GetComponent<UIText>()!.Text;

    [Fact]
    public void Menu_to_gameplay_and_back_buying_a_character_that_stays_bought_after_a_restart()
    {
        using var f = new GameFixture();
        SaveData.Instance.Coins = 700;
        TVK_SaveLoad.SaveProgress();
        // Must come after SaveProgress, since it drops the in-memory state and the 700 coins then
        // have to come from the file.
        GameState.ResetForTests(); // a fresh run finds the coins in the save

        f.Load(nameof(Scenes.MyMainMenu), 3);
        Go(f, "PlayBtn", Scenes.MyPlayerSelection);
        Assert.Equal("700", Text(f, "totalCoins"));
        Assert.Equal("BLAZE", Text(f, "CharacterName"));
        Assert.False(f.Active("LeftSelectionBtn"));

        f.H.Click("RightSeletionBtn");
        Assert.Equal("VOLT", Text(f, "CharacterName"));
        Assert.True(f.Active("BuyBtn"));
        // The price is 600, so buying from 700 leaves the 100 checked below and again after the
        // restart.
        Assert.Equal("600", Text(f, "requiredCoins"));
        f.H.Click("BuyBtn");
        Assert.Equal("100", Text(f, "totalCoins"));
        Assert.False(f.Active("BuyBtn"));
        Assert.True(f.Active("PlayLevel"));

        // The next one costs more than what is left: the popup, then OK.
        f.H.Click("RightSeletionBtn");
        f.H.Click("BuyBtn");
        Assert.True(f.Active("NotEnoughCoinsPopup"));
        f.H.Click("CancelPopup");
        Assert.False(f.Active("NotEnoughCoinsPopup"));
        // Steps back from the unaffordable character to the bought one before leaving the screen.
        f.H.Click("LeftSelectionBtn");

        Go(f, "BackBtn", Scenes.MyMainMenu);
        Go(f, "PlayBtn", Scenes.MyPlayerSelection);
        f.H.Click("RightSeletionBtn");
        Assert.True(f.Active("PlayLevel"));
        Go(f, "PlayLevel", Scenes.MyLevelSelection);
        // Index 1 is VOLT, one click right of the first character; the pair compares both
        // selection fields at once.
        Assert.Equal((1, 0), (GameManager.Instance.selectedTexture, GameManager.Instance.selectedPlayer));
        Assert.Equal("100", Text(f, "totalCoins"));
        Assert.Equal("SELECTED", f.Obj("Level1").GetComponent<LevelCard>()!.levelStatus!.Text);
        Assert.Equal("LOCKED", f.Obj("Level2").GetComponent<LevelCard>()!.levelStatus!.Text);

        Go(f, "BackBtn", Scenes.MyPlayerSelection);
        Go(f, "PlayLevel", Scenes.MyLevelSelection); // the screen starts on the first character again
        Assert.Equal(0, GameManager.Instance.selectedTexture);
        Go(f, "Level1", Scenes.MyGamePlay);
        Assert.Equal(0, GameManager.Instance.selectedLevel);
        // Out of the level: start it, pause, then the pause panel's menu button.
        f.H.StepUntil(() => Runtime.ActiveScene!.Find("startBtn") != null, 15f);
        f.H.Click("startBtn");
        var pause = f.Find<TVK_GameController>().gameplay_UI.pauseBtn!;
        // Being visible is not enough for the click, so this waits until the button is also
        // interactable.
        f.H.StepUntil(() => pause.ActiveInHierarchy && pause.GetComponent<UIButton>()!.Interactable, 10f);
        f.H.Click(pause.Name);
        Assert.True(f.Active("pausePanel"));
        Go(f, "pauseMenuBtn", Scenes.MyMainMenu);
        Assert.Equal(0, Runtime.HookErrorCount);

        // A restart: the save file alone says the character is bought.
        GameState.ResetForTests();
        f.Load(nameof(Scenes.MyPlayerSelection), 3);
        // Reads the balance and the lock from the reloaded save before any click could change
        // them.
        Assert.Equal(100, SaveData.Instance.Coins);
        Assert.False(SaveData.Instance.Players[1].isLocked);
        f.H.Click("RightSeletionBtn");
        Assert.True(f.Active("PlayLevel"));
        Assert.False(f.Active("BuyBtn"));
    }

    [Fact]
    public void A_screen_built_by_a_plain_method_arrives_whole_through_the_loading_panel()
    {
        using var f = new GameFixture(dailyRewardWaiting: true);
        f.Load(nameof(Scenes.MyLevelSelection), 3);
        var op = SceneLoader.LoadAsync("DailyRewardsTest");
        // The load is finished by stepping frames, so the test has to keep stepping until the
        // operation reports done.
        f.H.StepUntil(() => op.IsDone, 5f);
        f.H.Step(3);
        Assert.Equal("DailyRewardsTest", SceneLoader.ActiveSceneName);
        Assert.NotNull(Runtime.ActiveScene!.FindObjectOfType<DailyRewardsInterface>());
        Assert.True(f.Active("DailyRewardsCanvas"));
    }
}
