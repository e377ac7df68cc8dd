/*
 * Loads the Proving scene as level 5 and checks that the player robot is set up with its camera
 * and that holding W walks it forward by its animation.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Tests.Level;

namespace Mechshift.Game.Tests.Proving;

public class ProvingGroundTests
{
    [Fact]
    public void The_player_robot_walks_the_proving_ground_by_root_motion()
    {
        using var h = LevelFixture.Harness();
        GameManager.Instance.selectedLevel = 5;
        SceneLoader.Load("Proving");
        h.Step(3);
        var gc = LevelFixture.Controller(h);
        var robot = gc.playerProps[0].player!;
        Assert.True(robot.ActiveInHierarchy);
        Assert.NotNull(robot.GetComponent<TPCharacter>());
        Assert.NotNull(robot.GetComponent<PlayerManager>());
        Assert.True(robot.GetComponent<Animator>()!.ApplyRootMotion);
        Assert.Same(gc.playerProps[0].playerCamera!.GetComponent<Camera>(), Camera.Main);
        // Half a second lets the robot settle first, so that a drop onto the ground is not counted
        // as walking.
        h.StepSeconds(0.5f);
        var from = robot.Transform.Position;

        Input.SetKey(Key.W, true);
        h.StepSeconds(1.5f);
        Input.SetKey(Key.W, false);
        var moved = robot.Transform.Position - from;
        // Only X and Z count for the distance. The dot product above 0.8 then keeps the path
        // within about 37 degrees of where the robot faces.
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 1.5f, $"moved {moved}");
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), robot.Transform.Forward) > 0.8f);
        Assert.Equal(0, Runtime.HookErrorCount);
    }
}
