namespace Plankfall.Engine;

/// <summary>
/// The game-services client of a leaderboard service on the network (see <c>server/</c>). It signs
/// the player in under the device id of the data folder and the name of the local client's
/// <c>player.txt</c>, sends each report to the service and keeps it on the local boards as well,
/// and fetches the boards for its screen: the best entries and the player's own neighbourhood,
/// over all time, this week or today, in the verified listing or, on asking, the unverified one.
/// </summary>
/// <remarks>
/// Every request runs on a worker, never on a frame, and has a deadline; its completion is posted
/// to the main thread through <see cref="GameEngine.Post"/>, and only there is state changed or a
/// line logged. A service that is down, slow or answers nonsense makes the request fail with one
/// warning line saying why, and nothing else: no report is retried or queued. The one exception is
/// the session itself, which the client renews shortly before the end the service gave it, or when
/// the service refuses its token, so the game never sees a session end.
/// <para>
/// With <see cref="RunBuildId"/> set, a signed-in client also holds a run ticket for the next run:
/// it hands the ticket's seed to the engine, streams the run to the service while it is played
/// (<see cref="RunStream"/>), where the service assembles its replay, plays it again and ranks it as
/// verified, played live, and sends the run's two reports with the ticket. A
/// run that started without a ticket (the first of a launch, laid before sign-in completes, or one
/// after a ticket could not be had) is reported as any run is, unverified. A ticket that cannot be
/// had or a stream that breaks or is refused costs one warning line and changes nothing in play.
/// </para>
/// </remarks>
public sealed class OnlineGameServices : IGameServices, IDisposable
{
    /// <summary>How many of a board's best entries the screen is given.</summary>
    public const int TopEntryCount = 10;

    /// <summary>How many entries above and below the player's own the screen is given.</summary>
    public const int NeighbourRadius = 2;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    private const string FallbackName = "Player";

    private readonly GameEngine engine;
    private readonly LeaderboardClient client;
    private readonly OnlineSession session;
    private readonly CancellationTokenSource lifetime = new();
    private readonly List<Action<bool>> waitingForSignIn = [];
    private readonly List<string> boardIds = [];
    private readonly Dictionary<(string, BoardPeriod, BoardListing), OnlineBoard> fetched = [];
    private bool signingIn;
    private bool warnedPlainHttp;
    private bool disposed;
    private int fetchGeneration;

    // The ticket whose seed waits for the next run, the one the run in progress plays, the stream
    // it is sent by, and the finished run whose reports carry its ticket.
    private TicketGrant? heldTicket;
    private bool askingForTicket;
    private TicketGrant? runTicket;
    private RunStream? stream;
    private FinishedRun? finished;

    /// <param name="local">Keeps every report on this machine's boards too, and names the player.</param>
    /// <param name="server">The service's base address (see <see cref="ServerAddress"/>).</param>
    /// <param name="dataFolder">Where the device id is kept.</param>
    /// <param name="timeout">How long a request may take before it counts as failed; <see cref="DefaultTimeout"/> when none.</param>
    /// <param name="handler">Sends the requests (tests give their own); the default opens sockets.</param>
    public OnlineGameServices(GameEngine engine, LocalGameServices local, Uri server, string dataFolder, TimeSpan? timeout = null,
        HttpMessageHandler? handler = null)
    {
        this.engine = engine;
        Local = local;
        Timeout = timeout ?? DefaultTimeout;
        client = new LeaderboardClient(server, Timeout, lifetime.Token, handler);
        session = new OnlineSession(client, Path.Combine(dataFolder, DeviceIdFile.FileName), engine.WallClock);
        engine.Recorder.RunStarted += OnRunStarted;
        engine.Recorder.RunRecorded += OnRunRecorded;
    }

    /// <summary>The build id runs are recorded with; with it the client asks for run tickets, without it every run is unverified.</summary>
    public string? RunBuildId { get; init; }

    /// <summary>The seed of the ticket held for the next run, if one is held.</summary>
    public int? TicketSeed => heldTicket?.Seed;

    /// <summary>True while the run laid last plays a ticket's seed, so its replay can prove it.</summary>
    public bool RunHasTicket => runTicket is not null;

    /// <summary>Raised on the main thread with a finished run whose replay the service has verified.</summary>
    public event Action<Replay>? RunVerified;

    /// <summary>Raised on the main thread with a finished run the service proved but holds for an operator's review before its ✓.</summary>
    public event Action<Replay>? RunInReview;

