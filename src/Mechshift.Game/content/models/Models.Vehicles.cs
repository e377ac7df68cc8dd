/*
 * Builds the car and the tank as trees of named joints, with meshes generated in code. Car and
 * CarDisplay both go through BuildCar, while Tank assembles its own tree. Each builder makes a
 * root, hangs joints under a "Model" joint and shows meshes on them; moving parts turn by their
 * joint, so their meshes are modelled around that pivot. Kit.Mesh keeps a mesh by its key, so
 * later vehicles reuse the one already built. Where a mesh has sub-meshes, their order must match
 * the order of the materials given to Kit.Show.
 */
using System.Numerics;
using Mechshift.Engine;
using A = Mechshift.Game.Content.BodyAtlas;

namespace Mechshift.Game.Content;

public static partial class Models
{
    // ----- car: 4.0 long, 1.9 wide -----

    internal static readonly (string Name, Vector3 Position)[] CarWheels =
    {
        ("FL", new Vector3(-0.8f, 0.38f, 1.3f)), ("FR", new Vector3(0.8f, 0.38f, 1.3f)),
        ("BL", new Vector3(-0.8f, 0.38f, -1.3f)), ("BR", new Vector3(0.8f, 0.38f, -1.3f)),
    };

    /// <summary>The car form: `Body` (material "Car_Body", skinned by <paramref name="skin"/>) and four wheels
    /// `Wheel.FL/FR/BL/BR` that spin about X.</summary>
    public static SceneObject Car(Transform? parent = null, int skin = 0) => BuildCar("Car", parent, skin);

    /// <summary>The car for selection screens (the car has no gameplay points, so it is the same model).</summary>
    public static SceneObject CarDisplay(Transform? parent = null, int skin = 0) => BuildCar("CarDisplay", parent, skin);

    /// <summary>
    /// Only the root's name depends on which car was asked for; the joints below it are the same,
    /// so a lookup of "Wheel.FL" works on either.
    /// </summary>
    private static SceneObject BuildCar(string name, Transform? parent, int skin)
    {
        var root = Kit.Root(name, parent);
        var model = Kit.Joint(root, "Model", Vector3.Zero);
        // Materials follow the mesh's order: the skin paints what CarBodyMesh adds before
        // BeginSubMesh, and the lights material paints the headlights added after it.
        Kit.Show(Kit.Joint(model, "Body", Vector3.Zero), CarBodyMesh, CarBodyMaterial(skin), CarLightsMaterial);
        // The wheels share one mesh centred on its axle, so turning a joint spins its wheel in
        // place. CarBodyMesh reads the same table for its fenders, so moving an entry moves the
        // wheel and its fender together.
        foreach (var (w, p) in CarWheels)
            Kit.Show(Kit.Joint(model, "Wheel." + w, p), CarWheelMesh, Kit.Props);
        return root;
    }

    /// <summary>
    /// The skin number passes through CharacterSkins.Clamp before it indexes the array, so a
    /// caller's number is not used as an index directly.
    /// </summary>
    internal static Material CarBodyMaterial(int skin) => Kit.Character("Car_Body", CharacterSkins.Car[CharacterSkins.Clamp(skin)], rim: 0.5f);
    internal static Material CarLightsMaterial => Kit.Glow("Car_Lights", Color.Hex("#FFF6D8"), 0.9f);

