using Mechshift.Engine;
using Raylib_cs;
using EColor = Mechshift.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Mechshift.App;

/// <summary>GPU copies of the textures the UI draws (sprites and icons), uploaded once and again when their version
/// changes. Kept apart from <see cref="Texture.DeviceData"/>, which the 3D pass owns, so the two never fight over it.</summary>
public static class UiTextures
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
            e.Gpu = Rendering.TextureCache.Upload(t);
            e.Version = t.Version;
            return e.Gpu;
        }
        e = new Entry { Gpu = Rendering.TextureCache.Upload(t), Version = t.Version };
        Entries.AddOrUpdate(t, e);
        return e.Gpu;
    }
}

public static class ColorConv
{
    public static RColor ToRl(this EColor c) => new(c.R8, c.G8, c.B8, c.A8);
}
