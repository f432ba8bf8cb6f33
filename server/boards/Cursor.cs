using System.Buffers.Text;
using System.Globalization;
using System.Text;

namespace Plankfall.Server.Boards;

/// <summary>
/// Where a page of a board ended: the last entry's value, submission order and player. The next
/// page starts strictly after it in board order, so scores arriving between two pages shift ranks
/// but never repeat or skip an entry that stayed put.
/// </summary>
public readonly record struct Cursor(long Value, long Order, string PlayerId)
{
    public string Encode() =>
        Base64Url.EncodeToString(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Value}:{Order}:{PlayerId}")));

    public static bool TryDecode(string text, out Cursor cursor)
    {
        cursor = default;
        if (text.Length > 256) return false;
        byte[] bytes;
        try { bytes = Base64Url.DecodeFromChars(text); }
        catch (FormatException) { return false; }
        string[] parts = Encoding.UTF8.GetString(bytes).Split(':', 3);
        if (parts.Length != 3 || parts[2].Length == 0) return false;
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long value)) return false;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long order)) return false;
        cursor = new Cursor(value, order, parts[2]);
        return true;
    }
}
