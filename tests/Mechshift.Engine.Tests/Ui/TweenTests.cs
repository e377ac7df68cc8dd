/*
 * Starts tweens through Tweens, steps the harness by set times and compares the values partway and
 * after the end. Linear easing is set wherever an exact halfway value is checked, so it can be
 * worked out by hand. Tweens follow real time unless SetScaled ties them to Time.Scale, and they
 * can end by completing, by Kill or by the loss of their target.
 */
using System.Numerics;
using Mechshift.Tests;

namespace Mechshift.Engine.Tests.Ui;

public class TweenTests
{
    [Fact]
    public void Scale_position_and_colour_reach_their_ends_and_run_in_real_time_by_default()
    {
        using var h = new EngineHarness();
        var o = h.Object("Panel");
        var img = o.AddComponent<UIImage>();
        var rect = o.AddComponent<UIRect>();
        Tweens.Scale(o.Transform, 2f, 0.5f).SetEase(Ease.Linear);
        Tweens.Move(rect, new Vector2(100, 0), 0.5f).SetEase(Ease.Linear);
        Tweens.Colour(img, Color.Black, 0.5f).SetEase(Ease.Linear);
        Time.Scale = 0; // paused game: UI tweens still move
        // Half of each 0.5 s tween: scale 1 to 2 stands at 1.5, position 0 to 100 at 50, red 1 to
        // 0 at 0.5.
        h.StepSeconds(0.25f);
        Assert.Equal(1.5f, o.Transform.LocalScale.X, 2);
        Assert.Equal(50, rect.Position.X, 0);
        Assert.Equal(0.5f, img.Color.R, 2);
        // At 0.55 s in total the end is passed; values must stop on their targets and finished
        // tweens must leave the active count.
        h.StepSeconds(0.3f);
        Assert.Equal(2f, o.Transform.LocalScale.X, 4);
        Assert.Equal(100, rect.Position.X, 3);
        Assert.Equal(Color.Black, img.Color);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_scaled_tween_waits_for_the_game_clock()
    {
        using var h = new EngineHarness();
        var o = h.Object();
        Tweens.Scale(o.Transform, 2f, 0.5f).SetScaled();
        Time.Scale = 0;
        // Twice the tween's length passes in real time, yet its own clock stands still.
        h.StepSeconds(1);
        Assert.Equal(1f, o.Transform.LocalScale.X);
        Time.Scale = 1;
        h.StepSeconds(0.6f);
        Assert.Equal(2f, o.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Yoyo_loops_swing_back_and_forth_until_killed_and_kill_matches_the_object()
    {
        using var h = new EngineHarness();
        var o = h.Object("Button");
        var img = o.AddComponent<UIImage>();
        var t = Tweens.Scale(o.Transform, 1.5f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // Lasts 10 s so that it is still running at the kill and makes the count 2.
        Tweens.Colour(img, Color.Red, 10f);
        // Each leg takes 0.5 s, so 0.75 s is 0.25 s into the way down from 1.5, and 1.25 s is 0.25
        // s into the third leg.
        h.StepSeconds(0.75f); // half way back
        Assert.Equal(1.25f, o.Transform.LocalScale.X, 2);
        h.StepSeconds(0.5f); // half way up again
        Assert.Equal(1.25f, o.Transform.LocalScale.X, 2);
        Assert.True(t.IsActive);
        Assert.True(Tweens.IsTweening(o));
        // Killing by the scene object removes the tweens of its transform and of its components.
        Assert.Equal(2, Tweens.Kill(o));
        // Kill leaves the scale where it was, neither at the start nor at the end.
        var s = o.Transform.LocalScale;
        h.StepSeconds(0.3f);
        Assert.Equal(s, o.Transform.LocalScale);
        Assert.False(Tweens.IsTweening(o));
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Counted_loops_end_and_complete_once_and_a_destroyed_target_stops_its_tween()
    {
        using var h = new EngineHarness();
        var o = h.Object();
        int done = 0;
        var t = Tweens.Scale(o.Transform, 2f, 0.2f).SetLoops(2, LoopType.Yoyo).OnComplete(() => done++);
        // Two legs of 0.2 s are over after 0.4 s, and the callback comes once for the whole run,
        // not once per leg.
        h.StepSeconds(0.5f);
        Assert.Equal((1, false), (done, t.IsActive));
        Assert.Equal(1f, o.Transform.LocalScale.X, 4); // an even yoyo ends where it started

        var gone = h.Object("Gone");
        var t2 = Tweens.Move(gone.Transform, new Vector3(5, 0, 0), 1f);
        SceneObject.Destroy(gone);
        // Two frames are far short of the tween's 1 s, so it stopped because its target went, and
        // without a hook error.
        h.Step(2);
        Assert.False(t2.IsActive);
        Assert.Equal(0, Runtime.HookErrorCount);
    }

    [Fact]
    public void Pulse_highlight_loops_while_enabled_and_disabling_restores_the_rest_scale()
    {
        using var h = new EngineHarness();
        var o = h.Object("Claim");
        var pulse = o.AddComponent<TweenPulse>();
        h.StepSeconds(0.3f);
        Assert.True(pulse.IsPulsing);
        Assert.True(o.Transform.LocalScale.X > 1.001f);
        pulse.Enabled = false;
        // No step comes between, so disabling itself must restore the scale; the later wait shows
        // that nothing moves it again.
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.False(Tweens.IsTweening(o));
        h.StepSeconds(0.3f);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }
}
