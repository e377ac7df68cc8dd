/*
 * Checks that combat still works once the player has changed into the car. Both tests load a
 * level, make sure it is playing, click the transform button and wait until the vehicle is active.
 * From there one test damages the car with a bullet and a melee blow and follows the shared health
 * down to a lost level, while the other checks that an enemy targets the car. Other enemies are
 * switched off so that they cannot interfere.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Level;

public class CarCombatTests
{
    [Fact]
    public void Enemy_bullets_and_blows_lower_the_shared_health_in_the_car_and_kill_the_player()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1);
        if (!gc.IsPlaying) gc.StartPlaying();
        h.Step(2);
        // Nobody else shoots during the test.
        foreach (var enemy in gc.enemySpawner!.totalEnemies) enemy.SetActive(false);
        h.Click("TransformButton");
        // The change takes time, and the car is active only after this wait.
        h.StepSeconds(2.7f);
        var car = gc.playerProps[0].vehicle!;
        Assert.True(car.ActiveSelf);
        var gm = GameManager.Instance;
        Assert.Equal(100f, gm.playerHealth);

        var bullet = h.Object("EnemyBullet");
        bullet.Tag = Tags.enemyBulletTag;
        // Starts 6 units ahead and 1 up, with gravity off so that it flies level. At 20 units a
        // second it needs about 0.3 s, well within the 1 s allowed below.
        bullet.Transform.Position = car.Transform.Position + car.Transform.Forward * 6f + new Vector3(0, 1f, 0);
        var rb = bullet.AddComponent<RigidBody>();
        rb.UseGravity = false;
        bullet.AddComponent<SphereCollider>().Radius = 0.1f;
        bullet.AddComponent<MyEnemyBullet>().giveDamage = 30;
        h.Step();
        rb.Velocity = -car.Transform.Forward * 20f;
        h.StepUntil(() => !bullet.ActiveSelf, 1f);
        Assert.Equal(70f, gm.playerHealth);
        // The bar shows health as a fraction of 100, so 70 fills 0.7.
        Assert.Equal(0.7f, gc.gameplay_UI.playerHealthBar!.FillAmount, 3);
        Assert.False(gc.LevelEnded);

        // A melee blow finishes it: the level is lost through the controller, once.
        PlayerSide.MeleeBlow(car, 70);
        Assert.True(gc.LevelEnded);
        Assert.Equal(TVK_GameController.LevelStatus.levelFail, gc.levelStatus);
        Assert.False(car.ActiveSelf);
        // The tag has to go along with the car, so that it no longer counts as a target by tag.
        Assert.Equal(Tags.unTagged, car.Tag);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void Enemies_see_the_car_and_go_after_it()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1);
        if (!gc.IsPlaying) gc.StartPlaying();
        h.Step(2);
        h.Click("TransformButton");
        h.StepSeconds(2.7f);
        var car = gc.playerProps[0].vehicle!;
        Assert.True(car.ActiveSelf);
        var enemy = gc.enemySpawner!.totalEnemies[0].GetComponent<AIManager>()!;
        // Leaves a single enemy, so the target checked below is its own choice made with no others
        // around.
        foreach (var other in gc.enemySpawner.totalEnemies)
            if (other != enemy.SceneObject) other.SetActive(false);
        // Puts it 8 units in front of the car, near enough to notice it within the second that
        // follows.
        enemy.Transform.Position = car.Transform.Position + car.Transform.Forward * 8f;
        h.StepSeconds(1f);
        Assert.Same(car, enemy.currentTarget);
        Assert.Equal(0, Runtime.HookErrorCount);
    }
}
