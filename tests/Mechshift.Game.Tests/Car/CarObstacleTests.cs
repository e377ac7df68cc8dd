/*
 * Drives the car at full throttle into crates and checks that it slides past, steers free or
 * pushes them away, and checks that the chase camera keeps clear of things behind a standing car.
 * Drive builds the floor, lets the test place its obstacles, then adds the car and returns it with
 * the throttle already on. Crates stand at Z 12 in the car's path, so a larger Z than that means
 * it got past them. The camera test builds its own scene and does not use Drive.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Game.Content.Player;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Car;

/// <summary>The car driven at full throttle into a level's crate (static, 1.5 across) or a loose one: it never stays
/// hung there.</summary>
public class CarObstacleTests
{
    /// <summary>
    /// The harness is returned open, and each caller must dispose of it, which is what their "using
    /// var _ = h" lines do. The obstacles are placed before the car exists, and the half second of
    /// stepping lets it settle on its wheels before the throttle opens.
    /// </summary>
    private static (EngineHarness H, VehicleController Car) Drive(Action<EngineHarness> place)
    {
        var h = new EngineHarness();
        Mechshift.Engine.Physics.ResetSettings();
        var floor = h.Object("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        place(h);
        var vehicle = Models.Car();
        vehicle.Transform.Position = new Vector3(0, 0.5f, 0);
        var car = CarForm.Setup(vehicle);
        // Driven directly, not through the on-screen controls.
        vehicle.GetComponent<CarInput>()!.Enabled = false;
        h.StepSeconds(0.5f);
        car.Throttle = 1;
        return (h, car);
    }

    /// <summary>
    /// A height of half the size rests the crate on the floor, whose top is at 0. With a mass of 0
    /// it gets no RigidBody and stays fixed.
    /// </summary>
    private static void Crate(EngineHarness h, float x, float z, float size, float mass = 0)
    {
        var c = h.Object("Crate");
        c.Transform.Position = new Vector3(x, size / 2, z);
        c.AddComponent<BoxCollider>().Size = new Vector3(size);
        if (mass > 0) c.AddComponent<RigidBody>().Mass = mass;
    }

    [Theory]
    [InlineData(1.2f)]
    [InlineData(1.55f)]
    [InlineData(-1.4f)]
    public void Catching_a_crate_with_a_corner_the_car_slides_off_and_drives_on(float offset)
    {
        var (h, car) = Drive(h => Crate(h, offset, 12, 1.5f));
        using var _ = h;
        // The wheels stay straight: the body's corner meets the crate (at about 12 m/s) and must not pin the car there.
        h.StepSeconds(5f);
        // The crate reaches from 11.25 to 12.75, so a car beyond 16 has left it behind, and the
        // speed check shows that it is still driving.
        Assert.True(car.Transform.Position.Z > 16f, $"hung at {car.Transform.Position}");
        Assert.True(car.ForwardSpeed > 5f, $"{car.ForwardSpeed} m/s");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.9f)]
    public void Pressed_against_a_crate_it_steers_away(float offset)
    {
        var (h, car) = Drive(h => Crate(h, offset, 12, 1.5f));
        using var _ = h;
        h.StepSeconds(2.5f);
        // Makes sure that the car really is held by the crate first; otherwise the movement
        // measured below would prove nothing.
        Assert.True(MathF.Abs(car.ForwardSpeed) < 1f, "it should have run into the crate");
        var pressed = car.Transform.Position;
        // The throttle stays at 1, so the car has to free itself by steering alone, without
        // reversing.
        car.Steer = -1;
        h.StepSeconds(3f);
        float moved = Vector3.Distance(car.Transform.Position, pressed);
        Assert.True(moved > 1f, $"still at the crate ({moved:F2} from where it was pressed)");
    }

    [Fact]
    public void Light_loose_crates_are_pushed_aside()
    {
        var (h, car) = Drive(h =>
        {
            // Builds a small pyramid: two crates at X -0.6 and 0.65 with a height of 0.6, then one
            // on top at X 0.02 and height 1.81. The spacing leaves a 0.01 gap between the layers,
            // so no crates overlap at the start.
            for (int i = 0; i < 2; i++)
                for (int j = 0; j < 2 - i; j++)
                {
                    var c = h.Object("Crate");
                    c.Transform.Position = new Vector3(-0.6f + j * 1.25f + i * 0.62f, 0.6f + i * 1.21f, 12);
                    c.AddComponent<BoxCollider>().Size = new Vector3(1.2f);
                    c.AddComponent<RigidBody>().Mass = 60;
                }
        });
        using var _ = h;
        h.StepSeconds(3f);
        Assert.True(car.Transform.Position.Z > 25f, $"stopped at {car.Transform.Position}");
    }

    [Theory]
    [InlineData("wall")]
    [InlineData("ledge")]
    [InlineData("crate")]
    public void The_chase_camera_stays_out_of_what_is_behind_the_car_and_keeps_the_car_in_sight(string behind)
    {
        using var h = new EngineHarness();
        Mechshift.Engine.Physics.ResetSettings();
        var floor = h.Object("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var o = h.Object("Behind");
        var box = o.AddComponent<BoxCollider>();
        switch (behind)
        {
            // A wall 4 behind; a raised platform 1.6 high just behind the tail (the pivot looks over its edge, the car is below it); a crate.
            case "wall": o.Transform.Position = new Vector3(0, 2, -4.2f); box.Size = new Vector3(12, 4, 0.4f); break;
            // The near edge of this platform lies at -8.2 + 6 = -2.2 and its top at 1.6.
            case "ledge": o.Transform.Position = new Vector3(0, 0.8f, -8.2f); box.Size = new Vector3(12, 1.6f, 12); break;
            case "crate": o.Transform.Position = new Vector3(0.4f, 0.75f, -4.5f); box.Size = new Vector3(1.5f); break;
        }
        var vehicle = Models.Car();
        vehicle.Transform.Position = new Vector3(0, 0.5f, 0);
        var car = CarForm.Setup(vehicle);
        var camObj = h.Object("VehicleCamera");
        camObj.AddComponent<Camera>();
        var chase = CarForm.Chase(camObj, car);
        h.StepSeconds(1.5f);

        var at = camObj.Transform.Position;
        var middle = car.Transform.Position + Mathx.Up * chase.bodyHeight;
        // The test sphere is a tenth smaller than the camera's own radius, so resting against a
        // surface is allowed and only being inside it fails.
        Assert.False(Mechshift.Engine.Physics.CheckSphere(at, chase.collisionRadius * 0.9f, 1, QueryTriggers.Ignore), $"inside geometry at {at}");
        var hits = Mechshift.Engine.Physics.RaycastAll(at, middle - at, Vector3.Distance(at, middle), 1, QueryTriggers.Ignore);
        // Looks along the line from the camera to the middle of the body. Hits on other colliders,
        // such as the car's own, are accepted; only the obstacle must not be in between.
        Assert.DoesNotContain(hits, x => x.Collider.SceneObject == o);
        // Keeps the camera from meeting the other checks by simply moving into the car.
        Assert.True(Vector3.Distance(at, car.Transform.Position) > 1.5f, $"{at}");
    }
}
