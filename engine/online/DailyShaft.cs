namespace Plankfall.Engine;

/// <summary>Today's daily shaft as the service names it: the day (UTC, "2027-01-03"), its board, and the time left of it when asked.</summary>
public sealed record DailyToday(string Day, string BoardId, TimeSpan EndsIn);

/// <summary>A day whose daily is over, with its public shaft: practised unranked, raced offline.</summary>
public sealed record DailyShaft(string Day, int Seed, string BoardId);

/// <summary>More of a ghost's path, as deep as the service shows it; <paramref name="Complete"/> once the run's end is in it.</summary>
public sealed record GhostChunk(IReadOnlyList<GhostPoint> Points, bool Complete);

public static class DailyDays
{
    /// <summary>Whether <paramref name="day"/> is a day written as the service writes them, "2027-01-03".</summary>
    public static bool IsDay(string? day) =>
        day is { Length: 10 } && DateOnly.TryParseExact(day, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.None, out _);
}
