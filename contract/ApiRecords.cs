namespace Plankfall.Contract;

// The leaderboard service's requests and replies, as the service writes and reads them and the game
// reads and writes them. A reply's fields without a default are required: a reply without one, or
// with null in one, is not read. A request's fields are all optional, for the service to word what
// each must hold. A null field is left out when written (the next cursor of a top page excepted).

/// <summary>Every refusal of the service, whatever its status.</summary>
public sealed record ApiError(string Error);

/// <summary>The service and its store, as the health check sees them: <c>ok</c> or <c>unavailable</c>.</summary>
public sealed record HealthReply(string Status, string Store);

/// <summary>A sign-in: the device's own id and the name the player goes by.</summary>
public sealed record SessionRequest(string? DeviceId = null, string? Name = null);

/// <param name="ExpiresIn">Whole seconds the token stays good, so a client can renew before it is refused; older services leave it out.</param>
public sealed record SessionReply(string Token, string PlayerId, string Name, long? ExpiresIn = null);

/// <param name="Ticket">The run ticket the run was played under, when it had one.</param>
public sealed record ScoreRequest(long? Value = null, string? Ticket = null);

/// <param name="Listed">
/// Absent when the value is listed; false when it was kept for its player but is listed to nobody:
/// a report without a run ticket beyond what the board's best verified run reached. Best, rank and
/// improved then tell of the player's values kept so.
/// </param>
public sealed record ScoreReply(long Best, long Rank, bool Improved, bool? Listed = null);

/// <param name="Verified">Whether a replay proved a value of the player's at least as good; services that verify nothing leave it out.</param>
/// <param name="InReview">True on an entry not verified whose run was proven and waits on an operator's review, which may give it its ✓; absent otherwise.</param>
public sealed record EntryReply(long Rank, string PlayerId, string Name, long Value, DateTime At = default, bool Verified = false, bool? InReview = null);

/// <param name="Next">The cursor of the page after this one; null on the last.</param>
public sealed record TopReply(IReadOnlyList<EntryReply> Entries,
    [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.Never)] string? Next = null);

public sealed record AroundReply(IReadOnlyList<EntryReply> Entries, long Rank, double Percentile, long Total);

/// <param name="Build">The game's build id: a replay verifies only on the build that made it.</param>
/// <param name="Daily">The day (yyyy-MM-dd) whose shaft the run plays; none for a run of its own shaft.</param>
public sealed record TicketRequest(string? Build = null, string? Daily = null);

/// <param name="Seed">The level seed the run plays.</param>
/// <param name="Verifiable">Whether the service can play a replay of this build again.</param>
/// <param name="Boards">The boards the run reports to, each once: the boards of every run, and a daily run's day's board.</param>
/// <param name="Daily">The day whose shaft the run plays; absent for a run of its own shaft.</param>
public sealed record TicketReply(string Ticket, long Seed, bool Verifiable = false, IReadOnlyList<string>? Boards = null, string? Daily = null);

public sealed record VerifiedReply(bool Verified, long Score, double Distance = 0, long Coins = 0);

/// <param name="EndsIn">Whole seconds until the day ends (UTC midnight).</param>
public sealed record DailyReply(string Day, long EndsIn, string Board);

/// <summary>A day that is over, its shaft public: practised unranked, raced offline.</summary>
/// <param name="Seed">The level seed of the shaft's first step.</param>
/// <param name="Reveal">The day's reveal key in hex, each later step's seed an HMAC of the step under it.</param>
public sealed record PastDailyReply(string Day, long Seed, string Board, string? Reveal = null);

/// <param name="T">Seconds into the run.</param>
public sealed record GhostPointReply(double T, float X, float Y, long Score);

/// <param name="Complete">True when the points reach the end of the ghost's run; false when more follow deeper down.</param>
public sealed record GhostReply(string Day, string PlayerId, IReadOnlyList<GhostPointReply> Points, bool Complete);

/// <summary>The seed of a step of a run's shaft, sent once the run has reached the step before it.</summary>
public sealed record RevealReply(long Step, long Seed);

/// <summary>
/// The answer to a chunk of a streamed run: the index of the chunk the stream takes next, and the
/// seed of the step after the deepest the run has reached; to the last chunk of a proven run, the
/// verdict too: played live, and what it reached.
/// </summary>
/// <param name="InReview">True in the verdict on a run proven but held for an operator's review rather than given its ✓ (verified is false then).</param>
public sealed record ChunkReply(long Next, RevealReply? Reveal = null, bool? Verified = null, bool? Live = null, long? Score = null,
    double? Distance = null, long? Coins = null, bool? InReview = null);
