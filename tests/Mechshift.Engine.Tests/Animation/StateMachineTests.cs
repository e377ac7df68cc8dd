/*
 * Checks the animator's state machine: transitions and their conditions, direct Play and CrossFade
 * calls, hook order, parameters, cloning, disabling and exit times. The tests follow one pattern:
 * build a controller, give it to an Animator on a rig, change parameters or ask for a state, step
 * the harness, then read the state info or the joints. Parameter changes act on transitions only
 * when a frame is stepped, whereas Play changes the current state within the call.
 * StateMachineTests shares one controller layout, while the other two classes build smaller ones
 * for their own cases.
 */
using System.Numerics;
using Mechshift.Tests;
using static Mechshift.Engine.Tests.Animation.AnimTestRig;

namespace Mechshift.Engine.Tests.Animation;

public class StateMachineTests
{
    /// <summary>Idle (loop 1 s) ⇄ Punch (one-shot 0.5 s) by trigger "Punch"; Crouch by bool; Run by float; Death by any-state trigger.</summary>
    private static AnimatorController Controller(List<string>? hooks = null)
    {
        var c = new AnimatorController("Test").Trigger("Punch").Trigger("Dead").Bool("Crouch").Float("Speed").Int("Mode");
        // Idle is added first and is the state the machine starts in, which the tests rely on
        // after their first frame.
        var idle = c.AddState("Idle", Pose("idle", "Spine", Vector3.Zero));
        var punch = c.AddState("Punch", Pose("punch", "Spine", new Vector3(0, 40, 0), 0.5f, loop: false));
        var crouch = c.AddState("Crouch", Pose("crouch", "Spine", new Vector3(30, 0, 0)));
        var run = c.AddState("Run", Pose("run", "Spine", new Vector3(10, 0, 0)));
        var mode2 = c.AddState("Mode2", Pose("mode2", "Spine", new Vector3(5, 0, 0)));
        var death = c.AddState("Death", Pose("death", "Spine", new Vector3(80, 0, 0), 1f, loop: false));
        idle.To(punch).If("Punch").Fade(0.1f);
        // The exit time is a fraction of the clip, so 1 means the end of the 0.5 s punch, after
        // which a 0.1 s fade leads back.
        punch.To(idle).Exit(1f).Fade(0.1f);
        idle.To(crouch).If("Crouch").Fade(0);
        crouch.To(idle).IfNot("Crouch").Fade(0);
        idle.To(run).Greater("Speed", 0.5f).Fade(0);
        // The gap between 0.5 and 0.4 keeps the state steady: a Speed of 0.45 neither starts Run
        // from Idle nor ends it.
        run.To(idle).Less("Speed", 0.4f).Fade(0);
        idle.To(mode2).When("Mode", ConditionMode.Equals, 2).Fade(0);
        c.BaseLayer.AnyState(death).If("Dead").Fade(0.05f);
        // Runs after all states exist, so each one gets a probe; they write to the same list,
        // which keeps the order of calls across states.
        if (hooks != null)
            foreach (var s in c.BaseLayer.States) s.With(new HookProbe(hooks));
        // A mistake in the controller's setup fails here, before it can show up as a puzzling
        // result in some test.
        Assert.Empty(c.Validate());
        return c;
    }

    private static Animator Make(AnimatorController c, out SceneObject rig)
    {
        rig = Humanoid();
        var a = rig.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    [Fact]
    public void Trigger_starts_transition_is_consumed_and_exit_time_returns()
    {
        using var h = new EngineHarness();
        var a = Make(Controller(), out _);
        h.Step();
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));

        a.SetTrigger("Punch");
        h.Step();
        Assert.False(a.IsTriggerSet("Punch"));
        Assert.True(a.IsInTransition());
        Assert.True(a.GetNextStateInfo().IsName("Punch"));
        // 0.12 s is longer than the 0.1 s fade, so the transition is over and Punch has become the
        // current state.
        h.StepSeconds(0.12f);
        Assert.True(a.GetCurrentStateInfo().IsName("Punch"));
        Assert.False(a.IsInTransition());

