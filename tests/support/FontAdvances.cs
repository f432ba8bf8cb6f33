using System.Buffers.Binary;

namespace Plankfall.Testing;

/// <summary>
/// How wide a line of text is in one of the game's TrueType fonts, measured as the desktop's
/// text drawing lays it out: each character's advance, no kerning, at a size that is the font's
/// height from its ascender to its descender (the rasteriser's "pixel height"). The desktop rounds
/// each advance down at the size it rasterises, so this measure is never narrower than the drawn line.
/// </summary>
public sealed class FontAdvances
{
    private readonly Dictionary<int, int> glyphOfCodepoint = [];
    private readonly ushort[] advances;
    private readonly int height;

    public FontAdvances(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        int count = U16(data, 4);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + i * 16;
            tables[System.Text.Encoding.ASCII.GetString(data, record, 4)] = (int)U32(data, record + 8);
        }
        int hhea = tables["hhea"];
        height = S16(data, hhea + 4) - S16(data, hhea + 6);
        int metrics = U16(data, hhea + 34);
        int hmtx = tables["hmtx"];
        advances = new ushort[metrics];
        for (int i = 0; i < metrics; i++) advances[i] = U16(data, hmtx + i * 4);
        ReadCharacterMap(data, tables["cmap"]);
    }

    /// <summary>True when the font has a glyph of its own for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => glyphOfCodepoint.TryGetValue(codepoint, out int glyph) && glyph != 0;

    /// <summary>The width of <paramref name="line"/> (no line breaks) drawn <paramref name="pixelSize"/> high.</summary>
    public float Width(string line, float pixelSize)
    {
        long units = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            int glyph = glyphOfCodepoint.GetValueOrDefault(rune.Value);
            units += advances[Math.Min(glyph, advances.Length - 1)];
        }
        return units * pixelSize / height;
    }

    // The Unicode basic plane's map (format 4), which holds every character the game's texts use.
    private void ReadCharacterMap(byte[] data, int cmap)
    {
        int subtables = U16(data, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            int table = cmap + (int)U32(data, record + 4);
            if (U16(data, table) != 4 || !(platform == 3 && encoding == 1 || platform == 0)) continue;
            int segments = U16(data, table + 6) / 2;
            int ends = table + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
            for (int s = 0; s < segments; s++)
            {
                int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2);
                short delta = S16(data, deltas + s * 2);
                int rangeOffset = U16(data, offsets + s * 2);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph = rangeOffset == 0
                        ? (c + delta) & 0xFFFF
                        : U16(data, offsets + s * 2 + rangeOffset + (c - start) * 2) is var g && g != 0 ? (g + delta) & 0xFFFF : 0;
                    glyphOfCodepoint.TryAdd(c, glyph);
                }
            }
            return;
        }
        throw new InvalidDataException("the font has no Unicode character map of format 4");
    }

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
    private static short S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));
}
