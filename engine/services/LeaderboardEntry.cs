namespace Plankfall.Engine;

/// <summary>A player's place on a board: <paramref name="Rank"/> counts from 1.</summary>
public readonly record struct LeaderboardEntry(int Rank, string Player, long Value, bool IsLocalPlayer);
