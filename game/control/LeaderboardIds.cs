namespace Plankfall.Game;

/// <summary>The identifiers of the game's two boards at the game-services client.</summary>
public static class LeaderboardIds
{
    public const string leaderboard_high_score = "plankfall_high_score";
    public const string leaderboard_maximum_distance = "plankfall_maximum_distance";
}
