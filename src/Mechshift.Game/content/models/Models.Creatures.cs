/*
 * Builds two creatures in code: a robot mouse in a character skin and an enemy ant. Mouse and
 * MouseDisplay both go through BuildMouse, while Ant assembles its own tree. Both hang named
 * joints under a root and give some of them a renderer, leaving others as bare points. The meshes
 * come from Kit.Mesh, which runs a builder on the first request for a key and returns the cached
 * part afterwards, so creatures share them. Ant also registers a far twin for its meshes and then
 * adds FarDetail. Materials stay on the renderer during that swap, so a twin needs the same
 * sub-meshes in the same order.
 */
using System.Numerics;
using Mechshift.Engine;
using A = Mechshift.Game.Content.BodyAtlas;

namespace Mechshift.Game.Content;

public static partial class Models
{
    // ----- quadruped "mouse": 0.8 tall, 1.4 long -----

    internal static readonly (string Name, Vector3 Position)[] MouseLegs =
    {
        ("FL", new Vector3(-0.2f, -0.14f, 0.25f)), ("FR", new Vector3(0.2f, -0.14f, 0.25f)),
        ("BL", new Vector3(-0.22f, -0.14f, -0.25f)), ("BR", new Vector3(0.22f, -0.14f, -0.25f)),
    };

    /// <summary>The quadruped form, a robot mouse in the character's skin (material "Stickman_Body").
    /// `Mouth` is where the special attack leaves.</summary>
    public static SceneObject Mouse(Transform? parent = null, int skin = 0) => BuildMouse("Mouse", parent, skin);

    /// <summary>
    /// Gives the same tree as Mouse; just the root's name differs.
    /// </summary>
    public static SceneObject MouseDisplay(Transform? parent = null, int skin = 0) => BuildMouse("MouseDisplay", parent, skin);

    /// <summary>
    /// Joint offsets are local to the parent, so moving the torso or a leg joint carries everything
    /// below it along.
    /// </summary>
    private static SceneObject BuildMouse(string name, Transform? parent, int skin)
    {
        var root = Kit.Root(name, parent);
        var model = Kit.Joint(root, "Model", Vector3.Zero);
        var body = RobotBodyMaterial(skin);
        // The torso height is the length of a leg: 0.5 − 0.14 (hip) − 0.16 (knee) − 0.2 (paw) = 0,
        // which puts the paw points on the ground. Change one of these and the others must follow.
        var torso = Kit.Joint(model, "Body", new Vector3(0, 0.5f, 0));
        Kit.Show(torso, MouseBodyMesh, body);
        var head = Kit.Joint(torso, "Head", new Vector3(0, 0.08f, 0.42f));
        // Materials go by sub-mesh order: body for the shell, visor for what follows BeginSubMesh
        // in the head mesh.
        Kit.Show(head, MouseHeadMesh, body, VisorMaterial);
        // The ear mesh is symmetric in X, so one mesh serves both sides and only the joint offset
        // is mirrored.
        Kit.Show(Kit.Joint(head, "Ear.L", new Vector3(-0.15f, 0.14f, -0.06f)), MouseEarMesh, body);
        Kit.Show(Kit.Joint(head, "Ear.R", new Vector3(0.15f, 0.14f, -0.06f)), MouseEarMesh, body);
        // A bare point at the front end of the snout, whose frustum runs from z 0.14 to 0.34.
        Kit.Joint(head, "Mouth", new Vector3(0, -0.06f, 0.34f));
        // z −0.42 is the rear face of the body box (0.84 / 2).
        Kit.Show(Kit.Joint(torso, "Tail", new Vector3(0, 0.02f, -0.42f)), MouseTailMesh, body);
        foreach (var (leg, p) in MouseLegs)
        {
            var upper = Kit.Joint(torso, "UpperLeg." + leg, p);
            Kit.Show(upper, MouseUpperLegMesh, body);
            var lower = Kit.Joint(upper, "LowerLeg." + leg, new Vector3(0, -0.16f, 0));
            Kit.Show(lower, MouseLowerLegMesh, body);
            Kit.Joint(lower, "Paw." + leg, new Vector3(0, -0.2f, 0.02f));
        }
        return root;
    }

