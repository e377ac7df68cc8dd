using System.Numerics;
using Mechshift.Engine;
using static Mechshift.Game.AgentProperties;

namespace Mechshift.Game.Content;

/// <summary>
/// Lets a spawned agent patrol the level's waypoint group nearest to where it was placed: on its first frame, before
/// the agent sets itself up, it hands the group to the agent and switches it to waypoint movement, on the mesh or
/// straight (<see cref="direct"/>). A straight walker only takes a group whose points all see each other over open
/// ground (it walks to them in straight lines and would push against a wall forever); otherwise it patrols the same
/// points over the mesh. Without a group close by the agent keeps wandering the mesh.
/// </summary>
public sealed class PatrolRoute : Behaviour
{
    /// <summary>Name that every waypoint group of a level starts with.</summary>
    public const string GroupPrefix = "WaypointGroup";

    public bool direct;
    /// <summary>How far from the agent a group's first point may be, world units.</summary>
    public float searchRadius = 10f;

    protected override void OnStart()
    {
        var ai = GetComponent<AIManager>();
        if (ai == null || ai.basicProps.waypointsGroup != null) return;
        var group = Nearest();
        if (group == null) return;
        bool straight = direct && OpenBetween(group);
        ai.basicProps.waypointsGroup = group;
        ai.basicProps.movementType = straight ? MovementType.WayPoints : MovementType.NavmeshWayPoints;
        ai.MovementTypeChanged();
        if (straight && GetComponent<NavAgent>() is { } nav)
        {
            nav.Enabled = false;
            SceneObject.Destroy(nav);
        }
    }

    /// <summary>True when no solid scenery stands between any two points of the group (at knee height).</summary>
    public static bool OpenBetween(SceneObject group)
    {
        var knee = new Vector3(0, 0.5f, 0);
        var points = group.Transform.Children;
        for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++)
            {
                var a = points[i].Position + knee;
                var b = points[j].Position + knee;
                var d = b - a;
                float len = d.Length();
                if (len < 1e-3f) continue;
                var hits = Physics.RaycastAll(a, d / len, len, Physics.DefaultRaycastLayers, QueryTriggers.Ignore);
                foreach (var hit in hits)
                    if (hit.Collider.AttachedRigidBody == null) return false;
            }
        return true;
    }

    private SceneObject? Nearest()
    {
        SceneObject? best = null;
        float bestD = searchRadius;
        var scene = SceneObject.Scene;
        if (scene == null) return null;
        foreach (var o in Groups(scene))
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed || o.Transform.ChildCount == 0) continue;
            float d = Vector3.Distance(o.Transform.GetChild(0).Position, Transform.Position);
            if (d < bestD) { bestD = d; best = o; }
        }
        return best;
    }

    private sealed class GroupList
    {
        public long Frame = -1;
        public readonly List<SceneObject> Groups = new();
    }

    // A level's enemies all start in one frame: the scene's objects are searched for groups once for all of them.
    // Held weakly by the scene, so a left scene is not kept alive by its groups.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, GroupList> GroupsOf = new();

    private static List<SceneObject> Groups(Scene scene)
    {
        var list = GroupsOf.GetOrCreateValue(scene);
        if (list.Frame == Time.FrameCount) return list.Groups;
        list.Frame = Time.FrameCount;
        list.Groups.Clear();
        foreach (var o in scene.Objects)
            if (o.Name.StartsWith(GroupPrefix, StringComparison.Ordinal)) list.Groups.Add(o);
        return list.Groups;
    }

    /// <summary>A waypoint group: four points on a square of half-size <paramref name="radius"/> round
    /// <paramref name="centre"/> (local to <paramref name="parent"/>), starting at the centre's front.</summary>
    public static SceneObject Group(Transform parent, string name, Vector3 centre, float radius)
    {
        var group = new SceneObject(name.StartsWith(GroupPrefix, StringComparison.Ordinal) ? name : GroupPrefix + name, parent);
        var corners = new[] { new Vector3(0, 0, radius), new Vector3(radius, 0, 0), new Vector3(0, 0, -radius), new Vector3(-radius, 0, 0) };
        for (int i = 0; i < corners.Length; i++)
            new SceneObject("Point" + (i + 1), group.Transform).Transform.LocalPosition = centre + corners[i];
        return group;
    }
}
