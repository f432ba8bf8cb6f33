using System.Globalization;
using System.Text;

namespace Plankfall.Engine;

/// <summary>
/// The one rule for player names, shared by the game (which cleans a name it reads) and the
/// leaderboard service (which refuses a name that breaks it), so that a name on a board shows who
/// it is. Not allowed: control characters; format characters (Unicode category Cf: the direction
/// marks and overrides, zero-width spaces, the byte-order mark, invisible operators, the soft
/// hyphen…) but the zero-width non-joiner and joiner (U+200C, U+200D), which scripts and emoji
/// sequences need; tag characters (U+E0000–U+E007F); variation selectors (U+FE00–U+FE0F,
/// U+E0100–U+E01EF) anywhere but after an emoji; lone surrogates; and names that show nothing,
/// made only of white space, marks and such blanks as the Hangul fillers and the blank braille
/// pattern. Names are kept in normalisation form C, so two names that look alike are equal.
/// </summary>
public static class PlayerNameRule
{
    /// <summary>The longest name, in UTF-16 units.</summary>
    public const int MaxLength = 24;

    private const int ZeroWidthNonJoiner = 0x200C;
    private const int ZeroWidthJoiner = 0x200D;

    /// <summary>Whether <paramref name="c"/> is never allowed in a name, whatever stands beside it (a control or a format character).</summary>
    public static bool IsForbidden(char c) =>
        char.IsControl(c) || (char.GetUnicodeCategory(c) == UnicodeCategory.Format && c is not ((char)ZeroWidthNonJoiner or (char)ZeroWidthJoiner));

    /// <summary>
    /// <paramref name="raw"/> composed, without what the rule refuses or surrounding white space,
    /// cut to <see cref="MaxLength"/> units (never inside a surrogate pair); empty when nothing
    /// visible is left.
    /// </summary>
    public static string Clean(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var kept = new StringBuilder(raw.Length);
        Rune? previous = null;
        foreach (var (rune, lone) in Runes(raw))
        {
            if (lone != 0 || Refusal(rune, previous) is not null) continue;
            kept.Append(rune.ToString());
            previous = rune;
        }
        // Composing moves no character the rule looks at (all of them combine with nothing).
        string name = Normalize(kept.ToString()).Trim();
        if (name.Length > MaxLength)
        {
            int cut = char.IsHighSurrogate(name[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
            name = name[..cut].TrimEnd();
        }
        return ShowsSomething(name) ? name : "";
    }

    /// <summary>Null when <paramref name="name"/> keeps the rule once composed (see <see cref="Normalize"/>), else why not.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "the name is empty";
        foreach (var (rune, lone) in Runes(name))
        {
            if (lone != 0) return $"the name holds a lone surrogate ({Code(lone)}): it is not text";
        }
        string composed = Normalize(name);
        if (composed.Length > MaxLength) return $"the name is longer than {MaxLength} characters";
        Rune? previous = null;
        foreach (var (rune, _) in Runes(composed))
        {
            if (Refusal(rune, previous) is { } why) return why;
            previous = rune;
        }
        return ShowsSomething(composed) ? null : "the name shows nothing: it is made only of invisible characters";
    }

    /// <summary><paramref name="name"/> in normalisation form C; it must hold no lone surrogate (<see cref="Problem"/> says so).</summary>
    public static string Normalize(string name) => name.Normalize(NormalizationForm.FormC);

    /// <summary>
    /// <paramref name="name"/> in double quotes with quotes, backslashes and anything the rule
    /// refuses or that shows nothing escaped, so a log line shows exactly what the name is and a
    /// shell that reads the log never sees syntax of its own in it.
    /// </summary>
    public static string Quote(string? name)
    {
        var quoted = new StringBuilder((name?.Length ?? 0) + 2).Append('"');
        Rune? previous = null;
        foreach (var (rune, lone) in Runes(name ?? ""))
        {
            if (lone != 0) quoted.Append($"\\u{lone:X4}");
            else if (rune.Value is '"' or '\\' or '$' or '`') quoted.Append('\\').Append((char)rune.Value);
            else if (Refusal(rune, previous) is not null || IsBlank(rune)) quoted.Append(rune.IsBmp ? $"\\u{rune.Value:X4}" : $"\\U{rune.Value:X8}");
            else quoted.Append(rune.ToString());
            previous = lone != 0 ? null : rune;
        }
        return quoted.Append('"').ToString();
    }

    /// <summary>Why <paramref name="rune"/> may not stand after <paramref name="previous"/> in a name, or null.</summary>
    private static string? Refusal(Rune rune, Rune? previous)
    {
        int v = rune.Value;
        if (Rune.IsControl(rune) || IsDirectionControl(v)) return "the name holds control or text-direction characters";
        if (v is >= 0xE0000 and <= 0xE007F) return $"the name holds a tag character ({Code(v)})";
        if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format && v is not (ZeroWidthNonJoiner or ZeroWidthJoiner))
            return $"the name holds an invisible format character ({Code(v)})";
        if (IsVariationSelector(v) && !(previous is { } p && IsEmojiBase(p)))
            return $"the name holds a variation selector ({Code(v)}) that does not follow an emoji";
        return null;
    }

    // The embeddings, overrides and isolates, and the marks that set a direction: they reorder what others read.
    private static bool IsDirectionControl(int v) => v is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069 or 0x200E or 0x200F or 0x061C;

    private static bool IsVariationSelector(int v) => v is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF;

    // A symbol, or one of the few letters, digits and punctuation marks that have an emoji form (keycaps, ‼, ⁉, ℹ, 〰, 〽).
    private static bool IsEmojiBase(Rune r) =>
        Rune.GetUnicodeCategory(r) is UnicodeCategory.OtherSymbol or UnicodeCategory.MathSymbol
        || r.Value is '#' or '*' or >= '0' and <= '9' or 0x203C or 0x2049 or 0x2139 or 0x3030 or 0x303D;

    // Letters and symbols that draw nothing: the Hangul fillers and the blank braille pattern.
    private static bool IsBlank(Rune r) => r.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800;

    // Something a reader sees: a letter, a number, a punctuation mark or a symbol that is not a blank.
    private static bool ShowsSomething(string name)
    {
        foreach (var (rune, lone) in Runes(name))
        {
            if (lone != 0 || IsBlank(rune)) continue;
            if (Rune.GetUnicodeCategory(rune) is <= UnicodeCategory.OtherLetter
                or (>= UnicodeCategory.DecimalDigitNumber and <= UnicodeCategory.OtherNumber)
                or (>= UnicodeCategory.ConnectorPunctuation and <= UnicodeCategory.OtherSymbol))
                return true;
        }
        return false;
    }

    private static string Code(int value) => $"U+{value:X4}";

    /// <summary>The code points of <paramref name="text"/>; a lone surrogate comes as U+FFFD with its own value in Lone (0 for any other).</summary>
    private static IEnumerable<(Rune Rune, int Lone)> Runes(string text)
    {
        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used) == System.Buffers.OperationStatus.Done)
            {
                yield return (rune, 0);
                i += used;
            }
            else
            {
                yield return (Rune.ReplacementChar, text[i]);
                i++;
            }
        }
    }
}
