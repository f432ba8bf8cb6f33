namespace Plankfall.Game;

/// <summary>
/// One language's texts, read from its table: a line "Name = text" for each <see cref="TextId"/>,
/// "\n" in a text for a new line, "#" starting a comment. What the table lacks is taken from the
/// English one (a text missing is a fault the tests catch, never a blank on screen).
/// </summary>
public sealed class TextTable
{
    private readonly string[] texts;

    private TextTable(string language, string[] texts)
    {
        Language = language;
        this.texts = texts;
        DecimalMark = texts[(int)TextId.DecimalMark] is [var mark] ? mark : '.';
    }

    /// <summary>The language's tag, as its table is named ("en", "pt-BR").</summary>
    public string Language { get; }

    /// <summary>The mark between a number's whole part and its tenths.</summary>
    public char DecimalMark { get; }

    public string this[TextId id] => texts[(int)id];

    /// <summary>The lines of a table by name, and the problems of its lines (an unknown name, one given twice, a line without "=").</summary>
    public static Dictionary<string, string> Parse(string content, List<string> problems)
    {
        var lines = new Dictionary<string, string>(StringComparer.Ordinal);
        int number = 0;
        foreach (string raw in content.Split('\n'))
        {
            number++;
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
            int equals = line.IndexOf('=');
            if (equals <= 0)
            {
                problems.Add($"line {number} has no \"name = text\"");
                continue;
            }
            string name = line[..equals].Trim();
            string text = line[(equals + 1)..].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
            if (!Enum.TryParse<TextId>(name, out var id) || !Enum.IsDefined(id) || id.ToString() != name) problems.Add($"line {number} names {name}, which is no text of the game");
            else if (!lines.TryAdd(name, text)) problems.Add($"line {number} gives {name} a second time");
        }
        return lines;
    }

    /// <summary>Builds the table of <paramref name="language"/> from its lines, with <paramref name="fallback"/>'s texts where it has none.</summary>
    public static TextTable Build(string language, Dictionary<string, string> lines, TextTable? fallback)
    {
        var ids = Enum.GetValues<TextId>();
        var texts = new string[ids.Length];
        foreach (var id in ids)
        {
            texts[(int)id] = lines.TryGetValue(id.ToString(), out var text) ? text : fallback?[id] ?? id.ToString();
        }
        return new TextTable(language, texts);
    }
}
