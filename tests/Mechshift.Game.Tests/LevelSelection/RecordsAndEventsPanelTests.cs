/*
 * Follows records from where they are written to where the level selection shows them. Some tests
 * put progress and records in place directly, open the scene and read the tiles and cards by
 * object name; another plays and wins a level first, then resets PlayerRecords and opens the
 * selection to prove that the result was stored. Progress has to be set before Open, since the
 * scene is built from it. The last test checks the star rule alone, without a scene.
 */
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Game.Tests.Level;

namespace Mechshift.Game.Tests.LevelSelection;

/// <summary>The level selection with records and events: won cards, the event tiles' unlock rule and best results,
/// and the time attack's chooser.</summary>
public class RecordsAndEventsPanelTests
{
    private static TVK_LevelSelection Open(GameFixture f)
    {
        SceneLoader.Load(nameof(Scenes.MyLevelSelection));
        f.H.Step(3);
        return f.Find<TVK_LevelSelection>();
    }

    private static string Text(GameFixture f, string name) => f.Obj(name).GetComponent<UIText>()!.Text;

    /// <summary>
    /// The letters are the first letters of the titles of the events expected to be open. T is
    /// closed at 4 and opens at 5, A joins by 7 and B by 9; their order in the string does not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData(1, "")]
    [InlineData(4, "")]
    [InlineData(5, "T")]
    [InlineData(7, "TA")]
    [InlineData(9, "BTA")]
    [InlineData(12, "BTA")]
    public void An_event_opens_once_its_story_level_is_won_read_from_LevelsUnlocked_alone(int levelsUnlocked, string open)
    {
        using var f = new GameFixture();
        GameManager.Instance.Initialized = true;
        SaveData.Instance.LevelsUnlocked = levelsUnlocked;
        // Kept at zero, so that an open tile cannot be explained by this field.
        SaveData.Instance.EventsUnlocked = 0;
        Open(f);
        f.H.Click("eventsBtn");
        foreach (var def in EventTable.All)
        {
            // The numeric value of the kind is part of the object names, so a renumbered enum
            // would also change which tile is read here.
            int i = (int)def.Kind;
            bool isOpen = open.Contains(def.Title[0]);
            Assert.Equal(isOpen, EventsPanel.IsOpen(def.Kind));
            Assert.Equal(isOpen, f.Obj("Event" + i).GetComponent<UIButton>()!.Interactable);
            Assert.Equal(isOpen ? "PLAY" : "WIN LEVEL " + def.WinLevel, Text(f, "Event" + i + "Status"));
            Assert.Equal("NO BEST YET", Text(f, "Event" + i + "Best"));
        }
        // Reading the count leaves it as it is.
        Assert.Equal((levelsUnlocked, 0), (SaveData.Instance.LevelsUnlocked, SaveData.Instance.EventsUnlocked));
    }

    [Fact]
    public void Time_attack_offers_the_open_levels_with_their_best_times_and_plays_the_chosen_one()
    {
        using var f = new GameFixture();
        GameManager.Instance.Initialized = true;
        SaveData.Instance.LevelsUnlocked = 6;
        // The first argument is a zero-based level, so these 30 seconds belong to TimeAttackLevel2
        // in the chooser.
        PlayerRecords.RecordTimeAttack(1, 30f);
        PlayerRecords.RecordTimeAttack(0, 100f);
        PlayerRecords.RecordAntSwarm(6, 58);
        var ls = Open(f);
        f.H.Click("eventsBtn");
        // Two times are on record, yet the tile counts just one silver and mentions no other
        // medal.
        Assert.Equal("1 SILVER", Text(f, "Event1Best"));
        Assert.Equal("BEST WAVE 6 · 58 KILLS", Text(f, "Event2Best"));
        f.H.Click("Event1");
        Assert.True(f.Active("TimeAttackChooser"));
        Assert.Equal(EventMode.Clock(30f), Text(f, "TimeAttackLevel2Best"));
        Assert.Equal("LOCKED", Text(f, "TimeAttackLevel7Best"));
        // Six unlocked levels end at level 6, so level 7 is the first that cannot be chosen.
        Assert.False(f.Obj("TimeAttackLevel7").GetComponent<UIButton>()!.Interactable);
        // Escape closes the chooser, not the screen.
        Input.SetKey(Key.Escape, true);
        f.H.Step();
        Input.SetKey(Key.Escape, false);
        f.H.Step(2);
        Assert.False(f.Active("TimeAttackChooser"));
        Assert.Equal(nameof(Scenes.MyLevelSelection), Runtime.ActiveScene!.Name);

        f.H.Click("Event1");
        f.H.Click("TimeAttackLevel3");
        Assert.True(ls.IsLoading);
        Assert.Equal(EventKind.TimeAttack, SpecialEvent.Selected);
        // The third entry is index 2, and the chosen event is kept beside the level for the scene
        // that loads next.
        Assert.Equal(2, GameManager.Instance.selectedLevel);
    }