    /// <summary>
    /// The key must be unique across the models: on a cache hit Kit.Mesh ignores the builder it is
    /// given and returns the earlier mesh.
    /// </summary>
    internal static MeshPart MouseBodyMesh => Kit.Mesh("MouseBody", b =>
    {
        // The shading range follows the heights this mesh covers around its joint, about −0.21 to
        // 0.30.
        b.Occlusion = new GroundOcclusion(-0.2f, 0.3f, 0.72f);
        b.UVRect = A.Accent;
        b.RoundedBox(new Vector3(0, 0.02f, 0), new Vector3(0.52f, 0.4f, 0.84f), 0.12f);
        b.UVRect = A.Light;
        b.RoundedBox(new Vector3(0, -0.16f, 0.02f), new Vector3(0.4f, 0.1f, 0.68f), 0.04f);  // belly plate
        b.UVRect = A.Dark;
        b.RoundedBox(new Vector3(0, 0.23f, -0.05f), new Vector3(0.22f, 0.06f, 0.42f), 0.02f); // spine ridge
        b.UVRect = A.Metal;
        b.Cylinder(new Vector3(0, 0.27f, -0.15f), 0.05f, 0.06f, 6);
    });

    internal static MeshPart MouseHeadMesh => Kit.Mesh("MouseHead", b =>
    {
        b.Occlusion = new GroundOcclusion(-0.12f, 0.22f, 0.75f);
        b.UVRect = A.Accent;
        b.RoundedBox(new Vector3(0, 0.04f, 0.02f), new Vector3(0.38f, 0.3f, 0.34f), 0.08f);
        b.UVRect = A.Light;
        Kit.FrustumZ(b, new Vector3(0, -0.02f, 0.24f), 0.13f, 0.06f, 0.2f, 8);                 // snout
        b.UVRect = A.Dark;
        b.Sphere(new Vector3(0, -0.01f, 0.35f), 0.045f, 6, 4);                                   // nose
        b.RoundedBox(new Vector3(0, 0.08f, 0.18f), new Vector3(0.3f, 0.08f, 0.04f), 0.015f);   // visor frame
        // What is added from here on lands in the second sub-mesh, which BuildMouse draws with the
        // untextured visor glow, hence the full UV rectangle instead of an atlas one. The strip's
        // front at z 0.21 stands 0.01 proud of the frame.
        b.BeginSubMesh();
        b.UVRect = new Vector4(0, 0, 1, 1);
        b.RoundedBox(new Vector3(0, 0.085f, 0.2f), new Vector3(0.26f, 0.045f, 0.02f), 0.008f);
    });

    internal static MeshPart MouseEarMesh => Kit.Mesh("MouseEar", b =>
    {
        b.UVRect = A.Accent;
        // Pitch 90 turns +Y toward +Z and so +Z toward −Y: the disc faces forward, and its z of
        // −0.08 becomes a height of 0.08 above the joint.
        using (b.Push(Vector3.Zero, new Vector3(90, 0, 0))) b.Cylinder(new Vector3(0, 0, -0.08f), 0.1f, 0.04f, 10);
        b.UVRect = A.Light;
        using (b.Push(Vector3.Zero, new Vector3(90, 0, 0))) b.Cylinder(new Vector3(0, 0.025f, -0.08f), 0.065f, 0.02f, 10);
    });

    internal static MeshPart MouseTailMesh => Kit.Mesh("MouseTail", b =>
    {
        b.UVRect = A.Dark;
        var pts = new[] { Vector3.Zero, new Vector3(0, 0.05f, -0.14f), new Vector3(0.03f, 0.15f, -0.26f), new Vector3(0.08f, 0.27f, -0.3f) };
        // Each segment starts at the radius the previous one ended with: 0.045 to 0.035, 0.035 to
        // 0.025, 0.025 to 0.015. A sixth point would take the radius below zero.
        for (int i = 0; i + 1 < pts.Length; i++) b.Limb(pts[i], pts[i + 1], 0.045f - i * 0.01f, 0.035f - i * 0.01f, 6);
        b.UVRect = A.Accent;
        b.Sphere(pts[^1], 0.04f, 6, 4);
    });

    internal static MeshPart MouseUpperLegMesh => Kit.Mesh("MouseUpperLeg", b =>
    {
        b.UVRect = A.Dark;
        b.Sphere(Vector3.Zero, 0.07f, 6, 4);
        b.UVRect = A.Accent;
        b.RoundedBox(new Vector3(0, -0.07f, 0), new Vector3(0.11f, 0.16f, 0.13f), 0.03f);
    });