        // One-shot of 0.5 s with exit time 1: back to Idle after it ends, and not before.
        h.StepSeconds(0.3f);
        Assert.True(a.GetCurrentStateInfo().IsName("Punch"));
        h.StepSeconds(0.3f);
        // At about 0.74 s the way back has begun, but its fade may still be running, so Idle
        // counts as either the current or the next state. The 0.2 s that follow are enough to
        // finish the fade.
        Assert.True(a.GetCurrentStateInfo().IsName("Idle") || a.GetNextStateInfo().IsName("Idle"));
        h.StepSeconds(0.2f);
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
    }

    [Fact]
    public void Unconsumed_trigger_waits_and_reset_clears_it()
    {
        using var h = new EngineHarness();
        var a = Make(Controller(), out _);
        a.SetBool("Crouch", true);
        h.Step();
        Assert.True(a.GetCurrentStateInfo().IsName("Crouch"));
        // Crouch has no Punch transition: the trigger stays set ...
        a.SetTrigger("Punch");
        h.Step(5);
        Assert.True(a.IsTriggerSet("Punch"));
        // ... and fires once the machine is back where it is tested, unless reset first.
        a.ResetTrigger("Punch");
        a.SetBool("Crouch", false);
        // One frame is enough to leave Crouch; the others give a leftover trigger time to show
        // itself.
        h.Step(3);
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
        Assert.False(a.IsInTransition());
    }

    /// <summary>
    /// The rows sit on both sides of each condition: 0.6 is above Run's threshold of 0.5 and 0.45
    /// is not, while Mode must equal 2 exactly.
    /// </summary>
    [Theory]
    [InlineData("Speed", 0.6f, "Run")]
    [InlineData("Speed", 0.45f, "Idle")]
    [InlineData("Mode", 2f, "Mode2")]
    [InlineData("Mode", 1f, "Idle")]
    public void Float_and_int_conditions(string param, float value, string expected)
    {
        using var h = new EngineHarness();
        var a = Make(Controller(), out _);
        if (param == "Mode") a.SetInteger(param, (int)value); else a.SetFloat(param, value);
        h.Step(2);
        Assert.Equal(expected, a.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Any_state_transition_does_not_restart_itself()
    {
        using var h = new EngineHarness();
        var a = Make(Controller(), out _);
        // Crouch has no transition of its own to Death, so getting there proves that the any-state
        // transition works from it.
        a.SetBool("Crouch", true);
        h.Step();
        a.SetTrigger("Dead");
        h.StepSeconds(0.1f);
        Assert.True(a.GetCurrentStateInfo().IsName("Death"));
        float t = a.GetCurrentStateInfo().NormalizedTime;
        // The trigger is set again while Death is playing. A restart would show as a time falling
        // back toward 0 or as a new transition, and both are ruled out below.
        a.SetTrigger("Dead");
        h.Step();
        Assert.True(a.GetCurrentStateInfo().NormalizedTime > t);
        Assert.False(a.IsInTransition());
    }

    [Fact]
    public void Normalized_time_grows_past_one_and_speed_scales_it()
    {
        using var h = new EngineHarness();
        var a = Make(Controller(), out _);
        h.StepSeconds(2.5f);
        var info = a.GetCurrentStateInfo();
        // Idle is 1 s long and loops, yet its time reads 2.5 and not 0.5: the whole part counts
        // the finished passes.
        Assert.Equal(2.5f, info.NormalizedTime, 1);
        Assert.Equal(1f, info.Length);
        Assert.True(info.Loop);

        a.Speed = 2;
        h.StepSeconds(1f);
        // At double speed one second adds two passes, 2.5 + 2 = 4.5; at speed 0 the next second
        // adds nothing.
        Assert.Equal(4.5f, a.GetCurrentStateInfo().NormalizedTime, 1);
        a.Speed = 0;
        h.StepSeconds(1f);
        Assert.Equal(4.5f, a.GetCurrentStateInfo().NormalizedTime, 1);
    }

    [Fact]
    public void Play_switches_at_once_keeps_a_playing_state_and_restarts_on_request()
    {
        using var h = new EngineHarness();
        var a = Make(Controller(), out _);
        h.StepSeconds(0.5f);
        // Keeps Run playing: with Speed below 0.4 its transition to Idle would fire on the next
        // frame.
        a.SetFloat("Speed", 1);
        a.Play("Run");
        // No frame is stepped between Play and this check, so the switch has to happen inside the
        // call.
        Assert.True(a.GetCurrentStateInfo().IsName("Run"));
        h.StepSeconds(0.5f);
        float t = a.GetCurrentStateInfo().NormalizedTime;
        Assert.InRange(t, 0.45f, 0.55f);
        // Asking for the playing state every frame must not freeze it.
        for (int i = 0; i < 30; i++) { a.Play("Run"); h.Step(); }
        Assert.InRange(a.GetCurrentStateInfo().NormalizedTime, t + 0.45f, t + 0.55f);
        // Passing a start time is what asks for a restart; without one, Play leaves a state that
        // is already playing alone.
        a.Play("Run", 0, 0f);
        Assert.Equal(0f, a.GetCurrentStateInfo().NormalizedTime);

        // An unknown name leaves the current state as it is and is reported in the log.
        a.Play("Nope");
        Assert.True(a.GetCurrentStateInfo().IsName("Run"));
        Assert.True(h.Logged("state 'Nope' could not be found"));
    }

    [Fact]
    public void State_hooks_run_in_order()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var a = Make(Controller(log), out _);
        h.Step();
        Assert.Equal(new[] { "Enter Idle" }, log);
        log.Clear();

        a.SetTrigger("Punch");
        h.Step();
        Assert.Equal(new[] { "Enter Punch" }, log);       // enter when the transition begins
        h.StepSeconds(0.15f);
        Assert.Equal(new[] { "Enter Punch", "Exit Idle" }, log); // exit when it ends
        log.Clear();

        a.SetBool("Crouch", true);
        a.Play("Crouch");
        // Play runs both hooks within the call, the old state's exit first. In a faded transition
        // the order is the reverse, since the new state is entered before the old one ends.
        Assert.Equal(new[] { "Exit Punch", "Enter Crouch" }, log);

        // Controller attached the probe as the state's only behaviour, so it is found at index 0.
        var probe = (HookProbe)a.Controller!.BaseLayer.FindState("Crouch")!.Behaviours[0];
        probe.LogUpdates = true;
        // The IK hook is expected below, so the base layer's IK pass has to be on.
        a.Controller.BaseLayer.IKPass = true;
        a.Rebind();
        a.SetBool("Crouch", true);
        a.Play("Crouch");
        // Drops the entries written by Rebind and Play, so that the list holds just the hooks of
        // the one frame stepped next.
        log.Clear();
        h.Step();
        Assert.Equal(new[] { "Update Crouch", "Move Crouch", "IK Crouch" }, log);
    }

    [Fact]
    public void Damped_float_approaches_the_target_smoothly()
    {
        using var h = new EngineHarness();
        var a = Make(Controller(), out _);
        var seen = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            // Each call moves the parameter one step toward 1, using the damping time 0.1 and the
            // frame length passed in; the harness is not stepped at all.
            a.SetFloat("Speed", 1f, 0.1f, EngineHarness.Frame);
            seen.Add(a.GetFloat("Speed"));
        }
        // The first call must move the value without jumping to the target.
        Assert.InRange(seen[0], 0.01f, 0.3f);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.InRange(seen[^1], 0.99f, 1.0001f);
    }

    [Fact]
    public void Missing_parameter_warns_once_and_changes_nothing()
    {
        using var h = new EngineHarness();
        var a = Make(Controller(), out _);
        for (int i = 0; i < 5; i++) a.SetFloat("Forward", 1);
        // Counted before GetFloat runs below, so the single line comes from the five SetFloat
        // calls alone.
        Assert.Equal(1, h.LogLines.Count(l => l.Text.Contains("parameter 'Forward' does not exist")));
        Assert.Equal(0, a.GetFloat("Forward"));
    }

    [Fact]
    public void Cross_fade_blends_the_pose_and_interruption_does_not_jump()
    {
        using var h = new EngineHarness();
        var a = Make(Controller(), out var rig);
        var spine = Joint(rig, "Spine");
        h.Step();
        a.CrossFade("Crouch", 0.5f);
        h.StepSeconds(0.25f);
        float mid = Mathx.Angle(spine.LocalRotation, Quaternion.Identity);
        // Halfway through the fade from 0 to Crouch's 30 degrees the spine should be near 15.
        Assert.InRange(mid, 10f, 20f);
        // Interrupt halfway toward Death: the pose continues from where it was.
        var before = spine.LocalRotation;
        a.CrossFade("Death", 0.5f);
        h.Step();
        // One frame of a 0.5 s fade can turn the spine only a little. Starting the new fade from
        // Crouch's full 30 degrees instead of the blended pose would jump by about 15 and fail.
        Assert.True(Mathx.Angle(before, spine.LocalRotation) < 5f);
        h.StepSeconds(0.6f);
        Assert.InRange(Mathx.Angle(spine.LocalRotation, Mathx.Euler(80, 0, 0)), 0f, 0.5f);
    }

    [Fact]
    public void Cloned_animator_drives_its_own_joints()
    {
        using var h = new EngineHarness();
        var a = Make(Controller(), out var rig);
        h.Step();
        // Copied after a frame has run, when the first animator is already driving its joints; the
        // copy must move its own and leave those alone.
        var copy = SceneObject.Instantiate(rig);
        var ca = copy.GetComponent<Animator>()!;
        ca.SetBool("Crouch", true);
        ca.Play("Crouch");
        h.Step();
        Assert.InRange(Mathx.Angle(Joint(copy, "Spine").LocalRotation, Mathx.Euler(30, 0, 0)), 0f, 0.5f);
        Assert.InRange(Mathx.Angle(Joint(rig, "Spine").LocalRotation, Quaternion.Identity), 0f, 0.5f);
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
    }
}

