/*
 * Pins the limits by which a replay or a reported value is matched to its run ticket, calling
 * ReplayChecks directly with times counted from one fixed issue moment. TenMinutes records a 600 s
 * replay in a bare engine for the Mismatch theories, while the Unreachable theory needs a ticket
 * and a number but no replay. The last two tests tie the limits to the rest of the program: the
 * maximum values in the board catalog, and the speeds and multipliers read from a running game.
 * Expected texts are compared whole, so rewording a refusal means changing it here too.
 */
using Plankfall.Engine;
using Plankfall.Game;
using Plankfall.Server.Boards;
using Plankfall.Server.Runs;

namespace Plankfall.Server.Tests.Api;

public sealed class ReplayChecksTests
{
    private static readonly DateTimeOffset Issued = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    // Ten minutes of empty frames, seed 77, recorded by an engine with no game in it.
    private static Replay TenMinutes()
    {
        using var engine = new GameEngine(new EngineOptions { LogSinks = [] });
        // Must come before BeginRun, so that the run started below is recorded with seed 77, the
        // one the matching tickets carry.
        engine.Seeds.UseForNextRun(77);
        engine.Step(0.1f);
        engine.Recorder.BeginRun(ReplayStart.SceneStart, "b1", []);
        // 6000 steps of 0.1 s give the 600 s that the expected refusals name; the step taken
        // before BeginRun is not counted in them.
        for (int i = 0; i < 6000; i++) engine.Step(0.1f);
        return engine.Recorder.FinishRun(0, 0, 0)!;
    }

    /// <summary>
    /// Each refused row has one thing off: the seed, the build or the time. 11 minutes are 660 s,
    /// enough for 600 s of play; 5 minutes are 300 s and are not. A null problem means the replay
    /// belongs to the ticket.
    /// </summary>
    [Theory]
    [InlineData(77, "b1", 11, null)]
    [InlineData(78, "b1", 11, "the replay plays seed 77, the ticket gave seed 78")]
    [InlineData(77, "b2", 11, "the replay was recorded by build b1, the ticket is for build b2")]
    [InlineData(77, "b1", 5, "the replay's 600 s of play do not fit in the time since its ticket")]
    public void A_replay_belongs_to_a_ticket_only_with_its_seed_its_build_and_time_enough_since_its_issue(int seed, string build, int minutesLater, string? problem)
    {
        var ticket = new RunTicket("id", "player", seed, ["board"], build, Issued);
        Assert.Equal(problem, ReplayChecks.Mismatch(TenMinutes(), ticket, Issued.AddMinutes(minutesLater)));
    }

    /// <summary>
    /// Probes the slack from both sides: after 596 s the play is 4 s too long and passes, after 590
    /// s it is 10 s too long and is refused.
    /// </summary>
    [Theory]
    [InlineData(596, null)]
    [InlineData(590, "the replay's 600 s of play do not fit in the time since its ticket")]
    public void A_replay_may_claim_only_seconds_of_play_beyond_the_time_since_its_ticket(int secondsLater, string? problem)
    {
        var ticket = new RunTicket("id", "player", 77, ["board"], "b1", Issued);
        Assert.Equal(problem, ReplayChecks.Mismatch(TenMinutes(), ticket, Issued.AddSeconds(secondsLater)));
    }

