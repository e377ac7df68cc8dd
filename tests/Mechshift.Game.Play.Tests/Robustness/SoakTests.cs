using System.Diagnostics;
using Mechshift.Engine;
using Mechshift.Game.Autoplay;
using Xunit.Abstractions;

namespace Mechshift.Game.Tests.Robustness;

/// <summary>
/// The bot plays level after level for a set time (75 s from .ci/robustness; an hour with
/// MECHSHIFT_LONG_TESTS=1): no error logged, the managed memory after each level within 10 % of the first level's,
/// and every scene reload clean (the scene left behind is collected, the persistent objects do not pile up).
/// </summary>
public sealed class SoakTests : IDisposable
{
    private readonly GameFixture _f = new();
    private readonly ITestOutputHelper _out;
    private readonly List<WeakReference<Scene>> _leftScenes = new();
    private Scene? _current;

    public SoakTests(ITestOutputHelper output)
    {
        _out = output;
        SceneLoader.SceneLoaded += Loaded;
    }

    private void Loaded(string name, double _)
    {
        if (_current != null) _leftScenes.Add(new WeakReference<Scene>(_current));
        _current = Runtime.ActiveScene;
    }

    public void Dispose()
    {
        Log.Written -= Written;
        SceneLoader.SceneLoaded -= Loaded;
        AutoplayBot.Pilot = null;
        LaunchOptions.Reset();
        _f.Dispose();
    }

    private static bool Long => Environment.GetEnvironmentVariable("MECHSHIFT_LONG_TESTS") == "1";

    private readonly List<string> _errors = new();
    private void Written(LogLevel level, string text) { if (level == LogLevel.Error) lock (_errors) _errors.Add(text); }

    [LongFormFact]
    public void The_bot_plays_levels_in_a_loop_without_errors_leaks_or_leftover_scenes()
    {
        var wall = TimeSpan.FromSeconds(int.TryParse(Environment.GetEnvironmentVariable("MECHSHIFT_SOAK_SECONDS"), out var secs) && secs > 0
            ? secs : Long ? 3600 : 75);
        // The harness keeps every log line in memory, which over an hour outgrows the game itself: keep the errors only.
        Log.Capture = false;
        Log.Written += Written;
        AutoplayBot.Pilot = new Pilot();
        LaunchOptions.Autoplay = true;
        var bot = new AutoplayBot();
        Runtime.AddSystem(bot);
        SceneLoader.Load(GameBoot.FirstScene);

        var clock = Stopwatch.StartNew();
        var memory = new List<long>();
        var persistent = new List<int>();
        int reported = 0, rounds = 0;
        while (clock.Elapsed < wall)
        {
            _f.H.Step(60);
            if (bot.Report.Count > reported)
            {
                reported = bot.Report.Count;
                _out.WriteLine(bot.Report[^1]);
                memory.Add(Settled());
                persistent.Add(Runtime.Persistent.Objects.Count());
            }
            if (reported > 0 && bot.Report[^1].StartsWith($"autoplay: level {Mechshift.Game.Content.LevelTable.Count} won", StringComparison.Ordinal))
            {
                // Every level won (the bot has asked to quit): start over from the first, as a fresh round would.
                Assert.Equal(0, Runtime.ExitCode);
                rounds++;
                Runtime.RemoveSystem(bot);
                SaveData.Instance.LevelsUnlocked = 1;
                TVK_SaveLoad.SaveProgress();
                bot = new AutoplayBot();
                reported = 0;
                Runtime.AddSystem(bot);
                SceneLoader.Load(nameof(Scenes.MyMainMenu));
            }
            Assert.False(Runtime.QuitRequested && Runtime.ExitCode != 0, "the bot gave up: " + string.Join(" | ", bot.Report.Concat(_errors)));
        }

        Assert.True(memory.Count >= 2, $"only {memory.Count} level(s) played in {wall.TotalSeconds:0} s");
        double worst = memory.Skip(1).Max(m => (m - memory[0]) / (double)memory[0]);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The scene running now and the one before it may still be referenced by the frame in progress.
        int alive = _leftScenes.SkipLast(2).Count(w => w.TryGetTarget(out _));
        int errors = _errors.Count + Runtime.HookErrorCount;
        _out.WriteLine($"soak: {memory.Count} levels ({rounds} full rounds) in {clock.Elapsed.TotalSeconds:0} s, {errors} errors, " +
                       $"memory {worst * 100:+0.0;-0.0} % at worst ({memory[0] / 1048576.0:0.0} MB after the first level), " +
                       $"{_leftScenes.Count} scene reloads, {alive} not collected");
        Assert.Equal(0, errors);
        Assert.True(worst < 0.10, $"memory grew {worst * 100:0.0} % over the first level's");
        Assert.Equal(0, alive);
        Assert.All(persistent, n => Assert.Equal(persistent[0], n));
    }

    private static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
