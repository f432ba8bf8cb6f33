using System.Text;

namespace Plankfall.Engine;

/// <summary>What a finished run claims to have scored, carried by the last chunk of its stream.</summary>
public readonly record struct RunClaim(long Score, long DistanceTenths, long Coins);

/// <summary>
/// One piece of a run sent to the service while it is played: its place in the stream, the digest
/// of the piece before it (the first one's is the digest of the run's ticket, so a stream belongs to
/// one ticket and no piece can be moved, dropped or taken from another stream), a stretch of frames
/// in the replay file's own frame encoding, each stretch readable alone, and the level's reseeds in
/// those frames. The first piece carries what the run starts from, the last what it claims. The
/// file is the magic "PFCK", the version, the index, the 32-byte link, a flags byte, the header or
/// the claim where the flags say, the reseeds (a count, the first one's step, then each one's frame
/// in the chunk and seed), the frame count and the frames to the end; reading is bounded as a
/// replay's is.
/// </summary>
public sealed class RunChunk
{
    public const int Version = 2;

    /// <summary>Largest chunk read: minutes of frames paused, far more than the seconds one holds.</summary>
    public const int MaxBytes = 256 * 1024;

    private static ReadOnlySpan<byte> Magic => "PFCK"u8;
    private const byte HasStart = 1;
    private const byte HasEnd = 2;

    private readonly ReplayFormat.Frames frames;

    private RunChunk(int index, byte[] previousHash, ReplayHeader? start, RunClaim? end, IReadOnlyList<LevelReseed> reseeds, ReplayFormat.Frames frames)
    {
        Reseeds = reseeds;
        Index = index;
        PreviousHash = previousHash;
        Start = start;
        End = end;
        this.frames = frames;
    }

    public int Index { get; }

    /// <summary>The digest of the chunk before this one, or of the run's ticket for the first.</summary>
    public byte[] PreviousHash { get; }

    /// <summary>What the run starts from; the first chunk's alone, its claims and frame count meaning nothing.</summary>
    public ReplayHeader? Start { get; }

    /// <summary>What the run claims; the last chunk's alone.</summary>
    public RunClaim? End { get; }

    public int FrameCount => frames.LengthBits.Length;

    /// <summary>The level's reseeds in this chunk's frames, each one's frame counted from the chunk's first.</summary>
    public IReadOnlyList<LevelReseed> Reseeds { get; }

    /// <summary>Real seconds its frames took.</summary>
    public double Seconds
    {
        get
        {
            double total = 0;
            foreach (uint bits in frames.LengthBits) total += BitConverter.UInt32BitsToSingle(bits);
            return total;
        }
    }

    /// <summary>The digest that the next chunk names as its link.</summary>
    public static byte[] Hash(ReadOnlySpan<byte> chunk) => Sha256.HashData(chunk);

    /// <summary>The link of a stream's first chunk: the digest of the ticket its run was played on.</summary>
    public static byte[] FirstLink(string ticket) => Sha256.HashData(Encoding.UTF8.GetBytes(ticket));

    /// <param name="frames">Frames as the recorder encodes them, the first carrying its length and wall advance.</param>
    /// <param name="reseeds">The reseeds in these frames, each one's frame counted from the chunk's first.</param>
    public static byte[] Write(int index, ReadOnlySpan<byte> previousHash, ReplayHeader? start, RunClaim? end, IReadOnlyList<LevelReseed> reseeds,
        int frameCount, ReadOnlySpan<byte> frames)
    {
        if (previousHash.Length != Sha256.DigestBytes) throw new ArgumentException("a chunk's link is a SHA-256 digest", nameof(previousHash));
        using var s = new MemoryStream(64 + frames.Length);
        s.Write(Magic);
        ReplayFormat.WriteVarint(s, Version);
        ReplayFormat.WriteVarint(s, (ulong)index);
        s.Write(previousHash);
        s.WriteByte((byte)((start is null ? 0 : HasStart) | (end is null ? 0 : HasEnd)));
        // What a run starts from; the shaft's reseeds follow in the chunks they happen in.
        if (start is not null) ReplayFormat.WriteHeader(s, start with { ShaftRevealed = false, Reseeds = [] }, Math.Max(1, frameCount));
        if (end is { } claim)
        {
            ReplayFormat.WriteSigned(s, claim.Score);
            ReplayFormat.WriteSigned(s, claim.DistanceTenths);
            ReplayFormat.WriteSigned(s, claim.Coins);
        }
        ReplayFormat.WriteVarint(s, (ulong)reseeds.Count);
        if (reseeds.Count > 0) ReplayFormat.WriteVarint(s, (ulong)reseeds[0].Step);
        // Each reseed's frame is written one up: a frame goes to the stream as it begins, so a step
        // reached in the frame a chunk was cut in comes in the next chunk, at frame -1, the one before its first.
        foreach (var r in reseeds)
        {
            if (r.Frame < -1) throw new ArgumentException($"a reseed in frame {r.Frame} of a chunk", nameof(reseeds));
            ReplayFormat.WriteVarint(s, (ulong)(r.Frame + 1));
            ReplayFormat.WriteSigned(s, r.Seed);
        }
        ReplayFormat.WriteVarint(s, (ulong)frameCount);
        s.Write(frames);
        return s.ToArray();
    }