    // 26 points a unit and 10 tenths, at 14 units a second (times the game's speed) over the time
    // since the ticket and 5 s of slack, plus 40 units.
    [Theory]
    [InlineData(RunMeasure.Score, 60, 24_700, 100, null)]
    [InlineData(RunMeasure.Score, 60, 24_701, 100, "24701 points is beyond the 24700 a run can reach in the 60 s since its ticket")]
    [InlineData(RunMeasure.Distance, 60, 9_500, 100, null)]
    [InlineData(RunMeasure.Distance, 60, 9_501, 100, "9501 tenths is beyond the 9500 a run can reach in the 60 s since its ticket")]
    [InlineData(RunMeasure.Score, 0, 2_860, 100, null)]
    [InlineData(RunMeasure.Score, -30, 1_041, 100, "1041 points is beyond the 1040 a run can reach in the 0 s since its ticket")]
    [InlineData(RunMeasure.Score, 60, 12_870, 50, null)]
    [InlineData(RunMeasure.Score, 60, 12_871, 50, "12871 points is beyond the 12870 a run can reach in the 60 s since its ticket")]
    [InlineData(RunMeasure.Distance, 60, 7_225, 75, null)]
    [InlineData(RunMeasure.Distance, 60, 7_226, 75, "7226 tenths is beyond the 7225 a run can reach in the 60 s since its ticket")]
    public void A_ticketed_report_may_claim_only_what_a_run_reaches_in_the_time_since_its_ticket(RunMeasure measure, int secondsLater, long value, int speed,
        string? problem)
    {
        // At 60 s and full speed, 65 × 14 + 40 = 950 units, so 24,700 points or 9,500 tenths; at
        // 50 percent, 65 × 7 + 40 = 495 units, so 12,870 points. A report 30 s before the issue
        // loses the slack as well, which leaves the 40 units alone: 1,040 points, not the 2,860 of
        // zero seconds.
        var board = new Board("board", BoardCatalog.HighScoreBound, measure == RunMeasure.Score ? "points" : "tenths", measure, speed);
        var ticket = new RunTicket("id", "player", 77, ["board"], "b1", Issued);
        Assert.Equal(problem, ReplayChecks.Unreachable(board, value, ticket, Issued.AddSeconds(secondsLater)));
    }

    [Fact]
    public void The_catalog_keeps_each_speeds_pair_of_boards_with_bounds_scaled_by_its_speed()
    {
        var catalog = BoardCatalog.Game;
        foreach (int speed in GameSpeed.Choices)
        {
            var score = catalog.Find(LeaderboardIds.AtSpeed(LeaderboardIds.leaderboard_high_score, speed))!;
            var distance = catalog.Find(LeaderboardIds.AtSpeed(LeaderboardIds.leaderboard_maximum_distance, speed))!;
            Assert.Equal((speed, RunMeasure.Score, RunMeasure.Distance), (score.SpeedPercent, score.Measure, distance.Measure));
            // A board's maximum is the reach of a one-day run at its own speed, so a change to
            // RunReach must carry through to the catalog.
            Assert.Equal(RunReach.Of(RunMeasure.Score, TimeSpan.FromDays(1), speed), score.MaxValue);
            Assert.Equal(RunReach.Of(RunMeasure.Distance, TimeSpan.FromDays(1), speed), distance.MaxValue);
        }
        // Two measures at three speeds. A new speed needs this count changed as well.
        Assert.Equal(6, catalog.All.Count);
    }

    // A retune that lets a run descend faster or score more a unit would have honest reports refused.
    [Fact]
    public void The_reach_rests_on_the_games_own_tuning()
    {
        using var session = new AutoplaySession(7, [new CaptureLogSink()]);
        Assert.True(session.RunUntil(() => GameManager.Singleton is not null && LevelGenerator.Singleton is not null && Player.Singleton is not null, 10_000));
        var game = GameManager.Singleton!;
        var level = LevelGenerator.Singleton!;
        var ball = Player.Singleton!.GetComponent<Rigidbody2D>()!;
        float view = CameraController.MAX_CAMERA_SPEED + game.CameraAcceleration;
        // The speed at which damping cancels gravity, so the ball falls no faster by gravity
        // alone. The minus sign turns the downward gravity into a positive speed.
        float fall = -Physics2D.Gravity.y * ball.GravityScale / ball.LinearDamping;
        float dash = GameObject.Instantiate(level.DashPowerupPrefab!).GetComponent<DashPowerup>()!.m_multiplier;
        float boost = GameObject.Instantiate(level.ScoreBoostPowerupPrefab!).GetComponent<ScoreBoostPowerup>()!.m_multiplier;

        // Speeds and boost may lie below the constants, because a bound that is too high still
        // admits honest runs; the points a unit must match exactly.
        Assert.True(Math.Max(view, Math.Max(fall, dash)) <= RunReach.TopSpeed, $"view {view}, fall {fall}, dash {dash} units a second");
        Assert.True(boost <= RunReach.BoostFactor, $"boost {boost}");
        Assert.Equal(RunReach.PointsPerUnit, game.ScoreMultiplier);
    }
}
