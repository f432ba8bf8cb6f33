namespace Plankfall.Server.Store;

/// <summary>
/// The chunks of runs streamed as they are played, kept beside the boards so that any server in
/// front of one store can take a stream's next chunk. A stream is a list of records per ticket,
/// kept as long as the ticket's uses are; only the record that continues the list is taken, so of
/// any number of servers racing with the same chunk exactly one appends it.
/// </summary>
public interface IRunStreamStore
{
    /// <summary>Appends <paramref name="record"/> as the stream's record <paramref name="index"/>; false when the stream holds another number of records.</summary>
    /// <exception cref="StoreUnavailableException">The store did not take or confirm it; it may or may not be kept.</exception>
    Task<bool> AppendStreamRecordAsync(TicketKey ticket, int index, byte[] record, CancellationToken ct = default);

    /// <summary>The stream's records from <paramref name="from"/> on, in order; none when it holds no more.</summary>
    Task<IReadOnlyList<byte[]>> StreamRecordsAsync(TicketKey ticket, int from, CancellationToken ct = default);
}
