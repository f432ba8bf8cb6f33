using System.IO.Compression;
using System.Text;

namespace Plankfall.Engine;

/// <summary>A replay file that cannot be read; the message says what is wrong with it.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// The replay file: the magic "PFRP" and the format version as a varint, then, deflated, the
/// header and the frames. Numbers are LEB128 varints (zigzag for signed ones), strings are a
/// length and UTF-8. Each frame is a flags byte — new length (its four float bytes follow), new
/// wall advance (a varint follows), inputs (a count and the events follow) — so the frames of a
/// steady run are one byte each before deflate. Reading is bounded throughout: the file's size,
/// what it inflates to, strings, frames and inputs all have caps, and every frame's length must be
/// a real frame's (0 to <see cref="MaxFrameSeconds"/> seconds), so no file can make a reader or a
/// verifier run away. Version 2 is a run whose shaft was revealed step by step: its header ends
/// with the level's reseeds; a run without them is written as version 1, as before.
/// </summary>
public static class ReplayFormat
{
    public const int Version = 2;
    private const int VersionWithoutReseeds = 1;

    /// <summary>Largest replay file read: a 3-minute run is a few kilobytes.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Counted on inflated bytes as they are parsed, whereas MaxFileBytes limits the compressed
    /// file.
    /// </summary>
    private const int MaxInflatedBytes = 64 * 1024 * 1024;
    private const int MaxStringBytes = 256;
    private const int MaxStartValues = 64;
    private const int MaxInputsPerFrame = 256;

    /// <summary>The longest frame a run may have: the desktop caps each frame at this.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>The longest wall-clock advance of one frame: a machine asleep for a month.</summary>
    public const long MaxWallAdvanceTicks = 31L * 24 * 3600 * TimeSpan.TicksPerSecond;

    /// <summary>The most wall-clock time a whole run may span: a year.</summary>
    public const long MaxWallSpanTicks = 366L * 24 * 3600 * TimeSpan.TicksPerSecond;

    private static ReadOnlySpan<byte> Magic => "PFRP"u8;

    /// <summary>
    /// The flags are separate bits and combine by OR: 5 means a new length and inputs, with the
    /// wall advance repeated. Their payloads follow in the order length, wall advance, inputs.
    /// </summary>
    private const byte NewLength = 1;
    private const byte NewWallAdvance = 2;
    private const byte HasInputs = 4;

    public static byte[] Write(Replay replay)
    {
        using var file = new MemoryStream();
        file.Write(Magic);
        WriteVarint(file, (ulong)(replay.Header.ShaftRevealed ? Version : VersionWithoutReseeds));
        using (var deflate = new DeflateStream(file, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var body = new BufferedStream(deflate, 64 * 1024))
        {
            WriteHeader(body, replay.Header, replay.FrameCount);
            var state = new FrameState();
            for (int f = 0; f < replay.FrameCount; f++) WriteFrame(body, ref state, replay.FrameLengthBits(f), replay.WallAdvanceTicks(f), replay.Inputs(f));
        }
        return file.ToArray();
    }

    /// <summary>Reads a replay; throws <see cref="ReplayFormatException"/> saying what is wrong.</summary>
    public static Replay Read(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxFileBytes) throw new ReplayFormatException($"the file is {data.Length} bytes, over the {MaxFileBytes} a replay may have");
        if (data.Length < Magic.Length + 1 || !data[..Magic.Length].SequenceEqual(Magic)) throw new ReplayFormatException("not a replay file");
        byte[] bytes = data.ToArray();
        using var file = new MemoryStream(bytes, writable: false);
        file.Position = Magic.Length;
        ulong version = ReadVarint(file);
        if (version is not (Version or VersionWithoutReseeds)) throw new ReplayFormatException($"format version {version}, this build reads versions {VersionWithoutReseeds} and {Version}");
        try
        {
            var compressed = new ExactEndStream(bytes, (int)file.Position);
            using var deflate = new DeflateStream(compressed, CompressionMode.Decompress);
            var body = new CappedStream(new BufferedStream(deflate, 64 * 1024), MaxInflatedBytes);
            var header = ReadHeader(body, revealed: version == Version);
            var frames = ReadFrames(body, header.FrameCount);
            if (body.ReadByte() >= 0) throw new ReplayFormatException($"data after the {header.FrameCount} frames the header claims");
            // A file cut within the compressed stream's last bytes, or with bytes after it, may still
            // inflate to every frame; only a stream that ends at its end marker, at the file's end, is whole.
            if (compressed.AskedPastEnd) throw new ReplayFormatException("the compressed data stops short of its end marker: the file is cut short");
            if (compressed.Left > 0) throw new ReplayFormatException($"{compressed.Left} bytes follow the compressed data's end marker");
            return frames.ToReplay(header);
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFormatException($"the compressed data is damaged ({e.Message})");
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException("the file ends too early");
        }
    }

