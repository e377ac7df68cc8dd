/*
 * Tests how the log and SafeFile behave when the file system does not cooperate. A fake stream
 * that can refuse writes stands in for a full disk under the log. The other tests put folders,
 * links and special files where a plain file belongs, then check the returned ReadStatus, the
 * moving aside and the later rewrite, both through SafeFile directly and through Settings.
 */
using System.Text;
using Mechshift.Tests;

namespace Mechshift.Engine.Tests.Core;

/// <summary>The log on a full disk, and what the engine reads when something other than a plain file sits where a
/// file should be.</summary>
public class FilesAndLogTests
{
    /// <summary>A log file on a disk that fills up and is freed again.</summary>
    private sealed class FillingDisk : Stream
    {
        public bool Full;
        public readonly MemoryStream Written = new();
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Throws before anything is stored, so a refused line leaves no partial bytes in
            // Written.
            if (Full) throw new IOException("No space left on device : 'Mechshift.log'", 28);
            Written.Write(buffer, offset, count);
        }
        /// <summary>
        /// Flush has to fail too, because an auto-flushing StreamWriter calls it after its writes.
        /// </summary>
        public override void Flush() { if (Full) throw new IOException("No space left on device", 28); }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written.Length;
        public override long Position { get => Written.Length; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// Written is never closed by this class, so the text can still be read once the log has
        /// closed the stream.
        /// </summary>
        public string Text => Encoding.UTF8.GetString(Written.ToArray());
    }

    [Fact]
    public void The_log_never_throws_on_a_full_disk_and_says_how_many_lines_it_dropped_once_it_can_write_again()
    {
        using var h = new EngineHarness();
        var disk = new FillingDisk();
        // AutoFlush sends each line to the disk during the Log call itself; with buffering, the
        // failure could surface later, outside the part that is checked for exceptions.
        Log.OpenWriter(new StreamWriter(disk) { AutoFlush = true });
        try
        {
            Log.Info("before");
            disk.Full = true;
            var thrown = Record.Exception(() =>
            {
                for (int i = 0; i < 5; i++) Log.Error("while full " + i);
            });
            Assert.Null(thrown);
            disk.Full = false;
            Log.Info("after");
            Log.Info("later");
        }
        finally { Log.CloseFile(); }

        var lines = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Seven lines were logged and five dropped, which leaves "before", the notice, "after" and
        // "later". The notice comes ahead of the first line that gets through and is not repeated
        // for the next one.
        Assert.Equal(4, lines.Length);
        Assert.EndsWith("before", lines[0]);
        Assert.Contains("5 log line(s) could not be written", lines[1]);
        Assert.EndsWith("after", lines[2]);
        Assert.EndsWith("later", lines[3]);
        Assert.Equal(5, Log.Lines.Count(l => l.Text.StartsWith("while full"))); // the other sinks still had them
    }

    public static TheoryData<string> SpecialKinds() => SpecialFiles.Kinds();

    [Theory]
    [MemberData(nameof(SpecialKinds))]
    public async Task Only_plain_files_are_read_and_what_else_sits_there_is_moved_aside_so_a_new_file_can_be_written(string kind)
    {
        using var h = new EngineHarness();
        var path = Path.Combine(h.DataDir, "thing.json");
        // When Make returns false the test ends here and counts as passed, with nothing checked
        // for that kind.
        if (!SpecialFiles.Make(kind, path)) return;

        // On a separate thread: a read that blocks (a pipe) or never ends (/dev/zero) fails the test instead of hanging it.
        var read = Task.Run(() => (SafeFile.TryReadAllText(path, 1 << 20, out _, out var problem), problem));
        // WhenAny does not cancel the loser, so a stuck read fails the test after 20 seconds but
        // keeps its thread.
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))) == read, $"reading {kind} did not return");
        var (status, problem) = await read;
        Assert.Equal(ReadStatus.Damaged, status);
        Assert.False(string.IsNullOrEmpty(problem));

        // The path must be free before the write below can put a plain file there. Nothing holds
        // the ".corrupt" name yet, so it is used without a number.
        var aside = SafeFile.MoveAside(path, path + ".corrupt");
        Assert.Equal(path + ".corrupt", aside);
        SafeFile.WriteAllText(path, "{ \"ok\": 1 }", path + ".bak");
        Assert.Equal(ReadStatus.Read, SafeFile.TryReadAllText(path, 1 << 20, out var text, out _));
        Assert.Equal("{ \"ok\": 1 }", text);
        // A folder has to be moved whole, with its contents intact.
        if (kind == "a folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
    }

    [Fact]
    public void Reads_refuse_files_over_the_limit_without_reading_them_and_a_folder_never_replaces_an_earlier_one()
    {
        using var h = new EngineHarness();
        var path = Path.Combine(h.DataDir, "big.json");
        // 2000 spaces are 2000 bytes in UTF-8, so the file is over the limit of 1000 and within
        // the 4000 used for the link.
        File.WriteAllText(path, new string(' ', 2000));
        Assert.Equal(ReadStatus.Damaged, SafeFile.TryReadAllText(path, 1000, out _, out var problem));
        Assert.Contains("2,000 bytes", problem);
        Assert.Equal(ReadStatus.Missing, SafeFile.TryReadAllText(path + ".none", 1000, out _, out _));
        var link = Path.Combine(h.DataDir, "link.json");
        File.CreateSymbolicLink(link, path);
        Assert.Equal(ReadStatus.Read, SafeFile.TryReadAllText(link, 4000, out var text, out _)); // a link to a plain file is fine
        Assert.Equal(2000, text.Length);

        // Two folders set aside in turn both survive.
        var save = Path.Combine(h.DataDir, "save.json");
        Directory.CreateDirectory(save);
        Assert.Equal(save + ".corrupt", SafeFile.MoveAside(save, save + ".corrupt"));
        Directory.CreateDirectory(save);
        // The first folder already holds ".corrupt", so the second gets a numbered name instead of
        // replacing it.
        Assert.Equal(save + ".corrupt.2", SafeFile.MoveAside(save, save + ".corrupt"));
        Assert.True(Directory.Exists(save + ".corrupt") && Directory.Exists(save + ".corrupt.2"));
    }

    [Theory]
    [MemberData(nameof(SpecialKinds))]
    public async Task Settings_in_a_special_file_start_empty_and_are_written_again(string kind)
    {
        using var h = new EngineHarness();
        var path = Path.Combine(h.DataDir, "settings.json");
        // Clears the path first, so that the special file can be made there.
        if (File.Exists(path)) File.Delete(path);
        if (!SpecialFiles.Make(kind, path)) return;
        Settings.ResetForTests();
        var open = Task.Run(() => Settings.Open(path));
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))) == open, $"opening settings in {kind} did not return");
        await open;
        Assert.False(Settings.HasKey("IsFirsttime"));
        Assert.Contains(h.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains(path));
        Settings.SetInt("IsFirsttime", 1);
        // Forgets the values in memory, so the 1 read below must come from the rewritten file.
        Settings.ResetForTests();
        Settings.Open(path);
        Assert.Equal(1, Settings.GetInt("IsFirsttime"));
    }
}