public class PlayAndLifecycleTests
{
    /// <summary>
    /// Runs the extra setup before the controller is given to the animator, so a test can change
    /// layer settings such as PlayBlend in time.
    /// </summary>
    private static (SceneObject, Animator) Make(Action<AnimatorController> extra)
    {
        var c = new AnimatorController("Life").Bool("Flag");
        c.AddState("A", AnimTestRig.Pose("a", "Spine", Vector3.Zero));
        c.AddState("B", AnimTestRig.Pose("b", "Spine", new Vector3(60, 0, 0))).Alias("Bee");
        extra(c);
        var rig = AnimTestRig.Humanoid();
        var a = rig.AddComponent<Animator>();
        a.Controller = c;
        return (rig, a);
    }

    [Fact]
    public void Play_blend_switches_the_state_at_once_but_eases_the_pose()
    {
        using var h = new EngineHarness();
        var (rig, a) = Make(c => c.BaseLayer.PlayBlend = 0.3f);
        var spine = AnimTestRig.Joint(rig, "Spine");
        h.Step();
        a.Play("Bee");
        Assert.True(a.GetCurrentStateInfo().IsName("B"));
        Assert.True(a.GetCurrentStateInfo().IsName("Bee"));
        // The state answers to its alias, but Name still reports the name it was added with.
        Assert.Equal("B", a.GetCurrentStateInfo().Name);
        h.Step();
        float first = Mathx.Angle(spine.LocalRotation, Quaternion.Identity);
        // The current state is already B, while the pose has only begun to ease: at about 60
        // frames a second one frame is 1/18 of 0.3 s, which in an even blend is about 3.3 of the
        // 60 degrees.
        Assert.InRange(first, 1f, 10f);
        h.StepSeconds(0.35f);
        Assert.InRange(Mathx.Angle(spine.LocalRotation, Mathx.Euler(60, 0, 0)), 0, 0.5f);
    }

