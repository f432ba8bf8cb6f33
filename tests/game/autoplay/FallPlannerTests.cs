using Plankfall.Game;

namespace Plankfall.Tests.Game.Autoplay;

public class FallPlannerTests
{
    private const float Radius = 0.6f;
    private const float HalfPlank = 2.25f;

    private static FallPlanner Shaft(float ballX, float ballY, float ballVelocityY, float viewSpeed) => new()
    {
        BallX = ballX,
        BallY = ballY,
        BallVelocityY = ballVelocityY,
        BallRadius = Radius,
        Damping = 0.6f,
        ViewY = 0f,
        ViewSpeed = viewSpeed,
    };

    private static void Plank(FallPlanner planner, float x, float top, Plank.PlankType kind = Plankfall.Game.Plank.PlankType.PT_NORMAL) =>
        planner.AddPlank(x, top, top - 0.6f, HalfPlank, kind, kind == Plankfall.Game.Plank.PlankType.PT_BOUNCY ? 0.92f : 0f, 0f);

    [Fact]
    public void A_ball_resting_just_under_the_upper_trigger_rolls_off_its_plank()
    {
        var planner = Shaft(0f, 17f, 0f, viewSpeed: 5f);
        Plank(planner, 0f, 17f - Radius);
        Assert.True(planner.HasPlankUnderBall());

        Assert.NotEqual(FallPlanner.Move.Hold, planner.Choose(FallPlanner.Move.Hold).First);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_ball_falling_fast_low_in_the_view_steers_onto_the_plank_beside_it(float side)
    {
        var planner = Shaft(0f, -8f, -12f, viewSpeed: 3f);
        Plank(planner, side * 5.5f, -16f);
        // A plank straight below that bursts under the ball is no help.
        Plank(planner, 0f, -10f, Plankfall.Game.Plank.PlankType.PT_EXPLODING);

        var expected = side > 0 ? FallPlanner.Move.Right : FallPlanner.Move.Left;
        Assert.Equal(expected, planner.Choose(FallPlanner.Move.Hold).First);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Of_two_free_falls_it_takes_the_one_past_a_coin(float side)
    {
        var planner = Shaft(0f, 5f, 0f, viewSpeed: 2.5f);
        planner.AddPickup(side * 3f, 1f, reach: 1.15f, worth: 3f);

        var expected = side > 0 ? FallPlanner.Move.Right : FallPlanner.Move.Left;
        Assert.Equal(expected, planner.Choose(FallPlanner.Move.Hold).First);
    }
}
