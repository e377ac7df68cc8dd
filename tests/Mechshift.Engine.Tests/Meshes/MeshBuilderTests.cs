/*
 * Checks the geometry MeshBuilder produces, from single shapes to merged levels. Build makes a
 * named shape in flat or smooth shading, and AssertClosed and AssertNormals test properties that
 * hold for any solid: no holes, outward faces, fitting normals. The other tests compare triangle
 * counts, volumes, bounds and index offsets with numbers worked out by hand from the shapes. The
 * CombineStatic tests need an EngineHarness, because they work on scene objects with renderers;
 * the rest use plain meshes.
 */
using System.Numerics;
using Mechshift.Tests;

namespace Mechshift.Engine.Tests.Meshes;

public class MeshBuilderTests
{
    /// <summary>Checks a closed mesh: every edge (by welded position) is used once in each direction — so the
    /// surface has no holes and its triangles agree on winding — and the enclosed volume is positive (outward
    /// faces under the winding rule).</summary>
    internal static float AssertClosed(Mesh m)
    {
        // Gives each distinct position a number, so that vertices split for flat shading or
        // texture seams count as one corner.
        var key = new Dictionary<Vector3, int>();
        int Id(Vector3 p)
        {
            // Rounds to steps of 0.0001, which absorbs the small float differences between copies
            // of the same corner.
            var q = new Vector3(MathF.Round(p.X * 1e4f), MathF.Round(p.Y * 1e4f), MathF.Round(p.Z * 1e4f));
            // key.Count is read before the new entry goes in, so ids run 0, 1, 2 and so on.
            if (!key.TryGetValue(q, out int id)) key[q] = id = key.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        float volume = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Vertices[m.Indices[t * 3]];
            var b = m.Vertices[m.Indices[t * 3 + 1]];
            var c = m.Vertices[m.Indices[t * 3 + 2]];
            // Signed volume of the tetrahedron from the origin to this triangle. Over a closed
            // surface the parts outside the solid cancel, so the sum is the true volume wherever
            // the mesh lies, and it turns negative when the faces wind inward.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            int ia = Id(a), ib = Id(b), ic = Id(c);
            foreach (var e in new[] { (ia, ib), (ib, ic), (ic, ia) })
                edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        foreach (var ((u, v), n) in edges)
        {
            // Two neighbours that agree on winding run along their common edge in opposite
            // directions. A count of 2 therefore means that one of them is flipped or that a face
            // is doubled. Separate solids in one mesh pass as long as they share no edge.
            Assert.True(n == 1, $"{m.Name}: directed edge {u}->{v} used {n} times");
            Assert.True(edges.ContainsKey((v, u)), $"{m.Name}: edge {u}-{v} has only one triangle (open)");
        }
        Assert.True(volume > 0, $"{m.Name}: faces point inward (volume {volume})");
        // Returned so that callers can compare it with the volume formula of the shape.
        return volume;
    }

    /// <summary>
    /// Flat normals must lie within about 2.6° of their triangle (dot above 0.999); smooth ones
    /// need only be on the same side. The face direction comes from the winding, so this says
    /// "outward" only together with AssertClosed.
    /// </summary>
    internal static void AssertNormals(Mesh m, bool flat)
    {
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.UV.Length);
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int i0 = m.Indices[t * 3], i1 = m.Indices[t * 3 + 1], i2 = m.Indices[t * 3 + 2];
            // A triangle without area gives NaN here, and as NaN fails both comparisons below,
            // such slivers fail the test too.
            var face = Vector3.Normalize(Vector3.Cross(m.Vertices[i1] - m.Vertices[i0], m.Vertices[i2] - m.Vertices[i0]));
            foreach (var i in new[] { i0, i1, i2 })
            {
                float d = Vector3.Dot(face, m.Normals[i]);
                if (flat) Assert.True(d > 0.999f, $"{m.Name}: flat normal off the face ({d})");
                else Assert.True(d > 0f, $"{m.Name}: smooth normal against the winding ({d})");
            }
        }
    }

    /// <summary>
    /// Each name needs a case in Build; without one nothing would be built for it.
    /// </summary>
    public static TheoryData<string> Shapes() => new() { "box", "rounded", "sphere", "capsule", "cylinder", "cone", "frustum", "wedge", "ring", "extrudeL", "extrudeStar", "rotatedMirrored", "deformed" };

    /// <summary>
    /// The name also becomes the mesh name, which the assertion messages print. Other tests rely on
    /// the sizes used here, so changing one means working out their expected numbers again.
    /// </summary>
    private static Mesh Build(string shape, bool flat)
    {
        var b = new MeshBuilder { FlatShading = flat };
        switch (shape)
        {
            case "box": b.Box(new Vector3(1, 2, 3), new Vector3(1, 2, 0.5f)); break;
            case "rounded": b.RoundedBox(Vector3.Zero, new Vector3(1, 0.6f, 2), 0.1f); break;
            case "sphere": b.Sphere(new Vector3(0, 1, 0), 0.5f, 10, 6); break;
            case "capsule": b.Capsule(Vector3.Zero, 0.4f, 1.8f, 10, 3); break;
            case "cylinder": b.Cylinder(Vector3.Zero, 0.5f, 2f, 9); break;
            case "cone": b.Cone(Vector3.Zero, 0.5f, 1f, 7); break;
            case "frustum": b.Frustum(Vector3.Zero, 0.6f, 0.3f, 1f, 8); break;
            case "wedge": b.Wedge(Vector3.Zero, new Vector3(2, 1, 4)); break;
            case "ring": b.Ring(Vector3.Zero, 0.8f, 1.2f, 0.1f, 16); break;
            case "extrudeL":
                // A 2 × 2 square without its upper right quarter: the corner at (1, 1) is concave,
                // so a simple fan from an arbitrary corner could leave the outline.
                b.Extrude(Vector3.Zero, new Vector2[] { new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0) }, 0.5f); break;
            case "extrudeStar":
                var star = new Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    // Ten points 36° apart, with the radius alternating between 1 and 0.4, make a
                    // five-pointed star.
                    float a = MathF.Tau * i / 10, r = i % 2 == 0 ? 1f : 0.4f;
                    star[i] = new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r); // clockwise: the builder must fix it
                }
                b.Extrude(Vector3.Zero, star, 0.3f); break;
            case "rotatedMirrored":
                // The scale of −1 on x mirrors the shape and so reverses its winding, which the
                // builder has to turn back. The uneven scale also tilts the slanted faces, so
                // normals that were merely rotated would fail the flat check.
                using (b.Push(new Vector3(3, 0, 0), new Vector3(30, 45, 10), new Vector3(-1, 2, 0.5f)))
                    b.RoundedBox(Vector3.Zero, Vector3.One, 0.15f);
                break;
            case "deformed":
                // Moves a point by its position alone, to between 0.9 and 1.1 times its distance
                // from the origin. Vertices that share a position move together, so the surface
                // stays closed. It is set before the sphere is added.
                b.Deform = p => p * (1f + 0.1f * MathF.Sin(p.X * 7 + p.Y * 3));
                b.Sphere(Vector3.Zero, 1f, 8, 5); break;
        }
        return b.ToMesh(shape);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_closed_outward_with_unit_normals(string shape)
    {
        // Flat and smooth meshes split their vertices differently, but AssertClosed compares
        // positions, so the same check serves both.
        foreach (var flat in new[] { true, false })
        {
            var m = Build(shape, flat);
            Assert.True(m.TriangleCount > 0);
            AssertClosed(m);
            AssertNormals(m, flat);
        }
    }

    [Fact]
    public void Counts_and_volumes_match_the_shapes()
    {
        var box = Build("box", true);
        Assert.Equal(12, box.TriangleCount);
        Assert.Equal(24, box.VertexCount); // flat: four corners per face
        // 1 × 2 × 0.5 = 1. The lower corner is the centre (1, 2, 3) less half the size, (0.5, 1,
        // 0.25).
        Assert.Equal(1f, AssertClosed(box), 3);
        Assert.Equal(new Vector3(0.5f, 1, 2.75f), box.BoundsMin);

        var rounded = Build("rounded", true);
        // 6 faces and 12 bevelled edges of two triangles each, plus 8 corner triangles: 12 + 24 +
        // 8 = 44.
        Assert.Equal(44, rounded.TriangleCount);
        float rv = AssertClosed(rounded);
        Assert.InRange(rv, 1.2f * 0.85f, 1.2f - 0.01f); // bevels cut a little off the full box

        // Two triangular ends and three four-sided faces: 2 + 3 × 2 = 8. The volume is half of the
        // 2 × 1 × 4 box.
        Assert.Equal(8, Build("wedge", true).TriangleCount);
        Assert.Equal(4f, AssertClosed(Build("wedge", true)), 3);

        var cyl = Build("cylinder", true);
        // Per side, two triangles for the wall and one in each cap.
        Assert.Equal(9 * 4, cyl.TriangleCount);
        float cv = AssertClosed(cyl);
        float ideal = MathF.PI * 0.25f * 2f;
        // A regular nine-sided polygon with its corners on the circle covers about 92 % of it, so
        // the volume falls short of the ideal but stays well above 85 %.
        Assert.InRange(cv, ideal * 0.85f, ideal);

        float sv = AssertClosed(Build("sphere", false));
        // 0.125 is the radius 0.5 cubed. Flat facets lie inside the true sphere, so its volume is
        // the upper limit.
        Assert.InRange(sv, 4f / 3f * MathF.PI * 0.125f * 0.75f, 4f / 3f * MathF.PI * 0.125f);

        // The L has area 3; a clockwise star is turned round rather than built inside out.
        Assert.Equal(1.5f, AssertClosed(Build("extrudeL", true)), 3);
        Assert.True(AssertClosed(Build("extrudeStar", true)) > 0);
    }

    [Fact]
    public void Smooth_sphere_shares_vertices_and_points_normals_outward()
    {
        var m = Build("sphere", false);
        var c = new Vector3(0, 1, 0);
        // A dot above 0.99 allows about 8° between the normal and the direction from the centre.
        for (int i = 0; i < m.VertexCount; i++)
            Assert.True(Vector3.Dot(Vector3.Normalize(m.Vertices[i] - c), m.Normals[i]) > 0.99f);
        // Without sharing there would be three vertices per triangle; this asks for fewer than
        // half of that.
        Assert.True(m.VertexCount < m.TriangleCount * 3 / 2, "smooth corners should be shared");
    }

    [Fact]
    public void Plane_tiles_by_world_units_and_shares_grid_corners()
    {
        var b = new MeshBuilder { TileSize = 2f };
        // Four divisions each way give 4 × 4 cells of two triangles and 5 × 5 shared corners.
        b.Plane(Vector3.Zero, new Vector2(8, 4), 4);
        var m = b.ToMesh("ground");
        Assert.Equal(32, m.TriangleCount);
        Assert.Equal(25, m.VertexCount);
        Assert.All(m.Normals, n => Assert.Equal(Mathx.Up, n));
        // 8 units of width at a TileSize of 2 are 4 repeats of the texture.
        var uvSpan = m.UV.Max(u => u.X) - m.UV.Min(u => u.X);
        Assert.Equal(4f, uvSpan, 4);
        // Faces up: counter-clockwise seen from above under the winding rule.
        var f = Vector3.Cross(m.Vertices[m.Indices[1]] - m.Vertices[m.Indices[0]], m.Vertices[m.Indices[2]] - m.Vertices[m.Indices[0]]);
        Assert.True(f.Y > 0);
    }

    [Fact]
    public void Atlas_rectangle_and_vertex_colours_are_applied_per_piece()
    {
        var b = new MeshBuilder();
        // The rectangle is x, y, width and height, so U runs from 0.5 to 0.75 and V from 0.25 to
        // 0.5.
        b.Paint(Color.Red, new Vector4(0.5f, 0.25f, 0.25f, 0.25f)).Box(Vector3.Zero, Vector3.One);
        var plain = b.ToMesh("a");
        Assert.All(plain.UV, uv => { Assert.InRange(uv.X, 0.5f, 0.75f); Assert.InRange(uv.Y, 0.25f, 0.5f); });
        Assert.All(plain.Colors, c => Assert.Equal(Color.Red, c));

        var w = new MeshBuilder();
        w.Box(Vector3.Zero, Vector3.One);
        Assert.Empty(w.ToMesh("white").Colors); // all white: no colour array at all
    }

    [Fact]
    public void Sub_meshes_and_merging_keep_ranges_and_placement()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One);
        b.BeginSubMesh();
        b.BeginSubMesh(); // a second call without triangles adds no empty range
        b.Sphere(Vector3.Zero, 0.3f, 6, 4);
        var m = b.ToMesh("two");
        // Starts are offsets into the index array, not triangle numbers: the box takes 12 × 3 =
        // 36.
        Assert.Equal(new[] { 0, 36 }, b.SubMeshStarts);

        var box = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("box");
        var merged = MeshBuilder.Merge("merged", new[]
        {
            (box, Matrix4x4.CreateTranslation(-2, 0, 0)),
            (box, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(2, 0, 0)),
        }, true, out var starts);
        // Two boxes of 12 triangles, the second with its own range from index 36. The scale comes
        // first in its matrix product, so it is 2 wide around x = 2 and reaches 3. The volumes are
        // 1 and 2³ = 8, together 9.
        Assert.Equal(24, merged.TriangleCount);
        Assert.Equal(new[] { 0, 36 }, starts);
        Assert.Equal(new Vector3(-2.5f, -1f, -1f), merged.BoundsMin);
        Assert.Equal(new Vector3(3f, 1f, 1f), merged.BoundsMax);
        Assert.Equal(9f, AssertClosed(merged), 3);
        AssertNormals(merged, true);
        Assert.True(m.TriangleCount > 12);
    }

    [Fact]
    public void CombineStatic_merges_renderers_per_material_and_cell()
    {
        using var h = new EngineHarness();
        var red = new Material("Red", Color.Red);
        var blue = new Material("Blue", Color.Blue);
        var box = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("box");
        var level = h.Object("Level");
        // Crates 0, 2 and 4 are red, 1 and 3 blue, all in the near cell; crate 5 is blue and alone
        // in the far one, so that batch has a single material.
        for (int i = 0; i < 6; i++)
        {
            var o = h.Object("Crate" + i, level.Transform);
            o.Transform.LocalPosition = new Vector3(i * 3, i < 5 ? 0 : 2, i < 5 ? 0 : 100); // the last one in a far cell, raised
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.SharedMaterials = new[] { i % 2 == 0 ? red : blue };
        }
        var batches = MeshBuilder.CombineStatic(level);
        h.Step();
        Assert.Equal(2, batches.Count);
        var near = batches[0].GetComponent<MeshRenderer>()!;
        // Bottoms on or under the ground are left out (no camera sees them); the raised box keeps its own.
        Assert.Equal(5 * 10, near.Mesh!.TriangleCount);
        Assert.Equal(12, batches[1].GetComponent<MeshRenderer>()!.Mesh!.TriangleCount);
        Assert.Equal(2, near.SharedMaterials.Length);
        Assert.Equal(2, near.SubMeshStarts.Length);
        Assert.Same(red, near.SharedMaterials[0]);
        // Three red boxes of 10 triangles come first, each with 30 indices, so blue starts at 90.
        Assert.Equal(3 * 30, near.SubMeshStarts[1]); // three red boxes first (index offsets)
        Assert.Equal(12.5f, near.Mesh.BoundsMax.X, 4);
        // Originals drew once; now only the batches do.
        var left = level.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsAlive).ToList();
        Assert.Equal(2, left.Count);
        // Combining takes away the crates' renderers but leaves their objects, so a lookup by name
        // still works.
        Assert.NotNull(level.FindChild("Crate3"));
    }

    [Fact]
    public void CombineStatic_gives_cells_with_twins_a_far_version_and_others_none()
    {
        using var h = new EngineHarness();
        var mat = new Material("Wood", Color.White);
        var rounded = new MeshBuilder().RoundedBox(Vector3.Zero, Vector3.One, 0.1f).ToMesh("crate");
        var plain = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("crate far");
        var odd = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("odd");
        // A twin in two parts for a mesh that has one: its ranges cannot be matched to the
        // materials, so it must not be used.
        var twoParts = new MeshBuilder();
        twoParts.Box(Vector3.Zero, Vector3.One);
        twoParts.BeginSubMesh();
        twoParts.Box(Vector3.One, Vector3.One);
        var oddFar = twoParts.ToMesh("odd far");
        var level = h.Object("Level");
        // Cell 0: two crates with twins and a box without; cell 1: only a mesh whose twin has another layout.
        foreach (var (mesh, x) in new[] { (rounded, 1f), (rounded, 4f), (odd, 7f), (odd, 101f) })
        {
            var o = h.Object("Prop", level.Transform);
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterials = new[] { mat };
        }
        (Mesh, int[])? FarOf(Mesh m) => m == rounded ? (plain, Array.Empty<int>()) : m == odd ? (oddFar, twoParts.SubMeshStarts) : null;
        // With cells of 50, the props at x = 1, 4 and 7 share a cell and the one at 101 gets
        // another.
        var batches = MeshBuilder.CombineStatic(level, cellSize: 50f, farOf: FarOf, farDistance: 30f)
            .Select(b => b.GetComponent<MeshRenderer>()!).ToList();
        Assert.Equal(2, batches.Count);
        var near = batches[0];
        // Without their bottoms on the ground: the crates become plain boxes; the box whose twin does not fit goes in
        // as it is.
        Assert.Equal(2 * 42 + 10, near.Mesh!.TriangleCount);
        Assert.Equal(3 * 10, near.FarMesh!.TriangleCount);
        // The far mesh is drawn with the same materials, so it needs a range for each range of the
        // near one.
        Assert.Equal(near.SubMeshStarts.Length, near.FarSubMeshStarts.Length);
        Assert.Equal(30f, near.FarDistance);
        Assert.Equal(near.Mesh.BoundsMin, near.FarMesh.BoundsMin);
        Assert.Equal(near.Mesh.BoundsMax, near.FarMesh.BoundsMax);
        Assert.Null(batches[1].FarMesh);
    }

    [Fact]
    public void SeenFrom_leaves_out_only_faces_no_point_of_the_box_sees()
    {
        var cube = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("cube");
        // A cube beside the box (x from 5 on): its face toward the box and the faces edge-on to part of it stay.
        var b = new MeshBuilder { SeenFrom = (new Vector3(-4, 0, -4), new Vector3(4, 4, 4)) };
        // The cube spans x 5.5 to 6.5, y 1.5 to 2.5 and z −0.5 to 0.5. The box ends at x = 4 but
        // reaches beyond the cube in y and z, so points in it see the top, the bottom and both z
        // sides.
        b.Append(cube, Matrix4x4.CreateTranslation(6, 2, 0));
        var kept = b.ToMesh("kept");
        // A cube's corners carry the normal of their face, so the first corner of each triangle
        // tells which face was kept.
        var normals = Enumerable.Range(0, kept.TriangleCount).Select(t => kept.Normals[kept.Indices[t * 3]]).Distinct().ToList();
        Assert.Equal(5, normals.Count);
        Assert.DoesNotContain(Vector3.UnitX, normals); // its back, turned away from all of the box
        Assert.Contains(-Vector3.UnitX, normals);
        Assert.Contains(Mathx.Up, normals);
        Assert.Contains(-Mathx.Up, normals); // the box reaches below its bottom (y 1.5) down to 0
    }
}
