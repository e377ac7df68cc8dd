using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Tests.Level;

namespace Mechshift.Game.Tests.Enemies;

/// <summary>The real gameplay scene: its spawned agents find the player's robot, hurt its shared health, and the
/// level is won by killing them all.</summary>
public class GameplayEnemyScenarios
{
    [Fact]
    public void SpawnedEnemiesHurtTheRobotAndKillingThemAllWinsTheLevel()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1);
        h.Step();
        if (!gc.IsPlaying) gc.StartPlaying();
        h.StepSeconds(0.5f);
        var robot = gc.playerProps[0].player!;
        var agents = Runtime.FindObjectsOfType<AIManager>();
        Assert.Equal(gc.totalTargets, agents.Count);
        Assert.All(agents, a => Assert.True(a.isAlive));
        float health = GameManager.Instance.playerHealth;
        Assert.True(health > 0);

        // Walk the robot up to the first enemy; it notices and attacks.
        var first = agents[0];
        robot.Transform.Position = first.Transform.Position + new Vector3(0, 0, 5);
        h.StepSeconds(8f);
        Assert.True(first.targetLocked || first.basicProps.currentState == AgentProperties.States.Chase);
        Assert.True(GameManager.Instance.playerHealth < health, $"health {GameManager.Instance.playerHealth} of {health}");

        foreach (var a in agents)
        {
            a.GetDamage(robot.Transform, 100000);
            h.Step();
        }
        Assert.Equal(agents.Count, GameManager.Instance.totalKills);
        Assert.True(gc.LevelEnded);
        Assert.Equal(0, Runtime.HookErrorCount);
    }
}
