/*
 * Exercises the local leaderboard service end to end: a player file supplies the name, reports go
 * into a key-value store, and the boards are read back ranked. Requests finish through callbacks
 * that run when the host steps, so the helpers make a request, step once and then look at the
 * result. The fixture shares one memory store, one host and one temporary folder within a test,
 * while some tests add further hosts to play a later session, a failing store or a second program.
 */
namespace Plankfall.Tests.Engine.Leaderboards;

public sealed class LocalGameServicesTests : IDisposable
{
    private const string Scores = "board_scores";
    private const string Distances = "board_distances";

    /// <summary>
    /// Kept apart from the host so that tests can inspect or plant raw keys, and can hand the same
    /// data to a second host.
    /// </summary>
    private readonly MemoryStore store = new();
    private readonly HeadlessHost host;
    private readonly string folder = Directory.CreateTempSubdirectory("plankfall-services-").FullName;

    public LocalGameServicesTests()
    {
        // The host has to exist before the services, which are built on its engine. The folder
        // behind PlayerFile is already there, because field initialisers run before the
        // constructor body.
        host = new HeadlessHost(store, files: TestFiles.Identity);
        Services = new LocalGameServices(host.Engine, PlayerFile);
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private LocalGameServices Services { get; }

    private string PlayerFile => Path.Combine(folder, "player.txt");

    /// <summary>
    /// Changes player by rewriting the file and authenticating again. When other services are
    /// passed, their own host must be passed too: stepping a different one would leave the result
    /// null, and the assertion fails on null as well as on false.
    /// </summary>
    private void SignInAs(string name, LocalGameServices? services = null, HeadlessHost? on = null)
    {
        File.WriteAllText(PlayerFile, $"# who plays\n{name}\n");
        bool? result = null;
        (services ?? Services).Authenticate(ok => result = ok);
        (on ?? host).Step();
        Assert.True(result);
    }

    /// <summary>
    /// Gives null if the callback has not come after one step, so both Assert.True and Assert.False
    /// on the result also prove that the request completed.
    /// </summary>
    private bool? Report(long score, string board = Scores)
    {
        bool? result = null;
        Services.ReportScore(score, board, ok => result = ok);
        host.Step();
        return result;
    }

    /// <summary>
    /// Opens the boards first, since that is what fills the list, then insists that exactly one
    /// board has this identifier.
    /// </summary>
    private IReadOnlyList<LeaderboardEntry> Shown(string board, LocalGameServices? services = null)
    {
        services ??= Services;
        services.ShowLeaderboards();
        return Assert.Single(services.Boards, b => b.BoardId == board).Entries;
    }

    /// <summary>
    /// Repeats the expected fallback, so the tests hold under any account name, including a blank
    /// one, which becomes "Player".
    /// </summary>
    private static string SystemName => string.IsNullOrWhiteSpace(Environment.UserName) ? "Player" : Environment.UserName.Trim();

    [Fact]
    public void Completions_arrive_at_the_start_of_the_next_frame_on_the_engine_thread()
    {
        var calls = new List<(string What, bool Ok, long Frame, int Thread)>();
        // Notes the frame and thread at the moment of the callback, so a completion that came
        // early, late or on another thread shows up in the final comparison.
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
        // Only the sign-in is on the list: the two reports have been made but wait for the next
        // step.
        Assert.Single(calls);
        host.Step();

        int thread = Environment.CurrentManagedThreadId;
        // Sign-in was requested in the starting frame and arrives one later; the reports were
        // requested in that next frame and arrive together one after it, in the order they were
        // made.
        Assert.Equal([("sign-in", true, frame + 1, thread), ("score", true, frame + 2, thread), ("distance", true, frame + 2, thread)], calls);
    }

    [Fact]
    public void Before_sign_in_nothing_is_recorded_or_shown()
    {
        Assert.False(Report(500));
        Services.ShowLeaderboards();

        Assert.False(Services.IsShowingBoards);
        // The first report on a board would be stored under index 0, so the missing key shows that
        // the refused score left no trace.
        Assert.False(store.HasKey($"lb_{Scores}_0"));
        // One warning comes from the refused report and one from the refused request to show the
        // boards.
        Assert.Equal(2, host.Warnings.Count(w => w.StartsWith("LocalGameServices: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_player_file_the_system_user_signs_in_and_the_file_is_written_for_changing_the_name()
    {
        Services.Authenticate(_ => { });
        host.Step();

        Assert.Equal(SystemName, Services.PlayerName);
        var lines = File.ReadAllLines(PlayerFile);
        // ReadAllLines strips line ends, so the newline is put back before comparing with the
        // header.
        Assert.Equal(TestFiles.Identity.PlayerFileHeader, lines[0] + "\n");
        Assert.Equal(SystemName, lines[1]);
        Assert.Contains(host.LogCapture.At(LogLevel.Info), l => l.StartsWith($"LocalGameServices: signed in as \"{SystemName}\"", StringComparison.Ordinal));

        // The name is the first line that is neither blank nor a comment, with the spaces around
        // it trimmed. Authenticating again while signed in reads the file afresh.
        File.WriteAllText(PlayerFile, "# renamed\n\n   Ada Lovelace  \n");
        Services.Authenticate(_ => { });
        host.Step();
        Assert.Equal("Ada Lovelace", Services.PlayerName);
    }

    [Theory]
    [InlineData("# only a comment\n\n")]
    [InlineData("")]
    public void A_player_file_that_names_nobody_signs_in_the_system_user_with_a_warning(string contents)
    {
        File.WriteAllText(PlayerFile, contents);
        Services.Authenticate(_ => { });
        host.Step();

        Assert.True(Services.IsAuthenticated);
        Assert.Equal(SystemName, Services.PlayerName);
        Assert.Contains(host.Warnings, w => w.StartsWith($"PlayerNameFile: {PlayerFile} holds no player name", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_player_file_signs_in_the_system_user_with_a_warning()
    {
        // A folder in the file's place makes reading fail without relying on file permissions.
        Directory.CreateDirectory(PlayerFile);
        Services.Authenticate(_ => { });
        host.Step();

        Assert.Equal(SystemName, Services.PlayerName);
        Assert.Contains(host.Warnings, w => w.StartsWith($"PlayerNameFile: {PlayerFile} is a folder, not a plain file", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("  alice  ", "alice")]
    [InlineData("a\tb\u0007c", "abc")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwx")]
    [InlineData("abcdefghijklmnopqrstuvw\U0001F388", "abcdefghijklmnopqrstuvw")]
    [InlineData("\t \u0001", "")]
    [InlineData("Ana\u200B\uFEFF\u2062", "Ana")]
    [InlineData("\u3164 \u2800\u200D", "")]
    [InlineData("Ana\U000E0041\U000E007F", "Ana")]
    [InlineData("A\uFE0Fna \u2764\uFE0F", "Ana \u2764\uFE0F")]
    public void Names_lose_control_characters_and_are_cut_to_their_length_between_characters(string raw, string clean)
    {
        // The limit is 24 UTF-16 units. The 26 letters are cut after x, but 23 letters and a
        // balloon make 25 units, and a cut at 24 would split the balloon's surrogate pair, so the
        // whole balloon goes. Invisible characters are dropped, and a name made only of them
        // becomes empty. A variation selector goes when it follows a letter but stays after the
        // heart.
        Assert.Equal(clean, PlayerNameRule.Clean(raw));
    }

    [Fact]
    public void Every_report_is_kept_and_each_player_shows_with_their_best()
    {
        SignInAs("ann");
        Report(300);
        Report(100);
        SignInAs("bob");
        Report(300);
        Report(250);
        SignInAs("cy");
        Report(400);
        SignInAs("ann");
        Report(200);

        // All six reports are stored, though only three entries are shown: the best of each player
        // is picked when the board is read, not when a score is written.
        Assert.Equal(6, store.GetInt($"lb_{Scores}_count"));
        // Ann's later 200 does not lower her 300. She and bob tie on 300 yet take separate ranks,
        // with ann, who reported it first, above. The flag follows whoever is signed in now, which
        // is ann.
        Assert.Equal(
            [new(1, "cy", 400, false), new(2, "ann", 300, true), new(3, "bob", 300, false)],
            Shown(Scores));
    }

    [Fact]
    public void The_signed_in_player_below_the_top_entries_is_added_with_their_rank()
    {
        // The inclusive bound makes one player more than the top list holds. Scores fall by one
        // each time, so the last to sign in is also the lowest and lands just below the list.
        for (int i = 0; i <= LocalGameServices.TopEntryCount; i++)
        {
            SignInAs($"p{i}");
            Report(1000 - i);
        }

        var entries = Shown(Scores);

        Assert.Equal(LocalGameServices.TopEntryCount + 1, entries.Count);
        Assert.Equal(new LeaderboardEntry(LocalGameServices.TopEntryCount + 1, $"p{LocalGameServices.TopEntryCount}", 1000 - LocalGameServices.TopEntryCount, true), entries[^1]);
        // The extra entry is the only one marked as local, so the player is not listed twice.
        Assert.DoesNotContain(entries.SkipLast(1), e => e.IsLocalPlayer);
    }

    [Fact]
    public void Boards_and_names_persist_in_the_store_and_come_back_in_a_new_session()
    {
        // An accented letter, a surrogate pair and a space must all come back from the store
        // unchanged.
        const string Name = "Zoë \U0001F388!";
        SignInAs(Name);
        Services.DefineBoard(Scores, "Best score");
        Services.DefineBoard(Distances, "Greatest distance");
        Report(300);
        Report(700);
        Report(123, Distances);

        using var next = new HeadlessHost(store, files: TestFiles.Identity);
        var services = new LocalGameServices(next.Engine, PlayerFile);
        // Another player signs in this time, so the stored name has to come from the store and not
        // from the current session, and its entry is not marked as local.
        SignInAs("someone else", services, next);
        services.DefineBoard(Scores, "Best score");
        services.DefineBoard("board_untouched", "Untouched");
        services.DefineBoard(Distances, "Greatest distance");
        services.ShowLeaderboards();

        Assert.True(services.IsShowingBoards);
        // Boards appear in the order this session defined them, and one without any reports is
        // still listed, with no entries.
        Assert.Equal(["Best score", "Untouched", "Greatest distance"], services.Boards.Select(b => b.Title));
        Assert.Equal([new(1, Name, 700, false)], services.Boards[0].Entries);
        Assert.Empty(services.Boards[1].Entries);
        Assert.Equal(123, Assert.Single(services.Boards[2].Entries).Value);

        services.HideLeaderboards();
        Assert.False(services.IsShowingBoards);
    }

    [Fact]
    public void The_boards_shown_follow_scores_reported_while_they_are_open()
    {
        SignInAs("ann");
        Report(10);
        Services.ShowLeaderboards();
        // Holds on to the list from before the report. It must still read 10 afterwards, so an
        // update has to put new lists in place rather than change those already handed out.
        var before = Services.Boards;

        Report(20);

        Assert.Equal(10, before.Single().Entries.Single().Value);
        Assert.Equal(20, Services.Boards.Single().Entries.Single().Value);
    }

    [Fact]
    public void A_report_left_half_written_in_the_store_is_left_out_with_a_warning()
    {
        SignInAs("ann");
        // Plants two reports by hand: index 0 is whole, while index 1 has a score but no player
        // key. Its 5000 would top the board if it were counted.
        store.SetInt($"lb_{Scores}_count", 2);
        store.SetInt($"lb_{Scores}_0", 900);
        store.SetInt($"lb_{Scores}_0_player", 0);
        store.SetInt($"lb_{Scores}_1", 5000);
        Services.DefineBoard(Scores, "Scores");

        Assert.Equal(900, Assert.Single(Shown(Scores)).Value);
        Assert.Contains(host.Warnings, w => w.StartsWith($"LocalBoard: 1 of the 2 reports of board \"{Scores}\" are incomplete", StringComparison.Ordinal));

        Assert.True(Report(950));
        // The incomplete report keeps its place in the count, so the new one makes three. Only one
        // entry shows, because the planted player 0 is ann and her 950 beats her 900.
        Assert.Equal(3, store.GetInt($"lb_{Scores}_count"));
        Assert.Equal(950, Assert.Single(Shown(Scores)).Value);
    }

    [Theory]
    [InlineData(3_000_000_000L, int.MaxValue)]
    [InlineData(-3_000_000_000L, int.MinValue)]
    public void A_score_beyond_the_store_range_is_clamped_with_a_warning(long score, int kept)
    {
        SignInAs("ann");

        Assert.True(Report(score));

        // The store holds 32-bit ints, so 3,000,000,000 is kept as 2,147,483,647. The report still
        // succeeds, and the warning names the score as it was given.
        Assert.Equal(kept, store.GetInt($"lb_{Scores}_0"));
        Assert.Contains(host.Warnings, w => w.StartsWith($"LocalGameServices: score {score} ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_board_identifier_is_refused_with_an_error_line()
    {
        SignInAs("ann");

        Assert.False(Report(10, ""));

        Assert.StartsWith("LocalGameServices: cannot record score 10", Assert.Single(host.Errors));
    }

    [Fact]
    public void A_failing_store_refuses_the_sign_in_and_the_reports_with_error_lines_and_throws_nothing()
    {
        // The store fails from the start, which makes the first sign-in fail. It is then mended
        // just long enough to sign in and broken again, because a report made while signed out
        // would be refused before it tested the store.
        var failing = new FailingStore();
        using var broken = new HeadlessHost(failing);
        var services = new LocalGameServices(broken.Engine, PlayerFile);
        bool? signedIn = null;
        services.Authenticate(ok => signedIn = ok);
        broken.Step();
        Assert.False(signedIn);
        Assert.False(services.IsAuthenticated);

        failing.Fails = false;
        services.Authenticate(ok => signedIn = ok);
        broken.Step();
        failing.Fails = true;
        bool? reported = null;
        services.ReportScore(5, Scores, ok => reported = ok);
        broken.Step();

        Assert.True(signedIn);
        Assert.False(reported);
        // One error line belongs to the failed sign-in and the other to the failed report.
        Assert.Equal(2, broken.Errors.Count(e => e.StartsWith("LocalGameServices: cannot ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_engine_default_client_keeps_the_player_file_beside_the_store_file()
    {
        // The host is disposed before the store, as nested using statements unwind from the
        // inside. No path is given to the services here, so finding the name in PlayerFile shows
        // that the engine derived the location from the store file.
        using (var sqlite = SqliteStore.Open(Path.Combine(folder, TestFiles.Identity.StoreFileName)))
        using (var withFile = new HeadlessHost(sqlite, files: TestFiles.Identity))
        {
            withFile.Engine.GameServices.Authenticate(_ => { });
            withFile.Step();
        }
        Assert.Equal(SystemName, File.ReadAllLines(PlayerFile)[1]);
    }

    [Fact]
    public void Two_programs_reporting_to_one_store_file_keep_every_report_under_the_right_name()
    {
        string file = Path.Combine(folder, TestFiles.Identity.StoreFileName);
        var first = SqliteStore.Open(file);
        var second = SqliteStore.Open(file);
        // Each program has its own store connection, host and name file; only the database file is
        // common to them.
        using var hostA = new HeadlessHost(first);
        using var hostB = new HeadlessHost(second);
        var a = new LocalGameServices(hostA.Engine, Path.Combine(folder, "a.txt"));
        var b = new LocalGameServices(hostB.Engine, Path.Combine(folder, "b.txt"));
        File.WriteAllText(Path.Combine(folder, "a.txt"), "ann\n");
        File.WriteAllText(Path.Combine(folder, "b.txt"), "bob\n");
        a.Authenticate(_ => { });
        hostA.Step();
        b.Authenticate(_ => { });
        hostB.Step();

        // Each copy read the board when it was empty; neither writes its reports over the other's.
        a.ReportScore(100, Scores, _ => { });
        b.ReportScore(250, Scores, _ => { });
        a.ReportScore(300, Scores, _ => { });
        // Waits up to five seconds for the pending writes of each store to reach the file, so a
        // lost report cannot be blamed on timing.
        Assert.True(first.Flush(TimeSpan.FromSeconds(5)));
        Assert.True(second.Flush(TimeSpan.FromSeconds(5)));
        first.Dispose();
        second.Dispose();

        // Opened only after both writers are closed, so what it reads comes from the file and not
        // from either program's memory.
        using var reopened = SqliteStore.Open(file);
        using var next = new HeadlessHost(reopened);
        var services = new LocalGameServices(next.Engine, Path.Combine(folder, "a.txt"));
        services.Authenticate(_ => { });
        next.Step();
        services.DefineBoard(Scores, "Scores");
        Assert.Equal(3, reopened.GetInt($"lb_{Scores}_count"));
        // Ann's 100 and 300 merge into her best while the count above stays at three. She is
        // marked as local because this session signs in from a.txt.
        Assert.Equal([new(1, "ann", 300, true), new(2, "bob", 250, false)], Shown(Scores, services));
        Assert.Empty(hostA.Errors.Concat(hostB.Errors).Concat(next.Errors));
    }
}
