using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// One replay on the theatre's stage: played at its recorded pace times <see cref="Speed"/>,
/// paused, stepped a frame at a time, sought anywhere and restarted.
/// </summary>
/// <remarks>
/// A scene cannot be copied (the physics world, routines mid-iteration and pools hold state no
/// snapshot would catch whole), so a kept position is a whole re-run parked at a frame: one is
/// built on a worker at every <see cref="CheckpointSeconds"/> of the run (wider apart in a run
/// too long for <see cref="MostCheckpoints"/> of them), and a run the viewer
/// leaves behind by seeking is parked where it stood. A seek takes the parked run closest before
/// the frame asked for and plays it on headless, without sound or drawing, up to that frame; a
/// parked run taken this way is built again behind it. Each run is the same pure function of the
/// replay, so a run taken up from a parked one plays exactly as one played from the start.
/// </remarks>
public sealed class TheatreReel : IDisposable
{
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];

    /// <summary>Recorded seconds between two parked runs: any seek then plays on less than this much of the run headless.</summary>
    public const double CheckpointSeconds = 15;

    // Runs parked ahead of any seek at most: a few MB each, so a long run spaces them wider instead.
    private const int MostCheckpoints = 24;

    // Frames the run's engine goes on after the replay's last one, with no input, so the game over's pop-up settles.
    private const int SettlingFrames = 45;

    private const float MaxRealFrameSeconds = 0.25f;
    private const int MaxFramesPerAdvance = 64;

    // Workers building parked runs at once, across every reel: the window's own frame keeps a core.
    private static readonly SemaphoreSlim Builders = new(Math.Clamp(Environment.ProcessorCount / 3, 1, 4));

    private readonly Replay replay;
    private readonly IAudioOutput sound;
    private readonly IList<ILogSink> logSinks;
    private readonly int[] checkpointFrames;
    // Recorded seconds after each number of frames, so the clock and a seek by time need no walk over the run.
    private readonly double[] elapsed;
    private readonly List<Take> parked = [];
    private readonly Task<Take>?[] building;
    private readonly CancellationTokenSource closing = new();
    private Take live;
    private double owed;
    private int speedIndex = 1;
    private int settled;

    /// <param name="sound">Where the live run's sound goes; runs played on headless are silent.</param>
    /// <param name="logSinks">Where the runs' warnings and errors go; their routine lines are dropped.</param>
    public TheatreReel(Replay replay, IAudioOutput sound, IList<ILogSink> logSinks, bool buildCheckpoints = true)
    {
        this.replay = replay;
        this.sound = sound;
        this.logSinks = [new QuietLog(logSinks)];
        elapsed = new double[replay.FrameCount + 1];
        for (int f = 0; f < replay.FrameCount; f++) elapsed[f + 1] = elapsed[f] + replay.FrameSeconds(f);
        checkpointFrames = CheckpointFrames(elapsed);
        building = new Task<Take>?[checkpointFrames.Length];
        live = NewStage();
        Play(live, 1);
        live.Sound.On = true;
        Refresh();
        if (buildCheckpoints) Refill();
    }

    public ReplayHeader Header => replay.Header;

    /// <summary>The run on the stage, as it was recorded.</summary>
    public Replay Replay => replay;

    /// <summary>Frames shown so far: the stage shows the run as it stood after this many.</summary>
    public int Frame => live.Run.Frame;

    public int FrameCount => replay.FrameCount;

    /// <summary>The share of the run shown so far, 0 to 1.</summary>
    public double Progress => FrameCount == 0 ? 1 : Frame / (double)FrameCount;

    public bool IsEnded => live.Run.IsDone;

    public bool Paused { get; set; }

    public float Speed => Speeds[speedIndex];

    public void SetSpeed(float speed)
    {
        int index = Array.IndexOf(Speeds, speed);
        if (index >= 0) speedIndex = index;
    }

    /// <summary>The next speed up (+1) or down (-1), staying at the ends.</summary>
    public void ShiftSpeed(int step) => speedIndex = Math.Clamp(speedIndex + step, 0, Speeds.Length - 1);

    /// <summary>The run's score and distance on the frame shown.</summary>
    public long Score { get; private set; }
    public double Distance { get; private set; }

    /// <summary>Recorded seconds shown so far, and in all.</summary>
    public double Seconds => elapsed[Frame];
    public double TotalSeconds => elapsed[^1];

    /// <summary>What the stage shows: the live run's frame.</summary>
    public RenderList Stage => live.Run.Engine.RenderList;

    /// <summary>The parked runs now ready, for tests and the bench.</summary>
    public int ParkedCount => parked.Count;

    /// <summary>The frames at which runs are parked ahead of any seek.</summary>
    public IReadOnlyList<int> CheckpointFrameList => checkpointFrames;

    /// <summary>What the run on stage shows against what the replay claims, once it has ended.</summary>
    public VerifyResult Result()
    {
        live.Run.Engine.MakeCurrent();
        return live.Run.Result();
    }

    /// <summary>Plays on by <paramref name="realSeconds"/> of the window's time, at <see cref="Speed"/>, unless paused or ended.</summary>
    public void Advance(float realSeconds)
    {
        Collect();
        if (Paused) return;
        if (IsEnded)
        {
            // Past the replay's end the run is only looked at, never parked or played on, so these frames change nothing watched.
            if (settled++ < SettlingFrames) live.Run.Host.Step();
            return;
        }
        owed += MathF.Min(MathF.Max(realSeconds, 0f), MaxRealFrameSeconds) * Speed;
        // Frames come due as their recorded lengths are owed; only the last of them is drawn.
        int due = 0;
        double left = owed;
        int limit = (int)(MaxFramesPerAdvance * MathF.Max(Speed, 1f));
        for (int f = Frame; f < FrameCount && due < limit; f++)
        {
            double length = replay.FrameSeconds(f);
            if (left < length) break;
            left -= length;
            due++;
        }
        if (due == 0) return;
        owed = due == limit ? 0 : left;
        Play(live, due);
        Refresh();
    }

    /// <summary>One frame on, drawn; only while paused.</summary>
    public void StepFrame()
    {
        if (!Paused || IsEnded) return;
        Play(live, 1);
        Refresh();
    }

    /// <summary>One frame back, by a seek.</summary>
    public void StepBack()
    {
        if (Paused) SeekTo(Frame - 1);
    }

    public void Restart()
    {
        SeekTo(1);
        Paused = false;
    }

    /// <summary>Shows the run as it stood after <paramref name="frame"/> frames (at least one, so there is a frame to show).</summary>
    public void SeekTo(int frame)
    {
        Collect();
        frame = Math.Clamp(frame, Math.Min(1, FrameCount), FrameCount);
        if (frame == Frame) return;
        owed = 0;
        // The closest run before the frame asked for: the live one, a parked one, or a fresh one.
        Take? from = live.Run.Frame < frame && !live.Run.IsDone ? live : null;
        foreach (var stage in parked)
        {
            if (stage.Run.Frame < frame && !stage.Run.IsDone && (from is null || stage.Run.Frame > from.Run.Frame)) from = stage;
        }
        if (from != live)
        {
            live.Sound.On = false;
            if (live.Run.IsDone) live.Run.Dispose();
            else parked.Add(live);
            if (from is null) from = NewStage();
            else parked.Remove(from);
            live = from;
            live.Sound.On = true;
        }
        Play(live, frame - live.Run.Frame);
        settled = 0;
        Refresh();
        Trim();
        Refill();
    }

    public void SeekToFraction(double share) => SeekTo((int)Math.Round(Math.Clamp(share, 0, 1) * FrameCount));

    /// <summary>Seeks by <paramref name="seconds"/> of the run, back when negative.</summary>
    public void SeekBySeconds(double seconds) => SeekTo(FrameAt(Seconds + seconds));

    /// <summary>The frame the run reaches after <paramref name="seconds"/> of its recorded time.</summary>
    public int FrameAt(double seconds)
    {
        int at = Array.BinarySearch(elapsed, seconds);
        return Math.Clamp(at >= 0 ? at : ~at - 1, 0, FrameCount);
    }

    private void Refresh()
    {
        var run = live.Run;
        run.Engine.MakeCurrent();
        var game = GameManager.Singleton;
        Score = game?.sessionScore ?? 0;
        Distance = game?.GetMaxDistanceTravelled() ?? 0;
    }

    // Plays frames on: all but the last headless and silent, the last drawn (and heard, on the live run).
    private static void Play(Take stage, int frames)
    {
        var run = stage.Run;
        bool heard = stage.Sound.On;
        run.Engine.BuildsRenderList = false;
        stage.Sound.On = false;
        for (int i = 0; i < frames - 1 && !run.IsDone; i++) run.StepFrame();
        run.Engine.BuildsRenderList = true;
        stage.Sound.On = heard;
        if (frames > 0) run.StepFrame();
    }

    private Take NewStage()
    {
        var gate = new SoundGate(sound);
        return new Take(new ReplayRun(replay, logSinks, gate), gate);
    }

    private static int[] CheckpointFrames(double[] elapsed)
    {
        var frames = new List<int> { 0 };
        double spacing = Math.Max(CheckpointSeconds, elapsed[^1] / MostCheckpoints);
        double next = spacing;
        for (int f = 1; f < elapsed.Length; f++)
        {
            if (elapsed[f] < next) continue;
            frames.Add(f);
            next += spacing;
        }
        return [.. frames];
    }

    private int SlotOf(int frame)
    {
        int slot = Array.BinarySearch(checkpointFrames, frame);
        return slot >= 0 ? slot : ~slot - 1;
    }

    // One parked run a slot between two checkpoints is enough: the earliest in it serves every seek there.
    private void Trim()
    {
        parked.Sort(static (a, b) => a.Run.Frame.CompareTo(b.Run.Frame));
        for (int i = parked.Count - 1; i > 0; i--)
        {
            if (SlotOf(parked[i].Run.Frame) != SlotOf(parked[i - 1].Run.Frame) && !parked[i].Run.IsDone) continue;
            parked[i].Run.Dispose();
            parked.RemoveAt(i);
        }
    }

    // Builds a parked run on a worker for each slot that has none in it or on its way.
    private void Refill()
    {
        var filled = new bool[checkpointFrames.Length];
        foreach (var stage in parked) filled[SlotOf(stage.Run.Frame)] = true;
        for (int slot = 0; slot < checkpointFrames.Length; slot++)
        {
            if (filled[slot] || building[slot] is not null) continue;
            int frame = checkpointFrames[slot];
            var token = closing.Token;
            building[slot] = Task.Run(async () =>
            {
                await Builders.WaitAsync(token).ConfigureAwait(false);
                try
                {
                    token.ThrowIfCancellationRequested();
                    var stage = NewStage();
                    stage.Run.Engine.BuildsRenderList = false;
                    while (stage.Run.Frame < frame && !token.IsCancellationRequested) stage.Run.StepFrame();
                    if (token.IsCancellationRequested) stage.Run.Dispose();
                    token.ThrowIfCancellationRequested();
                    return stage;
                }
                finally
                {
                    Builders.Release();
                    // The worker's thread goes back to the pool; it keeps no engine as its current one.
                    GameEngine.LeaveCurrent();
                }
            }, token);
        }
    }

    /// <summary>Takes in the parked runs the workers have finished.</summary>
    private void Collect()
    {
        for (int slot = 0; slot < building.Length; slot++)
        {
            if (building[slot] is not { IsCompleted: true } done) continue;
            building[slot] = null;
            if (done.IsCompletedSuccessfully) parked.Add(done.Result);
            else if (done.Exception is { } e) Log.Error($"TheatreReel: a parked run could not be built: {e.InnerException?.Message}");
        }
    }

    /// <summary>Waits for every parked run on its way, for tests and the bench.</summary>
    public void WaitForCheckpoints()
    {
        foreach (var task in building)
        {
            if (task is null) continue;
            try
            {
                task.Wait();
            }
            catch (AggregateException)
            {
                // Reported as the run is collected.
            }
        }
        Collect();
        Trim();
    }

    public void Dispose()
    {
        closing.Cancel();
        foreach (var task in building)
        {
            if (task is null) continue;
            try
            {
                if (task.Wait(TimeSpan.FromSeconds(5)) && task.IsCompletedSuccessfully) task.Result.Run.Dispose();
            }
            catch (AggregateException)
            {
                // Cancelled on its way: it disposed its own run.
            }
        }
        foreach (var stage in parked) stage.Run.Dispose();
        parked.Clear();
        live.Run.Dispose();
        closing.Dispose();
    }

    /// <summary>One re-run of the replay, with the switch on its sound.</summary>
    private sealed record Take(ReplayRun Run, SoundGate Sound);

    /// <summary>Lets a run's sound through only while it is the one on stage and playing.</summary>
    private sealed class SoundGate(IAudioOutput output) : IAudioOutput
    {
        public bool On { get; set; }

        public void Play(AudioClip clip, float volume)
        {
            if (On) output.Play(clip, volume);
        }
    }

    /// <summary>A re-run's warnings and errors; its scene loads and sign-ins would fill the log at every seek.</summary>
    private sealed class QuietLog(IList<ILogSink> sinks) : ILogSink
    {
        public void Write(LogLevel level, string text)
        {
            if (level == LogLevel.Info) return;
            foreach (var sink in sinks) sink.Write(level, text);
        }
    }
}
