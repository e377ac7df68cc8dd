using System.Numerics;
using Mechshift.Engine;
using A = Mechshift.Game.Content.BodyAtlas;

namespace Mechshift.Game.Content;

public static partial class Models
{
    /// <summary>Scale of the parts of the form not shown at rest (clips grow them to 1).</summary>
    public const float HiddenScale = 0.01f;

    /// <summary>Robot ↔ car: the player's humanoid rig plus `CarBody` and `CarWheel.FL/FR/BL/BR` under `Model`.
    /// At rest the robot shows and the car parts sit at their places at <see cref="HiddenScale"/>.</summary>
    public static SceneObject TransformRobotCar(Transform? parent = null, int skin = 0)
    {
        var (root, model) = TransformationRobot("TransformRobotCar", parent, skin);
        AddCarParts(model, skin, HiddenScale);
        return root;
    }

    /// <summary>Robot ↔ mouse: the humanoid rig plus `MouseBody`, `MouseHead`, `MouseTail` under `Model`.</summary>
    public static SceneObject TransformRobotMouse(Transform? parent = null, int skin = 0)
    {
        var (root, model) = TransformationRobot("TransformRobotMouse", parent, skin);
        AddMouseParts(model, skin, HiddenScale);
        return root;
    }

    /// <summary>Car ↔ mouse: the car parts (shown at rest) and the mouse parts (hidden) under `Model`; no
    /// humanoid, since neither form is the robot.</summary>
    public static SceneObject TransformCarMouse(Transform? parent = null, int skin = 0)
    {
        var root = Kit.Root("TransformCarMouse", parent);
        var model = Kit.Joint(root, "Model", Vector3.Zero);
        AddCarParts(model, skin, 1f);
        AddMouseParts(model, skin, HiddenScale);
        return root;
    }

    private static (SceneObject Root, SceneObject Model) TransformationRobot(string name, Transform? parent, int skin)
    {
        var root = Kit.Root(name, parent);
        var model = Kit.Joint(root, "Model", Vector3.Zero);
        var body = RobotBodyMaterial(skin);
        var j = BuildHumanoid(model, Frame.Player, body, VisorMaterial);
        Kit.Show(Kit.Joint(j["Hand.R"], "Gun", Rig.Gun), PlayerGunMesh, body);
        return (root, model);
    }

    private static void AddCarParts(SceneObject model, int skin, float scale)
    {
        var body = Kit.Joint(model, "CarBody", Vector3.Zero);
        Kit.Show(body, CarBodyMesh, CarBodyMaterial(skin), CarLightsMaterial);
        body.Transform.LocalScale = new Vector3(scale);
        foreach (var (w, p) in CarWheels)
        {
            var wheel = Kit.Joint(model, "CarWheel." + w, p);
            Kit.Show(wheel, CarWheelMesh, Kit.Props);
            wheel.Transform.LocalScale = new Vector3(scale);
        }
    }

    private static void AddMouseParts(SceneObject model, int skin, float scale)
    {
        var mat = RobotBodyMaterial(skin);
        var body = Kit.Joint(model, "MouseBody", new Vector3(0, 0.5f, 0));
        Kit.Show(body, MouseBodyWithLegsMesh, mat);
        var head = Kit.Joint(model, "MouseHead", new Vector3(0, 0.58f, 0.42f));
        Kit.Show(head, MouseHeadWithEarsMesh, mat, VisorMaterial);
        var tail = Kit.Joint(model, "MouseTail", new Vector3(0, 0.52f, -0.42f));
        Kit.Show(tail, MouseTailMesh, mat);
        foreach (var o in new[] { body, head, tail }) o.Transform.LocalScale = new Vector3(scale);
    }