    /// <summary>
    /// The fixed key is enough because the shape depends only on constants and CarWheels. Anything
    /// that made the shape vary from car to car would have to become part of the key.
    /// </summary>
    internal static MeshPart CarBodyMesh => Kit.Mesh("CarBody", b =>
    {
        b.Occlusion = new GroundOcclusion(0.42f, 0.6f, 0.7f);
        // Side profiles (z forward, y up) extruded across the car's width.
        var rotate = new Vector3(0, -90, 0); // outline x → world +Z
        // UVRect is state on the builder: it colours the shapes added after it until it is set
        // again, so moving a shape across one of these assignments changes its colour.
        b.UVRect = A.Accent;
        using (b.Push(Vector3.Zero, rotate))
            b.Extrude(Vector3.Zero, new Vector2[]
            {
                new(-1.98f, 0.42f), new(1.92f, 0.42f), new(2.0f, 0.6f), new(1.94f, 0.8f), new(1.0f, 0.9f),
                new(-1.55f, 0.94f), new(-1.98f, 0.88f), new(-2.02f, 0.6f),
            }, 1.66f);
        // The cabin starts at y = 0.88, just under the body's top, which slopes from 0.9 at z =
        // 1.0 to 0.94 at z = -1.55. The overlap keeps a gap from showing between the two.
        b.UVRect = A.Dark;
        using (b.Push(Vector3.Zero, rotate))
            b.Extrude(Vector3.Zero, new Vector2[] { new(-1.42f, 0.88f), new(0.78f, 0.88f), new(0.14f, 1.4f), new(-1.18f, 1.43f) }, 1.48f);
        b.UVRect = A.Accent;
        // Reaches from z = -1.19 to 0.15, which is 0.01 past the cabin's top edge at both ends, so
        // it has to follow any change to the cabin's outline.
        b.RoundedBox(new Vector3(0, 1.45f, -0.52f), new Vector3(1.42f, 0.08f, 1.34f), 0.03f);   // roof
        foreach (var (_, p) in CarWheels)
            b.RoundedBox(new Vector3(p.X * 1.02f, 0.8f, p.Z), new Vector3(0.36f, 0.12f, 0.96f), 0.04f); // fenders
        b.UVRect = A.Dark;
        b.RoundedBox(new Vector3(0, 0.5f, 2.0f), new Vector3(1.5f, 0.16f, 0.1f), 0.04f);          // bumpers
        b.RoundedBox(new Vector3(0, 0.5f, -2.02f), new Vector3(1.5f, 0.16f, 0.1f), 0.04f);
        b.RoundedBox(new Vector3(0, 0.66f, 1.98f), new Vector3(0.7f, 0.14f, 0.06f), 0.02f);       // grille
        b.UVRect = A.Trim;
        b.RoundedBox(new Vector3(-0.62f, 0.72f, -2.0f), new Vector3(0.34f, 0.08f, 0.05f), 0.015f); // tail lights
        b.RoundedBox(new Vector3(0.62f, 0.72f, -2.0f), new Vector3(0.34f, 0.08f, 0.05f), 0.015f);
        b.UVRect = A.Light;
        b.RoundedBox(new Vector3(0, 1.12f, -1.85f), new Vector3(1.5f, 0.05f, 0.3f), 0.02f);       // spoiler
        b.Box(new Vector3(-0.6f, 1.0f, -1.85f), new Vector3(0.06f, 0.16f, 0.1f));
        b.Box(new Vector3(0.6f, 1.0f, -1.85f), new Vector3(0.06f, 0.16f, 0.1f));
        b.UVRect = A.Dark;
        b.RoundedBox(new Vector3(-0.84f, 0.46f, 0), new Vector3(0.08f, 0.1f, 1.5f), 0.02f);        // side skirts
        b.RoundedBox(new Vector3(0.84f, 0.46f, 0), new Vector3(0.08f, 0.1f, 1.5f), 0.02f);
        b.RoundedBox(new Vector3(-0.8f, 0.98f, 0.62f), new Vector3(0.12f, 0.07f, 0.12f), 0.02f);   // mirrors
        b.RoundedBox(new Vector3(0.8f, 0.98f, 0.62f), new Vector3(0.12f, 0.07f, 0.12f), 0.02f);
        b.UVRect = A.Trim;
        b.RoundedBox(new Vector3(0, 0.91f, 1.3f), new Vector3(0.5f, 0.04f, 1.0f), 0.015f);        // bonnet stripe
        b.UVRect = A.Metal;
        b.Cylinder(new Vector3(0.5f, 0.42f, -2.05f), 0.05f, 0.08f, 6);                              // exhaust
        // From here on, shapes belong to the second material. The ground darkening is switched off
        // for them, and the UV rectangle is opened to the whole texture because they no longer
        // draw from the body atlas.
        b.BeginSubMesh();
        b.Occlusion = null;
        b.UVRect = new Vector4(0, 0, 1, 1);
        b.RoundedBox(new Vector3(-0.58f, 0.7f, 1.96f), new Vector3(0.3f, 0.1f, 0.05f), 0.02f);    // headlights
        b.RoundedBox(new Vector3(0.58f, 0.7f, 1.96f), new Vector3(0.3f, 0.1f, 0.05f), 0.02f);
    });

