/*
 * Checks the character selection controller: how it merges its table with the saved progress,
 * browses with the arrows, unlocks characters for coins and passes the choice on to level
 * selection. Rig builds a screen by hand; the tests that use it open a GameFixture first, create
 * the Rig and step two frames before they read anything, then call the button handlers directly.
 * The last test loads the real scene and drives it with keys instead. State is shared through the
 * static SaveData.Instance and GameManager.Instance, so saved progress has to be put there before
 * the frames are stepped.
 */
using Mechshift.Engine;

namespace Mechshift.Game.Tests.PlayerSelection;

/// <summary>The controller on a small hand-built screen: a table of characters with display objects, the arrows, the
/// Buy and Next buttons, the texts and the bars.</summary>
internal sealed class Rig
{
    public readonly TVK_PlayerSelection Ps;
    public readonly SceneObject Left, Right, Popup, Loading;

    /// <summary>
    /// The order of the rows is the character index the tests use: row i becomes playerProps[i] and
    /// gets the object "Model" + i.
    /// </summary>
    public Rig(params (string Name, int H, int D, int R, bool Locked, int Price)[] table)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        UIText Text(string name, Transform? parent = null) => new SceneObject(name, parent ?? canvas.Transform).AddComponent<UIText>();
        UIImage Bar(string name) => new SceneObject(name, canvas.Transform).AddComponent<UIImage>();
        UIButton Button(string name) => new SceneObject(name, canvas.Transform).AddComponent<UIButton>();
        Left = new SceneObject("LeftSelectionBtn", canvas.Transform);
        Right = new SceneObject("RightSeletionBtn", canvas.Transform);
        Loading = new SceneObject("loadingPanel", canvas.Transform);
        Loading.SetActive(false);
        // The popup hangs under its own root with a UIPopupLayer, not under the canvas. Both the
        // popup and its message have to be on before the message counts as active in the
        // hierarchy.
        var layer = new SceneObject("Popups");
        layer.AddComponent<UIPopupLayer>();
        Popup = new SceneObject("Popup", layer.Transform);
        var msg = Text("notEnoughCoins", Popup.Transform);
        Popup.SetActive(false);
        Ps = new SceneObject("PlayerSelection").AddComponent<TVK_PlayerSelection>(p =>
        {
            p.uIElements.leftBtn = Left;
            p.uIElements.rightBtn = Right;
            p.uIElements.buyBtn = Button("BuyBtn");
            p.uIElements.nextBtn = Button("PlayLevel");
            p.uIElements.totalCoins = Text("totalCoins");
            p.uIElements.requiredCoins = Text("requiredCoins");
            p.uIElements.profileName = Text("profileName");
            p.uIElements.notEnoughCoins = msg;
            p.uIElements.loadingPanel = Loading;
            p.uIElements.loadProgressText = Text("loadProgressText");
            p.uIElements.loadingFillBar = Bar("loadingFillBar");
            p.uIElements.statsPanel = new SceneObject("statsPanel", canvas.Transform);
            p.uIElements.profileImg = Bar("profileImg");
            p.playerStats.healthFill = Bar("healthFill");
            p.playerStats.damageFill = Bar("damageFill");
            p.playerStats.rangeFill = Bar("rangeFill");
            // There are three avatars whatever the size of the table, so the last valid avatar
            // index is 2.
            p.playerAvatars = Enumerable.Range(0, 3).Select(i => new Sprite(new Texture("A" + i, 1, 1))).ToArray();
            p.playerProps = table.Select((t, i) => new PlayerProperties
            {
                playerName = t.Name, playerHealth = t.H, playerDamage = t.D, playerRange = t.R, isLocked = t.Locked,
                unlockCoins = t.Price, playerObject = new SceneObject("Model" + i),
            }).ToArray();
        });
    }

    /// <summary>
    /// The numbers are picked for the edges: A is free and has a range of 0, B has a health of 150
    /// to go over the full bar, and B and C are locked at different prices.
    /// </summary>
    public static Rig Standard() => new(("A", 100, 50, 0, false, 0), ("B", 150, 20, 70, true, 500), ("C", 30, 30, 30, true, 900));

    /// <summary>
    /// Reads the button's own flag, so the state of its parents plays no part.
    /// </summary>
    public bool Shown(UIButton? b) => b!.SceneObject.ActiveSelf;
    public PlayerSelectionUI Ui => Ps.uIElements;
}