    // The transformation shows the mouse in three pieces: its legs ride with the body, its ears with the head.
    private static MeshPart MouseBodyWithLegsMesh => Kit.Mesh("MouseBodyWithLegs", b =>
    {
        b.Append(MouseBodyMesh.Mesh, Matrix4x4.Identity);
        foreach (var (_, p) in MouseLegs)
        {
            b.Append(MouseUpperLegMesh.Mesh, Matrix4x4.CreateTranslation(p));
            b.Append(MouseLowerLegMesh.Mesh, Matrix4x4.CreateTranslation(p + new Vector3(0, -0.16f, 0)));
        }
    });

    private static MeshPart MouseHeadWithEarsMesh => Kit.Mesh("MouseHeadWithEars", b =>
    {
        var head = MouseHeadMesh;
        int split = head.SubMeshStarts.Length > 1 ? head.SubMeshStarts[1] : head.Mesh.Indices.Length;
        b.Append(head.Mesh, Matrix4x4.Identity, 0, split);
        b.Append(MouseEarMesh.Mesh, Matrix4x4.CreateTranslation(-0.15f, 0.14f, -0.06f));
        b.Append(MouseEarMesh.Mesh, Matrix4x4.CreateTranslation(0.15f, 0.14f, -0.06f));
        b.BeginSubMesh();
        b.Append(head.Mesh, Matrix4x4.Identity, split, head.Mesh.Indices.Length - split);
    });

    // ----- first-person aiming model -----

    private static readonly Vector3 AimGun = new(0.27f, -0.3f, 0.85f);
    private static readonly Vector3 AimGripR = new(0, -0.02f, 0);
    private static readonly Vector3 AimGripL = new(0, -0.04f, 0.27f);
    private static readonly Vector3 AimElbowR = new(0.45f, -0.66f, 0.5f);
    private static readonly Vector3 AimElbowL = new(0.0f, -0.68f, 0.78f);

    /// <summary>First-person arms and gun, in camera space (+Z ahead, +Y up): `Gun` with `Muzzle.0`, `Muzzle.1`,
    /// `Grip.L`, `Grip.R`; forearms `LowerArm.L/R` ending in `Hand.L/R` on the grips. Skinned like the robot.</summary>
    public static SceneObject AimModel(Transform? parent = null, int skin = 0)
    {
        var root = Kit.Root("AimModel", parent);
        var model = Kit.Joint(root, "Model", Vector3.Zero);
        var body = RobotBodyMaterial(skin);
        var gun = Kit.Joint(model, "Gun", AimGun);
        Kit.Show(gun, PlayerGunMesh, body);
        Kit.Joint(gun, "Muzzle.0", new Vector3(-0.03f, 0.025f, 0.5f));
        Kit.Joint(gun, "Muzzle.1", new Vector3(0.03f, 0.025f, 0.5f));
        Kit.Joint(gun, "Grip.R", AimGripR);
        Kit.Joint(gun, "Grip.L", AimGripL);
        foreach (var (s, elbow, grip) in new[] { ("R", AimElbowR, AimGun + AimGripR), ("L", AimElbowL, AimGun + AimGripL) })
        {
            var arm = Kit.Joint(model, "LowerArm." + s, elbow);
            Kit.Show(arm, AimForearmMesh(s, grip - elbow), body);
            var hand = Kit.Joint(arm, "Hand." + s, grip - elbow);
            Kit.Show(hand, AimHandMesh, body);
        }
        return root;
    }

    private static MeshPart AimForearmMesh(string side, Vector3 toHand) => Kit.Mesh("AimForearm." + side, b =>
    {
        b.UVRect = A.Dark;
        b.Sphere(Vector3.Zero, 0.07f, 8, 5);
        b.UVRect = A.Accent;
        b.Limb(toHand * 0.1f, toHand * 0.82f, 0.085f, 0.07f, 8);
        b.UVRect = A.Light;
        b.Limb(toHand * 0.35f, toHand * 0.6f, 0.092f, 0.088f, 8);
    });

    private static MeshPart AimHandMesh => Kit.Mesh("AimHand", b =>
    {
        b.UVRect = A.Dark;
        b.RoundedBox(new Vector3(0, -0.02f, 0), new Vector3(0.1f, 0.1f, 0.11f), 0.03f);
    });
}
