using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Plankfall.Server.Daily;

/// <summary>
/// Which shaft each UTC day plays: its level seed is an HMAC of the day under the service's daily
/// key, so nobody can work out a day's shaft before the service hands it out, and every server
/// sharing the key hands out the same one. Today's seed leaves the service only inside a daily
/// run ticket; a day that is over is public.
/// </summary>
public sealed class DailyShafts(byte[] key, TimeProvider clock)
{
    private const string Purpose = "daily-shaft\n";

    public const string FileName = "daily.key";

    public DateOnly Today => DailyBoards.DayOf(clock.GetUtcNow());

    /// <summary>Time left of today, in whole seconds rounded up, so it reaches 0 only as the day ends.</summary>
    public long SecondsLeftToday => (long)Math.Ceiling((DailyBoards.EndOf(Today) - clock.GetUtcNow()).TotalSeconds);

    public bool IsOver(DateOnly day) => day < Today;

    /// <summary>The level seed of <paramref name="day"/>'s shaft, from 0 to int.MaxValue as every level seed is.</summary>
    public int SeedOf(DateOnly day)
    {
        byte[] mac = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(Purpose + DailyBoards.Format(day)));
        return (int)(BinaryPrimitives.ReadUInt32BigEndian(mac) & 0x7FFF_FFFF);
    }
}
