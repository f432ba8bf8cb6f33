namespace Plankfall.Engine;

/// <summary>One board as the overlay shows it: each player's best, highest first.</summary>
/// <param name="Entries">
/// The top <see cref="LocalGameServices.TopEntryCount"/> players, then the signed-in player's own
/// entry when it ranks below them.
/// </param>
public sealed record LeaderboardSnapshot(string BoardId, string Title, IReadOnlyList<LeaderboardEntry> Entries);

/// <summary>A player's place on a board: <paramref name="Rank"/> counts from 1.</summary>
public readonly record struct LeaderboardEntry(int Rank, string Player, long Value, bool IsLocalPlayer);