    /// <summary>Raised on the main thread when a run ticket has come and waits for the next run (its seed is that run's).</summary>
    public event Action? TicketHeld;

    public Uri Server => client.Server;
    public TimeSpan Timeout { get; }

    /// <summary>The client of this machine's own boards, which every report reaches as well.</summary>
    public LocalGameServices Local { get; }

    public bool IsAuthenticated { get; private set; }

    /// <summary>The name the service knows the player by; none before sign-in.</summary>
    public string? PlayerName { get; private set; }

    /// <summary>The service's identifier of the player; none before sign-in.</summary>
    public string? PlayerId { get; private set; }

    /// <summary>True from <see cref="ShowLeaderboards"/> until <see cref="HideLeaderboards"/>.</summary>
    public bool IsShowingBoards { get; private set; }

    /// <summary>The period the boards are shown over.</summary>
    public BoardPeriod Period { get; private set; } = BoardPeriod.AllTime;

    /// <summary>Which entries the boards are shown with: the verified ones unless the player asks for the unverified listing.</summary>
    public BoardListing Listing { get; private set; } = BoardListing.Verified;

    /// <summary>The defined boards over <see cref="Period"/> in <see cref="Listing"/>, replaced (never changed in place) whenever one of them changes.</summary>
    public IReadOnlyList<OnlineBoard> Boards { get; private set; } = [];

    /// <summary>Makes a board one the screen shows, in the order defined.</summary>
    public void DefineBoard(string boardId)
    {
        if (string.IsNullOrWhiteSpace(boardId))
        {
            Log.Error("OnlineGameServices: cannot define a board: the board identifier is empty");
            return;
        }
        if (boardIds.Contains(boardId)) return;
        boardIds.Add(boardId);
        if (IsShowingBoards) Fetch();
    }

    /// <summary>
    /// Makes <paramref name="ids"/> the boards the screen shows, in that order, in place of those
    /// defined before (a player who changed the kind of runs they play sees that kind's boards),
    /// over <paramref name="period"/> when given (a day's board has no other period than all).
    /// </summary>
    public void ShowBoardsOf(IReadOnlyList<string> ids, BoardPeriod? period = null)
    {
        if (period is { } over && over != Period)
        {
            Period = over;
            if (boardIds.SequenceEqual(ids) && IsShowingBoards) Fetch();
        }
        if (boardIds.SequenceEqual(ids)) return;
        boardIds.Clear();
        foreach (string id in ids) DefineBoard(id);
    }

    /// <summary>Signs in on the local boards, then opens a session with the service on a worker.</summary>
    public void Authenticate(Action<bool> onComplete)
    {
        if (IsAuthenticated)
        {
            engine.Post(() => onComplete(true));
            return;
        }
        waitingForSignIn.Add(onComplete);
        if (signingIn) return;
        signingIn = true;
        WarnOfPlainHttp();
        Local.Authenticate(_ =>
        {
            // The service refuses what the one name rule refuses; the local file is looser.
            string name = PlayerNameRule.Clean(Local.PlayerName);
            if (name.Length == 0) name = FallbackName;
            RunOnWorker(async () =>
            {
                var result = await session.SignIn(name).ConfigureAwait(false);
                return () => FinishSignIn(result);
            }, () => FinishSignIn(new SignInResult(null, "failed unexpectedly", null)));
        });
    }

    /// <summary>Keeps the report on the local boards and sends it to the service; <paramref name="onComplete"/> receives whether the service accepted it.</summary>
    public void ReportScore(long score, string boardId, Action<bool> onComplete)
    {
        if (!IsAuthenticated || string.IsNullOrWhiteSpace(boardId))
        {
            Log.Warning(IsAuthenticated
                ? $"OnlineGameServices: score {score} not sent: the board identifier is empty"
                : $"OnlineGameServices: score {score} for board \"{boardId}\" not sent: not signed in");
            engine.Post(() => onComplete(false));
            return;
        }
        Local.ReportScore(score, boardId, static _ => { });
        // The finished run's reports carry its ticket, once per board.
        string? ticket = finished is { } f && f.Reported.Add(boardId) ? f.Ticket.Ticket : null;
        RunOnWorker(async () =>
        {
            var answer = await session.Authorized(token => client.Submit(token, boardId, score, ticket)).ConfigureAwait(false);
            return () => FinishReport(score, boardId, answer, onComplete);
        }, () => FinishReport(score, boardId, ApiAnswer<SubmitReceipt>.Failed(0, "failed unexpectedly"), onComplete));
    }