public class PlayerSelectionTests
{
    /// <summary>
    /// Drops the SaveData in memory before loading, so the list can only come from what was
    /// written. SaveData.Instance is a different object afterwards, and later reads through it see
    /// the loaded values.
    /// </summary>
    private static List<PlayerProps> SavedOnDisk()
    {
        SaveData.ResetInstance();
        TVK_SaveLoad.LoadProgress();
        var list = SaveData.Instance.Players;
        return list;
    }

    [Fact]
    public void First_visit_registers_every_character_with_its_table_lock_state_and_saves()
    {
        using var f = new GameFixture();
        var rig = Rig.Standard();
        f.H.Step(2);
        var onDisk = SavedOnDisk();
        Assert.Equal(new[] { "A", "B", "C" }, onDisk.Select(p => p.playerName));
        Assert.Equal(new[] { false, true, true }, onDisk.Select(p => p.isLocked));
        Assert.Equal(new[] { 150, 20, 70 }, new[] { onDisk[1].playerHealth, onDisk[1].playerDamage, onDisk[1].playerRange });
        Assert.False(rig.Left.ActiveSelf);
        Assert.True(rig.Right.ActiveSelf);
        // Either message will do, so the test passes with or without the advertising SDK.
        Assert.True(f.H.Logged("Show Ad Called") || f.H.Logged(TVK_AdsManager.MissingSdkWarning));
    }

    [Fact]
    public void Saved_lock_states_and_stats_win_new_characters_are_appended_and_updateNow_pushes_stats_only()
    {
        using var f = new GameFixture();
        var save = SaveData.Instance;
        GameManager.Instance.Initialized = true; // the save below is the loaded progress
        save.Players.Add(new PlayerProps { playerName = "OldA", playerHealth = 1, playerDamage = 2, playerRange = 3, isLocked = false });
        save.Players.Add(new PlayerProps { playerName = "OldB", playerHealth = 4, playerDamage = 5, playerRange = 6, isLocked = false });
        var rig = Rig.Standard();
        // Only entry 1 asks for its table values to be pushed, which sets it apart from entry 0,
        // where the saved record wins.
        rig.Ps.playerProps[1].updateNow = true;
        f.H.Step(2);
        var p = rig.Ps.playerProps;
        // Entry 0 takes the saved record; entry 1 pushes its stats but keeps the saved (unlocked) state; entry 2 is new.
        Assert.Equal(("OldA", 1, false), (p[0].playerName, p[0].playerHealth, p[0].isLocked));
        Assert.Equal(("B", 150, 20, 70, false), (p[1].playerName, p[1].playerHealth, p[1].playerDamage, p[1].playerRange, p[1].isLocked));
        Assert.Equal(("C", true), (p[2].playerName, p[2].isLocked));
        // Two saved records plus the appended C make three.
        Assert.Equal(3, save.Players.Count);
        // The push has to reach the saved record as well as the table: OldB with health 4 has
        // become B with 150.
        Assert.Equal(("B", 150), (save.Players[1].playerName, save.Players[1].playerHealth));

        // More saved records than the table: the extra one is kept as it is.
        using var g = new GameFixture();
        GameManager.Instance.Initialized = true;
        // Only S3 is locked. Its lock state therefore shows whether the record beyond the three
        // table rows was left alone.
        for (int i = 0; i < 4; i++) SaveData.Instance.Players.Add(new PlayerProps { playerName = "S" + i, isLocked = i == 3 });
        var rig2 = Rig.Standard();
        g.H.Step(2);
        Assert.Equal(4, SaveData.Instance.Players.Count);
        Assert.Equal(("S3", true), (SaveData.Instance.Players[3].playerName, SaveData.Instance.Players[3].isLocked));
        // Records are matched to rows by position, not by name, so the third row, C in the table,
        // now carries the name S2.
        Assert.Equal("S2", rig2.Ps.playerProps[2].playerName);
    }

