namespace Plankfall.Game;

/// <summary>
/// What may stand in the leaderboard server's address field: printable characters of a web
/// address, no spaces or control characters, at most <see cref="MaxLength"/>. It is only kept
/// here; the leaderboard client checks the address's form when it connects.
/// </summary>
public static class ServerAddressRule
{
    public const int MaxLength = 200;

    public static bool IsAllowed(char c) => c is > ' ' and < (char)0x7F;

    public static string Clean(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var kept = new System.Text.StringBuilder(Math.Min(value.Length, MaxLength));
        foreach (char c in value.Trim())
        {
            if (kept.Length == MaxLength) break;
            if (IsAllowed(c)) kept.Append(c);
        }
        return kept.ToString();
    }
}
