/*
 * Loads complete scenes through LevelFixture and plays the robot with the keyboard, to show that
 * it works with a real level controller and real opponents. Both tests take the robot from the
 * controller's first playerProps entry, hold the fire key over many frames and compare damage
 * afterwards. They also require the engine's hook error count to stay at zero.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content.Player;
using Mechshift.Game.Tests.Level;

namespace Mechshift.Game.Tests.Player;

/// <summary>The robot in the development arena and in a real level, played through the keys.</summary>
public class RobotSceneTests
{
    [Fact]
    public void RobotTest_arena_plays_a_fight_until_the_robot_dies()
    {
        using var h = LevelFixture.Harness();
        SceneLoader.Load(RobotTestScene.Name);
        h.Step(3);
        var gc = LevelFixture.Controller(h);
        var robot = gc.playerProps[0].player!;
        Assert.True(robot.ActiveInHierarchy);
        Assert.True(gc.playerProps[0].playerCamera!.ActiveInHierarchy);
        Assert.Same(gc.playerProps[0].playerCamera!.GetComponent<Camera>(), Camera.Main);

        Input.SetKey(Key.E, true);
        h.StepSeconds(3f);
        Input.SetKey(Key.E, false);
        var dummies = Runtime.FindObjectsOfType<TrainingDummy>();
        // One hit on any dummy is enough, since the test does not choose which one the robot
        // shoots.
        Assert.Contains(dummies, d => d.hits > 0);

        // Left standing, the robot is worn down by the shooting dummy and the level is lost once.
        h.StepUntil(() => gc.LevelEnded, 120f);
        Assert.True(GameManager.Instance.playerHealth <= 0);
        Assert.Equal(Tags.unTagged, robot.Tag);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void In_a_level_the_robot_stands_at_the_spawn_point_on_the_ground_and_hits_a_stand_in_enemy()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 0);
        h.Step(1);
        // Play is started only if loading has not already done so. The second that follows lets
        // the robot settle before its ground contact and its distance from the spawn point are
        // checked.
        if (!gc.IsPlaying) gc.StartPlaying();
        h.StepSeconds(1f);
        var robot = gc.playerProps[0].player!;
        var tp = robot.GetComponent<TPCharacter>()!;
        Assert.True(tp.m_IsGrounded);
        Assert.True(Vector3.Distance(gc.CurrentLevelProps!.spawnPoint!.Position, robot.Transform.Position) < 0.5f);
        Assert.Equal(0, Runtime.HookErrorCount);

        var enemy = Runtime.FindObjectsOfType<AIManager>().First();
        // Health is compared with its value before the shots, so the test does not depend on how
        // much the level gives its enemies.
        int before = enemy.basicProps.agentHealth;
        // Put the enemy straight ahead and shoot it.
        enemy.Transform.Position = robot.Transform.Position + robot.Transform.Forward * 8f;
        h.Step(2);
        Input.SetKey(Key.E, true);
        h.StepSeconds(1.5f);
        Input.SetKey(Key.E, false);
        Assert.True(enemy.basicProps.agentHealth < before);
    }
}