    /// <summary>
    /// Downloads the replay of a player's verified best on a board on a worker, bounded as a replay
    /// file is, with the bytes so far told to <paramref name="progress"/>. Never fails: a download
    /// that cannot be had says why, and one warning says it in the log.
    /// </summary>
    public async Task<ReplayDownload> DownloadReplay(string boardId, string playerId, IProgress<long>? progress = null)
    {
        var sinks = Log.CurrentSinks;
        try
        {
            var answer = await Task.Run(() => client.DownloadReplay(boardId, playerId, progress)).ConfigureAwait(false);
            if (answer.Value is { } got)
            {
                Write(sinks, LogLevel.Info, $"OnlineGameServices: fetched the replay of {playerId} on board \"{boardId}\" ({got.Bytes.Length} bytes, score {got.Replay.Header.Score})");
                return new ReplayDownload(got.Replay, got.Bytes, null);
            }
            Write(sinks, LogLevel.Warning, $"OnlineGameServices: cannot fetch the replay of {playerId} on board \"{boardId}\": {Server} {answer.Problem}");
            return new ReplayDownload(null, null, $"{Server} {answer.Problem}");
        }
        catch (Exception e)
        {
            Write(sinks, LogLevel.Error, $"OnlineGameServices: a request to {Server} failed unexpectedly: {e.Message}");
            return new ReplayDownload(null, null, $"{Server} failed unexpectedly");
        }
    }

    private static void Write(IList<ILogSink> sinks, LogLevel level, string text)
    {
        foreach (var sink in sinks) sink.Write(level, text);
    }

    /// <summary>Asks the service which day's daily shaft is today's; <paramref name="done"/> has it, or why not, on the main thread.</summary>
    public void FetchDaily(Action<DailyToday?, string?> done) => Ask(client.Daily, done);

    /// <summary>Fetches the public shaft of a day that is over; <paramref name="done"/> has it, or why not, on the main thread.</summary>
    public void FetchPastDaily(string day, Action<DailyShaft?, string?> done) => Ask(() => client.PastDaily(day), done);

    /// <summary>
    /// Takes a ticket for a run of today's daily shaft and holds it for the next run in place of any
    /// other, its seed handed to the engine; the run then reports to the day's board as well
    /// (<see cref="ReportDailyScore"/>). <paramref name="done"/> has the seed, or why there is none.
    /// </summary>
    public void TakeDailyTicket(DailyToday today, Action<int?, string?> done)
    {
        if (RunBuildId is not { } build || !IsAuthenticated)
        {
            engine.Post(() => done(null, IsAuthenticated ? "this game records no replays to prove a run" : "not signed in"));
            return;
        }
        RunOnWorker(async () =>
        {
            var answer = await session.Authorized(token => client.DailyTicket(token, build, today)).ConfigureAwait(false);
            return () =>
            {
                if (answer.Value is not { } ticket)
                {
                    Log.Warning($"OnlineGameServices: no ticket for the daily of {today.Day}: {Server} {answer.Problem}");
                    done(null, $"{Server} {answer.Problem}");
                    return;
                }
                heldTicket = ticket;
                engine.Seeds.UseForNextRun(ticket.Seed);
                done(ticket.Seed, null);
            };
        }, () => done(null, "failed unexpectedly"));
    }

    /// <summary>The day's board of the run in progress or just finished, when it plays today's daily on its ticket; else none.</summary>
    public string? DailyBoardOfRun => (runTicket ?? finished?.Ticket)?.DailyBoard;

    /// <summary>
    /// Reports the finished daily run's score to its day's board, with its ticket; the service keeps
    /// nothing else there. <paramref name="boardSuffix"/> names the day's board of the run's kind
    /// (its speed) after the day's own id; empty for the day's board itself.
    /// </summary>
    public void ReportDailyScore(long score, string boardSuffix, Action<bool> onComplete)
    {
        if (finished is not { Ticket.DailyBoard: { } day } run || !run.Reported.Add(day + boardSuffix))
        {
            Log.Warning($"OnlineGameServices: score {score} not sent to a day's board: the run did not play today's daily on its ticket");
            engine.Post(() => onComplete(false));
            return;
        }
        string board = day + boardSuffix;
        RunOnWorker(async () =>
        {
            var answer = await session.Authorized(token => client.Submit(token, board, score, run.Ticket.Ticket)).ConfigureAwait(false);
            return () => FinishReport(score, board, answer, onComplete);
        }, () => FinishReport(score, board, ApiAnswer<SubmitReceipt>.Failed(0, "failed unexpectedly"), onComplete));
    }