    [Fact]
    public void Bars_show_the_stats_over_100_and_cap_at_full()
    {
        using var f = new GameFixture();
        var rig = Rig.Standard();
        f.H.Step(2);
        var st = rig.Ps.playerStats;
        // A has 100, 50 and 0, which divided by 100 gives fills of 1, 0.5 and 0.
        Assert.Equal((1f, 0.5f, 0f), (st.healthFill!.FillAmount, st.damageFill!.FillAmount, st.rangeFill!.FillAmount));
        Assert.True(rig.Ps.playerProps[0].playerObject!.ActiveSelf);
        rig.Ps.RightSeletionBtn();
        Assert.Equal(1f, st.healthFill.FillAmount); // 150 shows full
        // Browsing has to switch the old model off as well as the new one on, or two characters
        // would stand on the screen together.
        Assert.False(rig.Ps.playerProps[0].playerObject!.ActiveSelf);
        Assert.True(rig.Ps.playerProps[1].playerObject!.ActiveSelf);
        Assert.Equal("500", rig.Ui.requiredCoins!.Text);
        // Buy and Next exclude each other: a locked character such as B offers Buy, an unlocked
        // one offers Next.
        Assert.True(rig.Shown(rig.Ui.buyBtn));
        Assert.False(rig.Shown(rig.Ui.nextBtn));
    }

    [Fact]
    public void Arrows_stop_at_the_ends_and_hide_there()
    {
        using var f = new GameFixture();
        var rig = Rig.Standard();
        f.H.Step(2);
        // At index 0 a further press to the left must change nothing; there is no wrap to the last
        // character.
        rig.Ps.LeftSelectionBtn();
        Assert.Equal(0, rig.Ps.playerCounter);
        rig.Ps.RightSeletionBtn();
        Assert.True(rig.Left.ActiveSelf);
        // The choice is passed to GameManager on each browse step, before Next is pressed.
        Assert.Equal(1, GameManager.Instance.selectedPlayer);
        rig.Ps.RightSeletionBtn();
        Assert.Equal(2, rig.Ps.playerCounter);
        // Index 2 is the last of three, so the right arrow goes out here, and the press that
        // follows must leave the counter at 2.
        Assert.False(rig.Right.ActiveSelf);
        rig.Ps.RightSeletionBtn();
        Assert.Equal(2, rig.Ps.playerCounter);
        rig.Ps.LeftSelectionBtn();
        rig.Ps.LeftSelectionBtn();
        // Back at the first character the left arrow is hidden again and the right one has
        // returned.
        Assert.Equal((0, false, true), (rig.Ps.playerCounter, rig.Left.ActiveSelf, rig.Right.ActiveSelf));

        // One character: the left arrow starts hidden and one press of the right one hides it too.
        using var g = new GameFixture();
        var one = new Rig(("Solo", 10, 10, 10, false, 0));
        g.H.Step(2);
        Assert.False(one.Left.ActiveSelf);
        Assert.True(one.Right.ActiveSelf);
        one.Ps.RightSeletionBtn();
        Assert.Equal((0, false), (one.Ps.playerCounter, one.Right.ActiveSelf));
    }

    [Fact]
    public void Buying_with_exactly_enough_coins_unlocks_saves_and_shows_0_and_too_few_coins_open_the_popup_only()
    {
        using var f = new GameFixture();
        var rig = Rig.Standard();
        f.H.Step(2);
        rig.Ps.RightSeletionBtn();
        // One coin short of B's price of 500, the closest case that must still be refused.
        SaveData.Instance.Coins = 499;
        rig.Ps.BuyBtn();
        Assert.True(rig.Popup.ActiveInHierarchy);
        Assert.True(rig.Ui.notEnoughCoins!.SceneObject.ActiveInHierarchy);
        Assert.Equal(499, SaveData.Instance.Coins);
        Assert.True(rig.Ps.playerProps[1].isLocked);
        // The popup is closed by hand so that the check after the purchase can tell that buying
        // did not open it again.
        UIPopupLayer.Close(rig.Ui.notEnoughCoins.SceneObject);

        // Exactly the price: 500 - 500 leaves 0, so the comparison has to accept equality.
        SaveData.Instance.Coins = 500;
        rig.Ps.BuyBtn();
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.Equal("0", rig.Ui.totalCoins!.Text);
        Assert.False(rig.Shown(rig.Ui.buyBtn));
        Assert.True(rig.Shown(rig.Ui.nextBtn));
        Assert.False(rig.Ui.notEnoughCoins.SceneObject.ActiveSelf);
        var onDisk = SavedOnDisk();
        Assert.False(onDisk[1].isLocked);
        // SavedOnDisk has replaced the instance, so this balance is the one read back from the
        // save.
        Assert.Equal(0, SaveData.Instance.Coins);
    }

