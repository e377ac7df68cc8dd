/*
 * Tests how TPCharacter turns a move vector, crouch and jump into turning, speed, grounding and
 * animator state. Most tests use Standing, which drops a robot on a floor with a MoveDriver and
 * lets it settle; they then change the driver's fields and step frames. The driver calls Move each
 * frame, so the fields act as held input. The aiming test goes through TPUserControl and the
 * fixture's controls instead, because aiming is handled there.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Player;

/// <summary>Drives the robot's <see cref="TPCharacter.Move"/> every frame, as the combat component does.</summary>
public sealed class MoveDriver : Behaviour
{
    /// <summary>
    /// Evaluated each frame with the character, so a direction such as its own right keeps turning
    /// along with it.
    /// </summary>
    public Func<TPCharacter, Vector3> move = _ => Vector3.Zero;
    /// <summary>
    /// Crouch holds until changed, while jump is cleared after one Move call and so acts as a
    /// single press.
    /// </summary>
    public bool crouch, jump;
    public TPCharacter? character;

    protected override void OnFrame()
    {
        if (character == null) return;
        character.Move(move(character), crouch, jump);
        jump = false;
    }
}

public class LocomotionTests
{
    private static (PlayerFixture F, TPCharacter C, MoveDriver D) Standing()
    {
        var f = new PlayerFixture();
        f.Floor();
        var c = f.Robot(Vector3.Zero);
        var d = c.SceneObject.AddComponent<MoveDriver>();
        d.character = c;
        // Ten frames let the ground check and the animator settle, so tests begin from a grounded,
        // idle state.
        f.H.Step(10);
        return (f, c, d);
    }

    /// <summary>
    /// A vector of length 2 must give a forward amount of 1, not 2. The animation speed multiplier
    /// applies only while moving; standing still brings the speed back to 1.
    /// </summary>
    [Fact]
    public void Long_move_vectors_are_normalised_and_a_zero_move_idles_at_normal_speed()
    {
        var (f, c, d) = Standing();
        using var _ = f;
        c.m_AnimSpeedMultiplier = 1.5f;
        d.move = ch => ch.Transform.Forward * 2f;
        f.H.Step();
        Assert.Equal(1f, c.m_ForwardAmount, 4);
        Assert.Equal(0f, c.m_TurnAmount, 4);
        Assert.Equal(1.5f, c.m_Animator!.Speed);

        d.move = _ => Vector3.Zero;
        f.H.Step();
        Assert.Equal(0f, c.m_ForwardAmount);
        Assert.Equal(0f, c.m_TurnAmount);
        Assert.Equal(1f, c.m_Animator.Speed);
    }

    [Fact]
    public void Sideways_input_standing_turns_about_283_degrees_per_second()
    {
        var (f, c, d) = Standing();
        using var _ = f;
        // The input stays at a right angle to the facing, so the turn amount holds at π/2 and the
        // rate is π/2 × 180, about 283 degrees per second.
        d.move = ch => ch.Transform.Right;
        float turned = 0, last = Mathx.ToEuler(c.Transform.Rotation).Y;
        for (int i = 0; i < 30; i++)
        {
            f.H.Step();
            float now = Mathx.ToEuler(c.Transform.Rotation).Y;
            // Adding wrapped differences keeps the total right when the yaw crosses its
            // wrap-around point.
            turned += Mathx.DeltaAngle(last, now);
            last = now;
        }
        Assert.InRange(turned / 0.5f, 280f, 286f);
    }

    [Fact]
    public void Turn_rate_blends_toward_the_moving_rate_with_the_forward_amount()
    {
        var (f, c, d) = Standing();
        using var _ = f;
        // Diagonal: turn amount π/4 at forward amount √½, so the rate lies between 180 and 360 per radian.
        d.move = ch => Vector3.Normalize(ch.Transform.Right + ch.Transform.Forward);
        float before = Mathx.ToEuler(c.Transform.Rotation).Y;
        f.H.Step();
        float step = Mathx.DeltaAngle(before, Mathx.ToEuler(c.Transform.Rotation).Y);
        // Works out to 0.785 × 307.3 / 60, or about 4.02 degrees in one frame of a sixtieth of a
        // second.
        float expected = MathF.PI / 4 * Mathx.Lerp(180, 360, MathF.Sqrt(0.5f)) * (1f / 60f);
        Assert.Equal(expected, step, 2);
        // With the rate at 360 per radian, a π/2 turn amount runs at about 565 °/s.
        c.m_StationaryTurnSpeed = 360;
        d.move = ch => ch.Transform.Right;
        before = Mathx.ToEuler(c.Transform.Rotation).Y;
        f.H.Step();
        Assert.Equal(565.49f / 60f, Mathx.DeltaAngle(before, Mathx.ToEuler(c.Transform.Rotation).Y), 1);
    }

    /// <summary>
    /// Leaving the ground lengthens the ground probe to 1, and landing restores 0.4 and resets the
    /// jump state. At double gravity, a take-off speed of 12 gives 2 × 12 / 19.62, about 1.2
    /// seconds in the air, inside the accepted range.
    /// </summary>
    [Fact]
    public void Jump_takes_off_at_12_stays_airborne_a_second_and_lands_with_the_short_probe_back()
    {
        var (f, c, d) = Standing();
        using var _ = f;
        Assert.True(c.m_IsGrounded);
        Assert.Equal("Grounded", c.m_Animator!.GetCurrentStateInfo(0).Name);
        d.jump = true;
        f.H.Step();
        Assert.Equal(12f, c.m_Rigidbody!.Velocity.Y, 1);
        Assert.False(c.m_IsGrounded);
        Assert.Equal(1f, c.m_GroundCheckDistance);

        float t = 0;
        // The three-second limit ends the loop if the character never lands, and the range check
        // then fails.
        while (!c.m_IsGrounded && t < 3f) { f.H.Step(); t += 1f / 60f; }
        Assert.InRange(t, 1f, 1.6f);
        Assert.Equal(0.4f, c.m_GroundCheckDistance);
        Assert.False(c.isJumping);
        Assert.Equal(0f, c.jumpDelay);
    }

    /// <summary>
    /// The press arrives while the crouch is held, so the character must stay grounded without any
    /// upward launch.
    /// </summary>
    [Fact]
    public void Jump_while_crouching_is_ignored()
    {
        var (f, c, d) = Standing();
        using var _ = f;
        d.crouch = true;
        f.H.Step(3);
        d.jump = true;
        f.H.Step();
        Assert.True(c.m_IsGrounded);
        Assert.True(c.m_Rigidbody!.Velocity.Y < 1f);
    }

    [Fact]
    public void Standing_up_under_a_low_ceiling_stays_crouched_until_clear()
    {
        var (f, c, d) = Standing();
        using var _ = f;
        // The underside is at 1.3, which clears the crouched capsule of 0.9 but not the standing
        // one of 1.8.
        f.Box("Ceiling", new Vector3(0, 1.45f, 0), new Vector3(3, 0.3f, 3));
        d.crouch = true;
        f.H.Step(3);
        Assert.True(c.m_Crouching);
        Assert.Equal(0.9f, c.m_Capsule!.Height, 3);

        d.crouch = false;
        f.H.Step(10);
        Assert.True(c.m_Crouching);
        Assert.Equal(0.9f, c.m_Capsule.Height, 3);
        Assert.True(c.m_Animator!.GetBool("Crouch"));

        // Body and transform are moved together so that they agree, to a spot well outside the
        // ceiling's reach of 1.5.
        c.m_Rigidbody!.Position = new Vector3(6, 0, 0);
        c.Transform.Position = new Vector3(6, 0, 0);
        f.H.Step(3);
        Assert.False(c.m_Crouching);
        Assert.Equal(1.8f, c.m_Capsule.Height, 3);
    }

    [Fact]
    public void Walking_off_a_ledge_turns_root_motion_off_and_falls_with_double_gravity()
    {
        using var f = new PlayerFixture();
        // A deck ending at z = 2 replaces the usual floor, so nothing lies below once the robot is
        // placed at z = 2.6.
        f.Box("Deck", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var c = f.Robot(Vector3.Zero);
        var d = c.SceneObject.AddComponent<MoveDriver>();
        d.character = c;
        f.H.Step(10);
        Assert.True(c.m_IsGrounded);
        Assert.True(c.m_Animator!.ApplyRootMotion);

        c.m_Rigidbody!.Position = new Vector3(0, 0, 2.6f);
        c.Transform.Position = new Vector3(0, 0, 2.6f);
        f.H.Step();
        Assert.False(c.m_IsGrounded);
        Assert.False(c.m_Animator.ApplyRootMotion);
        // Taken after the first airborne frame, so the half second that follows measures falling
        // alone. The accepted range is 12% either side of 19.62.
        float v0 = c.m_Rigidbody.Velocity.Y;
        f.H.StepSeconds(0.5f);
        float accel = (c.m_Rigidbody.Velocity.Y - v0) / 0.5f;
        Assert.InRange(accel, -2f * 9.81f * 1.12f, -2f * 9.81f * 0.88f);
    }

    [Fact]
    public void Aiming_strafes_without_turning_or_jumping_and_lets_forward_and_turn_decay()
    {
        using var f = new PlayerFixture();
        f.Floor();
        f.AddControls();
        var c = f.Robot(Vector3.Zero);
        var user = c.SceneObject.AddComponent<TPUserControl>();
        var aim = c.SceneObject.AddComponent<aimNshoot>();
        f.H.Step(10);
        // Starts at full so that the decay toward zero while aiming can be seen.
        c.m_Animator!.SetFloat("Forward", 1f);
        aim.isAiming = true;
        f.Controls!._Horizontal = 1f;
        // Jump is requested along with the sideways input, and aiming must ignore it.
        f.Controls.isJump = true;
        var yaw = Mathx.ToEuler(c.Transform.Rotation).Y;
        f.H.StepSeconds(1f);
        Assert.Equal(yaw, Mathx.ToEuler(c.Transform.Rotation).Y, 2);
        Assert.True(c.m_IsGrounded);
        Assert.True(c.m_Animator.GetFloat("StrafeTurn") > 0.95f);
        Assert.True(c.m_Animator.GetFloat("Forward") < 0.05f);
        Assert.Equal("Strafe", c.m_Animator.GetCurrentStateInfo(0).Name);
    }
}
