namespace Plankfall.Server.Boards;

/// <summary>
/// Which of a board's entries are listed. By default a board lists its verified twin, values a
/// replay proved; the unverified listing is every other report, each marked whether a replay
/// proved it. A report without a run ticket has nothing to bound it but the board's own bound, so
/// one beyond what the best verified run on that board reached is kept on the held twin: its
/// player's report is taken and its reply says so, and no listing ever shows it.
/// </summary>
public static class Listing
{
    /// <summary>
    /// What an unticketed report may reach on a board without a verified run yet: what five
    /// minutes of the fastest play reach (110,240 points, 4,240 units), beyond the runs of all but
    /// the best players.
    /// </summary>
    public static readonly TimeSpan UnprovenPlay = TimeSpan.FromMinutes(5);

    /// <summary>The highest unticketed value the unverified listing of <paramref name="board"/> shows, given its best verified value.</summary>
    public static long UnticketedLimit(Board board, long? bestVerified) => bestVerified ?? RunReach.Of(board.Measure, UnprovenPlay, board.SpeedPercent);
}
