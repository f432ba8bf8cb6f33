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

    /// <summary>Planks as (x, top) pairs; the ball is at (0, 0) and rests on a plank under it when <paramref name="resting"/>; moves as -1 left, 1 right.</summary>
    [Theory]
    // The next plank down, to the right and in reach.
    [InlineData(false, new[] { 3f, -3f }, -1, 1)]
    // The next plank down wins over a nearer-looking one further down on the other side.
    [InlineData(false, new[] { -2f, -4f, 1f, -6f }, 1, -1)]
    // Too far to the side for its depth: the one lower down but in reach is taken.
    [InlineData(false, new[] { 9f, -1.5f, -4f, -6f }, 1, -1)]
    // Nothing in reach: the nearest plank below at all.
    [InlineData(false, new[] { 9f, -1.5f }, -1, 1)]
    // Nothing below in view: the side it was steering, or the middle of the shaft when it was not.
    [InlineData(false, new float[0], -1, -1)]
    // Resting on a plank at x = 1: a plank wholly under it is passed over; one that shows on its left
    // is aimed at where it shows, though its middle lies to the right of the ball.
    [InlineData(true, new[] { 1f, -4f, 0.3f, -2f }, 1, -1)]
    public void A_beginner_heads_for_the_next_plank_down_it_can_reach(bool resting, float[] planks, int current, int expected)
    {
        var planner = Shaft(0f, 0f, 0f, viewSpeed: 3f);
        planner.LeftWallX = -10f;
        planner.RightWallX = 12f;
        if (resting) Plank(planner, 1f, -Radius);
        for (int i = 0; i < planks.Length; i += 2) Plank(planner, planks[i], planks[i + 1]);
        if (!resting && planks.Length == 0)
        {
            Assert.Equal(FallPlanner.Move.Right, planner.TowardNearestPlankBelow(FallPlanner.Move.Hold));
        }
        Assert.Equal((FallPlanner.Move)expected, planner.TowardNearestPlankBelow((FallPlanner.Move)current));
    }
}