    [Fact]
    public void A_story_win_keeps_its_time_hits_and_stars_and_its_card_shows_them_after_a_restart()
    {
        using var f = new GameFixture();
        SaveData.Instance.LevelsUnlocked = 2;
        GameManager.Instance.Initialized = true;
        SceneRegistryStandIns();
        var gc = LevelFixture.LoadGameplay(f.H, 0);
        if (!gc.IsPlaying) gc.StartPlaying();
        f.H.StepSeconds(4f);
        var robot = gc.playerProps[0].player!.GetComponent<PlayerManager>()!;
        // Frames are stepped between the two blows, and the record must show them as two hits.
        robot.GetDamage(10);
        f.H.Step(2);
        robot.GetDamage(10);
        f.H.Step(2);
        while (!gc.LevelEnded) gc.CheckLevelStatus();
        // The loop before this ends the level without stepping a frame, so the run lasts about
        // four seconds. The win panel and its texts are read only after the delay has passed.
        f.H.StepSeconds(gc.GameWinDelay + 0.3f);
        var rec = PlayerRecords.Level(0)!;
        Assert.Equal((true, 2, 3), (rec.Won, rec.FewestHits, rec.Stars));
        Assert.InRange(rec.BestTime, 4f, 4.5f);
        Assert.True(f.Active("levelCompletePanelNewBest"));
        Assert.Equal("TIME " + EventMode.Clock(rec.BestTime), Text(f, "levelCompletePanelTime"));

        // A new run of the game: the card reads the file.
        PlayerRecords.ResetForTests();
        // With level index 1 selected, the first card is free to show COMPLETED instead of
        // SELECTED.
        GameManager.Instance.selectedLevel = 1;
        var ls = Open(f);
        var card = ls.levelCards[0];
        Assert.Equal("COMPLETED", card.levelStatus!.Text);
        Assert.Equal("SELECTED", ls.levelCards[1].levelStatus!.Text);
        var r = card.GetComponent<LevelCardRecord>()!;
        Assert.True(r.band!.ActiveSelf);
        Assert.All(r.stars, s => Assert.True(s.SceneObject.ActiveSelf));
        Assert.Equal(EventMode.Clock(rec.BestTime), r.bestTime!.Text);
        // The second level has not been won, so its card hides the best time.
        Assert.False(ls.levelCards[1].GetComponent<LevelCardRecord>()!.bestTime!.SceneObject.ActiveSelf);
    }

    private static void SceneRegistryStandIns()
    {
        // Registers an empty main menu only when the name is not taken, so an existing
        // registration stays.
        if (!SceneRegistry.Contains(nameof(Scenes.MyMainMenu))) SceneRegistry.Register(nameof(Scenes.MyMainMenu), _ => { });
    }

    /// <summary>
    /// One star is kept in every row, and the time and the health each add one. For level 0 the
    /// limits are 35 seconds and 0.6, both inclusive: 35.1 or 0.59 costs a star. Level 11 accepts
    /// 190 seconds and 0.4 but not 0.3, so the limits differ by level.
    /// </summary>
    [Theory]
    [InlineData(0, 30f, 1f, 3)]
    [InlineData(0, 35f, 0.6f, 3)]   // at the par time and at the health share: both count
    [InlineData(0, 35.1f, 0.6f, 2)]
    [InlineData(0, 20f, 0.59f, 2)]
    [InlineData(0, 90f, 0.1f, 1)]
    [InlineData(11, 190f, 0.4f, 3)]
    [InlineData(11, 150f, 0.3f, 2)]
    public void Stars_come_from_the_levels_par_time_and_the_health_left(int level, float seconds, float health, int stars)
    {
        Assert.Equal(stars, LevelTable.StarsFor(level, seconds, health));
    }
}
