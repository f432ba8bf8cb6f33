namespace Plankfall.Engine;

/// <summary>
/// A player's place on a board: <paramref name="Rank"/> counts from 1. <paramref name="Verified"/>
/// when a replay of the player's proved the value; <paramref name="PlayerId"/> is the service's
/// identifier of the player, on online boards only. <paramref name="InReview"/> when the value is
/// not verified but a run the service proved waits on an operator's review to give it its ✓.
/// </summary>
public readonly record struct LeaderboardEntry(int Rank, string Player, long Value, bool IsLocalPlayer, bool Verified = false, string? PlayerId = null, bool InReview = false);
