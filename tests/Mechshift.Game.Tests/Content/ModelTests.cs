/*
 * Tests the models and props that the game builds in code: joint names, rest pose, sizes, drawing
 * budgets, material sharing and static merging. In ModelTests, Factories lists the model names and
 * Build turns a name into an instance together with the joints and size range expected of it, so a
 * theory needs only the name. Bounds measures the drawn geometry in world space and is used by
 * PropTests too. A harness has to exist before a model is built, because the new objects are
 * expected in its scene.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.ContentChecks;

public class ModelTests
{
    /// <summary>
    /// These names are a contract: the tests find joints by exact text, so renaming one in a model
    /// means renaming it here.
    /// </summary>
    private static readonly string[] Humanoid =
    {
        "Model", "Hips", "Spine", "Spine1", "Chest", "Neck", "Head",
        "Shoulder.L", "UpperArm.L", "LowerArm.L", "Hand.L", "Shoulder.R", "UpperArm.R", "LowerArm.R", "Hand.R",
        "UpperLeg.L", "LowerLeg.L", "Foot.L", "UpperLeg.R", "LowerLeg.R", "Foot.R",
    };
    /// <summary>
    /// Needed on the playable robot in addition to the humanoid joints; the display robot must lack
    /// several of them, as the rest pose test checks.
    /// </summary>
    private static readonly string[] PlayerPoints = { "Gun", "Muzzle.0", "Muzzle.1", "GunLookPoint", "Grip.L", "Grip.R", "PunchVolume", "KickVolume" };
    private static readonly string[] Quadruped =
    {
        "Model", "Body", "Head", "Ear.L", "Ear.R", "Mouth", "Tail",
        "UpperLeg.FL", "LowerLeg.FL", "Paw.FL", "UpperLeg.FR", "LowerLeg.FR", "Paw.FR",
        "UpperLeg.BL", "LowerLeg.BL", "Paw.BL", "UpperLeg.BR", "LowerLeg.BR", "Paw.BR",
    };
    private static readonly string[] AntJoints =
    {
        "Model", "Body", "Head", "Mandible.L", "Mandible.R", "Eye.L", "Eye.R", "Abdomen",
        "Leg.L1", "Shin.L1", "Leg.L2", "Shin.L2", "Leg.L3", "Shin.L3", "Leg.R1", "Shin.R1", "Leg.R2", "Shin.R2", "Leg.R3", "Shin.R3",
    };
    private static readonly string[] TankJoints = { "Model", "Hull", "Track.L", "Track.R", "Turret", "Barrel", "BarrelEnd" };
    private static readonly string[] CarJoints = { "Model", "Body", "Wheel.FL", "Wheel.FR", "Wheel.BL", "Wheel.BR" };
    private static readonly string[] CarParts = { "CarBody", "CarWheel.FL", "CarWheel.FR", "CarWheel.BL", "CarWheel.BR" };
    private static readonly string[] MouseParts = { "MouseBody", "MouseHead", "MouseTail" };

    /// <summary>
    /// Each name here needs an arm in Build, which throws an ArgumentException for a name it does
    /// not know.
    /// </summary>
    public static TheoryData<string> Factories() => new()
    {
        "PlayerRobot", "PlayerRobotDisplay", "EnemyMelee", "EnemyShooter", "Mouse", "Ant", "Tank", "Car",
        "TransformRobotCar", "TransformRobotMouse", "TransformCarMouse", "AimModel",
    };

    /// <summary>
    /// Builds a fresh instance on each call. The two vectors are the smallest and largest allowed
    /// extents per axis. The transformation models contain the parts of both forms, so their joint
    /// lists are joined from two sets.
    /// </summary>
    private static (SceneObject Root, string[] Joints, Vector3 MinSize, Vector3 MaxSize) Build(string name) => name switch
    {
        // Sizes: (width X, height Y, length Z) ranges around the art direction's figures.
        "PlayerRobot" => (Models.PlayerRobot(null, 1), Humanoid.Concat(PlayerPoints).ToArray(), new(0.6f, 1.7f, 0.3f), new(1.2f, 1.95f, 1.1f)),
        "PlayerRobotDisplay" => (Models.PlayerRobotDisplay(null, 2), Humanoid.Append("Gun").ToArray(), new(0.6f, 1.7f, 0.3f), new(1.2f, 1.95f, 1.1f)),
        "EnemyMelee" => (Models.EnemyRobot(null, EnemyRobotKind.Melee), Humanoid, new(0.6f, 1.8f, 0.3f), new(1.3f, 2.1f, 1.0f)),
        "EnemyShooter" => (Models.EnemyRobot(null, EnemyRobotKind.Shooter), Humanoid.Append("Gun").Append("Muzzle.0").ToArray(), new(0.6f, 1.8f, 0.3f), new(1.3f, 2.1f, 1.2f)),
        "Mouse" => (Models.Mouse(null, 3), Quadruped, new(0.3f, 0.7f, 1.2f), new(0.8f, 0.95f, 1.7f)),
        "Ant" => (Models.Ant(), AntJoints, new(0.5f, 0.8f, 1.3f), new(1.4f, 1.05f, 1.9f)),
        "Tank" => (Models.Tank(), TankJoints, new(2.2f, 2.0f, 3.4f), new(2.6f, 2.35f, 5.8f)),
        "Car" => (Models.Car(null, 4), CarJoints, new(1.8f, 1.2f, 3.9f), new(2.0f, 1.7f, 4.2f)),
        "TransformRobotCar" => (Models.TransformRobotCar(null, 5), Humanoid.Concat(CarParts).ToArray(), new(0.5f, 1.7f, 0.3f), new(2.1f, 1.95f, 4.2f)),
        "TransformRobotMouse" => (Models.TransformRobotMouse(), Humanoid.Concat(MouseParts).ToArray(), new(0.5f, 1.7f, 0.3f), new(1.3f, 1.95f, 1.8f)),
        "TransformCarMouse" => (Models.TransformCarMouse(), new[] { "Model" }.Concat(CarParts).Concat(MouseParts).ToArray(), new(1.8f, 1.2f, 3.9f), new(2.0f, 1.7f, 4.2f)),
        "AimModel" => (Models.AimModel(), new[] { "Model", "Gun", "Muzzle.0", "Muzzle.1", "Grip.L", "Grip.R", "Hand.L", "Hand.R" }, new(0.2f, 0.2f, 0.4f), new(1f, 1f, 1.5f)),
        _ => throw new ArgumentException(name),
    };

    /// <summary>World bounds of everything drawn (hidden transformation parts shrink to nearly nothing).</summary>
    internal static (Vector3 Min, Vector3 Max) Bounds(SceneObject root)
    {
        // The box starts inside out, so the first vertex sets both corners. A root without any
        // vertices would return it still inverted.
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.Transform.LocalToWorld;
            // Each vertex is transformed separately, since turning a local box and boxing it again
            // could give a larger result than the geometry really fills.
            foreach (var v in r.Mesh!.Vertices)
            {
                var w = Vector3.Transform(v, m);
                mn = Vector3.Min(mn, w);
                mx = Vector3.Max(mx, w);
            }
        }
        return (mn, mx);
    }

    [Theory]
    [MemberData(nameof(Factories))]
    public void Models_follow_the_rig_and_the_sizes(string factory)
    {
        using var h = new EngineHarness();
        var (root, joints, minSize, maxSize) = Build(factory);
        Assert.Same(h.Scene, root.Scene);

        foreach (var j in joints)
        {
            var o = root.FindDeep(j);
            Assert.True(o != null, $"{factory}: no joint '{j}'");
            // A dot product of 0.9999 corresponds to a turn of roughly 1.6 degrees, so a joint may
            // differ from identity by rounding but not by a visible pose.
            Assert.True(Quaternion.Dot(o!.Transform.LocalRotation, Quaternion.Identity) > 0.9999f, $"{factory}: '{j}' is rotated at rest");
        }
        // Names are unique, so look-ups by name are unambiguous.
        var names = new List<string>();
        // Collects the names of all descendants; the root's own name is left out.
        void Walk(Transform t) { foreach (var c in t.Children) { names.Add(c.Name); Walk(c); } }
        Walk(root.Transform);
        // Only the required joints have to be unique. Other objects may share a name, because
        // nothing in this test looks them up.
        var dup = names.GroupBy(n => n).Where(g => g.Count() > 1 && joints.Contains(g.Key)).Select(g => g.Key).ToList();
        Assert.True(dup.Count == 0, $"{factory}: duplicate joints {string.Join(", ", dup)}");

        var (mn, mx) = Bounds(root);
        var size = mx - mn;
        Assert.InRange(size.X, minSize.X, maxSize.X);
        Assert.InRange(size.Y, minSize.Y, maxSize.Y);
        Assert.InRange(size.Z, minSize.Z, maxSize.Z);
        if (factory != "AimModel") Assert.InRange(mn.Y, -0.02f, 0.03f); // stands on the ground at its root

        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            // An empty SubMeshStarts means the whole mesh is one sub-mesh, so at least one
            // material is needed even then.
            int subMeshes = Math.Max(1, r.SubMeshStarts.Length);
            Assert.True(r.SharedMaterials.Length >= subMeshes, $"{factory}: '{r.Name}' has {subMeshes} sub-meshes but {r.SharedMaterials.Length} materials");
            // Lighting expects normals of length 1; a scaled or unnormalised one would shade
            // wrongly.
            Assert.All(r.Mesh!.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        }
    }

    // Triangles are what a software renderer pays for (every corner is a vertex, twice with shadows): the enemies
    // and ants come forty at a time and must stay lean; the player is one of a kind and may carry more.
    [Theory]
    [InlineData("PlayerRobot", 18, 1700)]
    [InlineData("EnemyMelee", 18, 660)]
    [InlineData("EnemyShooter", 18, 660)]
    [InlineData("Mouse", 14, 1300)]
    [InlineData("Ant", 20, 780)]
    [InlineData("Tank", 8, 1200)]
    [InlineData("Car", 6, 1300)]
    public void Characters_stay_within_their_draw_and_triangle_budgets(string factory, int maxDraws, int maxTriangles)
    {
        using var h = new EngineHarness();
        var root = Build(factory).Root;
        var renderers = root.GetComponentsInChildren<MeshRenderer>(true);
        // Each sub-mesh costs one draw, and a mesh without a sub-mesh list still costs one.
        // Renderers with 0 and 3 starts add up to 4 draws.
        int draws = renderers.Sum(r => Math.Max(1, r.SubMeshStarts.Length));
        Assert.InRange(draws, 1, maxDraws);
        int triangles = renderers.Sum(r => r.Mesh!.Indices.Length / 3);
        Assert.True(triangles <= maxTriangles, $"{factory}: {triangles} triangles (" +
            string.Join(", ", renderers.Select(r => $"{r.Name} {r.Mesh!.Indices.Length / 3}")) + ")");
    }

    /// <summary>
    /// The robot is built at the origin and not moved, so world positions can be read as
    /// directions: +Z is forward and +X is right.
    /// </summary>
    [Fact]
    public void Rest_pose_faces_forward_with_the_gun_on_the_right()
    {
        using var h = new EngineHarness();
        var robot = Models.PlayerRobot();
        var gun = robot.FindDeep("Gun")!.Transform;
        var m0 = robot.FindDeep("Muzzle.0")!.Transform.Position;
        var m1 = robot.FindDeep("Muzzle.1")!.Transform.Position;
        var look = robot.FindDeep("GunLookPoint")!.Transform.Position;
        Assert.True(gun.Position.X > 0.2f, "gun in the right hand (+X)");
        Assert.True(m0.Z > gun.Position.Z + 0.3f && m1.Z > gun.Position.Z + 0.3f, "muzzles ahead of the gun");
        Assert.True(m0.X < m1.X);
        Assert.True(look.Z > 5f && MathF.Abs(look.Y - gun.Position.Y) < 0.5f, "look point straight ahead at gun height");
        Assert.True(robot.FindDeep("Visor") == null); // the visor is part of the head's mesh
        var head = robot.FindDeep("Head")!.GetComponent<MeshRenderer>()!;
        // With no separate visor object, the glow has to come from one of the head's own
        // materials.
        Assert.Contains(head.SharedMaterials, m => m.Emission != Color.Black);

        var display = Models.PlayerRobotDisplay();
        // The display robot must not carry the points used for aiming and hitting, though Build's
        // list still requires its gun.
        foreach (var p in new[] { "PunchVolume", "KickVolume", "Muzzle.0", "GunLookPoint", "Grip.L" })
            Assert.Null(display.FindDeep(p));

        var tank = Models.Tank();
        var barrel = tank.FindDeep("Barrel")!.Transform.Position;
        var end = tank.FindDeep("BarrelEnd")!.Transform.Position;
        Assert.True(end.Z > barrel.Z + 1.5f, "barrel end ahead along +Z");
        var (_, tmx) = Bounds(tank);
        Assert.InRange(tmx.Y, 2.1f, 2.3f); // turret top

        var car = Models.TransformRobotCar();
        // A transformation model starts in its first form: the car parts are shrunk to HiddenScale
        // while the robot's hips keep full size.
        Assert.Equal(Models.HiddenScale, car.FindDeep("CarBody")!.Transform.LocalScale.X, 4);
        Assert.Equal(1f, car.FindDeep("Hips")!.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Instances_share_meshes_and_materials_until_a_renderer_asks_for_its_own()
    {
        using var h = new EngineHarness();
        var a = Models.EnemyRobot();
        var b = Models.EnemyRobot();
        var ra = a.FindDeep("Chest")!.GetComponent<MeshRenderer>()!;
        var rb = b.FindDeep("Chest")!.GetComponent<MeshRenderer>()!;
        // Sharing is checked by reference, not by equal content: separate but identical meshes
        // would fail.
        Assert.Same(ra.Mesh, rb.Mesh);
        Assert.Same(ra.SharedMaterials[0], rb.SharedMaterials[0]);

        var shared = rb.SharedMaterials[0];
        // Reading Materials gives the renderer its own copies, while SharedMaterials is read here
        // without making any. Changes for one instance must therefore go through Materials, or
        // they would show on every model that shares the material.
        var own = ra.Materials[0];
        Assert.NotSame(shared, own);
        own.Color = Color.Red;
        // The other robot must stay white both in the shared material and in the copy it gets
        // afterwards, which proves that the red never reached the source.
        Assert.Equal(Color.White, rb.SharedMaterials[0].Color);
        Assert.Equal(Color.White, rb.Materials[0].Color);
        // The copy keeps a reference to the material it came from.
        Assert.Same(shared, own.Source);
    }

    [Fact]
    public void Track_texture_offset_scrolls_per_renderer()
    {
        using var h = new EngineHarness();
        var t1 = Models.Tank();
        var t2 = Models.Tank();
        var left = t1.FindDeep("Track.L")!.GetComponent<MeshRenderer>()!;
        var right = t1.FindDeep("Track.R")!.GetComponent<MeshRenderer>()!;
        var other = t2.FindDeep("Track.L")!.GetComponent<MeshRenderer>()!;
        Assert.Equal("Track", left.Material!.Name);
        Assert.NotNull(left.Material.MainTexture);
        // Moves one track's texture only. The opposite track and the same track on a second tank
        // must stay at zero, otherwise tracks could not run at different speeds.
        left.Material.MainTextureOffset = new Vector2(0, -0.03f);
        Assert.Equal(Vector2.Zero, right.Material!.MainTextureOffset);
        Assert.Equal(Vector2.Zero, other.Material!.MainTextureOffset);
        // Reading through Materials must find the same copy that Material changed, not a new one
        // with the offset reset.
        Assert.Equal(-0.03f, left.Materials[0].MainTextureOffset.Y, 5);
        // The treads run along v round the loop: on the running surfaces (not the side caps) v spans far more than u.
        var m = left.Mesh!;
        // Side caps have normals pointing along X, so keeping only those with |X| below 0.5 leaves
        // the running surface.
        var loop = Enumerable.Range(0, m.VertexCount).Where(i => MathF.Abs(m.Normals[i].X) < 0.5f).Select(i => m.UV[i]).ToList();
        // Scrolling changes v, so v has to follow the loop. If u spans 1, v must span more than 3.
        Assert.True(loop.Max(p => p.Y) - loop.Min(p => p.Y) > 3 * (loop.Max(p => p.X) - loop.Min(p => p.X)));
    }
}

/// <summary>
/// Places one set of props under a common root, checks how they stand, then merges them and counts
/// the batches.
/// </summary>
public class PropTests
{
    [Fact]
    public void Props_stand_on_the_ground_and_merge_into_few_batches()
    {
        using var h = new EngineHarness();
        var level = new SceneObject("Level");
        var placed = new List<SceneObject>
        {
            Props.Tree(level.Transform, 0), Props.Tree(level.Transform, 1), Props.Rock(level.Transform, 2),
            Props.Barrier(level.Transform, 4), Props.SpawnPad(level.Transform), Props.Crate(level.Transform),
            Props.Crate(level.Transform, 2f), Props.Ramp(level.Transform, new Vector3(3, 1, 5)),
            Props.Wall(level.Transform, 10), Props.Building(level.Transform, new Vector3(8, 9, 6), 2),
        };
        for (int i = 0; i < placed.Count; i++)
        {
            // Spacing the props 4 units apart along X leaves their heights untouched, and only
            // heights are checked in this loop.
            placed[i].Transform.LocalPosition = new Vector3(i * 4f, 0, 0);
            var (mn, mx) = ModelTests.Bounds(placed[i]);
            // Rocks sit half sunk in the ground; everything else stands on it.
            if (placed[i].Name == "Rock") Assert.InRange(mn.Y, -1f, 0f);
            else Assert.InRange(mn.Y, -0.01f, 0.01f);
            Assert.True(mx.Y > 0.1f, $"{placed[i].Name} has no height");
        }
        var ground = Props.Ground(level.Transform, GroundKind.Grass, 60, 40);
        // The ground's upper face has to lie at Y = 0, where the other props have their base, and
        // its first size is the extent along X.
        var (gmn, gmx) = ModelTests.Bounds(ground);
        Assert.Equal(0f, gmx.Y, 4);
        Assert.Equal(60f, gmx.X - gmn.X, 3);

        int before = level.GetComponentsInChildren<MeshRenderer>().Count;
        // The last prop stands at X = 36, so a cell of 100 units is large enough that the split by
        // place should not add batches.
        var batches = MeshBuilder.CombineStatic(level, cellSize: 100f);
        // The step lets the merged originals go; without it the final count of living renderers
        // could still include them.
        h.Step();
        // Casters and the ground (which casts no shadow) end up in separate batches; nothing else splits.
        Assert.Equal(2, batches.Count);
        // Ten props and the ground give at least 11 renderers, so ending with two shows a real
        // reduction.
        Assert.True(before >= 11);
        // Single throws unless exactly one of the two batches casts shadows.
        var casters = batches.Select(b => b.GetComponent<MeshRenderer>()!).Single(r => r.CastShadows);
        var names = casters.SharedMaterials.Select(m => m.Name).ToList();
        // A material name that appears twice would mean that the merge left geometry of one
        // material in separate sub-meshes.
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Contains("Props", names);
        Assert.Equal(2, level.GetComponentsInChildren<MeshRenderer>().Count(r => r.IsAlive));
    }
}
