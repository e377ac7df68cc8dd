using System.Numerics;

namespace Mechshift.Engine;

public static partial class Physics
{
    // The throwaway world answers the warm-up's queries, in the context that warms up only.
    private static ref PhysicsWorld? _warmupWorld => ref D._warmupWorld;
    private static int _warmedUp;

    /// <summary>
    /// Once per process: steps a small throwaway world in which every kind of shape meets every other (boxes,
    /// spheres, capsules, mesh triangles; dynamic, kinematic, fast and trigger bodies) and runs each query once, so
    /// that the physics code is compiled and its buffers grown before play rather than in its first frames. Call it
    /// while a loading screen shows; the active scene is not touched.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref _warmedUp, 1) != 0) return;
        var scene = new Scene("PhysicsWarmup");
        using (scene.BeginBuild())
        {
            var floor = new SceneObject("Floor");
            floor.AddComponent<BoxCollider>(b => { b.Size = new Vector3(20, 1, 20); b.Center = new Vector3(0, -0.5f, 0); });
            var mesh = new Mesh("WarmupRamp")
            {
                Vertices = new[] { new Vector3(4, 0.01f, -2), new Vector3(4, 0.01f, 2), new Vector3(8, 1f, -2), new Vector3(8, 1f, 2) },
                Indices = new[] { 0, 1, 2, 2, 1, 3 },
            };
            mesh.RecalculateBounds();
            new SceneObject("Ramp").AddComponent<MeshCollider>(m => m.Mesh = mesh);
            new SceneObject("Post") { Transform = { Position = new Vector3(-4, 1, 0) } }.AddComponent<CapsuleCollider>();
            new SceneObject("Ball") { Transform = { Position = new Vector3(-4, 1, 3) } }.AddComponent<SphereCollider>();
            int i = 0;
            foreach (var at in new[] { new Vector3(0, 0.45f, 0), new Vector3(5, 0.9f, 0), new Vector3(-4, 1, 0.8f), new Vector3(-3.4f, 1, 3) })
            {
                // One of each solid shape on the floor, the ramp, the post and the ball.
                Body("Box" + i, at + new Vector3(0, 0, -1.2f)).AddComponent<BoxCollider>();
                Body("Sphere" + i, at).AddComponent<SphereCollider>();
                Body("Capsule" + i, at + new Vector3(0, 0.5f, 1.2f)).AddComponent<CapsuleCollider>();
                i++;
            }
            var mover = Body("Mover", new Vector3(1, 1, 1));
            mover.GetComponent<RigidBody>()!.IsKinematic = true;
            mover.AddComponent<CapsuleCollider>(c => c.Height = 2f);
            var sensor = new SceneObject("Sensor", mover.Transform) { Layer = IgnoreRaycastLayer };
            sensor.AddComponent<SphereCollider>(c => { c.Radius = 3f; c.IsTrigger = true; });
            var bullet = Body("Bullet", new Vector3(-8, 0.5f, 0));
            bullet.GetComponent<RigidBody>()!.UseGravity = false;
            bullet.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
            bullet.GetComponent<RigidBody>()!.Velocity = new Vector3(60, 0, 0);
        }
        var world = scene.PhysicsWorld;
        if (world == null) return;
        try
        {
            _warmupWorld = world;
            var hits = new RaycastHit[4];
            var overlaps = new Collider[8];
            for (int step = 0; step < 4; step++)
            {
                scene.Find("Mover")!.Transform.Position += new Vector3(0.3f, 0, 0);
                world.Step(PhysicsStepSeconds);
                Raycast(new Vector3(-9, 0.5f, 0), Vector3.UnitX, out _, 30f);
                RaycastNonAlloc(new Vector3(0, 5, 0), -Mathx.Up, hits, 10f);
                SphereCast(new Vector3(0, 5, 0), 0.3f, -Mathx.Up, out _, 10f);
                CapsuleCast(new Vector3(0, 5, 0), new Vector3(0, 6, 0), 0.3f, -Mathx.Up, out _, 10f);
                OverlapSphere(new Vector3(0, 0.5f, 0), 3f, overlaps);
                CheckSphere(new Vector3(5, 1, 0), 1f);
            }
        }
        finally
        {
            _warmupWorld = null;
            scene.Unload();
        }
    }

    private const float PhysicsStepSeconds = 0.02f;

    private static SceneObject Body(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<RigidBody>();
        return o;
    }
}
