namespace Mechshift.Game.Tests.Robustness;

/// <summary>
/// A test that runs for minutes: skipped by a plain <c>dotnet test</c>, run by <c>.ci/robustness</c> (which sets
/// MECHSHIFT_ROBUSTNESS=1) and by the long form (MECHSHIFT_LONG_TESTS=1).
/// </summary>
public sealed class LongFormFactAttribute : FactAttribute
{
    public LongFormFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("MECHSHIFT_ROBUSTNESS") != "1"
            && Environment.GetEnvironmentVariable("MECHSHIFT_LONG_TESTS") != "1")
            Skip = "long form: run by .ci/robustness";
    }
}
