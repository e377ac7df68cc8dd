using Mechshift.App;

namespace Mechshift.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_documented_option_parses()
    {
        var c = CommandLine.Parse(new[]
        {
            "--data-dir", "/tmp/x", "--size", "1600x900", "--fullscreen", "--scene", "MyMainMenu", "--headless",
            "--seconds", "2.5", "--seed", "42", "--script", "s.txt", "--level", "3", "--character", "2", "--debug-rewards",
        });
        Assert.Equal("/tmp/x", c.DataDir);
        Assert.Equal((1600, 900), (c.Width, c.Height));
        Assert.True(c.Fullscreen && c.Headless && c.DebugRewards);
        Assert.Equal("MyMainMenu", c.Scene);
        Assert.Equal(2.5f, c.Seconds);
        Assert.Equal(42, c.Seed);
        Assert.Equal("s.txt", c.Script);
        Assert.Equal(3, c.Level);
        Assert.Equal(2, c.Character);
    }

    [Theory]
    [InlineData("--size", "big")]
    [InlineData("--size", "10x10")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seed", "x")]
    [InlineData("--level", "0")]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
