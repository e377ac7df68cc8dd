using System.Diagnostics;
using System.Numerics;

namespace Mechshift.Engine;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the goal.</summary>
    PathComplete,
    /// <summary>The goal can't be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,
    /// <summary>No path (the start is off the mesh, or there is no mesh).</summary>
    PathInvalid,
}

/// <summary>A reusable path buffer: corners from start to end, on the mesh surface.</summary>
public sealed class NavMeshPath
{
    private readonly List<Vector3> _corners = new(16);

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    public IReadOnlyList<Vector3> Corners => _corners;
    public int CornerCount => _corners.Count;

    /// <summary>Copies the corners into <paramref name="results"/>; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, _corners.Count);
        for (int i = 0; i < n; i++) results[i] = _corners[i];
        return n;
    }

    /// <summary>Length along the corners, world units.</summary>
    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < _corners.Count; i++) l += Vector3.Distance(_corners[i - 1], _corners[i]);
            return l;
        }
    }

    public void Clear()
    {
        _corners.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 p) => _corners.Add(p);
    internal void SetLast(Vector3 p) => _corners[^1] = p;

    internal void CopyFrom(NavMeshPath other)
    {
        _corners.Clear();
        for (int i = 0; i < other._corners.Count; i++) _corners.Add(other._corners[i]);
        Status = other.Status;
    }
}

/// <summary>The result of <see cref="NavMesh.SamplePosition"/>.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    /// <summary>Area bits of the point (the mesh has one area, bit 0).</summary>
    public int Mask;
    public bool Hit;
}

/// <summary>
/// Baking and queries of the active scene's navigation mesh. There is one area ("Walkable", bit 0); area masks are
/// accepted and any mask that includes bit 0 (such as <see cref="AllAreas"/>) matches.
/// </summary>
public static class NavMesh
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public int BakeCount;
    }

    private static Data D => EngineContext.Current.NavMeshStatsData;

    public const int AllAreas = -1;

    /// <summary>Bakes run in this process (a cached mesh that is read back does not count).</summary>
    public static int BakeCount { get => D.BakeCount; private set => D.BakeCount = value; }

    /// <summary>The active scene's mesh, if it has one.</summary>
    public static NavMeshData? Active => Runtime.ActiveScene?.NavMesh;

    /// <summary>Bakes the walkable surfaces of <paramref name="scene"/>'s static colliders (colliders with no rigid body
    /// above them, not triggers, on <see cref="NavMeshBuildSettings.LayerMask"/>) and makes the result the scene's mesh.
    /// Call it at the end of a scene builder, when the level geometry is in place.</summary>
    public static NavMeshData Bake(Scene scene, NavMeshBuildSettings? settings = null) => Bake(scene, settings, null);

    /// <summary>As <see cref="Bake(Scene, NavMeshBuildSettings?)"/>, from the colliders under <paramref name="root"/>
    /// only (all of the scene's when null), taken as they will be once <paramref name="root"/> is switched on: a
    /// scene builder can bake a level it keeps hidden until play.</summary>
    public static NavMeshData Bake(Scene scene, NavMeshBuildSettings? settings, SceneObject? root)
    {
        BakeCount++;
        var data = NavMeshBaker.Bake(scene, settings ?? new NavMeshBuildSettings(), root);
        scene.NavMesh = data;
        return data;
    }

    /// <summary>As <see cref="Bake(Scene, NavMeshBuildSettings?, SceneObject?)"/>, kept in <paramref name="cacheFile"/>:
    /// a file made from the same colliders and settings is read back instead of baking; a missing, stale or damaged
    /// one is baked anew and rewritten.</summary>
    public static NavMeshData BakeCached(Scene scene, NavMeshBuildSettings? settings, SceneObject? root, string cacheFile)
    {
        var s = settings ?? new NavMeshBuildSettings();
        var input = NavMeshBaker.Collect(scene, s, root);
        var key = NavMeshCache.Key(input, s);
        var data = NavMeshCache.TryRead(cacheFile, key, s);
        if (data == null)
        {
            BakeCount++;
            data = NavMeshBaker.Bake(input, s);
            NavMeshCache.Write(cacheFile, key, data);
        }
        scene.NavMesh = data;
        return data;
    }

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        var m = Active;
        if (m == null || (areaMask & 1) == 0) { hit.Position = new Vector3(float.PositiveInfinity); return false; }
        int i = m.Nearest(sourcePosition, maxDistance);
        if (i < 0) { hit.Position = new Vector3(float.PositiveInfinity); hit.Distance = float.PositiveInfinity; return false; }
        var p = m.ClampToCell(i, sourcePosition);
        hit.Position = p;
        hit.Distance = Vector3.Distance(p, sourcePosition);
        hit.Normal = Mathx.Up;
        hit.Mask = 1;
        hit.Hit = true;
        return true;
    }

    /// <summary>A path between two points into <paramref name="path"/> (reused; nothing is allocated). True when a
    /// complete or partial path was found.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        var m = Active;
        if (m == null || (areaMask & 1) == 0) { path.Clear(); return false; }
        return m.FindPath(sourcePosition, targetPosition, path);
    }
}

