/*
 * Tests sequences, scene loading and component searches over simulated time. Timer's enumerators
 * note when their waits end or how often they resumed, while the harness steps frames at different
 * time scales. The loading tests register scene builders and watch when the active scene changes.
 * The last test compares the indexed searches with a plain walk over all components, used as the
 * reference.
 */
using System.Collections;
using Mechshift.Tests;

namespace Mechshift.Engine.Tests.Core;

public class SequenceAndSceneTests
{
    private sealed class Timer : Behaviour
    {
        /// <summary>
        /// Both are read from the real clock, even for the scaled wait, so that the effect of the
        /// scale can be measured; null means the wait has not ended.
        /// </summary>
        public float? ScaledDoneAt, RealDoneAt;
        public int Frames;
        public IEnumerator Scaled(float s) { yield return Wait.Seconds(s); ScaledDoneAt = Time.RealNow; }
        public IEnumerator Real(float s) { yield return Wait.RealSeconds(s); RealDoneAt = Time.RealNow; }
        /// <summary>
        /// Never finishes by itself, so Frames stops growing just when the engine drops the
        /// sequence.
        /// </summary>
        public IEnumerator Count() { while (true) { Frames++; yield return null; } }
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.8f, 1.25f)]
    public void Scaled_waits_follow_the_time_scale(float scale, float expectedReal)
    {
        using var h = new EngineHarness();
        var t = h.Add<Timer>();
        Time.Scale = scale;
        t.StartSequence(t.Scaled(1f));
        h.StepSeconds(2f);
        Assert.NotNull(t.ScaledDoneAt);
        // One scaled second at scale 0.8 takes 1 / 0.8 = 1.25 real seconds. The margin is there
        // because waits end on whole frames.
        Assert.InRange(t.ScaledDoneAt!.Value, expectedReal - 0.02f, expectedReal + 0.04f);
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_and_physics_stop_but_real_waits_go_on()
    {
        using var h = new EngineHarness();
        var t = h.Add<Timer>();
        var p = h.Add<PhysicsCounter>();
        Time.Scale = 0;
        t.StartSequence(t.Scaled(0.5f));
        t.StartSequence(t.Real(0.5f));
        h.StepSeconds(1f);
        Assert.Null(t.ScaledDoneAt);
        Assert.NotNull(t.RealDoneAt);
        Assert.Equal(0, p.Steps);
        Time.Scale = 1;
        h.StepSeconds(1f);
        // About 50 physics steps fit in the second at normal scale; had the frozen second been
        // caught up afterwards, there would be about twice as many.
        Assert.InRange(p.Steps, 48, 51);
    }

    private sealed class PhysicsCounter : Behaviour
    {
        public int Steps;
        /// <summary>
        /// Inside a physics hook Time.Delta must read as the fixed step, not as the length of the
        /// frame.
        /// </summary>
        protected override void OnPhysicsStep() { Steps++; Assert.Equal(Time.PhysicsStep, Time.Delta); }
    }

    [Fact]
    public void A_sequence_runs_to_its_first_wait_at_once_and_ends_with_its_object()
    {
        using var h = new EngineHarness();
        var t = h.Add<Timer>();
        t.StartSequence(t.Count());
        // The first pass runs inside StartSequence, giving 1, and three steps add three more.
        Assert.Equal(1, t.Frames);
        h.Step(3);
        Assert.Equal(4, t.Frames);
        t.SceneObject.SetActive(false);
        h.Step(3);
        t.SceneObject.SetActive(true);
        h.Step(3);
        // Deactivation ends the sequence for good: reactivating the object does not resume it, so
        // the count stays at 4.
        Assert.Equal(4, t.Frames);
    }

    [Fact]
    public void Async_load_reports_rising_progress_then_replaces_the_scene_keeping_survivors()
    {
        using var h = new EngineHarness();
        SceneRegistry.Register("Big", Build);
        var keeper = h.Object("Music");
        keeper.KeepAcrossLoads();
        h.Object("Old");
        var op = SceneLoader.LoadAsync("Big");
        SceneLoader.AsyncObjectsPerFrame = 0; // one builder step per frame
        var seen = new List<float>();
        while (!op.IsDone) { h.Step(); seen.Add(op.Progress); }
        // The budget is static, so it is put back before the assertions; a failing one then cannot
        // slow down later loads.
        SceneLoader.AsyncObjectsPerFrame = 300;
        Assert.True(seen.Count >= 4);
        Assert.Contains(seen, p => p > 0 && p < 0.9f);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Big", Runtime.ActiveScene!.Name);
        Assert.Null(SceneObject.Find("Old"));
        Assert.NotNull(SceneObject.Find("Piece3"));
        Assert.NotNull(SceneObject.Find("Music"));

        static IEnumerable<float> Build(Scene s)
        {
            // Reports 0.2, 0.4 and so on up to 1, one piece per step, so a zero budget spreads the
            // load over several frames.
            for (int i = 0; i < 5; i++) { new SceneObject("Piece" + i); yield return (i + 1) / 5f; }
        }
    }

    [Fact]
    public void Plain_load_swaps_at_the_end_of_the_frame_and_unknown_scenes_are_refused()
    {
        using var h = new EngineHarness();
        SceneRegistry.Register("Menu", s => new SceneObject("MenuRoot"));
        SceneLoader.Load("Nope");
        Assert.True(h.Logged("'Nope' is not registered"));
        SceneLoader.Load("Menu");
        // The load has merely been requested; the old scene stays active until the step completes
        // its frame.
        Assert.Equal("Test", Runtime.ActiveScene!.Name);
        h.Step();
        Assert.Equal("Menu", Runtime.ActiveScene!.Name);
        Assert.NotNull(SceneObject.Find("MenuRoot"));
    }

    [Fact]
    public void Indexed_searches_find_what_a_walk_of_every_component_finds_in_the_same_order()
    {
        using var h = new EngineHarness();
        var made = new List<Component>();
        for (int i = 0; i < 6; i++)
        {
            var o = h.Object("Thing" + i);
            made.Add(o.AddComponent<MeshRenderer>());
            made.Add(o.AddComponent<ParticleEffect>());
            if (i % 3 == 0) made.Add(o.AddComponent<SceneLighting>());
        }
        // Thing0 adds three components, Thing1 and Thing2 two each, so made[3] is Thing1's
        // MeshRenderer and made[7] is Thing3's. One object is thus inactive and one component
        // destroyed.
        made[3].SceneObject.SetActive(false);
        SceneObject.Destroy(made[7]);
        // Destruction takes effect at the end of a frame, so the step must come before the
        // searches.
        h.Step();
        var scene = made[0].SceneObject.Scene!;
        // List equality also compares positions, so an index that returned the right components in
        // another order would fail.
        Assert.Equal(Walk<MeshRenderer>(scene, false), Found<MeshRenderer>(scene, false));
        Assert.Equal(Walk<MeshRenderer>(scene, true), Found<MeshRenderer>(scene, true));
        Assert.Equal(Walk<ParticleEffect>(scene, false), Found<ParticleEffect>(scene, false));
        Assert.Equal(Walk<SceneLighting>(scene, true), Found<SceneLighting>(scene, true));
        Assert.Equal(Walk<SceneLighting>(scene, false).FirstOrDefault(), scene.FindObjectOfType<SceneLighting>());
        Assert.DoesNotContain(made[7], Found<ParticleEffect>(scene, true).Cast<Component>());
    }

    private static List<T> Found<T>(Scene scene, bool inactive) where T : class
    {
        var list = new List<T>();
        scene.FindObjectsOfType(list, inactive);
        return list;
    }

    /// <summary>
    /// The slow reference: it takes components in scene order, skips removed ones and, unless asked
    /// for, inactive ones.
    /// </summary>
    private static List<T> Walk<T>(Scene scene, bool inactive) where T : class =>
        scene.AllComponents.Where(c => !c.Removed && (inactive || c.IsActiveAndEnabled)).OfType<T>().ToList();
}