    internal static MeshPart CarWheelMesh => Kit.Mesh("CarWheel", b =>
    {
        // The radius of 0.38 equals the wheel joints' height in CarWheels, so the tyres touch y =
        // 0. A width of 0.3 around x = 0.8 puts the outer face at 0.95, half the car's width.
        b.UVRect = GameTextures.PropSwatch(PropColor.Dark);
        Kit.CylinderX(b, Vector3.Zero, 0.38f, 0.3f, 12);
        // The inner discs are wider than the ones around them (0.3, then 0.32, then 0.36), so
        // their faces stand out by 0.01 and 0.02 instead of lying in the same plane.
        b.UVRect = GameTextures.PropSwatch(PropColor.LightSteel);
        Kit.CylinderX(b, Vector3.Zero, 0.22f, 0.32f, 6);
        b.UVRect = GameTextures.PropSwatch(PropColor.Steel);
        Kit.CylinderX(b, Vector3.Zero, 0.08f, 0.36f, 6);
    });

    // ----- tank: 3.6 long, 2.4 wide, turret top at 2.2 -----

    /// <summary>An enemy tank: Hull, Track.L/R (material "Track", its texture offset scrolls the treads),
    /// Turret (turns about Y), Barrel (pitches about X), BarrelEnd (shells leave along +Z).</summary>
    public static SceneObject Tank(Transform? parent = null)
    {
        var root = Kit.Root("Tank", parent);
        var model = Kit.Joint(root, "Model", Vector3.Zero);
        var body = Kit.Character("Tank_Body", GameTextures.TankBody, rim: 0.8f);
        // The tracks and turret hang from the hull and the barrel from the turret, so turning the
        // hull carries everything, and turning the turret carries the gun with it.
        var hull = Kit.Joint(model, "Hull", Vector3.Zero);
        var sensor = Kit.Glow("Tank_Sensor", Palette.EnemyBullet, 1f);
        Kit.Show(hull, TankHullMesh(false), body, sensor);
        // Both tracks are handed this same material object, so an offset written to it cannot tell
        // left from right.
        var track = Kit.Mat("Track", () => new Material("Track", Color.White, GameTextures.Track));
        // The height of 0.36 is the end radius of the loop in TankTrackMesh, which puts the lower
        // run at y = 0. The track covers x from 0.7 to 1.2, so its inner face meets the side of
        // the 1.4 wide lower hull.
        var tl = Kit.Joint(hull, "Track.L", new Vector3(-0.95f, 0.36f, 0));
        var tr = Kit.Joint(hull, "Track.R", new Vector3(0.95f, 0.36f, 0));
        Kit.Show(tl, TankTrackMesh, track);
        Kit.Show(tr, TankTrackMesh, track);
        // Stands on the hull's roof at y = 1.3, so heights in the turret mesh count from there:
        // the cupola's top at 0.9 comes out at 2.2.
        var turret = Kit.Joint(hull, "Turret", new Vector3(0, 1.3f, -0.2f));
        Kit.Show(turret, TankTurretMesh(false), body, sensor);
        var barrel = Kit.Joint(turret, "Barrel", new Vector3(0, 0.36f, 0.88f));
        Kit.Show(barrel, TankBarrelMesh(false), body);
        // Marks the front of the muzzle brake: its centre at 1.76 plus half its length of 0.2. If
        // the barrel's length changes in TankBarrelMesh, this must change too.
        Kit.Joint(barrel, "BarrelEnd", new Vector3(0, 0, 1.86f));
        // Far away the hull, turret and barrel are drawn with fewer corners (no grilles or hubs, six-sided wheels):
        // the busiest levels field several tanks, mostly at a distance.
        FarDetail.Pair(TankHullMesh(false), TankHullMesh(true));
        // A far mesh keeps the same sub-meshes as its near one, since the materials are given
        // once, with the near mesh. The tracks have no far version and are left unpaired.
        FarDetail.Pair(TankTurretMesh(false), TankTurretMesh(true));
        FarDetail.Pair(TankBarrelMesh(false), TankBarrelMesh(true));
        root.AddComponent<FarDetail>();
        return root;
    }

