/*
 * Asks UIIcons for one gradient from several threads and expects a single shared Sprite back.
 */
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Tests.ContentChecks;

public class IconCacheTests
{
    [Fact]
    public void An_icon_asked_for_on_many_threads_at_once_is_painted_once()
    {
        // A gradient no other test asks for, so this call paints it.
        var top = new Color(0.11f, 0.23f, 0.37f);
        var bottom = new Color(0.41f, 0.53f, 0.67f);
        var got = new Sprite[32];
        // Each index writes only its own slot, so the array needs no lock while up to eight calls
        // overlap.
        Parallel.For(0, got.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => got[i] = UIIcons.VerticalGradient(top, bottom));
        Assert.All(got, s => Assert.Same(got[0], s));
        Assert.Same(got[0], UIIcons.VerticalGradient(top, bottom));
    }
}
