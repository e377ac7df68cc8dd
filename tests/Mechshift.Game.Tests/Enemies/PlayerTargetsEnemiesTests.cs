using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Tests.Level;

namespace Mechshift.Game.Tests.Enemies;

/// <summary>The two sides meet in the real gameplay scene: the robot's automatic target search finds a spawned
/// agent, and bullets fired with the Fire key kill it and count the kill.</summary>
public class PlayerTargetsEnemiesTests
{
    // Ants are low and tanks are wide: the shots must meet each body, not pass over it.
    [Theory]
    [InlineData(1, "Enemy")]
    [InlineData(4, "Ant")]
    [InlineData(7, "Tank")]
    public void The_robot_targets_a_spawned_enemy_and_its_fire_key_kills_it(int level, string kind)
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, level);
        h.Step();
        if (!gc.IsPlaying) gc.StartPlaying();
        h.StepSeconds(0.3f);
        var robot = gc.playerProps[0].player!;
        var pm = robot.GetComponent<PlayerManager>()!;
        var enemy = Runtime.FindObjectsOfType<AIManager>().First(a => a.SceneObject.Name.Contains(kind, StringComparison.Ordinal));
        // It holds its ground, so the robot's placement stays 7 units off: a quick ant that charges up to the robot's
        // feet is below the mouse-look crosshair's help, and whether the spawned one charges is down to the level's
        // random numbers.
        enemy.basicProps.walkSpeed = enemy.basicProps.runSpeed = 0f;

        // Stand 7 units in front of the enemy, facing it.
        var at = enemy.Transform.Position + new Vector3(0, 0, -7);
        robot.Transform.Position = at;
        robot.Transform.Rotation = Mathx.LookRotation(enemy.Transform.Position - at);
        // The view looks where the robot was put, as the camera would after a placement.
        robot.GetComponent<ViewLook>()?.Snap();
        h.StepSeconds(1.5f);
        Assert.Same(enemy.SceneObject, pm.tempTarget);

        int kills = GameManager.Instance.totalKills;
        Input.SetKey(Key.E, true);
        h.StepUntil(() => !enemy.isAlive, 12f);
        Input.SetKey(Key.E, false);
        h.Step();
        Assert.Equal(kills + 1, GameManager.Instance.totalKills);
        Assert.Equal(0, Runtime.HookErrorCount);
    }
}
