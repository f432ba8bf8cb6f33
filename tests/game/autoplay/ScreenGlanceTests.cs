/*
 * Plays the opening of the game scene without a window and compares what ScreenGlance reads from
 * the drawn frame with the scene's own objects. Look steps the host, then reads the frame into a
 * new glance and into the caller's planner. The test follows the tutorial's prompts with simulated
 * keys, loses a run and restarts, checking at each stage what the glance says the screen asks for.
 */
using Plankfall.Game;
using Plankfall.Tests.Reliability;

namespace Plankfall.Tests.Game.Autoplay;

/// <summary>The screen-reading player's eyes: what one look at the drawn frame tells it, against what the scene holds.</summary>
public class ScreenGlanceTests
{
    private static ScreenGlance Look(GameSession s, FallPlanner planner)
    {
        // The step comes before the read, so the glance sees a frame that has taken in the latest
        // input; each look therefore costs a frame of play.
        s.Host.Step();
        var glance = new ScreenGlance();
        glance.Read(s.Host.Engine.RenderList, Plankfall.Game.Player.Singleton!.GetComponent<SpriteRenderer>()!.Sprite, planner);
        return glance;
    }

    [Fact]
    public void A_look_finds_the_ball_on_its_ledge_the_walls_and_each_thing_the_screen_asks_in_turn()
    {
        var store = new MemoryStore();
        using var s = new GameSession(store);
        var planner = new FallPlanner();
        s.Host.RunUntil(() => TutorialManager.Singleton!.infoDialog is { IsOpen: true }, 600);
        var glance = Look(s, planner);
        Assert.Equal(ScreenGlance.Ask.Continue, glance.Asked);
        Assert.True(glance.SeesBall);
        var view = Camera.Main!.Transform.Position;
        var ball = Plankfall.Game.Player.Singleton!.Transform.Position;
        // The glance measures from the middle of the view, so the camera's position is taken off
        // the ball's before the two are compared.
        Assert.Equal(ball.x - view.x, glance.BallX, 0.05f);
        Assert.Equal(ball.y - view.y, glance.BallY, 0.05f);
        float face = Camera.Main.HalfWidth - GameTuning.WallInset;
        Assert.Equal(-face, glance.LeftWallX, 0.05f);
        Assert.Equal(face, glance.RightWallX, 0.05f);
        // The ledge is drawn as a plank, and the ball is seen resting on it.
        Assert.True(planner.HasPlankUnderBall());

        var asked = new List<ScreenGlance.Ask>();
        for (int frame = 0; frame < 60 * 30 && !asked.Contains(ScreenGlance.Ask.StepRight); frame++)
        {
            var now = Look(s, planner).Asked;
            // Only changes are kept, so a prompt that stays up for many frames counts once. If the
            // right-step prompt never shows, the loop ends after 60 * 30 = 1800 passes and the
            // comparison below fails with what was seen.
            if (asked.Count == 0 || asked[^1] != now) asked.Add(now);
            if (now is ScreenGlance.Ask.Continue) s.Host.Engine.Devices.KeyDown(Key.Space);
            if (now is ScreenGlance.Ask.StepLeft) s.Host.Engine.Devices.KeyDown(Key.Left);
            s.Host.Step();
            s.Host.Engine.Devices.KeyUp(Key.Space);
            s.Host.Engine.Devices.KeyUp(Key.Left);
        }
        Assert.Equal([ScreenGlance.Ask.Continue, ScreenGlance.Ask.Play, ScreenGlance.Ask.StepLeft, ScreenGlance.Ask.Play, ScreenGlance.Ask.StepRight], asked);

        s.Host.Engine.Devices.KeyDown(Key.Right);
        s.Host.Frames(2);
        s.Host.Engine.Devices.KeyUp(Key.Right);
        s.LoseTheRun();
        Assert.Equal(ScreenGlance.Ask.GameOver, Look(s, planner).Asked);
        s.Host.Engine.Devices.KeyDown(Key.Enter);
        s.Host.Engine.Devices.KeyUp(Key.Enter);
        s.Host.Frames(3);
        Assert.Equal(ScreenGlance.Ask.Start, Look(s, planner).Asked);
    }
}
