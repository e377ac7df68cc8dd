using System.Buffers.Binary;
using System.IO.Compression;

namespace Mechshift.Engine;

/// <summary>Writes painted textures as image files: PNG, a Windows icon (.ico, PNG entries) and a macOS icon set
/// (.icns, PNG entries). No drawing device is needed.</summary>
public static class ImageFiles
{
    private static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>An 8-bit RGBA PNG of the texture.</summary>
    public static byte[] Png(Texture t)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, t.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), t.Height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = t.Width * 4;
                for (int y = 0; y < t.Height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(t.Pixels, y * stride, stride);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc32(head[4..], 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The PNG chunk checksum, continuing from <paramref name="crc"/> (start at 0xFFFFFFFF, finish by
    /// inverting).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>A Windows icon holding each square texture (at most 256 pixels) as a PNG entry.</summary>
    public static byte[] Ico(IReadOnlyList<Texture> sizes)
    {
        var pngs = sizes.Select(t =>
        {
            if (t.Width != t.Height || t.Width > 256) throw new ArgumentException($"icon images are square, at most 256 px ({t.Width}x{t.Height})");
            return Png(t);
        }).ToArray();
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // icon
        w.Write((ushort)pngs.Length);
        int offset = 6 + 16 * pngs.Length;
        for (int i = 0; i < pngs.Length; i++)
        {
            int size = sizes[i].Width;
            w.Write((byte)(size == 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size == 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(pngs[i].Length);
            w.Write(offset);
            offset += pngs[i].Length;
        }
        foreach (var p in pngs) w.Write(p);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>The .icns entry types for PNG images by pixel size.</summary>
    private static readonly (int Size, string Type)[] IcnsTypes =
        { (16, "icp4"), (32, "icp5"), (64, "icp6"), (128, "ic07"), (256, "ic08"), (512, "ic09"), (1024, "ic10") };

    /// <summary>A macOS icon file with one PNG entry per texture; sizes are 16, 32, 64, 128, 256, 512 or 1024.</summary>
    public static byte[] Icns(IReadOnlyList<Texture> sizes)
    {
        using var body = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        foreach (var t in sizes)
        {
            var type = IcnsTypes.FirstOrDefault(e => e.Size == t.Width).Type;
            if (type == null || t.Width != t.Height) throw new ArgumentException($"no icns entry for a {t.Width}x{t.Height} image");
            var png = Png(t);
            for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(head[4..], png.Length + 8);
            body.Write(head);
            body.Write(png);
        }
        using var ms = new MemoryStream();
        Span<byte> fileHead = stackalloc byte[8];
        "icns"u8.CopyTo(fileHead);
        BinaryPrimitives.WriteInt32BigEndian(fileHead[4..], (int)body.Length + 8);
        ms.Write(fileHead);
        body.Position = 0;
        body.CopyTo(ms);
        return ms.ToArray();
    }
}
