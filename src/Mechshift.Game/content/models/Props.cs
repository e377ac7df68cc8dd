using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// Level props. Each stands on the ground at its origin (y = 0), +Z forward, with one renderer on the root
/// (one or two materials). Meshes are cached per size, so place many and then merge a level's props with
/// <see cref="MeshBuilder.CombineStatic"/>. Colliders are left to the level builder.
/// </summary>
public static partial class Props
{
    private static Material TexMat(string name, Texture tex) => Kit.Body(name, tex);

    private static SceneObject Make(string name, Transform? parent, MeshPart mesh, params Material[] mats)
    {
        var root = Kit.Root(name, parent);
        Kit.Show(root, mesh, mats);
        return root;
    }

    private static string K(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Flat ground, top at y = 0, the texture repeating every <paramref name="tile"/> units.
    /// Receives shadows, casts none.</summary>
    public static SceneObject Ground(Transform? parent, GroundKind kind, float width, float depth, float tile = 4f)
    {
        int div = Math.Clamp((int)MathF.Ceiling(MathF.Max(width, depth) / 20f), 1, 8);
        var mesh = Kit.Mesh($"Ground {K(width)}x{K(depth)}/{K(tile)}", b =>
        {
            b.TileSize = tile;
            b.Plane(Vector3.Zero, new Vector2(width, depth), div);
        });
        var root = Make("Ground", parent, mesh, TexMat("Ground_" + kind, GameTextures.Ground(kind)));
        root.GetComponent<MeshRenderer>()!.CastShadows = false;
        return root;
    }

    /// <summary>A wall along X, <paramref name="length"/> long, centred on its origin.</summary>
    public static SceneObject Wall(Transform? parent, float length, float height = 3f, float thickness = 0.5f, Texture? texture = null)
    {
        var mesh = Kit.Mesh($"Wall {K(length)}x{K(height)}x{K(thickness)}", b =>
        {
            b.Occlusion = Kit.GroundShade;
            b.TileSize = 3f;
            b.RoundedBox(new Vector3(0, height * 0.5f, 0), new Vector3(length, height, thickness), 0.05f);
            b.RoundedBox(new Vector3(0, height + 0.06f, 0), new Vector3(length + 0.1f, 0.12f, thickness + 0.12f), 0.03f);
        });
        return Make("Wall", parent, mesh, TexMat("Wall", texture ?? GameTextures.Wall));
    }

    /// <summary>A block building: facade with windows (variant 0–3 picks the colour), a roof with a parapet and
    /// rooftop units. A plinth along the foot carries the darkening toward the ground; the parapet darkens toward the
    /// roof. <paramref name="facade"/> replaces the default facade texture (themes).</summary>
    public static SceneObject Building(Transform? parent, Vector3 size, int variant = 0, Texture? facade = null)
    {
        variant = ((variant % 4) + 4) % 4;
        var mesh = Kit.Mesh($"Building {K(size.X)}x{K(size.Y)}x{K(size.Z)}", b => BuildingShape(b, size, 1f));
        FarDetail.Pair(mesh, Kit.Mesh($"Building {K(size.X)}x{K(size.Y)}x{K(size.Z)} far", b => BuildingShape(b, size, 0f)));
        return Make("Building", parent, mesh, TexMat("Building", facade ?? GameTextures.Facade(variant)), Kit.Props);
    }

    // A building; its far version (bevels 0) has plain boxes for the units on its roof.
    private static void BuildingShape(MeshBuilder b, Vector3 size, float bevels)
    {
        b.TileSize = 6f;
        b.Box(new Vector3(0, (size.Y + Plinth) * 0.5f, 0), new Vector3(size.X, size.Y - Plinth, size.Z));
        b.BeginSubMesh();
        b.TileSize = 0;
        b.Occlusion = Kit.GroundShade;
        b.UVRect = GameTextures.PropSwatch(PropColor.Concrete);
        b.Box(new Vector3(0, Plinth * 0.5f, 0), new Vector3(size.X + 0.12f, Plinth, size.Z + 0.12f));
        b.Occlusion = new GroundOcclusion(size.Y, 0.45f, 0.6f);
        b.UVRect = GameTextures.PropSwatch(PropColor.Roof);
        b.Box(new Vector3(0, size.Y + 0.01f, 0), new Vector3(size.X - 0.6f, 0.02f, size.Z - 0.6f));
        b.UVRect = GameTextures.PropSwatch(PropColor.Concrete);
        float p = 0.3f, ph = 0.5f;
        b.Box(new Vector3(0, size.Y + ph * 0.5f, size.Z * 0.5f - p * 0.5f), new Vector3(size.X, ph, p));
        b.Box(new Vector3(0, size.Y + ph * 0.5f, -size.Z * 0.5f + p * 0.5f), new Vector3(size.X, ph, p));
        b.Box(new Vector3(size.X * 0.5f - p * 0.5f, size.Y + ph * 0.5f, 0), new Vector3(p, ph, size.Z - 2 * p));
        b.Box(new Vector3(-size.X * 0.5f + p * 0.5f, size.Y + ph * 0.5f, 0), new Vector3(p, ph, size.Z - 2 * p));
        b.UVRect = GameTextures.PropSwatch(PropColor.LightSteel);
        b.RoundedBox(new Vector3(size.X * 0.2f, size.Y + 0.5f, -size.Z * 0.15f), new Vector3(1.4f, 1f, 1.2f), 0.08f * bevels);
        b.RoundedBox(new Vector3(-size.X * 0.22f, size.Y + 0.35f, size.Z * 0.18f), new Vector3(1f, 0.7f, 1f), 0.06f * bevels);
    }

    /// <summary>Height of a building's plinth.</summary>
    public const float Plinth = 0.7f;

    /// <summary>A bevelled supply crate, <paramref name="size"/> on each side.</summary>
    public static SceneObject Crate(Transform? parent, float size = 1.2f, Texture? texture = null)
    {
        var mesh = Kit.Mesh($"Crate {K(size)}", b =>
        {
            b.Occlusion = Kit.GroundShade;
            b.RoundedBox(new Vector3(0, size * 0.5f, 0), new Vector3(size), size * 0.04f);
        });
        FarDetail.Pair(mesh, Kit.Mesh($"Crate {K(size)} far", b =>
        {
            b.Occlusion = Kit.GroundShade;
            b.Box(new Vector3(0, size * 0.5f, 0), new Vector3(size));
        }));
        return Make("Crate", parent, mesh, TexMat("Crate", texture ?? GameTextures.Crate));
    }

    /// <summary>A concrete ramp rising toward +Z to <paramref name="size"/>.Y at its back edge.</summary>
    public static SceneObject Ramp(Transform? parent, Vector3 size)
    {
        var mesh = Kit.Mesh($"Ramp {K(size.X)}x{K(size.Y)}x{K(size.Z)}", b =>
        {
            b.Occlusion = Kit.GroundShade;
            b.TileSize = 2f;
            b.Wedge(new Vector3(0, size.Y * 0.5f, 0), size);
        });
        return Make("Ramp", parent, mesh, TexMat("Ramp", GameTextures.Concrete));
    }

    /// <summary>A low concrete barrier along X with a band (hazard yellow and black, or another colour and white),
    /// 0.8 high.</summary>
    public static SceneObject Barrier(Transform? parent, float length = 3f, PropColor band = PropColor.Hazard)
    {
        var mesh = Kit.Mesh($"Barrier {K(length)} {band}", b =>
        {
            b.Occlusion = Kit.GroundShade;
            b.UVRect = GameTextures.PropSwatch(PropColor.Concrete);
            using (b.Push(Vector3.Zero, new Vector3(0, 90, 0)))
                b.Extrude(Vector3.Zero, new Vector2[]
                {
                    new(-0.36f, 0), new(0.36f, 0), new(0.3f, 0.16f), new(0.13f, 0.32f), new(0.1f, 0.8f), new(-0.1f, 0.8f), new(-0.13f, 0.32f), new(-0.3f, 0.16f),
                }, length);
            int bands = Math.Max(1, (int)MathF.Round(length / 1f));
            for (int i = 0; i < bands; i++)
            {
                b.UVRect = GameTextures.PropSwatch(i % 2 == 0 ? band : band == PropColor.Hazard ? PropColor.Dark : PropColor.White);
                float w = length / bands;
                b.Box(new Vector3(-length * 0.5f + w * (i + 0.5f), 0.62f, 0), new Vector3(w, 0.12f, 0.232f));
            }
        });
        return Make("Barrier", parent, mesh, Kit.Props);
    }

    /// <summary>A low-poly tree: variant 0 broadleaf, 1 pine, 2 tall broadleaf.</summary>
    public static SceneObject Tree(Transform? parent, int variant = 0)
    {
        variant = ((variant % 3) + 3) % 3;
        var mesh = Kit.Mesh("Tree " + variant, b =>
        {
            b.Occlusion = Kit.GroundShade;
            b.UVRect = GameTextures.PropSwatch(PropColor.Trunk);
            if (variant == 1)
            {
                b.Frustum(new Vector3(0, 0.7f, 0), 0.22f, 0.14f, 1.4f, 6);
                b.UVRect = GameTextures.PropSwatch(PropColor.Pine);
                b.Cone(new Vector3(0, 2.0f, 0), 1.5f, 1.8f, 7);
                b.Cone(new Vector3(0, 3.0f, 0), 1.15f, 1.6f, 7);
                b.Cone(new Vector3(0, 3.9f, 0), 0.75f, 1.3f, 7);
                return;
            }
            float h = variant == 2 ? 2.4f : 1.6f;
            b.Frustum(new Vector3(0, h * 0.5f, 0), 0.26f, 0.16f, h, 6);
            b.Deform = p => p * (1f + 0.12f * (TexturePainter.Hash01((int)MathF.Round(p.X * 50), (int)MathF.Round(p.Y * 50 + p.Z * 31), 7) - 0.5f));
            b.UVRect = GameTextures.PropSwatch(PropColor.LeafDark);
            b.Sphere(new Vector3(0, h + 1.0f, 0), 1.5f, 7, 5);
            b.UVRect = GameTextures.PropSwatch(PropColor.LeafLight);
            b.Sphere(new Vector3(0.7f, h + 1.6f, 0.3f), 0.95f, 6, 4);
            b.Sphere(new Vector3(-0.6f, h + 1.4f, -0.4f), 0.85f, 6, 4);
            b.Deform = null;
        });
        return Make("Tree", parent, mesh, Kit.Props);
    }

    /// <summary>A low-poly rock about <paramref name="size"/> across; variants differ in shape and tone.</summary>
    public static SceneObject Rock(Transform? parent, int variant = 0, float size = 1.5f)
    {
        variant = ((variant % 4) + 4) % 4;
        var mesh = Kit.Mesh($"Rock {variant} {K(size)}", b =>
        {
            b.Occlusion = new GroundOcclusion(0, size * 0.45f, 0.6f);
            b.UVRect = GameTextures.PropSwatch(variant % 2 == 0 ? PropColor.Rock : PropColor.SandRock);
            int seed = 31 + variant * 17;
            b.Deform = p => p * (0.78f + 0.44f * TexturePainter.Hash01((int)MathF.Round(p.X * 40), (int)MathF.Round(p.Y * 40 + p.Z * 23), seed));
            using (b.Push(new Vector3(0, size * 0.22f, 0), new Vector3(0, variant * 40f, 0), new Vector3(size * 0.5f, size * 0.36f, size * 0.42f)))
                b.Sphere(Vector3.Zero, 1f, 7, 5);
            b.Deform = null;
        });
        return Make("Rock", parent, mesh, Kit.Props);
    }

    // The pad with its sides divided by `coarse` (its far version has half as many).
    private static void SpawnPadShape(MeshBuilder b, int coarse)
    {
        b.UVRect = GameTextures.PropSwatch(PropColor.PadBase);
        b.Frustum(new Vector3(0, 0.06f, 0), 1.25f, 1.15f, 0.12f, 16 / coarse);
        b.UVRect = GameTextures.PropSwatch(PropColor.Steel);
        b.Cylinder(new Vector3(0, 0.125f, 0), 0.5f, 0.03f, 12 / coarse);
        b.BeginSubMesh();
        b.Ring(new Vector3(0, 0.125f, 0), 0.85f, 1.0f, 0.03f, 24 / coarse);
    }

    /// <summary>A flat spawn pad, 2.4 across, with a glowing ring: orange for the player, red for enemies.</summary>
    public static SceneObject SpawnPad(Transform? parent, bool player = false)
    {
        var mesh = Kit.Mesh("SpawnPad", b => SpawnPadShape(b, 1));
        FarDetail.Pair(mesh, Kit.Mesh("SpawnPad far", b => SpawnPadShape(b, 2)));
        var glow = player ? Kit.Glow("SpawnPad_Player", Palette.PlayerAccent, 1f) : Kit.Glow("SpawnPad_Enemy", Palette.EnemyBullet, 1f);
        var root = Make(player ? "PlayerSpawnPad" : "SpawnPad", parent, mesh, Kit.Props, glow);
        root.GetComponent<MeshRenderer>()!.CastShadows = false;
        return root;
    }
}
