namespace Mechshift.App;

/// <summary>The desktop program's start-up and frame loop (filled in next).</summary>
public static class Host
{
    public static int Run(string[] args) => 0;
}
