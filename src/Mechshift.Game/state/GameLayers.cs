using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>The physics layers of the player's side and of the targets it shoots at.</summary>
public static class GameLayers
{
    /// <summary>Level geometry and anything not placed on another layer.</summary>
    public const int Default = 0;
    /// <summary>The player's forms.</summary>
    public const int Player = 8;
    /// <summary>The player's projectiles: they pass through the player and each other.</summary>
    public const int PlayerBullet = 11;
    /// <summary>Enemies: what the player's target search and aim ray look for.</summary>
    public const int Enemy = 10;
    /// <summary>The detection sphere's layer for agents hostile to the player: the scene meets it with the player's
    /// layer only, so a crowd's spheres do not pair with each other, the level or every other agent.</summary>
    public const int Detection = Physics.IgnoreRaycastLayer;
    /// <summary>The detection sphere's layer for agents that look for anything besides the player's side (companions
    /// hunting enemies).</summary>
    public const int WideDetection = 12;

    public static int Bit(int layer) => 1 << layer;

    /// <summary>Sets the collision rules of these layers (idempotent).</summary>
    public static void Configure()
    {
        Mechshift.Engine.Physics.IgnoreLayerCollision(Player, PlayerBullet);
        Mechshift.Engine.Physics.IgnoreLayerCollision(PlayerBullet, PlayerBullet);
        // The enemies' detection spheres look for the player's forms (the car too) and the punch and kick volumes, all
        // on the player's layer; spheres crossing each other, the level, bullets and the rest of a crowd would make
        // trigger pairs that grow with the square of the crowd. A companion's sphere also sees enemies and the level.
        for (int layer = 0; layer < 32; layer++)
        {
            Mechshift.Engine.Physics.IgnoreLayerCollision(Detection, layer, layer != Player);
            Mechshift.Engine.Physics.IgnoreLayerCollision(WideDetection, layer,
                layer is Detection or WideDetection or PlayerBullet);
        }
    }

    /// <summary>Puts a model on the <see cref="Enemy"/> layer with a solid box around its meshes, so the player's
    /// bullets, target search and aim ray find it (for enemies that bring no colliders of their own).</summary>
    public static BoxCollider MakeTarget(SceneObject model)
    {
        model.Layer = Enemy;
        var toLocal = model.Transform.WorldToLocal;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh == null) continue;
            var m = r.Transform.LocalToWorld * toLocal;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? r.Mesh.BoundsMin.X : r.Mesh.BoundsMax.X,
                    (i & 2) == 0 ? r.Mesh.BoundsMin.Y : r.Mesh.BoundsMax.Y, (i & 4) == 0 ? r.Mesh.BoundsMin.Z : r.Mesh.BoundsMax.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X) { min = new Vector3(-0.5f, 0, -0.5f); max = new Vector3(0.5f, 1.8f, 0.5f); }
        var box = model.AddComponent<BoxCollider>();
        box.Center = (min + max) * 0.5f;
        box.Size = max - min;
        return box;
    }
}
