namespace Mechshift.Engine;

/// <summary>The scene's physics world and navigation mesh.</summary>
public sealed partial class Scene
{
    /// <summary>Created with the first collider or rigid body.</summary>
    internal PhysicsWorld? PhysicsWorld { get; private set; }

    /// <summary>The scene's baked navigation mesh (set by the scene builder through <see cref="NavMesh.Bake(Scene, NavMeshBuildSettings?)"/>).</summary>
    public NavMeshData? NavMesh { get; internal set; }

    partial void ComponentAdded(Component c)
    {
        if (c is Collider or RigidBody) (PhysicsWorld ??= new PhysicsWorld(this)).Add(c);
    }

    partial void ComponentRemoved(Component c)
    {
        if (c is Collider or RigidBody) PhysicsWorld?.Remove(c);
    }

    partial void StepPhysics(float dt) => PhysicsWorld?.Step(dt);

    partial void OnWentLive() { }

    partial void OnUnloaded()
    {
        PhysicsWorld?.Dispose();
        PhysicsWorld = null;
        NavMesh = null;
    }
}
