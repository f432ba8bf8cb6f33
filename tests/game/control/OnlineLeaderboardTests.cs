/*
 * Plays the game scene against a leaderboard service over HTTP and checks reporting, the boards'
 * screen, run tickets, replays and review. StartGame signs in and returns a Game, whose methods
 * play runs to an open game-over dialog; the tests then press buttons and wait for replies before
 * reading drawn texts, logs and requests. Servers and fixtures go into one owned list, which
 * Dispose empties from the end. A wait must come before a check, as replies arrive while frames
 * run, and a step after it draws what has arrived.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Plankfall.Game;
using Plankfall.Tests.Engine.Online;

namespace Plankfall.Tests.Game.Control;

/// <summary>The game scene signed in to a leaderboard service: a fake one for the faults, the real one built beside the tests for the rest.</summary>
public sealed class OnlineLeaderboardTests : IDisposable
{
    private const string ResultLine = "(Quorvantide) Leaderboard update success: ";
    private const string ScoreBoard = LeaderboardIds.leaderboard_high_score;
    private const string DistanceBoard = LeaderboardIds.leaderboard_maximum_distance;

    /// <summary>
    /// What a test has started, in order of creation. The test framework makes a new instance for
    /// each test, so nothing in the list is carried from one test to the next.
    /// </summary>
    private readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        // Newest first: a game is added after the server it talks to, so its client is closed
        // while that server is still there.
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
    }

    /// <summary>
    /// Wraps one signed-in scene. ResultLines is read from the log anew each time it is enumerated,
    /// so a wait can watch it grow; Texts is a copy of the last drawn frame and has to be read
    /// again after a step.
    /// </summary>
    private sealed class Game(OnlineFixture online)
    {
        public OnlineFixture Online { get; } = online;
        public HeadlessHost Host => Online.Host;
        public GameManager Manager => GameManager.Singleton!;
        public OnlineLeaderboardOverlay Overlay => Host.Engine.Objects.Select(o => o.GetComponent<OnlineLeaderboardOverlay>()).Single(c => c is not null)!;
        public IEnumerable<string> ResultLines => Online.Infos.Where(l => l.StartsWith(ResultLine, StringComparison.Ordinal));
        public List<string> Texts => [.. Host.Engine.RenderList.Texts];

        /// <summary>Plays a run down to <paramref name="depth"/> and lets it end at the lower trigger; the game-over dialog is open on return.</summary>
        public (int Score, long Tenths, GameOverDialog Dialog) PlayRun(float depth) =>
            PlayRunEndingAt(scene =>
            {
                scene.Ball.Transform.Position = new Vec3(0f, depth, 0f);
                // The frame in between makes the ball spend time at the given depth. Without it
                // the ball would go straight to the trigger and the depth would never be seen.
                Host.Step();
                return scene.LowerGameoverTrigger;
            });

        /// <summary>Starts a run and ends it at once at the upper trigger, having fallen nowhere; the game-over dialog is open on return.</summary>
        public (int Score, long Tenths, GameOverDialog Dialog) PlayRunCaughtAtTop() => PlayRunEndingAt(scene => scene.UpperGameoverTrigger);

        // Starts a run, lets the caller move the ball, then puts it on the trigger the caller names and waits for the game over.
        private (int Score, long Tenths, GameOverDialog Dialog) PlayRunEndingAt(Func<GameSceneHandles, GameObject> trigger)
        {
            Host.Tap(new Vec2(270f, 700f));
            Host.RunUntil(() => Manager.m_isGameRunning, 5);
            var scene = GameSceneHandles.Current!;
            // The caller's function runs first and may move the ball and step the host; the
            // position it leads to is then the ball's last. That is how PlayRun visits its depth
            // before the run ends.
            scene.Ball.Transform.Position = trigger(scene).Transform.Position;
            // Time standing still is the sign that the game is over, here and in PlayUntouchedRun.
            Host.RunUntil(() => Time.TimeScale == 0f, 10);
            return Ended();
        }

        /// <summary>
        /// Starts a run with a tap and lets it play out untouched, so its replay alone reproduces it;
        /// the game-over dialog is open on return. It plays no faster than real time, as a person's
        /// does: the service refuses a run that claims more play than the time since its ticket.
        /// <paramref name="atStart"/>, when given, is all that touches it, once the run is under way.
        /// </summary>
        public (int Score, long Tenths, GameOverDialog Dialog) PlayUntouchedRun(Action? atStart = null)
        {
            // The clock and the game time are both taken before the tap, so the wait for the run
            // to start counts equally on both sides.
            var real = System.Diagnostics.Stopwatch.StartNew();
            double start = Host.GameSeconds;
            Host.Tap(new Vec2(270f, 700f));
            Host.RunUntil(() => Manager.m_isGameRunning, 5);
            atStart?.Invoke();
            // An untouched run ends in seconds on every level; the bound only keeps a fault from running on.
            Host.RunUntil(() =>
            {
                // How far the game has run ahead of real time. With 2.0 seconds played in 1.5 real
                // ones it is 0.5, and the thread sleeps that long before the next frame; when the
                // game is behind, it goes on at once.
                double ahead = Host.GameSeconds - start - real.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                return Time.TimeScale == 0f;
            }, 200_000);
            return Ended();
        }

        /// <summary>
        /// Reads the result while the dialog is still open, before a reset can clear it. The cast
        /// cuts the tenths off and does not round them: a distance of 12.39 gives 123, the whole
        /// number the service is expected to hold.
        /// </summary>
        private (int Score, long Tenths, GameOverDialog Dialog) Ended()
        {
            var dialog = Host.Engine.Objects.Select(o => o.GetComponent<GameOverDialog>()).Single(d => d is { IsOpen: true })!;
            return (Manager.sessionScore, (long)(Manager.GetMaxDistanceTravelled() * 10f), dialog);
        }
    }

    /// <summary>The game scene with the tutorial done, signed in (or having failed to) when it returns.</summary>
    private Game StartGame(Uri? server = null, Action<FakeLeaderboardService>? service = null, bool tickets = false)
    {
        // The stored flag must be there before the scene loads, so that the first tap starts a run
        // and not a tutorial step.
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        var online = new OnlineFixture(PlankfallGame.RegisterScenes, store, server, tickets: tickets);
        owned.Add(online);
        // The fake's answers are set before the scene loads, because loading begins the sign-in,
        // which may already be one of the requests under test.
        service?.Invoke(online.Service);
        online.Host.LoadScene(PlankfallGame.GameScene);
        // Either outcome ends the wait: being signed in, or the warning that sign-in failed. A
        // test of a refused sign-in would otherwise wait here in vain.
        online.RunUntil(() => online.Services.IsAuthenticated || online.Warnings.Any(w => w.Contains("cannot sign in", StringComparison.Ordinal)));
        online.Host.Step();
        return new Game(online);
    }

    private ServerProcess StartServer()
    {
        // Called before StartGame, both because the game needs the address and because the list is
        // disposed from its end.
        var server = new ServerProcess();
        owned.Add(server);
        return server;
    }

    [Fact]
    public void Signed_out_by_a_service_that_is_down_a_game_over_sends_nothing_and_the_leaderboards_button_only_logs()
    {
        // Refusing the session request is enough to keep the player signed out, as it is the call
        // that signs in.
        var game = StartGame(service: s => s.Answer("POST v1/sessions", FakeLeaderboardService.Refused));
        Assert.False(game.Manager.isConnectedToGooglePlayServices);

        var (score, _, dialog) = game.PlayRun(-20f);
        game.Host.Press(dialog.LeaderboardsButton!);
        game.Host.Step();

        Assert.Empty(game.ResultLines);
        Assert.Contains("Cannot show leaderboard: not authenticated", game.Online.Infos);
        Assert.False(game.Overlay.IsShown);
        // The one request is the refused sign-in itself, so neither the game over nor the button
        // has sent anything.
        Assert.Single(game.Online.Service.Requests);
        Assert.Equal(score, game.Host.Store.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY));
        Assert.True(dialog.IsOpen);
    }

    [Fact]
    public void The_screen_lists_the_best_ten_and_the_players_own_neighbourhood_with_units_per_period()
    {
        // One fake reply serves both boards, so each text from it is drawn once as points and once
        // as tenths.
        var game = StartGame(service: s =>
        {
            s.Answer("GET v1/daily", FakeLeaderboardService.Json("""{"day":"2027-01-03","endsIn":5400,"board":"plankfall_daily_2027-01-03"}"""));
            // The day's runs are proven ones, whose replays the service still holds back.
            s.Answer("GET v1/boards/*/top", r => FakeLeaderboardService.Json(r.Route.Contains("daily", StringComparison.Ordinal)
                ? TopReply().Replace("\"at\"", "\"verified\":true,\"at\"", StringComparison.Ordinal) : TopReply())(r));
            s.Answer("GET v1/boards/*/around/p-1", FakeLeaderboardService.Json(AroundReply()));
        });
        var (_, _, dialog) = game.PlayRun(-20f);

        game.Host.Press(dialog.LeaderboardsButton!);
        // The dialog's button only starts the fetches. Both boards must be Ready, and a frame
        // drawn after that, before their texts can be read.
        game.Online.RunUntil(() => game.Online.Services.Boards.Count == 2 && game.Online.Services.Boards.All(b => b.State == BoardLoad.Ready));
        game.Host.Step();

        Assert.True(game.Overlay.IsShown);
        var texts = game.Texts;
        Assert.Contains(LeaderboardOverlay.ScoreBoardTitle, texts);
        Assert.Contains(LeaderboardOverlay.DistanceBoardTitle, texts);
        Assert.Contains($"Signed in as Ada at leaderboards.test · {OnlineLeaderboardOverlay.VerifiedLegend}", texts);
        Assert.Contains("Best1", texts);
        Assert.Contains("Best10", texts);
        // The first entry's value is 10,000: the score board draws it as points, and the distance
        // board draws the same number as tenths, 1000.0.
        Assert.Contains("10000 pts", texts);
        Assert.Contains("1000.0", texts);
        // The reply's percentile of 99.35 is shown with one decimal, as 99.4.
        Assert.Contains("Your place: #14 of 2000 · percentile 99.4", texts);
        // The player is not among the best ten in the reply, so the name comes from the
        // neighbourhood, once on each board.
        Assert.Equal(2, texts.Count(t => t == "Ada"));
        Assert.Contains("14.", texts);
        Assert.Contains("16.", texts);
        // The best ten end at rank 10 and the neighbourhood covers 12 to 16, so a row for 11 would
        // have been made up.
        Assert.DoesNotContain("11.", texts);
        Assert.All(game.Online.Service.To("GET v1/boards/*/top"), r => Assert.Equal("?period=all&limit=10&verified=true", r.Query));

        game.Host.Press(game.Overlay.TabButton(BoardPeriod.Today));
        // Being Ready is not enough to wait for, since the all-time boards were Ready already. Two
        // neighbourhood requests with the day's period, one for each board, and the boards' own
        // period show that the new replies are in.
        game.Online.RunUntil(() => game.Online.Service.To("GET v1/boards/*/around/p-1").Count(r => r.Query.Contains("period=day", StringComparison.Ordinal)) == 2
            && game.Online.Services.Boards.All(b => b is { Period: BoardPeriod.Today, State: BoardLoad.Ready }));
        Assert.Equal(BoardPeriod.Today, game.Online.Services.Period);

        // The switch beside Close lists every report, and the verified ones alone again.
        Assert.Contains(OnlineLeaderboardOverlay.VerifiedOnlyCaption, game.Texts);
        foreach (var (listing, query, caption) in new[]
        {
            (BoardListing.Unverified, "verified=false", OnlineLeaderboardOverlay.AllRunsCaption),
            (BoardListing.Verified, "verified=true", OnlineLeaderboardOverlay.VerifiedOnlyCaption),
        })
        {
            // Counted before the press, because the verified query has been sent earlier in this
            // test. The wait is then for two requests more, one for each board.
            int asked = game.Online.Service.To("GET v1/boards/*/top").Count(r => r.Query.Contains(query, StringComparison.Ordinal));
            game.Host.Press(game.Overlay.ListingButton);
            game.Online.RunUntil(() => game.Online.Service.To("GET v1/boards/*/top").Count(r => r.Query.Contains(query, StringComparison.Ordinal)) == asked + 2
                && game.Online.Services.Boards.All(b => b.State == BoardLoad.Ready));
            game.Host.Step();
            Assert.Equal(listing, game.Online.Services.Listing);
            Assert.Contains(caption, game.Texts);
            Assert.Contains("Best1", game.Texts);
        }

        // A tap beside the tabs keeps the screen; the close button, and only the overlay, takes the next.
        game.Host.Tap(new Vec2(540f, 1790f));
        Assert.True(game.Overlay.IsShown);
        game.Host.Press(game.Overlay.CloseButton);
        Assert.False(game.Overlay.IsShown);
        Assert.False(game.Online.Services.IsShowingBoards);
        Assert.True(dialog.IsOpen);
        Assert.Equal(0f, Time.TimeScale);

        game.Host.Press(dialog.LeaderboardsButton!);
        game.Host.Step();
        // The overlay and the dialog are both open here; one close must take away the overlay and
        // leave the dialog.
        Assert.True(game.Host.Engine.Ui.PressByRole(ButtonRole.Close));
        game.Host.Step();
        Assert.False(game.Overlay.IsShown);
        Assert.True(dialog.IsOpen);

        // Space and Enter answer the screen over the dialog, never the dialog's Play Again beneath it.
        foreach (var key in new[] { Plankfall.Engine.Key.Space, Plankfall.Engine.Key.Enter })
        {
            // The previous key closed the screen, so it is opened again for each key.
            game.Host.Press(dialog.LeaderboardsButton!);
            game.Host.Step();
            Assert.True(game.Overlay.IsShown);
            game.Host.Engine.Devices.KeyDown(key);
            // The key goes down and up before a frame runs, so the screen has to answer a press
            // that is already over. The two frames after it would also show a press that went
            // through to the dialog.
            game.Host.Engine.Devices.KeyUp(key);
            game.Host.Frames(2);
            Assert.False(game.Overlay.IsShown);
            Assert.True(dialog.IsOpen);
        }

        // A player who plays slower sees that speed's boards, still verified-only, and no others.
        GameSettings.Current.GameSpeed = 50;
        game.Host.Step();
        game.Host.Press(dialog.LeaderboardsButton!);
        // At half speed the board names get the suffix _slow50, and the score board still comes
        // first, which the ordered comparison in the wait relies on.
        string[] slow = [ScoreBoard + "_slow50", DistanceBoard + "_slow50"];
        game.Online.RunUntil(() => game.Online.Services.Boards.Select(b => b.BoardId).SequenceEqual(slow) && game.Online.Services.Boards.All(b => b.State == BoardLoad.Ready));
        game.Host.Step();
        var slowAsked = game.Online.Service.To("GET v1/boards/*/top").Where(r => r.Route.EndsWith("_slow50/top", StringComparison.Ordinal)).ToList();
        // Splitting a route such as v1/boards/NAME/top at its slashes puts the board's name at
        // index 2. Repeated requests are folded together, and both sides are sorted because the
        // requests may arrive in either order.
        Assert.Equal(slow.Order(), slowAsked.Select(r => r.Route.Split('/')[2]).Distinct().Order());
        Assert.All(slowAsked, r => Assert.Contains("verified=true", r.Query));
        Assert.Contains("Best1", game.Texts);
        Assert.Contains(LeaderboardOverlay.ScoreBoardTitle + " · 50 % speed", game.Texts);

        // The day's board, under a tab of its own once the service has named the day: alone, over
        // its day, at the player's speed, and with nothing to watch before the day is over.
        game.Online.RunUntil(() => game.Overlay.DailyTabButton.GameObject.ActiveInHierarchy);
        game.Host.Press(game.Overlay.DailyTabButton);
        const string slowDaily = "plankfall_daily_2027-01-03_slow50";
        // The list pattern matches just one board with this name, so the wait also proves that the
        // score and distance boards have gone.
        game.Online.RunUntil(() => game.Online.Services.Boards is [{ BoardId: slowDaily, State: BoardLoad.Ready }]);
        game.Host.Step();
        Assert.True(game.Overlay.ShowsDaily);
        Assert.Contains("Daily shaft 2027-01-03 · 50 % speed", game.Texts);
        Assert.DoesNotContain(LeaderboardOverlay.DistanceBoardTitle + " · 50 % speed", game.Texts);
        Assert.Contains(OnlineLeaderboardOverlay.VerifiedTag, game.Texts);
        // The period asked for is the whole time, because the board's name already limits it to
        // one day.
        Assert.Equal("?period=all&limit=10&verified=true", game.Online.Service.To($"GET v1/boards/{slowDaily}/top").Last().Query);
        Assert.Empty(game.Overlay.WatchButtons);

        // A period's tab brings both boards back over that period.
        game.Host.Press(game.Overlay.TabButton(BoardPeriod.Today));
        // Waits for the two names as well as the period, as the day's single board may still be
        // there when the tab is pressed.
        game.Online.RunUntil(() => game.Online.Services.Boards.Select(b => b.BoardId).SequenceEqual(slow)
            && game.Online.Services.Boards.All(b => b is { Period: BoardPeriod.Today, State: BoardLoad.Ready }));
        game.Host.Step();
        Assert.False(game.Overlay.ShowsDaily);
        Assert.Contains(LeaderboardOverlay.DistanceBoardTitle + " · 50 % speed", game.Texts);
    }

    [Fact]
    public void Against_the_real_service_a_game_over_reports_both_boards_and_the_screen_lists_them()
    {
        var server = StartServer();
        // Twelve rivals with scores from 99,000 down to 88,000 and distances from 39,000 down to
        // 28,000 tenths, all far above what a short run gives. The player therefore comes
        // thirteenth on both boards.
        SeedPlayers(server.Address, 12, scoreOf: i => 100_000 - i * 1_000, tenthsOf: i => 40_000 - i * 1_000);
        var game = StartGame(server.Address);
        Assert.True(game.Manager.isConnectedToGooglePlayServices);

        var (score, tenths, dialog) = game.PlayRun(-20f);
        // The two result lines mean that the service has answered both reports; asking it for its
        // lists before that could miss the player.
        game.Online.RunUntil(() => game.ResultLines.Count() == 2);

        Assert.Equal([ResultLine + "True", ResultLine + "True"], game.ResultLines);
        var (scoreTop, distanceTop) = (Top(server.Address, ScoreBoard), Top(server.Address, DistanceBoard));
        Assert.Contains(scoreTop, e => e.Name == OnlineFixture.PlayerName && e.Value == score && e.Rank == 13);
        Assert.Contains(distanceTop, e => e.Name == OnlineFixture.PlayerName && e.Value == tenths && e.Rank == 13);

        // No run here was verified: the boards list nothing until asked for every report.
        game.Host.Press(dialog.LeaderboardsButton!);
        game.Online.RunUntil(() => game.Online.Services.Boards.Count == 2 && game.Online.Services.Boards.All(b => b.State == BoardLoad.Ready));
        game.Host.Step();
        Assert.DoesNotContain("Rival01", game.Texts);
        Assert.Equal(2, game.Texts.Count(t => t == "No verified run of yours yet"));
        game.Host.Press(game.Overlay.ListingButton);
        // The empty verified boards were Ready too, so the wait also asks for entries, which come
        // only with the full listing.
        game.Online.RunUntil(() => game.Online.Services.Boards.All(b => b.State == BoardLoad.Ready && b.Top.Count > 0));
        game.Host.Step();

        var texts = game.Texts;
        Assert.Contains("Rival01", texts);
        Assert.Contains(OnlineFixture.PlayerName, texts);
        Assert.Contains(OnlineLeaderboardOverlay.FormatValue(score, inTenths: false), texts);
        Assert.Contains(OnlineLeaderboardOverlay.FormatValue(tenths, inTenths: true), texts);
        // 99,000 is the score of Rival01, the best of the seeded players.
        Assert.Contains(OnlineLeaderboardOverlay.FormatValue(99_000, inTenths: false), texts);
        // Last of thirteen: the percentile is 1 / 13, or 7.7 percent.
        Assert.Equal(2, texts.Count(t => t.StartsWith("Your place: #13 of 13 · percentile 7.7", StringComparison.Ordinal)));
        Assert.Empty(game.Online.Warnings);
    }

    [Fact]
    public void The_real_service_stopped_mid_session_changes_nothing_in_play()
    {
        var server = StartServer();
        var game = StartGame(server.Address, tickets: true);
        Assert.True(game.Manager.isConnectedToGooglePlayServices);
        var (first, _, dialog) = game.PlayRun(-10f);
        // The first run's reports must both be answered before the server is stopped, or their
        // result lines could turn out False.
        game.Online.RunUntil(() => game.ResultLines.Count() == 2);

        server.Stop();
        dialog.ResetGameHandeler();
        game.Host.Step();
        // Deeper than the first run, so it scores more and the local high score must change even
        // though the service is gone.
        var (second, _, secondDialog) = game.PlayRun(-30f);
        game.Online.RunUntil(() => game.ResultLines.Count() == 4);
        game.Host.Press(secondDialog.LeaderboardsButton!);
        game.Online.RunUntil(() => game.Online.Services.Boards.Count == 2 && game.Online.Services.Boards.All(b => b.State == BoardLoad.Failed));
        game.Host.Step();
        Assert.Equal(2, game.Texts.Count(t => t == OnlineLeaderboardOverlay.FailedText));
        game.Host.Press(game.Overlay.CloseButton);

        // Two lines for each run, one for each board: the first pair was accepted, the second
        // could not be sent.
        Assert.Equal([ResultLine + "True", ResultLine + "True", ResultLine + "False", ResultLine + "False"], game.ResultLines);
        Assert.Equal(2, game.Online.Warnings.Count(w => w.StartsWith("OnlineGameServices: score ", StringComparison.Ordinal) && w.Contains("cannot be reached", StringComparison.Ordinal)));
        Assert.Equal(2, game.Online.Warnings.Count(w => w.StartsWith("OnlineGameServices: cannot fetch board ", StringComparison.Ordinal)));
        Assert.Empty(game.Host.Errors);
        Assert.True(second > first);
        Assert.Equal(second, game.Host.Store.GetInt(GameManager.HIGH_SCORE_STORAGE_KEY));
        // A service that stops answering does not sign the player out; failed reports and boards
        // are the only signs of it.
        Assert.True(game.Manager.isConnectedToGooglePlayServices);

        // The next run plays as any other.
        game.Host.Engine.Objects.Select(o => o.GetComponent<GameOverDialog>()).Single(d => d is { IsOpen: true })!.ResetGameHandeler();
        game.Host.Step();
        game.Host.Tap(new Vec2(270f, 700f));
        game.Host.RunUntil(() => game.Manager.m_isGameRunning, 5);
        game.Host.RunSeconds(1);
        Assert.True(game.Manager.m_isGameRunning);
    }

    [Fact]
    public async Task A_signed_in_run_plays_its_tickets_seed_its_replay_verifies_it_and_the_boards_offer_to_watch_it()
    {
        var server = StartServer();
        var game = StartGame(server.Address, tickets: true);
        var seeds = new List<int>();
        // Gathers the seed of each shaft laid from here on, so the last item is the seed of the
        // run now waiting or playing.
        game.Host.Engine.Recorder.RunStarted += seeds.Add;

        // The first run's level is laid before sign-in; the ticket that comes while it waits for its first touch lays the
        // shaft again from its seed, so the launch's first run can be proven too.
        game.Online.RunUntil(() => game.Online.Services.RunHasTicket);
        int ticketSeed = seeds[^1];
        Assert.Contains(game.Online.Infos, l => l.StartsWith("GameManager: the run ticket came before the first touch", StringComparison.Ordinal));
        // The next ticket, asked for as the shaft was laid again, waits for the run after this one.
        game.Online.RunUntil(() => game.Online.Services.TicketSeed is not null);
        // The second ticket has arrived and the newest seed is unchanged, so the waiting shaft was
        // not laid again for it.
        Assert.Equal(ticketSeed, seeds[^1]);
        // Moving the ball by hand, as PlayRun does, would not be in the replay, and the service
        // could not reproduce the score. This run has to be left alone.
        var (score, tenths, secondDialog) = game.PlayUntouchedRun();
        game.Online.RunUntil(() => game.Online.Infos.Any(l => l.StartsWith("OnlineGameServices: the run's replay verified its score", StringComparison.Ordinal)), 180);
        Assert.Equal([ResultLine + "True", ResultLine + "True"], game.ResultLines);
        Assert.Empty(game.Online.Warnings);
        // Asks the service itself for its verified list, so the proof does not rest on what the
        // game's own client says.
        Assert.Contains(Top(server.Address, ScoreBoard, verifiedOnly: true), e => e.Name == OnlineFixture.PlayerName && e.Value == score);
        Assert.Contains(Top(server.Address, DistanceBoard, verifiedOnly: true), e => e.Name == OnlineFixture.PlayerName && e.Value == tenths);

        game.Host.Press(secondDialog.LeaderboardsButton!);
        game.Online.RunUntil(() => game.Online.Services.Boards.Count == 2 && game.Online.Services.Boards.All(b => b.State == BoardLoad.Ready));
        game.Host.Step();
        var own = game.Online.Services.Boards.Single(b => b.BoardId == ScoreBoard).Top.Single(e => e.IsLocalPlayer);
        Assert.True(own.Verified);
        Assert.Contains(OnlineLeaderboardOverlay.VerifiedTag, game.Texts);
        // Exactly one button for the score board, because the player is its only entry on this new
        // server.
        var watch = Assert.Single(game.Overlay.WatchButtons, w => w.BoardId == ScoreBoard);
        Assert.Equal(game.Online.Services.PlayerId, watch.PlayerId);

        // Tab goes round the screen's own buttons and never stops on the shade behind them.
        game.Online.RunUntil(() => game.Overlay.DailyTabButton.GameObject.ActiveInHierarchy);
        var stops = new List<Button>();
        do
        {
            // The button that has focus is noted before each press of Tab, so the list starts with
            // the one focused when the screen opens. The round ends when focus returns to Close;
            // twenty stops is the limit if it never does.
            stops.Add(FocusNavigator.Active!.Focused!);
            game.Host.Engine.Devices.KeyDown(Key.Tab);
            game.Host.Engine.Devices.KeyUp(Key.Tab);
            game.Host.Step();
        }
        while (FocusNavigator.Active!.Focused != game.Overlay.CloseButton && stops.Count < 20);
        Assert.Equal([game.Overlay.CloseButton, game.Overlay.ListingButton, .. BoardPeriods.All.Select(game.Overlay.TabButton), game.Overlay.DailyTabButton,
            .. game.Overlay.WatchButtons.Select(w => w.Button)], stops);

        // The keys reach the day's board as any tab: the service's own day, alone on the screen.
        while (FocusNavigator.Active!.Focused != game.Overlay.DailyTabButton)
        {
            game.Host.Engine.Devices.KeyDown(Key.Tab);
            game.Host.Engine.Devices.KeyUp(Key.Tab);
            game.Host.Step();
        }
        game.Host.Engine.Devices.KeyDown(Key.Enter);
        game.Host.Engine.Devices.KeyUp(Key.Enter);
        // The real service names the day, so only the start of the board's name can be matched.
        game.Online.RunUntil(() => game.Online.Services.Boards is [{ State: BoardLoad.Ready } day] && day.BoardId.StartsWith("plankfall_daily_", StringComparison.Ordinal));
        game.Host.Step();
        Assert.True(game.Overlay.ShowsDaily);
        Assert.Contains(game.Texts, t => t.StartsWith("Daily shaft 20", StringComparison.Ordinal));
        game.Host.Press(game.Overlay.TabButton(BoardPeriod.AllTime));
        game.Online.RunUntil(() => game.Online.Services.Boards.Count == 2 && game.Online.Services.Boards.All(b => b.State == BoardLoad.Ready));
        game.Host.Step();

        TheatreShow? shown = null;
        // Takes the place of what opens the theatre: the show is caught in a variable and nothing
        // is played, so its download can be looked at directly.
        TheatreDoor.Install(game.Host.Engine, show => shown = show);
        game.Host.Press(watch.Button);
        Assert.Equal(OnlineFixture.PlayerName, shown!.Who);
        var fetched = await shown.Download!;
        // The downloaded replay carries the ticket's seed, which ties the run watched to the shaft
        // the service handed out.
        Assert.Equal(ticketSeed, fetched.Replay!.Header.Seed);
        Assert.Equal(score, fetched.Replay.Header.Score);
        Assert.Equal(fetched.Bytes!.Length, shown.BytesReceived);
        // Playing the downloaded bytes through the verifier gives the same score, so the replay
        // alone is enough to reproduce the run.
        Assert.Equal(score, ReplayVerifier.Verify(fetched.Bytes).Score);
        Assert.Empty(game.Online.Warnings);

        Assert.Empty(game.Online.Warnings);
    }

    [Fact]
    public async Task A_run_the_service_holds_for_review_reads_in_review_on_the_players_entry_until_an_operator_clears_it_to_its_tick()
    {
        const string operatorKey = "the operator's key";
        // Made directly rather than by StartServer because it needs the operator's key; it must
        // still join the owned list before the game does.
        var server = new ServerProcess(operatorKey);
        owned.Add(server);
        var game = StartGame(server.Address, tickets: true);
        var held = new List<Replay>();
        game.Online.Services.RunInReview += held.Add;
        game.Online.RunUntil(() => game.Online.Services.RunHasTicket);
        // The first ticket belongs to the run that is waiting, this one to the run after it.
        // Waiting for both means no ticket is still on its way when play begins.
        game.Online.RunUntil(() => game.Online.Services.TicketSeed is not null);

        // Presses of one frame each, as no person's are: the run is proven and held.
        var (score, _, dialog) = game.PlayUntouchedRun(() =>
        {
            // Each press holds the key for one frame and leaves it up for one, so the loop plays
            // two frames for every press. They count in the run's pacing, which compares all game
            // time since the tap with the clock. The number of presses is the least from which
            // they are judged.
            for (int press = 0; press < PlayRanges.JudgedFromPresses; press++)
            {
                game.Host.Engine.Devices.KeyDown(Key.Left);
                game.Host.Step();
                game.Host.Engine.Devices.KeyUp(Key.Left);
                game.Host.Step();
            }
        });
        game.Online.RunUntil(() => held.Count == 1, 180);
        Assert.Equal(score, held[0].Header.Score);
        Assert.Contains(game.Online.Infos, l => l.Contains("holds it for review before its ✓", StringComparison.Ordinal));
        Assert.Empty(game.Online.Warnings);

        game.Host.Press(dialog.LeaderboardsButton!);
        // The boards open on verified runs, and a held run is not yet one, so the listing is
        // switched to every report to find it.
        game.Host.Press(game.Overlay.ListingButton);
        // Waits until both boards have entries, draws a frame and returns the player's row on the
        // score board. The frame matters to the callers, which check the drawn texts right after.
        LeaderboardEntry Own()
        {
            game.Online.RunUntil(() => game.Online.Services.Boards.Count == 2 && game.Online.Services.Boards.All(b => b.State == BoardLoad.Ready && b.Top.Count > 0));
            game.Host.Step();
            return game.Online.Services.Boards.Single(b => b.BoardId == ScoreBoard).Top.Single(e => e.IsLocalPlayer);
        }
        Assert.Equal((false, true), (Own().Verified, Own().InReview));
        // The held run was reported to both boards, so the tag shows once on each.
        Assert.Equal(2, game.Texts.Count(t => t == OnlineLeaderboardOverlay.InReviewTag));
        Assert.DoesNotContain(OnlineLeaderboardOverlay.VerifiedTag, game.Texts);
        // Nobody is offered the replay while the run is held, not even the player who made it.
        Assert.Empty(game.Overlay.WatchButtons);

        using var operatorClient = new HttpClient { BaseAddress = server.Address };
        operatorClient.DefaultRequestHeaders.Authorization = new("Bearer", operatorKey);
        // The server is new and has been sent one run, so the first in the operator's queue is the
        // run held above. It is known by its ticket, which the clearing request names.
        string ticket = (await operatorClient.GetFromJsonAsync<JsonElement>("v1/review")).GetProperty("runs")[0].GetProperty("ticket").GetString()!;
        Assert.True((await operatorClient.PostAsync($"v1/review/{ticket}/clear", null)).IsSuccessStatusCode);

        // The next look at the boards has the tick and the Watch button, and no word of the review.
        game.Host.Press(game.Overlay.TabButton(BoardPeriod.ThisWeek));
        Assert.Equal((true, false), (Own().Verified, Own().InReview));
        Assert.DoesNotContain(OnlineLeaderboardOverlay.InReviewTag, game.Texts);
        Assert.Contains(game.Overlay.WatchButtons, w => w.BoardId == ScoreBoard && w.PlayerId == game.Online.Services.PlayerId);
    }

    [Fact]
    public void Without_a_ticket_from_the_service_runs_play_their_own_seeds_and_are_reported_unverified()
    {
        // Sign-in still works here; only the request for a ticket is refused, so the game is
        // signed in with nothing to prove its runs by.
        var game = StartGame(service: s => s.Answer("POST v1/runs", FakeLeaderboardService.Refused), tickets: true);
        game.Online.RunUntil(() => game.Online.Service.To("POST v1/runs").Any() && game.Online.Warnings.Any());
        game.Host.Step();
        // With no seed pending, the next shaft is laid from a seed of the game's own.
        Assert.Null(game.Host.Engine.Seeds.Pending);

        var (_, _, dialog) = game.PlayRun(-20f);
        game.Online.RunUntil(() => game.ResultLines.Count() == 2);
        dialog.ResetGameHandeler();
        game.Host.Step();
        // Resets the game and lets it go on for a second, so that the checks below also cover a
        // second shaft laid without a ticket.
        game.Host.RunSeconds(1);

        Assert.Equal([ResultLine + "True", ResultLine + "True"], game.ResultLines);
        // The reports still go out and are accepted, but without a ticket in them and with no
        // replay stream beside them.
        Assert.All(game.Online.Service.To("POST v1/boards/*/scores"), r => Assert.DoesNotContain("ticket", r.Body, StringComparison.Ordinal));
        Assert.Empty(game.Online.Service.To("POST v1/runs/stream"));
        Assert.All(game.Online.Warnings, w => Assert.StartsWith("OnlineGameServices: no run ticket: ", w, StringComparison.Ordinal));
        Assert.Empty(game.Host.Errors);
    }

    /// <summary>
    /// Ten entries with ranks 1 to 10 and values falling by 100, from 10,000 to 9,100. In these raw
    /// strings a double brace inserts a value and a single one is part of the JSON.
    /// </summary>
    private static string TopReply()
    {
        var entries = Enumerable.Range(1, 10).Select(i =>
            $$"""{"rank":{{i}},"playerId":"q-{{i}}","name":"Best{{i}}","value":{{10_000 - (i - 1) * 100}},"at":"2026-12-24T10:00:00Z"}""");
        return $$"""{"entries":[{{string.Join(",", entries)}}],"next":"abc"}""";
    }

    private static string AroundReply()
    {
        // The second argument of Range is a count, so the ranks are 12 to 16. The player, p-1, is
        // put in the middle at 14 with the value 5,000 - 14 = 4,986, which agrees with the rank
        // given beside the list.
        var entries = Enumerable.Range(12, 5).Select(rank =>
            $$"""{"rank":{{rank}},"playerId":"{{(rank == 14 ? "p-1" : $"q-{rank}")}}","name":"{{(rank == 14 ? "Ada" : $"Near{rank}")}}","value":{{5_000 - rank}},"at":"2026-12-24T10:00:00Z"}""");
        return $$"""{"entries":[{{string.Join(",", entries)}}],"rank":14,"percentile":99.35,"total":2000}""";
    }

    /// <summary>
    /// Fills a real server through its own HTTP calls: each rival signs in with a device id of its
    /// own, then sends one score and one distance with the token it got. Numbers start at 1 and
    /// have two digits, so the first is Rival01. A refused call throws, so a test never goes on
    /// with half the rivals.
    /// </summary>
    private static void SeedPlayers(Uri server, int count, Func<int, long> scoreOf, Func<int, long> tenthsOf)
    {
        using var http = new HttpClient { BaseAddress = server };
        for (int i = 1; i <= count; i++)
        {
            var session = http.PostAsJsonAsync("v1/sessions", new { deviceId = $"rival-device-{i:00}-0000000000", name = $"Rival{i:00}" }).Result;
            session.EnsureSuccessStatusCode();
            string token = JsonDocument.Parse(session.Content.ReadAsStringAsync().Result).RootElement.GetProperty("token").GetString()!;
            foreach (var (board, value) in new[] { (ScoreBoard, scoreOf(i)), (DistanceBoard, tenthsOf(i)) })
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{board}/scores")
                {
                    Content = new StringContent($$"""{"value":{{value}}}""", Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new("Bearer", token);
                http.Send(request).EnsureSuccessStatusCode();
            }
        }
    }

    /// <summary>
    /// Reads a board straight from the service, without the game's client. A limit of 100 covers
    /// all the players these tests make, and the verified flag chooses between proven runs and
    /// every report.
    /// </summary>
    private static List<(long Rank, string Name, long Value)> Top(Uri server, string board, bool verifiedOnly = false)
    {
        using var http = new HttpClient { BaseAddress = server };
        using var reply = JsonDocument.Parse(http.GetStringAsync($"v1/boards/{board}/top?period=all&limit=100&verified={(verifiedOnly ? "true" : "false")}").Result);
        // The values are copied into a list before the method returns, because the parsed document
        // is disposed then and its elements could no longer be read.
        return [.. reply.RootElement.GetProperty("entries").EnumerateArray().Select(e =>
            (e.GetProperty("rank").GetInt64(), e.GetProperty("name").GetString()!, e.GetProperty("value").GetInt64()))];
    }
}
