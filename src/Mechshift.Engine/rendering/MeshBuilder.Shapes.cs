using System.Numerics;

namespace Mechshift.Engine;

public sealed partial class MeshBuilder
{
    /// <summary>Optional bend of piece-space positions (noise on rocks, tapering). It must be a pure function of
    /// the position so that corners shared by neighbouring triangles stay shared.</summary>
    public Func<Vector3, Vector3>? Deform { get; set; }

    private Vector3 D(Vector3 p) => Deform == null ? p : Deform(p);

    // ----- boxes -----

    /// <summary>Axis-aligned box: 12 triangles.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size) => RoundedBox(center, size, 0f);

    /// <summary>Box with chamfered edges and corners of width <paramref name="bevel"/> (clamped to 45 % of the
    /// smallest side): 6 faces, 12 edge strips, 8 corner triangles — 44 triangles.</summary>
    public MeshBuilder RoundedBox(Vector3 center, Vector3 size, float bevel)
    {
        var h = size * 0.5f;
        float r = Math.Clamp(bevel, 0f, 0.45f * MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        // Three points per box corner, one on each face touching it.
        Span<Vector3> pts = stackalloc Vector3[24];
        for (int ci = 0; ci < 8; ci++)
        {
            float sx = (ci & 1) != 0 ? 1 : -1, sy = (ci & 2) != 0 ? 1 : -1, sz = (ci & 4) != 0 ? 1 : -1;
            pts[ci * 3 + 0] = center + new Vector3(sx * h.X, sy * (h.Y - r), sz * (h.Z - r));
            pts[ci * 3 + 1] = center + new Vector3(sx * (h.X - r), sy * h.Y, sz * (h.Z - r));
            pts[ci * 3 + 2] = center + new Vector3(sx * (h.X - r), sy * (h.Y - r), sz * h.Z);
        }
        static int Ci(int x, int y, int z) => (x > 0 ? 1 : 0) | (y > 0 ? 2 : 0) | (z > 0 ? 4 : 0);
        static int Sgn(int[] s, int axis) => s[axis];

        // Faces.
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int s = -1; s <= 1; s += 2)
            {
                var idx = new int[4];
                int[][] uv = { new[] { -1, -1 }, new[] { 1, -1 }, new[] { 1, 1 }, new[] { -1, 1 } };
                for (int k = 0; k < 4; k++)
                {
                    var sg = new int[3];
                    sg[axis] = s; sg[u] = uv[k][0]; sg[v] = uv[k][1];
                    idx[k] = Ci(Sgn(sg, 0), Sgn(sg, 1), Sgn(sg, 2)) * 3 + axis;
                }
                var n = Axis(axis) * s;
                QuadProjected(pts[idx[0]], pts[idx[1]], pts[idx[2]], pts[idx[3]], n, center, h);
            }
        }
        if (r <= 0) return this;

        // Edge strips: along axis k, at signs (su, sv) of the other two axes.
        for (int k = 0; k < 3; k++)
        {
            int u = (k + 1) % 3, v = (k + 2) % 3;
            for (int su = -1; su <= 1; su += 2)
                for (int sv = -1; sv <= 1; sv += 2)
                {
                    var lo = new int[3]; lo[k] = -1; lo[u] = su; lo[v] = sv;
                    var hi = new int[3]; hi[k] = 1; hi[u] = su; hi[v] = sv;
                    int cl = Ci(lo[0], lo[1], lo[2]), chh = Ci(hi[0], hi[1], hi[2]);
                    var n = Vector3.Normalize(Axis(u) * su + Axis(v) * sv);
                    QuadProjected(pts[cl * 3 + u], pts[chh * 3 + u], pts[chh * 3 + v], pts[cl * 3 + v], n, center, h);
                }
        }
        // Corners.
        for (int ci = 0; ci < 8; ci++)
        {
            var n = Vector3.Normalize(new Vector3((ci & 1) != 0 ? 1 : -1, (ci & 2) != 0 ? 1 : -1, (ci & 4) != 0 ? 1 : -1));
            TriProjected(pts[ci * 3], pts[ci * 3 + 1], pts[ci * 3 + 2], n, center, h);
        }
        return this;
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Mathx.Up : Vector3.UnitZ;

