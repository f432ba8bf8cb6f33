/*
 * Drives the engine's local leaderboard service through a headless host whose store lives in
 * memory. Requests are completed by a later frame, so the SignIn and Report helpers each step the
 * host once after asking. Tests that record scores sign in first, because reports and boards are
 * refused before that. xUnit builds a new instance for each test, so the store, the boards and the
 * log lines start afresh.
 */
namespace Plankfall.Tests.Engine.Services;

public sealed class LocalGameServicesTests : IDisposable
{
    private const string Scores = "board_scores";
    private const string Distances = "board_distances";

    /// <summary>
    /// Held outside the host so that a second host can be opened on the same values, as a new
    /// session would be.
    /// </summary>
    private readonly MemoryStore store = new();
    private readonly HeadlessHost host;

    public LocalGameServicesTests()
    {
        host = new HeadlessHost(store);
    }

    public void Dispose() => host.Dispose();

    private LocalGameServices Services => Assert.IsType<LocalGameServices>(host.Engine.GameServices);

    private void SignIn()
    {
        Services.Authenticate(_ => { });
        host.Step();
    }

    /// <summary>
    /// Returns what the completion was given, or null if it had not run after the one frame stepped
    /// here. Assert.True and Assert.False both fail on null, so they also prove that the callback
    /// came.
    /// </summary>
    private bool? Report(long score, string board = Scores)
    {
        bool? result = null;
        Services.ReportScore(score, board, ok => result = ok);
        host.Step();
        return result;
    }

    /// <summary>
    /// Needs a sign-in first, since showing the boards is refused without one.
    /// </summary>
    private IReadOnlyList<long> Shown(string board)
    {
        Services.ShowLeaderboards();
        return Assert.Single(Services.Boards, b => b.BoardId == board).TopScores;
    }

    [Fact]
    public void Completions_arrive_at_the_start_of_the_next_frame_on_the_engine_thread()
    {
        var calls = new List<(string What, bool Ok, long Frame, int Thread)>();
        void Record(string what, bool ok) =>
            calls.Add((what, ok, host.Engine.Clock.FrameCount, Environment.CurrentManagedThreadId));

        long frame = host.Engine.Clock.FrameCount;
        Services.Authenticate(ok => Record("sign-in", ok));
        Assert.Empty(calls);
        Assert.False(Services.IsAuthenticated);

        host.Step();
        Assert.True(Services.IsAuthenticated);
        Services.ReportScore(120, Scores, ok => Record("score", ok));
        Services.ReportScore(45, Distances, ok => Record("distance", ok));
        // Still only the sign-in: the two reports wait for the next step, which gives frame + 2
        // below.
        Assert.Single(calls);
        host.Step();

        int thread = Environment.CurrentManagedThreadId;
        Assert.Equal([("sign-in", true, frame + 1, thread), ("score", true, frame + 2, thread), ("distance", true, frame + 2, thread)], calls);
    }

    [Fact]
    public void Before_sign_in_nothing_is_recorded_or_shown()
    {
        Assert.False(Report(500));
        Services.ShowLeaderboards();

        Assert.False(Services.IsShowingBoards);
        Assert.False(store.HasKey($"lb_{Scores}_0"));
        Assert.Equal(2, host.Warnings.Count(w => w.StartsWith("LocalGameServices: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Only_scores_that_beat_the_kept_ones_enter_the_top_list()
    {
        SignIn();
        for (int i = 1; i <= LocalGameServices.TopScoreCount; i++) Report(i * 100);

        // A score too low for the full list still completes with true: the result tells that the
        // report was accepted, not that it ranked.
        Assert.True(Report(50));
        Assert.True(Report(100));
        Assert.Equal([1000, 900, 800, 700, 600, 500, 400, 300, 200, 100], Shown(Scores));

        // 650 pushes out 100 and 5000 then pushes out 200, so the list stays at ten.
        Report(650);
        Report(5000);
        var top = Shown(Scores);
        Assert.Equal([5000, 1000, 900, 800, 700, 650, 600, 500, 400, 300], top);
        Assert.Equal(5000, Services.Boards.Single(b => b.BoardId == Scores).Best);
    }

    [Fact]
    public void Boards_persist_in_the_store_and_come_back_in_a_new_session()
    {
        SignIn();
        Services.DefineBoard(Scores, "Best score");
        Services.DefineBoard(Distances, "Greatest distance");
        Report(300);
        Report(700);
        Report(123, Distances);

        using var next = new HeadlessHost(store);
        var services = Assert.IsType<LocalGameServices>(next.Engine.GameServices);
        services.Authenticate(_ => { });
        next.Step();
        services.DefineBoard(Scores, "Best score");
        // Distances is left undefined in this session, so it is missing from the boards shown
        // although its score is still in the store.
        services.DefineBoard("board_untouched", "Untouched");
        services.ShowLeaderboards();

        Assert.True(services.IsShowingBoards);
        Assert.Equal(["Best score", "Untouched"], services.Boards.Select(b => b.Title));
        Assert.Equal([700L, 300L], services.Boards[0].TopScores);
        Assert.Empty(services.Boards[1].TopScores);
        Assert.Equal(700, store.GetInt($"lb_{Scores}_0"));
        Assert.Equal(123, store.GetInt($"lb_{Distances}_0"));

        services.HideLeaderboards();
        Assert.False(services.IsShowingBoards);
    }

    [Fact]
    public void The_boards_shown_follow_scores_reported_while_they_are_open()
    {
        SignIn();
        Report(10);
        Services.ShowLeaderboards();
        // The list taken here must still hold 10 alone after the next report, so a report has to
        // replace the shown boards rather than change them in place.
        var before = Services.Boards;

        Report(20);

        Assert.Equal([10L], before.Single().TopScores);
        Assert.Equal([20L, 10L], Services.Boards.Single().TopScores);
    }

    [Theory]
    [InlineData(3_000_000_000L, int.MaxValue)]
    [InlineData(-3_000_000_000L, int.MinValue)]
    public void A_score_beyond_the_store_range_is_clamped_with_a_warning(long score, int kept)
    {
        SignIn();

        Assert.True(Report(score));

        // The store keeps 32-bit integers, so 3,000,000,000 is kept as 2,147,483,647.
        Assert.Equal(kept, store.GetInt($"lb_{Scores}_0"));
        Assert.Contains(host.Warnings, w => w.StartsWith($"LocalGameServices: score {score} ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_board_identifier_is_refused_with_an_error_line()
    {
        SignIn();

        Assert.False(Report(10, ""));

        Assert.StartsWith("LocalGameServices: cannot record score 10", Assert.Single(host.Errors));
    }
}
