/*
 * Checks where the follow camera settles when geometry, an enemy or a bullet crowds the robot. Rig
 * builds a fixture with a floor, a robot that can fade and a camera that collides with layer 0
 * only. Each test then adds obstacles, steps simulated time and reads the camera position, the
 * boom distance or the renderer opacity. Time has to be stepped before reading, because the camera
 * moves out and the fades change over several frames. The caller of Rig owns the fixture and
 * disposes it at the end of the test.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content.Levels;

namespace Mechshift.Game.Tests.Player;

/// <summary>The robot's follow camera among walls, props, trees and enemies: it ends outside every collider and
/// outside the robot, with the robot in sight, pulls in at once and eases back out.</summary>
public class CameraClippingTests
{
    private const int Level = 1 << 0;

    private static (PlayerFixture F, TPCharacter Robot, FollowCamera Cam) Rig()
    {
        var f = new PlayerFixture();
        f.Floor();
        var robot = f.Robot(Vector3.Zero);
        robot.SceneObject.AddComponent<CameraFade>().mode = CameraFade.FadeMode.Near;
        // The visible box spans heights 0 to 1.8, matching a standing robot, and gives the fade a
        // renderer to act on.
        Visible(robot.SceneObject, new Vector3(0, 0.9f, 0), new Vector3(0.8f, 1.8f, 0.5f));
        var cam = f.H.Object("Camera").AddComponent<FollowCamera>();
        cam.target = robot.Transform;
        cam.collisionMask = Level;
        return (f, robot, cam);
    }

    /// <summary>
    /// Adds only a renderer with a box mesh and its own material, no collider, so what is drawn and
    /// what blocks the camera stay separate.
    /// </summary>
    private static MeshRenderer Visible(SceneObject o, Vector3 center, Vector3 size)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().Box(center, size).ToMesh("Box");
        r.SharedMaterials = new[] { new Material("Body", Color.White) };
        return r;
    }

    /// <summary>
    /// Projects p onto the line through a and b, clamps the result to the segment and measures from
    /// there. For p = (0, 2, -5) against heights 0.4 to 1.4, t is 1.6, clamps to 1, and the
    /// distance is about 5.04. The ends must differ, or the division has a zero divisor.
    /// </summary>
    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Pairs a placement name with the farthest the camera may end from the chest. The test caps
    /// this at 5.1, so the 9 of the last two rows only means that the open-ground limit applies.
    /// </summary>
    public static IEnumerable<object[]> Placements() => new[]
    {
        new object[] { "open ground", 5.1f },
        new object[] { "wall behind", 2.6f },
        new object[] { "crate behind", 2.4f },
        new object[] { "tree behind", 2.8f },
        new object[] { "back to a wall", 9f },
        new object[] { "in a corner", 9f },
    };

    private static void Place(PlayerFixture f, string placement)
    {
        // A name without a case, such as "open ground", adds nothing. The walls' near faces are at
        // z = -2.8 for "wall behind" and z = -0.45 for the two tight placements, and the crate's
        // is at z = -1.8.
        switch (placement)
        {
            case "wall behind": f.Box("Wall", new Vector3(0, 2, -3), new Vector3(12, 4, 0.4f)); break;
            case "crate behind": f.Box("Crate", new Vector3(0.3f, 0.7f, -2.5f), new Vector3(1.4f, 1.4f, 1.4f)); break;
            case "tree behind": ArenaDecor.Tree(null, 0, new Vector3(0, 0, -3), 0); break;
            case "back to a wall": f.Box("Wall", new Vector3(0, 2, -0.65f), new Vector3(12, 4, 0.4f)); break;
            case "in a corner":
                f.Box("Wall", new Vector3(0, 2, -0.65f), new Vector3(12, 4, 0.4f));
                f.Box("Side", new Vector3(-0.65f, 2, 0), new Vector3(0.4f, 4, 12));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_camera_ends_outside_every_collider_and_the_robot_with_the_robot_in_sight(string placement, float maxDistance)
    {
        var (f, robot, cam) = Rig();
        using var _ = f;
        Place(f, placement);
        f.H.StepSeconds(1f);

        var at = cam.Transform.Position;
        var chest = robot.Transform.Position + Mathx.Up * cam.lookHeight;
        // Testing with 90% of the collision radius leaves slack, so a camera resting right against
        // a surface does not count as inside it.
        Assert.False(Physics.CheckSphere(at, cam.collisionRadius * 0.9f, Level, QueryTriggers.Ignore), $"{placement}: inside geometry at {at}");
        // The segment from 0.4 to 1.4 with a radius of 0.4 describes a standing capsule 1.8 high,
        // so the next check requires the camera sphere to clear that capsule.
        float fromAxis = DistanceToSegment(at, new Vector3(0, 0.4f, 0), new Vector3(0, 1.4f, 0));
        Assert.True(fromAxis > 0.4f + cam.collisionRadius * 0.9f, $"{placement}: inside the robot at {at}");
        Assert.False(Physics.Raycast(at, chest - at, Vector3.Distance(at, chest), Level, QueryTriggers.Ignore), $"{placement}: robot hidden from {at}");
        Assert.True(Vector3.Distance(at, chest) <= Math.Min(maxDistance, 5.1f), $"{placement}: {Vector3.Distance(at, chest)} from the chest");
        // With nothing in the way the camera must also keep its full distance; otherwise one that
        // always sat too close would pass.
        if (placement == "open ground") Assert.True(Vector3.Distance(at, chest) > 4.9f);
        // Seen from outside it, the robot stays solid.
        Assert.Equal(1f, robot.SceneObject.GetComponent<CameraFade>()!.Opacity);
    }

    /// <summary>
    /// When there is no clear spot behind or above, the camera may come close to the robot, and the
    /// robot must fade instead of filling the view.
    /// </summary>
    [Fact]
    public void Boxed_in_with_no_room_above_the_camera_sees_through_the_robot_and_it_comes_back_after()
    {
        var (f, robot, cam) = Rig();
        using var _ = f;
        var wall = f.Box("Wall", new Vector3(0, 2, -0.65f), new Vector3(12, 4, 0.4f));
        // The roof's underside is at height 2, only 0.2 above the robot's visible top, which
        // closes the way up while the wall closes the way back.
        var roof = f.Box("Roof", new Vector3(0, 2.15f, 0), new Vector3(12, 0.3f, 12));
        f.H.StepSeconds(1f);
        var fade = robot.SceneObject.GetComponent<CameraFade>()!;
        Assert.True(fade.Opacity < 0.5f);
        Assert.True(robot.SceneObject.GetComponent<MeshRenderer>()!.Opacity < 0.5f);
        Assert.False(Physics.CheckSphere(cam.Transform.Position, cam.collisionRadius * 0.9f, Level, QueryTriggers.Ignore));

        SceneObject.Destroy(wall);
        SceneObject.Destroy(roof);
        f.H.StepSeconds(1.5f);
        // Exactly 1 is expected, so the fade has to finish within the 1.5 seconds and not merely
        // approach full opacity.
        Assert.Equal(1f, fade.Opacity);
        Assert.Equal(1f, robot.SceneObject.GetComponent<MeshRenderer>()!.Opacity);
    }

    [Fact]
    public void A_wall_pulls_the_camera_in_at_once_and_it_eases_back_out_when_the_wall_is_gone()
    {
        var (f, _, cam) = Rig();
        using var _ = f;
        f.H.StepSeconds(0.5f);
        float full = cam.Boom.Distance;
        var wall = f.Box("Wall", new Vector3(0, 2, -3), new Vector3(12, 4, 0.4f));
        f.H.Step();
        // One frame is all the camera gets to move in front of the wall's near face at z = -2.8,
        // keeping its collision radius with 0.05 of tolerance.
        Assert.True(cam.Transform.Position.Z > -2.8f + cam.collisionRadius - 0.05f, $"{cam.Transform.Position}");
        float pulled = cam.Boom.Distance;

        SceneObject.Destroy(wall);
        f.H.StepSeconds(0.1f);
        // A tenth of a second after the wall goes, the boom must have grown by at least 0.1 yet
        // still be 0.5 short of full, which rules out both sticking and snapping.
        Assert.InRange(cam.Boom.Distance, pulled + 0.1f, full - 0.5f);
        f.H.StepSeconds(2f);
        // The upper bound is the settled distance itself, so easing out may not overshoot.
        Assert.InRange(cam.Boom.Distance, full - 0.05f, full);
    }

    [Fact]
    public void An_enemy_right_behind_the_robot_fades_instead_of_filling_the_screen_and_a_bullet_is_looked_past()
    {
        var (f, _, cam) = Rig();
        using var _ = f;
        f.H.StepSeconds(0.5f);
        float full = cam.Boom.Distance;
        var enemy = f.H.Object("Enemy");
        enemy.Layer = 10;
        // Halfway between the robot and a camera about 5 behind it, so the body blocks the view.
        enemy.Transform.Position = new Vector3(0, 0, -2.5f);
        var cap = enemy.AddComponent<CapsuleCollider>();
        cap.Radius = 0.4f;
        cap.Height = 1.9f;
        cap.Center = new Vector3(0, 0.95f, 0);
        enemy.AddComponent<RigidBody>().IsKinematic = true;
        var body = Visible(enemy, new Vector3(0, 0.95f, 0), new Vector3(0.8f, 1.9f, 0.6f));
        var fade = enemy.AddComponent<CameraFade>();
        var bullet = f.H.Object("Bullet");
        bullet.Transform.Position = new Vector3(0, 1.65f, -1.5f);
        bullet.AddComponent<RigidBody>().UseGravity = false;
        bullet.AddComponent<SphereCollider>().Radius = 0.12f;
        // The camera also pulls in before the enemy's layer here: a fading body is still looked past.
        cam.collisionMask = Level | (1 << 10);
        f.H.StepSeconds(0.5f);
        Assert.Equal(full, cam.Boom.Distance, 2);
        Assert.True(fade.InTheWay);
        Assert.Equal(fade.fadedOpacity, body.Opacity, 3);

        // Far off to the side, the enemy no longer stands between camera and robot, so its opacity
        // must return to 1.
        enemy.Transform.Position = new Vector3(6, 0, 2);
        f.H.StepSeconds(0.5f);
        Assert.False(fade.InTheWay);
        Assert.Equal(1f, body.Opacity);
    }
}
