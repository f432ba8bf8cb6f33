using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Which run is a daily one. A daily is laid like any run after a game over (the game halted,
/// the level rebuilt), only with the day's seed, so it follows every rule of an ordinary run and
/// its replay plays back the same way; once its level is laid with that seed it is the daily run
/// until the next level is laid. When it ends, its replay is kept as the player's best of the day
/// if it beats the one kept, and today's ranked run reports its score to the day's board too,
/// with its ticket, verified by its replay like any ticketed run.
/// </summary>
public sealed class DailyRuns : Component
{
    public static DailyRuns? Singleton => Singletons.Get<DailyRuns>();

    private DailyChoice? pending;

    /// <summary>The daily the laid level plays; none for an ordinary run.</summary>
    public DailyChoice? Current { get; private set; }

    /// <summary>Raised as a level is laid, with the daily it plays or none.</summary>
    public event Action<DailyChoice?>? Laid;

    protected override void OnCreated()
    {
        Singletons.Set(this);
        GameObject.Engine.Recorder.RunStarted += OnRunStarted;
        GameObject.Engine.Recorder.RunRecorded += OnRunRecorded;
    }

    protected override void OnDestroyed()
    {
        GameObject.Engine.Recorder.RunStarted -= OnRunStarted;
        GameObject.Engine.Recorder.RunRecorded -= OnRunRecorded;
        Singletons.Release(this);
    }

    /// <summary>
    /// Lays the level of <paramref name="choice"/>'s shaft for the next run, the game halted as at a
    /// game over; the first touch starts it. A ranked daily's seed is the one its ticket handed the
    /// engine already.
    /// </summary>
    public void Lay(DailyChoice choice)
    {
        var game = GameManager.Singleton;
        if (game is null)
        {
            Log.Error("DailyRuns: GameManager not found; the daily is not laid");
            return;
        }
        pending = choice;
        if (!choice.Ranked) GameObject.Engine.Seeds.UseForNextRun(choice.Seed);
        game.HaltGame(true, true, false);
        game.ResetGame();
        Log.Info(choice.Raced is { } race ? $"DailyRuns: the shaft of {PlayerNameRule.Quote(race.Who)}'s run is laid to race it"
            : $"DailyRuns: the {(choice.Ranked ? "daily" : "practice")} of {choice.Day} is laid");
    }

    /// <summary>
    /// Lays the shaft of a run the theatre was asked to race, that run falling beside the ball; a
    /// game-over dialog still open gives way, as Play Again would.
    /// </summary>
    public static void Race(Replay replay, string who)
    {
        if (Singleton is not { } runs)
        {
            Log.Error("DailyRuns: not found; the run is not raced");
            return;
        }
        if (DialogManager.Singleton.TopmostDialog is GameOverDialog { IsOpen: true } over) over.OnClosed();
        runs.Lay(DailyChoice.RaceOf(replay, who));
    }

    private void OnRunStarted(int seed)
    {
        Current = pending is { } p && p.Seed == seed ? p : null;
        pending = null;
        if (Current?.KnownSteps() is { } steps) GameObject.Engine.Recorder.RevealShaft(steps);
        Laid?.Invoke(Current);
    }

    private void OnRunRecorded(Replay replay)
    {
        if (Current is not { } daily || replay.Header.Seed != daily.Seed) return;
        DailyArchive.Of(GameObject.Engine)?.KeepIfBest(daily.Day, replay);
        if (!daily.Ranked) return;
        if (GameObject.Engine.GameServices is OnlineGameServices online && online.DailyBoardOfRun == daily.BoardId)
            online.ReportDailyScore(replay.Header.Score, GameSpeed.SuffixOf(replay.Header.StartValue(GameSettings.GameSpeedKey) ?? GameSpeed.Normal), ok => Log.Info($"DailyRuns: the daily of {daily.Day} reported {replay.Header.Score}: {(ok ? "taken" : "not taken")}"));
        else
            Log.Warning($"DailyRuns: the daily of {daily.Day} did not run on its ticket, so it is not ranked");
    }
}