    internal static MeshPart MouseLowerLegMesh => Kit.Mesh("MouseLowerLeg", b =>
    {
        b.UVRect = A.Dark;
        b.Cylinder(new Vector3(0, -0.09f, 0), 0.04f, 0.18f, 6);
        // The bottom is at −0.17 − 0.03 = −0.2, the height of the Paw point.
        b.RoundedBox(new Vector3(0, -0.17f, 0.04f), new Vector3(0.12f, 0.06f, 0.16f), 0.02f);  // paw, resting on the ground
    });

    // ----- ant: 0.9 tall, 1.6 long -----

    /// <summary>An enemy ant: purple plates, glowing green abdomen and eyes. Eye.L/.R are points on the head
    /// (the eyes are drawn with the head).</summary>
    public static SceneObject Ant(Transform? parent = null)
    {
        var root = Kit.Root("Ant", parent);
        var model = Kit.Joint(root, "Model", Vector3.Zero);
        // Kit caches materials by name and texture, so the rim and emission of the first call hold
        // for later ants.
        var body = Kit.Character("Ant_Body", GameTextures.AntBody, rim: 0.8f, Palette.AntPurple * 0.1f);
        var glow = Kit.Glow("Ant_Glow", Palette.AntGlow, 0.9f);
        var thorax = Kit.Joint(model, "Body", new Vector3(0, 0.5f, 0));
        Kit.Show(thorax, AntThoraxMesh, body);
        var head = Kit.Joint(thorax, "Head", new Vector3(0, 0.1f, 0.34f));
        Kit.Show(head, AntHeadMesh, body, glow);
        Kit.Show(Kit.Joint(head, "Mandible.L", new Vector3(-0.08f, -0.07f, 0.13f)), AntMandibleMesh(-1), body);
        Kit.Show(Kit.Joint(head, "Mandible.R", new Vector3(0.08f, -0.07f, 0.13f)), AntMandibleMesh(1), body);
        // The eye points lie within the glowing ellipsoids of AntHeadMesh, 0.01 above and 0.02
        // ahead of their centres; move both together.
        Kit.Joint(head, "Eye.L", new Vector3(-0.11f, 0.05f, 0.1f));
        Kit.Joint(head, "Eye.R", new Vector3(0.11f, 0.05f, 0.1f));
        var abdomen = Kit.Joint(thorax, "Abdomen", new Vector3(0, 0.06f, -0.26f));
        Kit.Show(abdomen, AntAbdomenMesh, body, glow);
        for (int i = 1; i <= 3; i++)
            foreach (var (s, side) in new[] { ("L", -1f), ("R", 1f) })
            {
                // Gives 0.13, 0 and −0.13 for legs 1, 2 and 3.
                float z = (2 - i) * 0.13f; // 1 front, 3 back
                var leg = Kit.Joint(thorax, $"Leg.{s}{i}", new Vector3(side * 0.15f, -0.03f, z));
                Kit.Show(leg, AntFemurMesh(side, i), body);
                // The shin hangs from the same point at which the femur mesh ends, so the leg has
                // no gap at the knee.
                var knee = AntKnee(side, i);
                var shin = Kit.Joint(leg, $"Shin.{s}{i}", knee);
                Kit.Show(shin, AntShinMesh(side, i), body);
                // Leg meshes differ by side and index, so each of the six needs its own pair.
                // Later ants repeat the calls without effect, since Pair returns early for a known
                // mesh.
                FarDetail.Pair(AntFemurMesh(side, i), AntFemurFarMesh(side, i));
                FarDetail.Pair(AntShinMesh(side, i), AntShinFarMesh(side, i));
            }
        FarDetail.Pair(AntThoraxMesh, AntThoraxFarMesh);
        FarDetail.Pair(AntHeadMesh, AntHeadFarMesh);
        FarDetail.Pair(AntAbdomenMesh, AntAbdomenFarMesh);
        // A null twin makes FarDetail show an empty mesh, which hides the mandibles while leaving
        // their renderers in place.
        FarDetail.Pair(AntMandibleMesh(-1), null);
        FarDetail.Pair(AntMandibleMesh(1), null);
        // Comes after the pairs because FarDetail gathers its renderers once and skips those whose
        // mesh has no twin by then.
        root.AddComponent<FarDetail>();
        return root;
    }

