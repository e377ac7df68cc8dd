/*
 * Pins how CommandLine.Parse turns an argument array into typed options, and how it refuses bad
 * input. One test passes a long mixed line and checks the resulting properties; the other feeds
 * one bad input per row and looks for a message fragment. Both call the parser directly, so no
 * process is started.
 */
namespace Mechshift.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_documented_option_parses()
    {
        // Flags such as --headless sit between options that take values, so a flag that swallowed
        // the next token would spoil a later assertion.
        var c = CommandLine.Parse(new[]
        {
            "--data-dir", "/tmp/x", "--size", "1600x900", "--fullscreen", "--scene", "MyMainMenu", "--headless",
            "--seconds", "2.5", "--seed", "42", "--script", "s.txt", "--level", "3", "--character", "2", "--debug-rewards", "--benchmark",
            "--event", "ant-swarm",
        });
        Assert.Equal("/tmp/x", c.DataDir);
        Assert.Equal((1600, 900), (c.Width, c.Height));
        Assert.True(c.Fullscreen && c.Headless && c.DebugRewards && c.Benchmark);
        Assert.Equal("MyMainMenu", c.Scene);
        Assert.Equal(2.5f, c.Seconds);
        Assert.Equal(42, c.Seed);
        Assert.Equal("s.txt", c.Script);
        Assert.Equal(3, c.Level);
        Assert.Equal(2, c.Character);
        Assert.Equal(Mechshift.Game.EventKind.AntSwarm, c.Event);
    }

    /// <summary>
    /// The first string is the expected fragment and params gathers the rest into args. A number
    /// can fail by range alone: 1e39 is beyond a float's maximum of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("WIDTHxHEIGHT", "--size", "big")]
    [InlineData("at least 320x200", "--size", "10x10")]
    [InlineData("non-negative number, got '-1'", "--seconds", "-1")]
    [InlineData("non-negative number, got 'NaN'", "--seconds", "NaN")]
    [InlineData("non-negative number, got 'Infinity'", "--seconds", "Infinity")]
    [InlineData("non-negative number, got '1e39'", "--seconds", "1e39")]
    [InlineData("integer", "--seed", "x")]
    [InlineData("a level from 1 to 12, got '0'", "--level", "0")]
    [InlineData("a level from 1 to 12, got '13'", "--level", "13")]
    [InlineData("a level from 1 to 12, got '999'", "--level", "999")]
    [InlineData("a character from 1 to 6, got '7'", "--character", "7")]
    [InlineData("a character from 1 to 6, got '99'", "--character", "99")]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--event expects one of boss-rush, time-attack, ant-swarm, got 'bossrush'", "--event", "bossrush")]
    [InlineData("--event needs a value", "--event")]
    public void Bad_options_are_refused_with_a_message_naming_what_is_valid(string message, params string[] args)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail here.
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }
}
