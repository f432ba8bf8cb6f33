namespace Plankfall.Engine;

/// <summary>
/// One recorded run: its header and, per frame, the frame's length (its exact float bits), the
/// wall-clock advance the game saw, and the input events that came in before it.
/// </summary>
public sealed class Replay
{
    private readonly uint[] lengthBits;
    private readonly long[] wallAdvances;
    private readonly int[] inputEnds;
    private readonly InputRecord[] inputs;

    internal Replay(ReplayHeader header, uint[] lengthBits, long[] wallAdvances, int[] inputEnds, InputRecord[] inputs)
    {
        Header = header with { FrameCount = lengthBits.Length };
        this.lengthBits = lengthBits;
        this.wallAdvances = wallAdvances;
        this.inputEnds = inputEnds;
        this.inputs = inputs;
    }

    public ReplayHeader Header { get; }

    public int FrameCount => lengthBits.Length;

    public int InputCount => inputs.Length;

    public uint FrameLengthBits(int frame) => lengthBits[frame];

    public float FrameSeconds(int frame) => BitConverter.UInt32BitsToSingle(lengthBits[frame]);

    public long WallAdvanceTicks(int frame) => wallAdvances[frame];

    public ReadOnlySpan<InputRecord> Inputs(int frame)
    {
        int start = frame == 0 ? 0 : inputEnds[frame - 1];
        return inputs.AsSpan(start, inputEnds[frame] - start);
    }

    /// <summary>Real seconds the run took, by its frames.</summary>
    public double Seconds
    {
        get
        {
            double total = 0;
            foreach (uint bits in lengthBits) total += BitConverter.UInt32BitsToSingle(bits);
            return total;
        }
    }

    /// <summary>A copy with another header, for a claim made after recording.</summary>
    public Replay WithHeader(ReplayHeader header) => new(header, lengthBits, wallAdvances, inputEnds, inputs);

    /// <summary>A copy with one frame's length or one input changed, for checking that a verifier notices.</summary>
    public Replay Altered(int frame, uint? lengthBitsOf = null, int? inputIndex = null, InputRecord? input = null)
    {
        var bits = (uint[])lengthBits.Clone();
        var events = (InputRecord[])inputs.Clone();
        if (lengthBitsOf is uint b) bits[frame] = b;
        if (inputIndex is int i && input is InputRecord e) events[i] = e;
        return new Replay(Header, bits, wallAdvances, inputEnds, events);
    }

    public InputRecord Input(int index) => inputs[index];

    /// <summary>A copy whose every frame moves the wall clock by <paramref name="ticks"/>, for checking a reader's bounds.</summary>
    public Replay WithWallAdvances(long ticks) => new(Header, lengthBits, Array.ConvertAll(wallAdvances, _ => ticks), inputEnds, inputs);
}