    [Fact]
    public void Reactivated_animator_starts_over_unless_told_to_keep_its_state()
    {
        using var h = new EngineHarness();
        var (rig, a) = Make(_ => { });
        a.SetBool("Flag", true);
        a.Play("B");
        h.StepSeconds(0.5f);
        rig.SetActive(false);
        h.Step();
        rig.SetActive(true);
        h.Step();
        // By default, disabling drops both the state and the parameters: the machine is back in
        // its first state and the flag is false again.
        Assert.True(a.GetCurrentStateInfo().IsName("A"));
        Assert.False(a.GetBool("Flag"));

        a.KeepStateOnDisable = true;
        a.Play("B");
        h.StepSeconds(0.5f);
        rig.SetActive(false);
        h.StepSeconds(1f);
        rig.SetActive(true);
        h.Step();
        Assert.True(a.GetCurrentStateInfo().IsName("B"));
        // The half second played before disabling is kept and the second spent inactive is not
        // added; only the frame after reactivation counts, giving slightly over 0.5.
        Assert.InRange(a.GetCurrentStateInfo().NormalizedTime, 0.5f, 0.6f);
    }

    [Fact]
    public void A_track_named_dot_moves_the_animated_object_itself()
    {
        using var h = new EngineHarness();
        var gun = new SceneObject("Gun");
        gun.Transform.LocalPosition = new Vector3(1, 2, 3);
        var c = new AnimatorController("Self");
        c.AddState("Kick", new AnimationClip("kick", 1, true).Offset(".", (0, new Vector3(0, 0, -0.5f))));
        gun.AddComponent<Animator>().Controller = c;
        h.Step();
        // The offset is added to the object's starting position and does not replace it: 3 - 0.5 =
        // 2.5 on Z, with X and Y untouched.
        Assert.Equal(new Vector3(1, 2, 2.5f), gun.Transform.LocalPosition);
    }
}

