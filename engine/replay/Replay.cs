namespace Plankfall.Engine;

/// <summary>
/// One recorded run: its header and, per frame, the frame's length (its exact float bits), the
/// wall-clock advance the game saw, and the input events that came in before it.
/// </summary>
public sealed class Replay
{
    // A recorded run keeps its frames as the recorder wrote them (about a byte a frame) and lays
    // them out as arrays only when they are first read, most often on the worker that writes the
    // file: the end of a run then costs the main thread a copy of those bytes, not 16 bytes a frame.
    private readonly byte[]? encodedFrames;
    private ReplayFormat.Frames? frames;

    internal Replay(ReplayHeader header, uint[] lengthBits, long[] wallAdvances, int[] inputEnds, InputRecord[] inputs)
    {
        Header = header with { FrameCount = lengthBits.Length };
        frames = new ReplayFormat.Frames(lengthBits, wallAdvances, inputEnds, inputs);
    }

    /// <param name="encodedFrames">Frames in the recorder's encoding, already checked by <see cref="ReplayFormat.CheckFrames"/>.</param>
    internal Replay(ReplayHeader header, byte[] encodedFrames, int frameCount)
    {
        Header = header with { FrameCount = frameCount };
        this.encodedFrames = encodedFrames;
    }

    private Replay(ReplayHeader header, Replay framesOf)
    {
        Header = header with { FrameCount = framesOf.FrameCount };
        encodedFrames = framesOf.encodedFrames;
        frames = framesOf.frames;
    }

    // Two threads reading at once may both decode; either result is the same, and one is kept.
    private ReplayFormat.Frames Frames
    {
        get
        {
            var known = Volatile.Read(ref frames);
            if (known is not null) return known;
            var decoded = ReplayFormat.ReadFrames(new MemoryStream(encodedFrames!, writable: false), Header.FrameCount);
            return Interlocked.CompareExchange(ref frames, decoded, null) ?? decoded;
        }
    }

    public ReplayHeader Header { get; }

    public int FrameCount => Header.FrameCount;

    public int InputCount => Frames.Inputs.Length;

    public uint FrameLengthBits(int frame) => Frames.LengthBits[frame];

    public float FrameSeconds(int frame) => BitConverter.UInt32BitsToSingle(Frames.LengthBits[frame]);

    public long WallAdvanceTicks(int frame) => Frames.WallAdvances[frame];

    public ReadOnlySpan<InputRecord> Inputs(int frame)
    {
        int start = frame == 0 ? 0 : Frames.InputEnds[frame - 1];
        return Frames.Inputs.AsSpan(start, Frames.InputEnds[frame] - start);
    }

    /// <summary>Real seconds the run took, by its frames.</summary>
    public double Seconds
    {
        get
        {
            double total = 0;
            foreach (uint bits in Frames.LengthBits) total += BitConverter.UInt32BitsToSingle(bits);
            return total;
        }
    }

    /// <summary>A copy with another header, for a claim made after recording.</summary>
    public Replay WithHeader(ReplayHeader header) => new(header, this);

    /// <summary>A copy with one frame's length or one input changed, for checking that a verifier notices.</summary>
    public Replay Altered(int frame, uint? lengthBitsOf = null, int? inputIndex = null, InputRecord? input = null)
    {
        var bits = (uint[])Frames.LengthBits.Clone();
        var events = (InputRecord[])Frames.Inputs.Clone();
        if (lengthBitsOf is uint b) bits[frame] = b;
        if (inputIndex is int i && input is InputRecord e) events[i] = e;
        return new Replay(Header, bits, Frames.WallAdvances, Frames.InputEnds, events);
    }

    public InputRecord Input(int index) => Frames.Inputs[index];

    /// <summary>A copy whose every frame moves the wall clock by <paramref name="ticks"/>, for checking a reader's bounds.</summary>
    public Replay WithWallAdvances(long ticks) => WithWallAdvances((_, _) => ticks);

    /// <summary>A copy whose wall-clock advances are <paramref name="advance"/> of each frame and its advance, for checking a verifier's bounds.</summary>
    public Replay WithWallAdvances(Func<int, long, long> advance)
    {
        var advances = new long[FrameCount];
        for (int f = 0; f < advances.Length; f++) advances[f] = advance(f, Frames.WallAdvances[f]);
        return new(Header, Frames.LengthBits, advances, Frames.InputEnds, Frames.Inputs);
    }
}
