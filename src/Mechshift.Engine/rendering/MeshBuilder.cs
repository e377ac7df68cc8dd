using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// Builds meshes from primitive pieces in code. Pieces are placed through <see cref="Matrix"/> (use
/// <see cref="Push(Matrix4x4)"/> for nested placement), take the current <see cref="Color"/> as vertex colour and
/// map their texture coordinates into <see cref="UVRect"/> (a sub-rectangle of an atlas) or, when
/// <see cref="TileSize"/> is positive, tile the texture every <see cref="TileSize"/> world units.
/// Triangles follow the winding rule of <see cref="Mesh"/>. With <see cref="FlatShading"/> on (the default, the
/// low-poly look) every triangle gets its own face normal; otherwise the pieces' smooth normals are kept.
/// <see cref="BeginSubMesh"/> starts a new index range (one material each on the renderer).
/// Sizes are in world units, angles in degrees.
/// </summary>
public sealed partial class MeshBuilder
{
    private struct Corner
    {
        public Vector3 P;
        public Vector3 N;
        public Vector2 UV;
        public Color C;
    }

    private readonly List<Corner> _corners = new();   // three per triangle
    private readonly List<bool> _flat = new();         // per triangle
    private readonly List<int> _subStarts = new() { 0 };
    private readonly Stack<Matrix4x4> _stack = new();
    private Matrix4x4 _matrix = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirrored;
    private bool _anyColor;

    public MeshBuilder() { }

    /// <summary>Placement of the pieces added from now on (piece space → mesh space).</summary>
    public Matrix4x4 Matrix
    {
        get => _matrix;
        set
        {
            _matrix = value;
            Matrix4x4.Invert(value, out var inv);
            _normalMatrix = Matrix4x4.Transpose(inv);
            _mirrored = value.GetDeterminant() < 0;
        }
    }

    /// <summary>Vertex colour of the pieces added from now on (multiplied with the material colour).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Texture rectangle (u, v, width, height) the pieces' 0..1 coordinates are mapped into.</summary>
    public Vector4 UVRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>When positive, coordinates are world units divided by this (a repeating texture) and
    /// <see cref="UVRect"/> is ignored.</summary>
    public float TileSize { get; set; }

    public bool FlatShading { get; set; } = true;

    /// <summary>The box every camera stays in (or null): <see cref="Append"/> leaves out the triangles turned away
    /// from all of it, which no camera can see (the bottoms of props on the ground, the backs of what stands beyond
    /// the walls). Only for meshes whose hidden faces cast nothing: a shadow pass draws the faces turned to the sun.</summary>
    public (Vector3 Min, Vector3 Max)? SeenFrom { get; set; }

    public int TriangleCount => _flat.Count;
    public bool IsEmpty => _flat.Count == 0;

    /// <summary>Index starts of the sub-meshes of the last <see cref="ToMesh"/> (empty for one sub-mesh).</summary>
    public int[] SubMeshStarts { get; private set; } = Array.Empty<int>();

    // ----- placement -----

    /// <summary>Places the following pieces by <paramref name="m"/> inside the current placement until disposed.</summary>
    public Scope Push(Matrix4x4 m)
    {
        _stack.Push(_matrix);
        Matrix = m * _matrix;
        return new Scope(this);
    }

    /// <summary>Places the following pieces: scaled, then rotated (Euler degrees), then moved.</summary>
    public Scope Push(Vector3 position, Vector3? eulerDegrees = null, Vector3? scale = null)
    {
        var m = Matrix4x4.CreateScale(scale ?? Vector3.One);
        if (eulerDegrees is { } e) m *= Matrix4x4.CreateFromQuaternion(Mathx.Euler(e));
        m *= Matrix4x4.CreateTranslation(position);
        return Push(m);
    }

