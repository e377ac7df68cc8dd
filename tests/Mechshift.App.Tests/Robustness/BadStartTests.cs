using System.Diagnostics;
using Xunit.Abstractions;

namespace Mechshift.App.Tests.Robustness;

/// <summary>
/// The real program started with bad arguments, scripts and environments, as a player or a launcher would: each ends
/// with one line saying what is wrong and exit code 2, never a stack trace. And starts that must go on: a data folder
/// that cannot be written, a full disk.
/// </summary>
[Collection(InProcess.Name)]
public class BadStartTests(ITestOutputHelper output)
{
    private static readonly string Scratch = ProgramRuns.TempDir();
    private static readonly string AFile = MakeFile();

    private static string MakeFile()
    {
        var f = Path.Combine(Scratch, "a-file");
        File.WriteAllText(f, "not a folder");
        return f;
    }

    /// <summary>(case, what the environment or arguments hold, text the one line must contain).</summary>
    public static TheoryData<string, string, string> Cases() => new()
    {
        { "--data-dir is a file", "arg:--data-dir|" + AFile, "is a file, not a folder; choose a folder with --data-dir DIR" },
        { "--data-dir under a file", "arg:--data-dir|" + AFile + "/sub", "cannot be created (" + AFile + " is a file)" },
        { "MECHSHIFT_DATA_DIR is a file", "env:MECHSHIFT_DATA_DIR|" + AFile, "(from MECHSHIFT_DATA_DIR) is a file, not a folder; fix MECHSHIFT_DATA_DIR" },
        { "XDG_DATA_HOME is a file", "env:XDG_DATA_HOME|" + AFile, "(from XDG_DATA_HOME) cannot be created (" + AFile + " is a file); fix XDG_DATA_HOME" },
        { "HOME does not exist", "env:HOME|/nonexistent-mechshift-home", "the home folder (/nonexistent-mechshift-home) does not exist" },
        { "--level past the last", "arg:--level|13", "--level expects a level from 1 to 12, got '13'" },
        { "--character past the roster", "arg:--character|7", "--character expects a character from 1 to 6, got '7'" },
        { "--seconds NaN", "arg:--seconds|NaN", "--seconds expects a non-negative number, got 'NaN'" },
        { "script time NaN", "script:NaN quit", "script.txt:1: time must be a non-negative number of seconds" },
        { "script tap NaN", "script:0.1 tap NaN NaN", "script.txt:1: 'NaN' is not a finite number" },
        { "script key -1", "script:0.1 key -1", "script.txt:1: unknown key '-1'" },
        { "script key 2147483647", "script:0.1 key 2147483647", "script.txt:1: unknown key '2147483647'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_start_says_what_is_wrong_in_one_line_and_exits_with_2(string kind, string setup, string expected)
    {
        var env = new Dictionary<string, string?> { ["MECHSHIFT_DATA_DIR"] = null, ["XDG_DATA_HOME"] = null };
        var args = new List<string> { "--headless", "--scene", "UiGallery", "--seconds", "0.2" };
        var (how, value) = (setup[..setup.IndexOf(':')], setup[(setup.IndexOf(':') + 1)..]);
        if (how == "env")
        {
            // No --data-dir: the default folder is the one tried.
            var kv = value.Split('|');
            env[kv[0]] = kv[1];
        }
        else
        {
            if (!value.StartsWith("--data-dir")) args.AddRange(new[] { "--data-dir", Path.Combine(Scratch, "data") });
            if (how == "arg") args.AddRange(value.Split('|'));
            else
            {
                var script = Path.Combine(Scratch, "script.txt");
                File.WriteAllText(script, value + "\n");
                args.AddRange(new[] { "--script", script });
            }
        }

        var (code, text) = ProgramRuns.Run(60, env, args.ToArray());
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var errorLines = lines.Where(l => l.StartsWith("error:")).ToList();
        Assert.True(code == 2, $"{kind}: exit {code}\n{text}");
        Assert.True(errorLines.Count == 1 && errorLines[0].Contains(expected) && lines.Count(l => l.Contains(expected)) == 1,
            $"{kind}: expected one line with \"{expected}\"\n{text}");
        Assert.DoesNotContain(lines, l => l.StartsWith("at ") || l.Contains("Exception:"));
        output.WriteLine($"{kind}: exit 2, {errorLines[0]}");
    }

    [Fact]
    public void An_unexpected_error_is_one_line_on_the_console_and_its_details_go_to_the_log()
    {
        var dir = ProgramRuns.TempDir();
        Mechshift.Engine.DataDirectory.Set(dir);
        var log = Path.Combine(dir, "Mechshift.log");
        Mechshift.Engine.Log.OpenFile(log);
        var console = new StringWriter();
        var saved = Console.Error;
        Console.SetError(console);
        try
        {
            try { throw new InvalidOperationException("the frame went wrong"); }
            catch (Exception e) { Host.ReportUnexpected(e); }
        }
        finally
        {
            Console.SetError(saved);
            Mechshift.Engine.Log.CloseFile();
            Mechshift.Engine.DataDirectory.ResetForTests();
        }
        var shown = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(shown);
        Assert.Contains("InvalidOperationException: the frame went wrong", line);
        Assert.Contains(log, line);
        Assert.Contains("at Mechshift.App.Tests", File.ReadAllText(log)); // the stack is in the log
    }

    /// <summary>A folder the game cannot write, holding a damaged settings file: it starts, runs and says why nothing
    /// is kept. Needs a folder that refuses writes: a read-only mode for a normal user, the immutable attribute for
    /// root (skipped, saying so, where neither works).</summary>
    [Fact]
    public void A_data_folder_that_cannot_be_written_with_damaged_settings_starts_and_runs()
    {
        if (OperatingSystem.IsWindows()) return; // folder modes are a Unix matter
        var dir = ProgramRuns.TempDir();
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ damaged");
        bool immutable = false;
        try
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
            if (Writable(dir)) immutable = Chattr("+i", dir) && !Writable(dir);
            if (Writable(dir))
            {
                output.WriteLine("skipped: no way to make a folder unwritable here");
                return;
            }
            var (code, text) = ProgramRuns.Run(60, "--headless", "--scene", "MyMainMenu", "--seconds", "1", "--data-dir", dir);
            Assert.True(code == 0, text);
            Assert.Contains("is unreadable", text);
            Assert.Contains("cannot be moved aside", text);
            Assert.DoesNotContain("Unhandled", text);
            Assert.Contains("Could not write the save file", text);
            output.WriteLine("unwritable data folder with damaged settings: started, ran 1 s, exit 0");
        }
        finally
        {
            if (immutable) Chattr("-i", dir);
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>The data folder on a tiny file system filled to the last byte, with a good save already there: the
    /// bot wins a level, every write fails (log, settings, analytics, save), the game goes on, the old save is kept.
    /// Needs root to mount the file system (skipped, saying so, otherwise).</summary>
    [Fact]
    public void On_a_full_disk_the_game_plays_on_and_keeps_the_previous_save()
    {
        var mount = ProgramRuns.TempDir();
        if (!Sh("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", mount))
        {
            output.WriteLine("skipped: cannot mount a small file system here (needs root)");
            return;
        }
        try
        {
            // A first run leaves a good save with a little progress.
            var (code, text) = ProgramRuns.Run(120, "--headless", "--autoplay", "--seconds", "8", "--data-dir", mount);
            Assert.True(code == 0, text);
            var save = Path.Combine(mount, "SavedGame.json");
            Assert.True(File.Exists(save), text);
            var before = File.ReadAllText(save);
            using (var fill = new FileStream(Path.Combine(mount, "filler"), FileMode.Create))
            {
                var block = new byte[4096];
                try { while (true) { fill.Write(block); fill.Flush(); } }
                catch (IOException) { }
            }
            (code, text) = ProgramRuns.Run(180, "--headless", "--autoplay", "--seconds", "45", "--data-dir", mount);
            Assert.True(code == 0, text);
            Assert.Contains("autoplay: level 1 won", text);
            Assert.Single(text.Split('\n'), l => l.Contains("Could not write the save file") && l.Contains("No space left"));
            Assert.Contains("the log file cannot be written", text);
            Assert.DoesNotContain("Unhandled", text);
            Assert.Equal(before, File.ReadAllText(save));
            output.WriteLine("full disk: level won, one save error, the previous save kept, exit 0");
        }
        finally { Sh("umount", mount); }
    }

    private static bool Writable(string dir)
    {
        try
        {
            var probe = Path.Combine(dir, ".probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool Chattr(string flag, string dir) => Sh("chattr", flag, dir);

    private static bool Sh(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(20_000);
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return false; }
    }
}
