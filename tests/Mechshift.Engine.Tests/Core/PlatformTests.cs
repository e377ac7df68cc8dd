/*
 * Covers the engine's small services: settings kept in a JSON file, opening web addresses and the
 * seeded random generator. Settings are written, dropped from memory and opened again, so what
 * comes back must have gone through the file. Browser calls are diverted to a list, which shows
 * whether an address was passed on.
 */
using Mechshift.Tests;

namespace Mechshift.Engine.Tests.Core;

public class PlatformTests
{
    [Fact]
    public void Settings_round_trip_through_the_file_and_survive_a_corrupt_file()
    {
        using var h = new EngineHarness();
        // No save is requested anywhere in this test; setting values must be enough to get them to
        // disk.
        Settings.SetInt("IsFirsttime", 1);
        Settings.SetFloat("Volume", 0.25f);
        Settings.SetString("Name", "Ada");
        Settings.ResetForTests();
        Settings.Open(Path.Combine(h.DataDir, "settings.json"));
        Assert.Equal(1, Settings.GetInt("IsFirsttime"));
        Assert.Equal(0.25f, Settings.GetFloat("Volume"), 5);
        Assert.Equal("Ada", Settings.GetString("Name"));
        Assert.Equal(0, Settings.GetInt("Missing"));
        Assert.Equal(7, Settings.GetInt("Name", 7)); // wrong type → fallback

        // Broken JSON must neither throw nor leave old values behind: settings start empty and the
        // bad file is kept under ".corrupt".
        File.WriteAllText(Path.Combine(h.DataDir, "settings.json"), "{ not json");
        Settings.ResetForTests();
        Settings.Open(Path.Combine(h.DataDir, "settings.json"));
        Assert.Equal(0, Settings.GetInt("IsFirsttime"));
        Assert.True(File.Exists(Path.Combine(h.DataDir, "settings.json.corrupt")));
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    public void Browser_opens_only_web_addresses(string address, bool opened)
    {
        using var h = new EngineHarness();
        var got = new List<string>();
        Browser.Override = got.Add;
        try { Assert.Equal(opened, Browser.Open(address)); }
        finally { Browser.Override = null; }
        Assert.Equal(opened ? 1 : 0, got.Count);
    }

    [Fact]
    public void Seeded_random_numbers_repeat()
    {
        Rng.Seed(5);
        var a = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 100)).ToArray();
        Rng.Seed(5);
        var b = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 100)).ToArray();
        Assert.Equal(a, b);
    }
}
