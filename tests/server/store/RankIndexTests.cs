/*
 * Applies 20,000 random inserts and removals to a RankIndex and to a plain sorted list side by
 * side, comparing their counts along the way. Both must hold the same scores, duplicates included,
 * for the comparison to mean anything.
 */
using Plankfall.Server.Store.Sqlite;

namespace Plankfall.Server.Tests.Store;

public sealed class RankIndexTests
{
    /// <summary>Enough inserts and removals to split and empty many blocks, checked against a plain sorted list.</summary>
    [Fact]
    public void Counts_match_a_sorted_list_through_splits_and_removals()
    {
        var random = new Random(11);
        var model = new List<long>();
        var index = RankIndex.FromSorted(Enumerable.Range(0, 3000).Select(i => (long)i * 7).ToList());
        model.AddRange(Enumerable.Range(0, 3000).Select(i => (long)i * 7));
        for (int step = 0; step < 20_000; step++)
        {
            if (model.Count > 0 && random.Next(3) == 0)
            {
                long gone = model[random.Next(model.Count)];
                Assert.True(index.Remove(gone));
                model.Remove(gone);
            }
            else
            {
                long score = random.NextInt64(30_000);
                index.Add(score);
                int at = model.BinarySearch(score);
                // For an absent score BinarySearch returns the complement of its insertion point,
                // so ~at keeps the list sorted; a duplicate goes beside its equal.
                model.Insert(at < 0 ? ~at : at, score);
            }
            if (step % 97 == 0)
            {
                // Scores run from 0 to 29,999, so probes can also fall below or above them all.
                long probe = random.NextInt64(-10, 30_010);
                Assert.Equal(model.Count(s => s > probe), index.CountAbove(probe));
            }
        }
        Assert.Equal(model.Count, index.Count);
        Assert.False(index.Remove(-5));
        Assert.Equal(model.Count, index.CountAbove(long.MinValue));
        Assert.Equal(0, index.CountAbove(long.MaxValue));
    }
}