/// <summary>Turns static colliders into the walkable grid.</summary>
internal static class NavMeshBaker
{
    /// <summary>Bumped whenever the bake's result for the same input changes, so cached meshes of older bakes are
    /// not taken for current ones.</summary>
    internal const int Version = 1;

    /// <summary>What a bake is made of: the triangles of the sources and their bounds.</summary>
    internal sealed class Input
    {
        public readonly List<(Vector3 A, Vector3 B, Vector3 C, bool Walkable)> Tris = new();
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        public int Sources;
    }

    public static NavMeshData Bake(Scene scene, NavMeshBuildSettings s, SceneObject? root = null) => Bake(Collect(scene, s, root), s);

    /// <summary>The sources: every static collider of the scene that is active, or with <paramref name="root"/> every
    /// one under it that would be active with <paramref name="root"/> switched on (so a level still hidden while its
    /// scene loads bakes as it will be played).</summary>
    internal static Input Collect(Scene scene, NavMeshBuildSettings s, SceneObject? root)
    {
        s.CellSize = MathF.Max(0.05f, s.CellSize);
        var input = new Input();
        IEnumerable<Component> candidates = root != null ? root.GetComponentsInChildren<Collider>(includeInactive: true) : scene.AllComponents;
        foreach (var c in candidates)
        {
            if (c is not Collider col || col.IsTrigger) continue;
            if (root != null ? !col.Enabled || col.Removed || !ActiveBelow(col.SceneObject, root) : !col.IsActiveAndEnabled) continue;
            if ((s.LayerMask & (1 << col.SceneObject.Layer)) == 0) continue;
            if (col.SceneObject.GetComponentInParent<RigidBody>() != null) continue;
            var mod = col.SceneObject.GetComponentInParent<NavMeshModifier>();
            if (mod is { IgnoreFromBuild: true }) continue;
            input.Sources++;
            Triangles(col, mod is not { NotWalkable: true }, input.Tris);
            col.GetWorldBounds(out var mn, out var mx);
            input.Min = Vector3.Min(input.Min, mn);
            input.Max = Vector3.Max(input.Max, mx);
        }
        if (input.Sources == 0) { input.Min = Vector3.Zero; input.Max = new Vector3(s.CellSize); }
        return input;
    }

    private static bool ActiveBelow(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null && t != root.Transform; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }

    internal static NavMeshData Bake(Input input, NavMeshBuildSettings s)
    {
#pragma warning disable RS0030 // The bake's duration is logged, never acted on.
        var sw = Stopwatch.StartNew();
#pragma warning restore RS0030
        var tris = input.Tris;
        var min = input.Min;
        var max = input.Max;
        float cs = s.CellSize;
        float ox = min.X - cs, oz = min.Z - cs;
        int w = Math.Max(1, (int)MathF.Ceiling((max.X - ox) / cs) + 1);
        int d = Math.Max(1, (int)MathF.Ceiling((max.Z - oz) / cs) + 1);
        int n = w * d;
        var height = new float[n];
        Array.Fill(height, float.NegativeInfinity);
        var topWalkable = new bool[n];
        float cosSlope = MathF.Cos(s.MaxSlope * Mathx.Deg2Rad);

        // Pass 1: the top upward-facing surface over each cell centre.
        foreach (var t in tris)
        {
            var nrm = Vector3.Cross(t.B - t.A, t.C - t.A);
            float len = nrm.Length();
            if (len < 1e-9f) continue;
            nrm /= len;
            if (nrm.Y <= 1e-3f) continue;
            bool flat = nrm.Y >= cosSlope && t.Walkable;
            RasterTop(t.A, t.B, t.C, flat, ox, oz, cs, w, d, height, topWalkable);
        }

        // Pass 2: steep faces standing on a cell within the agent's height block it.
        var blocked = new bool[n];
        foreach (var t in tris)
        {
            var nrm = Vector3.Cross(t.B - t.A, t.C - t.A);
            float len = nrm.Length();
            if (len < 1e-9f) continue;
            if (nrm.Y / len >= cosSlope && t.Walkable) continue;
            SampleSteep(t.A, t.B, t.C, s, ox, oz, cs, w, d, height, blocked);
        }

        var walk = new bool[n];
        for (int i = 0; i < n; i++) walk[i] = topWalkable[i] && !blocked[i] && float.IsFinite(height[i]);
        Erode(walk, height, w, d, s);
        var region = Regions(walk, height, w, d, s.StepHeight);
        var data = new NavMeshData(s, ox, oz, w, d, height, walk, region);
#pragma warning disable RS0030
        data.BakeMilliseconds = sw.Elapsed.TotalMilliseconds;
#pragma warning restore RS0030
        Log.Info($"Navigation mesh baked: {w}×{d} cells of {cs:0.##}, {data.WalkableCells} walkable, {data.BakeMilliseconds:0.0} ms");
        return data;
    }

