using System.Diagnostics;
using Mechshift.Engine;
using Xunit.Abstractions;

namespace Mechshift.App.Tests.Robustness;

/// <summary>
/// Kills a process that saves in a loop at random moments. After every kill the next start must find a valid save
/// holding at least the last save that had returned before the kill (and at most one more).
/// Kills: 25 in CI; MECHSHIFT_LONG_TESTS=1 gives 500, MECHSHIFT_CRASH_KILLS=N any number.
/// </summary>
public class CrashDuringSaveTests(ITestOutputHelper output)
{
    [Fact]
    public void Killed_at_random_moments_while_saving_the_save_is_always_valid_and_never_older_than_the_last_save()
    {
        var bench = RobustnessRuns.BenchDll;
        Assert.True(File.Exists(bench), $"{bench} is missing: build the whole solution first (dotnet build Mechshift.slnx)");
        int kills = RobustnessRuns.Count("MECHSHIFT_CRASH_KILLS", 25, 500);
        var dir = ProgramRuns.TempDir();
        var rng = SeededRandom.Create(20261223);
        long lastCompleted = 0;
        int damaged = 0, older = 0, killedMidRun = 0;
        var sw = Stopwatch.StartNew();
        try
        {
            for (int k = 0; k < kills; k++)
            {
                var (loaded, ok, saved) = RunOnce(bench, dir, killAfterMs: rng.Next(0, 25), saves: null);
                if (!ok) damaged++;
                if (loaded < lastCompleted || loaded > lastCompleted + 1) older++;
                Assert.True(ok, $"kill {k}: the save file was damaged after the previous kill");
                Assert.True(loaded >= lastCompleted, $"kill {k}: loaded {loaded} coins, but save {lastCompleted} had completed");
                Assert.True(loaded <= lastCompleted + 1, $"kill {k}: loaded {loaded} coins, more than one save after {lastCompleted}");
                if (saved > loaded) killedMidRun++;
                lastCompleted = Math.Max(saved, loaded);
            }
            var last = RunOnce(bench, dir, killAfterMs: null, saves: 0);
            Assert.True(last.Ok, "the save file was damaged after the last kill");
            Assert.InRange(last.Loaded, lastCompleted, lastCompleted + 1);
            output.WriteLine($"{kills:N0} kills during saves ({lastCompleted:N0} saves completed, {killedMidRun} runs killed after saving began) " +
                             $"in {sw.Elapsed.TotalSeconds:0.0} s: {damaged} damaged, {older} older than the last completed save");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Starts the save loop; once it reports its load, waits and kills it (or lets it finish).</summary>
    private static (long Loaded, bool Ok, long Saved) RunOnce(string bench, string dir, int? killAfterMs, int? saves)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(bench);
        psi.ArgumentList.Add("--save-loop");
        psi.ArgumentList.Add(dir);
        if (saves is int n) psi.ArgumentList.Add(n.ToString());
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var first = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the save loop printed nothing");
        var parts = first.Split(' ');
        Assert.Equal("loaded", parts[0]);
        long loaded = long.Parse(parts[1]);
        bool ok = parts[2] == "ok";
        if (killAfterMs is int ms)
        {
            if (ms > 0) Thread.Sleep(ms);
            p.Kill(entireProcessTree: true);
        }
        long saved = 0;
        // Only lines printed before the kill arrive; each means that save had returned.
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith("error")) throw new InvalidOperationException("the save loop failed: " + line);
            if (line.StartsWith("saved ")) saved = long.Parse(line[6..]);
        }
        if (!p.WaitForExit(20_000)) { p.Kill(true); throw new TimeoutException("the save loop did not stop"); }
        return (loaded, ok, saved);
    }
}
