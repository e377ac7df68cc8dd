using System.Text;

namespace Mechshift.Engine;

/// <summary>What <see cref="SafeFile.TryReadAllText"/> found at a path.</summary>
public enum ReadStatus { Read, Missing, Damaged }

/// <summary>Whole-file writes that never leave a half-written file: write a temporary file, flush it to disk, then
/// move it over the target, keeping the previous good file as a backup when asked. Reads that take only plain files
/// of a bounded size, so a pipe, a device or a folder in a file's place can neither hang nor exhaust the game.</summary>
public static class SafeFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllText(string path, string text, string? backupPath = null) =>
        WriteAllBytes(path, Utf8NoBom.GetBytes(text), backupPath);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        // Whatever sits there (a pipe would block the open, a link would redirect it) gives way to a new file.
        if (File.Exists(tmp)) File.Delete(tmp);
        try
        {
            using var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        catch
        {
            // A full disk leaves a partial file; it would only take the space the next attempt needs.
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
            throw;
        }
        if (backupPath != null && Classify(path, long.MaxValue, out _, out _) == ReadStatus.Read)
        {
            // The old file becomes the backup atomically; the new one then takes its name.
            File.Copy(path, backupPath + ".tmp", overwrite: true);
            File.Move(backupPath + ".tmp", backupPath, overwrite: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Reads a whole text file, BOM-aware (UTF-8 otherwise). Only a plain file (or a link to one) of 1 to
    /// <paramref name="maxBytes"/> bytes is read; anything else at the path is <see cref="ReadStatus.Damaged"/>, with
    /// the reason in <paramref name="problem"/>, and is never opened. Read errors throw as usual.</summary>
    public static ReadStatus TryReadAllText(string path, long maxBytes, out string text, out string problem)
    {
        text = "";
        var status = Classify(path, maxBytes, out long size, out problem);
        if (status != ReadStatus.Read) return status;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        // The size was checked, but a file can grow between the check and the read: one byte more tells.
        var buffer = new byte[size + 1];
        int n = 0, got;
        while (n < buffer.Length && (got = fs.Read(buffer, n, buffer.Length - n)) > 0) n += got;
        if (n > size)
        {
            problem = "it grew while being read";
            return ReadStatus.Damaged;
        }
        using var reader = new StreamReader(new MemoryStream(buffer, 0, n), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        text = reader.ReadToEnd();
        return ReadStatus.Read;
    }

    /// <summary>Reads a whole binary file on the same terms as <see cref="TryReadAllText"/>: only a plain file (or a
    /// link to one) of 1 to <paramref name="maxBytes"/> bytes is read, anything else is
    /// <see cref="ReadStatus.Damaged"/> and never opened.</summary>
    public static ReadStatus TryReadAllBytes(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        var status = Classify(path, maxBytes, out long size, out problem);
        if (status != ReadStatus.Read) return status;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        var buffer = new byte[size + 1];
        int n = 0, got;
        while (n < buffer.Length && (got = fs.Read(buffer, n, buffer.Length - n)) > 0) n += got;
        if (n != size)
        {
            problem = n > size ? "it grew while being read" : "it shrank while being read";
            return ReadStatus.Damaged;
        }
        bytes = buffer.AsSpan(0, n).ToArray();
        return ReadStatus.Read;
    }

    /// <summary>Pipes, devices and sockets report no size, and no save or settings file is ever empty: a size of 0
    /// is refused without opening the file, which is what keeps a pipe from blocking the read.</summary>
    private static ReadStatus Classify(string path, long maxBytes, out long size, out string problem)
    {
        problem = "";
        size = 0;
        if (Directory.Exists(path))
        {
            problem = "a folder, not a file";
            return ReadStatus.Damaged;
        }
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists) return ReadStatus.Missing;
        string? link = info.LinkTarget;
        if (link != null)
        {
            try { info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info; }
            catch (IOException) { problem = "a link that leads nowhere"; return ReadStatus.Damaged; }
            if (!info.Exists)
            {
                problem = "a link that leads nowhere";
                return ReadStatus.Damaged;
            }
        }
        size = ((FileInfo)info).Length;
        if (size == 0)
        {
            problem = link != null ? $"a link to {link}, which is empty or not a plain file" : "empty, or not a plain file (a pipe or a device)";
            return ReadStatus.Damaged;
        }
        if (size > maxBytes)
        {
            problem = $"{size:N0} bytes, more than {maxBytes:N0}";
            return ReadStatus.Damaged;
        }
        return ReadStatus.Read;
    }

    /// <summary>Moves whatever is at <paramref name="path"/> (a file, a link, a pipe or a folder) to
    /// <paramref name="target"/>, so a new file can take the name. An earlier file there is replaced; a folder there
    /// is never removed, and a folder moved aside replaces nothing: the move then takes the first free name "target.2",
    /// "target.3" … instead. Returns where it went.</summary>
    public static string MoveAside(string path, string target)
    {
        bool folder = Directory.Exists(path) && new FileInfo(path).LinkTarget == null;
        string dest = target;
        for (int i = 2; Directory.Exists(dest) || (folder && File.Exists(dest)); i++) dest = target + "." + i;
        if (folder) Directory.Move(path, dest);
        else File.Move(path, dest, overwrite: true);
        return dest;
    }
}
