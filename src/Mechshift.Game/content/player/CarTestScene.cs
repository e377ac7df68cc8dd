/*
 * Builds a closed driving ground in code, so the car can be tried without loading a level. Build
 * works from the surroundings inwards: light and effects, ground and walls, ramps and deck,
 * crates, then the car, its chase camera and the touch controls. CarForm turns the car model into
 * a drivable vehicle, and the controller it returns is what the camera follows. Props supply the
 * visible pieces, while Box and Ramp add matching collision shapes.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.Player;

/// <summary>A development scene for driving the car: open ground inside walls, a ramp up to a deck, a jump ramp,
/// loose crates to knock over, the car's controls and its chase camera.</summary>
public static class CarTestScene
{
    [SceneBuilder("CarTest", Development = true)]
    public static void Build(Scene _)
    {
        // Must come before the car is built, which reads the selected texture from
        // GameManager.Instance.
        GameManager.EnsureProgressLoaded();
        // The time scale is global, so a value left by an earlier scene would carry over into this
        // one.
        Mechshift.Engine.Time.Scale = 1f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50, 35, 0);
        sun.AddComponent<SceneLighting>();
        WorldEffects.Create();

        const float size = 160f;
        var ground = Props.Ground(null, GroundKind.Concrete, size, size);
        // Centred half a unit down with a height of 1, so the collider's top lies at y = 0.
        Box(ground, new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));
        foreach (var (x, z, yaw) in new[] { (0f, size / 2, 0f), (0f, -size / 2, 0f), (size / 2, 0f, 90f), (-size / 2, 0f, 90f) })
        {
            var wall = Props.Wall(null, size, 3f, 1f);
            wall.Transform.Position = new Vector3(x, 0, z);
            wall.Transform.Rotation = Mathx.Euler(0, yaw, 0);
            Box(wall, new Vector3(0, 1.5f, 0), new Vector3(size, 3, 1));
        }

        // A 20° ramp up to a deck, and a low jump ramp.
        float rise = 3f, run = rise / MathF.Tan(20f * MathF.PI / 180f);
        Ramp(new Vector3(0, 0, 20 + run / 2), new Vector3(8, rise, run), 0);
        var deck = Props.Wall(null, 8, rise, 14);
        deck.Name = "Deck";
        deck.Transform.Position = new Vector3(0, 0, 20 + run + 7);
        Box(deck, new Vector3(0, rise / 2, 0), new Vector3(8, rise, 14));
        Ramp(new Vector3(14, 0, 30), new Vector3(5, 1.2f, 7), 0);

        // Crates to knock about.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3 - i; j++)
            {
                var crate = Props.Crate(null, 1.2f);
                crate.Name = $"Crate{i}{j}";
                // Rows of 3, 2 and 1 form a pyramid: each row shifts about half the 1.25 spacing,
                // and the 1.2 crates start with small gaps instead of overlapping.
                crate.Transform.Position = new Vector3(-9 + j * 1.25f + i * 0.62f, i * 1.21f, 12);
                Box(crate, new Vector3(0, 0.6f, 0), new Vector3(1.2f));
                crate.AddComponent<RigidBody>().Mass = 60;
            }

        var vehicle = Models.Car(null, GameManager.Instance.selectedTexture);
        vehicle.Name = "Vehicle";
        vehicle.Tag = Tags.playerTag;
        vehicle.Transform.Position = new Vector3(0, 0.5f, 0);
        var car = CarForm.Setup(vehicle);

        var camObj = new SceneObject("VehicleCamera");
        camObj.AddComponent<Camera>().FieldOfView = 60;
        CarForm.Chase(camObj, car);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var controls = CarControls.Build(canvas.Transform, null);
        controls.SceneObject.SetActive(true);
        // After the buttons, so it samples them after their own frame step.
        var registry = new SceneObject("MobileControls", canvas.Transform).AddComponent<MobileControls>();
        registry.UpBtn = controls.Accelerate;
        registry.DownBtn = controls.Brake;
        registry.LeftBtn = controls.SteerLeft;
        registry.RightBtn = controls.SteerRight;
    }

    private static void Ramp(Vector3 centre, Vector3 size, float yaw)
    {
        var o = Props.Ramp(null, size);
        o.Transform.Position = centre;
        o.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        var shape = new SceneObject("RampCollider", o.Transform);
        // Scaling a child sizes the collision wedge without stretching the visible ramp, already
        // built to size.
        shape.Transform.LocalScale = size;
        shape.AddComponent<MeshCollider>().Mesh = Content.Levels.ArenaMeshes.Wedge;
    }

    private static void Box(SceneObject o, Vector3 center, Vector3 size)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
    }
}
