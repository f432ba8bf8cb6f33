using Plankfall.Game;

namespace Plankfall.Tests.Game.Tutorial;

public class WalkthroughSceneTests
{
    private static readonly Vec2 LeftHalf = TouchPoints.LeftHalf;
    private static readonly Vec2 RightHalf = TouchPoints.RightHalf;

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
            Assert.Equal(TutorialManager.DefaultDialogueText, welcome.text!.Text);
            Assert.Equal(0f, Time.TimeScale);
            Touch(host, LeftHalf);
            Assert.True(game.m_isGameRunning);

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
            host.RunUntil(() => !caption.GameObject.Exists, 600);
            Assert.Equal(1, store.GetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY));
            Assert.DoesNotContain(host.Errors, e => e.StartsWith("TutorialManager", StringComparison.Ordinal));
        }

        using var again = GameScene(store);
        again.RunSeconds(8);
        Assert.Null(TutorialManager.Singleton!.infoDialog);
        Assert.Equal(1f, Time.TimeScale);
    }
}
