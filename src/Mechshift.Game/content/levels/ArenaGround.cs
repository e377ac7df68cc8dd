using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.Levels;

/// <summary>
/// A themed arena's ground: cells of about <see cref="ThemeTextures.GroundTile"/> units, each showing one of the
/// theme atlas's variants (picked by a hash of the cell and the arena's seed), with a larger-scale variation in
/// brightness and toward the theme's accent colour baked into the vertex colours, so no repeat shows. Split into
/// blocks of <see cref="BlockCells"/> × <see cref="BlockCells"/> cells, one renderer each, so blocks out of view
/// are culled. Receives shadows, casts none; no collider (the builder adds the ground's box).
/// </summary>
public static class ArenaGround
{
    public const int BlockCells = 5;

    public static List<SceneObject> Build(Transform parent, float size, ArenaTheme theme, int seed)
    {
        var def = ThemeTable.Get(theme);
        var material = Kit.Body("Ground_" + theme, ThemeTextures.Ground(theme));
        int cells = Math.Max(1, (int)MathF.Round(size / ThemeTextures.GroundTile));
        float cell = size / cells, half = size / 2;
        // The accent as a multiplier of the base: vertex colours can only darken, so each channel stops at 1 (the
        // accent's darker channels carry the shift).
        var ratio = Vector3.Min(Vector3.One, new Vector3(def.GroundAccent.R / MathF.Max(0.05f, def.GroundBase.R),
                                def.GroundAccent.G / MathF.Max(0.05f, def.GroundBase.G),
                                def.GroundAccent.B / MathF.Max(0.05f, def.GroundBase.B)));
        Color Tint(float x, float z)
        {
            float bright = TexturePainter.Fbm(x / 23f, z / 23f, 64, 2, seed);
            float accent = TexturePainter.Fbm(x / 31f + 7, z / 31f + 3, 64, 2, seed + 1);
            float a = Math.Clamp((accent - 0.45f) * 2.2f, 0f, 1f) * 0.85f;
            var tint = Vector3.Lerp(Vector3.One, ratio, a) * (0.84f + 0.16f * bright);
            return new Color(tint.X, tint.Y, tint.Z);
        }

        var blocks = new List<SceneObject>();
        int blocksPerSide = (cells + BlockCells - 1) / BlockCells;
        for (int bx = 0; bx < blocksPerSide; bx++)
            for (int bz = 0; bz < blocksPerSide; bz++)
            {
                var pos = new List<Vector3>();
                var uv = new List<Vector2>();
                var col = new List<Color>();
                var idx = new List<int>();
                for (int i = bx * BlockCells; i < Math.Min(cells, (bx + 1) * BlockCells); i++)
                    for (int j = bz * BlockCells; j < Math.Min(cells, (bz + 1) * BlockCells); j++)
                    {
                        var r = ThemeTextures.GroundVariant((int)(TexturePainter.Hash01(i, j, seed) * 4));
                        float x0 = -half + i * cell, z0 = -half + j * cell, x1 = x0 + cell, z1 = z0 + cell;
                        int s0 = pos.Count;
                        pos.Add(new Vector3(x0, 0, z0)); uv.Add(new Vector2(r.X, r.Y + r.W)); col.Add(Tint(x0, z0));
                        pos.Add(new Vector3(x1, 0, z0)); uv.Add(new Vector2(r.X + r.Z, r.Y + r.W)); col.Add(Tint(x1, z0));
                        pos.Add(new Vector3(x1, 0, z1)); uv.Add(new Vector2(r.X + r.Z, r.Y)); col.Add(Tint(x1, z1));
                        pos.Add(new Vector3(x0, 0, z1)); uv.Add(new Vector2(r.X, r.Y)); col.Add(Tint(x0, z1));
                        // Wound so the face normal points up (see Mesh).
                        idx.AddRange(new[] { s0, s0 + 2, s0 + 1, s0, s0 + 3, s0 + 2 });
                    }
                if (idx.Count == 0) continue;
                var mesh = new Mesh($"Ground {theme} {bx},{bz}")
                {
                    Vertices = pos.ToArray(),
                    Normals = Enumerable.Repeat(Mathx.Up, pos.Count).ToArray(),
                    UV = uv.ToArray(),
                    Colors = col.ToArray(),
                    Indices = idx.ToArray(),
                };
                mesh.RecalculateBounds();
                var o = new SceneObject("Ground", parent);
                var mr = o.AddComponent<MeshRenderer>();
                mr.Mesh = mesh;
                mr.SharedMaterials = new[] { material };
                mr.CastShadows = false;
                blocks.Add(o);
            }
        return blocks;
    }
}