    /// <summary>Box projection: the face's dominant axis picks the plane; image "up" is +Y on side faces.</summary>
    private (Vector2 T, Vector2 Units) Project(Vector3 p, Vector3 n, Vector3 center, Vector3 h)
    {
        var q = p - center;
        var an = Vector3.Abs(n);
        float a, b, ha, hb;
        if (an.X >= an.Y && an.X >= an.Z) { float s = MathF.Sign(n.X); a = s * q.Z; b = -q.Y; ha = h.Z; hb = h.Y; }
        else if (an.Y >= an.Z) { float s = MathF.Sign(n.Y); a = q.X; b = -s * q.Z; ha = h.X; hb = h.Z; }
        else { float s = MathF.Sign(n.Z); a = -s * q.X; b = -q.Y; ha = h.X; hb = h.Y; }
        ha = MathF.Max(ha, 1e-6f); hb = MathF.Max(hb, 1e-6f);
        var units = new Vector2(a + ha, b + hb);
        return (new Vector2(units.X / (2 * ha), units.Y / (2 * hb)), units);
    }

    private void QuadProjected(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector3 center, Vector3 h)
    {
        TriProjected(a, b, c, n, center, h);
        TriProjected(a, c, d, n, center, h);
    }

    private void TriProjected(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Vector3 center, Vector3 h)
    {
        var (ta, ua) = Project(a, n, center, h);
        var (tb, ub) = Project(b, n, center, h);
        var (tc, uc) = Project(c, n, center, h);
        Tri(a, b, c, n, n, n, MapUV(ta, ua), MapUV(tb, ub), MapUV(tc, uc), n);
    }

    /// <summary>Adds a triangle after bending its corners; skips degenerate ones.</summary>
    private void Tri(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 n0, Vector3 n1, Vector3 n2,
                     Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector3 outward)
    {
        var d0 = D(p0); var d1 = D(p1); var d2 = D(p2);
        if (Vector3.Cross(d1 - d0, d2 - d0).LengthSquared() < 1e-20f) return;
        Triangle(d0, d1, d2, n0, n1, n2, uv0, uv1, uv2, outward);
    }

    // ----- wedge -----

    /// <summary>Ramp: full bottom, vertical back face at +Z, slope rising from the bottom front edge (−Z) to the
    /// top back edge. 8 triangles.</summary>
    public MeshBuilder Wedge(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Vector3 b0 = P(-1, -1, -1), b1 = P(1, -1, -1), b2 = P(1, -1, 1), b3 = P(-1, -1, 1);
        Vector3 t2 = P(1, 1, 1), t3 = P(-1, 1, 1);
        QuadProjected(b0, b1, b2, b3, -Mathx.Up, center, h);
        QuadProjected(b3, b2, t2, t3, Vector3.UnitZ, center, h);
        var slope = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        // The slope maps its full length onto the texture (not its vertical projection).
        float len = MathF.Sqrt(size.Y * size.Y + size.Z * size.Z);
        Vector2 U(float tx, float ty) => MapUV(new Vector2(tx, ty), new Vector2(tx * size.X, ty * len));
        Tri(b0, b1, t2, slope, slope, slope, U(0, 1), U(1, 1), U(1, 0), slope);
        Tri(b0, t2, t3, slope, slope, slope, U(0, 1), U(1, 0), U(0, 0), slope);
        TriProjected(b1, b2, t2, Vector3.UnitX, center, h);
        TriProjected(b0, b3, t3, -Vector3.UnitX, center, h);
        return this;
    }

    // ----- plane -----

