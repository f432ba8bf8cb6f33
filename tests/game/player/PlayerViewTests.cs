/*
 * Checks the ball's look: how far it turns per frame and how a skin's image and colour code reach
 * the sprite and the trail. The fixtures run without a game, so a body velocity and a rotation
 * direction are enough to make the view roll.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Player;

public class PlayerViewTests
{
    /// <summary>
    /// At 90 degrees a second and half a second a frame, one step turns the ball by 45 degrees;
    /// direction 1 makes that -45, which is clockwise.
    /// </summary>
    private static BallFixture RollingBall(Vec2 velocity, int direction) => new(withGame: false, frameSeconds: 0.5f, configure: f =>
    {
        f.View.RotationSpeed = 90f;
        f.View.rotationDirection = direction;
        f.Body.Velocity = velocity;
    });

    [Theory]
    [InlineData(1, -45f)]
    [InlineData(-1, 45f)]
    public void The_ball_turns_by_its_speed_times_the_frame_clockwise_when_rolling_right(int direction, float degrees)
    {
        using var f = RollingBall(new Vec2(3f, 0f), direction);
        float before = f.Ball.Transform.Rotation;
        f.Host.Step();
        Assert.Equal(degrees, f.Ball.Transform.Rotation - before, 3);
    }

    [Fact]
    public void A_ball_at_rest_sideways_does_not_turn()
    {
        // The ball falls at 3 but has no sideways speed, so the direction alone must not turn it.
        using var f = RollingBall(new Vec2(0f, -3f), 1);
        f.Host.Frames(3);
        Assert.Equal(0f, f.Ball.Transform.Rotation);
    }

    [Fact]
    public void A_colour_code_tints_the_trail_start_at_a_fifth_opacity_and_leaves_its_end()
    {
        using var f = new BallFixture(withGame: false);
        var end = f.Trail.EndColor;
        // The code is read as hex pairs: EA is 234, 93 is 147 and 3B is 59, each divided by 255.
        f.View.UpdatePlayerSprite(null, "EA933B");
        Assert.Equal(new ColorRgba(234 / 255f, 147 / 255f, 59 / 255f, 0.2f), f.Trail.StartColor);
        Assert.Equal(end, f.Trail.EndColor);
        Assert.Null(f.Ball.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("XYZ123")]
    public void The_image_changes_even_when_the_colour_code_is_empty_or_bad_and_the_trail_keeps_its_colour(string? code)
    {
        using var f = new BallFixture(withGame: false);
        var sprite = new Sprite("ball", Image.Solid(2, 2, ColorRgba.White));
        var start = f.Trail.StartColor;
        // A code that gives no colour must neither block the new image nor log an error.
        f.View.UpdatePlayerSprite(sprite, code);
        Assert.Same(sprite, f.Ball.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(start, f.Trail.StartColor);
        Assert.Empty(f.Host.Errors);
    }
}
