/*
 * Checks how loading progress is shown and how asynchronous scene loads end. ShowProgress is
 * tested alone with fixed values, then LoadScene is run as a sequence on a Runner while the
 * harness steps the frames. A further test calls SceneLoader directly with a builder that reports
 * no progress.
 */
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Tests.Frontend;

public class FrontEndLoaderTests
{
    /// <summary>
    /// The percentage is cut, not rounded, so 0.899 shows 89%. From 0.9 on the load counts as
    /// complete: the text jumps to 100% and the bar fills even when it does not follow.
    /// </summary>
    [Theory]
    [InlineData(0f, true, "0%", 0f)]
    [InlineData(0.45f, true, "45%", 0.45f)]
    [InlineData(0.45f, false, "45%", 0f)]
    [InlineData(0.899f, true, "89%", 0.899f)]
    [InlineData(0.9f, false, "100%", 1f)]
    [InlineData(1f, true, "100%", 1f)]
    public void ProgressDisplay(float p, bool barFollows, string text, float fill)
    {
        using var f = new GameFixture();
        var canvas = UIKit.Canvas();
        var t = UIKit.Text(canvas.Transform, "loadProgressText", "");
        var bar = UIKit.Image(canvas.Transform, "fillBar", Color.White);
        bar.FillAmount = 0;
        FrontEndLoader.ShowProgress(p, t, bar, barFollows);
        Assert.Equal(text, t.Text);
        Assert.Equal(fill, bar.FillAmount, 4);
    }

    /// <summary>
    /// Only carries the sequence, which needs a behaviour in the running scene to advance it.
    /// </summary>
    private sealed class Runner : Behaviour { }

    private static IEnumerable<float> SlowBuild(Scene s)
    {
        for (int i = 1; i <= 5; i++)
        {
            new SceneObject("Piece" + i);
            yield return i / 5f;
        }
    }

    [Fact]
    public void ShowsRisingProgressUntilTheSceneIsReplaced()
    {
        using var f = new GameFixture();
        SceneRegistry.Register("SlowTest", SlowBuild);
        // A budget of zero spreads the build over several frames, so the steps in between become
        // visible. The setting is static, hence the reset in the finally block.
        SceneLoader.AsyncObjectsPerFrame = 0;
        try
        {
            var canvas = UIKit.Canvas();
            var t = UIKit.Text(canvas.Transform, "loadProgressText", "");
            var runner = f.H.Add<Runner>();
            f.H.Step();
            runner.StartSequence(FrontEndLoader.LoadScene("SlowTest", t, null, false));
            // Read before any further frame: starting the sequence already writes 0%.
            var seen = new List<string> { t.Text };
            while (SceneLoader.ActiveSceneName != "SlowTest")
            {
                f.H.Step();
                seen.Add(t.Text);
                // Ends the loop with a failure if the scene never arrives.
                Assert.True(seen.Count < 20);
            }
            Assert.Equal("0%", seen[0]);
            // The build fills only the first 0.9 of the progress: after two of five pieces, 0.4 *
            // 0.9 = 0.36.
            Assert.Contains("36%", seen);
            Assert.Equal("100%", seen[^1]);
            Assert.NotNull(Runtime.ActiveScene!.Find("Piece5"));
        }
        finally { SceneLoader.AsyncObjectsPerFrame = 300; }
    }

    [Fact]
    public void AFailedLoadTakesThePanelDownAndStays()
    {
        using var f = new GameFixture();
        var panel = UIKit.Node(UIKit.Canvas().Transform, "loadingPanel");
        var runner = f.H.Add<Runner>();
        f.H.Step();
        runner.StartSequence(FrontEndLoader.LoadScene("NoSuchScene", null, null, false, panel));
        f.H.Step(2);
        Assert.False(panel.ActiveSelf);
        // The harness scene stays active when the requested name is not registered.
        Assert.Equal("Test", SceneLoader.ActiveSceneName);
    }

    [Fact]
    public void APlainBuilderLoadedAsynchronouslyBuildsIntoTheNewScene()
    {
        using var f = new GameFixture();
        SceneRegistry.Register("PlainTest", s => { new SceneObject("Built"); });
        var op = SceneLoader.LoadAsync("PlainTest");
        f.H.Step(2);
        Assert.True(op.IsDone);
        Assert.Equal("PlainTest", SceneLoader.ActiveSceneName);
        Assert.NotNull(Runtime.ActiveScene!.Find("Built"));
    }
}
