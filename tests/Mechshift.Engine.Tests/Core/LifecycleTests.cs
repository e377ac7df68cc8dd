/*
 * Pins down when component hooks run and what object operations do to a hierarchy. Recorder writes
 * its hook calls into one static list, and the tests clear it, step the harness and compare the
 * list with the expected order. Further tests cover copying with Instantiate, errors thrown in
 * hooks, and the axis and angle conventions of Transform and Mathx.
 */
using Mechshift.Tests;

namespace Mechshift.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Shared by all Recorder instances, so that calls from several objects fall into one
        /// order. A test must clear it before use, and tests that use it must not run in parallel;
        /// xUnit runs those of one class in turn.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        public bool ThrowInFrame;
        protected override void OnCreate() => Calls.Add(Id + ".create");
        protected override void OnActivated() => Calls.Add(Id + ".activated");
        protected override void OnDeactivated() => Calls.Add(Id + ".deactivated");
        protected override void OnStart() => Calls.Add(Id + ".start");
        protected override void OnFrame()
        {
            // Noted before the throw, so a failing hook still shows up in the list.
            Calls.Add(Id + ".frame");
            if (ThrowInFrame) throw new InvalidOperationException("boom");
        }
        protected override void OnLateFrame() => Calls.Add(Id + ".late");
        protected override void OnDestroyed() => Calls.Add(Id + ".destroyed");
    }

    [Fact]
    public void Hooks_run_in_defined_order_and_objects_created_in_a_frame_start_on_the_next()
    {
        using var h = new EngineHarness();
        Recorder.Calls.Clear();
        // The callback sets Id before OnCreate runs; otherwise the first entry would be ".create"
        // without the "a".
        var a = h.Object("A").AddComponent<Recorder>(r => r.Id = "a");
        Assert.Equal(new[] { "a.create", "a.activated" }, Recorder.Calls);
        Recorder.Calls.Clear();
        h.Step();
        Assert.Equal(new[] { "a.start", "a.frame", "a.late" }, Recorder.Calls);

        // Created during a frame hook: no frame hooks until the next frame.
        Recorder.Calls.Clear();
        var spawner = h.Object("S").AddComponent<Spawner>();
        h.Step();
        // The object made in this frame is created and activated at once, but its start and frame
        // hooks wait for the next step.
        Assert.DoesNotContain("b.frame", Recorder.Calls);
        Assert.Contains("b.create", Recorder.Calls);
        Recorder.Calls.Clear();
        h.Step();
        // Hooks run phase by phase across objects: the pending start, then the frame hooks, then
        // the late ones, with a before b in both because it was made first.
        Assert.Equal(new[] { "b.start", "a.frame", "b.frame", "a.late", "b.late" },
            Recorder.Calls.Where(c => !c.StartsWith("s")).ToArray());
    }

    private sealed class Spawner : Behaviour
    {
        private bool _done;
        protected override void OnFrame()
        {
            if (_done) return;
            // Set before the object is made, so one B appears however many frames follow.
            _done = true;
            new SceneObject("B").AddComponent<Recorder>(r => r.Id = "b");
        }
    }

    [Fact]
    public void Deactivation_and_destruction_follow_the_hierarchy_and_destruction_waits_for_the_frame_end()
    {
        using var h = new EngineHarness();
        Recorder.Calls.Clear();
        var parent = h.Object("P");
        var child = h.Object("C", parent.Transform);
        child.AddComponent<Recorder>(r => r.Id = "c");
        h.Step();
        Assert.True(child.ActiveInHierarchy);
        Recorder.Calls.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Switching off the parent leaves the child's own flag alone; ActiveInHierarchy combines
        // it with the parents' state.
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "c.deactivated" }, Recorder.Calls);
        h.Step();
        Assert.DoesNotContain("c.frame", Recorder.Calls);
        parent.SetActive(true);
        // Cleared after the reactivation, so its "c.activated" stays out of the list checked at
        // the end.
        Recorder.Calls.Clear();
        SceneObject.Destroy(parent);
        // Destroy just schedules the removal. The objects can still be found and get one more
        // frame and late hook before the deactivated and destroyed calls at the frame's end.
        Assert.False(parent.IsDestroyed);
        Assert.NotNull(h.Scene.Find("C"));
        h.Step();
        Assert.True(child.IsDestroyed);
        Assert.Null(h.Scene.Find("C", includeInactive: true));
        Assert.Equal(new[] { "c.frame", "c.late", "c.deactivated", "c.destroyed" }, Recorder.Calls);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_is_created_on_first_activation()
    {
        using var h = new EngineHarness();
        Recorder.Calls.Clear();
        var o = h.Object("O");
        o.SetActive(false);
        o.AddComponent<Recorder>(r => r.Id = "x");
        h.Step();
        // Even OnCreate is held back while the object is inactive, although the callback has
        // already set Id.
        Assert.Empty(Recorder.Calls);
        o.SetActive(true);
        Assert.Equal(new[] { "x.create", "x.activated" }, Recorder.Calls);
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_object_and_type_and_the_frame_goes_on()
    {
        using var h = new EngineHarness();
        Recorder.Calls.Clear();
        // Bad is made before Good, so its exception comes first in the frame and would stop Good's
        // hook if it were not caught. Two steps give two good frames and two counted errors.
        h.Object("Bad").AddComponent<Recorder>(r => { r.Id = "bad"; r.ThrowInFrame = true; });
        h.Object("Good").AddComponent<Recorder>(r => r.Id = "good");
        h.Step(2);
        Assert.Equal(2, Recorder.Calls.Count(c => c == "good.frame"));
        Assert.Contains(h.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("Recorder") && l.Text.Contains("'Bad'"));
        Assert.Equal(2, Runtime.HookErrorCount);
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_with_fresh_components_and_remapped_references()
    {
        using var h = new EngineHarness();
        var root = h.Object("Root");
        var gun = h.Object("Gun", root.Transform);
        // Gun points inside the copied tree, so the copy must refer to its own Gun. Props is a
        // plain object, and it must be duplicated rather than shared.
        var holder = root.AddComponent<Holder>(x => { x.Gun = gun.Transform; x.Props = new Props { Speed = 3 }; x.Outside = "shared"; });
        var copy = SceneObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, ch);
        Assert.Same(copy.FindChild("Gun")!.Transform, ch.Gun);
        Assert.NotSame(holder.Props, ch.Props);
        Assert.Equal(3, ch.Props!.Speed);
        ch.Props.Speed = 9;
        Assert.Equal(3, holder.Props!.Speed);
        Assert.True(ch.WasCreated);
    }

    [Serializable]
    private sealed class Props { public float Speed; }

    private sealed class Holder : Behaviour
    {
        public Transform? Gun;
        public Props? Props;
        public string Outside = "";
        public bool WasCreated;
        /// <summary>
        /// Records whether Gun was already set when OnCreate ran, so a true value in the copy shows
        /// that references are remapped before that hook.
        /// </summary>
        protected override void OnCreate() => WasCreated = Gun != null;
    }

    [Fact]
    public void Transform_world_and_local_values_agree_through_a_parent_chain()
    {
        using var h = new EngineHarness();
        var p = h.Object("P");
        p.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        p.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var c = h.Object("C", p.Transform);
        c.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 1);
        // The child's offset (0, 0, 1), turned 90° about Y, becomes (1, 0, 0); added to the
        // parent's (1, 2, 3), it gives (2, 2, 3).
        var w = c.Transform.Position;
        // +Z of a parent turned 90° right points along +X.
        Assert.Equal(2f, w.X, 4);
        Assert.Equal(3f, w.Z, 4);
        Assert.Equal(1f, c.Transform.Forward.X, 4);
        // Detaching keeps the world position and rotation, so the local values must now take over
        // what the parent contributed.
        c.Transform.SetParent(null);
        Assert.Equal(2f, c.Transform.Position.X, 4);
        Assert.Equal(90f, c.Transform.EulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-40, 170, 0)]
    [InlineData(0, 0, 45)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var e = Mathx.ToEuler(q);
        // Rotations are compared instead of angles, because different Euler triples can describe
        // the same rotation.
        var q2 = Mathx.Euler(e);
        Assert.True(Mathx.Angle(q, q2) < 0.01f, $"{e}");
    }

    [Fact]
    public void LookRotation_points_forward_along_the_direction_with_right_to_the_right()
    {
        var q = Mathx.LookRotation(new System.Numerics.Vector3(1, 0, 0));
        var f = System.Numerics.Vector3.Transform(Mathx.Forward, q);
        var r = System.Numerics.Vector3.Transform(Mathx.Right, q);
        Assert.Equal(1f, f.X, 4);
        Assert.Equal(-1f, r.Z, 4); // facing +X, right is −Z
        Assert.Equal(90f, Mathx.ToEuler(q).Y, 3);
    }
}
