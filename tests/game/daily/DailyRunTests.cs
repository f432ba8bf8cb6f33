/*
 * Plays a day's shaft in a headless game and checks the run it records, the archived best of the
 * day and the ghosts that fall beside the ball. Session builds a game on a fresh in-memory store,
 * while the archive's directory is shared by the sessions of one test, so a best run can pass from
 * one to the next. PlayDaily lays the shaft, feeds touches that depend only on the frame count and
 * returns the recorded replay. The byte and position comparisons rest on that repeatable input.
 * The archive is flushed before another one attached to the same directory has to find the run.
 */
using Plankfall.Game;
using Plankfall.Tests.Reliability;

namespace Plankfall.Tests.Game.Daily;

/// <summary>A day's shaft laid from the start screen: an ordinary run on the day's seed, and the ghosts that race it.</summary>
public sealed class DailyRunTests : IDisposable
{
    private const int Seed = 1_412_156_498;
    private static readonly DailyChoice Practice = DailyChoice.PracticeOf(new DailyShaft("2027-01-02", Seed, "plankfall_daily_2027-01-02", new string('5', 64)));

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own directory, and
    /// Dispose removes it with whatever the archive wrote there.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("plankfall-daily-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// Scores, coins and settings start over with each call because the store is new; only what the
    /// archive left in dataDir carries across. Marking the tutorial as completed keeps its steps
    /// from halting the scripted run.
    /// </summary>
    private GameSession Session(bool ghosts = true)
    {
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        store.SetInt(GameSettings.GhostsKey, ghosts ? 1 : 0);
        var session = new GameSession(store);
        DailyArchive.Attach(session.Host.Engine, dataDir);
        return session;
    }

    /// <summary>
    /// Lays the day and plays it with the same touches every time: off the ledge to the right, then
    /// a short push to one side every second, until the view catches the ball; the run's replay on return.
    /// </summary>
    private static Replay PlayDaily(GameSession session, Action? eachFrame = null, Action? lay = null)
    {
        var host = session.Host;
        Replay? replay = null;
        // Only the first recorded run is kept, and the loop below ends on it. Subscribing here,
        // before the shaft is laid, means that a run which ended before this call is not taken for
        // the daily one.
        host.Engine.Recorder.RunRecorded += r => replay ??= r;
        host.Frames(10);
        (lay ?? (() => DailyRuns.Singleton!.Lay(Practice)))();
        host.Frames(5);
        for (int frame = 0; replay is null && frame < 40_000; frame++)
        {
            // Touches go down at frames 0, 120, 240 on the right (x 800) and at 60, 180, 300 on
            // the left (x 280), each lifted 25 frames later. Any change to this rhythm changes
            // every recorded run, though both sides of a comparison would change together.
            if (frame % 60 == 0) host.TouchDown(new Vec2(frame % 120 == 0 ? 800f : 280f, 700f));
            if (frame % 60 == 25) host.TouchUp();
            host.Step();
            // Called after the step, so the callback sees the ball and the ghosts as this frame
            // left them.
            eachFrame?.Invoke();
        }
        return replay ?? throw new TimeoutException("the daily run did not end");
    }

    [Fact]
    public void A_practised_day_plays_its_shaft_as_an_ordinary_run_and_keeps_the_best_of_the_day_only_when_beaten()
    {
        Replay first;
        using (var session = Session())
        {
            first = PlayDaily(session);
            Assert.Equal(Seed, first.Header.Seed);
            Assert.True(first.Header is { ShaftRevealed: true, Reseeds.Count: > 0 }, "the day's later steps come from its reveal key");
            // The store began empty, so the high score and the coin count must equal this one
            // run's figures.
            Assert.Equal(first.Header.Score, session.Host.Store.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY));
            Assert.Equal(first.Header.Coins, session.Host.Store.GetInt(GameManager.COIN_COUNT_STORAGE_KEY));
            Assert.Empty(session.Host.Errors);

            // The next level laid is an ordinary run's again.
            session.OpenDialogs().OfType<GameOverDialog>().Single().ResetGameHandeler();
            session.Host.Step();
            Assert.Null(DailyRuns.Singleton!.Current);
            DailyArchive.Of(session.Host.Engine)!.Flush();
        }
        var again = ReplayVerifier.Verify(first);
        Assert.True(again.Verified, again.Reason);
        // A new engine and a new archive on the same directory: the best run can only come from
        // what the flush above wrote.
        var archive = DailyArchive.Attach(new HeadlessHost().Engine, dataDir);
        Assert.Equal(ReplayFormat.Write(first), ReplayFormat.Write(archive.Best(Practice.Day)!));

