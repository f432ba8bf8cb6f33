using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Bench;

/// <summary>
/// What checking a run costs: an autoplayed run of about three minutes is recorded, written to
/// its file, and verified in-process on this one thread, as the service verifies a submission.
/// </summary>
internal static class ReplayBench
{
    private const double RunSeconds = 180;

    public static void Report(Figures figures, bool quick)
    {
        var replay = RecordLongRun();
        if (replay is null)
        {
            figures.Unmeasured("verifying a 3-minute run's replay, in the bench's process, one core", "no autoplayed run of three minutes came up");
            return;
        }
        byte[] file = ReplayFormat.Write(replay);
        double scale = RunSeconds / replay.Seconds;
        var result = ReplayVerifier.Verify(file);
        if (!result.Verified)
        {
            figures.Unmeasured("verifying a 3-minute run's replay, in the bench's process, one core", $"the replay does not verify: {result.Reason}");
            return;
        }
        double ms = Harness.MedianMilliseconds(quick ? 3 : 9, () => 0, _ => ReplayVerifier.Verify(file), _ => { });
        figures.Below("verifying a 3-minute run's replay, in the bench's process, one core", ms * scale, "ms", 100);
        figures.Info("  verification against real time", replay.Seconds * 1000 / ms, "×");
        figures.Info($"  the run measured: {replay.Seconds:0} s, {replay.FrameCount} frames, score", replay.Header.Score, "");
        figures.Below("replay file of a 3-minute run", file.Length * scale / 1024.0, "KB", 100);
    }

    // The run of the first seeds that lasts longest, up to three minutes and a bit.
    private static Replay? RecordLongRun()
    {
        Replay? best = null;
        for (int seed = 1; seed <= 8 && (best is null || best.Seconds < RunSeconds * 0.9); seed++)
        {
            using var session = new AutoplaySession(seed, [new CaptureLogSink()]);
            session.Engine.Recorder.RunRecorded += r =>
            {
                if (best is null || Math.Abs(r.Seconds - RunSeconds) < Math.Abs(best.Seconds - RunSeconds)) best = r;
            };
            session.PlayFor(600, stillFramesAllowed: 60 * 60);
        }
        return best;
    }
}
