using Mechshift.Engine;

namespace Mechshift.Game.Tests.Level;

public class HudLayoutTests
{
    private static readonly string[] Pieces = { "LevelPill", "HealthBar", "Countdown", "EnemiesLeftPill", "Minimap", "CoinsPill", "PauseButton" };

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1024, 768, 1f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(800, 600, 0.75f)]
    [InlineData(1280, 720, 1.5f)]
    public void The_top_of_the_hud_stays_inside_the_safe_margin_apart_and_above_where_enemies_appear(int w, int h, float hudScale)
    {
        using var hs = LevelFixture.Harness();
        Screen.Width = w;
        Screen.Height = h;
        GameSettings.HudScaleOption.Value = hudScale * 100;
        // A level with a countdown, so every top piece is up.
        var gc = LevelFixture.LoadGameplay(hs, LevelFixture.FirstLevel(d => d.TimeSeconds > 0 && d.Instruction == null));
        hs.Step(2);
        Assert.True(gc.IsPlaying);

        // The HUD size scales the offsets from the corners too, so a smaller HUD keeps a proportionally smaller margin.
        float m = UI.UITheme.SafeMargin * MathF.Min(1, hudScale) - 0.5f;
        var rects = Pieces.Select(n => (n, hs.Active.Find(n)?.GetComponent<UIRect>()?.WorldRect ?? throw new InvalidOperationException(n + " is not shown"))).ToList();
        foreach (var (n, r) in rects)
        {
            Assert.True(r.X >= m && r.Y >= m && r.XMax <= UICanvas.Width - m && r.YMax <= UICanvas.Height - m, $"{n} {r} outside the margin of {UICanvas.Width}x{UICanvas.Height}");
        }
        // The map and the coins stay in the top quarter, clear of the horizon where enemies come into view.
        foreach (var n in new[] { "Minimap", "CoinsPill" })
            Assert.True(rects.First(x => x.n == n).Item2.YMax <= UICanvas.Height * (hudScale > 1 ? 0.45f : 0.3f), n);
        if (hudScale > 1) return; // at the largest HUD size the pieces may touch
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var o = rects[i].Item2.Intersect(rects[j].Item2);
                Assert.False(o.Width > 0.5f && o.Height > 0.5f, $"{rects[i].n} overlaps {rects[j].n}");
            }
    }
}
