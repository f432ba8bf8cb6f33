/*
 * Follows the ledge under the ball from the wait before a run, through its hold and drop, to its
 * return for the next run. Key presses drive a whole game session, and the ledge's position
 * compared with its home shows whether it has let go. The hold counts seconds of play, so waiting
 * and pausing must not use it up.
 */
using Plankfall.Game;
using Plankfall.Tests.Reliability;

namespace Plankfall.Tests.Game.Level;

public class StartLedgeTests
{
    /// <summary>
    /// With the tutorial marked as done, no walkthrough dialog stands between the first key press
    /// and the run.
    /// </summary>
    private static GameSession ReturningPlayer()
    {
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        return new GameSession(store);
    }

    [Fact]
    public void The_ledge_holds_a_ball_nobody_steers_for_a_moment_of_play_then_drops_it_and_is_back_for_the_next_run()
    {
        using var s = ReturningPlayer();
        var ledge = s.Host.Engine.Objects.Select(o => o.GetComponent<StartLedge>()).Single(l => l is not null)!;
        var home = ledge.Transform.Position;
        var ball = Plankfall.Game.Player.Singleton!;

        // Waiting for the first touch, the ledge holds the ball however long it takes.
        s.Host.RunSeconds(5);
        Assert.Equal(home, ledge.Transform.Position);
        s.Host.Engine.Devices.KeyDown(Key.Space);
        s.Host.Engine.Devices.KeyUp(Key.Space);
        // Leaves 0.2 seconds of the hold. After the pause, 0.4 seconds of play are enough to use
        // up the rest.
        s.Host.RunSeconds(GameTuning.StartLedgeHoldSeconds - 0.2);
        Assert.Equal(home, ledge.Transform.Position);
        // A pause is no play: the hold does not run down behind it.
        GameSession.Game.PauseGame();
        s.Host.RunSeconds(3);
        Assert.Equal(home, ledge.Transform.Position);
        s.Host.Engine.Devices.KeyDown(Key.Escape);
        s.Host.Engine.Devices.KeyUp(Key.Escape);
        s.Host.RunSeconds(0.4);
        Assert.NotEqual(home, ledge.Transform.Position);
        s.Host.RunSeconds(1);
        // The ball must really have fallen, so a ledge that moved but still carried it would fail
        // here.
        Assert.True(ball.Transform.Position.y < home.y - 3f, $"the ball is at {ball.Transform.Position.y}, the ledge was at {home.y}");

        s.LoseTheRun();
        s.Host.Engine.Devices.KeyDown(Key.Enter);
        s.Host.Engine.Devices.KeyUp(Key.Enter);
        s.Host.Frames(3);
        Assert.Equal(home, ledge.Transform.Position);
        // Compared to one decimal place, since the ball may have settled slightly in the three
        // frames.
        Assert.Equal(GameSceneBuilder.BallStart.y, ball.GetPlayerYPosition(), 1);
        Assert.Empty(s.Host.Errors);
    }

    [Fact]
    public void A_ball_steered_off_the_ledge_leaves_it_in_place()
    {
        using var s = ReturningPlayer();
        var ledge = s.Host.Engine.Objects.Select(o => o.GetComponent<StartLedge>()).Single(l => l is not null)!;
        var home = ledge.Transform.Position;
        s.Host.Engine.Devices.KeyDown(Key.Space);
        s.Host.Engine.Devices.KeyUp(Key.Space);
        s.Host.Engine.Devices.KeyDown(Key.Right);
        s.Host.RunSeconds(0.6);
        s.Host.Engine.Devices.KeyUp(Key.Right);
        // Waits a full second beyond the hold, so a drop that was merely delayed would show.
        s.Host.RunSeconds(GameTuning.StartLedgeHoldSeconds + 1);
        Assert.Equal(home, ledge.Transform.Position);
    }
}
