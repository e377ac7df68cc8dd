using System.Text;

namespace Mechshift.Engine;

/// <summary>Whole-file writes that never leave a half-written file: write a temporary file, flush it to disk, then
/// move it over the target, keeping the previous good file as a backup when asked.</summary>
public static class SafeFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllText(string path, string text, string? backupPath = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Utf8NoBom.GetBytes(text);
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        if (backupPath != null && File.Exists(path))
        {
            // The old file becomes the backup atomically; the new one then takes its name.
            File.Copy(path, backupPath + ".tmp", overwrite: true);
            File.Move(backupPath + ".tmp", backupPath, overwrite: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
