/*
 * Builds small physics scenes for tests and records the contact hooks an object receives. A
 * builder creates a SceneObject, positions it and adds its collider through a callback that sets
 * the shape, then returns the object. The moving kinds also return their RigidBody, so a test can
 * drive it without a lookup. ContactLog is a component to attach to such an object; the test then
 * reads its public counters and event list.
 */
using System.Numerics;

namespace Mechshift.Engine.Tests.Physics;

/// <summary>Small builders for physics test scenes.</summary>
internal static class PhysicsFixture
{
    public static SceneObject StaticBox(string name, Vector3 center, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>(b => b.Size = size);
        return o;
    }

    /// <summary>A flat square of <paramref name="cells"/>² quads facing up, as a mesh collider.</summary>
    public static SceneObject MeshFloor(string name, float half, int cells, float y = 0)
    {
        var mesh = new Mesh(name);
        var v = new List<Vector3>();
        var idx = new List<int>();
        // Needs at least one cell, since it divides. With half 20 and 8 cells the step is 5,
        // giving 9 vertices per side from -20 to 20.
        float step = 2 * half / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                v.Add(new Vector3(-half + x * step, 0, -half + z * step));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Vertices are stored row by row, cells + 1 to a row. With 8 cells, x 1 and z 2
                // give a = 19, b = 20, c = 28 and d = 29.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // Counter-clockwise seen from above under the mesh winding rule: cross(b-a, c-a) points up.
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        mesh.Vertices = v.ToArray();
        mesh.Indices = idx.ToArray();
        mesh.RecalculateBounds();
        var o = new SceneObject(name);
        // The vertices lie at local y 0, so the floor's height comes from the transform alone.
        o.Transform.Position = new Vector3(0, y, 0);
        o.AddComponent<MeshCollider>(m => m.Mesh = mesh);
        return o;
    }

    public static (SceneObject Obj, RigidBody Body) Ball(string name, Vector3 at, float radius = 0.5f, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var rb = o.AddComponent<RigidBody>();
        o.AddComponent<SphereCollider>(s => { s.Radius = radius; s.IsTrigger = trigger; });
        return (o, rb);
    }

    public static (SceneObject Obj, RigidBody Body, CapsuleCollider Capsule) Character(string name, Vector3 feet, float radius = 0.4f, float height = 1.8f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = feet;
        var rb = o.AddComponent<RigidBody>(r => r.Constraints = RigidBodyConstraints.FreezeRotation);
        // Raising the centre by half the height (0.9 for 1.8) makes the object's position the feet
        // rather than the middle.
        var cap = o.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = height; c.Center = new Vector3(0, height / 2, 0); });
        return (o, rb, cap);
    }
}

/// <summary>Counts the contact hooks it receives.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public int TriggerBegin, TriggerStay, TriggerEnd, CollisionBegin, CollisionEnd;
    public Vector3 LastNormal, LastPoint;
    public Collider? LastOther;

    public override void OnTriggerBegin(Collider other) { TriggerBegin++; LastOther = other; Events.Add("tb:" + other.Name); }
    /// <summary>
    /// Stay is counted but left out of Events, which keeps that list a plain sequence of begins and
    /// ends.
    /// </summary>
    public override void OnTriggerStay(Collider other) { TriggerStay++; }
    public override void OnTriggerEnd(Collider other) { TriggerEnd++; Events.Add("te:" + other.Name); }
    public override void OnCollisionBegin(Collision c)
    {
        CollisionBegin++;
        LastOther = c.Collider;
        LastNormal = c.GetContact(0).Normal;
        LastPoint = c.GetContact(0).Point;
        Events.Add("cb:" + c.Collider.Name);
    }
    public override void OnCollisionEnd(Collision c) { CollisionEnd++; Events.Add("ce:" + c.Collider.Name); }
}