    /// <summary>
    /// Fetches a ghost of the daily the run in progress plays on its ticket, as deep as
    /// <paramref name="upTo"/> units; <paramref name="done"/> has it, or why not.
    /// </summary>
    public void FetchGhost(string playerId, float upTo, Action<GhostChunk?, string?> done)
    {
        if (runTicket is not { Day: { } day } ticket)
        {
            engine.Post(() => done(null, "the run does not play today's daily on its ticket"));
            return;
        }
        Ask(() => session.Authorized(token => client.Ghost(token, ticket.Ticket, day, playerId, upTo)), done);
    }

    /// <summary>Fetches the best entries of a board and the player's own place on it, over all time in the verified listing, apart from the screen.</summary>
    public void FetchStanding(string boardId, int topCount, Action<OnlineBoard> done)
    {
        if (PlayerId is not { } player)
        {
            engine.Post(() => done(new OnlineBoard(boardId, BoardPeriod.AllTime, BoardLoad.Failed, [], [], null)));
            return;
        }
        RunOnWorker(async () =>
        {
            var top = client.Top(boardId, BoardPeriod.AllTime, topCount, BoardListing.Verified);
            var around = client.Around(boardId, player, BoardPeriod.AllTime, 0, BoardListing.Verified);
            await Task.WhenAll(top, around).ConfigureAwait(false);
            return () =>
            {
                if (!top.Result.Ok) Log.Warning($"OnlineGameServices: cannot fetch board \"{boardId}\": {Server} {top.Result.Problem}");
                done(top.Result.Ok
                    ? new OnlineBoard(boardId, BoardPeriod.AllTime, BoardLoad.Ready, Entries(top.Result.Value!.Entries), Entries(around.Result.Value?.Entries ?? []),
                        around.Result.Value is { } n ? new PlayerStanding(n.Rank, n.Percentile, n.Total) : null)
                    : new OnlineBoard(boardId, BoardPeriod.AllTime, BoardLoad.Failed, [], [], null));
            };
        }, () => done(new OnlineBoard(boardId, BoardPeriod.AllTime, BoardLoad.Failed, [], [], null)));
    }

    /// <summary>Fetches the replay of a player's verified best on a board for <paramref name="done"/> alone (a ghost), not for watching.</summary>
    public void FetchReplay(string boardId, string playerId, Action<Replay?, string?> done) =>
        Ask(() => client.DownloadReplay(boardId, playerId), (got, problem) => done(got?.Replay, problem));

    // Sends one request on a worker; done has its reply, or the service's address and why there is none, on the main thread.
    private void Ask<T>(Func<Task<ApiAnswer<T>>> send, Action<T?, string?> done) where T : class =>
        RunOnWorker(async () =>
        {
            var answer = await send().ConfigureAwait(false);
            return () => done(answer.Value, answer.Ok ? null : $"{Server} {answer.Problem}");
        }, () => done(null, "failed unexpectedly"));

    /// <summary>Opens the boards' screen and fetches them afresh over the period last shown.</summary>
    public void ShowLeaderboards()
    {
        if (!IsAuthenticated)
        {
            Log.Warning("OnlineGameServices: cannot show the boards: not signed in");
            return;
        }
        IsShowingBoards = true;
        Fetch();
    }

    /// <summary>Shows the boards over <paramref name="period"/>, fetched afresh.</summary>
    public void ShowPeriod(BoardPeriod period)
    {
        Period = period;
        if (IsShowingBoards) Fetch();
    }

    /// <summary>Shows the boards in <paramref name="listing"/>, fetched afresh.</summary>
    public void ShowListing(BoardListing listing)
    {
        Listing = listing;
        if (IsShowingBoards) Fetch();
    }

    public void HideLeaderboards()
    {
        IsShowingBoards = false;
        fetchGeneration++;
    }

