/*
 * Checks the car form from input to picture: keys and pad act through the on-screen CarControls
 * and CarInput on the VehicleController, which moves the body that the wheels, the drawn model and
 * the chase camera follow. One test plays a real level through LevelFixture and changes form with
 * the transform button; the others build a floor, a car and its controls with Rig. Input is
 * static, so the tests let go of the keys they press.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Game.Content.Player;
using Mechshift.Game.Tests.Level;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Car;

public class CarFormTests
{
    /// <summary>
    /// Heading in degrees, wrapped so that a slight left turn reads as a small negative number.
    /// </summary>
    private static float Yaw(Transform t) => Mathx.Wrap180(Mathx.ToEuler(t.Rotation).Y);

    [Fact]
    public void In_the_level_the_car_drives_on_W_brakes_on_S_and_lets_go_when_it_turns_back()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1);
        var p = gc.playerProps[0];
        h.StepSeconds(0.5f);
        h.Click("TransformButton");
        // The form change needs time to finish; the vehicle and its controls are looked at only
        // after this wait.
        h.StepSeconds(2.8f);
        var car = p.vehicle!.GetComponent<VehicleController>()!;
        var body = p.vehicle.Transform;
        Assert.True(p.vehicleControls!.ActiveInHierarchy);
        // All four wheels must touch the ground before the drive, or the speed and distance below
        // would say little.
        Assert.Equal(4, car.GroundedWheels);
        var start = body.Position;
        var heading = body.Forward;

        Input.SetKey(Key.W, true);
        h.StepSeconds(1.5f);
        // The key must show up as a press of the on-screen button, which is the way it reaches the
        // car.
        Assert.True(p.vehicleControls.FindChild("AccelerateButton")!.GetComponent<UIButtons>()!.isInput);
        Assert.True(car.ForwardSpeed > 7, $"{car.ForwardSpeed} m/s");
        // Distance is measured along the heading at the start, so moving sideways does not count.
        Assert.True(Vector3.Dot(body.Position - start, heading) > 5);

        Input.SetKey(Key.W, false);

        Input.SetKey(Key.S, true);
        // Brakes until the car has nearly stopped, with 4 seconds as the limit, and lets go of the
        // key then.
        h.StepUntil(() => car.ForwardSpeed < 0.5f, 4);
        Input.SetKey(Key.S, false);

        // Back to the robot: the car hides and its input lets go.
        h.Click("TransformButton");
        h.StepSeconds(2.8f);
        Assert.False(p.vehicle.ActiveSelf);
        Assert.False(p.vehicleControls.ActiveInHierarchy);
        Assert.Equal(0, car.Throttle);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    private static (CarControls Controls, MobileControls Registry, VehicleController Car, CarInput Input) Rig(EngineHarness h)
    {
        var floor = h.Object("Floor");
        // The floor is 1 thick and centred at -0.5, which puts its top at height 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var vehicle = Models.Car();
        var car = CarForm.Setup(vehicle);
        var canvas = h.Object("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var controls = CarControls.Build(canvas.Transform, null);
        var registry = h.Object("MobileControls", canvas.Transform).AddComponent<MobileControls>();
        // The registry gets its buttons by hand here. Without these references it could not turn a
        // key into a press.
        registry.UpBtn = controls.Accelerate;
        registry.DownBtn = controls.Brake;
        registry.LeftBtn = controls.SteerLeft;
        registry.RightBtn = controls.SteerRight;
        // The controls must be active for keys to work, and the step after this lets the
        // components start before a test uses them.
        controls.SceneObject.SetActive(true);
        h.Step();
        return (controls, registry, car, vehicle.GetComponent<CarInput>()!);
    }

    [Fact]
    public void Keys_press_the_shown_buttons_only_and_the_left_stick_and_triggers_drive_too()
    {
        using var h = new EngineHarness();
        var (controls, _, car, input) = Rig(h);
        Input.SetKey(Key.Up, true);
        Input.SetKey(Key.Left, true);
        // Throttle and steering get a moment to build up, and are then compared to three decimals.
        h.StepSeconds(0.3f);
        Assert.Equal(1f, input.Throttle, 3);
        Assert.Equal(-1f, input.SteerInput, 3);
        Assert.True(controls.SteerLeft.isInput);
        Input.SetKey(Key.Up, false);
        Input.SetKey(Key.Left, false);

        // Hidden (another form, or a form change), the keys press nothing.
        controls.SceneObject.SetActive(false);
        Input.SetKey(Key.W, true);
        h.StepSeconds(0.3f);
        Assert.Equal(0f, input.Throttle);
        Assert.Equal(0f, car.Throttle);
        Input.SetKey(Key.W, false);
        controls.SceneObject.SetActive(true);

        Input.GamepadConnected = true;
        Input.SetPadAxis(PadAxis.LeftX, 0.6f);
        Input.SetPadAxis(PadAxis.LeftTrigger, 1f);
        h.Step(2);
        // A stick at 0.6 must come out near 0.5, so the value is not passed on unchanged; the left
        // trigger acts as the brake and gives -1.
        Assert.InRange(input.SteerInput, 0.45f, 0.55f);
        Assert.Equal(-1f, input.Throttle, 3);
        Input.SetPadAxis(PadAxis.LeftX, 0.1f); // inside the dead zone
        Input.SetPadAxis(PadAxis.LeftTrigger, 0f);
        h.Step(2);
        // Inside the dead zone the result must be exactly 0, not merely small, or the car would
        // drift with an untouched stick.
        Assert.Equal(0f, input.SteerInput);
        Input.GamepadConnected = false;
    }

    [Fact]
    public void Mirrored_controls_put_the_pedals_on_the_left()
    {
        using var h = new EngineHarness();
        var (controls, _, _, _) = Rig(h);
        float Centre(UIButtons b) => b.SceneObject.GetComponent<UIRect>()!.WorldRect.Center.X;
        // A larger X lies further right. By default the accelerator is right of both steering
        // buttons; after SetRightControls(false) the order is reversed.
        Assert.True(Centre(controls.Accelerate) > Centre(controls.SteerRight));
        controls.SetRightControls(false);
        h.Step();
        Assert.True(Centre(controls.Accelerate) < Centre(controls.SteerLeft));
        Assert.True(Centre(controls.SteerRight) > Centre(controls.Brake));
    }

    [Fact]
    public void D_and_W_turn_the_car_right_its_front_wheels_steer_and_the_wheels_spin()
    {
        using var h = new EngineHarness();
        var (_, _, car, _) = Rig(h);
        var fl = car.Transform.Find("Model/Wheel.FL")!;
        var bl = car.Transform.Find("Model/Wheel.BL")!;
        h.StepSeconds(0.5f);
        Input.SetKey(Key.D, true);
        Input.SetKey(Key.W, true);
        h.StepSeconds(0.6f);
        // The axle of a wheel steered right points back on its outer end.
        Assert.True(Vector3.Dot(fl.Right, car.Transform.Forward) < -0.2f, "front wheel not steered right");
        // An unsteered wheel keeps its axle square to the car, which makes the product nearly 0
        // even while it spins.
        Assert.True(MathF.Abs(Vector3.Dot(bl.Right, car.Transform.Forward)) < 0.01f, "rear wheel steers");
        Assert.True(Yaw(car.Transform) > 3, $"yaw {Yaw(car.Transform)}");
        var spinBefore = bl.LocalRotation;
        h.Step(3);
        // Equal rotations give 1 and the value falls as they part; 0.9999 is a difference of about
        // 1.6 degrees.
        Assert.True(Quaternion.Dot(spinBefore, bl.LocalRotation) < 0.9999f, "rear wheel does not spin");
        Input.SetKey(Key.D, false);
        Input.SetKey(Key.W, false);
    }

    [Fact]
    public void Chase_camera_sits_behind_and_above_swings_round_after_a_turn_and_a_wall_pulls_it_in()
    {
        using var h = new EngineHarness();
        var (_, _, car, _) = Rig(h);
        var camObj = h.Object("VehicleCamera");
        camObj.AddComponent<Camera>();
        var chase = CarForm.Chase(camObj, car);
        h.StepSeconds(0.5f);
        var rel = camObj.Transform.Position - car.Transform.Position;
        // Behind the car the product is negative. For a distance of 6 the accepted range would be
        // -6.2 to -5.5.
        Assert.InRange(Vector3.Dot(rel, car.Transform.Forward), -chase.distance - 0.2f, -chase.distance + 0.5f);
        Assert.InRange(rel.Y, chase.height - 0.3f, chase.height + 0.3f);
        Assert.True(Vector3.Dot(camObj.Transform.Forward, car.Transform.Forward) > 0.8f);

        // Turned round, the camera follows round behind it (not at once).
        car.Transform.Rotation = Mathx.Euler(0, 90, 0);
        h.Step();
        // After one frame the camera is still near its old place, now at the car's side, so its
        // distance measured straight behind must fall short of 90 percent.
        Assert.True(Vector3.Dot(camObj.Transform.Position - car.Transform.Position, -car.Transform.Forward) < chase.distance * 0.9f);
        h.StepSeconds(2f);
        rel = camObj.Transform.Position - car.Transform.Position;
        Assert.True(Vector3.Dot(rel, -car.Transform.Forward) > chase.distance - 0.5f, $"{rel}");

        // A wall behind the car: the camera comes in front of it at once, then eases back out when it is gone.
        var wall = h.Object("Wall");
        // The wall's centre is 4 behind the car and it is 0.5 thick, so its near face is at 3.75.
        // The camera has to be closer than about that after two frames.
        wall.Transform.Position = car.Transform.Position - car.Transform.Forward * 4f + Mathx.Up * 2;
        wall.Transform.Rotation = car.Transform.Rotation;
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 6, 0.5f);
        h.Step(2);
        Assert.True(chase.CurrentDistance < 4f, $"{chase.CurrentDistance}");
        Assert.True(Vector3.Dot(camObj.Transform.Position - car.Transform.Position, -car.Transform.Forward) < 3.8f);
        SceneObject.Destroy(wall);
        // The way back out is gradual, so it gets 2 seconds where the way in had two frames.
        h.StepSeconds(2f);
        Assert.True(chase.CurrentDistance > chase.distance * 0.9f);
    }

    [Fact]
    public void At_speed_the_drawn_car_advances_every_frame_though_physics_steps_at_50_Hz_and_a_teleport_is_not_smeared()
    {
        using var h = new EngineHarness();
        var (_, _, car, _) = Rig(h);
        var model = car.Transform.Find("Model")!;
        h.StepSeconds(0.3f);
        Input.SetKey(Key.W, true);
        h.StepSeconds(3f);
        var drawn = new List<float>();
        var body = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            h.Step();
            drawn.Add(Vector3.Dot(model.Position, car.Transform.Forward));
            body.Add(Vector3.Dot(car.Transform.Position, car.Transform.Forward));
        }
        Input.SetKey(Key.W, false);
        // Pairs each sample with the next, so 30 positions give 29 steps.
        var drawnSteps = drawn.Zip(drawn.Skip(1), (a, b) => b - a).ToList();
        var bodySteps = body.Zip(body.Skip(1), (a, b) => b - a).ToList();
        // With 60 frames and 50 physics steps a second, about one frame in six moves the body not
        // at all. Finding such a frame proves that the next check is a real test of the smoothing.
        Assert.Contains(bodySteps, d => d < 0.01f); // frames with no physics step
        // A drawn step near 0 would be a visible stutter, so even the smallest must exceed half
        // the average.
        Assert.True(drawnSteps.Min() > 0.5f * drawnSteps.Average(), string.Join(" ", drawnSteps.Select(d => d.ToString("F3"))));
        Assert.True(Vector3.Distance(model.Position, car.Transform.Position) < 1f);

        car.Transform.Position += new Vector3(50, 0, 0);
        h.Step();
        // Smoothing that treated the jump of 50 as motion would leave the model far behind; it
        // must be back with the body in one frame.
        Assert.True(Vector3.Distance(model.Position, car.Transform.Position) < 1f);
    }
}
