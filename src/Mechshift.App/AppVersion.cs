using System.Reflection;

namespace Mechshift.App;

/// <summary>The program's version, stamped at build time from the git tag (see the project file).</summary>
public static class AppVersion
{
    private static readonly string Informational =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>"1.2.3", or a pre-release such as "1.2.4-alpha.0.5" between tags.</summary>
    public static string Version => Informational.Split('+')[0];

    /// <summary>The commit built, shortened, when the build knew it.</summary>
    public static string? Commit
    {
        get
        {
            int plus = Informational.IndexOf('+');
            if (plus < 0) return null;
            var c = Informational[(plus + 1)..];
            return c.Length > 12 ? c[..12] : c;
        }
    }

    /// <summary>The line --version prints: "Mechshift 1.2.3".</summary>
    public static string Line => "Mechshift " + Version;

    /// <summary>The log's first line: version, system and display.</summary>
    public static string LogHeader(string display) =>
        $"{Line}{(Commit != null ? $" (commit {Commit})" : "")} on {Mechshift.Engine.BuildInfo.SystemDescription}; display {display}";
}
