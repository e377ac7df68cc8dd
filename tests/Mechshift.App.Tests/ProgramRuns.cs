/*
 * Launches the built program through dotnet, waits for it with a time limit and returns its exit
 * code with all its output. The tests pass arguments to Run and usually a directory from TempDir,
 * which keeps parallel runs apart.
 */
using System.Diagnostics;

namespace Mechshift.App.Tests;

/// <summary>Starts the real program as a child process, as a player or CI would.</summary>
public static class ProgramRuns
{
    /// <summary>
    /// The program's dll is expected beside the test assembly.
    /// </summary>
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Mechshift.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                                     !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static (int Code, string Output) Run(int timeoutSeconds, params string[] args) => Run(timeoutSeconds, null, args);

    /// <summary>With changes to the environment (a null value removes the variable).</summary>
    public static (int Code, string Output) Run(int timeoutSeconds, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        // Redirecting streams and changing the environment both require UseShellExecute to be
        // false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        // The dll path must come first: dotnet takes it as the program to run and hands on what
        // follows.
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = new Process { StartInfo = psi };
        var stdout = new System.Text.StringBuilder();
        var stderr = new System.Text.StringBuilder();
        // Handlers run on other threads, hence the locks; a null Data marks the end of the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.Append(e.Data).Append('\n'); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.Append(e.Data).Append('\n'); };
        p.Start();
        // Both streams are read while the child runs, or a full pipe would block it until the
        // timeout.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // True also kills the processes the child started.
            p.Kill(true);
            throw new TimeoutException($"Mechshift {string.Join(' ', args)} did not finish in {timeoutSeconds} s");
        }
        // The timed overload can return before the handlers have finished; this one waits for
        // them.
        p.WaitForExit(); // the last lines of both streams
        // Standard output comes first, then errors, so the order between the two streams is lost.
        lock (stdout) lock (stderr) return (p.ExitCode, stdout.ToString() + stderr);
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "mechshift-app-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
