using System.Text.Json.Serialization;

namespace Plankfall.Contract;

// The leaderboard service's requests and replies, as the service writes and reads them and the game
// reads and writes them. A field left out reads as null, and a null field is left out when written
// (the next cursor of a top page excepted); whoever reads a record says what each field must hold.

/// <summary>Every refusal of the service, whatever its status.</summary>
public sealed record ApiError(string Error);

/// <summary>The service and its store, as the health check sees them: <c>ok</c> or <c>unavailable</c>.</summary>
public sealed record HealthReply(string Status, string Store);

/// <summary>A sign-in: the device's own id and the name the player goes by.</summary>
public sealed record SessionRequest(string? DeviceId, string? Name);

/// <param name="ExpiresIn">Whole seconds the token stays good, so a client can renew before it is refused.</param>
public sealed record SessionReply(string? Token, string? PlayerId, string? Name, long? ExpiresIn);

/// <param name="Ticket">The run ticket the run was played under, when it had one.</param>
public sealed record ScoreRequest(long? Value, string? Ticket);

/// <param name="Listed">
/// Absent when the value is listed; false when it was kept for its player but is listed to nobody:
/// a report without a run ticket beyond what the board's best verified run reached. Best, rank and
/// improved then tell of the player's values kept so.
/// </param>
public sealed record ScoreReply(long? Best, long? Rank, bool? Improved, bool? Listed = null);

/// <param name="Verified">Whether a replay proved a value of the player's at least as good; absent from services that verify nothing.</param>
public sealed record EntryReply(long? Rank, string? PlayerId, string? Name, long? Value, DateTime? At, bool? Verified);

/// <param name="Next">The cursor of the page after this one; null on the last.</param>
public sealed record TopReply(IReadOnlyList<EntryReply?>? Entries, [property: JsonIgnore(Condition = JsonIgnoreCondition.Never)] string? Next);

public sealed record AroundReply(IReadOnlyList<EntryReply?>? Entries, long? Rank, double? Percentile, long? Total);

/// <param name="Build">The game's build id: a replay verifies only on the build that made it.</param>
public sealed record TicketRequest(string? Build);

/// <param name="Seed">The level seed the run plays.</param>
/// <param name="Verifiable">Whether the service can play a replay of this build again.</param>
public sealed record TicketReply(string? Ticket, long? Seed, bool? Verifiable);

public sealed record VerifiedReply(bool? Verified, long? Score, double? Distance, long? Coins);
