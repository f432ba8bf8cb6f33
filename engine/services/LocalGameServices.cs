namespace Plankfall.Engine;

/// <summary>
/// The game-services client used when no online one is configured. It signs in at once, keeps
/// each board's best scores in the engine's store (which holds only integers, so a board is a
/// count key plus one key per rank), and raises a flag for an overlay to draw the boards.
/// Every completion goes through <see cref="GameEngine.Post"/>, so it reaches the game on the
/// main thread at the start of the next frame, as an online client's would.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    /// <summary>How many of a board's best scores are kept.</summary>
    public const int TopScoreCount = 10;

    private readonly GameEngine engine;
    private readonly List<Board> boards = [];

    public LocalGameServices(GameEngine engine)
    {
        this.engine = engine;
    }

    public bool IsAuthenticated { get; private set; }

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
        FindOrLoad(boardId).Title = string.IsNullOrWhiteSpace(title) ? boardId : title;
        if (IsShowingBoards) TakeSnapshot();
    }

    public void Authenticate(Action<bool> onComplete) => engine.Post(() =>
    {
        IsAuthenticated = true;
        onComplete(true);
    });

    public void ReportScore(long score, string boardId, Action<bool> onComplete)
    {
        if (!IsAuthenticated)
        {
            Log.Warning($"LocalGameServices: score {score} for board \"{boardId}\" not recorded: not signed in");
            engine.Post(() => onComplete(false));
            return;
        }
        if (!ValidBoardId(boardId, $"record score {score}"))
        {
            engine.Post(() => onComplete(false));
            return;
        }
        int stored = (int)Math.Clamp(score, int.MinValue, int.MaxValue);
        if (stored != score)
        {
            Log.Warning($"LocalGameServices: score {score} for board \"{boardId}\" is beyond what the store holds; recorded as {stored}");
        }
        FindOrLoad(boardId).Add(stored, engine.Store);
        if (IsShowingBoards) TakeSnapshot();
        engine.Post(() => onComplete(true));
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

    private void TakeSnapshot()
    {
        var snapshot = new LeaderboardSnapshot[boards.Count];
        for (int i = 0; i < boards.Count; i++) snapshot[i] = boards[i].Snapshot();
        Boards = snapshot;
    }

    private static bool ValidBoardId(string boardId, string what)
    {
        if (!string.IsNullOrWhiteSpace(boardId)) return true;
        Log.Error($"LocalGameServices: cannot {what}: the board identifier is empty");
        return false;
    }

    private Board FindOrLoad(string boardId)
    {
        foreach (var board in boards)
        {
            if (board.Id == boardId) return board;
        }
        var loaded = Board.Load(boardId, engine.Store);
        boards.Add(loaded);
        return loaded;
    }

    private sealed class Board
    {
        private readonly List<int> top = [];

        private Board(string id)
        {
            Id = id;
            Title = id;
        }

        public string Id { get; }
        public string Title { get; set; }

        private string CountKey => $"lb_{Id}_count";
        private string RankKey(int rank) => $"lb_{Id}_{rank}";

        public static Board Load(string id, IKeyValueStore store)
        {
            var board = new Board(id);
            int count = Math.Clamp(store.GetInt(board.CountKey), 0, TopScoreCount);
            for (int i = 0; i < count; i++)
            {
                if (store.HasKey(board.RankKey(i))) board.top.Add(store.GetInt(board.RankKey(i)));
            }
            // An edited or half-written board must still read as a ranking.
            board.top.Sort(static (a, b) => b.CompareTo(a));
            return board;
        }

        /// <summary>Enters <paramref name="score"/> when it beats the lowest kept score or the list has room.</summary>
        public void Add(int score, IKeyValueStore store)
        {
            int rank = 0;
            while (rank < top.Count && top[rank] >= score) rank++;
            if (rank >= TopScoreCount) return;
            top.Insert(rank, score);
            if (top.Count > TopScoreCount) top.RemoveAt(top.Count - 1);
            for (int i = rank; i < top.Count; i++) store.SetInt(RankKey(i), top[i]);
            store.SetInt(CountKey, top.Count);
        }

        public LeaderboardSnapshot Snapshot()
        {
            var scores = new long[top.Count];
            for (int i = 0; i < top.Count; i++) scores[i] = top[i];
            return new LeaderboardSnapshot(Id, Title, scores);
        }
    }
}

/// <summary>One board as the overlay shows it: its best scores, highest first.</summary>
public sealed record LeaderboardSnapshot(string BoardId, string Title, IReadOnlyList<long> TopScores)
{
    public long? Best => TopScores.Count > 0 ? TopScores[0] : null;
}
