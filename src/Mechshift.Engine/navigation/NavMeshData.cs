using System.Numerics;

namespace Mechshift.Engine;

/// <summary>What the bake treats as the agent: sizes in world units, slope in degrees.</summary>
public sealed class NavMeshBuildSettings
{
    public float AgentRadius = 0.5f;
    public float AgentHeight = 2f;
    /// <summary>Highest step the agent climbs between neighbouring cells.</summary>
    public float StepHeight = 0.4f;
    /// <summary>Steepest walkable surface, degrees.</summary>
    public float MaxSlope = 45f;
    /// <summary>Grid cell edge; paths are smoothed, so this only limits how narrow a passage can be.</summary>
    public float CellSize = 0.25f;
    /// <summary>Layers whose static colliders are baked.</summary>
    public int LayerMask = Physics.AllLayers;
}

/// <summary>Marks an object (and its children) for the bake: left out, or solid but not walkable on top.</summary>
public sealed class NavMeshModifier : Component
{
    public bool IgnoreFromBuild;
    public bool NotWalkable;
}

/// <summary>
/// A baked navigation mesh: a grid of cells over the level, each with the height of its top walkable surface,
/// eroded by the agent radius, with connected regions labelled. See navigation/README.md for why a grid.
/// </summary>
public sealed partial class NavMeshData
{
    internal readonly NavMeshBuildSettings Settings;
    internal readonly float OriginX, OriginZ, Cell, Step;
    internal readonly int Width, Depth;
    internal readonly float[] Height;
    internal readonly bool[] Walk;
    internal readonly int[] Region;

    internal NavMeshData(NavMeshBuildSettings settings, float ox, float oz, int w, int d, float[] height, bool[] walk, int[] region)
    {
        Settings = settings;
        OriginX = ox;
        OriginZ = oz;
        Cell = settings.CellSize;
        Step = settings.StepHeight;
        Width = w;
        Depth = d;
        Height = height;
        Walk = walk;
        Region = region;
        int n = w * d;
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heapIdx = new int[n];
        _heapF = new float[n];
        int walkable = 0;
        for (int i = 0; i < n; i++) if (walk[i]) walkable++;
        WalkableCells = walkable;
    }

    public int WalkableCells { get; }
    /// <summary>Grid size in cells along X and Z.</summary>
    public int GridWidth => Width;
    public int GridDepth => Depth;
    public int CellCount => Width * Depth;
    public float CellSize => Cell;
    /// <summary>Milliseconds the bake took.</summary>
    public double BakeMilliseconds { get; internal set; }
    public Vector3 BoundsMin => new(OriginX, 0, OriginZ);
    public Vector3 BoundsMax => new(OriginX + Width * Cell, 0, OriginZ + Depth * Cell);

