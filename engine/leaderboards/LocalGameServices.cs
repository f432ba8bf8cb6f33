namespace Plankfall.Engine;

/// <summary>
/// The game-services client used when no online one is configured. It signs in the player of this
/// machine under the name from <c>player.txt</c> beside the store file (see
/// <see cref="PlayerNameFile"/>), keeps every report of every board in the engine's store, and
/// raises a flag for an overlay to draw each player's best while the boards are shown.
/// Every completion goes through <see cref="GameEngine.Post"/>, so it reaches the game on the
/// main thread at the start of the next frame, as an online client's would. No fault of the
/// client or the store reaches the caller: it becomes a log line and a false completion.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    /// <summary>How many of a board's best players the overlay is given (the signed-in player comes on top of them).</summary>
    public const int TopEntryCount = 10;

    private const int NoPlayer = -1;

    private readonly GameEngine engine;
    private readonly string? playerFile;
    private readonly List<LocalBoard> boards = [];
    private PlayerRoster? roster;
    private int localPlayer = NoPlayer;

    /// <summary>A client whose player file lies in the store's folder, the data folder; a store without a file has none.</summary>
    public LocalGameServices(GameEngine engine)
        : this(engine, engine.Store is SqliteStore file ? PlayerFileBeside(file.FilePath) : null)
    {
    }

    /// <summary>A client that reads the player's name from <paramref name="playerFile"/>; none signs in the system user.</summary>
    public LocalGameServices(GameEngine engine, string? playerFile)
    {
        this.engine = engine;
        this.playerFile = playerFile;
    }

    public bool IsAuthenticated { get; private set; }

    /// <summary>The name the player is signed in under; none before sign-in.</summary>
    public string? PlayerName { get; private set; }

    /// <summary>True from <see cref="ShowLeaderboards"/> until <see cref="HideLeaderboards"/>.</summary>
    public bool IsShowingBoards { get; private set; }

    /// <summary>The boards as they were when last shown (or changed while shown), in the order they became known.</summary>
    public IReadOnlyList<LeaderboardSnapshot> Boards { get; private set; } = [];

    /// <summary>
    /// Makes a board known before any score reaches it, with the title the overlay shows. The store
    /// cannot list its keys, so a board that has not been defined or reported to in this session
    /// would otherwise be missing from the overlay after a restart.
    /// </summary>
    public void DefineBoard(string boardId, string title)
    {
        if (!ValidBoardId(boardId, "define a board")) return;
        var board = Guarded<LocalBoard?>($"define board \"{boardId}\"", () => FindOrLoad(boardId), null);
        if (board is null) return;
        board.Title = string.IsNullOrWhiteSpace(title) ? boardId : title;
        if (IsShowingBoards) TakeSnapshot();
    }

    /// <summary>Signs in at the start of the next frame under the name of the player file, or the system user name.</summary>
    public void Authenticate(Action<bool> onComplete) => engine.Post(() => onComplete(SignIn()));

    public void ReportScore(long score, string boardId, Action<bool> onComplete)
    {
        bool recorded = Record(score, boardId);
        engine.Post(() => onComplete(recorded));
    }

    public void ShowLeaderboards()
    {
        if (!IsAuthenticated)
        {
            Log.Warning("LocalGameServices: cannot show the boards: not signed in");
            return;
        }
        TakeSnapshot();
        IsShowingBoards = true;
    }

    public void HideLeaderboards() => IsShowingBoards = false;

    private bool SignIn()
    {
        string name = PlayerNameFile.Read(playerFile, engine.Options.Files?.PlayerFileHeader ?? "");
        int index = Guarded($"sign in {PlayerNameRule.Quote(name)}", () => Roster.IndexOrAdd(name, engine.Store), NoPlayer);
        if (index == NoPlayer) return false;
        localPlayer = index;
        PlayerName = name;
        IsAuthenticated = true;
        Log.Info(playerFile is null
            ? $"LocalGameServices: signed in as {PlayerNameRule.Quote(name)}"
            : $"LocalGameServices: signed in as {PlayerNameRule.Quote(name)} (the name is kept in {playerFile})");
        if (IsShowingBoards) TakeSnapshot();
        return true;
    }

    private bool Record(long score, string boardId)
    {
        if (!IsAuthenticated)
        {
            Log.Warning($"LocalGameServices: score {score} for board \"{boardId}\" not recorded: not signed in");
            return false;
        }
        // A report comes at the end of every run: the texts of its failures are made only when it fails.
        if (string.IsNullOrWhiteSpace(boardId)) return ValidBoardId(boardId, $"record score {score}");
        int stored = (int)Math.Clamp(score, int.MinValue, int.MaxValue);
        if (stored != score)
        {
            Log.Warning($"LocalGameServices: score {score} for board \"{boardId}\" is beyond what the store holds; recorded as {stored}");
        }
        bool recorded;
        try
        {
            recorded = FindOrLoad(boardId).Add(PlayerName!, stored, engine.Store);
        }
        catch (Exception e)
        {
            Log.Error($"LocalGameServices: cannot record score {score} for board \"{boardId}\": the store failed ({e.Message})");
            recorded = false;
        }
        if (recorded && IsShowingBoards) TakeSnapshot();
        return recorded;
    }

    private void TakeSnapshot()
    {
        var snapshot = Guarded<LeaderboardSnapshot[]?>("gather the boards", () =>
        {
            var shown = new LeaderboardSnapshot[boards.Count];
            for (int i = 0; i < boards.Count; i++) shown[i] = boards[i].Snapshot(Roster, localPlayer, TopEntryCount);
            return shown;
        }, null);
        if (snapshot is not null) Boards = snapshot;
    }

    private PlayerRoster Roster => roster ??= PlayerRoster.Load(engine.Store);

    private LocalBoard FindOrLoad(string boardId)
    {
        foreach (var board in boards)
        {
            if (board.Id == boardId) return board;
        }
        var loaded = LocalBoard.Load(boardId, engine.Store);
        boards.Add(loaded);
        return loaded;
    }

    private static bool ValidBoardId(string boardId, string what)
    {
        if (!string.IsNullOrWhiteSpace(boardId)) return true;
        Log.Error($"LocalGameServices: cannot {what}: the board identifier is empty");
        return false;
    }

    // The store is the host's and may be any implementation; one that throws must not take play down with it.
    private static T Guarded<T>(string what, Func<T> work, T failed)
    {
        try
        {
            return work();
        }
        catch (Exception e)
        {
            Log.Error($"LocalGameServices: cannot {what}: the store failed ({e.Message})");
            return failed;
        }
    }

    private static string? PlayerFileBeside(string storePath)
    {
        string? folder = Path.GetDirectoryName(storePath);
        return string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, PlayerNameFile.FileName);
    }
}