    /// <summary>Abandons every request in flight; their completions report failure if they still arrive.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stream?.Stop();
        lifetime.Cancel();
        client.Dispose();
    }

    private void FinishSignIn(SignInResult result)
    {
        signingIn = false;
        if (result.DeviceNote is { } note) Log.Info($"OnlineGameServices: {note}");
        var grant = result.Grant;
        if (grant is not null)
        {
            IsAuthenticated = true;
            PlayerName = grant.Name;
            PlayerId = grant.PlayerId;
            Log.Info($"OnlineGameServices: signed in to {Server} as {PlayerNameRule.Quote(grant.Name)}");
            if (IsShowingBoards) Fetch();
            AskForTicket();
        }
        else
        {
            Log.Warning($"OnlineGameServices: cannot sign in to {Server}: {result.Problem}");
        }
        var waiting = waitingForSignIn.ToArray();
        waitingForSignIn.Clear();
        foreach (var callback in waiting) callback(grant is not null);
    }

    private void FinishReport(long score, string boardId, ApiAnswer<SubmitReceipt> answer, Action<bool> onComplete)
    {
        if (!answer.Ok) Log.Warning($"OnlineGameServices: score {score} for board \"{boardId}\" not accepted: {Server} {answer.Problem}");
        else if (!answer.Value!.Listed) Log.Info($"OnlineGameServices: {Server} keeps score {score} for board \"{boardId}\" but lists it to nobody: it is beyond every verified run, and no replay proved it");
        else if (IsShowingBoards) Fetch();
        onComplete(answer.Ok);
    }

    private void OnRunStarted(int seed)
    {
        // The held ticket is this run's only if the run took its seed; a seed handed in by anyone else leaves the ticket for a later run.
        if (heldTicket is { } held && seed == held.Seed && engine.Seeds.Pending is null)
        {
            runTicket = held;
            heldTicket = null;
        }
        else
        {
            runTicket = null;
            // A run of a seed handed in by someone else (a day's shaft practised) leaves the ticket to the run after it.
            if (heldTicket is { } kept && engine.Seeds.Pending is null) engine.Seeds.UseForNextRun(kept.Seed);
        }
        finished = null;
        // The previous run's stream goes on until its last chunk is answered; an abandoned one the recorder has stopped.
        // A ticketed run's shaft is revealed step by step, each step's seed sent back on its stream:
        // a daily run's too, its steps the day's, the same for every player of the day.
        if (runTicket is not null) engine.Recorder.RevealShaft();
        stream = runTicket is { } ticket && engine.Recorder.CurrentHeader is { } start ? Stream(ticket, start) : null;
        engine.Recorder.Stream = stream;
        AskForTicket();
    }

    private RunStream Stream(TicketGrant ticket, ReplayHeader start)
    {
        RunStream? opened = null;
        opened = new RunStream(engine, start, ticket.Ticket,
            chunk => session.Authorized(token => client.SendChunk(token, ticket.Ticket, chunk)),
            receipt => StreamEnded(opened!, receipt),
            problem => Log.Warning($"OnlineGameServices: the run's stream broke off, so the run is reported unverified: {Server} {problem}"),
            lifetime.Token);
        return opened;
    }

    private void StreamEnded(RunStream ended, ChunkReceipt receipt)
    {
        if (receipt.InReview)
        {
            Log.Info($"OnlineGameServices: {Server} proved the run's score {receipt.Score} and holds it for review before its ✓; the boards show it in review");
            if (ended.Replay is { } held) RunInReview?.Invoke(held);
        }
        else if (receipt.Verified == true)
        {
            Log.Info($"OnlineGameServices: the run's replay verified its score {receipt.Score}: played live");
            if (ended.Replay is { } replay) RunVerified?.Invoke(replay);
        }
        else
        {
            Log.Warning($"OnlineGameServices: {Server} took the run's stream but did not verify it");
            return;
        }
        if (IsShowingBoards) Fetch();
    }

    private void OnRunRecorded(Replay replay)
    {
        finished = runTicket is { } ticket && replay.Header.Seed == ticket.Seed && IsAuthenticated ? new FinishedRun(ticket) : null;
        if (stream is not null) stream.Replay = replay;
        runTicket = null;
    }

    private void AskForTicket()
    {
        if (RunBuildId is not { } build || !IsAuthenticated || heldTicket is not null || askingForTicket || disposed) return;
        askingForTicket = true;
        RunOnWorker(async () =>
        {
            var answer = await session.Authorized(token => client.Ticket(token, build)).ConfigureAwait(false);
            return () => FinishTicket(answer);
        }, () => FinishTicket(ApiAnswer<TicketGrant>.Failed(0, "failed unexpectedly")));
    }

    private void FinishTicket(ApiAnswer<TicketGrant> answer)
    {
        askingForTicket = false;
        if (answer.Value is not { } ticket)
        {
            Log.Warning($"OnlineGameServices: no run ticket: {Server} {answer.Problem}; the next run is reported unverified");
            return;
        }
        heldTicket = ticket;
        engine.Seeds.UseForNextRun(ticket.Seed);
        TicketHeld?.Invoke();
    }

    private sealed class FinishedRun(TicketGrant ticket)
    {
        public TicketGrant Ticket { get; } = ticket;
        public HashSet<string> Reported { get; } = new(StringComparer.Ordinal);
    }

    private void Fetch()
    {
        int generation = ++fetchGeneration;
        var period = Period;
        var listing = Listing;
        string? player = PlayerId;
        var shown = new OnlineBoard[boardIds.Count];
        for (int i = 0; i < shown.Length; i++)
        {
            string id = boardIds[i];
            // What was fetched before stays on the screen until the fresh answer replaces it.
            shown[i] = fetched.TryGetValue((id, period, listing), out var earlier) ? earlier : OnlineBoard.Loading(id, period);
            if (player is null) continue;
            RunOnWorker(async () =>
            {
                var top = client.Top(id, period, TopEntryCount, listing);
                var around = client.Around(id, player, period, NeighbourRadius, listing);
                await Task.WhenAll(top, around).ConfigureAwait(false);
                return () => FinishFetch(generation, id, period, listing, top.Result, around.Result);
            }, () => FinishFetch(generation, id, period, listing, ApiAnswer<TopPage>.Failed(0, "failed unexpectedly"), default));
        }
        Boards = shown;
    }

    private void FinishFetch(int generation, string boardId, BoardPeriod period, BoardListing listing, ApiAnswer<TopPage> top, ApiAnswer<Neighbourhood> around)
    {
        string where = listing == BoardListing.Verified
            ? $"board \"{boardId}\" ({period.WireName()})"
            : $"board \"{boardId}\" ({period.WireName()}, unverified)";
        OnlineBoard board;
        if (top.Ok)
        {
            // The player has no place on a board over a period without a run of theirs: the service answers 404.
            if (!around.Ok && !around.NotFound) Log.Warning($"OnlineGameServices: cannot fetch the player's place on {where}: {Server} {around.Problem}");
            board = new OnlineBoard(boardId, period, BoardLoad.Ready, Entries(top.Value!.Entries), Entries(around.Value?.Entries ?? []),
                around.Value is { } n ? new PlayerStanding(n.Rank, n.Percentile, n.Total) : null);
            fetched[(boardId, period, listing)] = board;
        }
        else
        {
            Log.Warning($"OnlineGameServices: cannot fetch {where}: {Server} {top.Problem}");
            board = fetched.TryGetValue((boardId, period, listing), out var earlier) ? earlier : new OnlineBoard(boardId, period, BoardLoad.Failed, [], [], null);
        }
        if (generation != fetchGeneration) return;
        var shown = new OnlineBoard[Boards.Count];
        for (int i = 0; i < shown.Length; i++) shown[i] = Boards[i].BoardId == boardId ? board : Boards[i];
        Boards = shown;
    }

    private LeaderboardEntry[] Entries(IReadOnlyList<BoardRow> rows)
    {
        var entries = new LeaderboardEntry[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            entries[i] = new LeaderboardEntry((int)Math.Min(row.Rank, int.MaxValue), row.Name, row.Value, row.PlayerId == PlayerId, row.Verified, row.PlayerId, row.InReview);
        }
        return entries;
    }

    // Runs work off the main thread and posts what it hands back to it; a fault of the work itself posts onFault instead.
    private void RunOnWorker(Func<Task<Action>> work, Action onFault)
    {
        _ = Task.Run(async () =>
        {
            Action done;
            try
            {
                done = await work().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                string message = e.Message;
                done = () =>
                {
                    Log.Error($"OnlineGameServices: a request to {Server} failed unexpectedly: {message}");
                    onFault();
                };
            }
            engine.Post(done);
        });
    }

    private void WarnOfPlainHttp()
    {
        if (warnedPlainHttp || Server.Scheme != Uri.UriSchemeHttp || Server.IsLoopback) return;
        warnedPlainHttp = true;
        Log.Warning($"OnlineGameServices: {Server} is not https: the device id and the session cross the network unencrypted");
    }
}
