using System.Diagnostics;
using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Bench;

/// <summary>
/// What ghosts cost a frame of the daily shaft: the autoplayer plays a practised day once, and
/// then again with none and with three ghosts of that very run beside it, each ghost in an engine
/// of its own. The ghosts play the run the player plays, frame for frame, so whatever the game
/// allocates on a frame (laying a stretch, a pickup) they allocate on that frame too: the frames
/// that count are those where the game alone allocates nothing, and there the ghosts must not
/// either. A ghost's engine builds no render list, so it takes up the objects of a new stretch a
/// frame later than the player's: the frame after a stretch counts with the stretch. The ghosts'
/// first seconds are their engines' first sight of the game, as the player's warm-up is its, and
/// are given apart.
/// </summary>
internal static class GhostBench
{
    private const int Seed = 5;
    private const int GhostWarmUpFrames = 600;
    private static readonly DailyChoice Day = new("2027-01-02", 1_412_156_498, "plankfall_daily_2027-01-02", Ranked: false);

    /// <param name="LayMs">How long bringing the ghosts in took, between runs with the game halted: their engines' scenes built.</param>
    private sealed record DailyPlay(List<double> Times, List<long> Bytes, List<bool> NearStretch, double LayMs);

    public static void Report(Figures figures)
    {
        var (replay, _) = PlayDaily(null);
        if (replay is null)
        {
            figures.Unmeasured("slowest frame on the daily shaft with 3 ghosts", "the autoplayer's daily run did not end");
            return;
        }
        var (_, none) = PlayDaily(null);
        var (_, three) = PlayDaily(replay);
        int frames = Math.Min(none.Times.Count, three.Times.Count);
        int quiet = 0;
        long added = 0, warmUp = 0;
        for (int i = 0; i < frames; i++)
        {
            if (none.NearStretch[i] || none.Bytes[i] != 0) continue;
            if (i < GhostWarmUpFrames)
            {
                warmUp += three.Bytes[i];
                continue;
            }
            quiet++;
            added += three.Bytes[i];
        }
        figures.Info($"per frame on the daily shaft ({frames:N0} frames of a {replay.Seconds:0} s run), median, 0 ghosts", Median(none.Times), "ms");
        figures.Info("  with 3 ghosts", Median(three.Times), "ms");
        figures.Info("per frame on the daily shaft, 99th percentile, 0 ghosts", Percentile(none.Times, 0.99), "ms");
        figures.Info("  with 3 ghosts", Percentile(three.Times, 0.99), "ms");
        figures.Below("slowest frame on the daily shaft with 3 ghosts", three.Times.Max(), "ms", 20);
        figures.Info("  bringing the 3 ghosts in, once as the day's shaft is laid (the game halted)", three.LayMs, "ms");
        figures.Exactly($"bytes 3 ghosts allocate per frame where the game alone allocates none, after their first 10 s ({quiet:N0} frames)", added / (double)Math.Max(1, quiet), "B", 0);
        figures.Info("  bytes they allocate in all on such frames of their first 10 s", warmUp, "B");
    }

    /// <summary>Plays the practised day's run beside three ghosts of <paramref name="ghost"/> (none without), timing each frame of the run; its replay.</summary>
    private static (Replay? Replay, DailyPlay Play) PlayDaily(Replay? ghost)
    {
        using var session = new PlaySession(Seed, buildsRenderList: true);
        session.Frames(120);
        Replay? recorded = null;
        session.Engine.Recorder.RunRecorded += r => recorded ??= r;
        DailyRuns.Singleton!.Lay(Day);
        session.Step();
        var field = session.Engine.Objects.Select(o => o.GetComponent<GhostField>()).Single(f => f is not null)!;
        long laying = Stopwatch.GetTimestamp();
        for (int i = 0; ghost is not null && i < GhostField.MaxGhosts; i++) field.Race("Ghost " + (i + 1), ghost);
        var play = new DailyPlay([], [], [], Stopwatch.GetElapsedTime(laying).TotalMilliseconds);
        bool laidBefore = false;
        for (int frame = 0; recorded is null && frame < 200_000; frame++)
        {
            float laidTo = LevelGenerator.Singleton?.currentLevelGeneratedY ?? 0f;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            session.Step();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            bool laid = (LevelGenerator.Singleton?.currentLevelGeneratedY ?? 0f) != laidTo;
            play.Times.Add(ms);
            play.Bytes.Add(bytes);
            // The first frame of the run is its start, the ghosts' too.
            play.NearStretch.Add(laid || laidBefore || frame == 0 || recorded is not null);
            laidBefore = laid;
        }
        return (recorded, play);
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, sorted.Count * p)];
    }
}
