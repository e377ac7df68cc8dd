/*
 * Turns each piece of an ArenaPlan into one scaled box or wedge under a root placed at the given
 * origin. Build first adds the start and spawn points through ArenaParts, then creates the pieces,
 * taking colours from MaterialFor and minimap shapes from ArenaParts.OutlineOf. Materials are
 * cached in the builder, so arenas it builds in the same theme share them.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.Levels;

/// <summary>Builds an arena from plain shaded boxes and wedges, without colliders (quick checks and tests), in the muted world colours, with the level's start,
/// spawn points and minimap outline. The content starts inactive; the level controller activates the one in play.</summary>
public sealed class BoxArenaBuilder : IArenaBuilder
{
    private readonly Dictionary<string, Material> _materials = new();

    public LevelContent Build(string name, ArenaPlan plan, Vector3 origin)
    {
        var root = new SceneObject(name);
        root.Transform.Position = origin;
        var content = root.AddComponent<LevelContent>();
        content.size = plan.Size;

        ArenaParts.AddStartAndSpawnPoints(root, content, plan);

        var geometry = new SceneObject("Geometry", root.Transform);
        int n = 0;
        foreach (var piece in plan.Pieces)
        {
            var o = new SceneObject($"{piece.Kind}{++n}", geometry.Transform);
            // Center is the middle of the base and the unit meshes stand on Y = 0, so no
            // half-height is added: the ground, 1 high at Y = −1, has its top at 0.
            o.Transform.LocalPosition = piece.Center;
            o.Transform.LocalRotation = Mathx.Euler(0, piece.Yaw, 0);
            o.Transform.LocalScale = piece.Size;
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = piece.Kind == ArenaPieceKind.Ramp ? ArenaMeshes.Wedge : ArenaMeshes.Box;
            mr.SharedMaterials = new[] { MaterialFor(piece.Kind, plan.Theme) };
            if (piece.Kind is ArenaPieceKind.Ground or ArenaPieceKind.SpawnPad) mr.CastShadows = false;
            // Outlines are in world X and Z, hence the origin. Spawn pads and crates stacked on
            // others give null and stay off the minimap.
            var shape = ArenaParts.OutlineOf(piece, origin);
            if (shape != null) content.outline.Add(shape.Value);
        }
        root.SetActive(false);
        return content;
    }

    private Material MaterialFor(ArenaPieceKind kind, ArenaTheme theme)
    {
        // Kind and theme together form the key, because several colours come from the theme.
        string key = kind + "/" + theme;
        if (_materials.TryGetValue(key, out var m)) return m;
        var t = ThemeTable.Get(theme);
        // Only SpawnPad reaches the last case; a new kind would take its colour too, but not the
        // emission set below.
        var (name, color) = kind switch
        {
            ArenaPieceKind.Ground => ("Ground", t.GroundBase),
            ArenaPieceKind.Wall => ("Wall", t.WallColor),
            ArenaPieceKind.Building => ("Building", t.Facades[0]),
            ArenaPieceKind.Platform => ("Platform", Color.Hex("#9A9F9A")),
            ArenaPieceKind.Ramp => ("Ramp", Color.Hex("#A7A39A")),
            ArenaPieceKind.Crate => ("Crate", t.CrateWood),
            ArenaPieceKind.Barrier => ("Barrier", Color.Hex("#B9B2A3")),
            _ => ("SpawnPad", Color.Hex("#C8323C")),
        };
        m = new Material("Arena_" + name, color);
        if (kind == ArenaPieceKind.SpawnPad) m.Emission = Color.Hex("#3A0A0E");
        _materials[key] = m;
        return m;
    }
}
