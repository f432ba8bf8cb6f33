/*
 * Checks how a touch becomes a run start and a steering side, where -1 is left and 1 is right. The
 * split of the screen is tested as a plain function; the other tests put fingers down on a
 * BallFixture's host, run frames so that PlayerInput reads them, and then look at the run flag or
 * GetTouchInput.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Player;

public class PlayerInputTests
{
    /// <summary>
    /// The comparison is strict: with a width of 1080 the middle is 540, so 540 steers left and
    /// 540.5 right. A width of 1081 also halves to 540 in whole pixels.
    /// </summary>
    [Theory]
    [InlineData(1080, 540f, false)]
    [InlineData(1080, 540.5f, true)]
    [InlineData(1080, 541f, true)]
    [InlineData(1081, 540f, false)]
    [InlineData(1081, 541f, true)]
    [InlineData(1080, 0f, false)]
    public void The_middle_is_half_the_width_in_whole_pixels_and_steers_left(int width, float x, bool right)
    {
        Assert.Equal(right, PlayerInput.IsRightOfMiddle(x, width));
    }

    /// <summary>
    /// NaN counts as touchable, which fits a check that rejects y &gt; 1720, since a comparison
    /// with NaN is false.
    /// </summary>
    [Theory]
    [InlineData(1720f, true)]
    [InlineData(1721f, false)]
    [InlineData(float.NaN, true)]
    public void A_touch_at_the_top_bar_edge_counts_and_one_pixel_above_it_does_not(float y, bool counts)
    {
        using var f = new BallFixture(configure: fx =>
        {
            fx.Input.TopBarBoundary = new GameObject("TopBarBoundary");
            fx.Input.TopBarBoundary.Transform.Position = new Vec3(540f, 1720f, 0f);
        });
        f.Host.TouchDown(new Vec2(800f, y));
        f.Host.Frames(2);
        Assert.Equal(counts, f.Game.m_isGameRunning);
    }

    [Fact]
    public void Without_a_top_bar_every_touch_counts()
    {
        using var f = new BallFixture();
        Assert.True(f.Input.IsInTouchableArea(new Vec2(800f, 1919f)));
        f.Host.TouchDown(new Vec2(800f, 1919f));
        f.Host.Frames(2);
        Assert.True(f.Game.m_isGameRunning);
    }

    [Fact]
    public void The_first_touch_starts_the_run_without_steering_then_the_first_finger_steers_and_the_side_outlasts_it()
    {
        using var f = new BallFixture();
        f.Host.TouchDown(new Vec2(200f, 600f));
        f.Host.RunUntil(() => f.Game.m_isGameRunning, 5);
        // RunUntil stops as soon as the run is on, so this catches the moment before the same
        // finger begins to steer.
        Assert.Equal(0f, f.Input.GetTouchInput());
        Assert.False(f.Hint.ActiveSelf);

        f.Host.Frames(2);
        Assert.Equal(-1f, f.Input.GetTouchInput());
        Assert.Equal(-7.5f, f.Body.Velocity.x);

        // The second finger is on the right half, but the first still holds the left, so the value
        // stays -1.
        f.Host.TouchDown(new Vec2(900f, 600f), finger: 1);
        f.Host.Frames(3);
        Assert.Equal(-1f, f.Input.GetTouchInput());

        f.Host.TouchUp(0);
        f.Host.TouchUp(1);
        f.Host.Frames(3);
        Assert.Equal(-1f, f.Input.GetTouchInput());

        f.Host.TouchDown(new Vec2(900f, 600f));
        f.Host.Frames(2);
        Assert.Equal(1f, f.Input.GetTouchInput());
    }

    [Fact]
    public void While_input_is_off_a_touch_neither_starts_nor_steers()
    {
        using var f = new BallFixture();
        f.Game.HaltGame();
        f.Host.TouchDown(new Vec2(900f, 600f));
        f.Host.Frames(3);
        Assert.False(f.Game.m_isGameRunning);
        Assert.Equal(0f, f.Input.GetTouchInput());
    }
}