    /// <summary>
    /// The far flag selects the key as well as the shape; under a shared key, the second request
    /// would get back whichever version was built first.
    /// </summary>
    private static MeshPart TankHullMesh(bool far) => Kit.Mesh(far ? "TankHull.Far" : "TankHull", b =>
    {
        b.Occlusion = new GroundOcclusion(0.2f, 1.0f, 0.62f);
        b.UVRect = A.Dark;
        b.RoundedBox(new Vector3(0, 0.62f, 0), new Vector3(1.4f, 0.5f, 3.2f), 0.06f);
        b.UVRect = A.Accent;
        using (b.Push(Vector3.Zero, new Vector3(0, -90, 0)))
            b.Extrude(Vector3.Zero, new Vector2[] { new(-1.8f, 0.86f), new(1.45f, 0.86f), new(1.8f, 1.02f), new(1.4f, 1.3f), new(-1.7f, 1.3f), new(-1.8f, 1.2f) }, 2.36f);
        b.UVRect = A.Light;
        b.RoundedBox(new Vector3(0, 1.32f, -1.3f), new Vector3(1.6f, 0.06f, 0.6f), 0.02f);       // engine deck
        b.UVRect = A.Metal;
        if (!far)
            for (int i = 0; i < 3; i++) b.Box(new Vector3(0, 1.36f, -1.1f - i * 0.2f), new Vector3(1.3f, 0.03f, 0.08f)); // grilles
        // With five wheels 0.65 apart, z runs from -1.3 to 1.3. They span x from 1.17 to 1.23, so
        // they stand 0.03 out from the track's outer face at 1.2.
        b.UVRect = A.Dark;
        // Road wheels on the outside of the tracks (the treads scroll behind them).
        foreach (float side in new[] { -1f, 1f })
            for (int i = 0; i < 5; i++)
                Kit.CylinderX(b, new Vector3(side * 1.2f, 0.38f, -1.3f + i * 0.65f), 0.21f, 0.06f, far ? 6 : 8);
        b.UVRect = A.Metal;
        if (!far)
            foreach (float side in new[] { -1f, 1f })
                for (int i = 0; i < 5; i++)
                    Kit.CylinderX(b, new Vector3(side * 1.23f, 0.38f, -1.3f + i * 0.65f), 0.08f, 0.04f, 6);
        // The team's glowing accent along the hull's flanks: olive alone sinks into grass and scrub.
        b.BeginSubMesh();
        b.Occlusion = null;
        b.UVRect = new Vector4(0, 0, 1, 1);
        // The strips reach x = 1.21, past the upper hull's sides at 1.18; any closer in and the
        // glow would be buried in the hull.
        foreach (float side in new[] { -1f, 1f })
            b.Box(new Vector3(side * 1.19f, 1.16f, -0.1f), new Vector3(0.04f, 0.07f, 2.6f));
        b.Box(new Vector3(0, 1.07f, 1.73f), new Vector3(1.9f, 0.05f, 0.07f));                      // light bar on the nose
    });

