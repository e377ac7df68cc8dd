using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;
using static Mechshift.Game.Tests.Enemies.EnemyFixture;

namespace Mechshift.Game.Tests.Enemies;

/// <summary>Each kind against a player stand-in on a small yard: it notices, closes in or runs, strikes or shoots,
/// and dies with the controller's explosion, counted once.</summary>
public class EnemyFightScenarios
{
    private sealed class Yard : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the harness exists before the
        /// first SceneObject is made.
        /// </summary>
        public readonly Mechshift.Tests.EngineHarness H = Harness();
        public readonly TVK_GameController Controller;
        public readonly SceneObject Player;
        public readonly PlayerHealthManager Health;
        public int BulletHits;

        public Yard()
        {
            AnimationSystem.Ensure();
            Floor(H, size: 60f);
            Controller = new SceneObject("GameController").AddComponent<TVK_GameController>();
            Controller.totalTargets = 10;
            // The explosion waits 500 units below the floor with its automatic start turned off,
            // so particles found playing later were started by an enemy's death.
            var fx = Effects.Explosion(new Vector3(0, -500, 0), 1f, keep: true);
            foreach (var p in fx.GetComponentsInChildren<ParticleEffect>()) p.PlayOnActivated = false;
            Controller.enemyDeathEffect = fx;
            Player = Target(new Vector3(0, 0, 30));
            Health = Player.AddComponent<PlayerHealthManager>();
            // Large enough to outlast several seconds of attacks, and the baseline for both
            // checks: below 10000 means hurt, exactly 10000 means untouched.
            Health.playerHealth = 10000;
            Player.AddComponent<BulletCounter>().yard = this;
        }

        public void Dispose() => H.Dispose();
    }

    private sealed class BulletCounter : Behaviour
    {
        public Yard? yard;

        public override void OnCollisionBegin(Collision collision)
        {
            // The yard is assigned only after AddComponent returns, hence the null check. The tag
            // test leaves out contacts with the floor and with enemy bodies.
            if (collision.SceneObject.CompareTag(Tags.enemyBulletTag) && yard != null) yard.BulletHits++;
        }
    }

    private static AIManager Spawn(Template t, Vector3 at)
    {
        var o = t.Build(null);
        o.Transform.Position = at;
        return o.GetComponent<AIManager>()!;
    }

    [Theory]
    [InlineData("melee")]
    [InlineData("ant")]
    [InlineData("shooter")]
    [InlineData("tank")]
    public void AggressiveKindsNoticeCloseInAndHurtThePlayer(string kind)
    {
        using var y = new Yard();
        var template = kind switch
        {
            "melee" => EnemyTemplates.MeleeRobot,
            "ant" => EnemyTemplates.FastAnt,
            "shooter" => EnemyTemplates.ShooterRobot,
            _ => EnemyTemplates.Tank,
        };
        var ai = Spawn(template, new Vector3(0, 0, 0));
        y.H.StepSeconds(2f);
        Assert.Equal(AgentProperties.States.Wander, ai.basicProps.currentState);
        Assert.False(ai.setChase);

        // Measured from the spawn point, not from where the enemy has wandered: with a range of 10
        // the player would stand at z = 7, leaving 3 units for that drift.
        y.Player.Transform.Position = new Vector3(0, 0, ai.detectionProps.targetMaxDetectionRange - 3f);
        y.H.StepSeconds(1f);
        Assert.True(ai.setChase);
        Assert.Equal(AgentProperties.States.Chase, ai.basicProps.currentState);
        y.H.StepSeconds(8f);
        // Either sign of harm will do, since a bullet can touch the player's body without the
        // health being what shows it.
        bool hurt = y.Health.playerHealth < 10000 || y.BulletHits > 0;
        Assert.True(hurt, $"{kind}: health {y.Health.playerHealth}, bullet hits {y.BulletHits}");
        if (kind == "tank") Assert.NotNull(y.H.Active.FindObjectOfType<CSC_Shell>()); // shells fly as it fires

        // The player shoots back: a bullet of 30 at a time until it dies, with one kill and the explosion.
        int shots = 0;
        // The cap of 20 shots, 600 damage in all, ends the loop for an enemy that will not die, so
        // the asserts fail instead of the test hanging. No frame passes between shots, so death
        // must take effect inside GetDamage.
        while (ai.isAlive && shots < 20)
        {
            ai.GetDamage(y.Player.Transform, 30);
            shots++;
        }
        Assert.False(ai.SceneObject.ActiveSelf);
        Assert.Equal(1, GameManager.Instance.totalKills);
        Assert.Equal(ai.Transform.Position.X, y.Controller.enemyDeathEffect!.Transform.Position.X, 3);
        Assert.All(y.Controller.enemyDeathEffect.GetComponentsInChildren<ParticleEffect>(), p => Assert.True(p.IsPlaying));
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void CowardRunsFromThePlayer()
    {
        using var y = new Yard();
        var ai = Spawn(EnemyTemplates.CowardAnt, Vector3.Zero);
        y.H.StepSeconds(1f);
        y.Player.Transform.Position = new Vector3(0, 0, -6);
        bool fled = false;
        for (int i = 0; i < 180; i++)
        {
            y.H.Step();
            // Sampled after each frame and kept, because the flight is over by the end of the loop
            // and the final state would no longer show it.
            fled |= ai.basicProps.currentState == AgentProperties.States.Flee;
        }
        Assert.True(fled);
        // Out of its volume the player is lost and the ant wanders again.
        Assert.True(Vector3.Distance(ai.Transform.Position, y.Player.Transform.Position) > 10f);
        Assert.False(ai.targetLocked);
        Assert.Equal(10000, y.Health.playerHealth);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void ShooterBulletsDoNotHitTheShooter()
    {
        using var y = new Yard();
        var ai = Spawn(EnemyTemplates.ShooterRobot, Vector3.Zero);
        y.Player.Transform.Position = new Vector3(0, 0, 8);
        y.H.StepSeconds(6f);
        // Proves that shots were really fired; without it the untouched health below would also
        // hold for a shooter that stayed idle.
        Assert.True(y.BulletHits > 0);
        Assert.Equal(100, ai.basicProps.agentHealth);
    }
}
