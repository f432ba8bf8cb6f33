/*
 * Autoplays the game until at least four runs are recorded, writes each replay to bytes, verifies
 * those bytes and reports one line per run through an unconditional Assert.Fail, so the test ends
 * red with the table as its message.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Replays;

public sealed class ReplayVerifyTests
{
    [Fact]
    public void Explore_autoplayed_runs_verify()
    {
        var replays = new List<Replay>();
        using (var session = new AutoplaySession(3, [new CaptureLogSink()]))
        {
            // Subscribed before RunUntil starts, because its stop condition counts this same list.
            session.Engine.Recorder.RunRecorded += replays.Add;
            session.RunUntil(() => replays.Count >= 4, 200_000);
        }
        var lines = new List<string>();
        foreach (var r in replays)
        {
            var bytes = ReplayFormat.Write(r);
            var result = ReplayVerifier.Verify(bytes);
            lines.Add($"{r.Header.StartsAt} seed {r.Header.Seed} frames {r.FrameCount} bytes {bytes.Length} claim {r.Header.Score}/{r.Header.DistanceTenths}/{r.Header.Coins} -> {result}");
        }
        Assert.Fail(string.Join("\n", lines));
    }
}
