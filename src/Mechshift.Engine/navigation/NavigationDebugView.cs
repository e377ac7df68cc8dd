/*
 * Draws the active navigation mesh, its agents and their paths as debug lines at the end of a
 * frame. BeforeFrame handles the key and AfterFrame does the drawing. The visible flag lives in
 * the current EngineContext, while the cached outline belongs to the instance. BuildEdges makes
 * that outline when a mesh is first drawn, and it is reused until another mesh becomes active or
 * SceneChanged drops it.
 */
using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// Development view of navigation, toggled with F4: the edges of the active scene's mesh (cyan), each agent's radius
/// (green, yellow while it waits for a path), its remaining path (white) and steering target (magenta). Lines go to
/// <see cref="DebugDraw"/>, which the host draws over the scene.
/// </summary>
public sealed class NavigationDebugView : IFrameSystem
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public bool Visible;
    }

    private static Data D => EngineContext.Current.NavigationDebugViewData;

    /// <summary>
    /// The mesh that _edges was built from, compared by reference: changing a mesh's cells in place
    /// does not refresh the outline. Null forces a rebuild.
    /// </summary>
    private NavMeshData? _edgesOf;
    private readonly List<(Vector3 A, Vector3 B)> _edges = new();
    /// <summary>
    /// True only while this view is the one that switched DebugDraw on, so hiding the view leaves
    /// it on if something else had enabled it.
    /// </summary>
    private bool _enabledDebugDraw;

    public static bool Visible { get => D.Visible; set => D.Visible = value; }

    private static readonly Color EdgeColor = new(0.2f, 0.9f, 1f);
    private static readonly Color AgentColor = new(0.3f, 1f, 0.35f);
    private static readonly Color PendingColor = new(1f, 0.85f, 0.2f);
    private static readonly Color PathColor = new(1f, 1f, 1f);
    private static readonly Color TargetColor = new(1f, 0.3f, 0.9f);

    /// <summary>Adds the view to the frame loop once.</summary>
    public static void Install()
    {
        // A second instance would flip the shared flag again on the same key press, and the two
        // would cancel out.
        if (Runtime.GetSystem<NavigationDebugView>() == null) Runtime.AddSystem(new NavigationDebugView());
    }

    public void BeforeFrame()
    {
        if (Input.GetKeyDown(Key.F4)) Visible = !Visible;
    }

    public void AfterFrame()
    {
        if (!Visible)
        {
            if (_enabledDebugDraw) { DebugDraw.Enabled = false; _enabledDebugDraw = false; }
            return;
        }
        if (!DebugDraw.Enabled) { DebugDraw.Enabled = true; _enabledDebugDraw = true; }
        var mesh = NavMesh.Active;
        if (mesh == null) return;
        if (_edgesOf != mesh) BuildEdges(mesh);
        // Raises the lines a little so they do not lie in the plane of the surface they outline.
        var lift = new Vector3(0, 0.06f, 0);
        foreach (var (a, b) in _edges) DebugDraw.DrawLine(a + lift, b + lift, EdgeColor);
        var agents = mesh.Agents;
        for (int i = 0; i < agents.Count; i++)
        {
            var ag = agents[i];
            var p = ag.Transform.Position + lift;
            DebugDraw.DrawCircle(p, ag.Radius, ag.PathPending ? PendingColor : AgentColor, 12);
            if (!ag.HasPath) continue;
            var path = ag.Path;
            var prev = p;
            var target = ag.SteeringTarget;
            bool started = false;
            for (int c = 0; c < path.CornerCount; c++)
            {
                var corner = path.Corners[c];
                // Corners before the steering target are already passed and are skipped. With the
                // target at corner 2 of 0 to 3, the lines run from the agent to 2, then 2 to 3.
                // The match is exact, so a target that is no corner gives only the cross.
                if (!started) { if (corner != target) continue; started = true; }
                DebugDraw.DrawLine(prev, corner + lift, PathColor);
                prev = corner + lift;
            }
            DebugDraw.DrawCross(target + lift, 0.2f, TargetColor);
        }
    }

    public void SceneChanged(Scene scene) => _edgesOf = null;

    /// <summary>Outline of the walkable cells: one segment per cell side that borders a cell the agent can't step to,
    /// merged along rows and columns.</summary>
    private void BuildEdges(NavMeshData m)
    {
        _edges.Clear();
        _edgesOf = m;
        int w = m.Width, d = m.Depth;
        float cs = m.Cell;
        // Sides facing -Z / +Z, merged along X.
        for (int side = 0; side < 2; side++)
            for (int z = 0; z < d; z++)
            {
                int runStart = -1;
                // Runs one step past the last column, where edge is false, to close a run that
                // reaches the border. With w = 4 and edges at 2 and 3, the run closes at x = 4 and
                // spans both cells.
                for (int x = 0; x <= w; x++)
                {
                    bool edge = x < w && IsEdge(m, x, z, 0, side == 0 ? -1 : 1);
                    if (edge && runStart < 0) runStart = x;
                    if (!edge && runStart >= 0)
                    {
                        float ez = m.OriginZ + (z + side) * cs;
                        float y = m.Height[z * w + runStart];
                        // Heights come from the first and last cell of the run only, so a run over
                        // uneven ground is drawn as one straight line.
                        _edges.Add((new Vector3(m.OriginX + runStart * cs, y, ez), new Vector3(m.OriginX + x * cs, m.Height[z * w + x - 1], ez)));
                        runStart = -1;
                    }
                }
            }
        // The same scan with the axes swapped: sides facing -X, then +X, merged along Z.
        for (int side = 0; side < 2; side++)
            for (int x = 0; x < w; x++)
            {
                int runStart = -1;
                for (int z = 0; z <= d; z++)
                {
                    bool edge = z < d && IsEdge(m, x, z, side == 0 ? -1 : 1, 0);
                    if (edge && runStart < 0) runStart = z;
                    if (!edge && runStart >= 0)
                    {
                        float ex = m.OriginX + (x + side) * cs;
                        _edges.Add((new Vector3(ex, m.Height[runStart * w + x], m.OriginZ + runStart * cs),
                            new Vector3(ex, m.Height[(z - 1) * w + x], m.OriginZ + z * cs)));
                        runStart = -1;
                    }
                }
            }
    }

    /// <summary>
    /// A side is an edge when its walkable cell meets the grid border, a blocked cell or a height
    /// difference above the step limit. At such a ledge both cells report it, so it is outlined at
    /// both heights.
    /// </summary>
    private static bool IsEdge(NavMeshData m, int x, int z, int dx, int dz)
    {
        int i = z * m.Width + x;
        if (!m.Walk[i]) return false;
        int nx = x + dx, nz = z + dz;
        // As unsigned, -1 becomes a huge number, so one comparison catches both ends of the grid.
        if ((uint)nx >= (uint)m.Width || (uint)nz >= (uint)m.Depth) return true;
        return !m.Connected(i, nz * m.Width + nx);
    }
}
