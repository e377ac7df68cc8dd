using System.Text.RegularExpressions;
using Mechshift.Engine;
using Mechshift.Game.Autoplay;

namespace Mechshift.Game.Tests.Replay;

/// <summary>The same seed and the same input play a level to the same state in one process; another seed does not.
/// (The two-process form is in the program's tests.)</summary>
public sealed class DeterminismTests
{
    /// <summary>The bot plays level <paramref name="level"/> from the gameplay scene; returns its line without the
    /// wall-clock figure.</summary>
    internal static string PlayLevel(int level, int seed)
    {
        var f = new GameFixture();
        try
        {
            SaveData.Instance.LevelsUnlocked = Content.LevelTable.Count;
            LaunchOptions.Level = level;
            LaunchOptions.Autoplay = true;
            AutoplayBot.Pilot = new Pilot();
            Rng.Seed(seed);
            var bot = new AutoplayBot();
            Runtime.AddSystem(bot);
            SceneLoader.Load(nameof(Scenes.MyGamePlay));
            f.H.StepUntil(() => bot.Report.Count > 0, 300f);
            Assert.Equal(0, Runtime.HookErrorCount);
            return Regex.Replace(bot.Report[0], @", slowest frame [\d.]+ ms", "");
        }
        finally
        {
            AutoplayBot.Pilot = null;
            LaunchOptions.Reset();
            f.Dispose();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_level_played_again_with_the_same_seed_ends_in_the_same_state_and_another_seed_does_not(int level)
    {
        var first = PlayLevel(level, 7);
        var again = PlayLevel(level, 7);
        var other = PlayLevel(level, 8);

        Assert.Matches($"^autoplay: level {level} won in .* state hash [0-9a-f]{{16}}$", first);
        Assert.Equal(first, again);
        Assert.NotEqual(Hash(first), Hash(other));
    }

    private static string Hash(string line) => line[(line.LastIndexOf(' ') + 1)..];
}
