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

    /// <summary>
    /// The first run of a launch is laid as the scene starts, before the service can hand out a
    /// ticket, so it could never be proven. When the ticket comes while that run still waits for its
    /// first touch, the shaft is laid again from the ticket's seed, as the game-over dialog's reset
    /// lays one (and at the same point of a frame), so the run the player then plays can earn its ✓.
    /// The walkthrough, a dialog or a run under way keep what they have.
    /// </summary>
    private void OnTicketHeld()
    {
        // A shaft laid from a ticket already keeps it: the next ticket waits for the next run.
        if (GameObject.Engine.GameServices is OnlineGameServices { RunHasTicket: true }) return;
        if (m_isGameRunning || isSaveLocalDataPending || DialogManager.Singleton.GetActiveDialogsCount() != 0) return;
        if (TutorialManager.Singleton is { isTutorialCompleted: false }) return;
        Log.Info("GameManager: the run ticket came before the first touch; the shaft is laid again from it so the run can be proven");
        GameObject.Engine.Ui.QueuePress(() =>
        {
            // Re-checked as the press runs: a touch in between has started the run on the shaft it saw.
            if (m_isGameRunning || isSaveLocalDataPending || DialogManager.Singleton.GetActiveDialogsCount() != 0) return;
            ResetGame();
        });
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
