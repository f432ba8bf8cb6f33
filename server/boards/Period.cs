namespace Plankfall.Server.Boards;

public enum Period { All, Week, Day }

/// <summary>Which all-time, week and day board a moment belongs to, all in UTC.</summary>
public static class Periods
{
    public static readonly Period[] Each = [Period.All, Period.Week, Period.Day];

    public static bool TryParse(string? text, out Period period)
    {
        switch (text)
        {
            case null or "" or "all": period = Period.All; return true;
            case "week": period = Period.Week; return true;
            case "day": period = Period.Day; return true;
            default: period = Period.All; return false;
        }
    }

    /// <summary>The key of the board of <paramref name="period"/> that holds <paramref name="at"/>: "all", "w2026-12-21" (its Monday), "d2026-12-24".</summary>
    public static string Key(Period period, DateTimeOffset at)
    {
        var day = DateOnly.FromDateTime(at.UtcDateTime);
        return period switch
        {
            Period.All => "all",
            Period.Week => "w" + day.AddDays(-DaysSinceMonday(day)).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
            _ => "d" + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    /// <summary>How long a board of <paramref name="period"/> is kept after it began: a week board for five weeks, a day board for eight days.</summary>
    public static TimeSpan? Retention(Period period) => period switch
    {
        Period.Week => TimeSpan.FromDays(35),
        Period.Day => TimeSpan.FromDays(8),
        _ => null,
    };

    private static int DaysSinceMonday(DateOnly day) => ((int)day.DayOfWeek + 6) % 7;
}
