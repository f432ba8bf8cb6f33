namespace Plankfall.Engine;

/// <summary>
/// Numbers handed out as cameras, renderers and canvases are created, so that draws with the same
/// order key come out oldest first. Shared by every engine; only the relative order matters.
/// </summary>
internal static class CreationSequence
{
    private static long last;

    public static long Next() => Interlocked.Increment(ref last);
}
