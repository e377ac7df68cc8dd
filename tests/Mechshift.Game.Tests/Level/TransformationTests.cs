/*
 * Plays the switch between the robot, car and mouse forms in the gameplay scene and checks each
 * stage of it. A switch starts from the on-screen button or from
 * TVK_GameController.Transformation, hides the current form and the controls, shows the new form
 * after one second of game time and gives the pause button and normal speed back after two. Game
 * time runs at 0.8 meanwhile, so a full switch takes 2.5 seconds of real time and the tests step
 * 2.7 to be past it.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Level;

public class TransformationTests
{
    [Fact]
    public void Robot_to_car_and_back_is_staged_over_two_seconds_of_game_time()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1);
        var p = gc.playerProps[0];
        var ui = gc.gameplay_UI;
        var robot = p.player!;
        // The robot is moved and turned away from where it spawned, so that the car can match its
        // place and heading only by taking them over.
        robot.Transform.Position += new Vector3(3, 0, 4);
        robot.Transform.Rotation = Mathx.Euler(0, 70, 0);
        var stood = robot.Transform.Position;
        Assert.Same(ui.vehicleSprite, ui.transformationSprite1!.Sprite);

        h.Click("TransformButton");
        Assert.True(gc.IsTransforming);
        Assert.Equal(0.8f, Time.Scale);
        Assert.False(robot.ActiveSelf);
        Assert.False(p.playerControls!.ActiveSelf);
        Assert.False(p.playerCamera!.ActiveSelf);
        Assert.False(gc.allControls!.ActiveSelf);
        Assert.False(ui.pauseBtn!.ActiveSelf);
        Assert.True(p.Transformation!.ActiveSelf);
        // The robot is a physics body now: it settles by millimetres during the click's frames.
        Assert.True(Vector3.Distance(stood, p.Transformation.Transform.Position) < 0.02f);
        Assert.Equal(TVK_GameController.PlayerState.Vehicle, gc.playerState);
        // The button now stands for the form it leads back to, which is why its sprite changes to
        // the robot as soon as the switch starts.
        Assert.Equal(TVK_GameController.PlayerState.Human, gc.btn1State);
        Assert.Same(ui.robotSprite, ui.transformationSprite1.Sprite);

        // One second of game time is 1.25 s of real time at 0.8.
        h.StepSeconds(1.15f);
        Assert.False(p.vehicle!.ActiveSelf);
        // 1.3 seconds of stepping at 0.8 make 1.04 seconds of game time, just past the first
        // stage.
        h.StepSeconds(0.15f);
        Assert.True(p.vehicle.ActiveSelf);
        Assert.False(p.Transformation.ActiveSelf);
        // The car is a physics body: it has begun to settle onto its springs since it was placed.
        Assert.True(Vector3.Distance(stood + new Vector3(0, 0.5f, 0), p.vehicle.Transform.Position) < 0.05f, $"{p.vehicle.Transform.Position}");
        // A dot product close to 1 means that the two rotations are practically equal.
        Assert.True(Quaternion.Dot(robot.Transform.Rotation, p.vehicle.Transform.Rotation) > 0.9999f);
        Assert.True(p.vehicleControls!.ActiveInHierarchy);
        Assert.True(p.vehicleCamera!.ActiveSelf);
        Assert.False(gc.commonControls!.ActiveSelf);
        Assert.False(ui.pauseBtn.ActiveSelf);
        Assert.Equal(0.8f, Time.Scale);

        // Now 2.6 real seconds have been stepped, or 2.08 of game time, so the second stage is
        // over as well.
        h.StepSeconds(1.3f);
        Assert.True(ui.pauseBtn.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        Assert.False(gc.IsTransforming);

        // Back to the robot: the button shows the car again and the walking controls return.
        h.Click("TransformButton");
        h.StepSeconds(2.7f);
        Assert.True(robot.ActiveSelf);
        Assert.False(p.vehicle.ActiveSelf);
        Assert.True(gc.commonControls.ActiveSelf);
        Assert.True(p.playerControls.ActiveInHierarchy);
        Assert.Same(ui.vehicleSprite, ui.transformationSprite1.Sprite);
        Assert.Equal(TVK_GameController.PlayerState.Human, gc.playerState);
    }

    [Fact]
    public void Presses_during_a_switch_and_switches_to_a_missing_mouse_form_change_nothing()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1);
        gc.playerProps[0].mouse = null;
        // Button 2 asks for the mouse. With that form missing the request has to be refused before
        // any state, control or time scale changes.
        gc.Transformation(2);
        Assert.Equal(TVK_GameController.PlayerState.Human, gc.playerState);
        Assert.True(gc.allControls!.ActiveSelf);
        Assert.Equal(1f, Time.Scale);

        // Without the guard the second press would send the state straight back to Human, since
        // the same button leads both ways.
        gc.Transformation(1);
        gc.Transformation(1);
        Assert.Equal(TVK_GameController.PlayerState.Vehicle, gc.playerState);
        h.StepSeconds(2.7f);
        Assert.True(gc.playerProps[0].vehicle!.ActiveSelf);
        Assert.False(gc.playerProps[0].player!.ActiveSelf);
    }

    // An attack pressed just before a transformation loses its animation event (the form goes away first); the form
    // enabled again must have it back, and it must work.
    [Theory]
    [InlineData(ControlAction.Punch, 1)]
    [InlineData(ControlAction.Kick, 1)]
    [InlineData(ControlAction.Special, 2)]
    public void An_attack_cut_short_by_a_transformation_is_available_again(ControlAction attack, int button)
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1);
        if (!gc.IsPlaying) gc.StartPlaying();
        var p = gc.playerProps[0];
        // The special attack is tried on the mouse form, so the player has to become the mouse and
        // finish that switch first.
        if (attack == ControlAction.Special)
        {
            gc.Transformation(2);
            h.StepSeconds(2.7f);
        }
        var form = attack == ControlAction.Special ? p.mouse! : p.player!;
        var pm = form.GetComponent<PlayerManager>()!;
        h.StepSeconds(0.5f);
        // Reads the flag anew at each call, so the same check serves before the press, after it
        // and after the return.
        bool Ready() => attack switch
        {
            ControlAction.Punch => pm.canPunch,
            ControlAction.Kick => pm.canKick,
            _ => pm.canSpecialAttack,
        };
        var key = ControlBindings.Get(attack).Key;
        Assert.True(Ready());
        Input.SetKey(key, true); h.Step(2); Input.SetKey(key, false);
        Assert.False(Ready());
        h.StepSeconds(0.1f);
        // The first press leaves the attacking form and the second returns to it: robot, car,
        // robot for button 1, and mouse, robot, mouse for button 2.
        gc.Transformation(button);
        h.StepSeconds(2.7f);
        Assert.False(form.ActiveSelf);
        gc.Transformation(button);
        h.StepSeconds(2.7f);
        Assert.True(form.ActiveSelf);
        Assert.True(Ready());
        // A form without a punch trigger counts as having it switched off.
        Assert.False(pm.punchTrigger?.ActiveSelf ?? false);

        // It works again: the press starts it and its animation event starts the cool-down.
        Input.SetKey(key, true); h.Step(2); Input.SetKey(key, false);
        Assert.False(Ready());
        h.StepSeconds(1.2f);
        var bar = attack switch
        {
            ControlAction.Punch => gc.gameplay_UI.punchFillBar,
            ControlAction.Kick => gc.gameplay_UI.kickFillBar,
            _ => gc.gameplay_UI.specialFillBar,
        };
        // A bar above zero shows that the cool-down has begun, which needs the animation event to
        // have arrived this time.
        Assert.True(bar!.FillAmount > 0f);
    }
}
