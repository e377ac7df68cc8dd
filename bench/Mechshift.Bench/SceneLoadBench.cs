using Mechshift.Engine;
using Mechshift.Game;

namespace Mechshift.Bench;

/// <summary>Each scene of the game loaded plainly, headless, after the content is prepared as at start-up: the
/// first load and a second one (warm). Drawing's own preparation of a scene is measured by the drawn-screens bench.</summary>
public sealed class SceneLoadBench : IBenchmark
{
    public string Name => "scene load";
    public int Order => 20;

    public void Run(BenchTable table, bool quick)
    {
        SuiteGame.Reset();
        var scenes = new List<string> { "Consent" };
        scenes.AddRange(Enum.GetNames<Scenes>());
        var loaded = new Dictionary<string, double>();
        void OnLoaded(string name, double seconds) => loaded[name] = seconds * 1000;
        SceneLoader.SceneLoaded += OnLoaded;
        try
        {
            GameManager.Instance.selectedLevel = SuiteGame.BusiestLevel;
            foreach (var name in scenes)
            {
                if (!SceneRegistry.Contains(name)) continue;
                SceneLoader.Load(name);
                Runtime.Frame(1f / 60f);
                double cold = loaded.GetValueOrDefault(name, double.NaN);
                Runtime.Frame(1f / 60f);
                SceneLoader.Load(name);
                Runtime.Frame(1f / 60f);
                double warm = loaded.GetValueOrDefault(name, double.NaN);
                table.Add($"scene load: {name}", $"{cold:0} ms", $"first load; {warm:0} ms warm (goal 500 ms)");
            }
        }
        finally
        {
            SceneLoader.SceneLoaded -= OnLoaded;
            SuiteGame.Cleanup();
        }
    }
}
