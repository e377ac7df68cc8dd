using Mechshift.Engine;
using Mechshift.Tests;

namespace Mechshift.Game.Tests;

/// <summary>A fresh headless engine plus a fresh game process state: the game's scenes registered, no save file,
/// no stored settings, browser requests captured instead of opened.</summary>
public sealed class GameFixture : IDisposable
{
    /// <param name="dailyRewardWaiting">When false (the default) today's daily reward counts as claimed, so the
    /// reward window does not open by itself over the main menu.</param>
    public GameFixture(bool dailyRewardWaiting = false)
    {
        H = new EngineHarness();
        GameState.ResetForTests();
        AnalyticsSdk.ResetForTests();
        GameBoot.RegisterScenes();
        Browser.Override = Opened.Add;
        if (!dailyRewardWaiting)
        {
            Settings.SetInt("LastReward", 1);
            Settings.SetString("LastRewardTime", Mechshift.Game.DailyRewards.FormatTime(Mechshift.Game.DailyRewards.DeviceClock()));
        }
    }

    public EngineHarness H { get; }
    public List<string> Opened { get; } = new();

    public string SavePath => Path.Combine(H.DataDir, TVK_SaveLoad.FileName);

    /// <summary>Loads a scene plainly and runs its first frames.</summary>
    public void Load(string scene, int frames = 2)
    {
        SceneLoader.Load(scene);
        H.Step(frames);
    }

    public T Find<T>() where T : class => Runtime.FindObjectOfType<T>(includeInactive: true)
        ?? throw new InvalidOperationException($"No {typeof(T).Name} in the running scene.");

    public SceneObject Obj(string name) => Runtime.ActiveScene!.Find(name, includeInactive: true)
        ?? Runtime.Persistent.Find(name, includeInactive: true)
        ?? throw new InvalidOperationException($"No object named '{name}'.");

    public bool Active(string name) => Obj(name).ActiveInHierarchy;

    public void Dispose()
    {
        Browser.Override = null;
        GameState.ResetForTests();
        H.Dispose();
    }
}
