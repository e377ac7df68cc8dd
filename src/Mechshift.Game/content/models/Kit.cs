using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>A built mesh with its sub-mesh starts (empty for one sub-mesh).</summary>
public sealed record MeshPart(Mesh Mesh, int[] SubMeshStarts);

/// <summary>Shared pieces of the model factories: caches of meshes and materials (each built once per run),
/// joints and renderers.</summary>
internal static class Kit
{
    // Lazy entries: different meshes build on different threads at once (start-up warms them in parallel), and
    // each is still built only once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<MeshPart>> Meshes = new();
    private static readonly Dictionary<string, Material> Materials = new();
    private static readonly object Gate = new();

    public static MeshPart Mesh(string key, Action<MeshBuilder> build) => Meshes.GetOrAdd(key, k => new Lazy<MeshPart>(() =>
    {
        var b = new MeshBuilder();
        build(b);
        var mesh = b.ToMesh(k);
        return new MeshPart(mesh, b.SubMeshStarts);
    })).Value;

    public static Material Mat(string key, Func<Material> make)
    {
        lock (Gate)
        {
            if (!Materials.TryGetValue(key, out var m)) Materials[key] = m = make();
            return m;
        }
    }

    /// <summary>A textured body material (white colour, the texture carries the look).</summary>
    public static Material Body(string name, Texture tex) =>
        Mat(name + "|" + tex.Name, () => new Material(name, Color.White, tex));

    /// <summary>A character's textured body: like <see cref="Body"/>, with a rim-light strength and an optional glow of
    /// its own.</summary>
    public static Material Character(string name, Texture tex, float rim, Color? emission = null) =>
        Mat(name + "|" + tex.Name + "|character", () => new Material(name, Color.White, tex) { Rim = rim, Emission = emission ?? Color.Black });

    /// <summary>A glowing material: unlit (its colour shows whatever the sun does) with a little emission on top,
    /// so it stays brighter than the lit parts around it without washing out to white or yellow.</summary>
    public static Material Glow(string name, Color c, float strength = 0.85f) =>
        Mat(name + "|glow", () => new Material(name, c) { Emission = c * (0.25f * strength), Unlit = true, CastsShadows = false });

    public static Material Props => Mat("Props", () => new Material("Props", Color.White, GameTextures.PropAtlas));

    /// <summary>The darkening of static props toward the ground they stand on (baked into vertex colours).</summary>
    public static readonly GroundOcclusion GroundShade = new(0f, 1.3f, 0.55f);

    public static SceneObject Root(string name, Transform? parent) => new(name, null, parent);

    public static SceneObject Joint(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    public static MeshRenderer Show(SceneObject o, MeshPart part, params Material[] materials)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = part.Mesh;
        r.SubMeshStarts = part.SubMeshStarts;
        r.SharedMaterials = materials;
        return r;
    }

    /// <summary>A child object that carries only a mesh (for parts that do not move on their own).</summary>
    public static SceneObject Piece(SceneObject parent, string name, Vector3 localPosition, MeshPart part, params Material[] materials)
    {
        var o = Joint(parent, name, localPosition);
        Show(o, part, materials);
        return o;
    }

    // Placement shorthands for the builders.
    public static Quaternion Rot(float pitch, float yaw, float roll) => Mathx.Euler(new Vector3(pitch, yaw, roll));

    /// <summary>A cylinder lying along X (wheels, axles).</summary>
    public static void CylinderX(MeshBuilder b, Vector3 c, float r, float len, int seg = 12)
    {
        using (b.Push(c, new Vector3(0, 0, 90))) b.Cylinder(Vector3.Zero, r, len, seg);
    }

    /// <summary>A cylinder lying along Z (barrels).</summary>
    public static void CylinderZ(MeshBuilder b, Vector3 c, float r, float len, int seg = 10)
    {
        using (b.Push(c, new Vector3(90, 0, 0))) b.Cylinder(Vector3.Zero, r, len, seg);
    }

    public static void FrustumZ(MeshBuilder b, Vector3 c, float rBack, float rFront, float len, int seg = 10)
    {
        // Pitch +90 turns +Y toward +Z, so the frustum's top points forward.
        using (b.Push(c, new Vector3(90, 0, 0))) b.Frustum(Vector3.Zero, rBack, rFront, len, seg);
    }
}

internal static class KitShapes
{
    /// <summary>A tapered limb from <paramref name="a"/> to <paramref name="b"/> (radii at each end).</summary>
    public static void Limb(this MeshBuilder mb, Vector3 a, Vector3 b, float ra, float rb, int seg = 6)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) return;
        var dir = d / len;
        var q = FromTo(Mathx.Up, dir);
        // Frustum's bottom is at −Y: that end sits at a.
        var m = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation((a + b) * 0.5f);
        using (mb.Push(m)) mb.Frustum(Vector3.Zero, ra, rb, len, seg);
    }

    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>Smallest bevel worth its triangles: a bevelled box costs 44, a plain one 12, and a chamfer below
    /// about 4 cm is a pixel or two wide on a character at play distance.</summary>
    public const float MinBevel = 0.04f;

    /// <summary>A box bevelled by <paramref name="bevel"/> when the bevel is big enough to be seen, else a plain box.</summary>
    public static MeshBuilder Bevelled(this MeshBuilder mb, Vector3 c, Vector3 size, float bevel) =>
        bevel >= MinBevel ? mb.RoundedBox(c, size, bevel) : mb.Box(c, size);

    /// <summary><see cref="Bevelled"/> for the player's robot, which the selection screens show close up and
    /// only one of which is ever in play: its 3 cm chamfers (hands, forearms, feet, gun) stay.</summary>
    public static MeshBuilder Detailed(this MeshBuilder mb, Vector3 c, Vector3 size, float bevel) =>
        bevel >= 0.03f ? mb.RoundedBox(c, size, bevel) : mb.Box(c, size);

    /// <summary>An ellipsoid: a sphere scaled per axis.</summary>
    public static void Ellipsoid(this MeshBuilder mb, Vector3 c, Vector3 radii, int seg = 10, int rings = 6)
    {
        using (mb.Push(c, (Vector3?)null, radii)) mb.Sphere(Vector3.Zero, 1f, seg, rings);
    }
}
