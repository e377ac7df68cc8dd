/*
 * Checks that ScriptRunner.Parse refuses bad script lines before anything runs, naming file, line
 * and reason, and that TryKey and Parse accept the same key names and aliases.
 */
namespace Mechshift.Engine.Tests.Core;

public class ScriptParseTests
{
    /// <summary>Lines a script must refuse before it runs, with the line number and why.</summary>
    [Theory]
    [InlineData("NaN quit", "time must be a non-negative number")]
    [InlineData("Infinity quit", "time must be a non-negative number")]
    [InlineData("-1 quit", "time must be a non-negative number")]
    [InlineData("0.1 tap NaN NaN", "'NaN' is not a finite number")]
    [InlineData("0.1 tap 10 Infinity", "'Infinity' is not a finite number")]
    [InlineData("0.1 drag NaN 0 10 10 1", "'NaN' is not a finite number")]
    [InlineData("0.1 drag 0 0 10 10 NaN", "'NaN' is not a finite number")]
    [InlineData("0.1 key W NaN", "'NaN' is not a finite number")]
    [InlineData("0.1 key -1", "unknown key '-1'")]
    [InlineData("0.1 key 99999", "unknown key '99999'")]
    [InlineData("0.1 key 2147483647", "unknown key '2147483647'")]
    [InlineData("0.1 key 65", "unknown key '65'")]
    [InlineData("0.1 key None", "unknown key 'None'")]
    [InlineData("0.1 key Nope", "unknown key 'Nope'")]
    public void Bad_lines_are_refused_with_their_line_number(string line, string why)
    {
        // The comment comes first so that the bad line is number 2, which shows that skipped lines
        // still count. Numeric keys such as 65 need refusing explicitly wherever Enum.TryParse is
        // used, since it takes any integer in range as a value.
        var e = Assert.Throws<FormatException>(() => ScriptRunner.Parse(new[] { "# a comment", line }, "s.txt"));
        Assert.StartsWith("s.txt:2: " + why, e.Message);
    }

    [Theory]
    [InlineData("5", Key.Alpha5)]
    [InlineData("Enter", Key.Enter)]
    [InlineData("esc", Key.Escape)]
    [InlineData("f11", Key.F11)]
    [InlineData("arrowLeft", Key.Left)]
    public void Key_names_and_their_aliases_are_taken(string name, Key key)
    {
        // "5" is the digit key Alpha5, not the enum value 5, and case does not matter in "esc" or
        // "arrowLeft".
        Assert.True(ScriptRunner.TryKey(name, out var k));
        Assert.Equal(key, k);
        var lines = ScriptRunner.Parse(new[] { $"0.5 key {name} 0.2", "1e1 quit" });
        Assert.Equal(2, lines.Count);
        // Times may be written with an exponent: 1e1 is 10 seconds.
        Assert.Equal(10f, lines[1].Time);
    }
}