    internal bool CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - OriginX) / Cell);
        z = (int)MathF.Floor((p.Z - OriginZ) / Cell);
        return (uint)x < (uint)Width && (uint)z < (uint)Depth;
    }

    internal Vector3 Center(int i) => new(OriginX + (i % Width + 0.5f) * Cell, Height[i], OriginZ + (i / Width + 0.5f) * Cell);

    internal bool Connected(int a, int b) => Walk[a] && Walk[b] && MathF.Abs(Height[a] - Height[b]) <= Step;

    /// <summary>Whether one move between neighbouring cells (diagonals included, no corner cutting) is allowed.</summary>
    internal bool CanMove(int a, int b)
    {
        if (!Connected(a, b)) return false;
        int ax = a % Width, az = a / Width, bx = b % Width, bz = b / Width;
        if (ax == bx || az == bz) return true;
        int o1 = az * Width + bx, o2 = bz * Width + ax;
        return Connected(a, o1) && Connected(a, o2) && Connected(o1, b) && Connected(o2, b);
    }

    /// <summary>Surface height at a point: bilinear over the connected cells around it, else the cell's own.</summary>
    internal float SurfaceHeight(int cell, Vector3 p)
    {
        float fx = (p.X - OriginX) / Cell - 0.5f, fz = (p.Z - OriginZ) / Cell - 0.5f;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, tz = fz - z0;
        float sum = 0, wsum = 0;
        for (int dz = 0; dz <= 1; dz++)
            for (int dx = 0; dx <= 1; dx++)
            {
                int x = x0 + dx, z = z0 + dz;
                if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) continue;
                int i = z * Width + x;
                if (i != cell && !Connected(cell, i)) continue;
                float w = (dx == 0 ? 1 - tx : tx) * (dz == 0 ? 1 - tz : tz);
                sum += Height[i] * w;
                wsum += w;
            }
        return wsum > 1e-6f ? sum / wsum : Height[cell];
    }

    /// <summary>Nearest walkable cell to <paramref name="p"/> within <paramref name="maxDistance"/> (3D distance to
    /// the cell's surface point); -1 when none.</summary>
    internal int Nearest(Vector3 p, float maxDistance, int region = -1)
    {
        if (!(maxDistance >= 0)) return -1;
        int cx = (int)MathF.Floor((p.X - OriginX) / Cell), cz = (int)MathF.Floor((p.Z - OriginZ) / Cell);
        int maxR = (int)MathF.Ceiling(maxDistance / Cell) + 1;
        // Don't scan beyond the grid.
        int lim = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(cx - Width)), Math.Max(Math.Abs(cz), Math.Abs(cz - Depth))) + 1;
        maxR = Math.Min(maxR, lim);
        float best = maxDistance * maxDistance;
        int bestI = -1;
        for (int r = 0; r <= maxR; r++)
        {
            float ringMin = (r - 1) * Cell;
            if (ringMin > 0 && ringMin * ringMin > best) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int z = cz + dz;
                if ((uint)z >= (uint)Depth) continue;
                bool edgeRow = dz == -r || dz == r;
                for (int dx = -r; dx <= r; dx += edgeRow ? 1 : 2 * r)
                {
                    int x = cx + dx;
                    if ((uint)x < (uint)Width)
                    {
                        int i = z * Width + x;
                        if (Walk[i] && (region < 0 || Region[i] == region))
                        {
                            var c = Center(i);
                            // Distance to the cell square, not its centre, so points inside a cell are at 0 horizontally.
                            float ddx = MathF.Max(0, MathF.Abs(p.X - c.X) - Cell * 0.5f);
                            float ddz = MathF.Max(0, MathF.Abs(p.Z - c.Z) - Cell * 0.5f);
                            float ddy = p.Y - c.Y;
                            float d2 = ddx * ddx + ddz * ddz + ddy * ddy;
                            if (d2 <= best) { best = d2; bestI = i; }
                        }
                    }
                    if (r == 0) break;
                }
            }
        }
        return bestI;
    }

    /// <summary>The point of cell <paramref name="i"/> closest to <paramref name="p"/>, on its surface.</summary>
    internal Vector3 ClampToCell(int i, Vector3 p)
    {
        var c = Center(i);
        float h = Cell * 0.5f - 1e-4f;
        var q = new Vector3(Math.Clamp(p.X, c.X - h, c.X + h), 0, Math.Clamp(p.Z, c.Z - h, c.Z + h));
        q.Y = SurfaceHeight(i, q);
        return q;
    }

    /// <summary>Whether an agent can walk straight from <paramref name="a"/> to <paramref name="b"/> over connected cells.</summary>
    internal bool LineWalkable(Vector3 a, Vector3 b)
    {
        if (!CellOf(a, out int x, out int z)) return false;
        int cur = z * Width + x;
        if (!Walk[cur]) return false;
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = d.Length();
        int n = (int)MathF.Ceiling(len / (Cell * 0.5f));
        for (int s = 1; s <= n; s++)
        {
            float t = s / (float)n;
            int nx = (int)MathF.Floor((a.X + d.X * t - OriginX) / Cell), nz = (int)MathF.Floor((a.Z + d.Y * t - OriginZ) / Cell);
            if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Depth) return false;
            int next = nz * Width + nx;
            if (next == cur) continue;
            int ddx = Math.Abs(nx - cur % Width), ddz = Math.Abs(nz - cur / Width);
            if (ddx > 1 || ddz > 1 || !CanMove(cur, next)) return false;
            cur = next;
        }
        return true;
    }
}
