/*
 * Plays single levels to each of three endings, won by kills, lost by death and lost on time, then
 * leaves through the end panel's button. Expected rewards, kill counts and times are computed from
 * the level table, so the tests follow changes to its numbers. Level indexes count from 0 while
 * the unlocked count and the shown level number count from 1. Each test keeps the old scene object
 * before clicking and waits until the active scene is a different one.
 */
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Game.Tests.Level;

namespace Mechshift.Game.Tests.Scenarios;

/// <summary>Whole levels through the real gameplay scene and its buttons, with the real enemy agents.</summary>
public class LevelScenarios
{
    [Fact]
    public void Level_won_by_kills_pays_unlocks_and_Next_plays_the_following_level()
    {
        using var h = LevelFixture.Harness();
        // Two unlocked levels make index 1 the newest one, so winning it must raise the count to
        // 3.
        SaveData.Instance.LevelsUnlocked = 2;
        GameManager.Instance.Initialized = true;
        var gc = LevelFixture.LoadGameplay(h, 1);
        var def = LevelTable.Get(1);
        h.StepSeconds(2f);
        var enemies = h.Active.FindAllWithTag(Tags.enemyTag);
        Assert.Equal(def.Robots + def.Ants + def.Tanks, enemies.Count);
        foreach (var e in enemies)
        {
            // The damage is meant to exceed any enemy's health, and the step after it lets each
            // death be handled in its own frame.
            e.GetComponent<AIManager>()!.GetDamage(null, 100000);
            h.Step();
        }
        // Compared with the whole balance, so it relies on the coins starting at 0.
        int expected = def.WinReward + def.PerKillReward * enemies.Count;
        Assert.Equal(expected, SaveData.Instance.Coins);
        // The panel appears only after the win delay; the extra second is slack.
        h.StepUntil(() => gc.gameplay_UI.levelCompletePanel!.ActiveSelf, GamePlayScene.WinDelay + 1);
        Assert.Equal(expected.ToString(), gc.gameplay_UI.levelCompleteCoins!.Text);
        Assert.Equal($"{enemies.Count}/{enemies.Count}", gc.gameplay_UI.levelCompleteKills!.Text);
        Assert.Equal(3, SaveData.Instance.LevelsUnlocked);
        Assert.False(gc.playerProps[0].playerControls!.ActiveSelf);
        Assert.False(gc.gameplay_UI.pauseBtn!.ActiveSelf);

        // Compares scene objects, not names, because the next level is played in the gameplay
        // scene again.
        var scene = h.Active;
        h.Click("nextBtn");
        Assert.True(gc.gameplay_UI.loadingPanel!.ActiveSelf);
        h.StepUntil(() => h.Active != scene, 5f);
        h.Step(2);
        var next = LevelFixture.Controller(h);
        Assert.Equal(2, next.currentLevel);
        Assert.Equal("3", next.gameplay_UI.gameLevel!.Text);
        Assert.Equal(expected.ToString(), next.gameplay_UI.totalCoins!.Text);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void Level_lost_by_death_shows_the_fail_panel_and_Retry_plays_it_again()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1);
        var def = LevelTable.Get(1);
        h.StepSeconds(1f);
        // Exactly one kill, so the payout below is the lose reward plus one kill reward and the
        // panel reads 1 out of the total.
        h.Active.FindAllWithTag(Tags.enemyTag)[0].GetComponent<AIManager>()!.GetDamage(null, 100000);
        gc.LevelFailed(); // the player's health reached 0
        h.StepUntil(() => gc.gameplay_UI.levelFailPanel!.ActiveSelf, GamePlayScene.LoseDelay + 1);
        Assert.Equal(def.LoseReward + def.PerKillReward, SaveData.Instance.Coins);
        Assert.Equal((def.LoseReward + def.PerKillReward).ToString(), gc.gameplay_UI.levelFailedCoins!.Text);
        Assert.Equal($"1/{def.Robots + def.Ants + def.Tanks}", gc.gameplay_UI.levelFialKills!.Text);
        Assert.Equal(1, SaveData.Instance.LevelsUnlocked);

        var scene = h.Active;
        h.Click("failRetryBtn");
        h.StepUntil(() => h.Active != scene, 5f);
        h.Step(2);
        var again = LevelFixture.Controller(h);
        Assert.Equal(1, again.currentLevel);
        // The kill from the lost attempt must not count towards the retry.
        Assert.Equal(0, GameManager.Instance.totalKills);
        Assert.Equal(def.PerKillReward, again.gameplay_Level_Props[1].perKillReward);
        Assert.False(again.LevelEnded);
    }

    [Fact]
    public void Level_lost_on_time_then_Main_Menu_leaves_the_level()
    {
        using var h = LevelFixture.Harness();
        // Picks the level by its rule instead of a fixed index, so reordering the table does not
        // break the test.
        int index = LevelFixture.FirstLevel(l => l.FailOnTimeUp);
        var def = LevelTable.Get(index);
        var gc = LevelFixture.LoadGameplay(h, index);
        var ui = gc.gameplay_UI;
        // A level with an instruction waits for its start button; one without is expected to be
        // playing already.
        if (def.Instruction != null)
        {
            h.StepUntil(() => ui.startBtn!.ActiveSelf, 10f);
            h.Click("startBtn");
        }
        Assert.True(gc.IsPlaying);
        // Stops 1.5 s short of the limit, and the next 2.5 s run to 1 s past it: with a 60 s
        // limit, 58.5 s and then 61 s.
        h.StepSeconds(def.TimeSeconds - 1.5f, 0.1f);
        Assert.False(gc.LevelEnded);
        h.StepSeconds(2.5f, 0.1f);
        Assert.True(gc.LevelEnded);
        Assert.Equal("00 : 00", ui.levelTime!.Text);
        h.StepUntil(() => ui.levelFailPanel!.ActiveSelf, GamePlayScene.LoseDelay + 1);
        Assert.Equal(TVK_GameController.LevelStatus.levelFail, gc.levelStatus);

        var scene = h.Active;
        h.Click("failMenuBtn");
        h.StepUntil(() => h.Active != scene, 5f);
        Assert.Equal(nameof(Scenes.MyMainMenu), h.Active.Name);
    }
}
