using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Plankfall.Engine;

namespace Plankfall.Server.Daily;

/// <summary>
/// Which shaft each UTC day plays: its level seed and its reveal key are HMACs of the day under the
/// service's daily key, so nobody can work out a day's shaft before the service hands it out, and
/// every server sharing the key hands out the same one. Today's seed leaves the service only inside
/// a daily run ticket, its later steps only one by one on a daily run's stream; a day that is over
/// is public, key and all.
/// </summary>
public sealed class DailyShafts(byte[] key, TimeProvider clock)
{
    private const string Purpose = "daily-shaft\n";
    private const string RevealPurpose = "daily-reveal\n";

    public const string FileName = "daily.key";

    public DateOnly Today => DailyBoards.DayOf(clock.GetUtcNow());

    /// <summary>Time left of today, in whole seconds rounded up, so it reaches 0 only as the day ends.</summary>
    public long SecondsLeftToday => (long)Math.Ceiling((DailyBoards.EndOf(Today) - clock.GetUtcNow()).TotalSeconds);

    public bool IsOver(DateOnly day) => day < Today;

    /// <summary>
    /// The key <paramref name="day"/>'s later steps are made from (see <see cref="DailyReveal"/>):
    /// its steps' seeds leave the service one at a time on each daily run's stream until the day
    /// is over, and then the key itself, so a past day is laid offline as its players met it.
    /// </summary>
    public byte[] RevealKeyOf(DateOnly day) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(RevealPurpose + DailyBoards.Format(day)));

    public int StepSeedOf(DateOnly day, int step) => DailyReveal.StepSeed(RevealKeyOf(day), step);

    /// <summary>The level seed of <paramref name="day"/>'s shaft, from 0 to int.MaxValue as every level seed is.</summary>
    public int SeedOf(DateOnly day)
    {
        byte[] mac = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(Purpose + DailyBoards.Format(day)));
        return (int)(BinaryPrimitives.ReadUInt32BigEndian(mac) & 0x7FFF_FFFF);
    }
}
