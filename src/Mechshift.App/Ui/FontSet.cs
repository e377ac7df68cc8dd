/*
 * Loads the UI's fonts once, in the constructor, as a regular and a bold set with one glyph atlas
 * per size, then serves them through Pick. The sources are tried in order: fonts embedded in the
 * assembly, font files found on disk, and last raylib's default font. Each source fills both
 * arrays completely, so Pick needs no null or missing-slot checks. Only fonts loaded here are
 * released by Dispose; the default font belongs to raylib.
 */
using Mechshift.Engine;
using Raylib_cs;

namespace Mechshift.App.Ui;

/// <summary>The UI's TrueType fonts (regular and bold at a few atlas sizes): the game's own font embedded in the
/// program (Inter), else one found on the system, else the built-in font.</summary>
public sealed class FontSet : IDisposable
{
    /// <summary>
    /// Must stay in ascending order: Pick takes the first size that is large enough and falls back
    /// on the last.
    /// </summary>
    private static readonly int[] AtlasSizes = { 24, 48, 96 };
    private readonly Font[] _regular = new Font[AtlasSizes.Length];
    private readonly Font[] _bold = new Font[AtlasSizes.Length];
    /// <summary>
    /// Stays false when the slots hold raylib's default font, which Dispose must then leave alone.
    /// </summary>
    private readonly bool _loaded;

    public string Description { get; }

    public FontSet()
    {
        var codepoints = Codepoints();
        var ownRegular = Embedded("Mechshift.Fonts.Regular.ttf");
        if (ownRegular != null)
        {
            var ownBold = Embedded("Mechshift.Fonts.Bold.ttf");
            // The bar '|' is taller than the em square in this font; the library warns of it and draws it whole.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            for (int i = 0; i < AtlasSizes.Length; i++)
            {
                _regular[i] = Load(ownRegular, AtlasSizes[i], codepoints);
                // Without a bold file the slot shares the regular font, so both arrays can hold
                // the same GPU texture; Dispose allows for that.
                _bold[i] = ownBold != null ? Load(ownBold, AtlasSizes[i], codepoints) : _regular[i];
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Texture id 0 means no atlas reached the GPU. The smallest regular font is tested on
            // behalf of the set, and a failure falls through to the system search.
            if (_regular[0].Texture.Id != 0)
            {
                _loaded = true;
                Description = "Inter (built in)";
                return;
            }
            Log.Warning("The built-in font could not be loaded; looking for one on the system.");
        }
        var (regular, bold) = FindFonts();
        if (regular == null)
        {
            var f = Raylib.GetFontDefault();
            for (int i = 0; i < AtlasSizes.Length; i++) _regular[i] = _bold[i] = f;
            Description = "built-in font (no TrueType font found)";
            Log.Warning("No TrueType font found on this system; using the built-in font.");
            return;
        }
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            _regular[i] = Load(regular, AtlasSizes[i], codepoints);
            // As with the embedded fonts, a missing bold file makes bold text use the regular
            // face.
            _bold[i] = bold != null ? Load(bold, AtlasSizes[i], codepoints) : _regular[i];
        }
        _loaded = true;
        Description = Path.GetFileName(regular) + (bold != null ? " / " + Path.GetFileName(bold) : "");
    }

    private static Font Load(string path, int size, int[] cps)
    {
        // Only the listed codepoints are rasterised into the atlas, at this pixel size.
        var f = Raylib.LoadFontEx(path, size, cps, cps.Length);
        Raylib.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        return f;
    }

    private static Font Load(byte[] ttf, int size, int[] cps)
    {
        // Data in memory has no file name, so the extension tells raylib which format to parse.
        var f = Raylib.LoadFontFromMemory(".ttf", ttf, size, cps, cps.Length);
        Raylib.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        return f;
    }

    /// <summary>A font file embedded at build time, or null when the build had none.</summary>
    internal static byte[]? Embedded(string name)
    {
        using var s = typeof(FontSet).Assembly.GetManifestResourceStream(name);
        if (s == null) return null;
        var bytes = new byte[s.Length];
        // Throws if the stream ends early, so a partly filled array is never returned.
        s.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Takes the smallest atlas of at least 90% of the wanted size, accepting slight enlargement
    /// rather than a big reduction. Size 26 needs 23.4 and gets 24; size 27 needs 24.3 and gets 48;
    /// size 110 needs 99, which no atlas reaches, and gets the last, 96.
    /// </summary>
    public Font Pick(float size, bool bold)
    {
        var set = bold ? _bold : _regular;
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= size * 0.9f) return set[i];
        return set[^1];
    }

    /// <summary>
    /// Printable ASCII, then Latin-1 from 160, skipping the control codes 127 to 159, then single
    /// symbols such as the arrows. A character the UI starts to draw from outside these must be
    /// added here to have a glyph.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2022, 0x00D7, 0x2192, 0x2190, 0x2191, 0x2193, 0x2014, 0x2013, 0x2026, 0x2713, 0x2715, 0x2605, 0x25B6, 0x2764 });
        return list.ToArray();
    }

    private static (string? Regular, string? Bold) FindFonts()
    {
        string[][] candidates =
        {
            new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" },
            new[] { "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf" },
            new[] { "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf" },
            new[] { "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf" },
            new[] { "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf" },
            new[] { @"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\segoeuib.ttf" },
            new[] { @"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\arialbd.ttf" },
            new[] { "/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf" },
            new[] { "/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf" },
        };
        // The order of the pairs is the order of preference. The regular file alone decides a
        // match; its bold partner may be null.
        foreach (var pair in candidates)
            if (File.Exists(pair[0])) return (pair[0], File.Exists(pair[1]) ? pair[1] : null);
        // Any sans TrueType font under the usual folders.
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts") })
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                // ToList walks the whole tree inside the try, so an unreadable folder is caught
                // here, and both searches below reuse the one listing.
                var files = Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories).ToList();
                // "Sans" is looked for in the file name, but the style words in the whole path, so
                // a folder named Bold also rules a file out. If nothing fits, the first .ttf
                // listed is taken, whatever its style.
                var regular = files.FirstOrDefault(f => Path.GetFileName(f).Contains("Sans", StringComparison.OrdinalIgnoreCase) && !f.Contains("Bold") && !f.Contains("Oblique") && !f.Contains("Italic"))
                              ?? files.FirstOrDefault();
                if (regular == null) continue;
                var bold = files.FirstOrDefault(f => f.Contains("Bold") && Path.GetFileName(f).Contains("Sans", StringComparison.OrdinalIgnoreCase) && !f.Contains("Oblique") && !f.Contains("Italic"));
                return (regular, bold);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return (null, null);
    }

    public void Dispose()
    {
        if (!_loaded) return;
        // Slots can share a font, so each texture id is unloaded once: with no bold file, six
        // slots hold three fonts.
        var seen = new HashSet<uint>();
        foreach (var f in _regular.Concat(_bold))
            if (seen.Add(f.Texture.Id)) Raylib.UnloadFont(f);
    }
}
