/*
 * Checks the arithmetic that folds a value and its submission order into one long, at each bound
 * the catalogue gives. Pack and Unpack are tried at both extremes, then on neighbouring scores.
 */
using Plankfall.Server.Boards;

namespace Plankfall.Server.Tests.Store;

/// <summary>A packed score is exact in a double and sorts as the board does.</summary>
public sealed class PackingTests
{
    public static TheoryData<long> Bounds => new(BoardCatalog.HighScoreBound, BoardCatalog.DistanceBound);

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Packed_scores_stay_exact_and_sort_value_first_then_earlier_submission(long bound)
    {
        var board = new Board("b", bound, "u");
        // The bound with order 1 is the largest packed score, as a lower order number packs
        // higher.
        long highest = board.Pack(bound, 1);
        Assert.True(highest < 1L << 53, "the highest packed score fits the 53 exact bits of a double");
        Assert.Equal(highest, (long)(double)highest);
        Assert.Equal((bound, 1L), board.Unpack(highest));
        Assert.Equal((0L, board.MaxOrder), board.Unpack(board.Pack(0, board.MaxOrder)));
        Assert.True(board.Pack(7, 10) > board.Pack(7, 11));
        // Value outweighs order: even the last order number on 8 beats the first on 7.
        Assert.True(board.Pack(8, board.MaxOrder) > board.Pack(7, 1));
        Assert.True(board.MaxOrder > 200_000_000, "room for hundreds of millions of improvements");
    }

    [Fact]
    public void The_bounds_follow_from_a_day_at_the_dash_speed()
    {
        Assert.Equal(31_450_640, BoardCatalog.HighScoreBound);
        Assert.Equal(12_096_400, BoardCatalog.DistanceBound);
    }
}