        // Only the header's score is altered, so the archive's choice rests on that number. With a
        // recorded score of 500, 499 leaves the 500 in place and 501 replaces it.
        var worse = first.WithHeader(first.Header with { Score = first.Header.Score - 1 });
        archive.KeepIfBest(Practice.Day, worse);
        archive.Flush();
        Assert.Equal(first.Header.Score, archive.Best(Practice.Day)!.Header.Score);
        var better = first.WithHeader(first.Header with { Score = first.Header.Score + 1 });
        archive.KeepIfBest(Practice.Day, better);
        archive.Flush();
        Assert.Equal(first.Header.Score + 1, archive.Best(Practice.Day)!.Header.Score);
    }

    [Fact]
    public void The_own_best_falls_beside_the_ball_in_step_and_the_run_with_or_without_ghosts_is_byte_identical()
    {
        byte[] alone, beside;
        using (var session = Session())
        {
            // Ghosts are on here too, but the directory holds no best yet, so this run falls alone
            // and serves as the reference.
            alone = ReplayFormat.Write(PlayDaily(session));
            DailyArchive.Of(session.Host.Engine)!.Flush();
        }

        int compared = 0;
        using (var session = Session())
        {
            var field = session.Host.Engine.Objects.Select(o => o.GetComponent<GhostField>()).Single(f => f is not null)!;
            beside = ReplayFormat.Write(PlayDaily(session, () =>
            {
                // Frames before the start and after the end of the run are skipped; the counter
                // below proves that the comparisons really took place and were not all skipped.
                if (!GameSession.Game.m_isGameRunning) return;
                var ghost = Assert.Single(field.Ghosts);
                Assert.Equal(GhostField.OwnBestName, ghost.Name);
                var ball = GameSceneHandles.Current!.Ball.Transform.Position;
                // The same touches on the same shaft: the ghost of that run is where the ball is, frame for frame.
                Assert.True(ghost.Shown);
                Assert.Equal(ball.x, ghost.Position.x, 3);
                Assert.Equal(ball.y, ghost.Position.y, 3);
                Assert.Equal("Practice 2027-01-02 0 ahead of " + GhostField.OwnBestName, field.GapText);
                compared++;
            }));
            Assert.True(compared > 100, $"the ghost was compared on {compared} frames only");
            Assert.Single(field.Ghosts, g => g.Ended);
            // Play Again lays an ordinary run: the ghost goes, its engine with it, and the game plays on.
            session.OpenDialogs().OfType<GameOverDialog>().Single().ResetGameHandeler();
            session.Host.Frames(3);
            Assert.Equal(0, field.Count);
            Assert.Equal("", field.GapText);
            Assert.Empty(session.Host.Errors);
        }
        Assert.Equal(alone, beside);

        // The archived best is still in the directory, so the empty field comes from the setting
        // and not from a missing run.
        using (var session = Session(ghosts: false))
        {
            var field = session.Host.Engine.Objects.Select(o => o.GetComponent<GhostField>()).Single(f => f is not null)!;
            Assert.Equal(alone, ReplayFormat.Write(PlayDaily(session, () => Assert.Equal(0, field.Count))));
        }
    }

    [Fact]
    public void A_run_raced_from_the_theatre_lays_its_shaft_after_a_game_over_and_falls_beside_the_ball_in_step()
    {
        Replay recorded;
        using (var session = Session()) recorded = PlayDaily(session);

        // The theatre's Race button on the stage closes it, asking for the run.
        using var theatre = new Plankfall.Game.Theatre(TheatreShow.Run(recorded, "Ana"), null, null, new SilentAudioOutput(), [new CaptureLogSink()]) { CanRace = true };
        theatre.Step(1f / 60f);
        var button = TheatreScreen.Of(theatre.Screen)!.RaceButton;
        // Press and release each get a step of their own, so the theatre meets them as two
        // successive states of the pointer.
        theatre.Screen.Touches.PointerDown(0, button.CanvasCenter);
        theatre.Step(1f / 60f);
        theatre.Screen.Touches.PointerUp(0);
        theatre.Step(1f / 60f);
        Assert.True(theatre.IsClosed);
        Assert.Same(recorded, theatre.RaceAsked!.Value.Replay);

        using (var session = Session())
        {
            // Laid over the game-over dialog of a run just ended, which gives way.
            session.Host.Tap(new Vec2(300f, 600f));
            // This ordinary run ends before PlayDaily subscribes to the recorder, so the replay
            // returned below is the race's.
            session.LoseTheRun();
            var field = session.Host.Engine.Objects.Select(o => o.GetComponent<GhostField>()).Single(f => f is not null)!;
            int compared = 0;
            var raced = PlayDaily(session, () =>
            {
                if (!GameSession.Game.m_isGameRunning) return;
                var ghost = Assert.Single(field.Ghosts);
                var ball = GameSceneHandles.Current!.Ball.Transform.Position;
                // Compared without tolerance: the raced ghost must stand at exactly the ball's
                // coordinates, unlike the three decimals allowed for the own best above.
                Assert.Equal(("Ana", ball.x, ball.y), (ghost.Name, ghost.Position.x, ghost.Position.y));
                compared++;
            }, () => DailyRuns.Race(theatre.RaceAsked!.Value.Replay, theatre.RaceAsked.Value.Who));
            Assert.Equal(recorded.Header.Seed, raced.Header.Seed);
            Assert.Equal(recorded.Header.Score, raced.Header.Score);
            Assert.True(compared > 100);
            Assert.StartsWith("Race Ana", field.GapText);
            Assert.Empty(session.Host.Errors);
        }
    }
}
