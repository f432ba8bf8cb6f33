using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Server.Streams;

/// <summary>
/// A streamed run played again as the verifier plays any replay, counting the game's running time
/// besides, which the pace of its stream is held to. Its wall clock may stand beyond the running
/// time by no more than a run may stop in all.
/// </summary>
public static class LiveRun
{
    private static readonly WallClockRule WallClock = new(StreamPace.MaxPause + StreamPace.Slack);

    public static (VerifyResult Result, double RunningSeconds) Verify(Replay replay)
    {
        if (ReplayVerifier.WhyNotVerifiableHere(replay.Header) is string why) return (new VerifyResult(VerifyOutcome.NotVerifiableHere, 0, 0, 0, why), 0);
        using var run = new ReplayRun(replay, [], wallClockRule: WallClock);
        run.Engine.BuildsRenderList = false;
        double running = 0;
        while (!run.IsDone)
        {
            run.StepFrame();
            running += run.Engine.Clock.DeltaTime;
        }
        return (run.Result(), running);
    }
}
