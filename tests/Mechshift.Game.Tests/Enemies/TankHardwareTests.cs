/*
 * Checks the tank's moving parts and its shells one at a time: turret lag, barrel aim, shell
 * arming and lifetime, shell reuse, timed removal and track scrolling. Most tests build a bare
 * object by hand, often through the Tank and Shell helpers, so that a single component decides the
 * result. Time matters throughout: the turret and track checks count frames, while the shell
 * checks add up seconds since creation. The last test repeats the track check on tanks spawned in
 * a real level.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;
using static Mechshift.Game.Tests.Enemies.EnemyFixture;

namespace Mechshift.Game.Tests.Enemies;

public class TankHardwareTests
{
    /// <summary>
    /// The barrel hangs on the turret and the turret on the hull, so a hull turn would carry both
    /// at once; any lag the tests see comes from the CSC_TurretTurn component.
    /// </summary>
    private static (SceneObject Hull, Transform Turret, Transform Barrel) Tank()
    {
        var hull = new SceneObject("Hull");
        var turret = new SceneObject("Turret", hull.Transform);
        turret.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        var barrel = new SceneObject("Barrel", turret.Transform);
        barrel.Transform.LocalPosition = new Vector3(0, 0.3f, 0.9f);
        hull.AddComponent<CSC_TurretTurn>(t => { t.HorizontalAxis = turret.Transform; t.VerticalAxis = barrel.Transform; });
        return (hull, turret.Transform, barrel.Transform);
    }

    [Fact]
    public void TurretFollowsANinetyDegreeHullTurnOverEighteenFrames()
    {
        using var h = Harness();
        var (hull, turret, barrel) = Tank();
        // Frames with a still hull come first, so the component starts from a settled pose before
        // the sudden turn.
        h.Step(3);
        Assert.Equal(0f, Mathx.Angle(turret.Rotation, Quaternion.Identity), 2); // a still hull leaves it alone
        hull.Transform.Rotation = Mathx.Euler(0, 90, 0);
        int frames = 0;
        do
        {
            h.Step();
            frames++;
            // The turret closes 5° a frame: 90 becomes 85 after the first, and 90 / 5 gives the 18
            // frames expected below.
            if (frames == 1) Assert.Equal(85f, Mathx.Angle(turret.Rotation, hull.Transform.Rotation), 1);
        } while (Mathx.Angle(turret.Rotation, hull.Transform.Rotation) > 0.01f && frames < 100);
        Assert.Equal(18, frames);
        Assert.Equal(0f, Mathx.ToEuler(barrel.Rotation).Z, 2);
        // Tank sets only the two axes, so the component's message about the tag name is expected
        // here.
        Assert.True(h.Logged("No NameEnemiesTag !"));
    }

    [Fact]
    public void BarrelKeepsNoRollAndFollowsYawAtOnce()
    {
        using var h = Harness();
        var (hull, turret, barrel) = Tank();
        h.Step();
        // The tank's animation swings the barrel 30° on its joint: the barrel's yaw is there in the same frame,
        // where the turret would take six frames for it.
        barrel.LocalRotation = Mathx.Euler(0, 30, 0);
        h.Step();
        var e = Mathx.ToEuler(barrel.Rotation);
        // Wrap180 brings the angle into the half-turn range around zero, so a yaw or roll read as
        // 359.99 compares as -0.01.
        Assert.Equal(30f, Mathx.Wrap180(e.Y), 2);
        Assert.Equal(0f, Mathx.Wrap180(e.Z), 2);

        // The hull turns and rolls: the turret lags, the barrel takes the yaw its joint has now (the lagging
        // turret's plus its own swing) and no roll.
        hull.Transform.Rotation = Mathx.Euler(0, 40, 20);
        barrel.LocalRotation = Mathx.Euler(0, 25, 0);
        h.Step();
        e = Mathx.ToEuler(barrel.Rotation);
        float turretYaw = Mathx.Wrap180(Mathx.ToEuler(turret.Rotation).Y);
        // One frame at 5° puts the turret near 5° of the hull's 40°; the wide range allows for the
        // effect of the roll on the yaw.
        Assert.InRange(turretYaw, 1f, 10f);
        // The expected yaw is built from the turret's rotation after the step: about 5° of turret
        // plus 25° of swing gives roughly 30°, not the 65° of a barrel that followed the hull.
        Assert.Equal(Mathx.Wrap180(Mathx.ToEuler(turret.Rotation * Mathx.Euler(0, 25, 0)).Y), Mathx.Wrap180(e.Y), 1);
        Assert.Equal(0f, Mathx.Wrap180(e.Z), 2);
    }

    /// <summary>
    /// The collider is a trigger, so the shell learns of a hit through OnTriggerBegin and is not
    /// pushed back. The renderer is there for the blast to switch off.
    /// </summary>
    private static SceneObject Shell()
    {
        var o = new SceneObject("Shell");
        o.AddComponent<SphereCollider>(c => { c.Radius = 0.2f; c.IsTrigger = true; });
        o.AddComponent<RigidBody>(r => r.UseGravity = false);
        o.AddComponent<MeshRenderer>();
        o.AddComponent<CSC_Shell>();
        return o;
    }

    [Fact]
    public void ShellArmsAfterAFifthOfASecondAndLivesTwoPointTwo()
    {
        using var h = Harness();
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        var shell = Shell();
        var s = shell.GetComponent<CSC_Shell>()!;
        h.StepSeconds(0.15f);
        // The callback is called by hand at 0.15 s, before the 0.2 s arming time, so the result
        // does not depend on a physics contact.
        s.OnTriggerBegin(wall);
        Assert.False(s.Exploded); // passes through while unarmed
        h.StepSeconds(2.0f);
        Assert.True(s.checkCol);
        Assert.False(shell.IsDestroyed);
        // The clock stood at 2.15 s, just short of the 2.2 s lifetime; this step takes it to 2.25
        // s.
        h.StepSeconds(0.1f);
        Assert.True(shell.IsDestroyed);
    }

    [Fact]
    public void ArmedShellExplodesHarmlesslyAndGoesWithinTwoSeconds()
    {
        using var h = Harness();
        // No mesh is baked in this test, and a waypoint walker does without a NavAgent.
        var agent = Agent(new Vector3(0, 0, 0), a => a.basicProps.movementType = AgentProperties.MovementType.WayPoints);
        var shell = Shell();
        shell.Transform.Position = new Vector3(0, 1, -3);
        var s = shell.GetComponent<CSC_Shell>()!;
        h.StepSeconds(0.25f);
        // Launched only once armed. From z = -3 the gap to the agent is 3 - 0.4 - 0.2 = 2.4 units,
        // covered in 0.24 s at this speed, so the hit falls inside the 0.4 s that follow.
        shell.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 10);
        h.StepSeconds(0.4f);
        Assert.True(s.Exploded);
        Assert.Equal(100, agent.basicProps.agentHealth);
        Assert.False(shell.GetComponent<Collider>()!.Enabled);
        Assert.False(shell.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(Vector3.Zero, shell.GetComponent<RigidBody>()!.Velocity);
        // Brings the shell to 2.10 s of age. The blast came at about 0.49 s, so its own 2 s would
        // last until about 2.49 s and the lifetime ends first.
        h.StepSeconds(1.45f);
        Assert.False(shell.IsDestroyed);
        h.StepSeconds(0.1f);
        Assert.True(shell.IsDestroyed); // 2.2 s after creation, before the 2 s after the blast ran out
    }

    [Fact]
    public void FireLaunchesAShellFromTheMuzzle()
    {
        using var h = Harness();
        var tank = new SceneObject("Tank");
        var end = new SceneObject("End", tank.Transform);
        end.Transform.Position = new Vector3(0, 2, 3);
        var fire = tank.AddComponent<CSC_weaponFire>(f => { f.Gun_End = end.Transform; f.Shell = EnemyTemplates.TankShell; });
        h.Step();
        fire.fire();
        h.Step(2);
        var shell = h.Active.FindObjectOfType<CSC_Shell>()!;
        var v = shell.GetComponent<RigidBody>()!.Velocity;
        // The muzzle is not rotated and looks along +Z, so nearly all of the speed must lie on
        // that axis.
        Assert.True(v.Z > 10f);
        Assert.True(MathF.Abs(v.X) < 1f);
    }

    [Fact]
    public void AWeaponsShellsComeBackForItsNextShotsArmedAndWhole()
    {
        using var h = Harness();
        // Far enough that the shell (about 33 units a second) is armed when it gets there.
        var wall = new SceneObject("Wall") { Transform = { Position = new Vector3(0, 0, 20) } };
        // The front face is at z = 19.5, 16.5 units from the muzzle: about half a second of
        // flight, well past the 0.2 s needed to arm.
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(30, 20, 1f));
        var tank = new SceneObject("Tank");
        var end = new SceneObject("End", tank.Transform);
        end.Transform.Position = new Vector3(0, 2, 3);
        var fire = tank.AddComponent<CSC_weaponFire>(f => { f.Gun_End = end.Transform; f.Shell = EnemyTemplates.TankShell; });
        h.Step();
        // The pool is full before the first shot, and the same count at the end shows that firing
        // created no further shells.
        Assert.Equal(fire.shellPool, fire.ShellCount);
        var seen = new HashSet<CSC_Shell>();
        for (int shot = 0; shot < 8; shot++)
        {
            fire.fire();
            h.Step();
            // Single throws unless exactly one shell is found, so the waiting shells of the pool
            // must be switched off and the previous shot must be gone. Each round lasts over 2.4
            // s, longer than a shell's 2.2 s.
            var shell = Runtime.FindObjectsOfType<CSC_Shell>().Single();
            seen.Add(shell);
            // A reused shell comes back from a blast, so its exploded flag, arming flag and
            // renderers must all have been reset before it flies again.
            Assert.False(shell.Exploded);
            Assert.False(shell.checkCol);
            Assert.All(shell.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled));
            h.StepSeconds(1.2f); // armed, into the wall, exploded
            Assert.True(shell.Exploded);
            h.StepSeconds(1.2f); // gone: switched off for the next shot, not destroyed
            Assert.False(shell.SceneObject.ActiveSelf);
            Assert.False(shell.SceneObject.IsDestroyed);
        }
        Assert.Equal(fire.shellPool, fire.ShellCount);
        Assert.True(seen.Count <= fire.shellPool);
    }

    [Fact]
    public void ParticleDelRemovesTheObjectAfterItsLifetime()
    {
        using var h = Harness();
        var o = new SceneObject("Fx");
        o.AddComponent<CSC_ParticleDel>(p => p.lifeTime = 1f);
        // The two steps bracket the lifetime of 1 s: still there at 0.9 s, gone at 1.1 s.
        h.StepSeconds(0.9f);
        Assert.False(o.IsDestroyed);
        h.StepSeconds(0.2f);
        Assert.True(o.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // in a level the tank is a child of the enemies' group, which has no controller
    public void TrackTextureScrollsThreeHundredthsPerFrameInMoveStates(bool underAGroup)
    {
        using var h = Harness();
        AnimationSystem.Ensure();
        var group = underAGroup ? new SceneObject("Enemies").Transform : null;
        var tank = new SceneObject("Tank", null, group);
        // The animator sits two levels above the track and, in the second case, one below the
        // root, so a search that looked only at the topmost object would miss it.
        var animator = tank.AddComponent<Animator>(a => a.Controller = TankAnimations.CreateController());
        var hull = new SceneObject("Hull", tank.Transform);
        var track = new SceneObject("Track", hull.Transform);
        track.AddComponent<MeshRenderer>(r => r.SharedMaterials = new[] { new Material("Track", Color.White) });
        var scroll = track.AddComponent<LGT_trackMove>();
        h.Step();
        Assert.Same(animator, scroll.animator);
        foreach (var (state, perFrame) in new[] { ("MoveBack", 0.03f), ("MoveForward", -0.03f), ("MoveLeft", -0.03f), ("Idle", 0f) })
        {
            animator.Play(state);
            // One frame lets the new state take hold before the offset is read. The next five are
            // measured: MoveBack gives 5 × 0.03 = 0.15 and MoveForward -0.15.
            h.Step();
            float before = scroll.offset;
            h.Step(5);
            Assert.Equal(5 * perFrame, scroll.offset - before, 4);
        }
        Assert.Equal(scroll.offset, track.GetComponent<MeshRenderer>()!.Material!.MainTextureOffset.Y, 5);

        // With no animator on it or above it, the track must stay still.
        var bare = new SceneObject("BareTrack");
        bare.AddComponent<MeshRenderer>();
        var still = bare.AddComponent<LGT_trackMove>();
        h.Step(5);
        Assert.Equal(0f, still.offset);
    }

    [Fact]
    public void Tanks_spawned_in_a_level_scroll_their_tracks()
    {
        using var h = Level.LevelFixture.Harness();
        // The level is chosen by its data, the first one with at least one tank, so the test does
        // not depend on a fixed level number.
        var gc = Level.LevelFixture.LoadGameplay(h, Level.LevelFixture.FirstLevel(d => d.Tanks > 0));
        if (!gc.IsPlaying) gc.StartPlaying();
        h.Step(3);
        var tracks = Runtime.FindObjectsOfType<LGT_trackMove>();
        Assert.NotEmpty(tracks);
        foreach (var t in tracks)
        {
            Assert.NotNull(t.animator);
            // The animator has to be the tank's own, found below the level's grouping objects.
            Assert.Equal("EnemyTank", t.animator!.SceneObject.Name);
        }
        var track = tracks[0];
        track.animator!.Play("MoveForward");
        h.Step();
        float before = track.offset;
        h.Step(5);
        // Moving forward scrolls by negative steps, so the offset must have dropped.
        Assert.True(track.offset < before);
    }
}
