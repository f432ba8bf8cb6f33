namespace Plankfall.Engine;

/// <summary>Today's daily shaft as the service names it: the day (UTC, "2027-01-03"), its board, and the time left of it when asked.</summary>
public sealed record DailyToday(string Day, string BoardId, TimeSpan EndsIn);

/// <summary>
/// A day whose daily is over, with its public shaft: practised unranked, raced offline. Its first
/// step comes from <paramref name="Seed"/>, each later one from <paramref name="Reveal"/>, the day's
/// reveal key written in hex (see <see cref="DailyReveal"/>); a day held from before keys were
/// handed out has none, and plays one stream from its seed.
/// </summary>
public sealed record DailyShaft(string Day, int Seed, string BoardId, string? Reveal = null);

/// <summary>
/// The steps of a daily shaft beyond its first: each one's seed is an HMAC of the step under the
/// day's reveal key, the same for every player of the day. The service alone holds the key until
/// the day is over, sending each step's seed on a daily run's stream only once the run reached the
/// step before; then it hands the key out, so a past day's practice lays the shaft its players met.
/// </summary>
public static class DailyReveal
{
    /// <summary>Bytes of a reveal key.</summary>
    public const int KeyBytes = 32;

    /// <summary>The seed of step <paramref name="step"/> of the shaft whose reveal key is <paramref name="key"/>, from 0 to int.MaxValue as every level seed is.</summary>
    public static int StepSeed(ReadOnlySpan<byte> key, int step)
    {
        byte[] mac = Sha256.Hmac(key, System.Text.Encoding.UTF8.GetBytes("daily-step\n" + step.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(mac) & int.MaxValue;
    }

    /// <summary>The key written in <paramref name="hex"/>, or none when it is not one.</summary>
    public static byte[]? ParseKey(string? hex)
    {
        if (hex is not { Length: KeyBytes * 2 } || !hex.All(Uri.IsHexDigit)) return null;
        return Convert.FromHexString(hex);
    }
}

/// <summary>More of a ghost's path, as deep as the service shows it; <paramref name="Complete"/> once the run's end is in it.</summary>
public sealed record GhostChunk(IReadOnlyList<GhostPoint> Points, bool Complete);

public static class DailyDays
{
    /// <summary>Whether <paramref name="day"/> is a day written as the service writes them, "2027-01-03".</summary>
    public static bool IsDay(string? day) =>
        day is { Length: 10 } && DateOnly.TryParseExact(day, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.None, out _);
}
