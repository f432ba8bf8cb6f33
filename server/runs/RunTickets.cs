using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Plankfall.Server.Runs;

/// <summary>What a run ticket grants: one run of <see cref="Seed"/> by one player, reported once to each board of its set.</summary>
public sealed record RunTicket(string Id, string PlayerId, int Seed, IReadOnlyList<string> Boards, string Build, DateTimeOffset IssuedAt);

/// <summary>
/// Run tickets, signed with HMAC-SHA256 under the service's key as "payload.signature" (both
/// base64url), the payload holding ticket id, player, seed, build, time of issue and board set.
/// The service picks the seed, so a player cannot look for an easy level; whether a ticket was used
/// is the <see cref="RunLedger"/>'s to know.
/// </summary>
public sealed class RunTickets(byte[] key, TimeProvider clock, TimeSpan lifetime)
{
    private const int MaxTicketLength = 2048;
    private const string Purpose = "run-ticket\n";

    public TimeSpan Lifetime => lifetime;

    /// <param name="seed">The seed the run plays, as a day's shaft gives it; a fresh random one when none.</param>
    public (string Ticket, RunTicket Granted) Issue(string playerId, IReadOnlyList<string> boards, string build, int? seed = null)
    {
        var granted = new RunTicket(
            Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            playerId,
            seed ?? RandomNumberGenerator.GetInt32(0, int.MaxValue),
            boards,
            build,
            DateTimeOffset.FromUnixTimeSeconds(clock.GetUtcNow().ToUnixTimeSeconds()));
        string text = string.Join('\n', granted.Id, granted.PlayerId, granted.Seed.ToString(CultureInfo.InvariantCulture), granted.Build,
            granted.IssuedAt.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), string.Join(',', boards));
        byte[] payload = Encoding.UTF8.GetBytes(text);
        return (Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(Sign(payload)), granted);
    }

    /// <summary>The ticket <paramref name="text"/> stands for, or null with why it is refused.</summary>
    public RunTicket? Validate(string? text, string playerId, out string? problem)
    {
        const string NotOurs = "the run ticket is not one this service issued";
        problem = null;
        if (string.IsNullOrEmpty(text)) { problem = "a run ticket is required"; return null; }
        int dot = text.IndexOf('.');
        if (dot <= 0 || text.Length > MaxTicketLength) { problem = NotOurs; return null; }
        byte[] payload, signature;
        try
        {
            payload = Base64Url.DecodeFromChars(text.AsSpan(0, dot));
            signature = Base64Url.DecodeFromChars(text.AsSpan(dot + 1));
        }
        catch (FormatException) { problem = NotOurs; return null; }
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign(payload))) { problem = NotOurs; return null; }
        string[] parts = Encoding.UTF8.GetString(payload).Split('\n');
        if (parts.Length != 6
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int seed)
            || !long.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out long issued))
        {
            problem = NotOurs;
            return null;
        }
        var ticket = new RunTicket(parts[0], parts[1], seed, parts[5].Split(','), parts[3], DateTimeOffset.FromUnixTimeSeconds(issued));
        if (ticket.PlayerId != playerId) { problem = "the run ticket was issued to another player"; return null; }
        if (clock.GetUtcNow() >= ticket.IssuedAt + lifetime) { problem = "the run ticket has expired"; return null; }
        return ticket;
    }

    private byte[] Sign(byte[] payload) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(Purpose).Concat(payload).ToArray());
}
