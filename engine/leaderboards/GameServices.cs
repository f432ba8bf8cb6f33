namespace Plankfall.Engine;

/// <summary>
/// A game-services client: sign-in, leaderboards and their screen. Requests are made on the main
/// thread and complete later; completions reach the game on the main thread.
/// </summary>
public interface IGameServices
{
    /// <summary>Asks to sign the player in; <paramref name="onComplete"/> receives whether the player is signed in.</summary>
    void Authenticate(Action<bool> onComplete);

    /// <summary>True while the local player is signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>Submits <paramref name="score"/> to the board <paramref name="boardId"/>; <paramref name="onComplete"/> receives whether it was accepted.</summary>
    void ReportScore(long score, string boardId, Action<bool> onComplete);

    /// <summary>Shows the client's screen listing the game's boards over the game.</summary>
    void ShowLeaderboards();
}
