using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.Levels;

/// <summary>
/// What stands beyond an arena's walls, so the world does not end there: a near band of solid pieces (containers,
/// low buildings, trees or boulders), a middle band of bigger ones (warehouses and chimneys, towers, tree lines,
/// cliffs) and far silhouette rings (a skyline, hills, mesas) painted toward the horizon's colour with distance.
/// No colliders, no shadows cast; everything is merged into one renderer per side and material, so the whole
/// backdrop costs a handful of culled renderers and no new draw calls beyond the theme's facades.
/// </summary>
public static class ArenaBackdrop
{
    /// <summary>How far beyond the wall the farthest ring stands.</summary>
    public const float Reach = 115f;

    private sealed class Side
    {
        public readonly MeshBuilder Atlas = new() { Occlusion = new GroundOcclusion(0, 3f, 0.6f) };
        public readonly Dictionary<int, MeshBuilder> Facades = new();
    }

    public static SceneObject Build(Transform parent, ArenaPlan plan)
    {
        var def = ThemeTable.Get(plan.Theme);
        var root = new SceneObject("Backdrop", parent);
        var rng = SeededRandom.Create(plan.Seed * 31 + 7);
        float half = plan.Size / 2 + ArenaLayout.WallThickness;
        var sides = new Side[4];
        for (int i = 0; i < 4; i++) sides[i] = new Side();

        // Side index of a point: the wall it stands behind (0 +Z, 1 +X, 2 −Z, 3 −X).
        Side SideOf(Vector3 p) => sides[MathF.Abs(p.Z) >= MathF.Abs(p.X) ? (p.Z > 0 ? 0 : 2) : (p.X > 0 ? 1 : 3)];

        // Points along a square ring at a distance beyond the wall, with the outward direction.
        IEnumerable<(Vector3 P, Vector3 Out)> Along(float beyond, float spacing, float jitter)
        {
            float h = half + beyond;
            int per = Math.Max(1, (int)(2 * h / spacing));
            for (int s = 0; s < 4; s++)
                for (int k = 0; k < per; k++)
                {
                    float t = -h + (k + 0.5f + ((float)rng.NextDouble() - 0.5f) * jitter) * (2 * h / per);
                    float d = h + ((float)rng.NextDouble() - 0.5f) * spacing * 0.6f;
                    var (p, o) = s switch
                    {
                        0 => (new Vector3(t, 0, d), Vector3.UnitZ),
                        1 => (new Vector3(d, 0, -t), Vector3.UnitX),
                        2 => (new Vector3(-t, 0, -d), -Vector3.UnitZ),
                        _ => (new Vector3(-d, 0, t), -Vector3.UnitX),
                    };
                    yield return (p, o);
                }
        }

        Color Haze(float beyond) => Color.Lerp(def.BackdropNear, def.BackdropFar, Math.Clamp(beyond / Reach, 0, 1));
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        switch (def.Backdrop)
        {
            case BackdropKind.Yard:
                foreach (var (p, o) in Along(6, 9f, 0.5f))
                {
                    if (rng.Next(4) == 0) continue;
                    var b = SideOf(p).Atlas;
                    int stack = 1 + rng.Next(3);
                    float yaw = MathF.Atan2(o.X, o.Z) * Mathx.Rad2Deg + (rng.Next(2) == 0 ? 0 : 90);
                    for (int k = 0; k < stack; k++)
                    {
                        b.UVRect = Swatch(rng.Next(3) switch { 0 => PropColor.ContainerBlue, 1 => PropColor.ContainerRed, _ => PropColor.ContainerGreen });
                        using (b.Push(p + new Vector3(0, 1.3f + k * 2.6f, 0), new Vector3(0, yaw + R(-4, 4), 0)))
                            b.Box(Vector3.Zero, new Vector3(6f, 2.6f, 2.45f));
                    }
                }
                foreach (var (p, o) in Along(30, 30f, 0.6f))
                {
                    var s = SideOf(p);
                    float w = R(16, 26), h = R(7, 12), d = R(12, 18);
                    var f = Facade(s, rng.Next(4));
                    f.TileSize = 6f;
                    using (f.Push(p + new Vector3(0, h / 2, 0), new Vector3(0, MathF.Atan2(o.X, o.Z) * Mathx.Rad2Deg, 0)))
                        f.Box(Vector3.Zero, new Vector3(w, h, d));
                    var a = s.Atlas;
                    a.UVRect = Swatch(PropColor.Roof);
                    using (a.Push(p + new Vector3(0, h, 0), new Vector3(0, MathF.Atan2(o.X, o.Z) * Mathx.Rad2Deg, 0)))
                        for (int k = 0; k < 3; k++) a.Wedge(new Vector3(0, 1.1f, -d / 2 + d / 6 + k * d / 3), new Vector3(w, 2.2f, d / 3));
                }
                foreach (var (p, o) in Along(58, 60f, 0.8f))
                {
                    var a = SideOf(p).Atlas;
                    float h = R(22, 36);
                    for (int k = 0; k < 3; k++)
                    {
                        a.UVRect = Swatch(k % 2 == 0 ? PropColor.Red : PropColor.White);
                        a.Frustum(p + new Vector3(0, h * (k + 0.5f) / 3, 0), 1.6f - k * 0.2f, 1.4f - k * 0.2f, h / 3, 6);
                    }
                    if (rng.Next(2) == 0) continue;
                    a.UVRect = Swatch(PropColor.LightSteel);
                    var tank = p + o * 10 + Vector3.Cross(o, Mathx.Up) * 8;
                    a.Cylinder(tank + new Vector3(0, 4, 0), 5f, 8f, 8);
                    a.Sphere(tank + new Vector3(0, 8, 0), 5f, 8, 2);
                }
                Ring(sides, half + 80, 64, Haze(80), (t, r) => 6 + 9 * Step(t * 64, 0.5f, r) + 3 * Step(t * 128, 0.3f, r + 1), rng);
                Ring(sides, half + Reach, 40, Haze(Reach), (t, r) => 10 + 10 * Wave(t, 12, r), rng);
                break;

            case BackdropKind.Towers:
                foreach (var (p, o) in Along(9, 13f, 0.5f))
                {
                    var s = SideOf(p);
                    float w = R(8, 13), h = R(9, 20);
                    var f = Facade(s, rng.Next(4));
                    f.TileSize = 6f;
                    using (f.Push(p + new Vector3(0, h / 2, 0), new Vector3(0, MathF.Atan2(o.X, o.Z) * Mathx.Rad2Deg, 0)))
                        f.Box(Vector3.Zero, new Vector3(w, h, R(8, 12)));
                }
                foreach (var (p, o) in Along(38, 17f, 0.7f))
                {
                    var s = SideOf(p);
                    float w = R(10, 16), h = R(26, 60);
                    var f = Facade(s, rng.Next(4));
                    f.TileSize = 6f;
                    using (f.Push(p + new Vector3(0, h / 2, 0), new Vector3(0, MathF.Atan2(o.X, o.Z) * Mathx.Rad2Deg + R(-10, 10), 0)))
                        f.Box(Vector3.Zero, new Vector3(w, h, w * R(0.8f, 1.2f)));
                    if (rng.Next(3) == 0)
                    {
                        var a = s.Atlas;
                        a.UVRect = Swatch(PropColor.LightSteel);
                        a.Cylinder(p + new Vector3(0, h + 4, 0), 0.25f, 8, 4);
                    }
                }
                Ring(sides, half + 75, 72, Haze(75), (t, r) => 24 + 40 * Step(t * 96, 0.6f, r), rng);
                Ring(sides, half + Reach, 56, Haze(Reach), (t, r) => 18 + 34 * Step(t * 75, 0.55f, r), rng);
                break;

            case BackdropKind.Woods:
                foreach (var (p, o) in Along(4, 5.5f, 0.8f))
                    Tree(SideOf(p).Atlas, p, R(0.9f, 1.5f), rng.Next(3), rng);
                foreach (var (p, o) in Along(13, 10f, 0.9f))
                    Tree(SideOf(p).Atlas, p, R(1.3f, 2f), rng.Next(2), rng);
                Ring(sides, half + 28, 96, Color.Lerp(def.BackdropNear, def.BackdropFar, 0.2f), (t, r) => 9 + 4 * Wave(t, 20, r) + 2.5f * Teeth(t * 192), rng);
                Ring(sides, half + 60, 80, Haze(60), (t, r) => 13 + 9 * Wave(t, 14, r) + 2 * Teeth(t * 160), rng);
                Ring(sides, half + Reach, 40, Haze(Reach), (t, r) => 16 + 18 * Wave(t, 10, r), rng);
                break;

            case BackdropKind.Cliffs:
                foreach (var (p, o) in Along(5, 9f, 0.8f))
                {
                    var a = SideOf(p).Atlas;
                    a.UVRect = Swatch(rng.Next(2) == 0 ? PropColor.RedRock : PropColor.SandRock);
                    float sz = R(2.5f, 6f);
                    int seed = rng.Next(1000);
                    a.Deform = q => q * (0.8f + 0.4f * TexturePainter.Hash01((int)MathF.Round(q.X * 7), (int)MathF.Round(q.Y * 7 + q.Z * 5), seed));
                    using (a.Push(p + new Vector3(0, sz * 0.25f, 0), new Vector3(0, R(0, 360), 0), new Vector3(sz, sz * 0.7f, sz * 0.8f)))
                        a.Sphere(Vector3.Zero, 1f, 6, 4);
                    a.Deform = null;
                }
                foreach (var (p, o) in Along(30, 22f, 0.7f))
                {
                    var a = SideOf(p).Atlas;
                    float h = R(14, 34), w = R(14, 26);
                    Cliff(a, p, w, h, rng);
                }
                Ring(sides, half + 70, 56, Haze(70), (t, r) => 16 + 20 * Step(t * 45, 0.5f, r) + 4 * Wave(t, 16, r), rng);
                Ring(sides, half + Reach, 40, Haze(Reach), (t, r) => 22 + 16 * Step(t * 32, 0.55f, r) + 6 * Wave(t, 10, r), rng);
                break;
        }

        // Cameras stay inside the walls: faces turned away from all of the inside (backs, bottoms) are never seen,
        // and the backdrop casts no shadow.
        var inside = (new Vector3(-half, MeshBuilder.GroundClearance, -half), new Vector3(half, CameraCeiling, half));
        var props = Kit.Props;
        for (int i = 0; i < 4; i++)
        {
            var s = sides[i];
            if (!s.Atlas.IsEmpty) Add(root, $"Backdrop{i}", Seen(s.Atlas.ToMesh($"Backdrop {plan.Theme} {i}"), inside), props);
            foreach (var (v, f) in s.Facades)
                if (!f.IsEmpty)
                    Add(root, $"Backdrop{i}.{v}", Seen(f.ToMesh($"Backdrop {plan.Theme} {i} facade {v}"), inside),
                        Kit.Body("Building", ThemeTextures.Facade(plan.Theme, v)));
        }
        return root;
    }