public class ExitTimeTests
{
    [Fact]
    public void Looping_exit_time_is_checked_once_per_pass_and_one_shots_keep_counting()
    {
        using var h = new EngineHarness();
        var c = new AnimatorController("Exit").Bool("Go");
        var loop = c.AddState("Loop", AnimTestRig.Pose("l", "Spine", Vector3.Zero, 1f, loop: true));
        var once = c.AddState("Once", AnimTestRig.Pose("o", "Spine", Vector3.Zero, 0.5f, loop: false));
        // Both the flag and the exit time must hold. In a looping state the exit point comes round
        // once a pass, at 0.25, 1.25 and so on.
        loop.To(once).If("Go").Exit(0.25f).Fade(0);
        var rig = AnimTestRig.Humanoid();
        var a = rig.AddComponent<Animator>();
        a.Controller = c;
        // The flag comes up at 0.5 of the first pass, after its exit point: the switch waits for 1.25.
        h.StepSeconds(0.5f);
        a.SetBool("Go", true);
        // The time reaches about 1.2, just short of 1.25, and the next 0.1 s carry it past.
        h.StepSeconds(0.7f);
        Assert.True(a.GetCurrentStateInfo().IsName("Loop"));
        h.StepSeconds(0.1f);
        Assert.True(a.GetCurrentStateInfo().IsName("Once"));
        // A one-shot holds its last frame while its normalised time runs on past 1.
        h.StepSeconds(1.5f);
        // Once began near 1.25 s, so about 1.55 s have passed in it by now; divided by its length
        // of 0.5 s that is about 3.1.
        Assert.InRange(a.GetCurrentStateInfo().NormalizedTime, 2.8f, 3.2f);
        Assert.False(a.GetCurrentStateInfo().Loop);
    }
}