    /// <summary>Flat rectangle facing +Y, <paramref name="size"/> along X and Z, split into
    /// <paramref name="divisions"/>² cells. Grid corners are computed from their index, so they match exactly
    /// between neighbouring cells. One-sided.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, int divisions = 1)
    {
        divisions = Math.Max(1, divisions);
        var h = size * 0.5f;
        Vector3 P(int i, int j) => center + new Vector3(-h.X + size.X * i / divisions, 0, -h.Y + size.Y * j / divisions);
        Vector2 U(int i, int j)
        {
            var t = new Vector2(i / (float)divisions, 1f - j / (float)divisions);
            return MapUV(t, new Vector2(t.X * size.X, t.Y * size.Y));
        }
        for (int i = 0; i < divisions; i++)
            for (int j = 0; j < divisions; j++)
            {
                var n = Mathx.Up;
                Tri(P(i, j), P(i + 1, j), P(i + 1, j + 1), n, n, n, U(i, j), U(i + 1, j), U(i + 1, j + 1), n);
                Tri(P(i, j), P(i + 1, j + 1), P(i, j + 1), n, n, n, U(i, j), U(i + 1, j + 1), U(i, j + 1), n);
            }
        return this;
    }

    // ----- solids of revolution -----

    /// <summary>Turns a profile of (radius, height) points around the Y axis through <paramref name="center"/>.
    /// Points with radius 0 become poles. Traverse the profile so that the outside is on the right when going
    /// from one point to the next (top to bottom along the outside). Optional per-point normals (radial, up) give
    /// smooth shading; without them each profile segment is flat along the profile.</summary>
    public MeshBuilder Lathe(Vector3 center, ReadOnlySpan<Vector2> profile, int segments, ReadOnlySpan<Vector2> normals = default)
    {
        segments = Math.Max(3, segments);
        var sin = new float[segments + 1];
        var cos = new float[segments + 1];
        for (int j = 0; j < segments; j++)
        {
            float a = MathF.Tau * j / segments;
            sin[j] = MathF.Sin(a);
            cos[j] = MathF.Cos(a);
        }
        sin[segments] = sin[0];
        cos[segments] = cos[0];

        float total = 0;
        var along = new float[profile.Length];
        for (int i = 1; i < profile.Length; i++)
        {
            total += Vector2.Distance(profile[i - 1], profile[i]);
            along[i] = total;
        }
        if (total <= 0) return this;
        float circumference = MathF.Tau * MaxRadius(profile);

        Vector3 P(Vector2 rp, int j) => rp.X == 0 ? center + new Vector3(0, rp.Y, 0) : center + new Vector3(rp.X * sin[j], rp.Y, rp.X * cos[j]);
        Vector3 N(Vector2 n2, int j) => new(n2.X * sin[j], n2.Y, n2.X * cos[j]);
        Vector2 U(int j, float v) => MapUV(new Vector2(j / (float)segments, v / total), new Vector2(j / (float)segments * circumference, v));

        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var p0 = profile[i];
            var p1 = profile[i + 1];
            if (p0 == p1 || (p0.X == 0 && p1.X == 0)) continue;
            var d = p1 - p0;
            var segN = Vector2.Normalize(new Vector2(-d.Y, d.X));
            var n0 = normals.Length == profile.Length ? normals[i] : segN;
            var n1 = normals.Length == profile.Length ? normals[i + 1] : segN;
            for (int j = 0; j < segments; j++)
            {
                float mid = MathF.Tau * (j + 0.5f) / segments;
                var hint = new Vector3(segN.X * MathF.Sin(mid), segN.Y, segN.X * MathF.Cos(mid));
                Vector3 a = P(p0, j), b = P(p0, j + 1), c = P(p1, j + 1), e = P(p1, j);
                Vector2 ua = U(j, along[i]), ub = U(j + 1, along[i]), uc = U(j + 1, along[i + 1]), ue = U(j, along[i + 1]);
                if (p0.X == 0)
                    Tri(a, c, e, N(n0, j), N(n1, j + 1), N(n1, j), U(j, along[i]), uc, ue, hint);
                else if (p1.X == 0)
                    Tri(a, b, e, N(n0, j), N(n0, j + 1), N(n1, j), ua, ub, ue, hint);
                else
                {
                    Tri(a, b, c, N(n0, j), N(n0, j + 1), N(n1, j + 1), ua, ub, uc, hint);
                    Tri(a, c, e, N(n0, j), N(n1, j + 1), N(n1, j), ua, uc, ue, hint);
                }
            }
        }
        return this;
    }

    private static float MaxRadius(ReadOnlySpan<Vector2> profile)
    {
        float m = 0;
        foreach (var p in profile) m = MathF.Max(m, p.X);
        return m;
    }

    /// <summary>Cylinder along Y, centred on <paramref name="center"/>, with flat caps.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, int segments = 12) =>
        Frustum(center, radius, radius, height, segments);

    /// <summary>Truncated cone along Y (bottom radius, top radius), centred on <paramref name="center"/>.</summary>
    public MeshBuilder Frustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments = 12)
    {
        float h = height * 0.5f;
        Span<Vector2> prof = stackalloc Vector2[] { new(0, h), new(topRadius, h), new(bottomRadius, -h), new(0, -h) };
        return Lathe(center, prof, segments);
    }

    /// <summary>Cone along Y with its tip up, centred on <paramref name="center"/> (base at −height/2).</summary>
    public MeshBuilder Cone(Vector3 center, float radius, float height, int segments = 12) =>
        Frustum(center, radius, 0f, height, segments);

    /// <summary>UV sphere with smooth normals (flat faces under <see cref="FlatShading"/>).</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments = 12, int rings = 8)
    {
        rings = Math.Max(2, rings);
        var prof = new Vector2[rings + 1];
        var nrm = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float t = MathF.PI * i / rings;
            nrm[i] = new Vector2(i == 0 || i == rings ? 0 : MathF.Sin(t), MathF.Cos(t));
            prof[i] = nrm[i] * radius;
        }
        return Lathe(center, prof, segments, nrm);
    }

    /// <summary>Capsule along Y: total <paramref name="height"/> including the two half-spheres.</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float height, int segments = 12, int capRings = 3)
    {
        capRings = Math.Max(1, capRings);
        float hc = MathF.Max(0, height * 0.5f - radius);
        var prof = new List<Vector2>();
        var nrm = new List<Vector2>();
        for (int i = 0; i <= capRings; i++)
        {
            float t = MathF.PI * 0.5f * i / capRings;
            var n = new Vector2(i == 0 ? 0 : MathF.Sin(t), MathF.Cos(t));
            nrm.Add(n);
            prof.Add(n * radius + new Vector2(0, hc));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float t = MathF.PI * 0.5f + MathF.PI * 0.5f * i / capRings;
            var n = new Vector2(i == capRings ? 0 : MathF.Sin(t), MathF.Cos(t));
            nrm.Add(n);
            prof.Add(n * radius - new Vector2(0, hc));
        }
        return Lathe(center, prof.ToArray(), segments, nrm.ToArray());
    }

    /// <summary>Flat ring (washer) lying on Y: inner and outer radius, thickness along Y.</summary>
    public MeshBuilder Ring(Vector3 center, float innerRadius, float outerRadius, float thickness, int segments = 24)
    {
        float h = thickness * 0.5f;
        Span<Vector2> prof = stackalloc Vector2[]
        {
            new(innerRadius, h), new(outerRadius, h), new(outerRadius, -h), new(innerRadius, -h), new(innerRadius, h),
        };
        return Lathe(center, prof, segments);
    }

    // ----- extrusion -----

    /// <summary>Prism from a simple 2D outline in the XY plane (either winding), extruded along Z over
    /// <paramref name="depth"/> centred on <paramref name="center"/>. Caps are ear-clipped, so concave outlines
    /// work. With <paramref name="perimeterAlongV"/> the sides' texture runs its v along the outline (treads
    /// that scroll by the v offset) instead of its u.</summary>
    public MeshBuilder Extrude(Vector3 center, ReadOnlySpan<Vector2> outline, float depth, bool perimeterAlongV = false)
    {
        int n = outline.Length;
        if (n < 3) return this;
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0) Array.Reverse(pts);
        float hz = depth * 0.5f;
        var mn = new Vector2(float.MaxValue);
        var mx = new Vector2(float.MinValue);
        foreach (var p in pts) { mn = Vector2.Min(mn, p); mx = Vector2.Max(mx, p); }
        var ext = Vector2.Max(mx - mn, new Vector2(1e-6f));
        float perimeter = 0;
        for (int i = 0; i < n; i++) perimeter += Vector2.Distance(pts[i], pts[(i + 1) % n]);

        Vector3 F(Vector2 p) => center + new Vector3(p.X, p.Y, hz);
        Vector3 B(Vector2 p) => center + new Vector3(p.X, p.Y, -hz);
        Vector2 CapUV(Vector2 p, bool front)
        {
            float a = front ? mx.X - p.X : p.X - mn.X; // mirrored on the front so the image reads from outside
            var units = new Vector2(a, mx.Y - p.Y);
            return MapUV(units / ext, units);
        }

        // Sides.
        float run = 0;
        for (int i = 0; i < n; i++)
        {
            var p0 = pts[i];
            var p1 = pts[(i + 1) % n];
            var d = p1 - p0;
            float len = d.Length();
            if (len < 1e-9f) continue;
            var out2 = new Vector2(d.Y, -d.X) / len;
            var nn = new Vector3(out2.X, out2.Y, 0);
            Vector2 U(float along, float z) => perimeterAlongV
                ? MapUV(new Vector2(z, along / perimeter), new Vector2(z * depth, along))
                : MapUV(new Vector2(along / perimeter, z), new Vector2(along, z * depth));
            Tri(B(p0), B(p1), F(p1), nn, nn, nn, U(run, 1), U(run + len, 1), U(run + len, 0), nn);
            Tri(B(p0), F(p1), F(p0), nn, nn, nn, U(run, 1), U(run + len, 0), U(run, 0), nn);
            run += len;
        }
        // Caps.
        foreach (var (a, b, c) in Triangulate(pts))
        {
            var fz = Vector3.UnitZ;
            Tri(F(pts[a]), F(pts[b]), F(pts[c]), fz, fz, fz, CapUV(pts[a], true), CapUV(pts[b], true), CapUV(pts[c], true), fz);
            Tri(B(pts[a]), B(pts[c]), B(pts[b]), -fz, -fz, -fz, CapUV(pts[a], false), CapUV(pts[c], false), CapUV(pts[b], false), -fz);
        }
        return this;
    }

    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[i];
            var r = p[(i + 1) % p.Length];
            a += q.X * r.Y - r.X * q.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon; returns index triples.</summary>
    public static List<(int, int, int)> Triangulate(IReadOnlyList<Vector2> pts)
    {
        var result = new List<(int, int, int)>();
        var idx = Enumerable.Range(0, pts.Count).ToList();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = pts[ia], b = pts[ib], c = pts[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross <= 1e-12f) continue; // reflex or flat corner
                bool inside = false;
                foreach (int k in idx)
                {
                    if (k == ia || k == ib || k == ic) continue;
                    if (InTriangle(pts[k], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // not simple: give up on the rest rather than loop
        }
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float S(Vector2 p1, Vector2 p2, Vector2 p3) => (p1.X - p3.X) * (p2.Y - p3.Y) - (p2.X - p3.X) * (p1.Y - p3.Y);
        float d1 = S(p, a, b), d2 = S(p, b, c), d3 = S(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0;
        bool pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
