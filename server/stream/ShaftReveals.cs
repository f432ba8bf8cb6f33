using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Plankfall.Server.Runs;

namespace Plankfall.Server.Streams;

/// <summary>
/// The seeds of a ticket's shaft beyond its first step, made from the service's key, the ticket and
/// the step, so every server of a store gives the same one and none is kept. The ticket names the
/// first step's seed alone; each later one is sent on the stream once the run has reached the step
/// before it, so no program can play the shaft further ahead than the game has built it. A daily
/// run's shaft is the day's, the same for every player and public once the day is over (its seed
/// is, and its ghosts trace it), so it is one stream from the day's seed and reveals nothing.
/// </summary>
public sealed class ShaftReveals(byte[] key, Boards.BoardCatalog boards)
{
    private const string Purpose = "shaft-step\n";

    /// <summary>Whether <paramref name="ticket"/>'s shaft is revealed step by step: every ticket's but a daily run's.</summary>
    public bool Reveals(RunTicket ticket) => !ticket.Boards.Any(id => boards.Find(id)?.Day is not null);

    public int SeedOf(RunTicket ticket, int step) => SeedOf(ticket.Id, step);

    public int SeedOf(string ticketId, int step)
    {
        byte[] digest = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(Purpose + ticketId + "\n" + step.ToString(CultureInfo.InvariantCulture)));
        return BinaryPrimitives.ReadInt32LittleEndian(digest) & int.MaxValue;
    }
}
