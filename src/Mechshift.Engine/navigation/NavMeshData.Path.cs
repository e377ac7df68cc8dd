using System.Numerics;

namespace Mechshift.Engine;

/// <summary>A* over the grid (8 neighbours, octile distance) followed by string pulling with grid line-of-sight.
/// All working arrays are allocated once per mesh: a query allocates nothing.</summary>
public sealed partial class NavMeshData
{
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly int[] _heapIdx;
    private readonly float[] _heapF;
    private int _heapCount;
    private int _generation;
    private readonly List<int> _raw = new(256);

    /// <summary>Most cells one search may expand before it settles for the best partial path.</summary>
    public int MaxExpansions = 250_000;

    internal const float SnapDistance = 1.5f;

    /// <summary>Cells the last search touched (expanded, plus a whole-grid scan for a goal off its region): the
    /// crowd's per-frame work measure.</summary>
    internal int LastSearchCells;

    /// <summary>Weight of the distance estimate: above 1 the search heads for the goal and expands far fewer cells;
    /// the raw path may be a little longer, which string pulling then mostly straightens.</summary>
    public float HeuristicWeight = 1.2f;

    /// <summary>Finds a path into <paramref name="path"/>. Returns false (status invalid) when the start is not on the
    /// mesh; a goal off the mesh or in another region gives a partial path to the reachable point nearest to it.</summary>
    internal bool FindPath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.Clear();
        float snap = MathF.Max(SnapDistance, Settings.AgentHeight);
        int s = Nearest(from, snap);
        if (s < 0) { path.Status = NavMeshPathStatus.PathInvalid; LastSearchCells = 1; return false; }
        var start = ClampToCell(s, from);
        int region = Region[s];
        int goal = Nearest(to, snap, region);
        bool complete = goal >= 0;
        Vector3 end;
        if (complete)
        {
            end = ClampToCell(goal, to);
        }
        else
        {
            goal = NearestInRegion2D(to, region);
            end = ClampToCell(goal, to);
        }
        bool reached = Search(s, goal, out int last, out int expanded);
        LastSearchCells = expanded + (complete ? 0 : Region.Length / 16);
        if (!reached) { complete = false; end = Center(last); goal = last; }
        // Raw cell chain from goal back to start.
        _raw.Clear();
        for (int c = goal; c != s && c >= 0; c = _parent[c]) _raw.Add(c);
        _raw.Reverse();
        Smooth(start, end, path);
        path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private int NearestInRegion2D(Vector3 p, int region)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < Region.Length; i++)
        {
            if (Region[i] != region) continue;
            var c = Center(i);
            float dx = c.X - p.X, dz = c.Z - p.Z;
            float d = dx * dx + dz * dz;
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private float Heuristic(int a, int b)
    {
        int dx = Math.Abs(a % Width - b % Width), dz = Math.Abs(a / Width - b / Width);
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * Cell * HeuristicWeight;
    }

    private bool Search(int s, int goal, out int best, out int expansions)
    {
        _generation++;
        if (_generation == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _generation = 1; }
        int gen = _generation;
        _heapCount = 0;
        _g[s] = 0;
        _parent[s] = -1;
        _seen[s] = gen;
        Push(s, Heuristic(s, goal));
        best = s;
        float bestH = Heuristic(s, goal);
        expansions = 0;
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_closed[cur] == gen) continue;
            _closed[cur] = gen;
            if (cur == goal) { best = goal; return true; }
            float h = Heuristic(cur, goal);
            if (h < bestH) { bestH = h; best = cur; }
            if (++expansions > MaxExpansions) return false;
            int cx = cur % Width, cz = cur / Width;
            for (int dz = -1; dz <= 1; dz++)
            {
                int nz = cz + dz;
                if ((uint)nz >= (uint)Depth) continue;
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx;
                    if ((uint)nx >= (uint)Width) continue;
                    int n = nz * Width + nx;
                    if (_closed[n] == gen || !CanMove(cur, n)) continue;
                    float step = (dx != 0 && dz != 0 ? 1.41421356f : 1f) * Cell;
                    float g = _g[cur] + step;
                    if (_seen[n] == gen && g >= _g[n]) continue;
                    _seen[n] = gen;
                    _g[n] = g;
                    _parent[n] = cur;
                    Push(n, g + Heuristic(n, goal));
                }
            }
        }
        return false;
    }

    private void Push(int idx, float f)
    {
        if (_heapCount >= _heapIdx.Length) return;
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapF[p] <= f) break;
            _heapF[i] = _heapF[p];
            _heapIdx[i] = _heapIdx[p];
            i = p;
        }
        _heapF[i] = f;
        _heapIdx[i] = idx;
    }

    private int Pop()
    {
        int top = _heapIdx[0];
        int n = --_heapCount;
        if (n == 0) return top;
        float f = _heapF[n];
        int idx = _heapIdx[n];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int m = r < n && _heapF[r] < _heapF[l] ? r : l;
            if (_heapF[m] >= f) break;
            _heapF[i] = _heapF[m];
            _heapIdx[i] = _heapIdx[m];
            i = m;
        }
        _heapF[i] = f;
        _heapIdx[i] = idx;
        return top;
    }

    /// <summary>String pulling: from each corner, go to the farthest raw point still in straight-line reach.</summary>
    private void Smooth(Vector3 start, Vector3 end, NavMeshPath path)
    {
        path.Add(start);
        var anchor = start;
        int n = _raw.Count;
        int i = 0;
        while (i < n)
        {
            // Can we go straight to the end?
            if (LineWalkable(anchor, end)) break;
            int j = i;
            // Step ahead while the straight line holds; probe in growing strides, then back off.
            int stride = 1;
            while (j + stride < n && LineWalkable(anchor, Center(_raw[j + stride]))) { j += stride; stride *= 2; }
            while (stride > 1)
            {
                stride /= 2;
                if (j + stride < n && LineWalkable(anchor, Center(_raw[j + stride]))) j += stride;
            }
            var corner = Center(_raw[j]);
            if (j == i && Vector3.DistanceSquared(corner, anchor) < 1e-8f) { i++; continue; }
            path.Add(corner);
            anchor = corner;
            i = j + 1;
        }
        if (Vector3.DistanceSquared(end, anchor) > 1e-8f || path.CornerCount == 1) path.Add(end);
    }
}
