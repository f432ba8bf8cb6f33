using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Plankfall.Server.Auth;

/// <summary>Who a valid token speaks for.</summary>
public sealed record Session(string PlayerId, string Name, DateTimeOffset Expires);

/// <summary>
/// Short-lived bearer tokens signed with HMAC-SHA256: "payload.signature", both base64url, the
/// payload being player id, expiry (unix seconds) and name. Nothing is kept per session, so any
/// server holding the same key accepts them. Player ids are derived from device ids with the same
/// key, so a board never shows a device id and the same device always plays as the same player;
/// the key is therefore part of the boards and must be kept with them.
/// </summary>
public sealed class TokenService(byte[] key, TimeProvider clock, TimeSpan lifetime)
{
    public TimeSpan Lifetime => lifetime;

    public string PlayerIdFor(string deviceId)
    {
        byte[] mac = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("player-id\n" + deviceId));
        return Convert.ToHexStringLower(mac, 0, 16);
    }

    /// <summary>A token for the player, and how many whole seconds from now it stays good.</summary>
    public (string Token, long ExpiresIn) Issue(string playerId, string name)
    {
        var now = clock.GetUtcNow();
        long expires = now.Add(lifetime).ToUnixTimeSeconds();
        byte[] payload = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{playerId}\n{expires}\n{name}"));
        long expiresIn = (long)Math.Floor((DateTimeOffset.FromUnixTimeSeconds(expires) - now).TotalSeconds);
        return (Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(Sign(payload)), expiresIn);
    }

    /// <summary>The session a token stands for, or null with why it is refused.</summary>
    public Session? Validate(string? token, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(token)) { problem = "a token is required: sign in at /v1/sessions"; return null; }
        int dot = token.IndexOf('.');
        if (dot <= 0 || token.Length > 1024) { problem = "the token is not one this service issued"; return null; }
        byte[] payload, signature;
        try
        {
            payload = Base64Url.DecodeFromChars(token.AsSpan(0, dot));
            signature = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
        }
        catch (FormatException) { problem = "the token is not one this service issued"; return null; }
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign(payload))) { problem = "the token is not one this service issued"; return null; }
        string[] parts = Encoding.UTF8.GetString(payload).Split('\n', 3);
        if (parts.Length != 3 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long expires))
        {
            problem = "the token is not one this service issued";
            return null;
        }
        var expiry = DateTimeOffset.FromUnixTimeSeconds(expires);
        if (clock.GetUtcNow() >= expiry) { problem = "the token has expired: sign in again"; return null; }
        return new Session(parts[0], parts[2], expiry);
    }

    private byte[] Sign(byte[] payload) => HMACSHA256.HashData(key, payload);
}
