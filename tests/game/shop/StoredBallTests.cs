/*
 * Builds the shop scene through ShopFixture and checks that a stored ball choice reaches the ball
 * without any call to Initialize, and that the game-over dialog leads to the shop.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Shop;

public class StoredBallTests
{
    [Fact]
    public void The_stored_ball_is_on_the_ball_from_the_first_frame_of_the_game_scene()
    {
        using var f = new ShopFixture(seed: store =>
        {
            store.SetInt("currentBallIndex", (int)ThemeManager.BallType.BT_VOLLEYBALL);
            store.SetInt("BT_VOLLEYBALL_UNLOCKED", 1);
        });
        Assert.Equal(ThemeManager.BallType.BT_VOLLEYBALL, f.Themes.m_currentBallType);
        Assert.Equal("Volleyball", f.BallSprite.Sprite?.Name);
    }

    [Fact]
    public void The_game_over_dialog_shows_the_shop_marker_while_a_ball_is_locked_and_its_button_opens_the_shop()
    {
        // With nothing seeded there are still balls to buy, which is what makes the marker show.
        // Once the shop opens above it, the dialog must stop taking clicks.
        using var f = new ShopFixture();
        f.Game.StartGame();
        f.Game.TriggerGameOver();
        f.Host.RunSeconds(0.4);
        var over = f.Host.Engine.Objects.Select(o => o.GetComponent<GameOverDialog>()).Single(d => d is not null)!;
        Assert.True(over.ShopAttractionImage!.ActiveSelf);
        f.Host.Press(over.ShopButton!);
        Assert.NotNull(f.Shop);
        Assert.False(over.AreClicksActive());
    }
}
