using Plankfall.Engine;

namespace Plankfall.Game;

// Sign-in and the run's reports to the leaderboards.
public sealed partial class GameManager
{
    /// <summary>Asks the game-services client to sign the player in, once per start of the scene.</summary>
    public void LoginToGooglePlayServices()
    {
        if (isConnectedToGooglePlayServices) return;
        GameObject.Engine.GameServices.Authenticate(signedIn => isConnectedToGooglePlayServices = signedIn);
    }

    /// <summary>Reports the run's score and its distance in tenths of a unit to the boards of its speed, while the client says the player is signed in.</summary>
    public void UpdateLeaderBoards()
    {
        var services = GameObject.Engine.GameServices;
        if (!services.IsAuthenticated) return;
        services.ReportScore(sessionScore, LeaderboardIds.AtSpeed(LeaderboardIds.leaderboard_high_score, RunSpeed), LogLeaderboardResult);
        float tenths = GetMaxDistanceTravelled() * 10f;
        services.ReportScore((long)tenths, LeaderboardIds.AtSpeed(LeaderboardIds.leaderboard_maximum_distance, RunSpeed), LogLeaderboardResult);
    }

    public void ShowLeaderboards()
    {
        var services = GameObject.Engine.GameServices;
        if (services.IsAuthenticated) services.ShowLeaderboards();
        else Log.Info(NotSignedInLog);
    }

    private static void LogLeaderboardResult(bool success) => Log.Info(success ? LeaderboardResultLog + "True" : LeaderboardResultLog + "False");
}
