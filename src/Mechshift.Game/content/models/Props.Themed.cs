/*
 * Builds small themed props, each as a single mesh on one object. The public methods pass a cache
 * key and a build callback to Atlas, which sets the default ground darkening, runs the callback
 * through Kit.Mesh and hands the result to Make with the shared props material. Colours are
 * swatches of one texture, chosen by setting UVRect before adding shapes. A callback runs when its
 * key has no mesh yet, so whatever alters the shape or colour belongs in the key.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>The themes' own props: cover shaped for a theme (the same footprint as the barrier it replaces) and the
/// small things strewn over the ground (no colliders; the arena merges them into a few meshes). All stand on the
/// ground at their origin and are darkened toward it.</summary>
public static partial class Props
{
    /// <summary>
    /// Set as UVRect, the returned rectangle colours the shapes that follow. That is how a prop of
    /// several colours manages with one material.
    /// </summary>
    private static Vector4 S(PropColor c) => GameTextures.PropSwatch(c);

    /// <summary>
    /// The darkening is set before the callback runs, so a callback can replace it, as GrassTuft
    /// and Bush do. Keys built with K round lengths to three decimals: 3 and 3.0001 share one mesh.
    /// </summary>
    private static SceneObject Atlas(string name, Transform? parent, string key, Action<MeshBuilder> build) =>
        Make(name, parent, Kit.Mesh(key, b => { b.Occlusion = Kit.GroundShade; build(b); }), Kit.Props);

    /// <summary>Three logs stacked along X (the forest's low cover), 0.8 high.</summary>
    public static SceneObject LogPile(Transform? parent, float length = 3f) => Atlas("LogPile", parent, $"LogPile {K(length)}", b =>
    {
        // Each entry is a log's centre and radius. The lower two have y equal to their radius, so
        // they rest on the ground, and they touch at z = 0; the third lies above the seam.
        foreach (var (x, y, z, r) in new[] { (0f, 0.2f, -0.2f, 0.2f), (0.05f, 0.2f, 0.2f, 0.2f), (-0.04f, 0.55f, 0f, 0.19f) })
        {
            b.UVRect = S(PropColor.Log);
            Kit.CylinderX(b, new Vector3(x, y, z), r, length - 0.1f, 7);
            b.UVRect = S(PropColor.LogEnd);
            // The end discs sit on the cut faces: at length 3 the log ends 1.45 from its centre,
            // and the disc fills 1.45 to 1.47.
            Kit.CylinderX(b, new Vector3(x + length * 0.5f - 0.04f, y, z), r * 0.85f, 0.02f, 7);
            Kit.CylinderX(b, new Vector3(x - length * 0.5f + 0.04f, y, z), r * 0.85f, 0.02f, 7);
        }
        b.UVRect = S(PropColor.Log);
        foreach (var x in new[] { -length * 0.35f, length * 0.35f })
        {
            // The posts cover z from 0.37 to 0.47 on either side, biting slightly into the lower
            // logs, whose outer edge is at 0.4.
            b.Box(new Vector3(x, 0.35f, -0.42f), new Vector3(0.1f, 0.7f, 0.1f));
            b.Box(new Vector3(x, 0.35f, 0.42f), new Vector3(0.1f, 0.7f, 0.1f));
        }
    });

    /// <summary>A low wall of sandbags along X (the canyon's low cover), 0.8 high.</summary>
    public static SceneObject Sandbags(Transform? parent, float length = 3f) => Atlas("Sandbags", parent, $"Sandbags {K(length)}", b =>
    {
        // Fits whole bags to the length: 3 / 0.62 rounds to 5 bags, each 0.6 wide. The minimum of
        // 2 leaves at least one bag for the top row, which has one fewer.
        int per = Math.Max(2, (int)MathF.Round(length / 0.62f));
        float w = length / per;
        for (int row = 0; row < 3; row++)
        {
            int count = row == 2 ? per - 1 : per;
            // Half a bag's shift centres the shorter top row over the joints below: at length 3,
            // its four bags sit at x = -0.9, -0.3, 0.3 and 0.9.
            float off = row == 1 ? 0 : row == 2 ? w * 0.5f : 0;
            for (int i = 0; i < count; i++)
            {
                // Adding the row staggers the pale bags: at length 3 they are bags 0 and 3 in the
                // bottom row, 2 in the middle and 1 on top.
                b.UVRect = S((i + row) % 3 == 0 ? PropColor.Bone : PropColor.Sandbag);
                float x = -length * 0.5f + w * (i + 0.5f) + off + (row == 1 ? w * 0.08f : 0);
                // Rows rise by 0.25 but bags are 0.27 high, so they overlap by 0.02 and leave no
                // slit. Each row is also 0.05 shallower than the one below.
                b.RoundedBox(new Vector3(x, 0.14f + row * 0.25f, 0), new Vector3(w * 0.96f, 0.27f, 0.5f - row * 0.05f), 0.08f);
            }
        }
    });

    /// <summary>An oil drum, 0.9 high.</summary>
    public static SceneObject Drum(Transform? parent, int variant = 0) => Atlas("Drum", parent, "Drum " + (variant & 1), b =>
    {
        // Only the lowest bit of the variant counts, here and in the key, so 2 looks like 0, and
        // -1 looks like 1.
        b.UVRect = S((variant & 1) == 0 ? PropColor.ContainerBlue : PropColor.ContainerRed);
        b.Cylinder(new Vector3(0, 0.45f, 0), 0.3f, 0.9f, 9);
        b.UVRect = S(PropColor.Dark);
        // The hoops are 0.01 wider in radius than the drum, which keeps them from vanishing into
        // its side.
        b.Cylinder(new Vector3(0, 0.3f, 0), 0.31f, 0.04f, 9);
        b.Cylinder(new Vector3(0, 0.62f, 0), 0.31f, 0.04f, 9);
    });

    /// <summary>A wooden pallet, flat on the ground.</summary>
    public static SceneObject Pallet(Transform? parent) => Atlas("Pallet", parent, "Pallet", b =>
    {
        b.UVRect = S(PropColor.LogEnd);
        for (int i = -2; i <= 2; i++) b.Box(new Vector3(i * 0.26f, 0.13f, 0), new Vector3(0.18f, 0.03f, 1.2f));
        b.UVRect = S(PropColor.Log);
        for (int i = -1; i <= 1; i++) b.Box(new Vector3(0, 0.06f, i * 0.5f), new Vector3(1.2f, 0.1f, 0.12f));
    });

    /// <summary>Two old tyres, one leaning on the other.</summary>
    public static SceneObject Tyres(Transform? parent) => Atlas("Tyres", parent, "Tyres", b =>
    {
        b.UVRect = S(PropColor.Tyre);
        b.Ring(new Vector3(0, 0.12f, 0), 0.2f, 0.38f, 0.24f, 8);
        // The tilt applies only inside this block; the ring is built around its own centre, then
        // turned and moved into place.
        using (b.Push(new Vector3(0.45f, 0.36f, 0.1f), new Vector3(0, 20, 70)))
            b.Ring(Vector3.Zero, 0.2f, 0.38f, 0.24f, 8);
    });

    /// <summary>A traffic cone.</summary>
    public static SceneObject TrafficCone(Transform? parent) => Atlas("TrafficCone", parent, "TrafficCone", b =>
    {
        b.UVRect = S(PropColor.Dark);
        b.Box(new Vector3(0, 0.02f, 0), new Vector3(0.4f, 0.04f, 0.4f));
        b.UVRect = S(PropColor.TrafficOrange);
        b.Frustum(new Vector3(0, 0.34f, 0), 0.15f, 0.03f, 0.62f, 6);
        b.UVRect = S(PropColor.White);
        // The band's radii follow the cone's taper: at y = 0.43 the cone has narrowed to about
        // 0.073 and the band to 0.075. Reshaping the cone means working these out again.
        b.Frustum(new Vector3(0, 0.38f, 0), 0.092f, 0.075f, 0.1f, 6);
    });

    /// <summary>A tuft of grass blades (variant 1: dry, for the canyon).</summary>
    public static SceneObject GrassTuft(Transform? parent, int variant = 0) => Atlas("GrassTuft", parent, "GrassTuft " + (variant & 1), b =>
    {
        b.Occlusion = new GroundOcclusion(0, 0.35f, 0.55f);
        var blade = S((variant & 1) == 0 ? PropColor.LeafLight : PropColor.DryBush);
        var dark = S((variant & 1) == 0 ? PropColor.LeafDark : PropColor.Sandbag);
        for (int i = 0; i < 4; i++)
        {
            // In degrees: 15, 105, 195 and 285. Push takes the angle as it is, while Sin and Cos
            // need it in radians.
            float a = i * 90f + 15;
            b.UVRect = i % 2 == 0 ? blade : dark;
            using (b.Push(new Vector3(MathF.Sin(a * Mathx.Deg2Rad) * 0.07f, 0, MathF.Cos(a * Mathx.Deg2Rad) * 0.07f), new Vector3(18 + i * 3, a, 0)))
                b.Cone(new Vector3(0, 0.2f + i * 0.02f, 0), 0.045f, 0.4f + i * 0.04f, 3);
        }
    });

    /// <summary>A low rounded bush.</summary>
    public static SceneObject Bush(Transform? parent, int variant = 0) => Atlas("Bush", parent, "Bush " + (variant & 1), b =>
    {
        b.Occlusion = new GroundOcclusion(0, 0.6f, 0.5f);
        // Scales each point by about 0.93 to 1.07. The factor comes from the point's position, so
        // corners shared by neighbouring faces move together and the surface doesn't split.
        b.Deform = p => p * (1f + 0.14f * (TexturePainter.Hash01((int)MathF.Round(p.X * 40), (int)MathF.Round(p.Y * 40 + p.Z * 29), 5 + variant) - 0.5f));
        b.UVRect = S((variant & 1) == 0 ? PropColor.LeafDark : PropColor.Moss);
        b.Ellipsoid(new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.42f, 0.55f), 7, 4);
        b.UVRect = S(PropColor.LeafLight);
        b.Ellipsoid(new Vector3(0.3f, 0.42f, 0.1f), new Vector3(0.35f, 0.3f, 0.35f), 6, 3);
        b.Deform = null;
    });

    /// <summary>A saguaro-like cactus about 1.8 high (no collider: it stands among the rocks by the walls).</summary>
    public static SceneObject Cactus(Transform? parent, int variant = 0) => Atlas("Cactus", parent, "Cactus " + (variant & 1), b =>
    {
        b.UVRect = S(PropColor.Cactus);
        float h = (variant & 1) == 0 ? 1.8f : 1.3f;
        b.Frustum(new Vector3(0, h * 0.5f, 0), 0.16f, 0.13f, h, 6);
        // The radius equals the trunk's top radius, so the dome closes the trunk without a step.
        b.Sphere(new Vector3(0, h, 0), 0.13f, 6, 3);
        b.Limb(new Vector3(0.1f, h * 0.45f, 0), new Vector3(0.38f, h * 0.55f, 0), 0.09f, 0.09f, 5);
        // Starts a little below the end of the sideways piece (h * 0.52 against h * 0.55), so the
        // two overlap at the elbow.
        b.Limb(new Vector3(0.38f, h * 0.52f, 0), new Vector3(0.4f, h * 0.8f, 0), 0.09f, 0.08f, 5);
        if ((variant & 1) == 0)
        {
            b.Limb(new Vector3(-0.1f, h * 0.6f, 0), new Vector3(-0.32f, h * 0.66f, 0.05f), 0.08f, 0.08f, 5);
            b.Limb(new Vector3(-0.32f, h * 0.64f, 0.05f), new Vector3(-0.33f, h * 0.86f, 0.05f), 0.08f, 0.07f, 5);
        }
    });

    /// <summary>A dry shrub of bare twigs.</summary>
    public static SceneObject DryShrub(Transform? parent) => Atlas("DryShrub", parent, "DryShrub", b =>
    {
        b.UVRect = S(PropColor.DryBush);
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60f * Mathx.Deg2Rad;
            // Tips spread evenly on a circle of radius 0.45 at heights 0.5, 0.58 and 0.66;
            // opposite twigs, three steps apart, match in height.
            var tip = new Vector3(MathF.Sin(a) * 0.45f, 0.5f + (i % 3) * 0.08f, MathF.Cos(a) * 0.45f);
            b.Limb(Vector3.Zero, tip, 0.035f, 0.012f, 3);
        }
    });

    /// <summary>Scattered scrap and broken bricks, flat on the ground.</summary>
    public static SceneObject Debris(Transform? parent, int variant = 0) => Atlas("Debris", parent, "Debris " + (variant & 1), b =>
    {
        // A fixed seed gives the same scatter whenever the mesh is built. Each piece takes seven
        // draws in order, so an added or removed draw reshapes everything after it.
        var rng = SeededRandom.Create(77 + (variant & 1));
        for (int i = 0; i < 4; i++)
        {
            b.UVRect = S((variant & 1) == 0 ? (i % 2 == 0 ? PropColor.Red : PropColor.Concrete) : (i % 2 == 0 ? PropColor.Steel : PropColor.Slate));
            float x = ((float)rng.NextDouble() - 0.5f) * 1.2f, z = ((float)rng.NextDouble() - 0.5f) * 1.2f;
            var size = new Vector3(0.12f + (float)rng.NextDouble() * 0.22f, 0.06f + (float)rng.NextDouble() * 0.08f, 0.1f + (float)rng.NextDouble() * 0.16f);
            // Lifting the piece by half its height rests it on the ground before the tilt of up to
            // 10 degrees either way.
            using (b.Push(new Vector3(x, size.Y * 0.5f, z), new Vector3(0, (float)rng.NextDouble() * 180, ((float)rng.NextDouble() - 0.5f) * 20)))
                b.Box(Vector3.Zero, size);
        }
    });

    /// <summary>A fallen log with a stump beside it.</summary>
    public static SceneObject FallenLog(Transform? parent) => Atlas("FallenLog", parent, "FallenLog", b =>
    {
        b.UVRect = S(PropColor.Log);
        Kit.CylinderX(b, new Vector3(0, 0.18f, 0), 0.18f, 2.2f, 7);
        b.UVRect = S(PropColor.LogEnd);
        Kit.CylinderX(b, new Vector3(1.1f, 0.18f, 0), 0.15f, 0.02f, 7);
        b.UVRect = S(PropColor.Log);
        b.Frustum(new Vector3(-0.5f, 0.2f, 0.7f), 0.26f, 0.22f, 0.4f, 7);
        b.UVRect = S(PropColor.LogEnd);
        // The cut face lies on the stump's top at y = 0.4 and is 0.02 smaller in radius, leaving a
        // rim of bark.
        b.Cylinder(new Vector3(-0.5f, 0.405f, 0.7f), 0.2f, 0.01f, 7);
    });
}
