using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.Levels;

/// <summary>Builds an arena in its theme from the game's props (ground, walls, buildings, platforms, ramps, crates,
/// barriers, spawn pads, a few trees and rocks along the walls) with static colliders, its set dressing (no
/// colliders), then merges the renderers into a few batches; the backdrop beyond the walls and the sky come already
/// merged. The content starts inactive; the level controller activates the one in play.</summary>
public sealed class PropArenaBuilder : IArenaBuilder
{
    /// <summary>Merge the static props into batches (off for a one-off picture, where the merge costs more than it saves).</summary>
    public bool MergeStatic { get; init; } = true;

    /// <summary>Metres from the camera past which a cell of merged props shows its props' far versions (plain crates,
    /// pads with fewer sides): a crate's bevel is then about a pixel wide at 1280×720.</summary>
    public const float FarProps = 32f;

    public LevelContent Build(string name, ArenaPlan plan, Vector3 origin)
    {
        var root = new SceneObject(name);
        root.Transform.Position = origin;
        var content = root.AddComponent<LevelContent>();
        content.size = plan.Size;
        ArenaParts.AddStartAndSpawnPoints(root, content, plan);

        root.AddComponent<ArenaAtmosphere>().Theme = plan.Theme;

        var geometry = new SceneObject("Geometry", root.Transform);
        int n = 0;
        foreach (var piece in plan.Pieces)
        {
            var o = Make(geometry.Transform, piece, plan, n++);
            if (o == null) continue;
            o.Name = $"{piece.Kind}{n}";
            if (ArenaParts.OutlineOf(piece, origin) is { } shape) content.outline.Add(shape);
        }
        // Trees stay out of the merge, so their crowns can fade in front of the camera.
        var trees = new SceneObject("Trees", root.Transform);
        Decorate(geometry.Transform, trees.Transform, plan);
        ArenaDressing.Build(geometry.Transform, plan);
        if (MergeStatic) MeshBuilder.CombineStatic(geometry, farOf: FarDetail.FarOf, farDistance: FarProps);
        // Beyond the walls and overhead: already merged, and the sun disc moves with the camera.
        ArenaBackdrop.Build(root.Transform, plan);
        ArenaSky.Build(root.Transform, plan);
        root.SetActive(false);
        return content;
    }

    private static SceneObject? Make(Transform parent, ArenaPiece p, ArenaPlan plan, int index)
    {
        SceneObject o;
        var s = p.Size;
        var theme = plan.Theme;
        switch (p.Kind)
        {
            case ArenaPieceKind.Ground:
                o = new SceneObject("Ground", parent);
                o.Transform.LocalPosition = new Vector3(p.Center.X, 0, p.Center.Z);
                ArenaGround.Build(o.Transform, s.X, theme, plan.Seed);
                Box(o, new Vector3(0, -0.5f, 0), new Vector3(s.X, 1, s.Z));
                return o;
            case ArenaPieceKind.Wall:
            {
                bool alongZ = s.Z > s.X;
                float length = alongZ ? s.Z : s.X, thickness = alongZ ? s.X : s.Z;
                o = Props.Wall(parent, length, s.Y, thickness, ThemeTextures.Wall(theme));
                Place(o, p.Center, p.Yaw + (alongZ ? 90 : 0));
                Box(o, new Vector3(0, s.Y / 2, 0), new Vector3(length, s.Y, thickness));
                return o;
            }
            case ArenaPieceKind.Platform:
                o = Props.Wall(parent, s.X, s.Y, s.Z, ThemeTextures.Wall(theme));
                Place(o, p.Center, p.Yaw);
                Box(o, new Vector3(0, s.Y / 2, 0), s);
                return o;
            case ArenaPieceKind.Building:
                o = Props.Building(parent, s, index, ThemeTextures.Facade(theme, index));
                Place(o, p.Center, p.Yaw);
                Box(o, new Vector3(0, s.Y / 2, 0), s);
                return o;
            case ArenaPieceKind.Ramp:
            {
                o = Props.Ramp(parent, s);
                Place(o, p.Center, p.Yaw);
                var shape = new SceneObject("RampCollider", o.Transform);
                shape.Transform.LocalScale = s;
                shape.AddComponent<MeshCollider>().Mesh = ArenaMeshes.Wedge;
                return o;
            }
            case ArenaPieceKind.Crate:
                o = Props.Crate(parent, s.X, ThemeTextures.Crate(theme));
                Place(o, p.Center, p.Yaw);
                Box(o, new Vector3(0, s.X / 2, 0), new Vector3(s.X));
                return o;
            case ArenaPieceKind.Barrier:
                o = theme switch
                {
                    ArenaTheme.Forest => Props.LogPile(parent, s.X),
                    ArenaTheme.Canyon => Props.Sandbags(parent, s.X),
                    ArenaTheme.City => Props.Barrier(parent, s.X, PropColor.Red),
                    _ => Props.Barrier(parent, s.X),
                };
                Place(o, p.Center, p.Yaw);
                ArenaDecor.BarrierColliders(o, s.X);
                return o;
            case ArenaPieceKind.SpawnPad:
                o = Props.SpawnPad(parent);
                Place(o, p.Center, 0);
                return o;
            default:
                return null;
        }
    }

