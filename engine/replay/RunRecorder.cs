namespace Plankfall.Engine;

/// <summary>
/// Records the run in progress as a <see cref="Replay"/>: every frame from the one that laid the
/// run's level, with its length, its wall-clock advance and the input that came in before it.
/// Input is taken at the engine's two entries, <see cref="TouchInput"/> and <see cref="DeviceInput"/>,
/// whoever sends it (the desktop, the autoplayer, a test, a replay), so whatever a run reads is in
/// it; what the game's input map makes of a device event is not recorded again, since replaying
/// the event makes it anew.
/// Recording costs a few bytes per frame, written to a buffer kept from run to run.
/// </summary>
public sealed class RunRecorder
{
    /// <summary>Frames a recording holds at most: over four hours at 60 frames a second.</summary>
    public const int MaxFrames = 1_000_000;

    /// <summary>Input events a recording holds at most.</summary>
    public const int MaxInputs = 4_000_000;

    private static readonly PadButton[] PadButtons = Enum.GetValues<PadButton>();
    private static readonly PadAxis[] PadAxes = Enum.GetValues<PadAxis>();

    private readonly GameEngine engine;
    private List<InputRecord> incoming = [];
    private List<InputRecord> current = [];
    private float currentLength;
    private long currentWallAdvance;

    // The frames are kept as the file writes them, in a buffer kept from run to run: a byte for a
    // frame that repeats the last one's length and wall-clock advance, two or more for one whose
    // advance a real clock measured anew, as a game waiting for its first touch takes them. Room
    // for some 18 minutes of such frames before it first grows.
    private const int FrameBytesReserved = 128 * 1024 - 64;
    private MemoryStream? frameBytes;
    private ReplayFormat.FrameState frameState;
    private int frameCount;
    private int inputCount;
    private ReplayHeader? header;
    private bool overflowed;

    // Where the frames not yet handed to the run's stream begin.
    private long unsentStart;
    private int unsentFrom;

    // The shaft's reseeds in the run in progress, the seeds revealed for its steps so far (step k's
    // at k - 1), the first reseed not yet handed to the stream, the replay whose reseeds every
    // run plays back, for a re-run, and the steps' seeds of a shaft the run knows whole.
    private readonly List<LevelReseed> reseeds = [];
    private readonly List<int> revealed = [];
    private int unsentReseedsFrom;
    private ReplayHeader? playedBack;
    private Func<int, int>? knownSteps;

    internal RunRecorder(GameEngine engine) => this.engine = engine;

    /// <summary>True from a run's start until it is finished or abandoned.</summary>
    public bool IsRecording => header is not null;

    /// <summary>The stream the run in progress is sent by as it is played, if any; a new run starts without one.</summary>
    internal IRunStreamSink? Stream { get; set; }

    /// <summary>What the run in progress starts from; none between runs.</summary>
    internal ReplayHeader? CurrentHeader => header;

    /// <summary>Frames recorded since the stream last took its share.</summary>
    internal int UnsentFrames => frameCount - unsentFrom;

    internal int UnsentBytes => frameBytes is null ? 0 : (int)(frameBytes.Length - unsentStart);

    /// <summary>Real seconds of the frames not yet taken by the stream.</summary>
    internal double UnsentSeconds { get; private set; }

    /// <summary>The input that came in before the frame being stepped.</summary>
    internal ReadOnlySpan<InputRecord> CurrentInputs => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(current);

    /// <summary>Reseeds of the shaft not yet taken by the stream.</summary>
    internal int UnsentReseeds => reseeds.Count - unsentReseedsFrom;

    /// <summary>
    /// Copies the frames not yet taken into <paramref name="into"/> (<see cref="UnsentBytes"/> long)
    /// and starts the next stretch afresh, its first frame carrying its own length and wall advance,
    /// so every stretch reads alone. Returns the reseeds in those frames, each one's frame counted
    /// from the stretch's first.
    /// </summary>
    internal LevelReseed[] TakeUnsent(Span<byte> into)
    {
        var taken = UnsentReseeds == 0 ? [] : new LevelReseed[UnsentReseeds];
        for (int i = 0; i < taken.Length; i++)
        {
            var r = reseeds[unsentReseedsFrom + i];
            taken[i] = r with { Frame = r.Frame - unsentFrom };
        }
        unsentReseedsFrom = reseeds.Count;
        frameBytes!.GetBuffer().AsSpan((int)unsentStart, UnsentBytes).CopyTo(into);
        unsentStart = frameBytes.Length;
        unsentFrom = frameCount;
        UnsentSeconds = 0;
        frameState = default;
        return taken;
    }