    public Scope Push(Vector3 position, Quaternion rotation, Vector3? scale = null) =>
        Push(Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation) *
             Matrix4x4.CreateTranslation(position));

    private void Pop() => Matrix = _stack.Pop();

    public readonly struct Scope : IDisposable
    {
        private readonly MeshBuilder _b;
        internal Scope(MeshBuilder b) => _b = b;
        public void Dispose() => _b.Pop();
    }

    /// <summary>Sets colour and atlas rectangle for the following pieces; returns this for chaining.</summary>
    public MeshBuilder Paint(Color color, Vector4? uvRect = null)
    {
        Color = color;
        if (uvRect is { } r) UVRect = r;
        return this;
    }

    /// <summary>Ends the current sub-mesh; the following triangles use the renderer's next material.</summary>
    public void BeginSubMesh()
    {
        int start = _flat.Count * 3;
        if (_subStarts[^1] == start) return;
        _subStarts.Add(start);
    }

    // ----- low level -----

    /// <summary>Maps a piece's 0..1 coordinate (and its size in world units, for tiling) to a texture coordinate.</summary>
    private Vector2 MapUV(Vector2 t, Vector2 units)
    {
        if (TileSize > 0) return units / TileSize;
        var r = UVRect;
        return new Vector2(r.X + t.X * r.Z, r.Y + t.Y * r.W);
    }

    /// <summary>Adds a triangle in piece space. Corners are reordered when needed so that the face normal points
    /// along <paramref name="outward"/> (piece space); pass <see cref="Vector3.Zero"/> to keep the given order.</summary>
    public void Triangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 n0, Vector3 n1, Vector3 n2,
                         Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector3 outward)
    {
        if (outward != Vector3.Zero && Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0)
        {
            (p1, p2) = (p2, p1);
            (n1, n2) = (n2, n1);
            (uv1, uv2) = (uv2, uv1);
        }
        var a = Xf(p0, n0, uv0);
        var b = Xf(p1, n1, uv1);
        var c = Xf(p2, n2, uv2);
        if (_mirrored) (b, c) = (c, b);
        _corners.Add(a);
        _corners.Add(b);
        _corners.Add(c);
        _flat.Add(FlatShading);
        if (Color != Color.White || Occlusion != null) _anyColor = true;
    }

    /// <summary>A flat triangle with one normal.</summary>
    public void Triangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector3 outward)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-20f) return; // degenerate: nothing to see, and it would break normals
        n = Vector3.Normalize(n);
        if (outward != Vector3.Zero && Vector3.Dot(n, outward) < 0) n = -n;
        Triangle(p0, p1, p2, n, n, n, uv0, uv1, uv2, outward);
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge), split along a-c.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Vector3 outward)
    {
        Triangle(a, b, c, ua, ub, uc, outward);
        Triangle(a, c, d, ua, uc, ud, outward);
    }

    private Corner Xf(Vector3 p, Vector3 n, Vector2 uv)
    {
        var wn = Vector3.TransformNormal(n, _normalMatrix);
        float len = wn.Length();
        var wp = Vector3.Transform(p, _matrix);
        return new Corner
        {
            P = wp,
            N = len > 1e-12f ? wn / len : Mathx.Up,
            UV = uv,
            C = Occluded(Color, wp),
        };
    }

    // ----- output -----

    /// <summary>Builds the mesh: flat triangles get face normals, identical corners are shared.</summary>
    public Mesh ToMesh(string name)
    {
        var pos = new List<Vector3>(_corners.Count);
        var nrm = new List<Vector3>(_corners.Count);
        var uv = new List<Vector2>(_corners.Count);
        var col = new List<Color>(_anyColor ? _corners.Count : 0);
        var idx = new int[_corners.Count];
        var map = new Dictionary<(Vector3, Vector3, Vector2, Color), int>(_corners.Count);
        for (int t = 0; t < _flat.Count; t++)
        {
            Vector3 faceN = default;
            if (_flat[t])
            {
                var a = _corners[t * 3].P;
                var cr = Vector3.Cross(_corners[t * 3 + 1].P - a, _corners[t * 3 + 2].P - a);
                float l = cr.Length();
                faceN = l > 1e-20f ? cr / l : _corners[t * 3].N;
            }
            for (int k = 0; k < 3; k++)
            {
                var c = _corners[t * 3 + k];
                var n = _flat[t] ? faceN : c.N;
                var key = (c.P, n, c.UV, c.C);
                if (!map.TryGetValue(key, out int vi))
                {
                    vi = pos.Count;
                    map[key] = vi;
                    pos.Add(c.P);
                    nrm.Add(n);
                    uv.Add(c.UV);
                    if (_anyColor) col.Add(c.C);
                }
                idx[t * 3 + k] = vi;
            }
        }
        var mesh = new Mesh(name)
        {
            Vertices = pos.ToArray(),
            Normals = nrm.ToArray(),
            UV = uv.ToArray(),
            Colors = col.ToArray(),
            Indices = idx,
        };
        mesh.RecalculateBounds();
        var starts = _subStarts.Where(s => s < idx.Length).Distinct().ToArray();
        SubMeshStarts = starts.Length > 1 ? starts : Array.Empty<int>();
        return mesh;
    }

    /// <summary>Copies the triangles of <paramref name="mesh"/> (index range <paramref name="start"/>,
    /// <paramref name="count"/>; all by default) placed by <paramref name="m"/> inside the current placement.
    /// Normals are kept (transformed), so shading stays as it was.</summary>
    public void Append(Mesh mesh, Matrix4x4 m, int start = 0, int count = -1)
    {
        if (count < 0) count = mesh.Indices.Length - start;
        using var _ = Push(m);
        bool hasUV = mesh.UV.Length == mesh.Vertices.Length;
        bool hasN = mesh.Normals.Length == mesh.Vertices.Length;
        bool hasC = mesh.Colors.Length == mesh.Vertices.Length;
        var keepColor = Color;
        var keepFlat = FlatShading;
        FlatShading = false;
        for (int i = start; i + 2 < start + count; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            var na = hasN ? mesh.Normals[a] : Mathx.Up;
            var nb = hasN ? mesh.Normals[b] : Mathx.Up;
            var nc = hasN ? mesh.Normals[c] : Mathx.Up;
            var ua = hasUV ? mesh.UV[a] : Vector2.Zero;
            var ub = hasUV ? mesh.UV[b] : Vector2.Zero;
            var uc = hasUV ? mesh.UV[c] : Vector2.Zero;
            // Vertex colours can differ per corner; the builder keeps one per triangle corner through Color.
            var ca = hasC ? mesh.Colors[a] : Color.White;
            var cb = hasC ? mesh.Colors[b] : Color.White;
            var cc = hasC ? mesh.Colors[c] : Color.White;
            AppendCorner(mesh.Vertices[a], na, ua, ca * keepColor);
            AppendCorner(mesh.Vertices[b], nb, ub, cb * keepColor);
            AppendCorner(mesh.Vertices[c], nc, uc, cc * keepColor);
            int last = _corners.Count;
            if (_mirrored) (_corners[last - 2], _corners[last - 1]) = (_corners[last - 1], _corners[last - 2]);
            if (SeenFrom is { } box && HiddenFrom(box.Min, box.Max, _corners[last - 3].P, _corners[last - 2].P, _corners[last - 1].P))
            {
                _corners.RemoveRange(last - 3, 3);
                continue;
            }
            _flat.Add(false);
        }
        FlatShading = keepFlat;
        Color = keepColor;
    }

    /// <summary>True when the triangle's front (the side its winding faces) is turned away from every point of the
    /// box: the plane's signed distance is linear, so its largest value is at a corner.</summary>
    internal static bool HiddenFrom(Vector3 min, Vector3 max, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) return false;
        var far = new Vector3(n.X > 0 ? max.X : min.X, n.Y > 0 ? max.Y : min.Y, n.Z > 0 ? max.Z : min.Z);
        return Vector3.Dot(n, far - a) <= 0f;
    }

    private void AppendCorner(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        var saved = Color;
        Color = c;
        _corners.Add(Xf(p, n, uv));
        if (c != Color.White) _anyColor = true;
        Color = saved;
    }

    /// <summary>Merges meshes placed by their matrices into one (one sub-mesh each when <paramref name="subMeshes"/>
    /// is set; the starts are in <see cref="SubMeshStarts"/> of the returned builder).</summary>
    public static Mesh Merge(string name, IEnumerable<(Mesh Mesh, Matrix4x4 Placement)> parts, bool subMeshes, out int[] subMeshStarts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, m) in parts)
        {
            if (subMeshes) b.BeginSubMesh();
            b.Append(mesh, m);
        }
        var result = b.ToMesh(name);
        subMeshStarts = b.SubMeshStarts;
        return result;
    }
}
