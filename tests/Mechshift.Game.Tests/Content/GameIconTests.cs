/*
 * Writes the game's icon files to a temporary folder and parses them byte by byte according to the
 * PNG, ICO and ICNS layouts. DecodePng is the shared core: the ICO and ICNS checks walk their own
 * tables, cut out each embedded image and hand it over. It expects a span that holds exactly one
 * PNG, so a wrong offset or length in a container also fails there.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Mechshift.Engine;
using Mechshift.Game.Content;

namespace Mechshift.Game.Tests.ContentChecks;

public class GameIconTests
{
    /// <summary>Reads a PNG as a decoder would: signature, chunk checksums, IHDR, and the inflated rows.</summary>
    private static (int Width, int Height, byte[] Rgba) DecodePng(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "PNG signature");
        int w = 0, h = 0, pos = 8;
        // IDAT chunks are consecutive pieces of one zlib stream, so they are joined before
        // anything is inflated.
        var idat = new MemoryStream();
        bool end = false;
        while (!end)
        {
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, with
            // numbers in big-endian order. The length covers the body alone, hence the step of 12
            // + len: a 13-byte IHDR at 8 puts the next chunk at 33.
            int len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            string type = System.Text.Encoding.ASCII.GetString(png.Slice(pos + 4, 4));
            var body = png.Slice(pos + 8, len);
            // The checksum covers type and body but not the length. It starts with all bits set
            // and is inverted at the end.
            uint crc = ImageFiles.Crc32(png.Slice(pos + 4, 4 + len), 0xFFFFFFFF) ^ 0xFFFFFFFF;
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + len)..]), crc);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Bit depth 8 and colour type 6 mean RGBA with one byte per channel, which the row
                // arithmetic below relies on.
                Assert.Equal(8, body[8]);
                Assert.Equal(6, body[9]);
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") end = true;
            pos += 12 + len;
        }
        Assert.Equal(png.Length, pos);
        // Writing left the position at the end; without the rewind nothing would be read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte followed by w × 4 bytes of pixels, so a 256 × 256 image
        // inflates to 256 × 1025 = 262400 bytes.
        Assert.Equal(h * (1 + w * 4), rows.Length);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Filter 0 stores bytes unchanged, which is why the rows can be copied without undoing
            // a prediction.
            Assert.Equal(0, rows[y * (1 + w * 4)]);
            Array.Copy(rows, y * (1 + w * 4) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }

    [Fact]
    public void The_icon_files_are_valid_png_ico_and_icns_with_every_size_of_the_emblem()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mechshift-icon-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = GameIcon.Write(dir).ToDictionary(p => Path.GetFileName(p));

            var (w, h, rgba) = DecodePng(File.ReadAllBytes(files["Mechshift.png"]));
            Assert.Equal((256, 256), (w, h));
            Assert.Equal(GameIcon.Paint(256).Pixels, rgba);
            Assert.Equal(0, rgba[3]); // the corner outside the hexagon is clear
            Assert.Equal(255, rgba[(128 * 256 + 128) * 4 + 3]); // the face is opaque

            var ico = File.ReadAllBytes(files["Mechshift.ico"]);
            Assert.Equal(0, BitConverter.ToUInt16(ico, 0));
            Assert.Equal(1, BitConverter.ToUInt16(ico, 2));
            Assert.Equal(GameIcon.IcoSizes.Length, BitConverter.ToUInt16(ico, 4));
            for (int i = 0; i < GameIcon.IcoSizes.Length; i++)
            {
                // ICO has a 6-byte header and 16-byte entries, so the second entry starts at 22.
                int e = 6 + 16 * i, size = GameIcon.IcoSizes[i];
                // Width and height take one byte each, and the format writes 256 as 0.
                Assert.Equal(size == 256 ? 0 : size, ico[e]);
                Assert.Equal(size == 256 ? 0 : size, ico[e + 1]);
                Assert.Equal(32, BitConverter.ToUInt16(ico, e + 6));
                int length = BitConverter.ToInt32(ico, e + 8), offset = BitConverter.ToInt32(ico, e + 12);
                Assert.True(offset + length <= ico.Length);
                var (iw, ih, _) = DecodePng(ico.AsSpan(offset, length));
                Assert.Equal((size, size), (iw, ih));
            }

            var icns = File.ReadAllBytes(files["Mechshift.icns"]);
            Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
            Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
            var sizes = new List<int>();
            for (int pos = 8; pos < icns.Length;)
            {
                // An ICNS entry's length includes its own 8-byte header, so the image has len - 8
                // bytes and the next entry is len further on.
                int len = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(pos + 4));
                var (ew, eh, _) = DecodePng(icns.AsSpan(pos + 8, len - 8));
                Assert.Equal(ew, eh);
                sizes.Add(ew);
                pos += len;
            }
            Assert.Equal(GameIcon.IcnsSizes, sizes);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
