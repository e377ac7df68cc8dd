/*
 * Checks what TexturePainter draws by reading pixels back from small textures. One test looks for
 * seams where a pattern wraps, one counts the bands along a row, one compares noise values a whole
 * period apart, and the last measures the alpha that shapes cover. Tolerances are tied to the
 * pattern or the area, so the tests do not depend on exact pixel values.
 */
namespace Mechshift.Engine.Tests.Meshes;

public class TexturePainterTests
{
    /// <summary>
    /// Sum of the differences in red, green and blue; alpha does not count.
    /// </summary>
    private static float Diff(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    // Noise-based patterns have no hard edges, so a seam at the wrap would show as a jump.
    public static TheoryData<string> Patterns() => new() { "camo", "grain", "sand", "grass" };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Patterns_repeat_seamlessly_across_the_edges(string pattern)
    {
        var t = new Texture(pattern, 64, 64);
        TexturePainter.Fill(t, Color.Hex("#FF8A1F"));
        var dark = Color.Hex("#2B2F36");
        // A name added to Patterns needs a case here: a bare fill has no steps at all and would
        // pass.
        switch (pattern)
        {
            case "stripes": TexturePainter.Stripes(t, 0, 0, 64, 64, dark, 4); break;
            case "diagonal": TexturePainter.Stripes(t, 0, 0, 64, 64, dark, 2, 0.5f, diagonal: true); break;
            case "chevrons": TexturePainter.Chevrons(t, 0, 0, 64, 64, dark, 4); break;
            case "camo": TexturePainter.Camouflage(t, 0, 0, 64, 64, dark, Color.Hex("#4E5B3A"), 4, 3); break;
            case "carbon": TexturePainter.CarbonWeave(t, 0, 0, 64, 64, dark, Color.Gray, 8); break;
            case "grain": TexturePainter.Grain(t, 0, 0, 64, 64, 0.3f, 4, 5); break;
            case "concrete": TexturePainter.Concrete(t, 0, 0, 64, 64, Color.Gray, 5); break;
            case "sand": TexturePainter.Sand(t, 0, 0, 64, 64, Color.Hex("#C9B98B"), 5); break;
            case "grass": TexturePainter.Grass(t, 0, 0, 64, 64, Color.Hex("#6F8F5B"), 5); break;
        }
        // The step from the last column (row) to the first must be like the steps inside the texture.
        float wrapX = 0, wrapY = 0, inner = 0;
        for (int i = 0; i < 64; i++)
        {
            wrapX += Diff(t.GetPixel(63, i), t.GetPixel(0, i));
            wrapY += Diff(t.GetPixel(i, 63), t.GetPixel(i, 0));
            // k stops at 62, so the wrap itself stays out of the sum; both directions are added
            // together.
            for (int k = 0; k < 63; k++) inner += Diff(t.GetPixel(k, i), t.GetPixel(k + 1, i)) + Diff(t.GetPixel(i, k), t.GetPixel(i, k + 1));
        }
        // The sum holds 2 × 63 borders of 64 pixels each. Dividing by their number gives the mean
        // for one whole border, the same measure as wrapX and wrapY.
        float meanInner = inner / (2 * 63);
        const float allowance = 3f;
        // The 0.5 is spread over 64 pixels, under 0.008 each, and keeps a faint pattern with a
        // mean near zero from failing on rounding.
        Assert.True(wrapX <= meanInner * allowance + 0.5f, $"{pattern}: horizontal seam {wrapX} against {meanInner}");
        Assert.True(wrapY <= meanInner * allowance + 0.5f, $"{pattern}: vertical seam {wrapY} against {meanInner}");
    }

    /// <summary>
    /// Each band adds one dark and one light stretch, so 4 stripes must give 8 changes along a row
    /// and 2 diagonal ones 4.
    /// </summary>
    [Theory]
    [InlineData("stripes", 4)]
    [InlineData("diagonal", 2)]
    [InlineData("chevrons", 4)]
    public void Banded_patterns_fit_a_whole_number_of_periods(string pattern, int count)
    {
        var t = new Texture(pattern, 64, 64);
        TexturePainter.Fill(t, Color.White);
        switch (pattern)
        {
            case "stripes": TexturePainter.Stripes(t, 0, 0, 64, 64, Color.Black, count); break;
            case "diagonal": TexturePainter.Stripes(t, 0, 0, 64, 64, Color.Black, count, 0.5f, diagonal: true); break;
            case "chevrons": TexturePainter.Chevrons(t, 0, 0, 64, 64, Color.Black, count); break;
        }
        // Going round a row (wrapping from the last pixel to the first), light and dark alternate 2 × count times.
        foreach (int y in new[] { 0, 17, 40, 63 })
        {
            int changes = 0;
            // The % 64 compares the last pixel with the first; a band cut off at the edge would
            // change the count there. The threshold of 0.5 puts a blended pixel on one side, so a
            // soft edge still counts once.
            for (int x = 0; x < 64; x++)
                if ((t.GetPixel(x, y).R > 0.5f) != (t.GetPixel((x + 1) % 64, y).R > 0.5f)) changes++;
            Assert.Equal(2 * count, changes);
        }
    }

    [Fact]
    public void Noise_is_periodic_over_its_period()
    {
        for (int i = 0; i < 20; i++)
        {
            float x = i * 0.37f, y = i * 0.71f;
            // Shifted by one period in x and by two backwards in y, so for small i this also reads
            // negative coordinates. The odd factors put most samples between whole numbers, where
            // the noise is interpolated.
            Assert.Equal(TexturePainter.ValueNoise(x, y, 4, 9), TexturePainter.ValueNoise(x + 4, y - 8, 4, 9), 4);
            Assert.Equal(TexturePainter.Fbm(x, y, 3, 3, 2), TexturePainter.Fbm(x + 3, y + 3, 3, 3, 2), 4);
        }
    }

    [Fact]
    public void Shapes_are_antialiased_and_cover_their_area()
    {
        var t = new Texture("c", 64, 64);
        TexturePainter.Circle(t, 32, 32, 20, Color.White);
        float covered = 0;
        bool partial = false;
        for (int i = 0; i < 64 * 64; i++)
        {
            // Pixels take four bytes with alpha last. Added up as fractions, they give the covered
            // area in pixels, half-covered rim pixels included.
            byte a = t.Pixels[i * 4 + 3];
            covered += a / 255f;
            if (a is > 20 and < 235) partial = true;
        }
        // The third argument is a float and so a tolerance, not a number of decimals: 1 % of about
        // 1257 pixels.
        Assert.Equal(MathF.PI * 400, covered, MathF.PI * 400 * 0.01f);
        Assert.True(partial, "edges should blend over about a pixel");

        // Erasing cuts the alpha out again; a polygon fills its area in either winding.
        TexturePainter.Circle(t, 32, 32, 20, Color.White, erase: true);
        Assert.Equal(0, t.GetPixel(32, 32).A8);
        // Blended rim pixels may keep a little alpha, so up to 3 % of the area, some 38 pixels'
        // worth, may remain.
        Assert.True(t.Pixels.Where((_, i) => i % 4 == 3).Sum(a => a / 255f) < covered * 0.03f);
        var p = new Texture("p", 32, 32);
        TexturePainter.Polygon(p, new System.Numerics.Vector2[] { new(4, 4), new(4, 28), new(28, 28), new(28, 4) }, Color.White);
        // The square runs from 4 to 28: its middle must be fully opaque, and (1, 1), well outside,
        // untouched.
        Assert.Equal(255, p.GetPixel(16, 16).A8);
        Assert.Equal(0, p.GetPixel(1, 1).A8);
    }
}
