/*
 * Gives the renderer a GL texture id for an engine texture, uploading its pixels on first use and
 * again when its version has moved on. The handle sits on the texture itself, so Id finds the copy
 * without a search, while the list keeps the handles only for the count and for the release in
 * Dispose.
 */
using Raylib_cs;
using EngineTexture = Mechshift.Engine.Texture;
using RlTextureFilter = Raylib_cs.TextureFilter;

namespace Mechshift.App.Rendering;

/// <summary>GPU copies of engine textures (handle kept in <see cref="EngineTexture.DeviceData"/>), re-uploaded
/// when a texture's <see cref="EngineTexture.Version"/> changes.</summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Handle
    {
        public Texture2D Gpu;
        public int Version;
        public TextureCache? Owner;
    }

    private readonly List<Handle> _all = new();

    public int Count => _all.Count;

    /// <summary>The GL texture id for <paramref name="t"/>, uploading it first if needed; raylib's white texture for null.</summary>
    public uint Id(EngineTexture? t)
    {
        if (t == null) return Rlgl.GetTextureIdDefault();
        // A handle made by another cache fails the owner test, so this cache uploads its own copy
        // and replaces the handle on the texture.
        if (t.DeviceData is Handle h && h.Owner == this)
        {
            if (h.Version == t.Version) return h.Gpu.Id;
            // The handle is updated in place and stays listed once, so a re-upload leaves Count
            // unchanged.
            Raylib.UnloadTexture(h.Gpu);
            h.Gpu = Upload(t);
            h.Version = t.Version;
            return h.Gpu.Id;
        }
        h = new Handle { Gpu = Upload(t), Version = t.Version, Owner = this };
        t.DeviceData = h;
        _all.Add(h);
        return h.Gpu.Id;
    }

    internal static unsafe Texture2D Upload(EngineTexture t)
    {
        Texture2D gpu;
        fixed (byte* p = t.Pixels)
        {
            // The image borrows the pinned pixels, so the upload must finish inside the fixed
            // block and the image must not be unloaded.
            var img = new Image
            {
                Data = p,
                Width = t.Width,
                Height = t.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        // n & (n - 1) clears the lowest set bit, leaving zero for a power of two: 64 & 63 is 0,
        // but 48 & 47 is 32.
        bool pow2 = (t.Width & (t.Width - 1)) == 0 && (t.Height & (t.Height - 1)) == 0;
        if (t.Mipmaps && pow2) Raylib.GenTextureMipmaps(ref gpu);
        // Trilinear blends between mip levels, so a texture left with one level gets bilinear
        // instead.
        var filter = t.Filter switch
        {
            Engine.TextureFilter.Point => RlTextureFilter.Point,
            Engine.TextureFilter.Trilinear when gpu.Mipmaps > 1 => RlTextureFilter.Trilinear,
            _ => RlTextureFilter.Bilinear,
        };
        Raylib.SetTextureFilter(gpu, filter);
        Raylib.SetTextureWrap(gpu, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var h in _all) Raylib.UnloadTexture(h.Gpu);
        _all.Clear();
    }
}
