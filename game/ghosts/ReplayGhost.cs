using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// A recorded run stepped by its own frames in a headless engine of its own, as far as the game
/// time of the run it races: its ball, its score, whether its run has ended. Its world is its own
/// (a plank its ball burst is burst there only), and the engine that was running when it stepped
/// is running again when it returns, so the run beside it never sees it.
/// </summary>
public sealed class ReplayGhost : IDisposable
{
    private readonly ReplayRun run;
    private double? startedAt;

    public ReplayGhost(Replay replay)
    {
        var running = GameEngine.Current;
        try
        {
            run = new ReplayRun(replay, []);
            run.Engine.BuildsRenderList = false;
            Read();
        }
        finally
        {
            running?.MakeCurrent();
        }
    }

    public int Seed => run.Header.Seed;

    /// <summary>The ghost's run so far: game time since its first touch, its ball and its score.</summary>
    public GhostPoint Now { get; private set; }

    /// <summary>True once its first touch started the run.</summary>
    public bool Started => startedAt is not null;

    /// <summary>True once its run has ended, or its frames have run out.</summary>
    public bool Ended => run.IsDone;

    /// <summary>
    /// Steps the ghost's frames until its run has lasted <paramref name="runSeconds"/> of game time,
    /// at most <paramref name="maxFrames"/> of them: where the recording paused, the ghost catches up
    /// over a few frames of the race instead of in one long one.
    /// </summary>
    public void AdvanceTo(double runSeconds, int maxFrames)
    {
        if (run.IsDone || (Started && Now.Seconds >= runSeconds)) return;
        var running = GameEngine.Current;
        try
        {
            for (int i = 0; i < maxFrames && !run.IsDone; i++)
            {
                run.StepFrame();
                Read();
                if (Started && Now.Seconds >= runSeconds) break;
            }
        }
        finally
        {
            running?.MakeCurrent();
        }
    }

    // Reads the ghost's own managers while its engine is the running one.
    private void Read()
    {
        var game = GameManager.Singleton;
        var ball = Player.Singleton;
        if (game is null || ball is null) return;
        double gameTime = run.Engine.Clock.GameTime;
        if (startedAt is null && game.m_isGameRunning) startedAt = gameTime;
        var at = ball.Transform.Position;
        Now = new GhostPoint(startedAt is double t ? gameTime - t : 0, at.x, at.y, game.sessionScore);
    }

    // Its engine's shutdown makes it the running one and then leaves the thread none: the one running before runs on.
    public void Dispose()
    {
        var running = GameEngine.Current;
        run.Dispose();
        if (running is not null && running != run.Engine) running.MakeCurrent();
    }
}