    /// <summary>Reads a chunk; throws <see cref="ReplayFormatException"/> saying what is wrong with it.</summary>
    public static RunChunk Read(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxBytes) throw new ReplayFormatException($"the chunk is {data.Length} bytes, over the {MaxBytes} a chunk may have");
        if (data.Length < Magic.Length + 1 || !data[..Magic.Length].SequenceEqual(Magic)) throw new ReplayFormatException("not a run chunk");
        using var s = new MemoryStream(data.ToArray(), writable: false);
        s.Position = Magic.Length;
        try
        {
            ulong version = ReplayFormat.ReadVarint(s);
            if (version != Version) throw new ReplayFormatException($"chunk format version {version}, this build reads version {Version}");
            ulong index = ReplayFormat.ReadVarint(s);
            if (index > RunRecorder.MaxFrames) throw new ReplayFormatException($"chunk index {index} is beyond any run");
            var link = new byte[Sha256.DigestBytes];
            s.ReadExactly(link);
            int flags = ReplayFormat.ReadByte(s);
            if ((flags & ~(HasStart | HasEnd)) != 0) throw new ReplayFormatException($"the chunk has unknown flags {flags}");
            if (((flags & HasStart) != 0) != (index == 0)) throw new ReplayFormatException("only a stream's first chunk says what its run starts from, and it must");
            var start = (flags & HasStart) != 0 ? ReplayFormat.ReadHeader(s, revealed: false) : null;
            RunClaim? end = (flags & HasEnd) != 0
                ? new RunClaim(ReplayFormat.ReadSigned(s), ReplayFormat.ReadSigned(s), ReplayFormat.ReadSigned(s))
                : null;
            var reseeds = ReadReseeds(s, firstChunk: index == 0);
            ulong count = ReplayFormat.ReadVarint(s);
            if (count > RunRecorder.MaxFrames || (index == 0 && count == 0)) throw new ReplayFormatException($"the chunk claims {count} frames");
            if (reseeds.Length > 0 && reseeds[^1].Frame >= (long)count) throw new ReplayFormatException($"a reseed in frame {reseeds[^1].Frame} of a chunk of {count} frames");
            var frames = ReplayFormat.ReadFrames(s, (int)count);
            if (s.Position != s.Length) throw new ReplayFormatException($"data after the chunk's {count} frames");
            // Only a run's first frame may hold what the run found held at its start.
            if (index > 0 && count > 0 && frames.InputEnds[0] > 0 && frames.Inputs[0].IsHeld)
                throw new ReplayFormatException($"chunk {index} holds what a run found held at its start; only the first frame may");
            return new RunChunk((int)index, link, start, end, reseeds, frames);
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException("the chunk ends too early");
        }
    }

    private static LevelReseed[] ReadReseeds(Stream s, bool firstChunk)
    {
        ulong count = ReplayFormat.ReadVarint(s);
        if (count > MaxBytes) throw new ReplayFormatException($"the chunk claims {count} reseeds");
        if (count == 0) return [];
        ulong first = ReplayFormat.ReadVarint(s);
        if (first is 0 or > RunRecorder.MaxFrames) throw new ReplayFormatException($"a reseed of step {first}");
        var reseeds = new LevelReseed[count];
        // Frames are written one up; only a later chunk has a frame before its first, the last of the chunk before.
        ulong lastFrame = firstChunk ? 1UL : 0UL;
        for (int i = 0; i < reseeds.Length; i++)
        {
            ulong frame = ReplayFormat.ReadVarint(s);
            long seed = ReplayFormat.ReadSigned(s);
            if (frame < lastFrame || frame > RunRecorder.MaxFrames) throw new ReplayFormatException($"the chunk's reseeds are out of order");
            if (seed is < int.MinValue or > int.MaxValue) throw new ReplayFormatException("a reseed is out of range");
            lastFrame = frame;
            reseeds[i] = new LevelReseed((int)first + i, (int)frame - 1, (int)seed);
        }
        return reseeds;
    }

    /// <summary>
    /// A recorded run cut into the stream its game would have sent on <paramref name="ticket"/>: a
    /// chunk per <paramref name="chunkSeconds"/> of frames, each with the seconds its frames took.
    /// </summary>
    public static List<(byte[] Chunk, double Seconds)> Split(Replay replay, string ticket, double chunkSeconds)
    {
        var chunks = new List<(byte[], double)>();
        byte[] link = FirstLink(ticket);
        using var frames = new MemoryStream();
        var state = new ReplayFormat.FrameState();
        int from = 0;
        double seconds = 0;
        var header = replay.Header;
        var reseeds = new List<LevelReseed>();
        for (int f = 0; f < replay.FrameCount; f++)
        {
            ReplayFormat.WriteFrame(frames, ref state, replay.FrameLengthBits(f), replay.WallAdvanceTicks(f), replay.Inputs(f));
            seconds += replay.FrameSeconds(f);
            bool last = f == replay.FrameCount - 1;
            // A reseed is sent at once, as the game sends it, so the next step's seed can come back.
            bool reseeded = false;
            foreach (var r in header.Reseeds)
            {
                if (r.Frame != f) continue;
                reseeds.Add(r with { Frame = f - from });
                reseeded = true;
            }
            if (seconds < chunkSeconds && !last && !reseeded) continue;
            var end = last ? new RunClaim(header.Score, header.DistanceTenths, header.Coins) : (RunClaim?)null;
            byte[] chunk = Write(chunks.Count, link, chunks.Count == 0 ? header : null, end, [.. reseeds], f + 1 - from, frames.ToArray());
            reseeds.Clear();
            chunks.Add((chunk, seconds));
            link = Hash(chunk);
            frames.SetLength(0);
            state = default;
            from = f + 1;
            seconds = 0;
        }
        return chunks;
    }

    /// <summary>
    /// The replay of a whole stream: the first chunk's start, the last chunk's claim and every
    /// chunk's frames in order. The caller has checked the links; the totals are held to a replay's bounds here.
    /// </summary>
    /// <param name="shaftRevealed">Whether the run's shaft was revealed step by step, whatever its first chunk says of itself.</param>
    public static Replay Assemble(IReadOnlyList<RunChunk> chunks, bool shaftRevealed)
    {
        if (chunks.Count == 0 || chunks[0].Start is not { } start) throw new ReplayFormatException("the stream has no first chunk");
        if (chunks[^1].End is not { } claim) throw new ReplayFormatException("the stream has not ended");
        long frameTotal = 0, inputTotal = 0;
        foreach (var chunk in chunks)
        {
            frameTotal += chunk.FrameCount;
            inputTotal += chunk.frames.Inputs.Length;
        }
        if (frameTotal > RunRecorder.MaxFrames || inputTotal > RunRecorder.MaxInputs)
            throw new ReplayFormatException($"the stream holds {frameTotal} frames and {inputTotal} inputs, more than a replay may");
        var lengths = new uint[frameTotal];
        var walls = new long[frameTotal];
        var ends = new int[frameTotal];
        var inputs = new InputRecord[inputTotal];
        int f = 0, i = 0;
        long span = 0;
        var reseeds = new List<LevelReseed>();
        foreach (var chunk in chunks)
        {
            foreach (var r in chunk.Reseeds)
            {
                if (r.Step != reseeds.Count + 1) throw new ReplayFormatException($"the stream reseeds step {r.Step} where step {reseeds.Count + 1} comes next");
                reseeds.Add(r with { Frame = f + r.Frame });
            }
            var part = chunk.frames;
            for (int k = 0; k < part.LengthBits.Length; k++, f++)
            {
                lengths[f] = part.LengthBits[k];
                walls[f] = part.WallAdvances[k];
                ends[f] = i + part.InputEnds[k];
                span += walls[f];
            }
            part.Inputs.CopyTo(inputs, i);
            i += part.Inputs.Length;
        }
        if (span > ReplayFormat.MaxWallSpanTicks) throw new ReplayFormatException("the stream claims more than a year of wall-clock time");
        if (!shaftRevealed && reseeds.Count > 0) throw new ReplayFormatException("the stream reseeds a shaft that is not revealed step by step");
        var header = start with { Score = claim.Score, DistanceTenths = claim.DistanceTenths, Coins = claim.Coins, ShaftRevealed = shaftRevealed, Reseeds = reseeds };
        return new Replay(header, lengths, walls, ends, inputs);
    }
}
