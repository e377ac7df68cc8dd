/*
 * Checks that the animator evaluates robots far from the camera or behind it less often without
 * losing or reordering their events. Robot builds a walking rig whose single state carries a
 * Counter, so a test can compare the number of evaluations with the number of frames stepped by
 * the harness, while an EventProbe on the same rig records the events. One test covers the reduced
 * rates and the return to full rate, the other the settings and the missing camera that keep an
 * animator at full rate.
 */
using System.Numerics;
using Mechshift.Tests;
using static Mechshift.Engine.Tests.Animation.AnimTestRig;

namespace Mechshift.Engine.Tests.Animation;

public class LevelOfDetailTests
{
    /// <summary>A robot at <paramref name="at"/> on a looping clip with three events a pass, recording every event
    /// and every evaluation (the state's update hook runs once per evaluation).</summary>
    private static (Animator Animator, EventProbe Events, Counter Evaluations) Robot(Vector3 at, string name)
    {
        var clip = new AnimationClip("Walk", 0.7f, loop: true).Rotate("Spine", (0, Vector3.Zero), (0.5f, new Vector3(0, 20, 0)))
            .Event(0.1f, "Hit").Event(0.45f, "Count").Event(0.8f, "Say");
        var c = new AnimatorController("Lod");
        var counter = new Counter();
        // Each call builds its own controller and Counter, so the evaluations of one robot are
        // never added to another's count.
        c.AddState("Walk", clip).Behaviours.Add(counter);
        var rig = Humanoid(name);
        rig.Transform.Position = at;
        var probe = rig.AddComponent<EventProbe>();
        var a = rig.AddComponent<Animator>();
        a.Controller = c;
        return (a, probe, counter);
    }

    private sealed class Counter : StateBehaviour
    {
        public int Updates;
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo info, int layer) => Updates++;
    }

    [Fact]
    public void Far_and_hidden_animators_evaluate_less_often_and_fire_the_same_events_in_order()
    {
        using var h = new EngineHarness();
        var cam = h.Object("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = Vector3.Zero; // looking along +Z
        var near = Robot(new Vector3(0, 0, 8), "Near");
        var mid = Robot(new Vector3(0, 0, 30), "Mid");
        var far = Robot(new Vector3(0, 0, 80), "Far");
        var behind = Robot(new Vector3(0, 0, -8), "Behind");
        const int frames = 600;
        h.Step(frames);

        Assert.Equal(frames, near.Evaluations.Updates);
        // Over 600 frames, every second frame gives 300 evaluations and every fourth gives 150;
        // the margin of 2 leaves room for extra evaluations such as one at the start.
        Assert.InRange(mid.Evaluations.Updates, frames / 2, frames / 2 + 2);
        Assert.InRange(far.Evaluations.Updates, frames / 4, frames / 4 + 2);
        Assert.InRange(behind.Evaluations.Updates, frames / 4, frames / 4 + 2);
        // The same events, in the same order; at most the last skipped frames' worth still to come.
        foreach (var (name, r) in new[] { ("mid", mid), ("far", far), ("behind", behind) })
        {
            var calls = r.Events.Calls;
            // A robot whose last frames were skipped may lag the near one by one event, but it
            // must never be ahead of it.
            Assert.True(near.Events.Calls.Count - calls.Count is >= 0 and <= 1, $"{name}: {calls.Count} events against {near.Events.Calls.Count}");
            Assert.Equal(near.Events.Calls.Take(calls.Count), calls);
        }

        // Walking into view up close, it runs every frame again at once.
        far.Animator.Transform.Position = new Vector3(2, 0, 10);
        // The count is read after the move and before stepping, so all ten following frames must
        // be evaluated, the first included.
        int before = far.Evaluations.Updates;
        h.Step(10);
        Assert.Equal(before + 10, far.Evaluations.Updates);
    }

    [Fact]
    public void Animators_that_move_their_object_or_run_every_frame_by_choice_are_never_skipped()
    {
        using var h = new EngineHarness();
        h.Object("Camera").AddComponent<Camera>();
        // These robots stand where distance or direction alone would lower the rate, as it does
        // for the far and hidden ones in the other test, so 40 evaluations in 40 frames can only
        // come from the setting each one has.
        var rooted = Robot(new Vector3(0, 0, 90), "Rooted");
        rooted.Animator.ApplyRootMotion = true;
        var marked = Robot(new Vector3(0, 0, -90), "Marked");
        marked.Animator.EveryFrame = true;
        var unscaled = Robot(new Vector3(90, 0, 0), "Menu");
        unscaled.Animator.UseUnscaledTime = true;
        h.Step(40);
        Assert.All(new[] { rooted, marked, unscaled }, r => Assert.Equal(40, r.Evaluations.Updates));

        // Without a camera nothing is skipped.
        var lone = Robot(new Vector3(0, 0, 200), "Lone");
        SceneObject.Destroy(h.Active.Find("Camera")!);
        // One frame passes before the baseline is read, so the frame in which the camera goes away
        // is left out of the count.
        h.Step();
        int at = lone.Evaluations.Updates;
        h.Step(12);
        Assert.Equal(at + 12, lone.Evaluations.Updates);
    }
}