    /// <summary>
    /// Has the run in progress revealed step by step: from now on, as it reaches each step of its
    /// shaft, its level's random source is reseeded with the seed given for the step by
    /// <see cref="Reveal"/>, or else by <paramref name="seedOfStep"/> when the run knows its shaft
    /// already (a past day's, a raced run's). Without this a run plays one stream from its own seed.
    /// </summary>
    public void RevealShaft(Func<int, int>? seedOfStep = null)
    {
        if (header is null) return;
        header = header with { ShaftRevealed = true };
        knownSteps = seedOfStep;
    }

    /// <summary>The seed of step <paramref name="step"/> of the run in progress; steps come in order, and one given again changes nothing.</summary>
    public void Reveal(int step, int seed)
    {
        if (header is { ShaftRevealed: true } && step == revealed.Count + 1) revealed.Add(seed);
    }

    /// <summary>How many steps of the run in progress have their seed.</summary>
    internal int RevealedSteps => revealed.Count;

    /// <summary>Every run from now is revealed as <paramref name="replay"/> was, from its reseeds, so a re-run plays the shaft the run played.</summary>
    public void PlayBackReseeds(ReplayHeader replay) => playedBack = replay;

    /// <summary>
    /// The run reached step <paramref name="step"/> of its shaft. In a run revealed step by step the
    /// level's random source is reseeded with the step's revealed seed; should it not have come in
    /// time, with one derived from the run's own seed, so play goes on without waiting and the run
    /// can no longer prove it was played live. A run that plays one stream is left as it is.
    /// </summary>
    public void ReachStep(int step)
    {
        if (header is not { ShaftRevealed: true } run) return;
        int seed;
        if (step <= revealed.Count)
        {
            seed = revealed[step - 1];
        }
        else if (knownSteps is not null)
        {
            seed = knownSteps(step);
        }
        else
        {
            seed = DerivedSeed(run.Seed, step);
            Stream?.RevealMissed(step);
        }
        engine.ReseedLevel(seed);
        if (reseeds.Count < MaxFrames) reseeds.Add(new LevelReseed(step, frameCount - 1, seed));
    }

