using System.Numerics;

namespace Mechshift.Engine;

/// <summary>The agents on a mesh: a spatial hash of their positions (rebuilt once per frame) for local avoidance,
/// and a queue of path requests served within a per-frame budget so a crowd choosing destinations at once cannot
/// stall a frame.</summary>
public sealed partial class NavMeshData
{
    private readonly List<NavAgent> _agents = new();
    private readonly Queue<NavAgent> _requests = new();
    private const int HashSize = 4096;
    private const float HashCell = 2f;
    private readonly int[] _hashHead = new int[HashSize];
    private int[] _hashNext = new int[64];
    private Vector3[] _hashPos = new Vector3[64];
    private float[] _hashRadius = new float[64];
    private NavAgent[] _hashAgent = new NavAgent[64];
    private int _hashCount;
    private long _hashFrame = -1;
    private long _requestFrame = -1;

    /// <summary>Most path searches served per frame, and the work they may do together, in grid cells expanded (at
    /// least one search is served); the rest wait (<see cref="NavAgent.PathPending"/>). Counted in cells, not in
    /// milliseconds, so the same requests are served in the same frames on any machine.</summary>
    public int MaxPathsPerFrame = 12;
    public int PathCellsPerFrame = 60_000;
    private int _nextAgentId;

    public int AgentCount => _agents.Count;
    internal IReadOnlyList<NavAgent> Agents => _agents;

    internal void AddAgent(NavAgent a)
    {
        if (_agents.Contains(a)) return;
        // Numbered by the mesh, not by the process: a tie between two agents breaks the same way in every run.
        if (a.Id == 0) a.Id = ++_nextAgentId;
        _agents.Add(a);
    }
    internal void RemoveAgent(NavAgent a) => _agents.Remove(a);
    internal void Request(NavAgent a) { if (!a.Queued) { a.Queued = true; _requests.Enqueue(a); } }

    /// <summary>Once per frame, by the first agent to move: serve queued paths and rebuild the hash.</summary>
    internal void BeginFrame(long frame)
    {
        if (_requestFrame != frame)
        {
            _requestFrame = frame;
            int served = 0, work = 0;
            while (_requests.Count > 0 && served < MaxPathsPerFrame && (served == 0 || work < PathCellsPerFrame))
            {
                var a = _requests.Dequeue();
                a.Queued = false;
                if (!a.IsAlive || !a.PathPending) continue;
                a.ComputePath();
                work += Math.Max(LastSearchCells, 1);
                served++;
            }
        }
        if (_hashFrame == frame) return;
        _hashFrame = frame;
        Array.Fill(_hashHead, -1);
        if (_hashPos.Length < _agents.Count)
        {
            int cap = Math.Max(_agents.Count, _hashPos.Length * 2);
            _hashNext = new int[cap];
            _hashPos = new Vector3[cap];
            _hashRadius = new float[cap];
            _hashAgent = new NavAgent[cap];
        }
        _hashCount = 0;
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            var p = a.Transform.Position;
            int h = Hash((int)MathF.Floor(p.X / HashCell), (int)MathF.Floor(p.Z / HashCell));
            int k = _hashCount++;
            _hashPos[k] = p;
            _hashRadius[k] = a.Radius;
            _hashAgent[k] = a;
            _hashNext[k] = _hashHead[h];
            _hashHead[h] = k;
        }
    }

    private static int Hash(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) % HashSize);

    /// <summary>Separation from neighbours: a push away from each agent closer than the two radii plus a margin,
    /// stronger the deeper the overlap. Returns the push (horizontal) and the deepest overlap.</summary>
    internal Vector3 Separation(NavAgent self, Vector3 p, float radius, out float deepest)
    {
        deepest = 0;
        var push = Vector3.Zero;
        int cx = (int)MathF.Floor(p.X / HashCell), cz = (int)MathF.Floor(p.Z / HashCell);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int k = _hashHead[Hash(cx + dx, cz + dz)]; k >= 0; k = _hashNext[k])
                {
                    var other = _hashAgent[k];
                    if (other == self) continue;
                    var q = other == null ? _hashPos[k] : other.Transform.Position;
                    float dxz = p.X - q.X, dzz = p.Z - q.Z;
                    if (MathF.Abs(p.Y - q.Y) > 2f) continue;
                    float min = radius + _hashRadius[k];
                    float reach = min + 0.4f;
                    float d2 = dxz * dxz + dzz * dzz;
                    if (d2 >= reach * reach) continue;
                    float d = MathF.Sqrt(d2);
                    Vector3 dir = d > 1e-4f ? new Vector3(dxz / d, 0, dzz / d) : TieBreak(self, other);
                    float strength = (reach - d) / reach;
                    push += dir * strength;
                    deepest = MathF.Max(deepest, min - d);
                }
            }
        return push;
    }

    private static Vector3 TieBreak(NavAgent a, NavAgent? b)
    {
        // Two agents on the very same spot: split them along a direction fixed by their identities.
        int h = a.Id * 31 + (b?.Id ?? 0);
        float ang = h % 360 * Mathx.Deg2Rad;
        return new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
    }
}
