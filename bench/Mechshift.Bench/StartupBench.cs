using System.Diagnostics;
using System.Globalization;

namespace Mechshift.Bench;

/// <summary>
/// The real program started as a player starts it: time from the process start to the first drawn frame (a fresh
/// data directory, so the first screen is the consent dialog, and again once it has been answered), and the peak
/// memory of the program drawing the busiest level for a while and playing it headless. Needs a display.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";
    public int Order => 10;

    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Mechshift.dll");

    public void Run(BenchTable table, bool quick)
    {
        if (!File.Exists(AppDll)) { table.Add("startup", "skipped", AppDll + " not found"); return; }
        bool display = !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var dir = Path.Combine(Path.GetTempPath(), "mechshift-bench-startup-" + Environment.ProcessId);
        try
        {
            if (display)
            {
                int runs = quick ? 2 : 5;
                var first = new List<double>();
                var again = new List<double>();
                for (int i = 0; i < runs; i++)
                {
                    if (Directory.Exists(dir)) Directory.Delete(dir, true);
                    first.Add(FirstFrame(dir));
                    // The consent answered once: the next start goes to the splash.
                    File.WriteAllText(Path.Combine(dir, "settings.json"), "{ \"IsFirsttime\": 1 }");
                    again.Add(FirstFrame(dir));
                }
                first.Sort(); again.Sort();
                table.Add("start-up to first drawn frame", $"{first[first.Count / 2]:0} ms",
                    $"median of {runs}, process start to the consent dialog's first frame presented; " +
                    $"{again[again.Count / 2]:0} ms to the splash once consent is given (goal 1500 ms)");

                var level = SuiteGame.BusiestLevel + 1;
                var (peak, _) = Peak(dir, "--scene", "MyGamePlay", "--level", level.ToString(CultureInfo.InvariantCulture), "--seconds", quick ? "4" : "10");
                table.Add("peak memory, program drawing the busiest level", $"{peak / (1024 * 1024)} MB",
                    $"level {level}, 1280×720 window, {(quick ? 4 : 10)} s (goal 400 MB)");
            }
            else table.Add("start-up to first drawn frame", "skipped", "no display: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");

            var (hpeak, wall) = Peak(dir, "--headless", "--scene", "MyGamePlay", "--level", (SuiteGame.BusiestLevel + 1).ToString(CultureInfo.InvariantCulture), "--seconds", "60");
            table.Add("peak memory, program playing the busiest level headless", $"{hpeak / (1024 * 1024)} MB",
                $"60 s of game time in {wall:0.0} s");
        }
        finally
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds from the process start to the end of the first presented frame. The program is told to
    /// stop after its first frame, so the time to its exit minus its own shut-down (the log's last lines) is it.</summary>
    private static double FirstFrame(string dir)
    {
        var psi = Start(dir, "--seconds", "0");
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var start = p.StartTime;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        var total = sw.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"the program exited with {p.ExitCode}");
        // The log stamps "Mechshift stopped" after the window closed; the first frame ended no later than that.
        var stamp = LastStamp(Path.Combine(dir, "Mechshift.log"), "Mechshift stopped");
        return stamp is DateTime t ? Math.Min(total, (t - start).TotalMilliseconds) : total;
    }

    private static DateTime? LastStamp(string log, string text)
    {
        if (!File.Exists(log)) return null;
        DateTime? found = null;
        foreach (var line in File.ReadLines(log))
            if (line.Length > 23 && line.Contains(text) &&
                DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var t))
                found = t;
        return found;
    }

    private static (long Peak, double Seconds) Peak(string dir, params string[] args)
    {
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(Start(dir, args))!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        long peak = 0;
        while (!p.WaitForExit(50))
        {
            try { p.Refresh(); peak = Math.Max(peak, p.PeakWorkingSet64); }
            catch (InvalidOperationException) { break; }
        }
        return (peak, sw.Elapsed.TotalSeconds);
    }

    private static ProcessStartInfo Start(string dir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
