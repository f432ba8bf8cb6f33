namespace Plankfall.Engine;

/// <summary>
/// Where each run's level seed comes from. The level's random source is reseeded with one at the
/// start of every run, so a run depends on its own seed alone and not on the runs before it. A
/// seed handed in for the next run (a ticket's, a replay's) comes first; otherwise a launch seeded
/// on the command line plays its seed and then a fixed sequence from it, and an unseeded launch
/// draws a fresh seed per run.
/// </summary>
public sealed class RunSeeds(int? launchSeed)
{
    private int? next;
    private int runs;

    /// <summary>Makes the next run play <paramref name="seed"/>.</summary>
    public void UseForNextRun(int seed) => next = seed;

    /// <summary>The seed the next run would take from a handed-in seed, if one waits.</summary>
    public int? Pending => next;

    internal int Take()
    {
        int index = runs++;
        if (next is int given)
        {
            next = null;
            return given;
        }
        if (launchSeed is not int seed) return System.Random.Shared.Next();
        return index == 0 ? seed : Mix(seed, index);
    }

    // SplitMix64's finaliser: neighbouring launch seeds and run numbers give unrelated seeds.
    private static int Mix(int seed, int index)
    {
        ulong z = ((ulong)(uint)seed << 32 | (uint)index) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFF_FFFF);
    }
}
