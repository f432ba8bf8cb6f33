/*
 * Holds a colour as four public floats that nothing here clamps, so products and hand-set channels
 * may leave 0 to 1. Bytes and two-digit HTML codes enter through FromBytes, and ParseHtml wraps
 * TryParseHtml, which checks the digits before Nibble and Byte parse them. Operators and WithAlpha
 * return new values, and both Equals methods defer to ==, which compares channels exactly.
 */
using System.Globalization;

namespace Plankfall.Engine;

/// <summary>A colour of four floats from 0 to 1.</summary>
public struct ColorRgba : IEquatable<ColorRgba>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public ColorRgba(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static ColorRgba White => new(1f, 1f, 1f, 1f);
    public static ColorRgba Black => new(0f, 0f, 0f, 1f);
    public static ColorRgba Clear => new(0f, 0f, 0f, 0f);

    public static ColorRgba FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly ColorRgba WithAlpha(float alpha) => new(r, g, b, alpha);

    public static ColorRgba Lerp(ColorRgba x, ColorRgba y, float t)
    {
        // Keeps the blend between the two ends: t = 1.5 gives y, not a colour past it.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Alpha is multiplied too, so tinting by a half-transparent colour halves the opacity; White
    /// leaves a colour unchanged.
    /// </summary>
    public static ColorRgba operator *(ColorRgba x, ColorRgba y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Parses an HTML colour code: "#RRGGBB", "#RRGGBBAA" or "#RGB" (the leading '#' may be left out).
    /// Returns false and leaves <paramref name="color"/> white for anything else.
    /// </summary>
    public static bool TryParseHtml(string? code, out ColorRgba color)
    {
        // Set before any check, so each false return below leaves white.
        color = White;
        if (code is null) return false;
        ReadOnlySpan<char> s = code.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        // Checking the digits first means the parsing below cannot throw on a stray character.
        foreach (char c in s)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        switch (s.Length)
        {
            case 3:
                // Multiplying by 17 repeats the hex digit: 8 becomes 136, which is 0x88, and F
                // becomes 255, so "#F80" equals "#FF8800".
                color = new ColorRgba(Nibble(s[0]) * 17 / 255f, Nibble(s[1]) * 17 / 255f, Nibble(s[2]) * 17 / 255f, 1f);
                return true;
            case 6:
                color = FromBytes(Byte(s, 0), Byte(s, 2), Byte(s, 4));
                return true;
            case 8:
                color = FromBytes(Byte(s, 0), Byte(s, 2), Byte(s, 4), Byte(s, 6));
                return true;
            default:
                // Other lengths end here, among them 0, from an empty code or a lone '#', and 4,
                // so "#RGBA" is refused.
                return false;
        }
    }

    /// <summary>Parses like <see cref="TryParseHtml"/>, giving white for a malformed code.</summary>
    public static ColorRgba ParseHtml(string? code) => TryParseHtml(code, out var c) ? c : White;

    private static int Nibble(char c) => int.Parse(c.ToString(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    private static byte Byte(ReadOnlySpan<char> s, int at) => byte.Parse(s.Slice(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    public static bool operator ==(ColorRgba x, ColorRgba y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(ColorRgba x, ColorRgba y) => !(x == y);
    public readonly bool Equals(ColorRgba other) => this == other;
    public override readonly bool Equals(object? obj) => obj is ColorRgba c && this == c;
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
