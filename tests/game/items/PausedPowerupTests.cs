/*
 * Pauses a run while the ball holds a score boost that the level does not list, and checks that
 * the boost has as many seconds left after resuming. Expiry is an absolute second of the wall
 * clock, so a pause must move it on for what the ball holds and not just for what the level lists.
 */
using Plankfall.Game;
using Plankfall.Tests.Reliability;

namespace Plankfall.Tests.Game.Items;

public class PausedPowerupTests
{
    [Fact]
    public void A_boost_that_recycling_took_off_the_level_s_list_keeps_its_time_over_a_pause()
    {
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        using var s = new GameSession(store);
        s.Host.Tap(TouchPoints.LeftHalf);
        var ball = Plankfall.Game.Player.Singleton!;
        // A boost collected and then recycled: the ball holds it, the level's list does not.
        var clone = GameObject.Instantiate(LevelGenerator.Singleton!.ScoreBoostPowerupPrefab!);
        var boost = clone.GetComponent<ScoreBoostPowerup>()!;
        clone.Transform.Position = ball.Transform.Position;
        s.Host.Frames(2);
        Assert.Contains(boost, ball.ActivePowerups);
        Assert.DoesNotContain(boost, LevelGenerator.Singleton.InGamePowerups);
        s.Host.AdvanceWallClock(1);
        long left = boost.m_expiryTime - TimeManager.Now;
        Assert.InRange(left, 8L, 9L);

        GameSession.Game.PauseGame();
        s.Host.Step();
        // Outlasts the 8 or 9 seconds left, so an expiry that stayed put would lie in the past.
        s.Host.AdvanceWallClock(30);
        s.Host.Press(s.OpenDialogs().OfType<PauseGameDialog>().Single().okButton!);

        Assert.True(GameSession.Game.m_isGameRunning);
        Assert.Equal(left, boost.m_expiryTime - TimeManager.Now);
        Assert.Contains(boost, ball.ActivePowerups);
    }
}