    [Fact]
    public void Out_of_range_indices_from_a_saved_file_or_an_item_are_clamped_and_logged()
    {
        using var f = new GameFixture();
        GameManager.Instance.Initialized = true;
        // With three avatars the index 42 is clamped to 2, the last one, and the log names the
        // value that was refused.
        SaveData.Instance.SelectedAvatar = 42;
        var rig = Rig.Standard();
        f.H.Step(2);
        Assert.Same(rig.Ps.playerAvatars[2], rig.Ui.profileImg!.Sprite);
        Assert.True(f.H.Logged("Saved avatar 42 is out of range"));
        // Below the table goes to the first character, above it to the last: -3 gives 0 and 9
        // gives 2.
        rig.Ps.ScrollSelect(-3);
        Assert.Equal(0, rig.Ps.playerCounter);
        rig.Ps.ScrollSelect(9);
        Assert.Equal(2, rig.Ps.playerCounter);
        Assert.True(f.H.Logged("Character index 9 is outside the table"));
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void Next_hands_the_character_over_and_loads_level_selection_behind_the_panel()
    {
        using var f = new GameFixture();
        var rig = Rig.Standard();
        f.H.Step(2);
        rig.Ps.ScrollSelect(2);
        Assert.Equal(2, GameManager.Instance.selectedPlayer);
        rig.Ps.PlayLevel();
        // PlayLevel moves the character index into selectedTexture and sets selectedPlayer to 0,
        // so after this call the choice of 2 has to be read from selectedTexture.
        Assert.Equal((0, 2), (GameManager.Instance.selectedPlayer, GameManager.Instance.selectedTexture));
        Assert.True(rig.Loading.ActiveSelf);
        var bar = rig.Ui.loadingFillBar!;
        var seen = new List<float>();
        // The budget is static and outlives the test, so it is kept here and put back in the
        // finally block even when the wait fails.
        int budget = SceneLoader.AsyncObjectsPerFrame;
        SceneLoader.AsyncObjectsPerFrame = 0; // one piece of the build per frame, so the progress shows
        try
        {
            f.H.StepUntil(() =>
            {
                // Fill values are collected only until level selection becomes the active scene,
                // so they all belong to the loading phase.
                if (SceneLoader.ActiveSceneName != nameof(Scenes.MyLevelSelection)) seen.Add(bar.FillAmount);
                return SceneLoader.ActiveSceneName == nameof(Scenes.MyLevelSelection);
            }, 10f);
        }
        finally { SceneLoader.AsyncObjectsPerFrame = budget; }
        // The bar follows the progress on the way (at least one value between empty and full).
        Assert.Contains(seen, v => v > 0 && v < 1);
    }

    [Fact]
    public void Keys_browse_buy_and_go_back_and_escape_closes_the_popup_before_leaving()
    {
        using var f = new GameFixture();
        f.Load(nameof(Scenes.MyPlayerSelection), 3);
        var ps = f.Find<TVK_PlayerSelection>();
        // A press is one frame down and one frame up. Without the release, a second press of the
        // same key, such as Left twice below, would not be a new press.
        void Press(Key k) { Input.SetKey(k, true); f.H.Step(); Input.SetKey(k, false); f.H.Step(); }
        // Right and D both browse forward, so one press of each goes from 0 to 2.
        Press(Key.Right);
        Press(Key.D);
        Assert.Equal(2, ps.playerCounter);
        Press(Key.Enter); // locked and no coins: the popup
        Assert.True(f.Active("NotEnoughCoinsPopup"));
        Press(Key.Escape);
        Assert.False(f.Active("NotEnoughCoinsPopup"));
        // The same Escape key must not also leave the screen while it had a popup to close.
        Assert.Equal(nameof(Scenes.MyPlayerSelection), SceneLoader.ActiveSceneName);
        Press(Key.Left);
        Press(Key.Left);
        Press(Key.Enter); // the free one: on to level selection
        f.H.StepUntil(() => SceneLoader.ActiveSceneName == nameof(Scenes.MyLevelSelection), 5f);
        // The scene is loaded afresh with no popup open, so this time Escape leads to the main
        // menu.
        f.Load(nameof(Scenes.MyPlayerSelection), 3);
        Press(Key.Escape);
        f.H.Step();
        Assert.Equal(nameof(Scenes.MyMainMenu), SceneLoader.ActiveSceneName);
    }
}
