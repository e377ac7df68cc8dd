/*
 * Checks the follow camera's resting place, its lag behind a turning target and its reaction to
 * obstacles. Rig makes a bare target without a collider and a camera with its default settings, in
 * a fixture the test owns and disposes.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Player;

public class FollowCameraTests
{
    private static (SceneObject Target, FollowCamera Cam) Rig(PlayerFixture f)
    {
        var target = f.H.Object("Robot");
        target.Layer = 8;
        var cam = f.H.Object("Camera").AddComponent<FollowCamera>();
        cam.target = target.Transform;
        return (target, cam);
    }

    [Fact]
    public void Sits_behind_and_above_looking_at_the_chest_and_trails_a_turn()
    {
        using var f = new PlayerFixture();
        var (target, cam) = Rig(f);
        f.H.Step();
        Assert.True(Vector3.Distance(new Vector3(0, 2, -5), cam.Transform.Position) < 1e-3f);
        var toChest = Vector3.Normalize(new Vector3(0, 1.3f, 0) - cam.Transform.Position);
        // A dot product above 0.9999 allows less than one degree between the view direction and
        // the chest.
        Assert.True(Vector3.Dot(cam.Transform.Forward, toChest) > 0.9999f);

        // Facing +X puts the resting place at (-5, 2, 0). After one frame the camera must still be
        // on its way there, and after two seconds within 0.05 of it.
        target.Transform.Rotation = Mathx.Euler(0, 90, 0);
        f.H.Step();
        var mid = cam.Transform.Position;
        Assert.True(mid.X > -4.9f && mid.Z < -0.5f, mid.ToString());
        f.H.StepSeconds(2);
        Assert.True(Vector3.Distance(new Vector3(-5, 2, 0), cam.Transform.Position) < 0.05f);
    }

    [Fact]
    public void A_wall_pulls_it_in_but_a_passing_bullet_does_not()
    {
        using var f = new PlayerFixture();
        var (_, cam) = Rig(f);
        f.H.Step();
        var bullet = f.H.Object("Bullet");
        // Exactly on the line from the chest at height 1.3 to the camera at (0, 2, -5), where it
        // would block a plain cast.
        bullet.Transform.Position = new Vector3(0, 1.65f, -2.5f);
        bullet.AddComponent<RigidBody>().UseGravity = false;
        bullet.AddComponent<SphereCollider>().Radius = 0.2f;
        f.H.Step();
        Assert.True(cam.Transform.Position.Z < -4.9f);

        bullet.SetActive(false);
        f.Box("Wall", new Vector3(0, 1.5f, -3f), new Vector3(6, 4, 0.4f));
        f.H.Step(2);
        // The wall's near face is at z = -2.8, so the camera has to end between it and the robot.
        Assert.InRange(cam.Transform.Position.Z, -2.8f, -0.5f);
    }
}