    private static MeshPart TankTrackMesh => Kit.Mesh("TankTrack", b =>
    {
        // A stadium loop (z along the tank, y up) extruded across the track's width; v runs round the loop.
        var loop = new List<Vector2>();
        float half = 1.5f, r = 0.36f;
        // The front end, from bottom to top around z = 1.5: i = 0 gives (1.5, -0.36), i = 3 gives
        // (1.86, 0) and i = 6 gives (1.5, 0.36).
        for (int i = 0; i <= 6; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / 6;
            loop.Add(new Vector2(half + MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        // The rear end carries on from top to bottom, so the outline keeps one direction. The
        // straight runs need no points of their own: they are the edge between the two arcs and
        // the one that closes the loop.
        for (int i = 0; i <= 6; i++)
        {
            float a = MathF.PI / 2 + MathF.PI * i / 6;
            loop.Add(new Vector2(-half + MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        b.TileSize = 0.9f;
        using (b.Push(Vector3.Zero, new Vector3(0, -90, 0)))
            b.Extrude(Vector3.Zero, loop.ToArray(), 0.5f, perimeterAlongV: true);
    });

    private static MeshPart TankTurretMesh(bool far) => Kit.Mesh(far ? "TankTurret.Far" : "TankTurret", b =>
    {
        // Heights are local to the Turret joint, so the darkening starts at the turret's base and
        // not at the ground.
        b.Occlusion = new GroundOcclusion(0f, 0.6f, 0.7f);
        b.UVRect = A.Accent;
        // Low, wide turret with sloped cheeks (top view extruded upward).
        using (b.Push(new Vector3(0, 0.35f, 0), new Vector3(90, 0, 0)))
            b.Extrude(Vector3.Zero, new Vector2[] { new(-0.75f, -0.9f), new(0.75f, -0.9f), new(0.8f, 0.4f), new(0.45f, 0.95f), new(-0.45f, 0.95f), new(-0.8f, 0.4f) }, 0.7f);
        b.UVRect = A.Light;
        b.Cylinder(new Vector3(-0.35f, 0.76f, -0.3f), 0.26f, 0.12f, far ? 6 : 10);                // hatch
        b.UVRect = A.Dark;
        b.Cylinder(new Vector3(-0.35f, 0.86f, -0.3f), 0.16f, 0.08f, far ? 5 : 8);                 // cupola: top at 2.2
        b.UVRect = A.Metal;
        b.RoundedBox(new Vector3(0, 0.4f, -0.98f), new Vector3(1.1f, 0.4f, 0.2f), 0.04f);         // bustle box
        b.BeginSubMesh();
        b.Occlusion = null;
        b.UVRect = new Vector4(0, 0, 1, 1);
        b.RoundedBox(new Vector3(0.42f, 0.56f, 0.78f), new Vector3(0.16f, 0.08f, 0.06f), 0.015f); // sensor
        // The outer faces lie at x = 0.81, just clear of the turret's widest point at 0.8, so the
        // stripes stay visible along the slanting sides.
        foreach (float side in new[] { -1f, 1f })
            b.Box(new Vector3(side * 0.79f, 0.45f, -0.25f), new Vector3(0.04f, 0.06f, 1.1f));       // cheek stripes
        b.Box(new Vector3(0, 0.6f, 0.95f), new Vector3(0.7f, 0.05f, 0.05f));                      // brow over the gun
    });

    private static MeshPart TankBarrelMesh(bool far) => Kit.Mesh(far ? "TankBarrel.Far" : "TankBarrel", b =>
    {
        b.UVRect = A.Dark;
        // The origin is the pitch pivot. The mantlet runs from z = -0.11 to 0.21, hiding both the
        // pivot and the tube's rear end at 0.15.
        b.RoundedBox(new Vector3(0, 0, 0.05f), new Vector3(0.52f, 0.38f, 0.32f), 0.06f);          // mantlet
        b.UVRect = A.Accent;
        Kit.CylinderZ(b, new Vector3(0, 0, 0.95f), 0.09f, 1.6f, far ? 6 : 10);
        b.UVRect = A.Trim;
        Kit.CylinderZ(b, new Vector3(0, 0, 1.76f), 0.13f, 0.2f, far ? 6 : 10);                     // muzzle brake
    });
}
