/*
 * Builds the scene objects for shots in flight. Each public method makes a named root under the
 * optional parent, hangs a `Model` joint at its origin, shows one mesh there with glow or body
 * materials, turns shadow casting off and returns the root. The mesh properties describe the
 * geometry through a builder callback. Where a mesh has two submeshes, the materials passed to
 * `Kit.Show` follow the submesh order, so reordering one means reordering the other.
 */
using System.Numerics;
using Mechshift.Engine;
using A = Mechshift.Game.Content.BodyAtlas;

namespace Mechshift.Game.Content;

public static partial class Models
{
    /// <summary>The player's bullet: a cyan glowing slug along +Z (0.5 long), casting no shadow.</summary>
    public static SceneObject PlayerBullet(Transform? parent = null) =>
        Bullet("PlayerBullet", parent, Kit.Glow("PlayerBullet", Palette.PlayerBullet, 1f));

    /// <summary>The enemies' bullet: a red glowing slug along +Z.</summary>
    public static SceneObject EnemyBullet(Transform? parent = null) =>
        Bullet("EnemyBullet", parent, Kit.Glow("EnemyBullet", Palette.EnemyBullet, 1f));

    /// <summary>
    /// Both bullets share this path and the same mesh, so they differ only in name and glow
    /// material; a change of shape here affects player and enemies alike.
    /// </summary>
    private static SceneObject Bullet(string name, Transform? parent, Material glow)
    {
        var root = Kit.Root(name, parent);
        var r = Kit.Show(Kit.Joint(root, "Model", Vector3.Zero), BulletMesh, glow);
        r.CastShadows = false;
        return root;
    }

    private static MeshPart BulletMesh => Kit.Mesh("Bullet", b =>
    {
        // The 90° turn about X lays the capsule's Y axis along Z, the direction of flight.
        using (b.Push(Vector3.Zero, new Vector3(90, 0, 0))) b.Capsule(Vector3.Zero, 0.07f, 0.5f, 8, 2);
    });

    /// <summary>The tank's shell along +Z: dark body, glowing tail.</summary>
    public static SceneObject TankShell(Transform? parent = null)
    {
        var root = Kit.Root("TankShell", parent);
        var r = Kit.Show(Kit.Joint(root, "Model", Vector3.Zero), TankShellMesh,
                         Kit.Body("Tank_Body", GameTextures.TankBody), Kit.Glow("Shell_Glow", Palette.TankBarrelTip, 1f));
        r.CastShadows = false;
        return root;
    }

    /// <summary>
    /// The pieces meet end to end along Z: the tail spans -0.30 to -0.18, the cylinder -0.18 to
    /// 0.18 and the nose cone 0.18 to 0.38. Changing one length means moving its neighbours.
    /// </summary>
    private static MeshPart TankShellMesh => Kit.Mesh("TankShell", b =>
    {
        b.UVRect = A.Metal;
        Kit.CylinderZ(b, new Vector3(0, 0, 0), 0.1f, 0.36f, 8);
        b.UVRect = A.Trim;
        using (b.Push(new Vector3(0, 0, 0.28f), new Vector3(90, 0, 0))) b.Cone(Vector3.Zero, 0.1f, 0.2f, 8);
        // What follows takes the second material, the glow.
        b.BeginSubMesh();
        // Leaves the atlas region set for the nose, so the tail uses the full UV range.
        b.UVRect = new Vector4(0, 0, 1, 1);
        Kit.FrustumZ(b, new Vector3(0, 0, -0.24f), 0.04f, 0.09f, 0.12f, 8);
    });

    /// <summary>The homing bullet: a bright core inside a spinning star (spin it about Z).</summary>
    public static SceneObject HomingBullet(Transform? parent = null)
    {
        var root = Kit.Root("HomingBullet", parent);
        var r = Kit.Show(Kit.Joint(root, "Model", Vector3.Zero), HomingMesh,
                         Kit.Glow("HomingBullet", Palette.PlayerBullet, 1f), Kit.Glow("HomingStar", Palette.OffWhite, 0.8f));
        r.CastShadows = false;
        return root;
    }

    private static MeshPart HomingMesh => Kit.Mesh("HomingBullet", b =>
    {
        b.Sphere(Vector3.Zero, 0.14f, 8, 6);
        b.BeginSubMesh();
        // The star's inner radius of 0.12 lies within the 0.14 core, so only its four points stick
        // out, by 0.16.
        b.Extrude(Vector3.Zero, TexturePainter.StarPoints(0, 0, 0.3f, 0.12f, 4), 0.04f);
    });

    /// <summary>The mouse's special attack: a large orange energy ball with a ring.</summary>
    public static SceneObject MouseProjectile(Transform? parent = null)
    {
        var root = Kit.Root("MouseProjectile", parent);
        var r = Kit.Show(Kit.Joint(root, "Model", Vector3.Zero), MouseProjectileMesh,
                         Kit.Glow("Special_Core", Palette.PlayerAccent, 1f), Kit.Glow("Special_Ring", Palette.Hazard, 1f));
        r.CastShadows = false;
        return root;
    }

    private static MeshPart MouseProjectileMesh => Kit.Mesh("MouseProjectile", b =>
    {
        b.Sphere(Vector3.Zero, 0.3f, 10, 7);
        b.BeginSubMesh();
        // The two rings stand at right angles and share the second material. Their inner radius of
        // 0.38 leaves a gap of 0.08 around the 0.3 core.
        using (b.Push(Vector3.Zero, new Vector3(90, 0, 0))) b.Ring(Vector3.Zero, 0.38f, 0.46f, 0.05f, 16);
        using (b.Push(Vector3.Zero, new Vector3(0, 0, 90))) b.Ring(Vector3.Zero, 0.38f, 0.46f, 0.05f, 16);
    });
}
