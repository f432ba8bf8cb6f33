using Plankfall.Engine;
using Plankfall.Game;
using Plankfall.Server.Web;

namespace Plankfall.Server.Streams;

/// <summary>
/// A streamed run played again as the verifier plays any replay, watched for its picture, and
/// counting the game's running time besides, which the pace of its stream is held to. Its wall
/// clock may stand beyond the running time by no more than a run may stop in all.
/// </summary>
public static class LiveRun
{
    private static readonly WallClockRule WallClock = new(StreamPace.MaxPause + StreamPace.Slack);

    public static (VerifyResult Result, RunTrace Trace, double RunningSeconds) Verify(Replay replay)
    {
        double running = 0;
        var (result, trace) = RunTrace.Play(replay, WallClock, run => running += run.Engine.Clock.DeltaTime);
        return (result, trace, running);
    }
}
