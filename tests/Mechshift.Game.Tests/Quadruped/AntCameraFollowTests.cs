/*
 * Checks the camera that follows the quadruped: smoothed turning, pulling in at walls, a fixed
 * pitch and its dependence on MobileControls. Rig creates the controls, a target and the camera,
 * and steps one frame. Each test then moves the target or adds a wall, steps again and reads the
 * camera's transform.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.Quadruped;

public class AntCameraFollowTests
{
    private static (AntCameraFollow Cam, Transform Target) Rig(EngineHarness h)
    {
        // The controls have to exist, because without them the camera does not move at all, as the
        // last test shows.
        new SceneObject("MobileControls").AddComponent<MobileControls>();
        var target = new SceneObject("Target").Transform;
        var cam = new SceneObject("Cam").AddComponent<AntCameraFollow>();
        cam.target = target;
        h.Step();
        return (cam, target);
    }

    [Fact]
    public void A_half_turn_is_followed_through_the_smaller_angle_without_overshoot()
    {
        using var h = new EngineHarness();
        var (cam, target) = Rig(h);
        target.Rotation = Mathx.Euler(0, 170, 0);
        h.Step();
        float first = Mathx.ToEuler(cam.Transform.Rotation).Y;
        Assert.True(Mathx.DeltaAngle(0, first) > 0, "turns toward +170 by the short way");
        target.Rotation = Mathx.Euler(0, -170, 0);
        // From about +170 to -170 is 20 degrees across 180, never the long way round.
        float prevGap = 1000;
        // In each frame the remaining angle may only shrink. A gap that was positive and turns
        // negative beyond the small tolerance counts as overshoot.
        for (int i = 0; i < 180; i++)
        {
            h.Step();
            float y = Mathx.ToEuler(cam.Transform.Rotation).Y;
            float gap = Mathx.DeltaAngle(y, -170);
            Assert.True(MathF.Abs(gap) <= MathF.Abs(prevGap) + 1e-3f, $"gap grew at frame {i}");
            Assert.True(gap >= -1e-3f || i == 0 || prevGap <= 0, "overshot");
            prevGap = gap;
        }
        Assert.InRange(MathF.Abs(prevGap), 0f, 0.1f);
        // Lag of a 0.3 s smoothing: after 0.3 s of a fresh half turn much is still to go.
        target.Rotation = Mathx.Euler(0, 10, 0);
        // The fresh turn from -170 to 10 is 180 degrees. Between 20 and 120 left shows that the
        // camera has neither jumped there nor hardly moved.
        h.StepSeconds(0.3f);
        float left = MathF.Abs(Mathx.DeltaAngle(Mathx.ToEuler(cam.Transform.Rotation).Y, 10));
        Assert.InRange(left, 20f, 120f);
    }

    [Fact]
    public void A_wall_on_the_mask_pulls_the_camera_in_short_of_its_surface_and_an_empty_mask_passes_through()
    {
        using var h = new EngineHarness();
        var (cam, target) = Rig(h);
        // An angle of 0 puts the camera level behind the target, so its distance of 5 shows
        // directly as z = -5.
        cam.Angle = 0;
        var wall = new SceneObject("Wall");
        // Centred at -2.5 and 1 unit deep, the wall has its near face at z = -2, between the
        // target and the camera's free place.
        wall.Transform.Position = new Vector3(0, 1, -2.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
        h.Step(2);
        cam.lineOfSightMask = 1 << 0;
        h.Step();
        // The swept sphere stops the camera its radius in front of the wall, so the near plane never cuts into it.
        Assert.InRange(cam.Transform.Position.Z, -2f + cam.collisionRadius, -2f + cam.collisionRadius + 0.06f);
        // An empty mask selects no layer, so the camera goes to its full distance although the
        // wall is still there.
        cam.lineOfSightMask = 0;
        h.Step();
        Assert.Equal(-5f, cam.Transform.Position.Z, 3);
    }

    [Fact]
    public void On_a_slope_the_pitch_stays_and_only_the_height_follows()
    {
        using var h = new EngineHarness();
        var (cam, target) = Rig(h);
        target.Rotation = Mathx.Euler(-25, 0, 0);
        target.Position = new Vector3(0, 3, 6);
        h.Step();
        var e = Mathx.ToEuler(cam.Transform.Rotation);
        // The target pitches by -25 degrees but the camera keeps its own 20. Wrap180 makes the
        // check independent of whether Euler angles are read as 0 to 360.
        Assert.Equal(20f, Mathx.Wrap180(e.X), 2);
        Assert.Equal(0f, Mathx.Wrap180(e.Z), 2);
        var back = Vector3.Transform(Mathx.Back, cam.Transform.Rotation);
        // The camera looks at a point 1 above the target and stands 5 behind it along its own view
        // direction. One frame is enough, so the position has no lag.
        var expected = target.Position + new Vector3(0, 1, 0) + back * 5f;
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Without_the_control_registry_the_camera_stays_put()
    {
        using var h = new EngineHarness();
        var target = new SceneObject("Target").Transform;
        var cam = new SceneObject("Cam").AddComponent<AntCameraFollow>();
        cam.target = target;
        cam.Transform.Position = new Vector3(7, 7, 7);
        h.Step(3);
        Assert.Equal(new Vector3(7, 7, 7), cam.Transform.Position);
    }
}
