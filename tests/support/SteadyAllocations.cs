namespace Plankfall.Testing;

/// <summary>
/// Bytes a piece of steady work allocates on the calling thread. The runtime's tiered compiler can
/// allocate on that thread while it swaps in a method's optimised code, which a loaded machine makes
/// late and unpredictable; so the work is measured a few times and the least is what it costs.
/// </summary>
public static class SteadyAllocations
{
    public static long Of(Action work, int attempts = 5)
    {
        long least = long.MaxValue;
        for (int i = 0; i < attempts && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
