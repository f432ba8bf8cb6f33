using System.Globalization;
using System.Reflection;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The texts the player reads, in the player's language: the one the settings name, or else the
/// system's (LC_ALL, LC_MESSAGES, LANG, then the runtime's UI culture), or else English. A game
/// takes its language once, when it first shows a text, so a change in the settings shows from the
/// next launch. Numbers are shown in plain digits without grouping; only the decimal mark follows
/// the language.
/// </summary>
public static class Texts
{
    /// <summary>The languages there are tables for, English first; the settings number them from 1 in this order (0 is the system's).</summary>
    public static readonly string[] Languages = ["en", "de", "fr", "es", "pt-BR"];

    /// <summary>Each language's name in itself, in <see cref="Languages"/> order.</summary>
    public static readonly string[] LanguageNames = ["English", "Deutsch", "Français", "Español", "Português (Brasil)"];

    private static readonly Lazy<TextTable[]> tables = new(LoadAll);

    /// <summary>The table of the running game's language; the system's where no game runs.</summary>
    public static TextTable Current => GameEngine.Current is null
        ? tables.Value[SystemLanguageIndex()]
        : Singletons.GetOrCreate(static () => new Chosen(Of(new GameSettings(GameEngine.Require().Store).Language))).Table;

    /// <summary>Makes <paramref name="table"/> the language of the running engine: a screen of the game's own (the theatre's) speaks the game's.</summary>
    public static void Keep(TextTable table) => Singletons.Set(new Chosen(table));

    public static string Get(TextId id) => Current[id];

    /// <summary><paramref name="id"/>'s text with <paramref name="value"/> in plain digits in its place.</summary>
    public static string Format(TextId id, long value) => string.Format(CultureInfo.InvariantCulture, Get(id), value);

    /// <summary><paramref name="id"/>'s text with <paramref name="value"/> in its place.</summary>
    public static string Format(TextId id, string value) => string.Format(CultureInfo.InvariantCulture, Get(id), value);

    /// <summary>A number with its tenths, in plain digits and the language's decimal mark, dropping a tenth of 0 unless <paramref name="keepTenth"/>.</summary>
    public static string Tenths(long tenths, bool keepTenth = true)
    {
        long whole = Math.Abs(tenths) / 10, tenth = Math.Abs(tenths) % 10;
        string sign = tenths < 0 ? "-" : "";
        string wholeText = whole.ToString(CultureInfo.InvariantCulture);
        return tenth == 0 && !keepTenth ? sign + wholeText : sign + wholeText + Current.DecimalMark + (char)('0' + tenth);
    }

    /// <summary>A day and time in the language's words for the month, the digits plain: "3 Jan 2027  18:40".</summary>
    public static string Date(DateTime local)
    {
        string[] months = Get(TextId.MonthNames).Split(',');
        string month = months.Length == 12 ? months[local.Month - 1] : local.Month.ToString(CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, Get(TextId.DateAndTime), local.Day, month, local.Year, local.ToString("HH:mm", CultureInfo.InvariantCulture));
    }

    /// <summary>The table of the language numbered <paramref name="setting"/> in the settings: 0 (or an unknown number) is the system's.</summary>
    public static TextTable Of(int setting) =>
        setting >= 1 && setting <= Languages.Length ? tables.Value[setting - 1] : tables.Value[SystemLanguageIndex()];

    /// <summary>The table of <paramref name="language"/> ("de", "pt-BR"), if there is one.</summary>
    public static TextTable? Find(string language)
    {
        int i = Array.IndexOf(Languages, language);
        return i < 0 ? null : tables.Value[i];
    }

    /// <summary>Where in <see cref="Languages"/> the system's language is, English when it is none of them; read once a launch.</summary>
    public static int SystemLanguageIndex() => systemLanguage.Value;

    private static readonly Lazy<int> systemLanguage = new(() => IndexOfLocale(SystemLocale()));

    /// <summary>
    /// The index in <see cref="Languages"/> of a locale such as "de_DE.UTF-8", "pt_BR" or "fr-CA"
    /// (any Portuguese reads the Brazilian table), English for one there is no table for.
    /// </summary>
    public static int IndexOfLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return 0;
        string tag = locale.Split('.', '@')[0].Replace('_', '-');
        string language = tag.Split('-')[0].ToLowerInvariant();
        for (int i = 0; i < Languages.Length; i++)
        {
            if (Languages[i].Split('-')[0] == language) return i;
        }
        return 0;
    }

    private static string? SystemLocale()
    {
        // The POSIX order: LC_ALL overrides LC_MESSAGES, which overrides LANG; "C" and "POSIX" name no language.
        foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(value)) continue;
            if (value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal)) return null;
            return value;
        }
        string name = CultureInfo.CurrentUICulture.Name;
        return name.Length == 0 ? null : name;
    }

    /// <summary>The text of every language's table as shipped, by language.</summary>
    public static string ReadTable(string language)
    {
        using var stream = typeof(Texts).Assembly.GetManifestResourceStream(ResourceName(language))
            ?? throw new InvalidOperationException($"Texts: the game carries no table for {language}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static string ResourceName(string language) => "Plankfall.Texts." + language + ".txt";

    private static TextTable[] LoadAll()
    {
        var all = new TextTable[Languages.Length];
        for (int i = 0; i < Languages.Length; i++)
        {
            var problems = new List<string>();
            var lines = TextTable.Parse(ReadTable(Languages[i]), problems);
            foreach (string problem in problems) Log.Warning($"Texts: the {Languages[i]} table: {problem}");
            all[i] = TextTable.Build(Languages[i], lines, i == 0 ? null : all[0]);
        }
        return all;
    }

    // The running game's table, kept per engine so every engine of a test run has its own.
    private sealed class Chosen(TextTable table)
    {
        public TextTable Table { get; } = table;
    }
}
