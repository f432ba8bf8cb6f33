namespace Plankfall.Engine;

/// <summary>
/// The engine's random generator: xoshiro256** seeded through SplitMix64. Its sequence for a seed
/// is fixed by this code alone, never by the runtime, so a seed names the same levels on every
/// machine and every .NET version, which replays and balance measurements rely on.
/// </summary>
public sealed class SeededRandom
{
    private ulong s0, s1, s2, s3;

    public SeededRandom(long seed) => Reseed(seed);

    /// <summary>A generator from a seed nobody chose, for a launch that was given none.</summary>
    /// <remarks>
    /// Drawn as the runs' own seeds are (<see cref="RunSeeds"/>): the shared generator is seeded
    /// from the system's entropy, and a level seed needs no more. The cryptographic source would
    /// load the system crypto library (some 5 MB resident) for this one number.
    /// </remarks>
    public static SeededRandom Unseeded() => new(System.Random.Shared.Next(int.MinValue, int.MaxValue));

    /// <summary>The seed the sequence last started from.</summary>
    public long Seed { get; private set; }

    /// <summary>Starts the sequence of <paramref name="seed"/> afresh.</summary>
    public void Reseed(long seed)
    {
        Seed = seed;
        ulong x = unchecked((ulong)seed);
        s0 = SplitMix64(ref x);
        s1 = SplitMix64(ref x);
        s2 = SplitMix64(ref x);
        s3 = SplitMix64(ref x);
    }

    public ulong NextUInt64()
    {
        ulong result = RotateLeft(s1 * 5, 7) * 9;
        ulong t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 45);
        return result;
    }

    /// <summary>A double in [0, 1), from the top 53 bits.</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>An integer in [min, max), or min when max is not above it. Unbiased: no value is drawn more often than another.</summary>
    public int Next(int min, int max)
    {
        if (max <= min) return min;
        ulong range = (ulong)((long)max - min);
        // Lemire's multiply-and-reject: the high word of a 64×64 product is uniform in [0, range) once the low word clears the threshold.
        ulong threshold = (0UL - range) % range;
        while (true)
        {
            ulong high = Math.BigMul(NextUInt64(), range, out ulong low);
            if (low >= threshold) return (int)(min + (long)high);
        }
    }

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static ulong RotateLeft(ulong x, int k) => (x << k) | (x >> (64 - k));
}
