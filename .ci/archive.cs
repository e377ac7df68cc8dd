// Zip archives for .ci/package with the SDK alone (no zip program needed):
//   dotnet run .ci/archive.cs -- zip OUT.zip DIR    packs DIR (as the archive's top folder), Unix modes kept
//   dotnet run .ci/archive.cs -- list ARCHIVE.zip   prints each entry: mode, size, name
//   dotnet run .ci/archive.cs -- subsystem ARCHIVE.zip ENTRY   prints a Windows executable's subsystem (2 = windowed)
using System.IO.Compression;

if (args.Length == 3 && args[0] == "zip")
{
    var dir = Path.GetFullPath(args[2]).TrimEnd('/');
    var top = Path.GetFileName(dir);
    File.Delete(args[1]);
    using var zip = ZipFile.Open(args[1], ZipArchiveMode.Create);
    foreach (var path in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
    {
        var name = top + "/" + Path.GetRelativePath(dir, path).Replace('\\', '/');
        var entry = zip.CreateEntryFromFile(path, name, CompressionLevel.Optimal);
        // Unix mode in the high half of the external attributes: macOS keeps the executable bit from it.
        var mode = OperatingSystem.IsWindows() ? (UnixFileMode)0b110_100_100 : File.GetUnixFileMode(path);
        entry.ExternalAttributes = (int)(((uint)mode | 0x8000u) << 16);
    }
    return 0;
}
if (args.Length == 2 && args[0] == "list")
{
    using var zip = ZipFile.OpenRead(args[1]);
    foreach (var e in zip.Entries)
        Console.WriteLine($"{Convert.ToString((e.ExternalAttributes >> 16) & 0x1FF, 8),4} {e.Length,10} {e.FullName}");
    return 0;
}
if (args.Length == 3 && args[0] == "subsystem")
{
    using var zip = ZipFile.OpenRead(args[1]);
    var entry = zip.GetEntry(args[2]);
    if (entry == null) { Console.Error.WriteLine($"{args[2]} is not in {args[1]}"); return 1; }
    var head = new byte[4096];
    using (var s = entry.Open()) s.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
    int pe = BitConverter.ToInt32(head, 0x3C);
    if (pe < 0 || pe + 24 + 70 > head.Length || BitConverter.ToUInt32(head, pe) != 0x4550) { Console.Error.WriteLine("not a PE file"); return 1; }
    // The optional header follows the 24-byte signature and file header; the subsystem is at its offset 68.
    int subsystem = BitConverter.ToUInt16(head, pe + 24 + 68);
    Console.WriteLine($"{subsystem} ({subsystem switch { 2 => "windowed", 3 => "console", _ => "other" }})");
    return 0;
}
Console.Error.WriteLine("usage: archive.cs zip OUT.zip DIR | list ARCHIVE.zip | subsystem ARCHIVE.zip ENTRY");
return 2;
