/*
 * Checks how a level ends and what it pays, by driving the controller's end-of-level calls
 * directly instead of playing. Each level test takes a harness, builds a bare controller through
 * Level and steps once before setting totalTargets. It then reports kills with CheckLevelStatus or
 * a loss with LevelFailed. Coins, unlocked levels and the save file change at once, while the end
 * panels appear only after the win or lose delay, so panel checks first step past one second.
 */
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Level;

public class EndAndRewardTests
{
    /// <summary>
    /// The expected values fit the floor of (left - 1) / total * reward. With 20 of 60 seconds left
    /// and a reward of 30 that is 9.5, so 9. With 0 left and a reward of 100 it is -1.67, so -2:
    /// the term may be negative, and truncating toward zero would break the last two rows.
    /// </summary>
    [Theory]
    [InlineData(20, 60, 30, 9)]
    [InlineData(60, 60, 30, 29)]
    [InlineData(30, 60, 30, 14)]
    [InlineData(59, 60, 100, 96)]
    [InlineData(1, 60, 100, 0)]
    [InlineData(0, 60, 30, -1)]
    [InlineData(0, 60, 100, -2)]
    public void Time_term_follows_the_float_arithmetic(int left, int total, int reward, int expected)
    {
        Assert.Equal(expected, TVK_GameController.TimeTerm(left, total, reward));
    }

    /// <summary>
    /// Both delays are cut to one second, so stepping 1.05 seconds after an end is enough to see
    /// its panel. The caller's props object is used for the level, and levelCount decides whether
    /// winning the first level is also winning the last.
    /// </summary>
    private static TVK_GameController Level(Mechshift.Tests.EngineHarness h, Gameplay_Level_Props level, int levelCount = 3)
    {
        var gc = LevelFixture.Bare(h, level, levelCount);
        gc.GameWinDelay = 1f;
        gc.GameLooseDelay = 1f;
        return gc;
    }

    [Fact]
    public void Win_pays_fixed_and_kill_reward_unlocks_the_next_level_at_once_and_shows_the_panel_after_the_delay()
    {
        using var h = LevelFixture.Harness();
        var gc = Level(h, new Gameplay_Level_Props { winReward = 100, perKillReward = 10, isKillingIncluded = true });
        h.Step();
        SaveData.Instance.LevelsUnlocked = 1;
        // Set after the first step, so nothing that step runs can replace it. The fifth kill below
        // reaches the target and wins: 100 for the win plus 5 * 10 for the kills gives 150.
        gc.totalTargets = 5;
        for (int i = 0; i < 5; i++) gc.CheckLevelStatus();
        Assert.Equal(150, SaveData.Instance.Coins);
        Assert.Equal(150, gc.totalReward);
        Assert.Equal("150", gc.gameplay_UI.levelCompleteCoins!.Text);
        Assert.Equal("5/5", gc.gameplay_UI.levelCompleteKills!.Text);
        Assert.Contains("\"Coins\": 150", File.ReadAllText(TVK_SaveLoad.filePath));
        // The coins, the unlock and the save are already done here although the panel is still
        // hidden, so a player who quits during the delay loses nothing.
        Assert.False(gc.gameplay_UI.levelCompletePanel!.ActiveSelf);
        Assert.Equal(2, SaveData.Instance.LevelsUnlocked);
        Assert.Contains("\"LevelsUnlocked\": 2", File.ReadAllText(TVK_SaveLoad.filePath));
        h.StepSeconds(1.05f);
        Assert.True(gc.gameplay_UI.levelCompletePanel.ActiveSelf);
        Assert.Equal(TVK_GameController.LevelStatus.levelComplete, gc.levelStatus);
        // Still 2 after the delay: showing the panel must not unlock a second level.
        Assert.Equal(2, SaveData.Instance.LevelsUnlocked);
        Assert.Equal("150", gc.gameplay_UI.totalCoins!.Text);
    }

    [Fact]
    public void Kill_target_wins_once_and_later_kills_only_count()
    {
        using var h = LevelFixture.Harness();
        // Kill pay is left out of these props, so the balance shows the win reward alone and a
        // second payment would read 200.
        var gc = Level(h, new Gameplay_Level_Props { winReward = 100 });
        h.Step();
        gc.totalTargets = 2;
        gc.CheckLevelStatus();
        Assert.False(gc.LevelEnded);
        gc.CheckLevelStatus();
        gc.CheckLevelStatus();
        gc.CheckLevelStatus();
        // The two kills after the win still raise the total, but the coins stay at the single
        // payment of 100.
        Assert.Equal(4, GameManager.Instance.totalKills);
        Assert.Equal(100, SaveData.Instance.Coins);
    }

