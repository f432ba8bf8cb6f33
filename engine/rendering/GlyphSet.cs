namespace Plankfall.Engine;

/// <summary>
/// The characters a backend rasterises into its glyph atlas: printable ASCII and Latin-1 (which
/// hold the letters of the languages the game speaks), and the few punctuation marks, arrows and
/// symbols its texts use. A text with a character outside it would show a blank.
/// </summary>
public static class GlyphSet
{
    public static readonly int[] Codepoints = Build();

    private static readonly HashSet<int> lookup = [.. Codepoints];

    public static bool Contains(int codepoint) => lookup.Contains(codepoint);

    private static int[] Build()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        return [.. list];
    }
}
