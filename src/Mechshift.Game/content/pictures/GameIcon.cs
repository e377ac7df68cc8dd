using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Content;

/// <summary>The program's icon: the consent screen's emblem (<see cref="UIIcons.LogoTexture"/>) at the sizes each
/// system asks for, written as files for the packages and painted for the window at run time.</summary>
public static class GameIcon
{
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };
    public static readonly int[] IcnsSizes = { 16, 32, 64, 128, 256, 512, 1024 };
    /// <summary>The sizes handed to the window (the system picks one for the title bar, the task bar, Alt+Tab).</summary>
    public static readonly int[] WindowSizes = { 16, 32, 48, 64, 128 };
    public const int PngSize = 256;

    public static Texture Paint(int size) => UIIcons.LogoTexture(size);

    /// <summary>Writes Mechshift.png (256 px), Mechshift.ico and Mechshift.icns into <paramref name="dir"/> and
    /// returns their paths.</summary>
    public static IReadOnlyList<string> Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var sizes = IcoSizes.Concat(IcnsSizes).Append(PngSize).Distinct().ToArray();
        var painted = new Texture[sizes.Length];
        Parallel.For(0, sizes.Length, i => painted[i] = Paint(sizes[i]));
        Texture At(int size) => painted[Array.IndexOf(sizes, size)];

        var files = new (string Name, byte[] Bytes)[]
        {
            ("Mechshift.png", ImageFiles.Png(At(PngSize))),
            ("Mechshift.ico", ImageFiles.Ico(IcoSizes.Select(At).ToArray())),
            ("Mechshift.icns", ImageFiles.Icns(IcnsSizes.Select(At).ToArray())),
        };
        var paths = new List<string>();
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllBytes(path, bytes);
            paths.Add(path);
        }
        return paths;
    }
}
