using System.Runtime.CompilerServices;

namespace Plankfall.Tests;

/// <summary>
/// Many tests wait on the game's workers (a run's stream, the online client) with the thread they
/// run on, a pool thread, while others run beside them; on a loaded machine the pool then grows a
/// thread or two a second and a worker can sit queued for tens of seconds. Enough threads from the
/// start, so the work a test waits on is never queued behind the tests that wait.
/// </summary>
internal static class PoolThreads
{
    [ModuleInitializer]
    internal static void Reserve()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
