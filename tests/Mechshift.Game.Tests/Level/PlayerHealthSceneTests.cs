/*
 * Checks the player's health and the attack buttons in the gameplay scene. Both tests start from
 * Playing, which loads level 1 and switches the enemies off, so that health changes only through
 * the blows a test deals.
 */
using Mechshift.Engine;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Level;

public class PlayerHealthSceneTests
{
    private static TVK_GameController Playing(EngineHarness h)
    {
        var gc = LevelFixture.LoadGameplay(h, 1);
        if (!gc.IsPlaying) gc.StartPlaying();
        h.Step(2);
        // Done after play has begun and two frames have run, so that the enemies in the spawner's
        // list are there to switch off.
        foreach (var enemy in gc.enemySpawner!.totalEnemies) enemy.SetActive(false);
        return gc;
    }

    [Fact]
    public void Blows_on_the_robot_count_once_on_the_shared_health_and_the_counter_does_not_cut_the_death_short()
    {
        using var h = LevelFixture.Harness();
        var gc = Playing(h);
        var robot = gc.playerProps[0].player!;
        var counter = robot.GetComponent<PlayerHealthManager>()!;
        Assert.Equal(100, counter.playerHealth);

        PlayerSide.MeleeBlow(robot, 30);
        // One blow must come off once: 100 - 30 = 70 in the shared value and the counter alike,
        // and 0.7 on the bar.
        Assert.Equal(70f, GameManager.Instance.playerHealth);
        Assert.Equal(70, counter.playerHealth);
        Assert.Equal(0.7f, gc.gameplay_UI.playerHealthBar!.FillAmount, 3);

        // Takes the remaining 70 to exactly zero, which already counts as a loss.
        PlayerSide.MeleeBlow(robot, 70);
        Assert.True(gc.LevelEnded);
        Assert.Equal(TVK_GameController.LevelStatus.levelFail, gc.levelStatus);
        // The robot stays to play its death, whatever blows still land.
        Assert.True(robot.ActiveSelf);
        PlayerSide.MeleeBlow(robot, 50);
        Assert.True(robot.ActiveSelf);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void The_attack_buttons_registry_is_in_the_scene_and_the_buttons_set_its_flags()
    {
        using var h = LevelFixture.Harness();
        Playing(h);
        var ui = UIManager.Instance;
        Assert.NotNull(ui);
        Assert.Equal("PunchButton", ui!.punchBtn!.Name);
        Assert.Equal("KickButton", ui.kickBtn!.Name);
        Assert.NotNull(ui.pnchFillBar);
        Assert.NotNull(ui.antAttackFillBar);
        h.Click("PunchButton");
        h.Click("KickButton");
        Assert.True(ui.isPunch && ui.isKick);
        // The ant attack was not pressed, so its flag must stay clear.
        Assert.False(ui.isAntSpecialAttack);
    }
}
