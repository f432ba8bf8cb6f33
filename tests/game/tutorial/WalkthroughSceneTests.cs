/*
 * Plays the first-run tutorial in the game scene on a headless host, with touches and keys, and
 * checks when each box opens, where it stands and what closes it. GameScene loads the scene on a
 * given store, NextStep runs frames until a tutorial box is open and returns it, and Touch or
 * Press answers it. The boxes come in a fixed order: welcome, left, right, then a caption that
 * needs no answer. Tests read the game through its singletons, so the host has to be built first,
 * and a box must be answered before the next is asked for.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Tutorial;

public class WalkthroughSceneTests
{
    private static readonly Vec2 LeftHalf = TouchPoints.LeftHalf;
    private static readonly Vec2 RightHalf = TouchPoints.RightHalf;

    /// <summary>
    /// The store decides who is playing: an empty one is a new player, while one that holds the
    /// completion flag skips the walkthrough. The step after loading gives the scene a frame before
    /// a test reads its singletons.
    /// </summary>
    private static HeadlessHost GameScene(IKeyValueStore store)
    {
        var host = new HeadlessHost(store, registerScenes: PlankfallGame.RegisterScenes);
        host.LoadScene(PlankfallGame.GameScene);
        host.Step();
        return host;
    }

    /// <summary>A finger held for a tenth of a second, as a player's tap is: long enough to steer once the step lets go.</summary>
    private static void Touch(HeadlessHost host, Vec2 at)
    {
        host.TouchDown(at);
        host.RunSeconds(0.1);
        host.TouchUp();
        host.Step();
    }

    /// <summary>
    /// The condition holds for whichever box is open now, so calling this before the last box has
    /// closed returns that same box. The 600 bounds the wait.
    /// </summary>
    private static GenericInfoDialog NextStep(HeadlessHost host)
    {
        host.RunUntil(() => TutorialManager.Singleton!.infoDialog is { IsOpen: true }, 600);
        return TutorialManager.Singleton!.infoDialog!;
    }

    [Fact]
    public void A_new_player_is_walked_through_once_by_tapping_as_told()
    {
        var store = new MemoryStore();
        using (var host = GameScene(store))
        {
            var game = GameManager.Singleton!;
            var ball = Plankfall.Game.Player.Singleton!;

            var welcome = NextStep(host);
            Assert.Equal(WalkthroughTexts.Start, welcome.text!.Text);
            Assert.Equal(0f, Time.TimeScale);
            // The tap answers the box and steers nothing, though the finger rests there as the run resumes.
            Touch(host, RightHalf);
            Assert.True(game.m_isGameRunning);
            Assert.Equal(0f, ball.GetComponent<PlayerInput>()!.GetTouchInput());

            var left = NextStep(host);
            Touch(host, RightHalf);
            Assert.True(left.IsOpen);
            Touch(host, LeftHalf);
            Assert.False(left.IsOpen);
            Assert.True(ball.rb!.Velocity.x < 0f);

            var right = NextStep(host);
            Touch(host, LeftHalf);
            Assert.True(right.IsOpen);
            Touch(host, RightHalf);
            Assert.True(ball.rb!.Velocity.x > 0f);

            // Held in the middle of the view, so this run lasts through the last step whatever the shaft holds.
            ball.rb.GravityScale = 0f;
            ball.rb.Velocity = Vec2.Zero;
            ball.Transform.Position = Camera.Main!.Transform.Position with { z = 0f };

            var caption = NextStep(host);
            Assert.Equal(1f, Time.TimeScale);
            Assert.False(store.HasKey(TutorialManager.IS_TUTORIAL_COMPLETED_KEY));
            // Waits for the box's object to be gone, not just closed. The flag is unset while the
            // caption shows and 1 afterwards, so a walkthrough cut short before then records
            // nothing.
            host.RunUntil(() => !caption.GameObject.Exists, 600);
            Assert.Equal(1, store.GetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY));
            Assert.DoesNotContain(host.Errors, e => e.StartsWith("TutorialManager", StringComparison.Ordinal));
        }

        // The first host is disposed by now, and the shared store carries the flag over. Eight
        // seconds that end with no box and no halt show that the walkthrough stays away.
        using var again = GameScene(store);
        again.RunSeconds(8);
        Assert.Null(TutorialManager.Singleton!.infoDialog);
        Assert.Equal(1f, Time.TimeScale);
    }

    private static void Press(HeadlessHost host, Key key)
    {
        host.Engine.Devices.KeyDown(key);
        host.Step();
        host.Engine.Devices.KeyUp(key);
        host.Frames(2);
    }

    /// <summary>
    /// Larger values are higher on the screen, in the same pixels as a box's position, so ball and
    /// box can be compared directly.
    /// </summary>
    private static float ScreenY(Component c) => Camera.Main!.WorldToScreenPoint(c.Transform.Position).y;

    [Fact]
    public void Each_step_that_waits_names_the_touch_and_the_keys_that_answer_it()
    {
        var waiting = GameSceneBuilder.WalkthroughSteps.Where(s => s.TutorialStepType != TutorialStepType.TST_NO_INPUT).ToList();
        Assert.Equal(3, waiting.Count);
        foreach (var step in waiting)
        {
            // The match is case-sensitive, hence "Tap" in one row and "tap" in the other. The last
            // arm takes whatever is neither anywhere nor left, so a new kind of waiting step would
            // be held to the right-half words.
            string[] words = step.TutorialStepType switch
            {
                TutorialStepType.TST_ANYWHERE_INPUT => ["tap", "Space"],
                TutorialStepType.TST_LEFT_INPUT => ["Tap the left half", "←", "A"],
                _ => ["tap the right half", "→", "D"],
            };
            foreach (var word in words) Assert.Contains(word, step.DialogueText);
        }
        Assert.StartsWith("Let's get you started", waiting[0].DialogueText);
    }

    [Fact]
    public void Keys_answer_the_steps_each_box_opens_away_from_the_ball_and_the_last_one_gives_way_to_the_game_over()
    {
        using var host = GameScene(new MemoryStore());
        var game = GameManager.Singleton!;
        var ball = Plankfall.Game.Player.Singleton!;

        // The ball waits high in the view, so the welcome opens low, in place of the controls hint.
        var welcome = NextStep(host);
        Assert.True(ScreenY(ball) > GameSceneBuilder.TopBarEdge / 2f);
        Assert.True(welcome.Transform.Position.y < GameSceneBuilder.TopBarEdge / 2f);
        Assert.False(TutorialManager.Singleton!.ControlsTutorialImage!.ActiveSelf);
        Assert.Same(welcome.CloseButton, welcome.DefaultButton);
        Press(host, Key.Enter);
        Assert.False(welcome.IsOpen);
        Assert.True(game.m_isGameRunning);

        // Space is no touch: it neither answers a left step nor steers; the left key does both.
        var left = NextStep(host);
        Assert.Null(left.DefaultButton);
        Press(host, Key.Space);
        Assert.True(left.IsOpen);
        // Held for three frames where Press holds for one, because the key has to close the box
        // and then still be down to push the ball.
        host.Engine.Devices.KeyDown(Key.Left);
        host.Frames(3);
        host.Engine.Devices.KeyUp(Key.Left);
        host.Frames(2);
        Assert.False(left.IsOpen);
        Assert.True(ball.rb!.Velocity.x < 0f);

        // With the ball held low in the view, the next box opens high.
        ball.rb.GravityScale = 0f;
        ball.rb.Velocity = Vec2.Zero;
        ball.Transform.Position = (Camera.Main!.Transform.Position + new Vec3(0f, -12f, 0f)) with { z = 0f };
        var right = NextStep(host);
        Assert.True(right.Transform.Position.y > GameSceneBuilder.TopBarEdge / 2f);
        host.Engine.Devices.KeyDown(Key.D);
        host.Frames(3);
        host.Engine.Devices.KeyUp(Key.D);
        host.Frames(2);
        Assert.False(right.IsOpen);

        var caption = NextStep(host);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(caption.GameObject.Transform.Find("Shade")!.GameObject.ActiveSelf);
        // The view outruns the ball and carries it up the screen, past where the caption stands: the box keeps out of its way.
        float clear = TutorialDialogTemplate.PanelSize.y / 2f + GameSceneBuilder.BallRadius * Screen.CanvasHeight / (2f * GameSceneBuilder.ViewHalfHeight);
        // Sweeps the ball from 17 units below the view's centre to 17 above in about 114 steps of
        // 0.3. It is placed afresh each time relative to the camera, since the view keeps moving.
        for (float above = -17f; above < 17f && caption.IsOpen; above += 0.3f)
        {
            ball.Transform.Position = (Camera.Main!.Transform.Position + new Vec3(0f, above, 0f)) with { z = 0f };
            host.Step();
            Assert.True(MathF.Abs(ScreenY(ball) - caption.Transform.Position.y) > clear,
                $"the ball at {ScreenY(ball)} px lies under the caption at {caption.Transform.Position.y} px");
        }
        Assert.True(caption.IsOpen);
        game.TriggerGameOver();
        host.Step();
        Assert.False(caption.IsOpen);
        Assert.IsType<GameOverDialog>(DialogManager.Singleton.TopmostDialog);
        Assert.Equal(1, DialogManager.Singleton.m_activeDialogsCount);
    }

    [Fact]
    public void A_steering_step_closed_without_steering_leaves_the_ball_time_to_act_before_the_next_step()
    {
        using var host = GameScene(new MemoryStore());
        var game = GameManager.Singleton!;
        var ball = Plankfall.Game.Player.Singleton!;
        NextStep(host);
        float start = ScreenY(ball);
        Press(host, Key.Enter);

        var left = NextStep(host);
        // The view moves down, so a ball that merely rests climbs the screen. At most one pixel
        // above its starting height means it has not been carried up by the time the step opens.
        Assert.True(ScreenY(ball) <= start + 1f, $"the left step opened with the ball at {ScreenY(ball)} px, {start} px at the start");
        Press(host, Key.Escape);
        Assert.False(left.IsOpen);
        Assert.True(game.m_isGameRunning);

        // Left on the ledge, the ball would be carried under the top bar while the next step waits to open.
        var right = NextStep(host);
        Assert.True(ScreenY(ball) <= start + 1f, $"the right step opened with the ball at {ScreenY(ball)} px, {start} px at the start");
        host.Engine.Devices.KeyDown(Key.D);
        host.RunSeconds(0.4);
        host.Engine.Devices.KeyUp(Key.D);
        Assert.False(right.IsOpen);
        host.RunSeconds(1.5);
        Assert.True(game.m_isGameRunning);
        Assert.True(ScreenY(ball) < start, $"the ball is at {ScreenY(ball)} px after rolling off the ledge");
    }

    [Fact]
    public void A_waiting_step_does_not_open_while_the_ball_is_high_in_the_view()
    {
        using var host = GameScene(new MemoryStore());
        var ball = Plankfall.Game.Player.Singleton!;
        Press(host, Key.Enter);
        NextStep(host);
        Touch(host, LeftHalf);
        ball.rb!.GravityScale = 0f;

        // Held where the view would catch it soon after a halt, past the time the next step waits.
        void HoldAt(float above, double seconds)
        {
            // Velocity and place are reset before each step because the view moves on. A fraction
            // of a frame counts as a whole one.
            for (int i = 0; i < seconds / host.FrameSeconds; i++)
            {
                ball.rb.Velocity = Vec2.Zero;
                ball.Transform.Position = (Camera.Main!.Transform.Position + new Vec3(0f, above, 0f)) with { z = 0f };
                host.Step();
            }
        }
        HoldAt(12f, 4);
        Assert.Null(TutorialManager.Singleton!.infoDialog);
        Assert.Equal(1f, Time.TimeScale);

        // Four seconds at 12 units above the centre opened nothing; a tenth of a second at 4 below
        // is enough, so the step was due and the ball's height held it back.
        HoldAt(-4f, 0.1);
        Assert.True(TutorialManager.Singleton!.infoDialog is { IsOpen: true });
    }
}
