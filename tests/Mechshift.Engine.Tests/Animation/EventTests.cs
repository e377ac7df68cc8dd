/*
 * Checks when animation events fire and with what arguments, by playing clips on a bare humanoid
 * and counting the calls its EventProbe received. Most tests let the harness step the engine; the
 * frame rate test calls the Animator itself to choose the step. Tests of a single clip share one
 * setup helper, while the fade and blend tree tests build their own controllers.
 */
using System.Numerics;
using Mechshift.Tests;
using static Mechshift.Engine.Tests.Animation.AnimTestRig;

namespace Mechshift.Engine.Tests.Animation;

public class EventTests
{
    /// <summary>
    /// The probe sits on the same object as the Animator, and its methods are found by the names
    /// given in the clip's events.
    /// </summary>
    private static (Animator, EventProbe) Make(AnimationClip clip, AnimationClip? second = null)
    {
        var c = new AnimatorController("Events");
        c.AddState("A", clip);
        if (second != null) c.AddState("B", second);
        var rig = Humanoid();
        var probe = rig.AddComponent<EventProbe>();
        var a = rig.AddComponent<Animator>();
        a.Controller = c;
        return (a, probe);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]   // the longest frame the clock allows
    [InlineData(0.45f)]  // a hitch of almost half a pass, driven by hand
    [InlineData(1.3f)]   // one frame spanning more than a pass
    public void Looping_event_fires_once_per_pass_at_any_frame_rate(float dt)
    {
        using var h = new EngineHarness();
        var clip = new AnimationClip("Loop", 1f, loop: true).Rotate("Spine", (0, Vector3.Zero)).Event(0.5f, "Hit").Event(0f, "Count");
        var (a, probe) = Make(clip);
        float t = 0;
        // The small margin keeps float rounding from adding a step. The end time differs by step
        // but never reaches the middle at 5.5: 0.45 takes 12 steps to 5.4, and 1.3 takes 4 steps
        // to 5.2.
        while (t < 5.2f - 1e-4f) { a.Update(dt); t += dt; }
        // Passes started at 0, 1, 2, 3, 4, 5 and the middles 0.5 … 4.5 were crossed.
        Assert.Equal(5, probe.Of("Hit"));
        // Matched by prefix because the probe writes the argument after the colon.
        Assert.Equal(6, probe.Calls.Count(x => x.StartsWith("Count")));
    }

    [Fact]
    public void One_shot_event_fires_once_and_not_while_holding_the_last_frame()
    {
        using var h = new EngineHarness();
        // Event times are fractions of the clip, not seconds: 0.6 of 0.5 s is 0.3 s, and 1 is the
        // very end, which must still fire.
        var clip = new AnimationClip("Once", 0.5f, loop: false).Rotate("Spine", (0, Vector3.Zero))
            .Event(0.6f, "Hit").Event(1f, "Say");
        var (a, probe) = Make(clip);
        // Six times the clip's length, so the state holds its last frame for 2.5 s in which
        // nothing may fire again.
        h.StepSeconds(3f);
        Assert.Equal(1, probe.Of("Hit"));
        Assert.Equal(1, probe.Of("Say:"));
        // Restarting the state plays its events again.
        a.Play("A", 0, 0f);
        h.StepSeconds(1f);
        Assert.Equal(2, probe.Of("Hit"));
    }

    [Fact]
    public void Event_arguments_reach_the_method_and_missing_receivers_warn_once()
    {
        using var h = new EngineHarness();
        var clip = new AnimationClip("Args", 1f, loop: true).Rotate("Spine", (0, Vector3.Zero));
        clip.AddEvent(new AnimationEvent(0.1f, "Say") { ArgKind = EventArgKind.String, StringArg = "left" });
        clip.AddEvent(new AnimationEvent(0.2f, "Amount") { ArgKind = EventArgKind.Float, FloatArg = 2.5f });
        clip.AddEvent(new AnimationEvent(0.3f, "Count") { ArgKind = EventArgKind.Int, IntArg = 7 });
        clip.Event(0.4f, "NobodyListens");
        var (a, probe) = Make(clip);
        // Two full passes plus 0.05 s, which stops short of the third pass's first event at 0.1.
        // The event without a receiver is therefore reached twice but may be logged only once.
        h.StepSeconds(2.05f);
        Assert.Equal(new[] { "Say:left", "Amount:2.5", "Count:7", "Say:left", "Amount:2.5", "Count:7" }, probe.Calls);
        Assert.Equal(1, h.LogLines.Count(l => l.Text.Contains("'NobodyListens'")));
        // A missing receiver is a warning and must not count as a hook error.
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void Events_of_a_state_being_left_still_fire_during_the_fade()
    {
        using var h = new EngineHarness();
        var attack = new AnimationClip("Attack", 1f, loop: false).Rotate("Spine", (0, Vector3.Zero)).Event(0.95f, "Hit");
        var idle = new AnimationClip("Idle", 1f, loop: true).Rotate("Spine", (0, Vector3.Zero));
        var c = new AnimatorController("Fade");
        var s1 = c.AddState("Attack", attack);
        var s2 = c.AddState("Idle", idle);
        // The fade starts at 0.9 and lasts 0.2, so the event at 0.95 falls inside it, when Attack
        // is already on its way out.
        s1.To(s2).Exit(0.9f).Fade(0.2f);
        var rig = Humanoid();
        var probe = rig.AddComponent<EventProbe>();
        rig.AddComponent<Animator>().Controller = c;
        h.StepSeconds(1.5f);
        Assert.Equal(1, probe.Of("Hit"));
    }

    [Fact]
    public void Blend_tree_events_come_from_the_strongest_child_only()
    {
        using var h = new EngineHarness();
        var walk = new AnimationClip("Walk", 1f, true).Rotate("Spine", (0, Vector3.Zero)).Event(0.5f, "Hit");
        var run = new AnimationClip("Run", 0.5f, true).Rotate("Spine", (0, Vector3.Zero)).Event(0.5f, "Hit");
        var tree = BlendTree.OneD("Move", "Forward").Add(walk, 0.5f).Add(run, 1f);
        // At 0.8, between the thresholds 0.5 and 1, Run weighs (0.8 - 0.5) / 0.5 = 0.6 and Walk
        // 0.4, so only Run's event may fire. If both fired, the count would be 6.
        var c = new AnimatorController("Tree").Float("Forward", 0.8f);
        c.AddState("Move", tree);
        var rig = Humanoid();
        var probe = rig.AddComponent<EventProbe>();
        rig.AddComponent<Animator>().Controller = c;
        // Blend length 0.4×1 + 0.6×0.5 = 0.7 s per pass: 3 passes in 2.1 s, one footfall each.
        h.StepSeconds(2.1f);
        Assert.Equal(3, probe.Of("Hit"));
    }
}
