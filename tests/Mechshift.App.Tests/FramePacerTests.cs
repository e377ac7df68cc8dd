namespace Mechshift.App.Tests;

/// <summary>The window loop's pacing decisions, on a simulated clock.</summary>
public class FramePacerTests
{
    private static FramePacer.State S(bool focused = true, bool changed = true, bool lively = false, bool input = false,
        bool force = false, int cap = 60, bool sceneOnly = false) => new(focused, changed, lively, input, force, cap, sceneOnly);

    public static TheoryData<string, FramePacer.State, double> Rates => new()
    {
        { "quiet menu", S(), 30 },
        { "quiet, cap 30", S(cap: 30), 30 },
        { "quiet, cap 20", S(cap: 20), 20 },
        { "quiet, no cap", S(cap: 0), 30 },
        { "only the 3D view changed", S(sceneOnly: true), 15 },
        { "only the 3D view changed, cap 10", S(sceneOnly: true, cap: 10), 10 },
        { "only the 3D view, lively", S(sceneOnly: true, lively: true), 60 },
        { "only the 3D view, player acting", S(sceneOnly: true, input: true), 60 },
        { "lively", S(lively: true), 60 },
        { "lively, cap 144", S(lively: true, cap: 144), 144 },
        { "lively, no cap", S(lively: true, cap: 0), 0 },
        { "player acting", S(input: true), 60 },
        { "screenshot or overlay", S(force: true, cap: 120), 120 },
        { "unfocused", S(focused: false, lively: true), 10 },
        { "unfocused, no cap", S(focused: false, lively: true, cap: 0), 10 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Draw_rate_follows_focus_input_and_how_lively_the_screen_is(string what, FramePacer.State s, double rate)
    {
        Assert.True(FramePacer.DrawRate(s) == rate, $"{what}: {FramePacer.DrawRate(s)} a second, expected {rate}");
    }

    /// <summary>Runs the loop for <paramref name="seconds"/> on a simulated clock; each pass takes 2 ms of work.</summary>
    private static (int Draws, List<double> DrawTimes) Run(double seconds, Func<double, FramePacer.State> state)
    {
        var pacer = new FramePacer();
        var times = new List<double>();
        for (double t = 0; t < seconds;)
        {
            var s = state(t);
            if (pacer.ShouldDraw(t, s)) times.Add(t);
            t += Math.Max(FramePacer.PassPeriod(s), 0.002);
        }
        return (times.Count, times);
    }

    [Fact]
    public void A_still_screen_draws_once_then_only_a_heartbeat_a_turning_model_fifteen_times_a_second()
    {
        // Nothing changes after the first frame: one draw, then one a second in case the window was uncovered.
        var (still, _) = Run(10, t => S(changed: t == 0));
        Assert.InRange(still, 10, 12);

        // A model turns every frame, nobody touches anything: 15 a second, evenly.
        var (turning, at) = Run(10, _ => S(sceneOnly: true));
        Assert.InRange(turning, 148, 152);
        for (int i = 1; i < at.Count; i++) Assert.InRange(at[i] - at[i - 1], 1 / 15.0 - 0.005, 1 / 15.0 + 0.02);

        // The interface changes every frame (a fade, a counter): 30 a second, evenly.
        var (fading, fadeAt) = Run(10, _ => S());
        Assert.InRange(fading, 295, 305);
        for (int i = 1; i < fadeAt.Count; i++) Assert.InRange(fadeAt[i] - fadeAt[i - 1], 1 / 30.0 - 0.005, 1 / 30.0 + 0.02);

        // In the background, even a lively screen: 10 a second.
        var (background, _) = Run(10, _ => S(focused: false, lively: true));
        Assert.InRange(background, 98, 102);

        // Play: the cap.
        var (play, _) = Run(10, _ => S(lively: true));
        Assert.InRange(play, 595, 602);
    }

    [Fact]
    public void Input_on_a_still_screen_is_answered_by_the_next_pass()
    {
        // The screen has been still for seconds; at 5 s the player presses a button, which changes the picture.
        double pressed = 5.0;
        var (_, at) = Run(6, t => S(changed: t == 0 || (t >= pressed && t < pressed + 0.2), input: t >= pressed));
        double answer = at.First(x => x >= pressed);
        Assert.True(answer - pressed <= 1 / FramePacer.PollRate + 1e-9, $"answered {1000 * (answer - pressed):0.0} ms after the press");
        // While the player acts, frames follow at the cap.
        var during = at.Where(x => x >= pressed && x < pressed + 0.2).ToList();
        Assert.InRange(during.Count, 11, 13);
    }

    [Fact]
    public void Frame_times_give_the_quantiles_of_the_run()
    {
        var f = new FrameTimes();
        Assert.Equal(0, f.Quantile(0.5));
        for (int i = 0; i < 98; i++) f.Add(10);
        f.Add(30);
        f.Add(250.55);
        Assert.Equal(100, f.Count);
        Assert.Equal(10.1, f.Quantile(0.5), 3);
        Assert.Equal(30.1, f.Quantile(0.99), 3);
        Assert.Equal(250.55, f.Worst, 3);
        f.Add(5000); // beyond the buckets: still the worst, never lost
        Assert.Equal(5000, f.Quantile(1), 3);
        Assert.Equal("Drawn run: 101 frames in 12.3 s, median 10.1 ms, p99 250.6 ms, worst 5000.0 ms", f.Line(12.34));
    }
}