    /// <summary>A step's seed made from the run's own, for a step whose revealed seed did not come.</summary>
    public static int DerivedSeed(int runSeed, int step)
    {
        ulong z = ((ulong)(uint)runSeed << 32 | (uint)step) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & int.MaxValue);
    }

    /// <summary>Raised with each run's seed as the run starts.</summary>
    public event Action<int>? RunStarted;

    /// <summary>Raised with each finished run's replay.</summary>
    public event Action<Replay>? RunRecorded;

    private bool deriving;

    internal void Capture(InputRecord input)
    {
        if (!deriving) incoming.Add(input);
    }

    internal void BeginDerived() => deriving = true;

    internal void EndDerived() => deriving = false;

    /// <summary>Closes the previous frame's input and, while a run is recorded, appends the new frame.</summary>
    internal void BeginFrame(float frameSeconds, long wallAdvance)
    {
        (current, incoming) = (incoming, current);
        incoming.Clear();
        currentLength = frameSeconds;
        currentWallAdvance = wallAdvance;
        if (header is not null) AppendCurrent();
    }

    /// <summary>
    /// Starts a run in the frame being stepped: the level's random source is reseeded with the
    /// run's seed, the physics step starts afresh, and recording starts with this frame. The input
    /// of this frame came in before the run began and was answered by what was there before it (the
    /// game-over dialog, the scene's first frame): it is no part of the run, so the presses it still
    /// has to make are dropped, and the frame records only what the run finds held, which a re-run
    /// puts back as held. The input map is told, so that it reads the held keys afresh.
    /// </summary>
    /// <returns>The run's seed.</returns>
    public int BeginRun(ReplayStart startsAt, string buildId, IReadOnlyList<KeyValuePair<string, int>> startValues)
    {
        int seed = engine.Seeds.Take();
        engine.ReseedLevel(seed);
        engine.Clock.PhysicsAccumulator = 0;
        frameBytes ??= new MemoryStream(FrameBytesReserved);
        frameBytes.SetLength(0);
        frameState = default;
        frameCount = 0;
        inputCount = 0;
        overflowed = false;
        unsentStart = 0;
        unsentFrom = 0;
        UnsentSeconds = 0;
        Stream = null;
        reseeds.Clear();
        revealed.Clear();
        knownSteps = null;
        unsentReseedsFrom = 0;
        header = new ReplayHeader
        {
            BuildId = buildId,
            Runtime = ReplayHeader.CurrentRuntime,
            Platform = ReplayHeader.CurrentPlatform,
            Seed = seed,
            StartsAt = startsAt,
            WallClockStartTicks = engine.WallClock.GetUtcNow().UtcTicks - currentWallAdvance,
            StartValues = startValues,
        };
        if (playedBack is { ShaftRevealed: true } replay)
        {
            header = header with { ShaftRevealed = true };
            foreach (var r in replay.Reseeds) revealed.Add(r.Seed);
        }
        engine.Ui.DropPressesBeforeRun();
        engine.Devices.Map?.RunBegins(engine);
        current.Clear();
        AppendHeld(current);
        AppendCurrent();
        RunStarted?.Invoke(seed);
        return seed;
    }

    /// <summary>Ends the run with what it claims; raises <see cref="RunRecorded"/>. None when nothing was recorded.</summary>
    public Replay? FinishRun(long score, long distanceTenths, long coins)
    {
        if (header is null) return null;
        var claim = header with { Score = score, DistanceTenths = distanceTenths, Coins = coins, Reseeds = [.. reseeds] };
        var stream = Stream;
        Stream = null;
        if (overflowed) stream?.RunAbandoned();
        else stream?.RunFinishing(new RunClaim(score, distanceTenths, coins));
        header = null;
        if (overflowed)
        {
            Log.Warning($"RunRecorder: the run went on past {MaxFrames} frames or {MaxInputs} inputs; it is not kept as a replay");
            return null;
        }
        try
        {
            ReplayFormat.CheckFrames(new MemoryStream(frameBytes!.GetBuffer(), 0, (int)frameBytes.Length, writable: false), frameCount);
        }
        catch (ReplayFormatException e)
        {
            // A host stepping frames no desktop would (longer than its cap) plays a run no replay can hold.
            Log.Warning($"RunRecorder: the run is not kept as a replay: {e.Message}");
            return null;
        }
        var replay = new Replay(claim, frameBytes.ToArray(), frameCount);
        RunRecorded?.Invoke(replay);
        return replay;
    }

    /// <summary>
    /// The run in progress as far as it is recorded, claiming nothing, for a report of a run that
    /// stopped on an error; none when no run is recorded or it has outgrown a replay.
    /// </summary>
    public Replay? InProgress() =>
        header is null || overflowed || frameBytes is null ? null : new Replay(header with { Reseeds = [.. reseeds] }, frameBytes.ToArray(), frameCount);

    /// <summary>Drops the run in progress, if any, without a replay.</summary>
    public void Abandon()
    {
        header = null;
        Stream?.RunAbandoned();
        Stream = null;
    }

    // What a re-run in a fresh scene must find as this run found it: the keys, pad buttons and
    // axes held, the fingers down (one that went down this frame as going down, so it is seen
    // beginning), and the finger events not yet taken into a frame.
    private void AppendHeld(List<InputRecord> into)
    {
        var devices = engine.Devices;
        foreach (var key in devices.KeysDown) into.Add(new InputRecord(InputKind.KeyHeld, (int)key));
        for (int pad = 0; pad < DeviceInput.TrackedPads; pad++)
        {
            foreach (var button in PadButtons)
            {
                if (devices.IsPadButtonDown(pad, button)) into.Add(new InputRecord(InputKind.PadButtonHeld, (int)button, Pad: pad));
            }
            foreach (var axis in PadAxes)
            {
                float value = devices.PadAxisValue(pad, axis);
                if (value != 0f) into.Add(new InputRecord(InputKind.PadAxisHeld, (int)axis, value, Pad: pad));
            }
        }
        var touches = engine.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Phase is TouchPhase.Moved or TouchPhase.Stationary)
                into.Add(new InputRecord(InputKind.TouchHeld, touch.FingerId, touch.Position.x, touch.Position.y));
            else if (touch.Phase == TouchPhase.Began)
                into.Add(new InputRecord(InputKind.TouchDown, touch.FingerId, touch.Position.x, touch.Position.y));
        }
        touches.CopyQueued(into);
    }

    private void AppendCurrent()
    {
        if (overflowed) return;
        if (frameCount >= MaxFrames || inputCount + current.Count > MaxInputs)
        {
            overflowed = true;
            return;
        }
        ReplayFormat.WriteFrame(frameBytes!, ref frameState, BitConverter.SingleToUInt32Bits(currentLength), currentWallAdvance,
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(current));
        frameCount++;
        inputCount += current.Count;
        UnsentSeconds += currentLength;
        Stream?.FrameRecorded();
    }
}
