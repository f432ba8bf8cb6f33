namespace Plankfall.Engine;

/// <summary>One board as the overlay shows it: each player's best, highest first.</summary>
/// <param name="Entries">
/// The top <see cref="LocalGameServices.TopEntryCount"/> players, then the signed-in player's own
/// entry when it ranks below them.
/// </param>
public sealed record LeaderboardSnapshot(string BoardId, string Title, IReadOnlyList<LeaderboardEntry> Entries);
