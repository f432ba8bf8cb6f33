using System.Diagnostics;
using Plankfall.Game;

namespace Plankfall.Bench;

/// <summary>The game scene while it is played: frame times, garbage and headless speed.</summary>
internal static class PlayBench
{
    private const int Seed = 5;
    private const int WarmUpFrames = 1_200;

    /// <param name="QuietBytesPerFrame">Bytes of the frames of play that laid no new stretch of the shaft, reset nothing and neither ended nor started a run.</param>
    public readonly record struct SteadyPlay(double MedianMs, double P99Ms, double MaxMs, double BytesPerFrame,
        int FramesAllocating, int Gen0, int Gen1, int Gen2, int Runs, double QuietBytesPerFrame, int StretchFrames, int BoundaryFrames,
        int QuietFramesAllocating, double StretchBytesPerFrame, double BoundaryBytesPerFrame);

    /// <summary>
    /// Times <paramref name="frames"/> consecutive frames of play, each a whole engine frame (logic,
    /// physics and the render list), and counts what they allocate and the collections they cause.
    /// </summary>
    public static SteadyPlay MeasureSteadyPlay(int frames, Driver driver = Driver.Autoplayer)
    {
        using var session = new PlaySession(Seed, buildsRenderList: true, driver);
        session.Frames(WarmUpFrames);
        // Through a game over and the next run's start too, so what is measured is play and not the
        // first sight of its art: the desktop program paints all of it during the boot scene.
        for (int i = 0; i < 20_000 && driver == Driver.Autoplayer && (session.Runs == 0 || GameManager.Singleton is not { m_isGameRunning: true }); i++)
        {
            session.Step();
        }
        session.Frames(120);
        int runsBefore = session.Runs;
        var times = new double[frames];
        int allocating = 0, stretchFrames = 0, boundaryFrames = 0, quietAllocating = 0;
        long quietBytes = 0, stretchBytes = 0, boundaryBytes = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            float laidTo = LevelGenerator.Singleton?.currentLevelGeneratedY ?? 0f;
            bool running = GameManager.Singleton?.m_isGameRunning ?? false;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            session.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (frameBytes != 0) allocating++;
            // A frame that laid a stretch (or reset the level) clones its coins and powerups; any other frame must allocate nothing.
            if ((LevelGenerator.Singleton?.currentLevelGeneratedY ?? 0f) != laidTo)
            {
                stretchFrames++;
                stretchBytes += frameBytes;
            }
            else if ((GameManager.Singleton?.m_isGameRunning ?? false) != running)
            {
                boundaryFrames++;
                boundaryBytes += frameBytes;
            }
            else
            {
                quietBytes += frameBytes;
                if (frameBytes != 0) quietAllocating++;
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var result = new SteadyPlay(
            Percentile(times, 0.5), Percentile(times, 0.99), times.Max(), bytes / (double)frames, allocating,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2,
            session.Runs - runsBefore, quietBytes / (double)Math.Max(1, frames - stretchFrames - boundaryFrames), stretchFrames, boundaryFrames, quietAllocating,
            stretchBytes / (double)Math.Max(1, stretchFrames), boundaryBytes / (double)Math.Max(1, boundaryFrames));
        return result;
    }

    /// <summary>
    /// The child's measurement, on one core: the fixed cost of a session (the game scene built and
    /// played for its warm-up), then game seconds per wall second over 10 and over 30 minutes of
    /// game time with the autoplayer, so a longer run can be seen to cost in proportion, and with
    /// the scripted finger.
    /// </summary>
    public static void HeadlessChild()
    {
        long start = Stopwatch.GetTimestamp();
        using (var session = new PlaySession(Seed, buildsRenderList: false))
        {
            session.Frames(WarmUpFrames);
            Child.Report("start_ms", Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        Child.Report("auto_10min", HeadlessSpeed(36_000));
        Child.Report("auto_30min", HeadlessSpeed(108_000));
        Child.Report("scripted_30min", HeadlessSpeed(108_000, Driver.ScriptedFinger));
    }

    /// <summary>Game seconds simulated per wall-clock second, as the desktop program's headless mode runs: no render list.</summary>
    public static double HeadlessSpeed(int frames, Driver driver = Driver.Autoplayer)
    {
        using var session = new PlaySession(Seed, buildsRenderList: false, driver);
        session.Frames(WarmUpFrames);
        double gameStart = session.GameSeconds;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            session.Step();
        }
        return (session.GameSeconds - gameStart) / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// A digest of the scripted finger's play, frame by frame (the ball's pose, score, coins, whether
    /// a run is on): the same number before and after a change to the engine means it plays the same game.
    /// </summary>
    public static double ScriptedTrace(int frames)
    {
        using var session = new PlaySession(Seed, buildsRenderList: false, Driver.ScriptedFinger);
        ulong digest = 14695981039346656037UL;
        void Mix(ulong value) => digest = (digest ^ value) * 1099511628211UL;
        for (int i = 0; i < frames; i++)
        {
            session.Step();
            if (Player.Singleton is { } ball)
            {
                var p = ball.Transform.Position;
                Mix(BitConverter.SingleToUInt32Bits(p.x));
                Mix(BitConverter.SingleToUInt32Bits(p.y));
            }
            if (GameManager.Singleton is { } game)
            {
                Mix((ulong)game.sessionScore);
                Mix((ulong)game.sessionCoinCount);
                Mix(game.m_isGameRunning ? 1UL : 0UL);
            }
        }
        return digest & ((1UL << 52) - 1);
    }

    private static double Percentile(double[] values, double fraction)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
    }
}
