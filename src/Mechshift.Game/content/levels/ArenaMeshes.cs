/*
 * Builds two meshes on first use and shares them, so an arena's solids can be one mesh stretched
 * by each object's scale. Box and Wedge fill their cached fields through MakeBox and MakeWedge,
 * which list faces by corner and outward direction. Builder gathers those faces into vertex lists,
 * corrects their winding and turns the lists into a Mesh.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.Levels;

/// <summary>Unit solids the simple arenas are made of, scaled per piece: a cube and a ramp wedge, both standing on
/// Y = 0 and centred on X and Z.</summary>
public static class ArenaMeshes
{
    /// <summary>
    /// Each mesh is shared by the objects that show it, so editing one changes them all; the wedge
    /// also shapes PropArenaBuilder's ramp colliders.
    /// </summary>
    private static Mesh? _box, _wedge;

    /// <summary>A 1×1×1 cube from Y = 0 to 1.</summary>
    public static Mesh Box => _box ??= MakeBox();

    /// <summary>A 1×1×1 wedge rising from height 0 at Z = −0.5 to 1 at Z = +0.5.</summary>
    public static Mesh Wedge => _wedge ??= MakeWedge();

    private static Mesh MakeBox()
    {
        var b = new Builder();
        var p = new Vector3[8];
        // The bits of i choose the corner: 1 for +X, 2 for the top, 4 for +Z. So p[5] is (0.5, 0,
        // 0.5).
        for (int i = 0; i < 8; i++) p[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? 0f : 1f, (i & 4) == 0 ? -0.5f : 0.5f);
        b.Quad(p[0], p[2], p[3], p[1], -Vector3.UnitZ);
        b.Quad(p[5], p[7], p[6], p[4], Vector3.UnitZ);
        b.Quad(p[4], p[6], p[2], p[0], -Vector3.UnitX);
        b.Quad(p[1], p[3], p[7], p[5], Vector3.UnitX);
        b.Quad(p[2], p[6], p[7], p[3], Mathx.Up);
        b.Quad(p[4], p[0], p[1], p[5], -Mathx.Up);
        return b.ToMesh("ArenaBox");
    }

    private static Mesh MakeWedge()
    {
        var b = new Builder();
        var a0 = new Vector3(-0.5f, 0, -0.5f); var a1 = new Vector3(0.5f, 0, -0.5f);
        var b0 = new Vector3(-0.5f, 0, 0.5f); var b1 = new Vector3(0.5f, 0, 0.5f);
        var t0 = new Vector3(-0.5f, 1, 0.5f); var t1 = new Vector3(0.5f, 1, 0.5f);
        // The slope runs along (0, 1, 1), so its normal is (0, 1, −1) normalized, up and toward
        // the low end.
        b.Quad(a0, t0, t1, a1, Vector3.Normalize(new Vector3(0, 1, -1)));
        b.Quad(b1, t1, t0, b0, Vector3.UnitZ);
        b.Quad(a0, a1, b1, b0, -Mathx.Up);
        b.Tri(a0, b0, t0, -Vector3.UnitX);
        b.Tri(a1, t1, b1, Vector3.UnitX);
        return b.ToMesh("ArenaWedge");
    }

    private sealed class Builder
    {
        /// <summary>
        /// Faces never share vertices, so each keeps its own flat normal and hard edges.
        /// </summary>
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();

        /// <summary>Adds a triangle, wound so its face normal points along <paramref name="outward"/>.</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c) = (c, b);
            int s = _v.Count;
            _v.AddRange(new[] { a, b, c });
            _n.AddRange(new[] { outward, outward, outward });
            _uv.AddRange(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1) });
            _i.AddRange(new[] { s, s + 1, s + 2 });
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            // Corners must go round the edge of a flat face, since only a, b and c are tested.
            // Swapping b and d reverses the loop but keeps the a–c diagonal that both triangles
            // share.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, d) = (d, b);
            int s = _v.Count;
            _v.AddRange(new[] { a, b, c, d });
            _n.AddRange(new[] { outward, outward, outward, outward });
            _uv.AddRange(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
            _i.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name) { Vertices = _v.ToArray(), Normals = _n.ToArray(), UV = _uv.ToArray(), Indices = _i.ToArray() };
            m.RecalculateBounds();
            return m;
        }
    }
}
