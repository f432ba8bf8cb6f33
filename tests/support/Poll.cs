namespace Plankfall.Testing;

/// <summary>Waiting on a program in a window, whose progress only shows in its log or on screen.</summary>
public static class Poll
{
    /// <summary>
    /// Polls <paramref name="condition"/> every <paramref name="interval"/> until <paramref name="patience"/> is up;
    /// <paramref name="nudge"/>, if any, runs first and every few seconds while it is false.
    /// </summary>
    public static bool Until(Func<bool> condition, TimeSpan patience, TimeSpan interval, Action? nudge = null)
    {
        var until = DateTime.UtcNow + patience;
        var nextNudge = DateTime.UtcNow;
        while (DateTime.UtcNow < until)
        {
            if (nudge is not null && DateTime.UtcNow >= nextNudge)
            {
                nudge();
                nextNudge = DateTime.UtcNow + TimeSpan.FromSeconds(3);
            }
            if (condition()) return true;
            Thread.Sleep(interval);
        }
        return false;
    }
}
