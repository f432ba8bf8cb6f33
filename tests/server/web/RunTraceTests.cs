using Plankfall.Engine;
using Plankfall.Game;
using Plankfall.Server.Web;

namespace Plankfall.Server.Tests.Web;

/// <summary>The trace a run's picture is drawn from: the verified re-run itself, watched without being changed.</summary>
public sealed class RunTraceTests
{
    // Seeds whose runs see bursting planks burst away from the ball (at the band's edge, against a side wall).
    [Theory]
    [InlineData(7)]
    [InlineData(11)]
    public void A_trace_verifies_as_the_verifier_does_and_holds_only_what_the_ball_met(int seed)
    {
        Replay? replay = null;
        using (var session = new AutoplaySession(seed, [new CaptureLogSink()]))
        {
            session.Engine.Recorder.RunRecorded += r => replay ??= r;
            Assert.True(session.RunUntil(() => replay is not null, 200_000));
        }

        var (result, trace) = RunTrace.Play(replay!);
        Assert.Equal(ReplayVerifier.Verify(replay!), result);
        Assert.True(result.Verified, result.Reason);
        Assert.Equal(result.Coins, trace.Coins.Sum(c => c.Worth));
        Assert.NotEmpty(trace.Planks);
        // Every plank noted touched the ball: its edge lies within a ball's radius and a step of the path.
        foreach (var plank in trace.Planks)
        {
            float gap = trace.Path.Min(p => MathF.Sqrt(
                MathF.Pow(MathF.Max(0f, MathF.Abs(p.x - plank.X) - plank.Width / 2f), 2f) +
                MathF.Pow(MathF.Max(0f, MathF.Abs(p.y - plank.Y) - plank.Height / 2f), 2f)));
            Assert.True(gap <= 1.5f, $"a {plank.Kind} plank at ({plank.X}, {plank.Y}) is {gap} from the ball's path");
        }
        // The fall the path shows is the distance the run scored.
        Assert.InRange(trace.Path[0].y - trace.Path.Min(p => p.y), result.Distance - 1, result.Distance + 25);
    }
}
