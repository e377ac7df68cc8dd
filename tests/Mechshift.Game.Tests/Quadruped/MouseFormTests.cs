/*
 * Plays the mouse form in a loaded gameplay level. The first test clicks both transform buttons
 * through robot, mouse and car, and checks the models, cameras, controls and button pictures after
 * each change. The second fires the special attack and checks its pool and cool-down. A click
 * changes the state at once, but the new model appears only when the transformation has run, so
 * the tests step about 2.7 s before they look at it.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Tests.Level;
using static Mechshift.Game.TVK_GameController;

namespace Mechshift.Game.Tests.Quadruped;

public class MouseFormTests
{
    [Fact]
    public void Second_button_goes_robot_mouse_robot_then_car_mouse_with_its_models_controls_cameras_and_pictures()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1);
        var p = gc.playerProps[0];
        var ui = gc.gameplay_UI;
        h.Step(2);
        Assert.Same(ui.mouseSprite, ui.transformationSprite2!.Sprite);
        var jump = SceneObject.Find("JumpButton")!;

        // Robot -> mouse.
        var stood = p.player!.Transform.Position;
        h.Click("TransformButton2");
        Assert.Equal(PlayerState.Mouse, gc.playerState);
        // btn2State is the form the second button leads to next. After robot to mouse it is the
        // way back, Human, and the picture shows the robot to match.
        Assert.Equal(PlayerState.Human, gc.btn2State);
        Assert.Same(ui.robotSprite, ui.transformationSprite2.Sprite);
        Assert.True(p.robotMouseTransformation!.ActiveSelf);
        Assert.Equal("RobotToMouse", p.robotMouseTransformation.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);
        // The robot and mouse pair has its own transformation object; the one in Transformation
        // must stay off.
        Assert.False(p.Transformation!.ActiveSelf);
        h.StepSeconds(2.7f);
        Assert.True(p.mouse!.ActiveSelf);
        Assert.False(p.player.ActiveSelf);
        Assert.True(p.mouseCamera!.ActiveSelf);
        Assert.False(p.playerCamera!.ActiveSelf);
        Assert.True(p.mouseControls!.ActiveInHierarchy);
        Assert.False(p.playerControls!.ActiveInHierarchy);
        Assert.True(gc.commonControls!.ActiveSelf);
        Assert.True(gc.allControls!.ActiveSelf);
        Assert.True(ui.pauseBtn!.ActiveSelf);
        Assert.True(ui.transformationSprite1!.SceneObject.ActiveSelf);
        // The quadruped cannot jump: its Jump button is hidden while it is in play.
        Assert.False(jump.ActiveSelf);
        Assert.False(p.robotMouseTransformation.ActiveSelf);
        // The mouse has to appear where the robot stood, not where its own object was placed in
        // the scene.
        Assert.True(Vector3.Distance(p.mouse.Transform.Position, stood) < 1.5f);

        // Shared health carries over into the other form.
        p.mouse.GetComponent<PlayerManager>()!.GetDamage(30);
        // Health lives in GameManager and not in each form: 100 - 30 = 70, and it is still 70
        // after the change back.
        Assert.Equal(70f, GameManager.Instance.playerHealth);

        // Mouse -> robot.
        h.Click("TransformButton2");
        h.StepSeconds(2.7f);
        Assert.Equal(PlayerState.Human, gc.playerState);
        Assert.True(p.player.ActiveSelf);
        Assert.False(p.mouse.ActiveSelf);
        Assert.True(p.playerControls.ActiveInHierarchy);
        Assert.False(p.mouseControls.ActiveInHierarchy);
        Assert.Same(ui.mouseSprite, ui.transformationSprite2.Sprite);
        Assert.Equal(70f, GameManager.Instance.playerHealth);
        Assert.True(jump.ActiveSelf);

        // Robot -> car, then car -> mouse through the second button.
        h.Click("TransformButton");
        h.StepSeconds(2.7f);
        Assert.Equal(PlayerState.Vehicle, gc.playerState);
        h.Click("TransformButton2");
        Assert.True(p.carMouseTransformation!.ActiveSelf);
        Assert.Equal("CarToMouse", p.carMouseTransformation.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);
        // The second button now leads back to the car, because the mouse was entered from there.
        // The first button leads to the robot.
        Assert.Same(ui.vehicleSprite, ui.transformationSprite2.Sprite);
        h.StepSeconds(2.7f);
        Assert.Equal(PlayerState.Mouse, gc.playerState);
        Assert.Equal(PlayerState.Vehicle, gc.btn2State);
        Assert.Equal(PlayerState.Human, gc.btn1State);
        Assert.True(p.mouse.ActiveSelf);
        Assert.False(p.vehicle!.ActiveSelf);
        Assert.False(p.vehicleCamera!.ActiveSelf);
        Assert.False(p.vehicleControls!.ActiveInHierarchy);
        Assert.True(gc.commonControls.ActiveSelf);
        Assert.True(ui.pauseBtn.ActiveSelf);
        // The changes must leave time running at normal speed.
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void Special_attack_launches_pooled_projectiles_with_a_cool_down_and_ignores_presses_while_cooling()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1);
        var p = gc.playerProps[0];
        h.Step(2);
        h.Click("TransformButton2");
        // The transformation has to finish first, since the mouse and its PlayerManager come into
        // play only then.
        h.StepSeconds(2.8f);
        var pm = p.mouse!.GetComponent<PlayerManager>()!;
        Assert.Equal(PlayerType.NonHumanoid, pm.playerType);
        Assert.Equal(5, pm.antSpecialFires.Count);
        Assert.All(pm.antSpecialFires, o => Assert.Equal(1000, o.GetComponent<BulletManager>()!.giveDamage));
        Assert.All(pm.antSpecialFires, o => Assert.False(o.ActiveSelf));
        var bar = gc.gameplay_UI.specialFillBar!;

        Input.SetKey(Key.Q, true);
        h.Step(3);
        Input.SetKey(Key.Q, false);
        // The attack is locked as soon as the key is taken, before the projectile is out. The
        // launch itself follows later, hence the wait.
        Assert.False(pm.canSpecialAttack);
        h.StepUntil(() => pm.antSpecialFires[0].ActiveSelf, 3f);
        Assert.Equal(1, pm.spcialFireIndex);
        // The bar starts nearly full at the launch and runs down to 0, where the attack is free
        // again.
        Assert.True(bar.FillAmount > 0.9f);
        var shot = pm.antSpecialFires[0];
        Assert.True(Vector3.Dot(shot.GetComponent<RigidBody>()!.Velocity, p.mouse.Transform.Forward) > 45f);

        // A press during the cool-down is not taken, nor queued.
        h.StepSeconds(1f);
        Input.SetKey(Key.Q, true);
        h.Step(3);
        Input.SetKey(Key.Q, false);
        h.StepSeconds(1.5f);
        // An index still at 1 means the second press launched nothing. The same check after the
        // cool-down shows that it was not kept for later.
        Assert.Equal(1, pm.spcialFireIndex);
        h.StepUntil(() => pm.canSpecialAttack, pm.fillTime + 1f);
        Assert.Equal(0f, bar.FillAmount);
        Assert.Equal(1, pm.spcialFireIndex);

        // Each launch takes the next projectile; the sixth wraps to the first.
        for (int i = 0; i < 5; i++) pm.AntSpecialAttack();
        // The direct calls skip the key and its cool-down. Starting at index 1 they use slots 1,
        // 2, 3, 4 and 0, which leaves the index at 1 again.
        Assert.Equal(1, pm.spcialFireIndex);
    }
}
