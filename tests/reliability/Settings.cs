/*
 * Reads positive numbers from environment variables, Minutes and Count sharing Parse and differing
 * only in the TryParse they pass. An unset or blank variable gives the fallback; other unusable
 * text throws.
 */
using System.Globalization;

namespace Plankfall.Tests.Reliability;

/// <summary>The environment variables that lengthen the reliability runs beyond what fits a CI build.</summary>
internal static class Settings
{
    public static double Minutes(string variable, double fallback) => Parse(variable, fallback, double.TryParse);

    public static int Count(string variable, int fallback) => Parse(variable, fallback, int.TryParse);

    private delegate bool Parser<T>(string text, NumberStyles styles, IFormatProvider provider, out T value);

    private static T Parse<T>(string variable, T fallback, Parser<T> parse) where T : IComparable<T>
    {
        string? text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        // Count takes 1e3 as 1000 but refuses 2.5; zero, negatives and NaN, which compares below
        // zero, fall through to the throw.
        if (parse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out T value) && value.CompareTo(default!) > 0) return value;
        throw new ArgumentException($"{variable}=\"{text}\" is not a positive number");
    }
}
