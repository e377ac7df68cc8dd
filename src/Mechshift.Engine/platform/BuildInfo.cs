using System.Runtime.InteropServices;

namespace Mechshift.Engine;

/// <summary>What build is running: its version (from the git tag it was built at) and the system under it.</summary>
public static class BuildInfo
{
    /// <summary>Set by the program at start from its assembly; "dev" where no program set it (tests).</summary>
    public static string Version { get; set; } = "dev";

    /// <summary>The operating system, processor and .NET runtime, for the log.</summary>
    public static string SystemDescription =>
        $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, {RuntimeInformation.FrameworkDescription}";
}
