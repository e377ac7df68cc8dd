/*
 * Scatters props, tufts and ground decals over an arena plan and hands them back under one root
 * object. Build first lays the contact shade, because its triangle count is taken off the budget,
 * then places props, tufts and loose decals, testing each spot against the plan's walls, spawns
 * and solid pieces. Shade and loose decals go into one MeshBuilder and become a single mesh. Its
 * quads take their texture from cells of an atlas that is painted on first use and then kept in
 * static fields for later arenas. Position in the DecalKind enum ties the painting of a cell to
 * its lookup.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.Levels;

/// <summary>
/// Set dressing that breaks an arena's grid: small props and tufts strewn where nothing stands (the theme's own:
/// drums, pallets, tyres, cones and scrap in the yard and the city; tufts, bushes and logs at the forest edge; dry
/// tufts, shrubs, rocks and cacti in the canyon), decals on the ground (oil, cracks, tyre marks, paint, mud,
/// leaves) and soft contact shade along the foot of walls, buildings, platforms and cover. None of it has a collider
/// or casts a shadow; the props are merged with the arena's static batches and the decals are one alpha-blended
/// material, so dressing adds a few renderers and one draw call, within <see cref="MaxTriangles"/>.
/// </summary>
public static class ArenaDressing
{
    /// <summary>Triangle budget of an arena's dressing (props and decals together).</summary>
    public const int MaxTriangles = 2600;

    /// <summary>Height of decals above the ground (clear of its depth at the far wall).</summary>
    public const float DecalHeight = 0.03f;

    /// <summary>
    /// Props, tufts and decals draw from one generator seeded from the plan, in a fixed order. One
    /// extra or missing draw shifts everything placed after it, so even a small change here gives
    /// existing seeds a different layout.
    /// </summary>
    public static SceneObject Build(Transform parent, ArenaPlan plan)
    {
        var root = new SceneObject("Dressing", parent);
        var rng = SeededRandom.Create(plan.Seed * 13 + 5);
        float half = plan.Size / 2;
        // Ramps are listed so that nothing is placed on them, although Shade passes over them.
        var solids = plan.Pieces.Where(p => p.Kind is ArenaPieceKind.Building or ArenaPieceKind.Platform or ArenaPieceKind.Ramp
            or ArenaPieceKind.Crate or ArenaPieceKind.Barrier).ToList();

        // Tests a point on the ground for free space. The margin widens only the footprints of
        // solids; the distances to the walls, the player start and the spawn points are fixed.
        bool Clear(Vector3 at, float margin)
        {
            if (MathF.Abs(at.X) > half - 0.8f || MathF.Abs(at.Z) > half - 0.8f) return false;
            if (Flat(at - plan.PlayerStart) < 3f) return false;
            foreach (var s in plan.SpawnPoints) if (Flat(at - s) < 2.2f) return false;
            foreach (var p in solids)
            {
                // Footprints are tested as boxes along the world axes, with h.Y as the half extent
                // along Z. A crate with half extents of 1 and a margin of 0.9 blocks points less
                // than 1.9 from its centre on both axes.
                var h = p.HalfFootprint;
                if (MathF.Abs(at.X - p.Center.X) < h.X + margin && MathF.Abs(at.Z - p.Center.Z) < h.Y + margin) return false;
            }
            return true;
        }
        // Uniform over the whole square, including spots too near a wall, which Clear then turns
        // down.
        Vector3 Somewhere() => new(((float)rng.NextDouble() * 2 - 1) * half, 0, ((float)rng.NextDouble() * 2 - 1) * half);
        // Along the inside of the walls, where debris gathers.
        Vector3 ByAWall()
        {
            // t runs along the wall and stops 2 short of the corners; d puts the point 1.2 to 3.7
            // in from the wall, so it passes Clear's wall limit of 0.8.
            float t = ((float)rng.NextDouble() * 2 - 1) * (half - 2), d = half - 1.2f - (float)rng.NextDouble() * 2.5f;
            return rng.Next(4) switch { 0 => new(t, 0, d), 1 => new(t, 0, -d), 2 => new(d, 0, t), _ => new(-d, 0, t) };
        }

        int triangles = 0;
        // Gives the prop a random heading and a scale from 0.85 to 1.15, and adds its mesh to the
        // running triangle count that ends the loops below. The object must carry a MeshRenderer
        // with a mesh on itself, not on a child, or this throws.
        void Place(SceneObject o, Vector3 at)
        {
            o.Transform.LocalPosition = at;
            o.Transform.LocalRotation = Mathx.Euler(0, (float)rng.NextDouble() * 360, 0);
            float s = 0.85f + (float)rng.NextDouble() * 0.3f;
            o.Transform.LocalScale = new Vector3(s);
            var r = o.GetComponent<MeshRenderer>()!;
            r.CastShadows = false;
            triangles += r.Mesh!.TriangleCount;
        }

        var area = plan.Size * plan.Size;
        var (props, tufts) = Mix(plan.Theme);
        // Counts grow with the arena's area. A forest of size 60 has an area of 3600 and aims for
        // 9 props and 25 tufts; in the other themes the same size gives 9 of each.
        int propCount = (int)(area / 400), tuftCount = (int)(area / (plan.Theme is ArenaTheme.Forest ? 140 : 400));
        var decals = new MeshBuilder();
        int decalTris = Shade(decals, plan, solids);
        // The decals still to come and room for the biggest prop: the loops stop short of the budget.
        int budget = MaxTriangles - decalTris - 2 * 45 - 160;

        // i counts successes and tries counts attempts, so a crowded arena ends the loop after
        // eight attempts per wanted prop. Props stop at 55 % of the budget to leave the rest for
        // tufts. With only the four wall strips as shade, the budget is 2600 - 8 - 90 - 160 = 2342
        // and props stop once they reach about 1288 triangles.
        for (int i = 0, tries = 0; i < propCount && tries < propCount * 8 && triangles < budget * 0.55f; tries++)
        {
            var at = rng.Next(3) == 0 ? ByAWall() : Somewhere();
            if (!Clear(at, 0.9f)) continue;
            Place(props[rng.Next(props.Length)](root.Transform, rng.Next(2)), at);
            i++;
        }
        // i also advances inside the clump loop, so the last clump can take the total up to two
        // past tuftCount.
        for (int i = 0, tries = 0; i < tuftCount && tries < tuftCount * 6 && triangles < budget; tries++)
        {
            // Tufts come in little clumps.
            var at = Somewhere();
            if (!Clear(at, 0.4f)) continue;
            int clump = 1 + rng.Next(3);
            for (int k = 0; k < clump && triangles < budget; k++)
            {
                // Offsets reach 0.7 on each axis, which can carry a tuft into a solid that its
                // clump's centre cleared, so each tuft is tested again.
                var p = at + new Vector3(((float)rng.NextDouble() - 0.5f) * 1.4f, 0, ((float)rng.NextDouble() - 0.5f) * 1.4f);
                if (!Clear(p, 0.3f)) continue;
                Place(tufts[rng.Next(tufts.Length)](root.Transform, rng.Next(2)), p);
                i++;
            }
        }

        // Decals: a few dozen, spread over the open ground.
        int decalCount = Math.Min(45, (int)(area / 320));
        var kinds = DecalsOf(plan.Theme);
        for (int i = 0, tries = 0; i < decalCount && tries < decalCount * 8; tries++)
        {
            var at = Somewhere();
            var kind = kinds[rng.Next(kinds.Length)];
            var size = DecalSize(kind) * (0.8f + (float)rng.NextDouble() * 0.5f);
            // The yaw is not drawn yet, so half the longer side serves as the margin for any
            // heading. Long kinds such as Dashes are therefore turned down more often than small
            // ones, and appear less than their share in the list suggests.
            if (!Clear(at, MathF.Max(size.X, size.Y) * 0.5f)) continue;
            // Each decal lies 0.0004 above the one before, so overlapping ones do not share a
            // depth and flicker. With at most 45 decals the highest is at 0.03 + 44 * 0.0004 =
            // 0.0476.
            Decal(decals, at, size, (float)rng.NextDouble() * 360, kind, DecalHeight + i * 0.0004f);
            i++;
        }
        if (!decals.IsEmpty)
        {
            var o = new SceneObject("Decals", root.Transform);
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = decals.ToMesh("Decals " + plan.Theme);
            mr.SharedMaterials = new[] { DecalMaterial };
            mr.CastShadows = false;
        }
        return root;
    }

    /// <summary>
    /// One signature for props with and without variants, so Build can pick any of them by index.
    /// Build passes variant 0 or 1.
    /// </summary>
    private delegate SceneObject Maker(Transform parent, int variant);

    /// <summary>
    /// Entries are picked with equal chance, so a prop listed twice comes up twice as often. Makers
    /// may remap the variant: the canyon's rocks turn 0 and 1 into variants 1 and 3, with sizes 0.5
    /// and 0.9.
    /// </summary>
    private static (Maker[] Props, Maker[] Tufts) Mix(ArenaTheme theme) => theme switch
    {
        ArenaTheme.City => (new Maker[] { (p, _) => Props.TrafficCone(p), (p, v) => Props.Debris(p, v), (p, v) => Props.Drum(p, v), (p, _) => Props.Tyres(p) },
                            new Maker[] { (p, _) => Props.GrassTuft(p, 0), (p, v) => Props.Debris(p, v) }),
        ArenaTheme.Forest => (new Maker[] { (p, v) => Props.Bush(p, v), (p, _) => Props.FallenLog(p), (p, v) => Props.Rock(p, v, 0.6f + v * 0.3f), (p, v) => Props.Bush(p, v + 1) },
                              new Maker[] { (p, _) => Props.GrassTuft(p, 0) }),
        ArenaTheme.Canyon => (new Maker[] { (p, _) => Props.DryShrub(p), (p, v) => Props.Rock(p, 1 + v * 2, 0.5f + v * 0.4f), (p, v) => Props.Cactus(p, v), (p, v) => Props.Debris(p, 1) },
                              new Maker[] { (p, _) => Props.GrassTuft(p, 1), (p, _) => Props.DryShrub(p) }),
        _ => (new Maker[] { (p, v) => Props.Drum(p, v), (p, _) => Props.Pallet(p), (p, _) => Props.Tyres(p), (p, v) => Props.Debris(p, v), (p, _) => Props.TrafficCone(p) },
              new Maker[] { (p, v) => Props.Debris(p, v), (p, _) => Props.GrassTuft(p, 1) }),
    };

    // ----- decals -----

    /// <summary>Cells of the decal atlas (4 × 4).</summary>
    public enum DecalKind { Oil, Crack, TyreMarks, PaintLine, Dashes, Mud, Leaves, Scorch, Puddle, CrackedEarth, Stain, Gravel, ShadeEdge, ShadeBlob }

    /// <summary>
    /// A repeated kind is drawn more often: Leaves fill two of the forest's six entries. ShadeEdge
    /// and ShadeBlob are in no list, as only Shade lays them.
    /// </summary>
    private static DecalKind[] DecalsOf(ArenaTheme theme) => theme switch
    {
        ArenaTheme.City => new[] { DecalKind.Dashes, DecalKind.Dashes, DecalKind.Crack, DecalKind.Oil, DecalKind.TyreMarks, DecalKind.Puddle, DecalKind.Stain },
        ArenaTheme.Forest => new[] { DecalKind.Mud, DecalKind.Leaves, DecalKind.Leaves, DecalKind.TyreMarks, DecalKind.Puddle, DecalKind.Gravel },
        ArenaTheme.Canyon => new[] { DecalKind.CrackedEarth, DecalKind.CrackedEarth, DecalKind.TyreMarks, DecalKind.Stain, DecalKind.Gravel, DecalKind.Scorch },
        _ => new[] { DecalKind.Oil, DecalKind.Oil, DecalKind.Crack, DecalKind.TyreMarks, DecalKind.PaintLine, DecalKind.Scorch, DecalKind.Stain },
    };

    /// <summary>
    /// Size before Build's random factor of 0.8 to 1.3, with X across and Y along the decal. The
    /// shade kinds do not pass through here; Shade works out their size from the piece or the wall.
    /// </summary>
    private static Vector2 DecalSize(DecalKind k) => k switch
    {
        DecalKind.TyreMarks => new Vector2(2.2f, 7f),
        DecalKind.PaintLine => new Vector2(0.5f, 8f),
        DecalKind.Dashes => new Vector2(0.5f, 10f),
        DecalKind.Crack or DecalKind.CrackedEarth => new Vector2(3.5f, 3.5f),
        DecalKind.Mud or DecalKind.Puddle => new Vector2(3f, 2.4f),
        DecalKind.Leaves => new Vector2(2.6f, 2.6f),
        _ => new Vector2(2.2f, 2.2f),
    };

    /// <summary>
    /// Returns the cell's corner in X and Y and its extent in Z and W, in texture coordinates. The
    /// inset of 0.004, about two pixels of 512, is left on each side so that filtering does not
    /// pick up the neighbouring cell. Scorch is 7, so column 3, row 1, and its corner is (0.754,
    /// 0.254).
    /// </summary>
    private static Vector4 Cell(DecalKind k)
    {
        int i = (int)k;
        return new Vector4(i % 4 * 0.25f + 0.004f, i / 4 * 0.25f + 0.004f, 0.242f, 0.242f);
    }

    /// <summary>A flat decal quad centred at <paramref name="at"/>, <paramref name="size"/> (x across, y along its
    /// length), turned by <paramref name="yaw"/> degrees, at <paramref name="height"/> above the ground.</summary>
    private static int Decal(MeshBuilder b, Vector3 at, Vector2 size, float yaw, DecalKind kind, float height)
    {
        var r = Cell(kind);
        var q = Mathx.Euler(0, yaw, 0);
        // Corners are given as -1 or 1, scaled to half the size, turned, then moved. The height is
        // added to the Y of the given point, not measured from zero.
        Vector3 P(float x, float z) => at + Vector3.Transform(new Vector3(x * size.X / 2, 0, z * size.Y / 2), q) + Mathx.Up * height;
        // The +Z side gets the smaller v, the top row of the cell. ShadeEdge relies on this to
        // have its dark side where the yaw points.
        b.Quad(P(-1, -1), P(1, -1), P(1, 1), P(-1, 1),
               new Vector2(r.X, r.Y + r.W), new Vector2(r.X + r.Z, r.Y + r.W), new Vector2(r.X + r.Z, r.Y), new Vector2(r.X, r.Y), Mathx.Up);
        // One quad is two triangles; Shade adds these up for Build's budget.
        return 2;
    }

    /// <summary>Soft contact shade on the ground along the foot of every solid and the inside of the walls: the
    /// ground's share of the occlusion the props carry in their vertex colours.</summary>
    private static int Shade(MeshBuilder b, ArenaPlan plan, List<ArenaPiece> solids)
    {
        int tris = 0;
        float half = plan.Size / 2;
        const float band = 1.3f;
        // Inside of the walls: four long strips, the dark edge against the wall.
        foreach (var (c, len, yaw) in new[] { (new Vector3(0, 0, half - band / 2), plan.Size, 0f), (new Vector3(0, 0, -half + band / 2), plan.Size, 180f),
                                              (new Vector3(half - band / 2, 0, 0), plan.Size, 90f), (new Vector3(-half + band / 2, 0, 0), plan.Size, 270f) })
            tris += Edge(b, c, len, band, yaw);
        // Buildings and platforms cost eight triangles each, crates and barriers two, and these
        // come straight off what is left for props and tufts.
        foreach (var p in solids)
        {
            // Decal starts from the piece's own centre height, so shade for a raised piece would
            // hang in the air instead of lying on the ground.
            if (p.Center.Y > 0.5f) continue;
            if (p.Kind is ArenaPieceKind.Crate or ArenaPieceKind.Barrier)
            {
                var h = p.HalfFootprint;
                // The quad reaches 0.55 past the footprint on each side. Half of DecalHeight keeps
                // shade below the loose decals.
                tris += Decal(b, p.Center, new Vector2(h.X * 2 + 1.1f, h.Y * 2 + 1.1f), 0, DecalKind.ShadeBlob, DecalHeight * 0.5f);
                continue;
            }
            if (p.Kind == ArenaPieceKind.Ramp) continue;
            var s = p.Size;
            float w = MathF.Min(band, 1.1f);
            // The yaw turns the dark side back toward the piece, the reverse of the wall strips.
            // The two strips along X are longer by a width at each end to cover the corners, and
            // the two along Z are not, so no corner is darkened twice. A 4 by 6 building gets
            // strips 6.2 and 6 long.
            tris += Edge(b, p.Center + new Vector3(0, 0, s.Z / 2 + w / 2), s.X + w * 2, w, 180);
            tris += Edge(b, p.Center - new Vector3(0, 0, s.Z / 2 + w / 2), s.X + w * 2, w, 0);
            tris += Edge(b, p.Center + new Vector3(s.X / 2 + w / 2, 0, 0), s.Z, w, 270);
            tris += Edge(b, p.Center - new Vector3(s.X / 2 + w / 2, 0, 0), s.Z, w, 90);
        }
        return tris;
    }

    /// <summary>A shade strip of <paramref name="length"/> × <paramref name="width"/>, dark along the side that
    /// <paramref name="yaw"/> turns +Z toward.</summary>
    private static int Edge(MeshBuilder b, Vector3 centre, float length, float width, float yaw) =>
        Decal(b, centre, new Vector2(length, width), yaw, DecalKind.ShadeEdge, DecalHeight * 0.5f);

    private static Material? _decalMaterial;

    /// <summary>
    /// Created on first use and shared by the decals of every arena, so changing it changes them
    /// all.
    /// </summary>
    public static Material DecalMaterial => _decalMaterial ??= new Material("Decals", Color.White, DecalAtlas)
    {
        Blend = BlendMode.Alpha,
        CastsShadows = false,
    };

    private static Texture? _atlas;

    /// <summary>The decal atlas: 4 × 4 cells of 128 pixels, colour and alpha painted per kind.</summary>
    public static Texture DecalAtlas => _atlas ??= PaintAtlas();

    private static Texture PaintAtlas()
    {
        const int n = 128;
        var t = new Texture("Decals", n * 4, n * 4) { Repeat = false };
        // One generator serves all the cells in enum order. Adding a draw to one kind changes the
        // look of the kinds painted after it.
        var rng = SeededRandom.Create(9);
        foreach (DecalKind k in Enum.GetValues<DecalKind>())
        {
            int x = (int)k % 4 * n, y = (int)k / 4 * n;
            switch (k)
            {
                case DecalKind.Oil: Splat(t, x, y, n, Color.Hex("#15130F"), 0.72f, 3, rng); break;
                case DecalKind.Stain: Splat(t, x, y, n, Color.Hex("#2A241C"), 0.35f, 5, rng); break;
                case DecalKind.Scorch: Splat(t, x, y, n, Color.Hex("#1A1714"), 0.6f, 1, rng); break;
                case DecalKind.Puddle: Splat(t, x, y, n, Color.Hex("#3D4A58"), 0.55f, 2, rng); break;
                case DecalKind.Mud: Splat(t, x, y, n, Color.Hex("#4A3A28"), 0.7f, 4, rng); break;
                case DecalKind.Crack: Cracks(t, x, y, n, Color.Hex("#1C1C1E"), 3, rng); break;
                case DecalKind.CrackedEarth: Cracks(t, x, y, n, Color.Hex("#5A3A28"), 9, rng); break;
                case DecalKind.TyreMarks:
                    foreach (float cx in new[] { 0.28f, 0.72f })
                        for (int j = 0; j < n; j++)
                            for (int i = 0; i < n; i++)
                            {
                                // Distance from the middle of the track, where 1 is its edge, at
                                // 0.09 of the cell's width. Alpha falls evenly from the middle to
                                // that edge, the sine varies it along the track, and the first and
                                // last 20 rows fade so the marks do not end in a hard line.
                                float d = MathF.Abs(i / (float)n - cx) / 0.09f;
                                float tread = 0.75f + 0.25f * MathF.Sin(j * 0.9f);
                                float fade = MathF.Min(1, MathF.Min(j, n - j) / 20f);
                                float a = Math.Clamp(1 - d, 0, 1) * 0.5f * tread * fade;
                                if (a > 0) t.Blend(x + i, y + j, Color.Hex("#17161A").WithAlpha(a), 1);
                            }
                    break;
                case DecalKind.PaintLine:
                    for (int j = 0; j < n; j++)
                        for (int i = 0; i < n; i++)
                        {
                            float wear = 0.6f + 0.4f * TexturePainter.ValueNoise(i / 6f, j / 6f, 64, 3);
                            // Full strength up to 0.395 of the cell from its middle, gone at 0.42,
                            // which gives a soft edge about three pixels wide.
                            float edge = Math.Clamp((0.42f - MathF.Abs(i / (float)n - 0.5f)) * 40, 0, 1);
                            if (edge > 0) t.Blend(x + i, y + j, Palette.Hazard.WithAlpha(0.85f * wear * edge), 1);
                        }
                    break;
                case DecalKind.Dashes:
                    for (int j = 0; j < n; j++)
                        for (int i = 0; i < n; i++)
                        {
                            // Rows go in blocks of 20, every other one painted and without its
                            // first two rows: 2 to 19, 42 to 59, 82 to 99, and a short piece from
                            // 122 to the end of the cell.
                            bool on = (j / 20) % 2 == 0 && j % 20 > 1;
                            float edge = Math.Clamp((0.4f - MathF.Abs(i / (float)n - 0.5f)) * 40, 0, 1);
                            float wear = 0.7f + 0.3f * TexturePainter.ValueNoise(i / 5f, j / 5f, 64, 4);
                            if (on && edge > 0) t.Blend(x + i, y + j, Palette.OffWhite.WithAlpha(0.8f * edge * wear), 1);
                        }
                    break;
                case DecalKind.Leaves:
                    for (int i = 0; i < 90; i++)
                    {
                        float px = x + 12 + (float)rng.NextDouble() * (n - 24), py = y + 12 + (float)rng.NextDouble() * (n - 24);
                        float d = Vector2.Distance(new Vector2(px - x, py - y), new Vector2(n / 2f));
                        // Dropping points far from the middle turns the square scatter into a
                        // round patch, so fewer than 90 leaves may be painted.
                        if (d > n * 0.45f) continue;
                        var c = rng.Next(3) switch { 0 => Color.Hex("#9A6A2A"), 1 => Color.Hex("#B88A3A"), _ => Color.Hex("#6A5A2A") };
                        TexturePainter.Ellipse(t, px, py, 3.5f, 2f, c.WithAlpha(0.9f));
                    }
                    break;
                case DecalKind.Gravel:
                    for (int i = 0; i < 140; i++)
                    {
                        float px = x + 10 + (float)rng.NextDouble() * (n - 20), py = y + 10 + (float)rng.NextDouble() * (n - 20);
                        float d = Vector2.Distance(new Vector2(px - x, py - y), new Vector2(n / 2f));
                        if (d > n * 0.46f) continue;
                        var c = Color.Lerp(Color.Hex("#5A5650"), Color.Hex("#A8A294"), (float)rng.NextDouble());
                        TexturePainter.Circle(t, px, py, 1.2f + (float)rng.NextDouble() * 1.8f, c.WithAlpha(0.9f));
                    }
                    break;
                case DecalKind.ShadeEdge:
                    // Dark at the cell's top edge (v = 0, the +Z side of the quad), gone at its bottom.
                    for (int j = 0; j < n; j++)
                    {
                        // Alpha is 0.42 in the top row, about 0.12 halfway down and 0 in the last
                        // row, so the strip ends without a visible line.
                        float a = MathF.Pow(1 - j / (float)(n - 1), 1.8f) * 0.42f;
                        for (int i = 0; i < n; i++) t.SetPixel(x + i, y + j, new Color(0.05f, 0.05f, 0.06f, a));
                    }
                    break;
                case DecalKind.ShadeBlob:
                    for (int j = 0; j < n; j++)
                        for (int i = 0; i < n; i++)
                        {
                            // Measured at pixel centres, so the blob is symmetrical. Taking the
                            // larger axis makes it square like the footprint beneath; it is fully
                            // dark up to 0.55 of the way out and fades to nearly nothing at the
                            // rim.
                            float dx = MathF.Abs(i + 0.5f - n / 2f) / (n / 2f), dy = MathF.Abs(j + 0.5f - n / 2f) / (n / 2f);
                            float d = MathF.Max(dx, dy);
                            float a = Math.Clamp((1 - d) / 0.45f, 0, 1);
                            t.SetPixel(x + i, y + j, new Color(0.05f, 0.05f, 0.06f, a * a * 0.45f));
                        }
                    break;
            }
        }
        t.Version++;
        return t;
    }

    /// <summary>An irregular splat of a few soft blobs, fading out well inside its cell.</summary>
    private static void Splat(Texture t, int x, int y, int n, Color c, float alpha, int blobs, Random rng)
    {
        // Centres are relative to the cell; x and y are added only when painting. The first blob
        // is always in the middle, and a count of 1, as for Scorch, leaves just that one.
        var centres = new List<(Vector2 P, float R)> { (new Vector2(n / 2f), n * 0.26f) };
        for (int i = 1; i < blobs; i++)
            centres.Add((new Vector2(n / 2f) + new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * n * 0.4f, n * (0.08f + 0.1f * (float)rng.NextDouble())));
        int seed = rng.Next(1000);
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float best = 0;
                foreach (var (p, r) in centres)
                {
                    float d = Vector2.Distance(new Vector2(i + 0.5f, j + 0.5f), p) / r;
                    // The strongest blob wins instead of the sum, so overlapping blobs merge
                    // without a darker patch between them.
                    best = MathF.Max(best, 1 - d);
                }
                float wobble = (TexturePainter.ValueNoise(i / 7f, j / 7f, 64, seed) - 0.5f) * 0.5f;
                // The factor 2.5 gives a flat middle and a short soft rim. Without wobble, half a
                // blob's radius gives 0.5 * 2.5, clamped to full strength, and 0.8 of the radius
                // gives 0.2 * 2.5, half strength.
                float a = Math.Clamp((best + wobble) * 2.5f, 0, 1) * alpha;
                if (a > 0) t.Blend(x + i, y + j, c.WithAlpha(a), 1);
            }
    }

    /// <summary>
    /// Each crack is a random walk from near the middle of the cell, of up to ten steps of 7
    /// pixels, each turning by at most 0.65 radians and thinner than the last, from 2.2 down to
    /// 0.85.
    /// </summary>
    private static void Cracks(Texture t, int x, int y, int n, Color c, int count, Random rng)
    {
        for (int k = 0; k < count; k++)
        {
            float px = n / 2f + ((float)rng.NextDouble() - 0.5f) * n * 0.4f, py = n / 2f + ((float)rng.NextDouble() - 0.5f) * n * 0.4f;
            float a = (float)rng.NextDouble() * MathF.Tau;
            for (int s = 0; s < 10; s++)
            {
                a += ((float)rng.NextDouble() - 0.5f) * 1.3f;
                float nx = px + MathF.Cos(a) * 7, ny = py + MathF.Sin(a) * 7;
                // Ends the crack 8 pixels short of the cell's border, so its line never runs into
                // the neighbouring cell.
                if (nx < 8 || ny < 8 || nx > n - 8 || ny > n - 8) break;
                TexturePainter.Line(t, x + px, y + py, x + nx, y + ny, 2.2f - s * 0.15f, c.WithAlpha(0.85f));
                px = nx; py = ny;
            }
        }
    }

    /// <summary>
    /// Distance on the ground plane; leaving out Y keeps the height of a spawn point from making it
    /// seem farther away.
    /// </summary>
    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
