/*
 * Walks the robot into ledges, walls, barriers and a loose crate and checks where it ends up.
 * Walker builds the scene for most tests and leaves forward movement switched on, so a test only
 * adds its obstacle, steps time and reads the position. Expected positions follow from the
 * capsule's radius of 0.4: a blocked robot's centre stops about that far before the face. The last
 * test uses the assembled prefab instead, because it examines the visible meshes and the animator.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content.Levels;
using Mechshift.Game.Content.Player;

namespace Mechshift.Game.Tests.Player;

/// <summary>The robot walking (forward input held) into obstacles: low ledges are stepped up, walls slide it along,
/// and a jump carries it over a barrier it is pressed against.</summary>
public class StepAndSlideTests
{
    /// <summary>
    /// Movement is assigned only after ten steps, so the robot is settled on the floor before it
    /// walks. The direction is read from the transform at each call, so it follows the yaw. The
    /// caller disposes the fixture.
    /// </summary>
    private static (PlayerFixture F, TPCharacter C, MoveDriver D) Walker(float yaw = 0f)
    {
        var f = new PlayerFixture();
        f.Floor();
        var c = f.Robot(Vector3.Zero);
        c.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        var d = c.SceneObject.AddComponent<MoveDriver>();
        d.character = c;
        f.H.Step(10);
        d.move = ch => ch.Transform.Forward;
        return (f, c, d);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.45f, true)]   // knee height of the 1.8 robot
    [InlineData(0.6f, false)]
    [InlineData(0.95f, false)]  // waist height
    public void Ledges_up_to_knee_height_are_stepped_onto_and_higher_ones_stop_the_robot(float height, bool steps)
    {
        var (f, c, _) = Walker();
        using var _ = f;
        // A deck across the way, its face 3 ahead.
        f.Box("Ledge", new Vector3(0, height / 2, 13), new Vector3(8, height, 20));
        f.H.StepSeconds(1.5f);
        var p = c.Transform.Position;
        if (steps)
        {
            Assert.True(p.Z > 3.2f, $"stayed at {p}");
            // The robot's position is at its feet, so it must match the top of the deck: for the
            // 0.45 ledge, between 0.37 and 0.55.
            Assert.InRange(p.Y, height - 0.08f, height + 0.1f);
            Assert.True(c.m_IsGrounded);
        }
        else
        {
            // The face is at 3 and the capsule's radius is 0.4, so a stopped robot stands near
            // 2.6.
            Assert.InRange(p.Z, 2.4f, 2.7f);
            Assert.True(p.Y < 0.05f, $"climbed to {p}");
        }
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-50f)]
    public void Walking_into_a_wall_at_an_angle_slides_along_it(float yaw)
    {
        var (f, c, _) = Walker(yaw);
        using var _ = f;
        f.Box("Wall", new Vector3(0, 1.5f, 2.5f), new Vector3(40, 3, 0.5f));
        // The first second only brings the robot to the wall, whose face is at 2.25, so its centre
        // rests near 1.85. Sliding is measured over the next second, when it is already in
        // contact.
        f.H.StepSeconds(1f);
        var pressed = c.Transform.Position;
        Assert.InRange(pressed.Z, 1.6f, 1.9f);
        f.H.StepSeconds(1f);
        var later = c.Transform.Position;
        // Along the wall at the share of the walking speed (about 5) that runs along it, not stuck by friction.
        float along = MathF.Abs(later.X - pressed.X);
        // At 30 degrees this asks for 5 * 0.5 * 0.8 = 2 units, at -50 degrees for about 3.06. The
        // absolute values let one check serve both directions.
        Assert.True(along > 5f * MathF.Abs(MathF.Sin(yaw * Mathx.Deg2Rad)) * 0.8f, $"slid {along}");
        Assert.InRange(later.Z, 1.6f, 1.9f);
    }

    [Fact]
    public void A_jump_against_a_knee_high_barrier_carries_the_robot_over_it()
    {
        var (f, c, d) = Walker();
        using var _ = f;
        // The levels' concrete barrier: 0.8 high, too high to step.
        f.Box("Barrier", new Vector3(0, 0.4f, 3), new Vector3(8, 0.8f, 0.6f));
        f.H.StepSeconds(1.5f);
        // The barrier's near face is at 2.7, so this confirms that the robot was stopped before
        // the jump. Forward input stays on and carries it past the far face at 3.3.
        Assert.True(c.Transform.Position.Z < 2.7f);
        d.jump = true;
        f.H.StepSeconds(2.5f);
        Assert.True(c.Transform.Position.Z > 4f, $"landed at {c.Transform.Position}");
        Assert.True(c.m_IsGrounded);
    }

    [Fact]
    public void A_loose_crate_is_pushed_not_walked_round()
    {
        var (f, c, _) = Walker();
        using var _ = f;
        var crate = f.Box("Crate", new Vector3(0, 0.4f, 2), new Vector3(0.8f, 0.8f, 0.8f));
        crate.AddComponent<RigidBody>().Mass = 20;
        f.H.StepSeconds(1.5f);
        Assert.True(crate.Transform.Position.Z > 3f, $"crate at {crate.Transform.Position}");
        // A crate that did not move would hold the robot's centre near 1.2, so passing 2 shows
        // that it followed the crate.
        Assert.True(c.Transform.Position.Z > 2f);
    }

    [Fact]
    public void Held_against_a_barrier_the_robot_stands_and_its_feet_stay_out_of_it()
    {
        using var f = new PlayerFixture();
        f.Floor();
        f.AddController();
        f.AddControls();
        var parts = PlayerRobotPrefab.Build();
        var barrier = f.H.Object("Barrier");
        barrier.Transform.Position = new Vector3(0, 0, 3);
        ArenaDecor.BarrierColliders(barrier, 6f);
        f.H.Step(5);
        Input.SetKey(Key.W, true);
        // Key state outlives the test, so W is released even when an assertion fails.
        try
        {
            f.H.StepSeconds(1.5f);
            // The barrier's foot faces the robot 0.36 before the barrier's middle.
            float face = 3f - 0.36f, deepest = float.MinValue;
            // The feet move with the animation, so the deepest point is collected over 60 frames
            // and not read from a single pose.
            for (int i = 0; i < 60; i++)
            {
                f.H.Step();
                foreach (var r in parts.Robot.GetComponentsInChildren<MeshRenderer>())
                {
                    if (r.Mesh == null || !r.SceneObject.ActiveInHierarchy) continue;
                    var m = r.Transform.LocalToWorld;
                    // The three bits of k choose the minimum or maximum on X, Y and Z, which gives
                    // the eight corners of the mesh's box. For k = 5 that is maximum X, minimum Y,
                    // maximum Z.
                    for (int k = 0; k < 8; k++)
                    {
                        var corner = new Vector3((k & 1) == 0 ? r.Mesh.BoundsMin.X : r.Mesh.BoundsMax.X,
                            (k & 2) == 0 ? r.Mesh.BoundsMin.Y : r.Mesh.BoundsMax.Y, (k & 4) == 0 ? r.Mesh.BoundsMin.Z : r.Mesh.BoundsMax.Z);
                        var p = Vector3.Transform(corner, m);
                        // Corners below 0.3 count as feet. A positive value lies beyond the face
                        // at 2.64: a corner at 2.70 gives 0.06 and would fail the limit of 0.05.
                        if (p.Y < 0.3f) deepest = MathF.Max(deepest, p.Z - face);
                    }
                }
            }
            Assert.True(deepest < 0.05f, $"feet {deepest:F2} into the barrier");
            // A low Forward value means that the animator shows standing, not walking on the spot,
            // while the key is still held.
            Assert.True(parts.Character.m_Animator!.GetFloat("Forward") < 0.2f);
        }
        finally { Input.SetKey(Key.W, false); }
    }
}
