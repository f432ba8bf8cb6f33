using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Plankfall.Server.Daily;
using Plankfall.Server.Runs;

namespace Plankfall.Server.Streams;

/// <summary>
/// The seeds of a ticket's shaft beyond its first step, made from the service's key, the ticket and
/// the step, so every server of a store gives the same one and none is kept. The ticket names the
/// first step's seed alone; each later one is sent on the stream once the run has reached the step
/// before it, so no program can play the shaft further ahead than the game has built it. A daily
/// run's shaft is the day's, the same for every player: its steps come from the day's reveal key
/// (see <see cref="DailyShafts"/>), which the service hands out once the day is over.
/// </summary>
public sealed class ShaftReveals(byte[] key, Boards.BoardCatalog boards, DailyShafts daily)
{
    private const string Purpose = "shaft-step\n";

    public int SeedOf(RunTicket ticket, int step) =>
        ticket.Boards.Select(id => boards.Find(id)?.Day).FirstOrDefault(day => day is not null) is DateOnly day
            ? daily.StepSeedOf(day, step)
            : SeedOf(ticket.Id, step);

    public int SeedOf(string ticketId, int step)
    {
        byte[] digest = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(Purpose + ticketId + "\n" + step.ToString(CultureInfo.InvariantCulture)));
        return BinaryPrimitives.ReadInt32LittleEndian(digest) & int.MaxValue;
    }
}
