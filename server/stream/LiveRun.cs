using Plankfall.Engine;
using Plankfall.Game;
using Plankfall.Server.Web;

namespace Plankfall.Server.Streams;

/// <summary>
/// A streamed run played again as the verifier plays any replay, watched for its picture and for
/// how it was played (<see cref="PlayWatch"/>), and counting the game's running time besides,
/// which the pace of its stream is held to. A slower game's running time is counted at its own
/// speed, so its wall clock's lead over the game time is no pause. Its wall clock may stand beyond the running time by no more than a run may stop in all.
/// </summary>
public static class LiveRun
{
    /// <summary>The speed in per cent the run was played at, as its replay's stored values say.</summary>
    public static int SpeedOf(Replay replay) => GameSpeed.Of(replay.Header.StartValue(GameSettings.GameSpeedKey) ?? GameSpeed.Normal);

    /// <param name="RunningSeconds">The run's running time at its own speed: real seconds of play, pauses not counted.</param>
    /// <param name="Review">How it was played, from its frames and the watched re-run.</param>
    public static (VerifyResult Result, RunTrace Trace, double RunningSeconds, PlayReview Review) Verify(Replay replay)
    {
        float scale = GameSpeed.TimeScaleOf(SpeedOf(replay));
        // A slower game's wall clock runs ahead of its game time by the rest of every second played.
        var wallClock = new WallClockRule(StreamPace.MaxPause + StreamPace.Slack + TimeSpan.FromSeconds(replay.Seconds * (1 - scale)));
        double running = 0;
        var watch = new PlayWatch(replay);
        var (result, trace) = RunTrace.Play(replay, wallClock, run =>
        {
            running += run.Engine.Clock.DeltaTime / scale;
            watch.AfterFrame(run);
        });
        return (result, trace, running, watch.Review());
    }
}