    private static void Triangles(Collider col, bool walkable, List<(Vector3, Vector3, Vector3, bool)> into)
    {
        var m = col.Transform.LocalToWorld;
        switch (col)
        {
            case MeshCollider mc when mc.Mesh != null:
            {
                var v = mc.Mesh.Vertices;
                var idx = mc.Mesh.Indices;
                for (int i = 0; i + 2 < idx.Length; i += 3)
                    into.Add((Vector3.Transform(v[idx[i]], m), Vector3.Transform(v[idx[i + 1]], m), Vector3.Transform(v[idx[i + 2]], m), walkable));
                break;
            }
            case BoxCollider box:
                AddBox(box.Center, box.Size * 0.5f, m, walkable, into);
                break;
            default:
            {
                // Round shapes stand in as their bounds: obstacles with a (small) top.
                col.GetWorldBounds(out var mn, out var mx);
                AddBox((mn + mx) * 0.5f, (mx - mn) * 0.5f, Matrix4x4.Identity, false, into);
                break;
            }
        }
    }

    private static readonly int[] BoxFaces =
    {
        // Each quad's corners (bits x,y,z of the corner index) in outward winding.
        2, 6, 7, 3, // +Y
        0, 1, 5, 4, // -Y
        1, 3, 7, 5, // +X
        0, 4, 6, 2, // -X
        4, 5, 7, 6, // +Z
        0, 2, 3, 1, // -Z
    };

