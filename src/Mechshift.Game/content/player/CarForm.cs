using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.Player;

/// <summary>Makes the car model (<see cref="Models.Car"/>) drivable: a body on four ray-cast wheels (front ones
/// steer, all four drive), its input, its wheels' visuals, its smoothing between physics steps and its exhaust and tyre
/// marks; and gives a camera object the chase logic.</summary>
public static class CarForm
{
    public const float Mass = 1200f;

    /// <summary>Adds the body, the collider, the controller, the input and the wheel visuals to the car's root.</summary>
    public static VehicleController Setup(SceneObject vehicle)
    {
        var rb = vehicle.GetComponent<RigidBody>() ?? vehicle.AddComponent<RigidBody>();
        rb.Mass = Mass;
        rb.AngularDrag = 0.5f;
        // The body box starts above the wheels' lowest point so the springs, not the box, carry the car.
        var box = vehicle.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.98f, 0);
        box.Size = new Vector3(1.72f, 0.9f, 3.95f);
        box.Friction = 0.3f;
        // The chase camera pressed up against the car sees through it.
        vehicle.AddComponent<CameraFade>().mode = CameraFade.FadeMode.Near;
        var car = vehicle.AddComponent<VehicleController>();
        // Mouse look swings the chase camera round the car; it eases back behind the car when left alone.
        vehicle.AddComponent<ViewLook>().relativeToBody = true;
        // Forces scale with the mass, so the tyres keep grip left for steering at full throttle.
        car.engineForce = 11f * Mass;
        car.brakeForce = 14f * Mass;
        var visuals = vehicle.AddComponent<CarWheelVisuals>();
        visuals.car = car;
        foreach (var (name, position) in Models.CarWheels)
        {
            var wheel = car.AddWheel(position, steers: name[0] == 'F', drives: true);
            if (vehicle.Transform.Find("Model/Wheel." + name) is { } joint) visuals.Add(joint, wheel);
        }
        vehicle.AddComponent<CarInput>().car = car;
        vehicle.AddComponent<CarSmoothing>().body = rb;
        AttachEffects(vehicle, car);
        return car;
    }

    /// <summary>The exhaust, the tyre smoke and the skid marks.</summary>
    private static CarEffects AttachEffects(SceneObject vehicle, VehicleController car)
    {
        var fx = vehicle.AddComponent<CarEffects>();
        fx.car = car;
        var pipe = new SceneObject("ExhaustPipe", vehicle.Transform);
        pipe.Transform.LocalPosition = new Vector3(0.5f, 0.42f, -2.12f);
        pipe.Transform.LocalRotation = Mathx.Euler(-8, 180, 0);
        fx.exhaust = Effects.Exhaust(pipe.Transform);
        fx.tyreSmoke = Effects.SkidSmoke(vehicle.Transform);
        return fx;
    }

    /// <summary>Gives the car the forms' combat component so that it shares the player's health: enemy bullets and
    /// blows lower <see cref="GameManager.playerHealth"/> and the health bar, and the level is lost through the
    /// controller when it runs out. The car has no attacks (no muzzles, no bullet template, no cool-downs), only the
    /// hit sound and sparks where a bullet strikes.</summary>
    public static PlayerManager Combat(SceneObject vehicle, AudioClip? hitSound = null, ParticleEffect? hitEffect = null)
    {
        var pm = vehicle.GetComponent<PlayerManager>() ?? vehicle.AddComponent<PlayerManager>();
        pm.playerType = PlayerType.NonHumanoid;
        pm.playerHealth = 100;
        pm.canPunch = pm.canKick = pm.canSpecialAttack = false;
        pm.hitEffect = hitEffect;
        if (hitSound != null)
        {
            var o = new SceneObject("hitSFX", vehicle.Transform);
            pm.hitSFX = o.AddComponent<AudioSource>();
            pm.hitSFX.Clip = hitSound;
        }
        return pm;
    }

    /// <summary>Puts the chase camera on <paramref name="cameraObject"/> (which holds a <see cref="Camera"/>), aimed at
    /// <paramref name="car"/>.</summary>
    public static CarChaseCamera Chase(SceneObject cameraObject, VehicleController car)
    {
        var chase = cameraObject.GetComponent<CarChaseCamera>() ?? cameraObject.AddComponent<CarChaseCamera>();
        chase.target = car.Transform;
        chase.car = car;
        return chase;
    }
}
