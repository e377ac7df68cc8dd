/*
 * Checks where the program keeps its data and how its log file behaves. The directory test passes
 * made-up settings to DataDirectory.Resolve, so the choice depends on each row and not on the
 * machine. The log tests write through the static Log into the harness's data folder, close the
 * file before reading it back, and restore the shared settings they changed in a finally block, so
 * that later tests do not inherit them.
 */
using Mechshift.Tests;

namespace Mechshift.Engine.Tests.Core;

public class DataDirectoryAndLogTests
{
    [Theory]
    // command line, portable file, MECHSHIFT_DATA_DIR, XDG_DATA_HOME, Linux → expected ("<exe>" and "<home>" stand for the folders)
    [InlineData("/cli", true, "/env", "/xdg", true, "/cli")]
    [InlineData(null, true, "/env", "/xdg", true, "<exe>/data")]
    [InlineData(null, true, null, null, false, "<exe>/data")]
    [InlineData(null, false, "/env", "/xdg", true, "/env")]
    [InlineData(null, false, "  ", "/xdg", true, "/xdg/Mechshift")]
    [InlineData(null, false, null, "relative/xdg", true, "<home>/.local/share/Mechshift")]
    [InlineData(null, false, null, null, true, "<home>/.local/share/Mechshift")]
    [InlineData(null, false, "/env", null, false, "/env")]
    public void The_data_directory_is_chosen_by_precedence(string? cli, bool portable, string? own, string? xdg, bool linux, string expected)
    {
        // The portable marker is looked up on disk, so each row needs a real folder; the new Guid
        // keeps rows and parallel runs apart.
        var exe = Path.Combine(Path.GetTempPath(), "mechshift-exe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(exe);
        try
        {
            if (portable) File.WriteAllText(Path.Combine(exe, DataDirectory.PortableMarker), "");
            const string home = "/home/player";
            var env = new Dictionary<string, string?> { ["MECHSHIFT_DATA_DIR"] = own, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
            // Variables come from the dictionary and every folder is reported to exist, so only
            // the order of precedence decides. A blank MECHSHIFT_DATA_DIR counts as unset, and a
            // relative XDG_DATA_HOME is passed over for the home folder.
            var got = DataDirectory.Resolve(cli, exe, k => env.GetValueOrDefault(k), linux, folderExists: _ => true);
            Assert.Equal(expected.Replace("<exe>", exe).Replace("<home>", home).Replace('/', Path.DirectorySeparatorChar),
                got.Replace('/', Path.DirectorySeparatorChar));
            // The marker is recognised even when another setting wins, as in the first row, where
            // the command line decides.
            Assert.Equal(portable, DataDirectory.IsPortable(exe));
        }
        finally { Directory.Delete(exe, true); }
    }

    [Fact]
    public void The_log_moves_aside_at_its_cap_keeping_one_older_file_and_each_file_starts_with_the_header()
    {
        using var h = new EngineHarness();
        var path = Path.Combine(h.DataDir, "Mechshift.log");
        const string header = "Mechshift 9.8.7 on a test system; display none";
        // A file left over the cap by an earlier run moves aside at once.
        File.WriteAllText(path, new string('x', 3000) + "\n");
        // The cap is lowered before the file is opened, so the 3001 bytes already there are over
        // it.
        Log.MaxFileBytes = 2000;
        try
        {
            Log.OpenFile(path, header);
            Assert.StartsWith("xxx", File.ReadAllText(path + ".1"));
            // Each line has at least 49 characters, so 120 of them come to over 5800 bytes. The
            // file therefore moves aside more than once, and the old x-filled copy is replaced.
            for (int i = 0; i < 120; i++) Log.Info($"line {i:000} " + new string('-', 40));
            Log.CloseFile();

            var current = File.ReadAllLines(path);
            var older = File.ReadAllLines(path + ".1");
            foreach (var file in new[] { path, path + ".1" })
            {
                Assert.True(new FileInfo(file).Length <= 2000, $"{file} is {new FileInfo(file).Length} bytes");
                // Compares only the end of the line, which leaves room for whatever the log puts
                // before the header.
                Assert.EndsWith(header, File.ReadLines(file).First());
            }
            Assert.Contains("line 119 ", current[^1]);
            // No line lost where the files meet: the older file ends just before the current one's first line.
            int last = int.Parse(older[^1].Split("line ")[1][..3]);
            // Index 1 is the first numbered line, because the header takes index 0. The 000 format
            // keeps each number three digits wide, so the slice reads it whole.
            int first = int.Parse(current[1].Split("line ")[1][..3]);
            Assert.Equal(last + 1, first);
        }
        finally
        {
            // Needed when a check fails before the file is closed above.
            Log.CloseFile();
            Log.MaxFileBytes = 1024 * 1024;
        }
    }

    [Fact]
    public void An_error_with_a_stack_trace_is_one_line_on_the_console_and_whole_in_the_file()
    {
        using var h = new EngineHarness();
        var path = Path.Combine(h.DataDir, "Mechshift.log");
        var console = new StringWriter();
        var before = Console.Error;
        bool toConsole = Log.ToConsole;
        try
        {
            // The error stream and the console switch are shared by the whole process, so their
            // old values are saved first and put back even if logging throws.
            Console.SetError(console);
            Log.ToConsole = true;
            Log.OpenFile(path);
            Log.Error("OnFrame of Thing on 'A' threw: InvalidOperationException: broken\n   at Thing.OnFrame()\n   at Scene.Safe()");
            Log.CloseFile();
        }
        finally
        {
            Console.SetError(before);
            Log.ToConsole = toConsole;
        }
        // The final line break is trimmed first, as it would otherwise split off an empty second
        // entry.
        var printed = console.ToString().TrimEnd('\n').Split('\n');
        Assert.Single(printed);
        Assert.StartsWith("[error] OnFrame of Thing on 'A' threw: InvalidOperationException: broken (details in ", printed[0]);
        Assert.Contains("at Thing.OnFrame()", File.ReadAllText(path));
    }
}
