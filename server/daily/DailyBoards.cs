using System.Globalization;

namespace Plankfall.Server.Daily;

/// <summary>
/// The days of the daily shaft: a UTC day, written "2027-01-03", whose board is the prefix and
/// the day ("plankfall_daily_2027-01-03"). A day's board has no periods (it is the day) and is
/// readable for <see cref="ReadableDays"/> after its day ended, then dropped from the store.
/// </summary>
public static class DailyBoards
{
    public const string Prefix = "plankfall_daily_";

    /// <summary>Days a day's board stays readable after the day: a month of days to look back on.</summary>
    public const int ReadableDays = 30;

    private const string DayFormat = "yyyy-MM-dd";

    public static string Format(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>A day written exactly as <see cref="Format"/> writes it, nothing around it.</summary>
    public static bool TryParseDay(ReadOnlySpan<char> text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    public static DateOnly DayOf(DateTimeOffset at) => DateOnly.FromDateTime(at.UtcDateTime);

    /// <summary>The moment <paramref name="day"/> ends, in UTC: the next day's midnight.</summary>
    public static DateTimeOffset EndOf(DateOnly day) => new(day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
}
