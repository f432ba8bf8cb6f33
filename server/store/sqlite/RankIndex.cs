namespace Plankfall.Server.Store.Sqlite;

/// <summary>
/// The packed scores of one board and period, in memory, so a rank is a count of the scores above
/// it in O(√n) steps of a few nanoseconds instead of a COUNT over an index. Sorted blocks of at
/// most <see cref="BlockSize"/> scores: an insert or a removal moves at most one block's worth,
/// and a count sums the block lengths before the one that holds the score. Not thread-safe: its
/// owner locks around it.
/// </summary>
internal sealed class RankIndex
{
    internal const int BlockSize = 1024;

    private readonly List<long[]> blocks = [];
    private readonly List<int> lengths = [];

    public int Count { get; private set; }

    /// <summary>Builds the index from scores in ascending order.</summary>
    public static RankIndex FromSorted(IReadOnlyList<long> ascending)
    {
        var index = new RankIndex();
        for (int start = 0; start < ascending.Count; start += BlockSize / 2)
        {
            int n = Math.Min(BlockSize / 2, ascending.Count - start);
            var block = new long[BlockSize];
            for (int i = 0; i < n; i++) block[i] = ascending[start + i];
            index.blocks.Add(block);
            index.lengths.Add(n);
        }
        index.Count = ascending.Count;
        return index;
    }

    public void Add(long score)
    {
        if (blocks.Count == 0)
        {
            blocks.Add(new long[BlockSize]);
            lengths.Add(0);
        }
        int b = BlockFor(score);
        var block = blocks[b];
        int length = lengths[b];
        int at = UpperBound(block, length, score);
        Array.Copy(block, at, block, at + 1, length - at);
        block[at] = score;
        lengths[b] = ++length;
        Count++;
        if (length == BlockSize) Split(b);
    }

    /// <summary>Removes one copy of <paramref name="score"/>; false when it is not there.</summary>
    public bool Remove(long score)
    {
        if (blocks.Count == 0) return false;
        int b = BlockFor(score);
        var block = blocks[b];
        int length = lengths[b];
        int at = LowerBound(block, length, score);
        if (at == length || block[at] != score) return false;
        Array.Copy(block, at + 1, block, at, length - at - 1);
        lengths[b] = --length;
        Count--;
        if (length == 0 && blocks.Count > 1)
        {
            blocks.RemoveAt(b);
            lengths.RemoveAt(b);
        }
        return true;
    }

    /// <summary>How many scores are greater than <paramref name="score"/>: its rank less one.</summary>
    public int CountAbove(long score)
    {
        if (blocks.Count == 0) return 0;
        int b = BlockFor(score);
        int atOrBelow = 0;
        for (int i = 0; i < b; i++) atOrBelow += lengths[i];
        atOrBelow += UpperBound(blocks[b], lengths[b], score);
        return Count - atOrBelow;
    }

    /// <summary>The first block whose last score is at least <paramref name="score"/>, else the last block.</summary>
    private int BlockFor(long score)
    {
        int lo = 0, hi = blocks.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            int length = lengths[mid];
            if (length > 0 && blocks[mid][length - 1] >= score) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    private void Split(int b)
    {
        var block = blocks[b];
        int half = BlockSize / 2;
        var upper = new long[BlockSize];
        Array.Copy(block, half, upper, 0, BlockSize - half);
        lengths[b] = half;
        blocks.Insert(b + 1, upper);
        lengths.Insert(b + 1, BlockSize - half);
    }

    private static int LowerBound(long[] block, int length, long score)
    {
        int lo = 0, hi = length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (block[mid] < score) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private static int UpperBound(long[] block, int length, long score)
    {
        int lo = 0, hi = length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (block[mid] <= score) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
