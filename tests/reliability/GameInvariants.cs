using Plankfall.Game;

namespace Plankfall.Tests.Reliability;

/// <summary>What must hold between any two frames of the game, whatever the player does.</summary>
internal static class GameInvariants
{
    /// <summary>The first broken invariant, described; none when all hold.</summary>
    public static string? Broken(GameSession session)
    {
        var game = GameManager.Singleton;
        if (game is null) return "the game manager is gone";
        float timeScale = Time.TimeScale;
        // Play runs at the run's own speed (a slower game's is below 1), or not at all.
        if (timeScale != 0f && timeScale != game.PlayTimeScale) return $"the time scale is {timeScale} in a run at {game.RunSpeed} %";

        int counted = DialogManager.Singleton.m_activeDialogsCount;
        int open = session.OpenDialogs().Count;
        if (counted < 0 || counted != open) return $"the dialog count is {counted} with {open} dialogs open";

        bool running = game.m_isGameRunning, input = game.m_inputActive, timeStopped = timeScale == 0f;
        bool dashing = game.m_ignorePlayerCollisions;
        // A resume sets the run flag with time running; only a dash's ride runs without input.
        if (running && timeStopped) return State("a run running with time stopped", running, input, timeScale);
        if (running && !input && !dashing) return State("a run running without input outside a dash", running, input, timeScale);
        // Without input and with time running, only a dash's approach is carrying the ball.
        if (!running && !input && !timeStopped && !dashing) return State("a halt with time running outside a dash", running, input, timeScale);
        // Stopped time needs a dialog to get out of it: a pause, the game over, the shop or a tutorial step.
        if (timeStopped && open == 0) return State("time stopped with no dialog to resume from", running, input, timeScale);
        // Stopped time with input left on is a tutorial step waiting for a touch on one side.
        if (timeStopped && input && TutorialManager.Singleton is not { isWaitingForUserInput: true }) return State("time stopped with input on outside a tutorial step", running, input, timeScale);

        int coins = session.Host.Store.GetInt(GameManager.COIN_COUNT_STORAGE_KEY);
        if (coins < 0) return $"the coin total is {coins}";
        return null;
    }

    private static string State(string what, bool running, bool input, float timeScale) =>
        $"{what}: run flag {running}, input flag {input}, time scale {timeScale}";
}