    /// <summary>Higher than any play camera goes (the follow camera tilted over a robot on the highest platform).</summary>
    public const float CameraCeiling = 60f;

    private static Mesh Seen(Mesh mesh, (Vector3, Vector3) from)
    {
        var b = new MeshBuilder { SeenFrom = from };
        b.Append(mesh, Matrix4x4.Identity);
        return b.ToMesh(mesh.Name);
    }

    private static Vector4 Swatch(PropColor c) => GameTextures.PropSwatch(c);

    private static MeshBuilder Facade(Side s, int variant)
    {
        if (!s.Facades.TryGetValue(variant, out var b)) s.Facades[variant] = b = new MeshBuilder { Occlusion = new GroundOcclusion(0, 3f, 0.6f) };
        return b;
    }

    private static void Add(SceneObject root, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, root.Transform);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterials = new[] { material };
        mr.CastShadows = false;
        mr.ReceiveShadows = false;
    }

    /// <summary>A cheap tree: a pine of two cones or a round crown on a trunk.</summary>
    private static void Tree(MeshBuilder b, Vector3 p, float scale, int kind, Random rng)
    {
        using var _ = b.Push(p, new Vector3(0, (float)rng.NextDouble() * 360, 0), new Vector3(scale));
        b.UVRect = Swatch(PropColor.Trunk);
        b.Frustum(new Vector3(0, 0.8f, 0), 0.22f, 0.16f, 1.6f, 4);
        if (kind == 0)
        {
            b.UVRect = Swatch(PropColor.LeafDark);
            b.Sphere(new Vector3(0, 2.6f, 0), 1.5f, 6, 3);
            return;
        }
        b.UVRect = Swatch(kind == 1 ? PropColor.Pine : PropColor.Moss);
        b.Cone(new Vector3(0, 2.2f, 0), 1.5f, 2.4f, 6);
        b.Cone(new Vector3(0, 3.5f, 0), 1.05f, 2.0f, 6);
    }

    /// <summary>A cliff: two or three tapering tiers of rough rock, the lower ones wider, in alternating rock tones.</summary>
    private static void Cliff(MeshBuilder b, Vector3 p, float width, float height, Random rng)
    {
        int seed = rng.Next(100000);
        int tiers = 2 + rng.Next(2);
        float y = 0, r = width * 0.5f;
        float yaw = (float)rng.NextDouble() * 360;
        for (int k = 0; k < tiers; k++)
        {
            float th = height / tiers * (k == 0 ? 1.2f : 0.9f);
            float top = r * (0.72f + 0.12f * (float)rng.NextDouble());
            b.UVRect = Swatch(k % 2 == 0 ? PropColor.RedRock : PropColor.RedRockDark);
            int s = seed + k * 13;
            // Rough sides: corners pushed in and out by a hash of where they are.
            b.Deform = q => new Vector3(q.X * (0.8f + 0.4f * TexturePainter.Hash01((int)MathF.Round(q.X * 3), (int)MathF.Round(q.Z * 3), s)), q.Y,
                                        q.Z * (0.8f + 0.4f * TexturePainter.Hash01((int)MathF.Round(q.Z * 3), (int)MathF.Round(q.X * 3), s + 1)));
            using (b.Push(p + new Vector3(0, y + th / 2, 0), new Vector3(0, yaw + k * 23, 0), new Vector3(1, 1, 0.7f)))
                b.Frustum(Vector3.Zero, r, top, th, 7);
            b.Deform = null;
            y += th * 0.92f;
            r = top * 0.85f;
        }
    }

    /// <summary>A silhouette ring: a vertical strip around the arena, <paramref name="h"/> from the centre to each
    /// side, facing inward, its top following <paramref name="top"/> (0..1 along the ring, a per-ring seed).</summary>
    private static void Ring(Side[] sides, float h, int perSide, Color color, Func<float, int, float> top, Random rng)
    {
        int seed = rng.Next(100000);
        for (int s = 0; s < 4; s++)
        {
            var b = sides[s].Atlas;
            var keep = b.Occlusion;
            b.Occlusion = null;
            var w = Swatch(PropColor.White);
            var uv = new Vector2(w.X + w.Z / 2, w.Y + w.W / 2);
            b.Color = color;
            for (int k = 0; k < perSide; k++)
            {
                float t0 = (s + k / (float)perSide) / 4f, t1 = (s + (k + 1) / (float)perSide) / 4f;
                var a0 = RingPoint(t0, h);
                var a1 = RingPoint(t1, h);
                float h0 = top(t0, seed), h1 = top(t1, seed);
                var inward = -Vector3.Normalize(new Vector3(a0.X + a1.X, 0, a0.Z + a1.Z));
                var bl = a0 - Mathx.Up * 2f;
                var br = a1 - Mathx.Up * 2f;
                var tl = a0 + Mathx.Up * h0;
                var tr = a1 + Mathx.Up * h1;
                b.Quad(bl, br, tr, tl, uv, uv, uv, uv, inward);
            }
            b.Color = Color.White;
            b.Occlusion = keep;
        }
    }

    /// <summary>A point on a square ring of half-size <paramref name="h"/> at 0..1 around it (sides in the order of
    /// the side index: +Z, +X, −Z, −X).</summary>
    private static Vector3 RingPoint(float t, float h)
    {
        t = ((t % 1f) + 1f) % 1f * 4f;
        int s = Math.Min(3, (int)t);
        float u = (t - s) * 2f - 1f;
        return s switch
        {
            0 => new Vector3(u * h, 0, h),
            1 => new Vector3(h, 0, -u * h),
            2 => new Vector3(-u * h, 0, -h),
            _ => new Vector3(-h, 0, u * h),
        };
    }

    /// <summary>Smooth rolling hills 0..1 with <paramref name="cells"/> bumps around the ring (periodic, so the ring
    /// closes without a seam).</summary>
    private static float Wave(float t, int cells, int seed) => TexturePainter.Fbm(t * cells, 0.5f, cells, 2, seed);

    /// <summary>Stepped blocks 0..1 (rooftops, mesas): flat tops of random heights, with gaps below
    /// <paramref name="fill"/>.</summary>
    private static float Step(float x, float fill, int seed)
    {
        int i = (int)MathF.Floor(x);
        float v = TexturePainter.Hash01(i, 3, seed);
        return v < 1 - fill ? 0.1f * v : v;
    }

    /// <summary>Tree crowns: a saw of points 0..1.</summary>
    private static float Teeth(float x)
    {
        float f = x - MathF.Floor(x);
        return 1f - MathF.Abs(f * 2f - 1f);
    }
}
