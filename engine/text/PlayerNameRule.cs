using System.Text;

namespace Plankfall.Engine;

/// <summary>
/// The one rule for player names, shared by the game (which cleans a name it reads) and the
/// leaderboard service (which refuses a name that breaks it). Control characters and the bidi
/// embedding, override and isolate controls (U+202A–U+202E, U+2066–U+2069) are not allowed: they
/// can reorder or hide what other players read on a board. The zero-width joiners (U+200C, U+200D)
/// stay, since scripts and emoji sequences need them.
/// </summary>
public static class PlayerNameRule
{
    /// <summary>The longest name, in UTF-16 units.</summary>
    public const int MaxLength = 24;

    /// <summary>Whether <paramref name="c"/> is never allowed in a name.</summary>
    public static bool IsForbidden(char c) =>
        char.IsControl(c) || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';

    /// <summary>
    /// <paramref name="raw"/> without forbidden characters or surrounding white space, cut to
    /// <see cref="MaxLength"/> units (never inside a surrogate pair); empty when nothing is left.
    /// </summary>
    public static string Clean(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var kept = new StringBuilder(raw.Length);
        foreach (char c in raw)
        {
            if (!IsForbidden(c)) kept.Append(c);
        }
        string name = kept.ToString().Trim();
        if (name.Length <= MaxLength) return name;
        int cut = char.IsHighSurrogate(name[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
        return name[..cut].TrimEnd();
    }

    /// <summary>Null when <paramref name="name"/> keeps the rule as it stands, else why not.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "the name is empty";
        if (name.Length > MaxLength) return $"the name is longer than {MaxLength} characters";
        foreach (char c in name)
        {
            if (IsForbidden(c)) return "the name holds control or text-direction characters";
        }
        return null;
    }

    /// <summary>
    /// <paramref name="name"/> in double quotes with quotes, backslashes and anything non-printing
    /// escaped, so a log line shows exactly what the name is and a shell that reads the log never
    /// sees syntax of its own in it.
    /// </summary>
    public static string Quote(string? name)
    {
        var quoted = new StringBuilder((name?.Length ?? 0) + 2).Append('"');
        foreach (char c in name ?? "")
        {
            if (c is '"' or '\\' or '$' or '`') quoted.Append('\\').Append(c);
            else if (IsForbidden(c)) quoted.Append($"\\u{(int)c:X4}");
            else quoted.Append(c);
        }
        return quoted.Append('"').ToString();
    }
}
