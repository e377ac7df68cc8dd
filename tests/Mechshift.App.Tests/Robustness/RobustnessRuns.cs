namespace Mechshift.App.Tests.Robustness;

/// <summary>Short form for CI, long form on demand: MECHSHIFT_LONG_TESTS=1 (see the README's robustness section).</summary>
public static class RobustnessRuns
{
    public static bool Long => Environment.GetEnvironmentVariable("MECHSHIFT_LONG_TESTS") is "1" or "true";

    public static int Count(string variable, int shortForm, int longForm) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), out var n) && n > 0 ? n : Long ? longForm : shortForm;

    /// <summary>The benchmark program of the same build (its --save-loop mode is the crash test's child).</summary>
    public static string BenchDll
    {
        get
        {
            // tests/Mechshift.App.Tests/bin/CONFIG/TFM/ → bench/Mechshift.Bench/bin/CONFIG/TFM/
            var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string tfm = dir.Name, config = dir.Parent!.Name;
            var root = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(root, "bench", "Mechshift.Bench", "bin", config, tfm, "Mechshift.Bench.dll");
        }
    }
}
