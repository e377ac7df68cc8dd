using System.Numerics;

namespace Mechshift.Engine;

public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>An RGBA8 image painted in code; the drawing side uploads it once and keeps its handle in
/// <see cref="DeviceData"/>. Pixels are row-major from the top-left.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public bool Repeat { get; set; } = true;
    public bool Mipmaps { get; set; } = true;
    /// <summary>Bumped when pixels change after upload, so the device re-uploads.</summary>
    public int Version { get; set; }
    public object? DeviceData { get; set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Alpha-blends <paramref name="c"/> over the pixel, with coverage <paramref name="coverage"/> 0..1.</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0) return;
        var d = GetPixel(x, y);
        float outA = a + d.A * (1 - a);
        if (outA <= 0) { SetPixel(x, y, Color.Clear); return; }
        var r = new Color(
            (c.R * a + d.R * d.A * (1 - a)) / outA,
            (c.G * a + d.G * d.A * (1 - a)) / outA,
            (c.B * a + d.B * d.A * (1 - a)) / outA,
            outA);
        SetPixel(x, y, r);
    }
}

/// <summary>A texture or a part of it, drawn by UI images.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string? name = null)
    {
        Texture = texture;
        Name = name ?? texture.Name;
        Source = new Vector4(0, 0, texture.Width, texture.Height);
    }

    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>Source rectangle in pixels: x, y, width, height.</summary>
    public Vector4 Source { get; set; }
    public override string ToString() => Name;
}
