/*
 * Saves a baked mesh as one file and loads it back, so that an unchanged level need not be baked
 * again. The digest made by Key goes to both TryRead and Write, and must come from the same
 * settings that TryRead is given. Both methods share one layout: a fixed header, a deflated
 * payload of heights, walk bytes and regions, then a SHA-256 of all that precedes it, so a layout
 * change has to be made in both. A missing, stale or damaged file gives null. The class keeps no
 * state between calls.
 */
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Mechshift.Engine;

/// <summary>
/// Baked meshes kept on disk. A file holds the digest of what it was baked from (the version of the bake, its
/// settings and every source triangle), the grid, and a digest of the whole file; it is used only when both digests
/// match, so a changed level, a changed bake or a damaged file is baked again, never trusted.
/// </summary>
internal static class NavMeshCache
{
    private static ReadOnlySpan<byte> Magic => "MSNAVMSH"u8;
    private const int HashSize = 32;
    // Magic, version, key, width, depth, origin x and z, payload length.
    private const int HeaderSize = 8 + 4 + HashSize + 4 + 4 + 4 + 4 + 4;
    // The biggest level's grid deflates to well under a megabyte.
    private const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Hashes the inputs as raw 4-byte values in a fixed order, so moving a vertex, changing a
    /// setting or reordering the triangles gives another key.
    /// </summary>
    public static byte[] Key(NavMeshBaker.Input input, NavMeshBuildSettings s)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // One 40-byte buffer seen through two views: f[i] and ints[i] name the same four bytes, so
        // a slot holds either a float or an int, whichever was written last.
        Span<byte> buf = stackalloc byte[40];
        var f = MemoryMarshal.Cast<byte, float>(buf);
        var ints = MemoryMarshal.Cast<byte, int>(buf);
        ints[0] = NavMeshBaker.Version;
        ints[1] = s.LayerMask;
        ints[2] = input.Sources;
        ints[3] = input.Tris.Count;
        f[4] = s.AgentRadius; f[5] = s.AgentHeight; f[6] = s.StepHeight; f[7] = s.MaxSlope; f[8] = s.CellSize;
        // Four ints and five floats fill slots 0 to 8, which is 36 bytes; slot 9 is not set yet
        // and stays out of the hash.
        h.AppendData(buf[..36]);
        f[0] = input.Min.X; f[1] = input.Min.Y; f[2] = input.Min.Z; f[3] = input.Max.X; f[4] = input.Max.Y; f[5] = input.Max.Z;
        h.AppendData(buf[..24]);
        foreach (var t in input.Tris)
        {
            f[0] = t.A.X; f[1] = t.A.Y; f[2] = t.A.Z; f[3] = t.B.X; f[4] = t.B.Y; f[5] = t.B.Z; f[6] = t.C.X; f[7] = t.C.Y; f[8] = t.C.Z;
            // The flag takes the tenth slot, so each triangle overwrites all 40 bytes and nothing
            // of the previous one is hashed again.
            ints[9] = t.Walkable ? 1 : 0;
            h.AppendData(buf);
        }
        return h.GetHashAndReset();
    }

    /// <summary>The mesh in <paramref name="path"/> if it was baked from <paramref name="key"/> and is intact; else null.</summary>
    public static NavMeshData? TryRead(string path, byte[] key, NavMeshBuildSettings s)
    {
        byte[] file;
        try
        {
            // Only a plain file of a sane size is read: a pipe or a device in its place cannot hang the load.
            var status = SafeFile.TryReadAllBytes(path, MaxFileBytes, out file, out var problem);
            // No cache yet is an ordinary case, so it is not logged.
            if (status == ReadStatus.Missing) return null;
            if (status == ReadStatus.Damaged)
            {
                Log.Warning($"Navigation cache '{Path.GetFileName(path)}' is damaged ({problem}); baking again.");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Navigation cache '{path}' could not be read ({e.Message}); baking again.");
            return null;
        }
        try
        {
            // The length test has to come first: it keeps the slices below in range. The smallest
            // file that passes is 64 + 32 = 96 bytes.
            if (file.Length < HeaderSize + HashSize || !file.AsSpan(0, 8).SequenceEqual(Magic) ||
                !SHA256.HashData(file.AsSpan(0, file.Length - HashSize)).AsSpan().SequenceEqual(file.AsSpan(file.Length - HashSize)))
                return Damaged(path);
            int version = BitConverter.ToInt32(file, 8);
            // The digest already matched, so a difference here means an intact file from another
            // bake; it is logged as information, not as damage.
            if (version != NavMeshBaker.Version || !file.AsSpan(12, HashSize).SequenceEqual(key))
            {
                Log.Info($"Navigation cache '{Path.GetFileName(path)}' is out of date; baking again.");
                return null;
            }
            // The key ends at byte 44. Width, depth, the two origins and the payload length follow
            // at 44, 48, 52, 56 and 60, and the payload starts at 64.
            int at = 12 + HashSize;
            int w = BitConverter.ToInt32(file, at), d = BitConverter.ToInt32(file, at + 4);
            float ox = BitConverter.ToSingle(file, at + 8), oz = BitConverter.ToSingle(file, at + 12);
            int packed = BitConverter.ToInt32(file, at + 16);
            // The product is taken as a long because 65536 * 65536 would wrap to 0 as an int and
            // pass. This check must stay ahead of the arrays, whose size comes from the file.
            if (w <= 0 || d <= 0 || (long)w * d > 64_000_000 || !float.IsFinite(ox) || !float.IsFinite(oz) ||
                packed != file.Length - HeaderSize - HashSize)
                return Damaged(path);
            int n = w * d;
            var height = new float[n];
            var walkBytes = new byte[n];
            var region = new int[n];
            using (var z = new DeflateStream(new MemoryStream(file, HeaderSize, packed), CompressionMode.Decompress))
            {
                // The payload must inflate to exactly 9 bytes per cell (4 + 1 + 4), so a 100 by
                // 100 grid needs 90,000. A short stream fails in ReadExactly, a longer one at the
                // final ReadByte.
                if (!ReadExactly(z, MemoryMarshal.AsBytes(height.AsSpan())) || !ReadExactly(z, walkBytes) ||
                    !ReadExactly(z, MemoryMarshal.AsBytes(region.AsSpan())) || z.ReadByte() != -1)
                    return Damaged(path);
            }
            var walk = new bool[n];
            for (int i = 0; i < n; i++)
            {
                // A walkable cell must have a region of 0 or more and a blocked one exactly -1:
                // the pairs (1, 3) and (0, -1) pass, (1, -1) and (0, 2) do not.
                if (walkBytes[i] > 1 || region[i] < -1 || (walkBytes[i] == 1) != (region[i] >= 0)) return Damaged(path);
                walk[i] = walkBytes[i] == 1;
            }
            // Cell size and step height come from the settings passed in, since the file holds
            // them only as part of the key. The bake time is not stored, so it stays 0 on a loaded
            // mesh.
            return new NavMeshData(s, ox, oz, w, d, height, walk, region);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            return Damaged(path);
        }
    }

    public static void Write(string path, byte[] key, NavMeshData data)
    {
        try
        {
            int n = data.Width * data.Depth;
            var payload = new MemoryStream();
            // The deflater writes its last block when disposed, so this block must end before
            // payload.Length is read; leaveOpen keeps the memory stream usable after that.
            using (var z = new DeflateStream(payload, CompressionLevel.Fastest, leaveOpen: true))
            {
                z.Write(MemoryMarshal.AsBytes(data.Height.AsSpan()));
                var walk = new byte[n];
                for (int i = 0; i < n; i++) walk[i] = data.Walk[i] ? (byte)1 : (byte)0;
                z.Write(walk);
                z.Write(MemoryMarshal.AsBytes(data.Region.AsSpan()));
            }
            var file = new byte[HeaderSize + payload.Length + HashSize];
            Magic.CopyTo(file);
            BitConverter.TryWriteBytes(file.AsSpan(8), NavMeshBaker.Version);
            key.CopyTo(file, 12);
            int at = 12 + HashSize;
            BitConverter.TryWriteBytes(file.AsSpan(at), data.Width);
            BitConverter.TryWriteBytes(file.AsSpan(at + 4), data.Depth);
            BitConverter.TryWriteBytes(file.AsSpan(at + 8), data.OriginX);
            BitConverter.TryWriteBytes(file.AsSpan(at + 12), data.OriginZ);
            BitConverter.TryWriteBytes(file.AsSpan(at + 16), (int)payload.Length);
            // GetBuffer returns the whole backing array, which can be longer than what was
            // written, hence the slice.
            payload.GetBuffer().AsSpan(0, (int)payload.Length).CopyTo(file.AsSpan(HeaderSize));
            // Hashed last, because the digest covers the finished header and payload, the same
            // range TryRead checks.
            SHA256.HashData(file.AsSpan(0, file.Length - HashSize), file.AsSpan(file.Length - HashSize));
            SafeFile.WriteAllBytes(path, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Navigation cache '{path}' could not be written ({e.Message}); the mesh will be baked again next time.");
        }
    }

    private static NavMeshData? Damaged(string path)
    {
        Log.Warning($"Navigation cache '{Path.GetFileName(path)}' is damaged; baking again.");
        return null;
    }

    /// <summary>
    /// A single Read may return fewer bytes than asked, so this loops: 100 wanted may arrive as 60
    /// and then 40. False means the stream ended first.
    /// </summary>
    private static bool ReadExactly(Stream s, Span<byte> into)
    {
        while (into.Length > 0)
        {
            int got = s.Read(into);
            if (got == 0) return false;
            into = into[got..];
        }
        return true;
    }
}
