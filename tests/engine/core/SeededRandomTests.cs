/*
 * Pins the seeded generator's exact output, checks the bounds of its integers and doubles, and
 * checks that the static random source follows the newest host's seed. The range tests draw 10,000
 * values from a fixed seed, so a failure repeats on the next run.
 */
namespace Plankfall.Tests.Engine.Core;

public class SeededRandomTests
{
    [Fact]
    public void A_seed_gives_the_same_sequence_everywhere_and_reseeding_starts_it_again()
    {
        // Pinned: levels, replays and balance figures are named by seed, so the sequence must never drift.
        var random = new SeededRandom(1);
        ulong[] first = [random.NextUInt64(), random.NextUInt64(), random.NextUInt64()];
        Assert.Equal([0xb3f2af6d0fc710c5UL, 0x853b559647364ceaUL, 0x92f89756082a4514UL], first);

        var digits = new SeededRandom(1234);
        Assert.Equal([0, 8, 6, 8, 1], Enumerable.Range(0, 5).Select(_ => digits.Next(0, 10)));

        random.NextDouble();
        random.Reseed(1);
        Assert.Equal(first[0], random.NextUInt64());
        Assert.Equal(1, random.Seed);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-3, 4)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integers_stay_in_their_range_and_reach_both_ends_of_a_small_one(int min, int max)
    {
        var random = new SeededRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            int value = random.Next(min, max);
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }
        // The cast to long matters for the full int range: in int arithmetic the span would wrap
        // to -1, pass the test for a small range, and demand -1 distinct values.
        if ((long)max - min <= 10) Assert.Equal(max - min, seen.Count);
        // An empty or reversed range gives back its lower bound instead of throwing.
        Assert.Equal(5, random.Next(5, 5));
        Assert.Equal(5, random.Next(5, 2));
    }

    [Fact]
    public void Doubles_lie_in_zero_to_one_and_the_engine_draws_from_its_seed()
    {
        var random = new SeededRandom(3);
        double sum = 0;
        for (int i = 0; i < 10_000; i++)
        {
            double d = random.NextDouble();
            // The upper bound is the largest double below 1, so a draw of exactly 1.0 fails.
            Assert.InRange(d, 0.0, 0.9999999999999999);
            sum += d;
        }
        Assert.InRange(sum / 10_000, 0.48, 0.52);

        using var a = new HeadlessHost(randomSeed: 99);
        float fromA = RandomSource.Range(0f, 100f);
        using var b = new HeadlessHost(randomSeed: 99);
        Assert.Equal(fromA, RandomSource.Range(0f, 100f));
        // Reseeding the host's own generator rewinds the static source too, which shows that both
        // draw from one sequence.
        b.Engine.Random.Reseed(99);
        Assert.Equal(fromA, RandomSource.Range(0f, 100f));
    }
}