    /// <summary>What the previous frame set, which a frame repeats unless its flags say otherwise.</summary>
    internal struct FrameState
    {
        /// <summary>
        /// False in a default state, which makes the first frame write its length and wall advance
        /// even when both are zero.
        /// </summary>
        public bool Started;
        public uint Length;
        public long Wall;
    }

    /// <summary>Writes one frame; it allocates nothing, so a recorder can call it every frame.</summary>
    internal static void WriteFrame(Stream s, ref FrameState state, uint lengthBits, long wall, ReadOnlySpan<InputRecord> inputs)
    {
        // Lengths are compared as raw bits, so the exact float survives. Two frames of equal
        // length and advance without inputs give flags 3 with their values, then a single 0 byte.
        // The state must be the one left by the previous frame in the same stream, or the reader
        // repeats the wrong values.
        byte flags = 0;
        if (!state.Started || lengthBits != state.Length) flags |= NewLength;
        if (!state.Started || wall != state.Wall) flags |= NewWallAdvance;
        if (inputs.Length > 0) flags |= HasInputs;
        s.WriteByte(flags);
        if ((flags & NewLength) != 0) WriteUInt32(s, lengthBits);
        // The advance must not be negative: cast to ulong it would become a huge number that
        // ScanFrames rejects.
        if ((flags & NewWallAdvance) != 0) WriteVarint(s, (ulong)wall);
        if ((flags & HasInputs) != 0)
        {
            WriteVarint(s, (ulong)inputs.Length);
            foreach (var input in inputs) WriteInput(s, input);
        }
        state = new FrameState { Started = true, Length = lengthBits, Wall = wall };
    }

    /// <summary>
    /// LengthBits, WallAdvances and InputEnds hold one entry per frame, while Inputs is one flat
    /// list. InputEnds is a running total: frames with 2, 0 and 1 inputs give 2, 2, 3, so the third
    /// frame owns the input at index 2 alone.
    /// </summary>
    internal sealed record Frames(uint[] LengthBits, long[] WallAdvances, int[] InputEnds, InputRecord[] Inputs)
    {
        public Replay ToReplay(ReplayHeader header) => new(header, LengthBits, WallAdvances, InputEnds, Inputs);
    }

    /// <summary>Reads <paramref name="count"/> frames, checking each against the bounds a real run keeps.</summary>
    internal static Frames ReadFrames(Stream body, int count) => ScanFrames(body, count, keep: true)!;

    /// <summary>Checks <paramref name="count"/> frames as <see cref="ReadFrames"/> does, keeping none of them: it allocates nothing.</summary>
    internal static void CheckFrames(Stream body, int count) => ScanFrames(body, count, keep: false);

