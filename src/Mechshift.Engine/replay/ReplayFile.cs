/*
 * Stores a recorded run as a compact file and reads it back under strict checks. Save goes through
 * Write to WriteContent, which puts a clear header before a deflated body; Write then appends the
 * digest. Load goes through Read, which checks size, name, format and digest before ReadContent
 * unpacks anything. The frames stay one encoded byte array in ReplayFile, produced by
 * ReplayFrameWriter and decoded one frame at a time by ReplayFrameReader. The layout carries no
 * field names, so each writing method and its reading counterpart must handle the same values in
 * the same order.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Mechshift.Engine;

/// <summary>What a replay covers: a whole run from the program's start, or one level from the moment it went live.</summary>
public enum ReplayScope : byte { Run = 0, Level = 1 }

/// <summary>The clock at the start of a replay.</summary>
public readonly record struct ReplayClock(long Frame, double Real, double Scaled, float Scale, float Accumulator);

/// <summary>A replay refused: a damaged or foreign file, or one of another version.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// A recorded run: the seed and generator state, the clock, the settings that affect play, the files or state it
/// started from, and per frame its length and every input event (keys, mouse, pad, pointer, screen, the virtual
/// fingers of the on-screen controls), with the state hash every second and at the end.
/// On disk: "MSRP", a format number, the game's version and the scope in the clear (so a foreign version is named
/// without unpacking), then the rest deflated. Files are read with a size limit; anything malformed is a
/// <see cref="ReplayFileException"/>.
/// </summary>
public sealed class ReplayFile
{
    public static ReadOnlySpan<byte> Magic => "MSRP"u8;
    /// <summary>
    /// Readers accept exactly this number, so a change to the layout or to the ReplayEventKind
    /// values calls for a new one.
    /// </summary>
    public const ushort FormatVersion = 1;
    /// <summary>
    /// 32 MiB for the file as stored, digest included.
    /// </summary>
    public const long MaxFileBytes = 32L << 20;
    /// <summary>
    /// 256 MiB for the unpacked body, enforced by LimitedStream while inflating and again on the
    /// stated length of the frames.
    /// </summary>
    public const long MaxBodyBytes = 256L << 20;
    /// <summary>
    /// This limit and the two below are tested before the matching allocation or loop, so a damaged
    /// length cannot demand a huge array: 1 MiB per text, 4 MiB per stored file, 256 entries per
    /// table.
    /// </summary>
    private const int MaxStringBytes = 1 << 20;
    private const int MaxBlobBytes = 4 << 20;
    private const int MaxEntries = 256;

    public string GameVersion = "";
    public ReplayScope Scope;
    /// <summary>What was played, for lists and messages ("level 3 won").</summary>
    public string Title = "";
    public int Seed;
    /// <summary>
    /// Starts with a non-zero word because ReadContent refuses a state whose four words are all 0.
    /// </summary>
    public RngState Random = new(1, 0, 0, 0);
    /// <summary>The effects' own random sequence (<see cref="FxRandom"/>).</summary>
    public uint FxRandomState = 1;
    public ReplayClock Clock;
    public string StartScene = "";
    /// <summary>Settings of the run that affect play (flags, choices), by name.</summary>
    public readonly SortedDictionary<string, string> Values = new(StringComparer.Ordinal);
    /// <summary>Files (a run: the save file and settings) or state snapshots (a level) the run started from.</summary>
    public readonly SortedDictionary<string, byte[]> Blobs = new(StringComparer.Ordinal);
    /// <summary>The input model and fingers at the start (a level; a run starts from nothing).</summary>
    internal InputState? StartInput;
    internal readonly List<(int Id, Vector2 Pos, bool Down)> StartFingers = new();

    /// <summary>The screen's size when the recording began.</summary>
    public (int Width, int Height)? ScreenAtStart => StartInput is { } s ? (s.ScreenWidth, s.ScreenHeight) : null;
    /// <summary>
    /// Fixes the number and order of the hashes in FinalParts and in each checkpoint, neither of
    /// which stores a count of its own.
    /// </summary>
    public string[] PartNames = Array.Empty<string>();
    /// <summary>The encoded frames (see <see cref="ReplayFrameReader"/>).</summary>
    internal byte[] Frames = Array.Empty<byte>();
    public int FrameCount;
    /// <summary>The state hash's parts after the last frame, in the order of <see cref="PartNames"/>.</summary>
    public ulong[] FinalParts = Array.Empty<ulong>();

    /// <summary>The state hash after the last frame.</summary>
    public StateSnapshot Final => Snapshot(FrameCount, FinalParts);

    /// <summary>
    /// Pairs names and hashes by position. A name without a hash gets 0 and surplus hashes are
    /// ignored: two names with the single hash 9 give 9 and 0.
    /// </summary>
    internal StateSnapshot Snapshot(long frame, ulong[] parts) =>
        new(frame, PartNames.Select((n, i) => new StateHashPart(n, i < parts.Length ? parts[i] : 0)).ToArray());

    /// <summary>
    /// Encodes everything in memory first, so a failure while encoding happens before the target
    /// file is touched.
    /// </summary>
    public void Save(string path)
    {
        using var ms = new MemoryStream();
        Write(ms);
        SafeFile.WriteAllBytes(path, ms.ToArray());
    }

    /// <summary>Writes the file: its content, then a SHA-256 digest of it (deflate alone would take many a damaged
    /// byte for other data, and the replay would then depart from its recording instead of being refused).</summary>
    public void Write(Stream stream)
    {
        using var content = new MemoryStream();
        WriteContent(content);
        // The bytes may be taken only after WriteContent has returned, because disposing its
        // deflate stream is what writes the last compressed block.
        var bytes = content.ToArray();
        stream.Write(bytes);
        stream.Write(System.Security.Cryptography.SHA256.HashData(bytes));
    }

    /// <summary>
    /// 256 bits are 32 bytes; Read cuts this many off the end to find the content.
    /// </summary>
    private const int DigestBytes = 32;

    private void WriteContent(Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(GameVersion);
        w.Write((byte)Scope);
        // The header has to be in the shared stream before the first compressed byte. The
        // leaveOpen flags keep that stream usable for Write afterwards.
        w.Flush();
        using var z = new DeflateStream(stream, CompressionLevel.Optimal, leaveOpen: true);
        using var b = new BinaryWriter(z, Encoding.UTF8);
        b.Write(Title);
        b.Write(Seed);
        b.Write(Random.S0); b.Write(Random.S1); b.Write(Random.S2); b.Write(Random.S3);
        b.Write(FxRandomState);
        b.Write(Clock.Frame); b.Write(Clock.Real); b.Write(Clock.Scaled); b.Write(Clock.Scale); b.Write(Clock.Accumulator);
        b.Write(StartScene);
        // Counts and lengths are stored with 7 bits per byte, so small ones stay short: 100 takes
        // one byte, 300 takes two (AC 02).
        b.Write7BitEncodedInt(Values.Count);
        foreach (var (k, v) in Values) { b.Write(k); b.Write(v); }
        b.Write7BitEncodedInt(Blobs.Count);
        foreach (var (k, v) in Blobs) { b.Write(k); b.Write7BitEncodedInt(v.Length); b.Write(v); }
        // This flag tells the reader whether an input block follows, as a null StartInput writes
        // nothing more.
        b.Write(StartInput != null);
        if (StartInput != null) WriteInput(b, StartInput);
        b.Write7BitEncodedInt(StartFingers.Count);
        foreach (var f in StartFingers) { b.Write7BitEncodedInt(f.Id); b.Write(f.Pos.X); b.Write(f.Pos.Y); b.Write(f.Down); }
        b.Write7BitEncodedInt(PartNames.Length);
        foreach (var p in PartNames) b.Write(p);
        // No count goes before the hashes: the reader takes one per part name, so FinalParts must
        // be as long as PartNames or everything after it shifts.
        foreach (var h in FinalParts) b.Write(h);
        b.Write(FrameCount);
        b.Write7BitEncodedInt(Frames.Length);
        b.Write(Frames);
    }

    /// <summary>Reads a replay file; throws <see cref="ReplayFileException"/> with a one-line reason when it cannot.</summary>
    public static ReplayFile Load(string path)
    {
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ReplayFileException($"'{path}' is not a usable file name");
        }
        // FileInfo.Exists is false for a folder, so without this test first a folder would be
        // reported as a missing replay.
        if (Directory.Exists(path)) throw new ReplayFileException($"{path} is a folder, not a replay");
        if (!info.Exists) throw new ReplayFileException($"no replay at {path}");
        if (info.Length > MaxFileBytes) throw new ReplayFileException($"{path} is too large for a replay ({info.Length / (1 << 20)} MB)");
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The length is tested again on the open handle, since the file may have changed after
            // the first test. The exception thrown here is not an IOException, so it passes the
            // catch below with its message intact.
            if (!f.CanSeek || f.Length > MaxFileBytes) throw new ReplayFileException($"{path} is not a plain file of replay size");
            return Read(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"{path} cannot be read: {e.Message}");
        }
    }

    /// <summary>The version and scope a replay file says it is, read from its first bytes only (they are written in the
    /// clear); null for anything that is not a replay of this format. The file's digest is not checked here.</summary>
    public static (string GameVersion, ReplayScope Scope)? ReadHeader(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var r = new BinaryReader(f, Encoding.UTF8);
            Span<byte> magic = stackalloc byte[4];
            // The tests run from left to right, so the format number is read only after four
            // matching bytes. A file that ends early throws an IOException subclass, which the
            // catch below turns into null.
            if (r.Read(magic) != 4 || !magic.SequenceEqual(Magic) || r.ReadUInt16() != FormatVersion) return null;
            var version = ReadString(r);
            byte scope = r.ReadByte();
            return scope > (byte)ReplayScope.Level ? null : (version, (ReplayScope)scope);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                      or ReplayFileException or DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Reads a replay from a stream of at most <see cref="MaxFileBytes"/>.</summary>
    public static ReplayFile Read(Stream stream)
    {
        // The whole file is gathered in memory because the digest at its end must be checked
        // before any of the content is used.
        using var all = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            all.Write(buffer, 0, n);
            // Tested after each block, so the data held passes the limit by at most one 80 KiB
            // buffer, whatever length the stream claims.
            if (all.Length > MaxFileBytes) throw new ReplayFileException("too large for a replay");
        }
        // GetBuffer avoids a copy, but its array can be longer than the data, hence the cut to
        // Length.
        var bytes = all.GetBuffer().AsSpan(0, (int)all.Length);
        // The name and the format first, so a file of another kind or format is named as such.
        if (bytes.Length < 4 || !bytes[..4].SequenceEqual(Magic)) throw new ReplayFileException("not a Mechshift replay");
        if (bytes.Length >= 6 && BitConverter.ToUInt16(bytes[4..6]) is var format && format != FormatVersion)
            throw new ReplayFileException($"replay format {format} is not known to this version (it reads format {FormatVersion})");
        // The least possible size is 38 bytes: 4 for the name, 2 for the format and 32 for the
        // digest. A file of 4 or 5 bytes with the right name also ends up here.
        if (bytes.Length < 6 + DigestBytes) throw new ReplayFileException("damaged replay (it ends too early)");
        // A file of 1000 bytes has 968 bytes of content. The digest covers the clear header as
        // well as the deflated body.
        var content = bytes[..^DigestBytes];
        if (!System.Security.Cryptography.SHA256.HashData(content).AsSpan().SequenceEqual(bytes[^DigestBytes..]))
            throw new ReplayFileException("damaged replay (its digest does not match its content)");
        return ReadContent(new MemoryStream(content.ToArray(), writable: false));
    }

    /// <summary>
    /// Rebuilds a ReplayFile in the order WriteContent wrote it, with each count, length and range
    /// tested before use. A ReplayFileException thrown inside passes the catch unchanged; the
    /// library's own decoding failures are converted there.
    /// </summary>
    private static ReplayFile ReadContent(Stream stream)
    {
        try
        {
            using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            // Reading the header again also moves the stream on to the deflated data. BinaryReader
            // takes only the bytes it needs, so the inflater starts at the right one.
            Span<byte> magic = stackalloc byte[4];
            if (r.Read(magic) != 4 || !magic.SequenceEqual(Magic)) throw new ReplayFileException("not a Mechshift replay");
            ushort format = r.ReadUInt16();
            if (format != FormatVersion) throw new ReplayFileException($"replay format {format} is not known to this version (it reads format {FormatVersion})");
            var file = new ReplayFile { GameVersion = ReadString(r) };
            byte scope = r.ReadByte();
            if (scope > (byte)ReplayScope.Level) throw new ReplayFileException("damaged replay (unknown scope)");
            file.Scope = (ReplayScope)scope;
            using var z = new DeflateStream(stream, CompressionMode.Decompress, leaveOpen: true);
            // The body's reader sits on the limited stream and not on the inflater, so every
            // unpacked byte is counted.
            using var limited = new LimitedStream(z, MaxBodyBytes);
            using var b = new BinaryReader(limited, Encoding.UTF8);
            file.Title = ReadString(b);
            file.Seed = b.ReadInt32();
            file.Random = new RngState(b.ReadUInt32(), b.ReadUInt32(), b.ReadUInt32(), b.ReadUInt32());
            // The OR of the four words is 0 only when each of them is 0.
            if ((file.Random.S0 | file.Random.S1 | file.Random.S2 | file.Random.S3) == 0) throw new ReplayFileException("damaged replay (generator state)");
            file.FxRandomState = b.ReadUInt32();
            file.Clock = new ReplayClock(b.ReadInt64(), b.ReadDouble(), b.ReadDouble(), b.ReadSingle(), b.ReadSingle());
            file.StartScene = ReadString(b);
            int values = Count(b);
            // C# evaluates the index before the right-hand side, so the key is read first, as it
            // was written. A repeated key replaces the earlier value instead of throwing.
            for (int i = 0; i < values; i++) file.Values[ReadString(b)] = ReadString(b);
            int blobs = Count(b);
            for (int i = 0; i < blobs; i++)
            {
                var name = ReadString(b);
                int len = b.Read7BitEncodedInt();
                if (len < 0 || len > MaxBlobBytes) throw new ReplayFileException("damaged replay (a stored file is too large)");
                file.Blobs[name] = ReadExactly(b, len);
            }
            if (b.ReadBoolean())
            {
                // The new state brings its tables at their built-in sizes, which ReadInput
                // requires the stored tables to match.
                file.StartInput = new InputState();
                ReadInput(b, file.StartInput);
            }
            int fingers = Count(b);
            for (int i = 0; i < fingers; i++)
                file.StartFingers.Add((b.Read7BitEncodedInt(), new Vector2(b.ReadSingle(), b.ReadSingle()), b.ReadBoolean()));
            int parts = Count(b);
            file.PartNames = new string[parts];
            for (int i = 0; i < parts; i++) file.PartNames[i] = ReadString(b);
            file.FinalParts = new ulong[parts];
            for (int i = 0; i < parts; i++) file.FinalParts[i] = b.ReadUInt64();
            file.FrameCount = b.ReadInt32();
            int frameBytes = b.Read7BitEncodedInt();
            // Each frame takes at least its EndOfFrame byte, so 600 frames in fewer than 600 bytes
            // cannot be right. The frames themselves are not decoded here; ReplayFrameReader finds
            // damage in them later.
            if (file.FrameCount < 0 || frameBytes < file.FrameCount || frameBytes > MaxBodyBytes) throw new ReplayFileException("damaged replay (frame table)");
            file.Frames = ReadExactly(b, frameBytes);
            return file;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or OverflowException
                                       or DecoderFallbackException or ArgumentException)
        {
            throw new ReplayFileException($"damaged replay ({(e is EndOfStreamException ? "it ends too early" : e.Message.TrimEnd('.'))})");
        }
    }

    private static int Count(BinaryReader b)
    {
        // A count of 256 still passes. An overlong encoding makes Read7BitEncodedInt throw a
        // FormatException, which ReadContent converts.
        int n = b.Read7BitEncodedInt();
        if (n < 0 || n > MaxEntries) throw new ReplayFileException("damaged replay (a table is too long)");
        return n;
    }

    /// <summary>
    /// Reads what BinaryWriter.Write(string) produced, a 7-bit encoded byte length and then UTF-8.
    /// Doing it by hand allows the length to be tested before the bytes are fetched.
    /// </summary>
    private static string ReadString(BinaryReader b)
    {
        int len = b.Read7BitEncodedInt();
        if (len < 0 || len > MaxStringBytes) throw new ReplayFileException("damaged replay (a text is too long)");
        var bytes = ReadExactly(b, len);
        // Invalid UTF-8 throws here instead of turning into replacement characters, so damaged
        // text is refused.
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
    }

    private static byte[] ReadExactly(BinaryReader b, int len)
    {
        var bytes = b.ReadBytes(len);
        // ReadBytes returns a shorter array at the end of the stream and does not throw, so the
        // shortfall has to be detected here.
        if (bytes.Length != len) throw new EndOfStreamException();
        return bytes;
    }

    /// <summary>
    /// Saves the whole state, including the Prev tables that ReplayDiff.Input leaves out. ReadInput
    /// must mirror the order exactly. LastDevice is cut to one byte, so only 0 to 255 survives.
    /// </summary>
    internal static void WriteInput(BinaryWriter b, InputState s)
    {
        WriteBits(b, s.Down); WriteBits(b, s.Prev); WriteBits(b, s.KeyTapped);
        WriteBits(b, s.Mouse); WriteBits(b, s.MousePrev); WriteBits(b, s.MouseTapped);
        WriteBits(b, s.Pad); WriteBits(b, s.PadPrev);
        b.Write7BitEncodedInt(s.Axes.Length);
        foreach (var a in s.Axes) b.Write(a);
        b.Write(s.Pointer.X); b.Write(s.Pointer.Y); b.Write(s.PointerDelta.X); b.Write(s.PointerDelta.Y);
        b.Write(s.Wheel); b.Write(s.Typed); b.Write(s.PadConnected); b.Write(s.Activity); b.Write((byte)s.LastDevice); b.Write(s.Captured);
        b.Write(s.ScreenWidth); b.Write(s.ScreenHeight); b.Write(s.Focused);
        b.Write7BitEncodedInt(s.Values.Length);
        foreach (var v in s.Values) b.Write(v);
    }

    /// <summary>
    /// Fills the given state in place, and its table sizes act as the expected sizes. When it
    /// throws, the state is left partly overwritten.
    /// </summary>
    internal static void ReadInput(BinaryReader b, InputState s)
    {
        ReadBits(b, s.Down); ReadBits(b, s.Prev); ReadBits(b, s.KeyTapped);
        ReadBits(b, s.Mouse); ReadBits(b, s.MousePrev); ReadBits(b, s.MouseTapped);
        ReadBits(b, s.Pad); ReadBits(b, s.PadPrev);
        if (b.Read7BitEncodedInt() != s.Axes.Length) throw new ReplayFileException("damaged replay (input axes)");
        for (int i = 0; i < s.Axes.Length; i++) s.Axes[i] = b.ReadSingle();
        s.Pointer = new Vector2(b.ReadSingle(), b.ReadSingle());
        s.PointerDelta = new Vector2(b.ReadSingle(), b.ReadSingle());
        s.Wheel = b.ReadSingle(); s.Typed = ReadString(b); s.PadConnected = b.ReadBoolean(); s.Activity = b.ReadSingle();
        s.LastDevice = b.ReadByte(); s.Captured = b.ReadBoolean();
        s.ScreenWidth = b.ReadInt32(); s.ScreenHeight = b.ReadInt32(); s.Focused = b.ReadBoolean();
        // Each side must be from 1 to 16384, the same range the frame reader demands of a
        // ScreenSize event.
        if (s.ScreenWidth < 1 || s.ScreenHeight < 1 || s.ScreenWidth > 16384 || s.ScreenHeight > 16384)
            throw new ReplayFileException("damaged replay (screen size)");
        int values = b.Read7BitEncodedInt();
        if (values < 0 || values > 64) throw new ReplayFileException("damaged replay (input values)");
        // Unlike the fixed tables, this array is replaced, so its length comes from the file, from
        // 0 to 64.
        s.Values = new int[values];
        for (int i = 0; i < values; i++) s.Values[i] = b.ReadInt32();
    }

    /// <summary>
    /// Packs eight flags per byte, lowest bit first, after the flag count. Ten flags with 0, 3 and
    /// 9 set become the count 10 and the bytes 09 and 02.
    /// </summary>
    private static void WriteBits(BinaryWriter b, bool[] bits)
    {
        b.Write7BitEncodedInt(bits.Length);
        for (int i = 0; i < bits.Length; i += 8)
        {
            byte v = 0;
            for (int k = 0; k < 8 && i + k < bits.Length; k++) if (bits[i + k]) v |= (byte)(1 << k);
            b.Write(v);
        }
    }

    private static void ReadBits(BinaryReader b, bool[] bits)
    {
        // The stored count must equal the size of the table given, so a recording made with a
        // table of another size is refused.
        if (b.Read7BitEncodedInt() != bits.Length) throw new ReplayFileException("damaged replay (input table)");
        for (int i = 0; i < bits.Length; i += 8)
        {
            byte v = b.ReadByte();
            // Writes false as well as true, so nothing of the table's former content remains;
            // spare bits in the last byte are ignored.
            for (int k = 0; k < 8 && i + k < bits.Length; k++) bits[i + k] = (v & (1 << k)) != 0;
        }
    }

    /// <summary>Stops a decompression bomb: reading past the limit is damage.</summary>
    private sealed class LimitedStream(Stream inner, long limit) : Stream
    {
        /// <summary>
        /// Total of unpacked bytes handed out so far, also reported as Position.
        /// </summary>
        private long _read;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count)
        {
            // The other read methods of Stream fall back on this one, so counting here covers
            // them. Exactly the limit is allowed, and one byte more throws an
            // InvalidDataException, which ReadContent reports as damage.
            int n = inner.Read(buffer, offset, count);
            _read += n;
            if (_read > limit) throw new InvalidDataException("it unpacks to more than a replay can hold");
            return n;
        }
    }
}

/// <summary>Writes frames: per frame its length when it changed, the events of the three input stages (before the
/// frame's systems, after the script, after the game's systems), a checkpoint now and then, and an end byte.</summary>
internal sealed class ReplayFrameWriter
{
    private readonly MemoryStream _ms;
    private readonly BinaryWriter _w;
    /// <summary>
    /// NaN differs in its bits from any ordinary length, so the first frame writes its Delta.
    /// </summary>
    private float _lastDelta = float.NaN;

    /// <param name="capacity">Bytes made ahead: the stream doubles its buffer as it fills, a copy of all so far.</param>
    public ReplayFrameWriter(int capacity = 0)
    {
        _ms = new MemoryStream(capacity);
        _w = new BinaryWriter(_ms, Encoding.UTF8, leaveOpen: true);
    }

    public int Frames { get; private set; }
    public long Bytes => _ms.Length;

    /// <summary>
    /// Opens a frame and must come before its Stage calls: host events carry no stage mark, and the
    /// reader takes whatever precedes the first mark as host input. At a steady 1/60 the Delta is
    /// written once and later frames omit it.
    /// </summary>
    public void BeginFrame(float delta, List<ReplayEvent> host)
    {
        if (BitConverter.SingleToUInt32Bits(delta) != BitConverter.SingleToUInt32Bits(_lastDelta))
        {
            _w.Write((byte)ReplayEventKind.Delta);
            _w.Write(delta);
            _lastDelta = delta;
        }
        Events(host);
    }

    /// <summary>
    /// The mark switches the reader to another list for the events that follow. An empty stage
    /// writes nothing, and the reader's list for it then simply stays empty.
    /// </summary>
    public void Stage(ReplayEventKind stage, List<ReplayEvent> events)
    {
        if (events.Count == 0) return;
        _w.Write((byte)stage);
        Events(events);
    }

    /// <summary>
    /// Writes bare hashes without a count, so parts must match the file's PartNames in number and
    /// order.
    /// </summary>
    public void Checkpoint(List<StateHashPart> parts)
    {
        _w.Write((byte)ReplayEventKind.Checkpoint);
        for (int i = 0; i < parts.Count; i++) _w.Write(parts[i].Hash);
    }

    /// <summary>
    /// Closes the frame; Frames counts closed frames only.
    /// </summary>
    public void EndFrame()
    {
        _w.Write((byte)ReplayEventKind.EndOfFrame);
        Frames++;
    }

    /// <summary>
    /// Returns a copy of all bytes so far. Taken in the middle of a frame, it lacks the end byte,
    /// and the reader would refuse that last frame.
    /// </summary>
    public byte[] ToArray()
    {
        _w.Flush();
        return _ms.ToArray();
    }

    /// <summary>
    /// Writes the tag and then a payload whose size depends on the kind, with no length stored: key
    /// 65 pressed is 02 41 01. A new kind therefore needs matching cases here and in
    /// ReplayFrameReader.Next. Indices written as a byte must stay below 256.
    /// </summary>
    private void Events(List<ReplayEvent> events)
    {
        foreach (var e in events)
        {
            _w.Write((byte)e.Kind);
            switch (e.Kind)
            {
                case ReplayEventKind.Key or ReplayEventKind.MouseButton or ReplayEventKind.PadButton or ReplayEventKind.KeyTapped
                    or ReplayEventKind.MouseTapped:
                    _w.Write((byte)e.Index); _w.Write(e.Down); break;
                case ReplayEventKind.LastDevice: _w.Write((byte)e.Index); break;
                case ReplayEventKind.Captured: _w.Write(e.Down); break;
                case ReplayEventKind.Value: _w.Write((byte)e.Index); _w.Write(e.Number); break;
                case ReplayEventKind.PadAxis: _w.Write((byte)e.Index); _w.Write(e.Value.X); break;
                case ReplayEventKind.Pointer or ReplayEventKind.PointerDelta: _w.Write(e.Value.X); _w.Write(e.Value.Y); break;
                case ReplayEventKind.Wheel or ReplayEventKind.Activity: _w.Write(e.Value.X); break;
                case ReplayEventKind.Typed: _w.Write(e.Text ?? ""); break;
                case ReplayEventKind.PadConnected or ReplayEventKind.Focus: _w.Write(e.Down); break;
                case ReplayEventKind.ScreenSize: _w.Write(e.Index); _w.Write((int)e.Value.X); break;
                case ReplayEventKind.Finger: _w.Write7BitEncodedInt(e.Index); _w.Write(e.Value.X); _w.Write(e.Value.Y); _w.Write(e.Down); break;
                case ReplayEventKind.FingerGone: _w.Write7BitEncodedInt(e.Index); break;
            }
        }
    }
}

/// <summary>One frame read back: its length, its events per stage and its checkpoint, if any.</summary>
internal sealed class ReplayFrame
{
    public float Delta;
    public readonly List<ReplayEvent> Host = new(), Script = new(), Systems = new();
    /// <summary>
    /// Null when the frame has none. Each checkpoint gets a new array, whereas the three lists are
    /// cleared and reused by the next read.
    /// </summary>
    public ulong[]? Checkpoint;
}

internal sealed class ReplayFrameReader
{
    private readonly BinaryReader _r;
    private readonly int _parts;
    /// <summary>
    /// Carried over from frame to frame, because a frame stores its length only when it changes.
    /// The starting value serves only if the first frame has no Delta.
    /// </summary>
    private float _delta = 1f / 60f;

    public ReplayFrameReader(ReplayFile file)
    {
        _r = new BinaryReader(new MemoryStream(file.Frames, writable: false), Encoding.UTF8);
        _parts = file.PartNames.Length;
    }

    /// <summary>Reads the next frame into <paramref name="f"/>; false at the end. Throws
    /// <see cref="ReplayFileException"/> on damage.</summary>
    public bool Next(ReplayFrame f)
    {
        // Empties the caller's frame for reuse, so its events must be used or copied before the
        // next call.
        f.Host.Clear(); f.Script.Clear(); f.Systems.Clear();
        f.Checkpoint = null;
        // The end is accepted only here, between frames; running out of bytes inside a frame is
        // damage.
        if (_r.BaseStream.Position >= _r.BaseStream.Length) return false;
        var into = f.Host;
        try
        {
            // In the switch, break leads to the Add below, while continue skips it for marks that
            // are not events themselves.
            while (true)
            {
                var kind = (ReplayEventKind)_r.ReadByte();
                var e = new ReplayEvent { Kind = kind };
                switch (kind)
                {
                    case ReplayEventKind.EndOfFrame:
                        f.Delta = _delta;
                        return true;
                    case ReplayEventKind.Delta:
                        _delta = _r.ReadSingle();
                        // Only finite lengths from 0 to 1 are accepted; the explicit test for
                        // finiteness is needed because NaN would pass both comparisons.
                        if (!float.IsFinite(_delta) || _delta < 0 || _delta > 1) throw new ReplayFileException("damaged replay (a frame's length)");
                        continue;
                    case ReplayEventKind.StageScript: into = f.Script; continue;
                    case ReplayEventKind.StageSystems: into = f.Systems; continue;
                    case ReplayEventKind.Checkpoint:
                        f.Checkpoint = new ulong[_parts];
                        for (int i = 0; i < _parts; i++) f.Checkpoint[i] = _r.ReadUInt64();
                        continue;
                    case ReplayEventKind.Key or ReplayEventKind.KeyTapped: e.Index = Index(Input.KeyCount); e.Down = _r.ReadBoolean(); break;
                    // Three mouse buttons, so the index must be 0, 1 or 2.
                    case ReplayEventKind.MouseButton or ReplayEventKind.MouseTapped: e.Index = Index(3); e.Down = _r.ReadBoolean(); break;
                    case ReplayEventKind.LastDevice: e.Index = _r.ReadByte(); break;
                    case ReplayEventKind.Captured: e.Down = _r.ReadBoolean(); break;
                    // The index is not tested here; ReplayDiff.Apply ignores one beyond its Values
                    // array.
                    case ReplayEventKind.Value: e.Index = _r.ReadByte(); e.Number = _r.ReadInt32(); break;
                    case ReplayEventKind.PadButton: e.Index = Index(Input.PadCount); e.Down = _r.ReadBoolean(); break;
                    case ReplayEventKind.PadAxis: e.Index = Index(Input.AxisCount); e.Value = new Vector2(_r.ReadSingle(), 0); break;
                    case ReplayEventKind.Pointer or ReplayEventKind.PointerDelta: e.Value = new Vector2(_r.ReadSingle(), _r.ReadSingle()); break;
                    case ReplayEventKind.Wheel or ReplayEventKind.Activity: e.Value = new Vector2(_r.ReadSingle(), 0); break;
                    case ReplayEventKind.Typed:
                        e.Text = _r.ReadString();
                        if (e.Text.Length > 4096) throw new ReplayFileException("damaged replay (typed text)");
                        break;
                    case ReplayEventKind.PadConnected or ReplayEventKind.Focus: e.Down = _r.ReadBoolean(); break;
                    case ReplayEventKind.ScreenSize:
                        e.Index = _r.ReadInt32();
                        int h = _r.ReadInt32();
                        if (e.Index < 1 || h < 1 || e.Index > 16384 || h > 16384) throw new ReplayFileException("damaged replay (screen size)");
                        // Puts the height in Value.X, where ReplayDiff.Apply looks for it.
                        e.Value = new Vector2(h, 0);
                        break;
                    case ReplayEventKind.Finger:
                        e.Index = Finger();
                        e.Value = new Vector2(_r.ReadSingle(), _r.ReadSingle());
                        e.Down = _r.ReadBoolean();
                        break;
                    case ReplayEventKind.FingerGone: e.Index = Finger(); break;
                    default: throw new ReplayFileException($"damaged replay (unknown event {(byte)kind:x2})");
                }
                into.Add(e);
                // Counts the current stage's list only: 4096 events pass and the next one throws.
                if (into.Count > 4096) throw new ReplayFileException("damaged replay (too many events in a frame)");
            }
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFileException("damaged replay (a frame ends too early)");
        }
    }

    /// <summary>
    /// Reads a one-byte index and requires it to be below count, so ReplayDiff.Apply can use it on
    /// its tables without a test of its own.
    /// </summary>
    private int Index(int count)
    {
        int i = _r.ReadByte();
        if (i >= count) throw new ReplayFileException("damaged replay (an input index is out of range)");
        return i;
    }

    /// <summary>
    /// Finger ids start at 1 and may exceed a byte, hence the 7-bit encoding; 0 and negative ids
    /// are refused.
    /// </summary>
    private int Finger()
    {
        int id = _r.Read7BitEncodedInt();
        if (id < 1) throw new ReplayFileException("damaged replay (a finger number)");
        return id;
    }
}
