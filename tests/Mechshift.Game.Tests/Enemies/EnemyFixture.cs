using System.Numerics;
using Mechshift.Engine;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Enemies;

/// <summary>Small scenes for the agent tests: flat ground with a baked mesh, bare agents and tagged targets.</summary>
internal static class EnemyFixture
{
    public static EngineHarness Harness()
    {
        var h = new EngineHarness();
        GameState.ResetForTests();
        return h;
    }

    /// <summary>A static floor <paramref name="size"/> across, top at y = 0, and its navigation mesh.</summary>
    public static void Floor(EngineHarness h, float size = 24f, Vector3 centre = default)
    {
        var g = new SceneObject("Floor");
        g.Transform.Position = centre + new Vector3(0, -0.25f, 0);
        g.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 0.5f, size));
        NavMesh.Bake(h.Scene);
    }

    /// <summary>An agent without a model: capsule body and rigid body; set-up adds the rest on its first frame.</summary>
    public static AIManager Agent(Vector3 at, Action<AIManager>? setup = null, string tag = "Enemy")
    {
        var o = new SceneObject("Agent") { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        o.AddComponent<RigidBody>(r => r.UseGravity = false);
        var ai = o.AddComponent<AIManager>();
        ai.detectionProps.enemyTags.Add(Tags.playerTag);
        setup?.Invoke(ai);
        return ai;
    }

    /// <summary>A target with a solid capsule on its own object (kinematic, so it stays put).</summary>
    public static SceneObject Target(Vector3 at, string tag = "Player", string name = "Target")
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        o.AddComponent<RigidBody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        return o;
    }

    public static Collider Col(SceneObject o) => o.GetComponent<Collider>()!;

    /// <summary>A bullet template like the game's: rigid body without gravity and a small solid sphere.</summary>
    public static Template Bullet() => new("TestBullet", p =>
    {
        var b = new SceneObject("TestBullet", p!) { Tag = Tags.enemyBulletTag };
        b.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
        b.AddComponent<RigidBody>(r => r.UseGravity = false);
        return b;
    });
}

/// <summary>Opens the protected primitives of the base class to the tests.</summary>
public sealed class ProbeAgent : AIBehaviours
{
    public void Look(Vector3 point, SceneObject? turned) => LookTowards(point, turned);
    public bool Sees(SceneObject target) => FieldOFView(target);
    public bool Reaches(SceneObject target) => IsOnNavMesh(target);
    public void StartTracker() => StartSequence(PositionTracker());
}