    [Fact]
    public void Level_with_no_target_is_never_won_by_kills()
    {
        using var h = LevelFixture.Harness();
        var gc = Level(h, new Gameplay_Level_Props { winReward = 100, spawnRobots = 3, gameLevel = null });
        h.Step();
        // The kill target stays 0 with these props, even though they ask for three robots. Zero
        // has to mean that there is no kill goal; otherwise the first kill would already satisfy
        // it.
        Assert.Equal(0, gc.totalTargets);
        for (int i = 0; i < 3; i++) gc.CheckLevelStatus();
        Assert.False(gc.LevelEnded);
    }

    [Fact]
    public void Replaying_an_older_level_unlocks_nothing()
    {
        using var h = LevelFixture.Harness();
        var gc = Level(h, new Gameplay_Level_Props { winReward = 10 });
        // Three levels are open and the first is played, so its win could only open level 2, which
        // is open already. The count must neither rise to 4 nor drop to 2.
        SaveData.Instance.LevelsUnlocked = 3;
        GameManager.Instance.selectedLevel = 0;
        h.Step();
        gc.totalTargets = 1;
        gc.CheckLevelStatus();
        h.StepSeconds(1.05f);
        Assert.Equal(3, SaveData.Instance.LevelsUnlocked);
    }

    [Fact]
    public void Winning_the_last_level_completes_the_game_and_unlocks_nothing()
    {
        using var h = LevelFixture.Harness();
        // With a single level in the list the first is also the last, so the win takes the
        // game-complete path and its own panel instead of the level-complete one.
        var gc = Level(h, new Gameplay_Level_Props { winReward = 10 }, levelCount: 1);
        SaveData.Instance.LevelsUnlocked = 1;
        h.Step();
        gc.totalTargets = 1;
        gc.CheckLevelStatus();
        h.StepSeconds(1.05f);
        Assert.Equal(TVK_GameController.LevelStatus.gameComplete, gc.levelStatus);
        Assert.True(gc.gameplay_UI.gameCompletePanel!.ActiveSelf);
        Assert.False(gc.gameplay_UI.levelCompletePanel!.ActiveSelf);
        Assert.Equal(1, SaveData.Instance.LevelsUnlocked);
        Assert.Equal("1/1", gc.gameplay_UI.gameCompleteKills!.Text);
    }

    [Fact]
    public void Loss_pays_its_terms_and_the_lose_reward_and_zeroes_the_rates()
    {
        using var h = LevelFixture.Harness();
        var level = new Gameplay_Level_Props
        {
            isTimeBased = true, timeInSeconds = 60, timeReward = 30, isKillingIncluded = true, perKillReward = 10,
            loseReward = 20, winReward = 100,
        };
        var gc = Level(h, level);
        h.Step();
        gc.totalTargets = 5;
        // Runs just past the half-way mark, so the seconds left read exactly 30 when the loss is
        // worked out.
        h.StepSeconds(30.02f);
        Assert.Equal(30, gc.SecondsLeft);
        gc.CheckLevelStatus();
        gc.CheckLevelStatus();
        gc.LevelFailed();
        // The time term is 14 (29 / 60 * 30 = 14.5, floored) and two kills add 20, which makes 34.
        // The lose reward of 20 is not part of totalReward; it appears only in the balance and on
        // the panel, as 54.
        Assert.Equal(34, gc.totalReward);
        Assert.Equal(54, SaveData.Instance.Coins);
        Assert.Equal("54", gc.gameplay_UI.levelFailedCoins!.Text);
        Assert.Equal("2/5", gc.gameplay_UI.levelFialKills!.Text);
        // The loss writes zeros into the very props object the test passed in, so these rates
        // cannot pay a second time from it.
        Assert.Equal((0, 0, 0), (level.timeReward, level.perKillReward, level.perObjectiveReward));
        // The lose reward is saved with the rest, so quitting from the fail panel keeps it.
        Assert.Contains("\"Coins\": 54", File.ReadAllText(TVK_SaveLoad.filePath));
        h.StepSeconds(1.05f);
        Assert.True(gc.gameplay_UI.levelFailPanel!.ActiveSelf);
        Assert.Equal("54", gc.gameplay_UI.totalCoins!.Text);
    }

