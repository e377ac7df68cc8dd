using System.Runtime.InteropServices;

namespace Mechshift.Tests;

/// <summary>Things that are not a plain file, made where a save or settings file should be.</summary>
public static class SpecialFiles
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    public static TheoryData<string> Kinds() => new() { "a folder", "a pipe", "a link to /dev/zero", "a link to nothing", "an empty file" };

    /// <summary>Makes the kind of thing named at <paramref name="path"/>; false where the platform cannot.</summary>
    public static bool Make(string kind, string path)
    {
        switch (kind)
        {
            case "a folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                return true;
            case "a pipe": return !OperatingSystem.IsWindows() && mkfifo(path, Convert.ToUInt32("644", 8)) == 0;
            case "a link to /dev/zero":
                if (OperatingSystem.IsWindows()) return false;
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            case "a link to nothing":
                File.CreateSymbolicLink(path, path + ".gone");
                return true;
            case "an empty file":
                File.WriteAllText(path, "");
                return true;
            default: throw new ArgumentException(kind);
        }
    }
}
