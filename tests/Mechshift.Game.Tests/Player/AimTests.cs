/*
 * Tests aimNshoot on a small hand-built rig, frame by frame and without a level. Shooter creates
 * the object with its ray point, crosshair, spine and camera, and a test adds what else it needs
 * before the first step. Input comes in by writing the _inputs fields, or by setting isAiming
 * directly where the toggle is not the subject. The aiming state and the bullet count are read
 * through static members, so they describe the current shooter and not a particular instance.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Player;

public class AimTests
{
    private static aimNshoot Shooter(PlayerFixture f, out SceneObject camera)
    {
        var o = f.H.Object("Shooter");
        var aim = o.AddComponent<aimNshoot>();
        var ray = f.H.Object("RaycastPoint", o.Transform);
        ray.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var cross = f.H.Object("Crosshair");
        cross.AddComponent<UIImage>();
        var spine = f.H.Object("Spine1", o.Transform);
        var camPoint = f.H.Object("CamPoint", o.Transform);
        camera = f.H.Object("Camera");
        camera.AddComponent<FollowCamera>().target = o.Transform;
        aim.PlayerCamera = camera;
        aim._aim.CameraPosition = camPoint.Transform;
        aim._shoot.RaycastPoint = ray.Transform;
        aim._shoot.Crosshair = cross.Transform;
        // A mask with bit 10 set means that the aim ray sees layer 10, which is the layer given to
        // the enemy box further down.
        aim._shoot.Mask = 1 << 10;
        aim._updownLook.MiddleSpine = spine.Transform;
        return aim;
    }

    [Fact]
    public void A_two_frame_aim_pulse_toggles_twice()
    {
        using var f = new PlayerFixture();
        var aim = Shooter(f, out _);
        f.H.Step();
        // Aim is acted on in each frame it is set, not just when it changes. Two frames switch
        // aiming on and off again, while the single frame below leaves it on.
        aim._inputs.Aim = true;
        f.H.Step(2);
        aim._inputs.Aim = false;
        f.H.Step();
        Assert.False(aimNshoot.Aiming);
        aim._inputs.Aim = true;
        f.H.Step();
        aim._inputs.Aim = false;
        f.H.Step();
        Assert.True(aimNshoot.Aiming);
    }

    [Fact]
    public void Aiming_moves_the_camera_onto_the_aim_point_and_leaving_gives_it_back_the_same_frame()
    {
        using var f = new PlayerFixture();
        var aim = Shooter(f, out var cam);
        var fps = f.H.Object("FPS");
        var tps = f.H.Object("TPS");
        aim._shoot.FPS = fps;
        aim._TPS = tps;
        f.H.Step();
        Assert.False(fps.ActiveSelf);
        Assert.False(aim._shoot.Crosshair!.SceneObject.ActiveSelf);

        aim._inputs.Aim = true;
        f.H.Step();
        aim._inputs.Aim = false;
        Assert.Same(aim._aim.CameraPosition, cam.Transform.Parent);
        Assert.False(cam.GetComponent<FollowCamera>()!.Enabled);
        Assert.True(fps.ActiveSelf);
        Assert.False(tps.ActiveSelf);
        Assert.True(aim._shoot.Crosshair.SceneObject.ActiveSelf);

        // No frame runs while the input is false, yet the next step still toggles, because the
        // earlier press is not remembered.
        aim._inputs.Aim = true;
        f.H.Step();
        // Camera parent, follow component and both view objects have to change back within this
        // one frame.
        Assert.Null(cam.Transform.Parent);
        Assert.True(cam.GetComponent<FollowCamera>()!.Enabled);
        Assert.True(tps.ActiveSelf);
        Assert.False(fps.ActiveSelf);
    }

    [Fact]
    public void Backed_against_a_wall_the_shoulder_camera_stays_on_the_near_side_of_it()
    {
        using var f = new PlayerFixture();
        var aim = Shooter(f, out var cam);
        aim._aim.CameraPosition!.LocalPosition = new Vector3(0.5f, 1.6f, -1.5f);
        f.H.Step();
        // Sets the state directly, so the number of frames stepped afterwards cannot toggle it.
        aim.isAiming = true;
        f.H.Step();
        Assert.Equal(-1.5f, cam.Transform.Position.Z, 3); // in the open it sits on the aim point

        // A wall 0.8 behind the shooter's back (its near face at z = -0.8).
        f.Box("Wall", new Vector3(0, 2, -0.9f), new Vector3(10, 4, 0.2f));
        f.H.Step(2);
        // The near face is at -0.8 and the camera must keep more than 0.25 from it, so it has to
        // stay in front of -0.55 instead of the -1.5 it has in the open. Its height must not
        // change.
        Assert.True(cam.Transform.Position.Z > -0.8f + 0.25f, $"camera at z {cam.Transform.Position.Z}");
        Assert.Equal(1.6f, cam.Transform.Position.Y, 2);
    }

    [Fact]
    public void Holding_fire_for_100_frames_empties_the_magazine_and_stores_the_count_once()
    {
        using var f = new PlayerFixture();
        var aim = Shooter(f, out _);
        f.H.Step();
        aim.isAiming = true;
        aim._inputs.Fire = true;
        f.H.Step(99);
        // One bullet goes per frame from a magazine of 100, so 99 frames leave one.
        Assert.Equal(1, aimNshoot.CurrentBullets);
        f.H.Step();
        Assert.Equal(0, aimNshoot.CurrentBullets);
        // Ten more frames with the trigger held must not take the count below zero.
        f.H.Step(10);
        Assert.Equal(0, aimNshoot.CurrentBullets);
        // Firing never wrote the settings file; the count is stored when the level pauses, ends or the game quits.
        Assert.False(File.Exists(Settings.FilePath) && File.ReadAllText(Settings.FilePath).Contains(aimNshoot.BulletsKey, StringComparison.Ordinal));
        aimNshoot.StoreBullets();
        // The default of -1 tells a missing key from a stored zero.
        Assert.Equal(0, Settings.GetInt(aimNshoot.BulletsKey, -1));
        Assert.Contains(aimNshoot.BulletsKey, File.ReadAllText(Settings.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Aim_ray_turns_the_crosshair_red_on_a_hit_and_points_the_muzzle_at_the_end_otherwise()
    {
        using var f = new PlayerFixture();
        var aim = Shooter(f, out _);
        var muzzle = f.H.Object("Muzzle");
        // The muzzle sits beside the ray's origin, so it has to be turned a little to point at the
        // same far end.
        muzzle.Transform.Position = new Vector3(0.3f, 1.4f, 0);
        aim._shoot.SpawnPosition = muzzle.Transform;
        var cross = aim._shoot.Crosshair!.SceneObject.GetComponent<UIImage>()!;
        f.H.Step();
        aim.isAiming = true;
        f.H.Step();
        Assert.Equal(Color.White, cross.Color);
        // With nothing hit, the ray ends 100 units ahead of its origin at height 1.5. The dot
        // product allows the muzzle less than one degree of error.
        var end = new Vector3(0, 1.5f, 100);
        Assert.True(Vector3.Dot(muzzle.Transform.Forward, Vector3.Normalize(end - muzzle.Transform.Position)) > 0.9999f);

        f.Box("Enemy", new Vector3(0, 1.5f, 20), new Vector3(2, 2, 1), layer: 10);
        f.H.Step(2);
        Assert.Equal(aimNshoot.CrosshairHit, cross.Color);
        Assert.True(aim.AimHit);
        // The box is centred at 20 and is 1 deep, so its front face is at 19.5.
        Assert.Equal(19.5f, aim.AimPoint.Z, 2);
    }

    [Fact]
    public void Pitch_stops_at_the_clamp_limits_and_bends_the_spine_and_tilts_the_camera()
    {
        using var f = new PlayerFixture();
        var aim = Shooter(f, out _);
        f.H.Step();
        aim.isAiming = true;
        aim._inputs.TouchPadMouseY = 50;
        // The time is far longer than the pitch needs, so the value must rest exactly on the
        // limit: 30 upwards, and 0 after the opposite input.
        f.H.StepSeconds(6);
        Assert.Equal(30f, aim.Y);
        var spine = Mathx.ToEuler(aim._updownLook.MiddleSpine!.LocalRotation);
        // Angles are compared after wrapping to 0 to 360, so a bend of -38 degrees is expected as
        // 322, and the camera's -55 below as 305.
        Assert.Equal(360f - 38f, Mathx.Wrap360(spine.Y), 1);
        Assert.Equal(17f, spine.Z, 1);
        Assert.Equal(360f - 55f, Mathx.Wrap360(Mathx.ToEuler(aim._aim.CameraPosition!.LocalRotation).Y), 1);

        aim._inputs.TouchPadMouseY = -50;
        f.H.StepSeconds(12);
        Assert.Equal(0f, aim.Y);
    }

    [Fact]
    public void Swipe_turns_outside_aiming_only_when_enabled_and_half_as_fast_as_zoomed()
    {
        // Each call builds its own fixture, so the turn of one case cannot add to the next.
        float TurnAfterOneFrame(bool useSwipe, bool aiming)
        {
            using var f = new PlayerFixture();
            var aim = Shooter(f, out _);
            aim.UseSwipe = useSwipe;
            f.H.Step();
            aim.isAiming = aiming;
            aim._inputs.TouchPadMouseX = 600;
            f.H.Step();
            return Mathx.DeltaAngle(0, Mathx.ToEuler(aim.Transform.LocalRotation).Y);
        }

        Assert.Equal(0f, TurnAfterOneFrame(false, false));
        float swipe = TurnAfterOneFrame(true, false);
        float zoom = TurnAfterOneFrame(false, true);
        float dt = 1f / 60f;
        // 600 × 1/60 × 10 × 1/60 × 0.5 gives about 0.83 degrees for one frame. Zoomed, the factor
        // 0.5 is absent and the turn is about 1.67.
        Assert.Equal(600 * dt * 10 * dt * 0.5f, swipe, 4);
        Assert.Equal(2f * swipe, zoom, 4);
    }

    [Fact]
    public void Input_adapter_forwards_its_values_and_logs_when_the_shooter_is_missing()
    {
        using var f = new PlayerFixture();
        var aim = Shooter(f, out _);
        var input = aim.SceneObject.AddComponent<aimNshootInput>();
        // This adapter sits on an object without a shooter. It has to log the problem and keep a
        // null reference, while the other one goes on forwarding.
        var lonely = f.H.Object("Lonely").AddComponent<aimNshootInput>();
        f.H.Step();
        input.Fire = true;
        input.TouchPadMouseX = 3;
        f.H.Step();
        Assert.True(aim._inputs.Fire);
        Assert.Equal(3f, aim._inputs.TouchPadMouseX);
        Assert.True(f.H.Logged("'Lonely' has no aimNshoot component"));
        Assert.Null(lonely._aimNshoot);
    }

    [Fact]
    public void Aiming_reads_false_without_a_shooter()
    {
        using var f = new PlayerFixture();
        Assert.False(aimNshoot.Aiming);
        // With no shooter to hold the state, the assignment is dropped without an exception and
        // the property still reads false.
        aimNshoot.Aiming = true;
        Assert.False(aimNshoot.Aiming);
    }
}