    /// <summary>Trees (forest edge) or rocks along the inside of the walls, where nothing else stands.</summary>
    private static void Decorate(Transform parent, Transform treeParent, ArenaPlan plan)
    {
        var rng = SeededRandom.Create(BitConverter.SingleToInt32Bits(plan.Size) ^ (int)plan.Theme);
        float inset = plan.Size / 2 - 2.5f;
        for (float t = -inset + 6; t < inset - 6; t += 9f)
            foreach (var (x, z) in new[] { (t, inset), (t, -inset), (inset, t), (-inset, t) })
            {
                if (rng.Next(3) != 0) continue;
                var at = new Vector3(x, 0, z);
                if (Vector3.Distance(at, plan.PlayerStart) < 10 || plan.SpawnPoints.Any(sp => Vector3.Distance(sp, at) < 6)) continue;
                if (plan.Theme == ArenaTheme.Forest) ArenaDecor.Tree(treeParent, rng.Next(4), at, rng.Next(360));
                else
                {
                    int variant = rng.Next(4);
                    float size = 1.2f + (float)rng.NextDouble();
                    ArenaDecor.Rock(parent, variant, size, at, rng.Next(360));
                }
            }
    }

    private static void Place(SceneObject o, Vector3 at, float yaw)
    {
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Mathx.Euler(0, yaw, 0);
    }

    private static void Box(SceneObject o, Vector3 center, Vector3 size)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
    }
}

/// <summary>What every arena builder shares: the start, the spawn points and the minimap outline.</summary>
internal static class ArenaParts
{
    public static void AddStartAndSpawnPoints(SceneObject root, LevelContent content, ArenaPlan plan)
    {
        var start = new SceneObject("PlayerStart", root.Transform);
        start.Transform.LocalPosition = plan.PlayerStart;
        start.Transform.LocalRotation = Mathx.Euler(0, plan.PlayerYaw, 0);
        content.playerStart = start.Transform;

        var points = new SceneObject("SpawnPoints", root.Transform);
        for (int i = 0; i < plan.SpawnPoints.Count; i++)
        {
            var p = new SceneObject("SpawnPoint" + (i + 1), points.Transform);
            p.Transform.LocalPosition = plan.SpawnPoints[i];
            // Enemies start facing the middle of the arena.
            var toCentre = -plan.SpawnPoints[i];
            p.Transform.LocalRotation = toCentre.LengthSquared() > 1e-4f
                ? Mathx.Euler(0, MathF.Atan2(toCentre.X, toCentre.Z) * Mathx.Rad2Deg, 0)
                : Quaternion.Identity;
            content.spawnPoints.Add(p.Transform);
        }
    }

    public static MinimapShape? OutlineOf(ArenaPiece p, Vector3 origin)
    {
        var h = p.HalfFootprint;
        Color? c = p.Kind switch
        {
            ArenaPieceKind.Ground => Color.Hex("#3A4352"),
            ArenaPieceKind.Wall => Color.Hex("#C9CED6"),
            ArenaPieceKind.Building => Color.Hex("#AEB6C2"),
            ArenaPieceKind.Platform => Color.Hex("#66707F"),
            ArenaPieceKind.Ramp => Color.Hex("#59626F"),
            ArenaPieceKind.Crate or ArenaPieceKind.Barrier => p.Center.Y > 0.5f ? null : Color.Hex("#8A93A0"),
            _ => null,
        };
        if (c == null) return null;
        return new MinimapShape(origin.X + p.Center.X, origin.Z + p.Center.Z, h.X * 2, h.Y * 2, c.Value);
    }
}
