namespace Plankfall.Game;

/// <summary>The identifiers of the game's two boards at the game-services client; a slower game has its own pair, named with its speed's suffix.</summary>
public static class LeaderboardIds
{
    public const string leaderboard_high_score = "plankfall_high_score";
    public const string leaderboard_maximum_distance = "plankfall_maximum_distance";

    /// <summary>The identifier of <paramref name="board"/> for runs at <paramref name="speed"/> per cent.</summary>
    public static string AtSpeed(string board, int speed) => board + GameSpeed.SuffixOf(speed);
}
