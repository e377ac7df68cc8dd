using Mechshift.Engine;
using Raylib_cs;
using EColor = Mechshift.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Mechshift.App;

/// <summary>GPU copies of the textures the UI draws (sprites and icons), uploaded once and again when their version
/// changes. Kept apart from <see cref="Texture.DeviceData"/>, which the 3D pass owns, so the two never fight over it.</summary>
public static class TextureCache
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, Entry> Entries = new();

    public static Texture2D Get(Texture t)
    {
        if (Entries.TryGetValue(t, out var e))
        {
            if (e.Version == t.Version) return e.Gpu;
            Raylib.UnloadTexture(e.Gpu);
            e.Gpu = Upload(t);
            e.Version = t.Version;
            return e.Gpu;
        }
        e = new Entry { Gpu = Upload(t), Version = t.Version };
        Entries.AddOrUpdate(t, e);
        return e.Gpu;
    }

    private static unsafe Texture2D Upload(Texture t)
    {
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Image
            {
                Data = p,
                Width = t.Width,
                Height = t.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (t.Mipmaps && IsPow2(t.Width) && IsPow2(t.Height)) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, t.Filter switch
        {
            Mechshift.Engine.TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            Mechshift.Engine.TextureFilter.Trilinear when t.Mipmaps => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    private static bool IsPow2(int v) => v > 0 && (v & (v - 1)) == 0;
}

public static class ColorConv
{
    public static RColor ToRl(this EColor c) => new(c.R8, c.G8, c.B8, c.A8);
}