    // Far versions: coarser shells, four-sided legs, no joint balls, antennae, mandibles or bands.
    private static MeshPart AntFemurFarMesh(float side, int i) => Kit.Mesh($"AntFemur.Far.{side}.{i}", b =>
    {
        b.UVRect = A.Accent;
        b.Limb(Vector3.Zero, AntKnee(side, i), 0.04f, 0.035f, 4);
    });

    private static MeshPart AntShinFarMesh(float side, int i) => Kit.Mesh($"AntShin.Far.{side}.{i}", b =>
    {
        b.UVRect = A.Accent;
        // Must end at the same foot point as AntShinMesh, or the feet shift when the detail
        // changes.
        b.Limb(Vector3.Zero, new Vector3(side * 0.2f, -0.6f, LegSplay(i) * 1.2f), 0.035f, 0.015f, 4);
    });

    private static MeshPart AntThoraxFarMesh => Kit.Mesh("AntThorax.Far", b =>
    {
        b.UVRect = A.Accent;
        b.Ellipsoid(new Vector3(0, 0, 0.02f), new Vector3(0.2f, 0.16f, 0.28f), 4, 3);
        b.UVRect = A.Dark;
        b.Limb(new Vector3(0, 0.02f, -0.18f), new Vector3(0, 0.05f, -0.3f), 0.06f, 0.05f, 4);
    });

    private static MeshPart AntHeadFarMesh => Kit.Mesh("AntHead.Far", b =>
    {
        b.UVRect = A.Accent;
        b.Ellipsoid(Vector3.Zero, new Vector3(0.16f, 0.13f, 0.15f), 4, 3);
        // The eyes keep their own sub-mesh so that the renderer's second material, the glow, still
        // applies to them.
        b.BeginSubMesh();
        b.Occlusion = null;
        b.UVRect = new Vector4(0, 0, 1, 1);
        b.Ellipsoid(new Vector3(-0.11f, 0.04f, 0.08f), new Vector3(0.05f, 0.04f, 0.05f), 4, 2);
        b.Ellipsoid(new Vector3(0.11f, 0.04f, 0.08f), new Vector3(0.05f, 0.04f, 0.05f), 4, 2);
    });

    private static MeshPart AntAbdomenFarMesh => Kit.Mesh("AntAbdomen.Far", b =>
    {
        b.UVRect = A.Accent;
        b.Ellipsoid(new Vector3(0, 0.0f, -0.12f), new Vector3(0.2f, 0.18f, 0.18f), 4, 3);
        b.BeginSubMesh();
        b.Occlusion = null;
        b.UVRect = new Vector4(0, 0, 1, 1);
        b.Ellipsoid(new Vector3(0, 0.05f, -0.38f), new Vector3(0.27f, 0.25f, 0.3f), 6, 3);
    });

    /// <summary>
    /// Gives 0.1, 0 and −0.1 for legs 1, 2 and 3.
    /// </summary>
    private static float LegSplay(int i) => (2 - i) * 0.1f; // front legs reach forward, back legs back

    /// <summary>
    /// Relative to the leg joint; the left front knee is (−0.26, 0.14, 0.1). Both femur meshes and
    /// the shin joint read it, so a change here moves them together.
    /// </summary>
    private static Vector3 AntKnee(float side, int i) => new(side * 0.26f, 0.14f, LegSplay(i));

    private static MeshPart AntFemurMesh(float side, int i) => Kit.Mesh($"AntFemur.{side}.{i}", b =>
    {
        b.UVRect = A.Dark;
        b.Sphere(Vector3.Zero, 0.045f, 6, 2);
        b.UVRect = A.Accent;
        b.Limb(Vector3.Zero, AntKnee(side, i), 0.04f, 0.035f, 5);
        b.UVRect = A.Light;
        b.Sphere(AntKnee(side, i), 0.04f, 6, 2);
    });

    private static MeshPart AntShinMesh(float side, int i) => Kit.Mesh($"AntShin.{side}.{i}", b =>
    {
        // From the knee (0.61 above the ground) down and out to the foot on the ground.
        var foot = new Vector3(side * 0.2f, -0.6f, LegSplay(i) * 1.2f);
        b.UVRect = A.Accent;
        // The foot ends at 0.5 − 0.03 + 0.14 − 0.6 = 0.01 above the root, and the limb's end
        // radius of 0.015 takes up the rest.
        b.Limb(Vector3.Zero, foot, 0.035f, 0.015f, 5);
    });

