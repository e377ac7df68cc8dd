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
            o.Transform.LocalPosition = piece.Center;
            o.Transform.LocalRotation = Mathx.Euler(0, piece.Yaw, 0);
            o.Transform.LocalScale = piece.Size;
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = piece.Kind == ArenaPieceKind.Ramp ? ArenaMeshes.Wedge : ArenaMeshes.Box;
            mr.SharedMaterials = new[] { MaterialFor(piece.Kind, plan.Theme) };
            if (piece.Kind is ArenaPieceKind.Ground or ArenaPieceKind.SpawnPad) mr.CastShadows = false;
            var shape = ArenaParts.OutlineOf(piece, origin);
            if (shape != null) content.outline.Add(shape.Value);
        }
        root.SetActive(false);
        return content;
    }

    private Material MaterialFor(ArenaPieceKind kind, ArenaTheme theme)
    {
        string key = kind + "/" + theme;
        if (_materials.TryGetValue(key, out var m)) return m;
        var (name, hex) = kind switch
        {
            ArenaPieceKind.Ground => ("Ground", theme switch { ArenaTheme.Sand => "#C9B98B", ArenaTheme.Grass => "#6F8F5B", _ => "#8A8F94" }),
            ArenaPieceKind.Wall => ("Wall", "#B7AE9A"),
            ArenaPieceKind.Building => ("Building", theme == ArenaTheme.Sand ? "#A89A7E" : "#7D8691"),
            ArenaPieceKind.Platform => ("Platform", "#9A9F9A"),
            ArenaPieceKind.Ramp => ("Ramp", "#A7A39A"),
            ArenaPieceKind.Crate => ("Crate", "#8C6A43"),
            ArenaPieceKind.Barrier => ("Barrier", "#B9B2A3"),
            _ => ("SpawnPad", "#C8323C"),
        };
        m = new Material("Arena_" + name, Color.Hex(hex));
        if (kind == ArenaPieceKind.SpawnPad) m.Emission = Color.Hex("#3A0A0E");
        _materials[key] = m;
        return m;
    }
}