    /// <summary>
    /// One walk serves both reading and checking, so the two can't disagree on what is valid. With
    /// keep false the arrays stay null and the result is null, but each value is still read and
    /// checked.
    /// </summary>
    private static Frames? ScanFrames(Stream body, int count, bool keep)
    {
        var lengthBits = keep ? new uint[count] : null;
        var wallAdvances = keep ? new long[count] : null;
        var inputEnds = keep ? new int[count] : null;
        var inputs = keep ? new List<InputRecord>() : null;
        long inputsRead = 0;
        // These carry over from frame to frame: a frame without the matching flag repeats the last
        // value. The first frame must set a length, while its wall advance may be left out and is
        // then 0.
        uint length = 0;
        long wall = 0;
        long span = 0;
        for (int f = 0; f < count; f++)
        {
            int flags = ReadByte(body);
            if ((flags & ~(NewLength | NewWallAdvance | HasInputs)) != 0) throw new ReplayFormatException($"frame {f} has unknown flags {flags}");
            if (f == 0 && (flags & NewLength) == 0) throw new ReplayFormatException("the first frame has no length");
            if ((flags & NewLength) != 0)
            {
                length = ReadUInt32(body);
                float seconds = BitConverter.UInt32BitsToSingle(length);
                // The test is written as a negated range because NaN fails both comparisons and so
                // is refused too.
                if (!(seconds >= 0f && seconds <= MaxFrameSeconds)) throw new ReplayFormatException($"frame {f} claims a length of {seconds} s; a frame lasts 0 to {MaxFrameSeconds} s");
            }
            if ((flags & NewWallAdvance) != 0)
            {
                ulong advance = ReadVarint(body);
                // Compared as ulong before the cast, so a value above long.MaxValue is refused
                // instead of turning negative.
                if (advance > (ulong)MaxWallAdvanceTicks) throw new ReplayFormatException($"frame {f} claims a wall-clock advance of {advance / (double)TimeSpan.TicksPerSecond} s");
                wall = (long)advance;
            }
            if ((flags & HasInputs) != 0)
            {
                ulong inputCount = ReadVarint(body);
                // The writer sets the flag only when there are inputs, so a count of 0 is
                // malformed.
                if (inputCount == 0 || inputCount > MaxInputsPerFrame) throw new ReplayFormatException($"frame {f} claims {inputCount} inputs");
                if ((ulong)inputsRead + inputCount > RunRecorder.MaxInputs) throw new ReplayFormatException($"more than {RunRecorder.MaxInputs} inputs");
                for (ulong i = 0; i < inputCount; i++)
                {
                    var input = ReadInput(body, f);
                    inputs?.Add(input);
                }
                inputsRead += (long)inputCount;
            }
            // A repeated advance counts again for each frame. At the largest advance of 31 days,
            // eleven frames make 341 days and pass, and the twelfth makes 372 and is refused.
            // Checking after each addition also keeps the sum far from overflow.
            span += wall;
            if (span > MaxWallSpanTicks) throw new ReplayFormatException($"the frames up to {f} claim more than a year of wall-clock time");
            if (!keep) continue;
            lengthBits![f] = length;
            wallAdvances![f] = wall;
            inputEnds![f] = (int)inputsRead;
        }
        return keep ? new Frames(lengthBits!, wallAdvances!, inputEnds!, [.. inputs!]) : null;
    }

    /// <summary>Reads a replay file of at most <see cref="MaxFileBytes"/>, never more of it than that.</summary>
    public static Replay ReadFile(string path)
    {
        byte[] data;
        try
        {
            // A pipe or a device named as a replay would hold the reader for ever, or feed it without end.
            using var stream = PlainFile.OpenRead(path, followLink: true);
            if (stream.Length > MaxFileBytes) throw new ReplayFormatException($"the file is {stream.Length} bytes, over the {MaxFileBytes} a replay may have");
            data = new byte[stream.Length];
            stream.ReadExactly(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"cannot read {path}: {e.Message}");
        }
        return Read(data);
    }

    internal static void WriteHeader(Stream s, ReplayHeader h, int frameCount)
    {
        WriteString(s, h.BuildId);
        WriteString(s, h.Runtime);
        WriteString(s, h.Platform);
        WriteSigned(s, h.Seed);
        s.WriteByte((byte)h.StartsAt);
        WriteSigned(s, h.WallClockStartTicks);
        WriteVarint(s, (ulong)h.StartValues.Count);
        foreach (var pair in h.StartValues)
        {
            WriteString(s, pair.Key);
            WriteSigned(s, pair.Value);
        }
        WriteSigned(s, h.Score);
        WriteSigned(s, h.DistanceTenths);
        WriteSigned(s, h.Coins);
        WriteVarint(s, (ulong)frameCount);
        if (h.ShaftRevealed) WriteReseeds(s, h.Reseeds);
    }

    internal static void WriteReseeds(Stream s, IReadOnlyList<LevelReseed> reseeds)
    {
        WriteVarint(s, (ulong)reseeds.Count);
        foreach (var r in reseeds)
        {
            WriteVarint(s, (ulong)r.Step);
            WriteVarint(s, (ulong)r.Frame);
            WriteSigned(s, r.Seed);
        }
    }