    private static MeshPart AntThoraxMesh => Kit.Mesh("AntThorax", b =>
    {
        b.Occlusion = new GroundOcclusion(-0.16f, 0.26f, 0.7f);
        b.UVRect = A.Accent;
        b.Ellipsoid(new Vector3(0, 0, 0.02f), new Vector3(0.2f, 0.16f, 0.28f), 6, 4);
        b.UVRect = A.Light;
        // Tops out at 0.18 against the shell's 0.16, so it shows as a cap on the back.
        b.Ellipsoid(new Vector3(0, 0.1f, 0.02f), new Vector3(0.12f, 0.08f, 0.2f), 6, 3);
        b.UVRect = A.Dark;
        // Ends inside the abdomen's front plate, which reaches forward to z −0.2 in thorax space.
        b.Limb(new Vector3(0, 0.02f, -0.18f), new Vector3(0, 0.05f, -0.3f), 0.06f, 0.05f, 5);    // waist
    });

    private static MeshPart AntHeadMesh => Kit.Mesh("AntHead", b =>
    {
        b.Occlusion = new GroundOcclusion(-0.13f, 0.22f, 0.72f);
        b.UVRect = A.Accent;
        b.Ellipsoid(Vector3.Zero, new Vector3(0.16f, 0.13f, 0.15f), 6, 4);
        b.UVRect = A.Dark;
        b.Limb(new Vector3(-0.05f, 0.1f, 0.06f), new Vector3(-0.14f, 0.3f, 0.2f), 0.015f, 0.01f, 4); // antennae
        b.Limb(new Vector3(0.05f, 0.1f, 0.06f), new Vector3(0.14f, 0.3f, 0.2f), 0.015f, 0.01f, 4);
        b.BeginSubMesh();
        // Shading is switched off so that vertex colours do not darken the glow.
        b.Occlusion = null;
        b.UVRect = new Vector4(0, 0, 1, 1);
        b.Ellipsoid(new Vector3(-0.11f, 0.04f, 0.08f), new Vector3(0.05f, 0.04f, 0.05f), 5, 3);
        b.Ellipsoid(new Vector3(0.11f, 0.04f, 0.08f), new Vector3(0.05f, 0.04f, 0.05f), 5, 3);
    });

    private static MeshPart AntMandibleMesh(float side) => Kit.Mesh($"AntMandible.{side}", b =>
    {
        b.UVRect = A.Dark;
        b.Limb(Vector3.Zero, new Vector3(side * 0.05f, -0.02f, 0.1f), 0.025f, 0.02f, 4);
        // The second limb turns back toward the middle, so the pair closes like pincers: from the
        // joints at ±0.08 the tips end at ±0.06.
        b.Limb(new Vector3(side * 0.05f, -0.02f, 0.1f), new Vector3(-side * 0.02f, -0.03f, 0.17f), 0.02f, 0.006f, 4);
    });

    private static MeshPart AntAbdomenMesh => Kit.Mesh("AntAbdomen", b =>
    {
        b.Occlusion = new GroundOcclusion(-0.2f, 0.3f, 0.72f);
        b.UVRect = A.Accent;
        b.Ellipsoid(new Vector3(0, 0.0f, -0.12f), new Vector3(0.2f, 0.18f, 0.18f), 6, 4);       // front plate
        b.UVRect = A.Dark;
        // Thin discs slightly wider than the glowing shell added below, so they show as dark rings
        // around it: 0.29 wide at z −0.28, 0.27 at z −0.44.
        for (int i = 0; i < 2; i++)
            b.Ellipsoid(new Vector3(0, 0.06f, -0.28f - i * 0.16f), new Vector3(0.29f - i * 0.02f, 0.27f - i * 0.02f, 0.05f), 6, 3); // bands
        b.BeginSubMesh();
        b.Occlusion = null;
        b.UVRect = new Vector4(0, 0, 1, 1);
        b.Ellipsoid(new Vector3(0, 0.05f, -0.38f), new Vector3(0.27f, 0.25f, 0.3f), 8, 4);
    });
}
