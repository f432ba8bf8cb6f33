using Plankfall.Game;

namespace Plankfall.Tests.Game.Autoplay;

public class AutoplaySessionTests
{
    [Fact]
    public void A_session_plays_its_whole_span_of_game_time_however_many_game_overs_stand_still_on_the_way()
    {
        var log = new CaptureLogSink();
        using var session = new AutoplaySession(seed: 1, [log]);
        // The allowance is smaller than the frames that several game overs stand still in all, but
        // larger than any one of them: a fixed budget of span plus allowance would stop short here.
        const int allowance = 100;

        bool played = session.PlayFor(300, allowance);
        long frames = session.Engine.Clock.FrameCount;

        Assert.True(played, string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.True(session.GameSeconds >= 300, $"{session.GameSeconds} s");
        Assert.True(session.Tally.Count >= 2, $"{session.Tally.Count} runs");
        Assert.True(frames > Math.Ceiling(300 / AutoplaySession.FrameSeconds) + allowance, $"{frames} frames");
        Assert.Empty(log.At(LogLevel.Warning));
    }
}