    /// <summary>Reseeds of steps after <paramref name="afterStep"/> in turn, in frames from <paramref name="firstFrame"/> on and before <paramref name="frameEnd"/>.</summary>
    internal static LevelReseed[] ReadReseeds(Stream s, int afterStep, long firstFrame, long frameEnd)
    {
        ulong count = ReadVarint(s);
        if (count > (ulong)Math.Max(0, frameEnd - firstFrame)) throw new ReplayFormatException($"{count} reseeds of the shaft in {frameEnd - firstFrame} frames");
        var reseeds = new LevelReseed[count];
        long lastFrame = firstFrame;
        for (int i = 0; i < reseeds.Length; i++)
        {
            ulong step = ReadVarint(s);
            ulong frame = ReadVarint(s);
            long seed = ReadSigned(s);
            if (step != (ulong)(afterStep + i + 1)) throw new ReplayFormatException($"a reseed of step {step} where step {afterStep + i + 1} comes next");
            if ((long)frame < lastFrame || (long)frame >= frameEnd) throw new ReplayFormatException($"the reseed of step {step} is in frame {frame}, outside the frames it may be in");
            if (seed is < int.MinValue or > int.MaxValue) throw new ReplayFormatException($"the reseed of step {step} is out of range");
            lastFrame = (long)frame;
            reseeds[i] = new LevelReseed((int)step, (int)frame, (int)seed);
        }
        return reseeds;
    }

    internal static ReplayHeader ReadHeader(Stream s, bool revealed)
    {
        string build = ReadString(s);
        string runtime = ReadString(s);
        string platform = ReadString(s);
        long seed = ReadSigned(s);
        if (seed is < int.MinValue or > int.MaxValue) throw new ReplayFormatException("the seed is out of range");
        int startsAt = ReadByte(s);
        if (!Enum.IsDefined((ReplayStart)startsAt)) throw new ReplayFormatException($"unknown run start {startsAt}");
        long clock = ReadSigned(s);
        if (clock < DateTimeOffset.UnixEpoch.UtcTicks || clock > DateTimeOffset.MaxValue.UtcTicks - 2 * MaxWallSpanTicks) throw new ReplayFormatException("the wall clock's start is out of range");
        ulong valueCount = ReadVarint(s);
        if (valueCount > MaxStartValues) throw new ReplayFormatException($"{valueCount} start values, at most {MaxStartValues}");
        var values = new List<KeyValuePair<string, int>>((int)valueCount);
        for (ulong i = 0; i < valueCount; i++)
        {
            string key = ReadString(s);
            long value = ReadSigned(s);
            if (value is < int.MinValue or > int.MaxValue) throw new ReplayFormatException($"start value {key} is out of range");
            values.Add(new(key, (int)value));
        }
        long score = ReadSigned(s);
        long distance = ReadSigned(s);
        long coins = ReadSigned(s);
        ulong frames = ReadVarint(s);
        if (frames == 0 || frames > RunRecorder.MaxFrames) throw new ReplayFormatException($"the header claims {frames} frames; a replay has 1 to {RunRecorder.MaxFrames}");
        var reseeds = revealed ? ReadReseeds(s, 0, 0, (long)frames) : [];
        return new ReplayHeader
        {
            BuildId = build,
            Runtime = runtime,
            Platform = platform,
            Seed = (int)seed,
            StartsAt = (ReplayStart)startsAt,
            WallClockStartTicks = clock,
            StartValues = values,
            Score = score,
            DistanceTenths = distance,
            Coins = coins,
            FrameCount = (int)frames,
            ShaftRevealed = revealed,
            Reseeds = reseeds,
        };
    }

    private static void WriteInput(Stream s, InputRecord input)
    {
        s.WriteByte((byte)input.Kind);
        WriteSigned(s, input.Id);
        if (input.IsPad) WriteSigned(s, input.Pad);
        if (input.HasValue) WriteUInt32(s, BitConverter.SingleToUInt32Bits(input.X));
        if (input.HasPosition) WriteUInt32(s, BitConverter.SingleToUInt32Bits(input.Y));
    }

    private static InputRecord ReadInput(Stream s, int frame)
    {
        int kindByte = ReadByte(s);
        var kind = (InputKind)kindByte;
        if (!Enum.IsDefined(kind)) throw new ReplayFormatException($"frame {frame} has an input of unknown kind {kindByte}");
        int id = ReadInt(s, frame);
        var record = new InputRecord(kind, id);
        if (record.IsPad) record = record with { Pad = ReadInt(s, frame) };
        if (record.HasValue) record = record with { X = ReadFinite(s, frame) };
        if (record.HasPosition) record = record with { Y = ReadFinite(s, frame) };
        if (record.IsHeld && frame != 0) throw new ReplayFormatException($"frame {frame} holds what a run found held at its start; only the first frame may");
        return record;
    }