    private static void AddBox(Vector3 c, Vector3 h, Matrix4x4 m, bool walkable, List<(Vector3, Vector3, Vector3, bool)> into)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = Vector3.Transform(c + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), m);
        for (int f = 0; f < 6; f++)
        {
            var a = p[BoxFaces[f * 4]]; var b = p[BoxFaces[f * 4 + 1]]; var cc = p[BoxFaces[f * 4 + 2]]; var d = p[BoxFaces[f * 4 + 3]];
            // Pick the winding whose normal points away from the box centre.
            var centre = Vector3.Transform(c, m);
            var nrm = Vector3.Cross(b - a, cc - a);
            if (Vector3.Dot(nrm, (a + cc) * 0.5f - centre) < 0) { (b, d) = (d, b); }
            into.Add((a, b, cc, walkable));
            into.Add((a, cc, d, walkable));
        }
    }

    private static void RasterTop(Vector3 a, Vector3 b, Vector3 c, bool flat, float ox, float oz, float cs, int w, int d,
        float[] height, bool[] walk)
    {
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        int x0 = Math.Max(0, (int)MathF.Floor((minX - ox) / cs - 0.5f)), x1 = Math.Min(w - 1, (int)MathF.Ceiling((maxX - ox) / cs - 0.5f));
        int z0 = Math.Max(0, (int)MathF.Floor((minZ - oz) / cs - 0.5f)), z1 = Math.Min(d - 1, (int)MathF.Ceiling((maxZ - oz) / cs - 0.5f));
        float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(det) < 1e-12f) return;
        const float eps = 1e-4f;
        for (int z = z0; z <= z1; z++)
        {
            float pz = oz + (z + 0.5f) * cs;
            for (int x = x0; x <= x1; x++)
            {
                float px = ox + (x + 0.5f) * cs;
                float l1 = ((b.Z - c.Z) * (px - c.X) + (c.X - b.X) * (pz - c.Z)) / det;
                float l2 = ((c.Z - a.Z) * (px - c.X) + (a.X - c.X) * (pz - c.Z)) / det;
                float l3 = 1 - l1 - l2;
                if (l1 < -eps || l2 < -eps || l3 < -eps) continue;
                float y = l1 * a.Y + l2 * b.Y + l3 * c.Y;
                int i = z * w + x;
                if (y > height[i] + 1e-4f) { height[i] = y; walk[i] = flat; }
                else if (MathF.Abs(y - height[i]) <= 1e-4f) walk[i] |= flat;
            }
        }
    }

    private static void SampleSteep(Vector3 a, Vector3 b, Vector3 c, NavMeshBuildSettings s, float ox, float oz, float cs,
        int w, int d, float[] height, bool[] blocked)
    {
        float span = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(a, c)));
        int k = Math.Clamp((int)MathF.Ceiling(span / (cs * 0.5f)), 1, 4000);
        for (int i = 0; i <= k; i++)
            for (int j = 0; i + j <= k; j++)
            {
                float u = i / (float)k, v = j / (float)k;
                var p = a + (b - a) * u + (c - a) * v;
                int x = (int)MathF.Floor((p.X - ox) / cs), z = (int)MathF.Floor((p.Z - oz) / cs);
                if ((uint)x >= (uint)w || (uint)z >= (uint)d) continue;
                int idx = z * w + x;
                float h = height[idx];
                if (!float.IsFinite(h)) continue;
                if (p.Y > h + s.StepHeight && p.Y < h + s.AgentHeight) blocked[idx] = true;
            }
    }

    /// <summary>Removes cells closer than the agent radius to an edge (a cell it can't step to).</summary>
    private static void Erode(bool[] walk, float[] height, int w, int d, NavMeshBuildSettings s)
    {
        int n = w * d;
        var dist = new float[n];
        bool Cut(int a, int b) => !walk[b] || MathF.Abs(height[b] - height[a]) > s.StepHeight;
        for (int i = 0; i < n; i++)
        {
            if (!walk[i]) { dist[i] = 0; continue; }
            int x = i % w, z = i / w;
            bool edge = x == 0 || z == 0 || x == w - 1 || z == d - 1;
            if (!edge)
            {
                edge = Cut(i, i - 1) || Cut(i, i + 1) || Cut(i, i - w) || Cut(i, i + w);
            }
            dist[i] = edge ? 0.5f : float.MaxValue;
        }
        const float diag = 1.41421356f;
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                if (dist[i] == 0) continue;
                float v = dist[i];
                if (x > 0) v = MathF.Min(v, dist[i - 1] + 1);
                if (z > 0) v = MathF.Min(v, dist[i - w] + 1);
                if (x > 0 && z > 0) v = MathF.Min(v, dist[i - w - 1] + diag);
                if (x < w - 1 && z > 0) v = MathF.Min(v, dist[i - w + 1] + diag);
                dist[i] = v;
            }
        for (int z = d - 1; z >= 0; z--)
            for (int x = w - 1; x >= 0; x--)
            {
                int i = z * w + x;
                if (dist[i] == 0) continue;
                float v = dist[i];
                if (x < w - 1) v = MathF.Min(v, dist[i + 1] + 1);
                if (z < d - 1) v = MathF.Min(v, dist[i + w] + 1);
                if (x < w - 1 && z < d - 1) v = MathF.Min(v, dist[i + w + 1] + diag);
                if (x > 0 && z < d - 1) v = MathF.Min(v, dist[i + w - 1] + diag);
                dist[i] = v;
            }
        float r = s.AgentRadius / s.CellSize;
        for (int i = 0; i < n; i++) if (walk[i] && dist[i] < r) walk[i] = false;
    }

    private static int[] Regions(bool[] walk, float[] height, int w, int d, float step)
    {
        int n = w * d;
        var region = new int[n];
        Array.Fill(region, -1);
        var stack = new Stack<int>();
        int next = 0;
        bool Link(int a, int b) => walk[a] && walk[b] && MathF.Abs(height[a] - height[b]) <= step;
        for (int i = 0; i < n; i++)
        {
            if (!walk[i] || region[i] >= 0) continue;
            region[i] = next;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                int cx = c % w, cz = c / w;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if ((dx | dz) == 0) continue;
                        int nx = cx + dx, nz = cz + dz;
                        if ((uint)nx >= (uint)w || (uint)nz >= (uint)d) continue;
                        int j = nz * w + nx;
                        if (region[j] >= 0 || !walk[j] || MathF.Abs(height[j] - height[c]) > step) continue;
                        if (dx != 0 && dz != 0)
                        {
                            int o1 = cz * w + nx, o2 = nz * w + cx;
                            if (!Link(c, o1) || !Link(c, o2) || !Link(o1, j) || !Link(o2, j)) continue;
                        }
                        region[j] = next;
                        stack.Push(j);
                    }
            }
            next++;
        }
        return region;
    }
}