    [Fact]
    public void After_the_level_ended_further_end_operations_do_nothing()
    {
        using var h = LevelFixture.Harness();
        // The limit is short and running out of time also fails the level, so one test can bring
        // on a death, a late kill and a time-out.
        var level = new Gameplay_Level_Props { isTimeBased = true, timeInSeconds = 4, failOnTimeUp = true, loseReward = 20, winReward = 100 };
        var gc = Level(h, level);
        var lose = h.Object("loseSFX").AddComponent<AudioSource>();
        lose.Clip = new AudioClip("lose", new float[44100]);
        gc.soundProps.loseSFX = lose;
        h.Step();
        // One kill is reported before the loss and one after it. The second would reach the target
        // and win if the ended level still took it.
        gc.totalTargets = 2;
        gc.CheckLevelStatus();
        gc.LevelFailed();            // the player died
        // Taken after the first loss has paid, so any later payment shows up as a difference.
        int coins = SaveData.Instance.Coins;
        gc.LevelFailed();            // a second death report
        gc.CheckLevelStatus();       // the last kill after the loss
        // Six seconds cover both the four-second limit and the one-second delay before the fail
        // panel.
        h.StepSeconds(6f);           // the time-out after the loss
        Assert.Equal(coins, SaveData.Instance.Coins);
        Assert.Equal(TVK_GameController.LevelStatus.levelFail, gc.levelStatus);
        Assert.False(gc.gameplay_UI.levelCompletePanel!.ActiveSelf);
        Assert.True(gc.gameplay_UI.levelFailPanel!.ActiveSelf);
        // The sound is counted as well as the coins, because a repeated loss could replay it
        // without changing the balance.
        Assert.Equal(1, lose.PlayCount);
    }

    [Fact]
    public void Double_reward_pays_the_level_reward_again_each_time()
    {
        using var h = LevelFixture.Harness();
        var gc = Level(h, new Gameplay_Level_Props { winReward = 100, perKillReward = 10, isKillingIncluded = true });
        h.Step();
        gc.totalTargets = 5;
        for (int i = 0; i < 5; i++) gc.CheckLevelStatus();
        // Each call adds totalReward to the balance and leaves totalReward itself alone. The coins
        // go 150, 300, 450, and the second call adds 150 again, not 300.
        gc.DoubleYourReward();
        Assert.Equal(300, SaveData.Instance.Coins);
        Assert.Equal("300", gc.gameplay_UI.levelCompleteCoins!.Text);
        Assert.Equal("300", gc.gameplay_UI.totalCoins!.Text);
        Assert.Contains("\"Coins\": 300", File.ReadAllText(TVK_SaveLoad.filePath));
        gc.DoubleYourReward();
        Assert.Equal(450, SaveData.Instance.Coins);
        Assert.Equal(150, gc.totalReward);
    }

    /// <summary>A balance near the 32-bit limit stops there instead of wrapping to a negative one (which the load's
    /// repair would then turn into 0).</summary>
    [Theory]
    [InlineData("win")]
    [InlineData("loss")]
    [InlineData("double")]
    public void Coins_stop_at_the_largest_balance_instead_of_wrapping(string how)
    {
        using var h = LevelFixture.Harness();
        var gc = Level(h, new Gameplay_Level_Props { winReward = 100, loseReward = 50, perKillReward = 10, isKillingIncluded = true });
        h.Step();
        // Only 5 below the limit, so each way of paying overshoots: the win adds 120, the loss at
        // least 50 and the doubling 120.
        SaveData.Instance.Coins = int.MaxValue - 5;
        gc.totalTargets = 2;
        gc.CheckLevelStatus();
        if (how == "loss") gc.LevelFailed();
        else gc.CheckLevelStatus();
        // The win before it has already filled the balance, so it is lowered again. Without that,
        // the doubling would start at the limit and its own sum would be tested less clearly.
        if (how == "double") { SaveData.Instance.Coins = int.MaxValue - 5; gc.DoubleYourReward(); }
        Assert.Equal(int.MaxValue, SaveData.Instance.Coins);
        // The capped number must also reach the save file, since that is what the next load reads.
        Assert.Contains($"\"Coins\": {int.MaxValue}", File.ReadAllText(TVK_SaveLoad.filePath));
    }
}