    private static int ReadInt(Stream s, int frame)
    {
        long value = ReadSigned(s);
        if (value is < int.MinValue or > int.MaxValue) throw new ReplayFormatException($"frame {frame} has an input number out of range");
        return (int)value;
    }

    /// <summary>
    /// Any bit pattern can arrive here, so NaN and both infinities are refused before they reach a
    /// record.
    /// </summary>
    private static float ReadFinite(Stream s, int frame)
    {
        float value = BitConverter.UInt32BitsToSingle(ReadUInt32(s));
        if (!float.IsFinite(value)) throw new ReplayFormatException($"frame {frame} has an input value that is not a number");
        return value;
    }

    internal static void WriteVarint(Stream s, ulong value)
    {
        while (value >= 0x80)
        {
            s.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        s.WriteByte((byte)value);
    }

    internal static void WriteSigned(Stream s, long value) => WriteVarint(s, (ulong)((value << 1) ^ (value >> 63)));

    private static void WriteUInt32(Stream s, uint value)
    {
        Span<byte> b = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        s.Write(b);
    }

    private static void WriteString(Stream s, string value)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        // The limit counts UTF-8 bytes, not characters, and matches ReadString's, so an overlong
        // string fails at writing.
        if (bytes.Length > MaxStringBytes) throw new ArgumentException($"a replay string holds at most {MaxStringBytes} bytes", nameof(value));
        WriteVarint(s, (ulong)bytes.Length);
        s.Write(bytes);
    }

    internal static int ReadByte(Stream s)
    {
        int b = s.ReadByte();
        if (b < 0) throw new EndOfStreamException();
        return b;
    }

    internal static ulong ReadVarint(Stream s)
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            int b = ReadByte(s);
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw new ReplayFormatException("a number runs on past 64 bits");
    }

    internal static long ReadSigned(Stream s)
    {
        ulong z = ReadVarint(s);
        return (long)(z >> 1) ^ -(long)(z & 1);
    }

    private static uint ReadUInt32(Stream s)
    {
        Span<byte> b = stackalloc byte[4];
        s.ReadExactly(b);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b);
    }

    private static string ReadString(Stream s)
    {
        ulong length = ReadVarint(s);
        // Checked before the cast and the allocation, so the claimed length can't size the buffer
        // beyond the cap.
        if (length > MaxStringBytes) throw new ReplayFormatException($"a string of {length} bytes, at most {MaxStringBytes}");
        var bytes = new byte[(int)length];
        s.ReadExactly(bytes);
        try
        {
            // The second argument makes invalid bytes throw; the default decoder would put
            // replacement characters in their place.
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayFormatException("a string is not UTF-8");
        }
    }

    /// <summary>
    /// The compressed bytes of a file, handed to the inflater in bulk up to the last few and then one
    /// at a time, so that where the inflater stops asking shows where its stream ended: it asked past
    /// the file's end (the stream is cut short), or it stopped with bytes left over.
    /// </summary>
    private sealed class ExactEndStream(byte[] data, int start) : Stream
    {
        private const int ByteByByteTail = 64;
        private int position = start;

        public bool AskedPastEnd { get; private set; }

        public int Left => data.Length - position;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (Left == 0)
            {
                AskedPastEnd = true;
                return 0;
            }
            int n = Math.Min(buffer.Length, Left > ByteByByteTail ? Left - ByteByByteTail : 1);
            data.AsSpan(position, n).CopyTo(buffer);
            position += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>Stops a deflate bomb: reading past the cap is an error, not more memory.</summary>
    private sealed class CappedStream(Stream inner, long cap) : Stream
    {
        private long read;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = inner.Read(buffer);
            read += n;
            // Reaching the cap exactly is allowed; one byte more throws. Read doesn't catch this
            // type, so the message reaches its caller unchanged.
            if (read > cap) throw new ReplayFormatException($"the replay inflates past {cap} bytes");
            return n;
        }

        public override int ReadByte()
        {
            // Goes through Read so that single bytes count towards the cap, and uses the stack
            // because the inherited ReadByte allocates an array per call.
            Span<byte> one = stackalloc byte[1];
            return Read(one) == 0 ? -1 : one[0];
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
