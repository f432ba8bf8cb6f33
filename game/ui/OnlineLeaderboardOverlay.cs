using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The leaderboard service's boards, drawn over everything while the online client shows them:
/// tabs for all time, this week and today, and one for the day's daily board, which the service
/// names as the screen opens and which has no period but its day; for the score board and the
/// distance board each (the daily's board alone under its tab), the
/// ten best entries and then the player's own place (rank, how many entries, percentile) with the
/// entries just above and below it, the player's rows picked out in gold. An entry a replay has
/// proved is marked verified and has a Watch button, which fetches that replay from the service
/// for whoever plays it (<see cref="OnlineGameServices.ReplayFetched"/>); an entry whose run the
/// service proved but holds for a review says "in review" there instead. The boards list verified
/// entries only until the listing switch beside Close turns that off, and then every report, the
/// proven ones ticked. The Close button (or
/// Escape) closes it; a tap elsewhere does nothing, so a tap beside a tab does not throw the
/// screen away. It follows the client on every frame tick, which also runs while the game's time
/// stands still at game over, and rewrites its rows only when the client's boards change.
/// </summary>
public sealed class OnlineLeaderboardOverlay : Component
{
    public static string CloseCaption => Texts.Get(TextId.Close);
    public static string LoadingText => Texts.Get(TextId.Loading);
    public static string FailedText => Texts.Get(TextId.BoardsUnreachable);
    public static string ScoreUnit => Texts.Get(TextId.PointsUnit);
    /// <summary>A tick beside a value the service proved by the run it received while the run was played; a word would not fit the row at a readable size.</summary>
    public const string VerifiedTag = "\u2713";
    /// <summary>What the tick means, under the title.</summary>
    public static string VerifiedLegend => Texts.Get(TextId.PlayedLive);
    /// <summary>Where the tick and Watch would be, on an entry whose run the service proved and holds for a review: the tick may yet come.</summary>
    public static string InReviewTag => Texts.Get(TextId.InReview);
    public static string WatchCaption => Texts.Get(TextId.Watch);
    public static string VerifiedOnlyCaption => Texts.Get(TextId.VerifiedOnlyOn);
    public static string AllRunsCaption => Texts.Get(TextId.VerifiedOnlyOff);

    private static readonly BoardScreen.Layout ScreenLayout = new(new Vec2(1000f, 1860f), 1830f, 64f, 1772f, 30f);
    private static readonly BoardRow.Layout RowLayout = new(180f, 205f, 730f, new Vec2(900f, 36f), RowFont, "#,0");
    private const float RowStep = 40f;
    private const float RowFont = 30f;
    private const float ReviewFont = 26f;

    private static readonly (BoardPeriod Period, TextId Caption, float X)[] Tabs =
    [
        (BoardPeriod.AllTime, TextId.AllTime, 178f),
        (BoardPeriod.ThisWeek, TextId.ThisWeek, 419f),
        (BoardPeriod.Today, TextId.Today, 661f),
    ];
    private const float DailyTabX = 902f;
    private const float TabWidth = 225f;

    /// <summary>Where each board's title stands, in the order of <see cref="BoardScreen.Boards"/>.</summary>
    private static readonly float[] BoardTops = [1610f, 880f];

    private GameObject screen = null!;
    private Label signedInText = null!;
    private ImageWidget listingFace = null!;
    private Label listingCaption = null!;
    private BoardListing? shownListing;
    private TabView[] tabs = [];
    private BoardView[] views = [];
    private IReadOnlyList<OnlineBoard>? shownBoards;
    private BoardPeriod? shownPeriod;
    private (int Speed, string? Day)? shownChoice;
    private TabView dailyTab = null!;
    private DailyToday? today;
    private bool dailyChosen;
    private bool? shownDaily;
    private bool wasShown;
    // The period tab last chosen, whose boards come back when the daily tab is left.
    private BoardPeriod periodTab = BoardPeriod.AllTime;

    /// <summary>The button that closes the screen.</summary>
    public Button CloseButton { get; private set; } = null!;

    /// <summary>The switch between the verified listing and every report.</summary>
    public Button ListingButton { get; private set; } = null!;

    /// <summary>True while the boards are drawn.</summary>
    public bool IsShown => screen.ActiveSelf;

    /// <summary>The Watch buttons shown now, with the board and the player each fetches the replay of.</summary>
    public IEnumerable<(Button Button, string BoardId, string PlayerId)> WatchButtons
    {
        get
        {
            foreach (var view in views)
            {
                foreach (var row in view.Rows)
                {
                    if (row.Watchable is { } player && row.WatchButton.GameObject.ActiveInHierarchy) yield return (row.WatchButton, view.BoardId, player);
                }
            }
        }
    }

    /// <summary>The tab that shows the boards over <paramref name="period"/>.</summary>
    public Button TabButton(BoardPeriod period) => tabs[Array.FindIndex(Tabs, t => t.Period == period)].Button;

    /// <summary>The tab that shows the day's daily board, there once the service has named the day.</summary>
    public Button DailyTabButton => dailyTab.Button;

    /// <summary>True while the day's daily board is the one shown.</summary>
    public bool ShowsDaily => dailyChosen && today is not null;

    /// <summary>Builds the screen, hidden, with its own canvas drawn over every other.</summary>
    public static OnlineLeaderboardOverlay Build()
    {
        var root = new GameObject("OnlineLeaderboardOverlay");
        var overlay = root.AddComponent<OnlineLeaderboardOverlay>();
        // The shade only takes the taps that miss the screen's buttons, so a tap beside a tab keeps the screen.
        var frame = BoardScreen.Build(root.Transform, "OnlineLeaderboardScreen", ScreenLayout);
        var t = frame.Content;
        overlay.signedInText = frame.SignedIn;

        overlay.tabs = new TabView[Tabs.Length];
        for (int i = 0; i < Tabs.Length; i++)
        {
            var period = Tabs[i].Period;
            overlay.tabs[i] = TabView.Build(t, $"Tab{period}", new Vec2(Tabs[i].X, 1690f), Texts.Get(Tabs[i].Caption));
            overlay.tabs[i].Button.AddListener(() => overlay.OnTab(period));
        }
        overlay.dailyTab = TabView.Build(t, "TabDaily", new Vec2(DailyTabX, 1690f), Texts.Get(TextId.DailyButton));
        overlay.dailyTab.Button.AddListener(overlay.OnDailyTab);
        overlay.dailyTab.Button.GameObject.SetActive(false);

        var boards = BoardScreen.Boards;
        overlay.views = new BoardView[boards.Length];
        for (int b = 0; b < boards.Length; b++) overlay.views[b] = BoardView.Build(t, b, boards[b].Id, Texts.Get(boards[b].Title), BoardTops[b], overlay.OnWatch);

        var close = Widgets.RaisedButton(t, "CloseButton", new Vec2(300f, 100f), new Vec2(400f, 100f), primary: true, CloseCaption, 50f,
            lipDepth: 8f, cornerCap: 40f, out _);
        var listing = Widgets.RaisedButton(t, "ListingButton", new Vec2(765f, 100f), new Vec2(450f, 100f), primary: false, VerifiedOnlyCaption, 40f,
            lipDepth: 8f, cornerCap: 40f, out overlay.listingCaption);
        overlay.listingFace = listing.GameObject.GetComponent<ImageWidget>()!;
        listing.AddListener(overlay.OnListing);
        overlay.ListingButton = listing;
        close.Role = ButtonRole.Close;
        close.AddListener(overlay.OnCloseButton);
        overlay.CloseButton = close;

        overlay.screen = frame.Screen;
        // The keys and the pad close the boards through their close button, drawn with the focus ring.
        BoardScreen.AddFocus(root, frame, close, () => overlay.IsShown).TapCatcher = frame.Shade;
        frame.Screen.SetActive(false);
        return overlay;
    }

    protected override void OnCreated()
    {
        var services = OnlineServices;
        if (services is null) return;
        ShowChoice(services);
    }

    /// <summary>
    /// The boards chosen, at the speed the player plays at: a slower game's runs rank only on its
    /// own, the day's daily too. The day's board is shown over all its time, the day being its period.
    /// </summary>
    private void ShowChoice(OnlineGameServices services)
    {
        int speed = GameSettings.Current.GameSpeed;
        var day = ShowsDaily ? today : null;
        if (shownChoice == (speed, day?.Day)) return;
        shownChoice = (speed, day?.Day);
        if (day is not null)
        {
            views[0].ShowSpeed(day.BoardId, Texts.Format(TextId.DailyBoardTitle, day.Day), speed);
            services.ShowBoardsOf([views[0].BoardId], BoardPeriod.AllTime);
            return;
        }
        for (int b = 0; b < views.Length; b++) views[b].ShowSpeed(BoardScreen.Boards[b].Id, Texts.Get(BoardScreen.Boards[b].Title), speed);
        services.ShowBoardsOf([.. views.Select(v => v.BoardId)], services.Period == periodTab ? null : periodTab);
    }

    /// <summary>Asks the service which day's daily it is, each time the screen opens: the day may have turned since.</summary>
    private void FetchToday(OnlineGameServices services)
    {
        services.FetchDaily((day, problem) =>
        {
            if (!GameObject.Exists) return;
            if (day is null) Log.Warning($"OnlineLeaderboardOverlay: the day's board is not offered: {problem}");
            today = day;
            dailyTab.Button.GameObject.SetActive(day is not null);
            ShowChoice(services);
        });
    }

    protected override void OnFrame()
    {
        var services = OnlineServices;
        bool show = services is { IsShowingBoards: true };
        if (show != screen.ActiveSelf) screen.SetActive(show);
        if (services is null) return;
        if (show && !wasShown) FetchToday(services);
        wasShown = show;
        // Followed while hidden too, so the screen opens on the boards of the speed just chosen.
        ShowChoice(services);
        if (!show) return;
        bool daily = ShowsDaily;
        if (ReferenceEquals(services.Boards, shownBoards) && services.Period == shownPeriod && services.Listing == shownListing && daily == shownDaily) return;
        shownBoards = services.Boards;
        shownPeriod = services.Period;
        shownListing = services.Listing;
        shownDaily = daily;
        bool verifiedOnly = services.Listing == BoardListing.Verified;
        listingCaption.Text = verifiedOnly ? VerifiedOnlyCaption : AllRunsCaption;
        listingFace.Color = verifiedOnly ? Palette.Gold : Palette.Dusk;
        listingCaption.Color = verifiedOnly ? Palette.Night : Palette.Cream;
        signedInText.Text = services.PlayerName is { } name ? string.Format(CultureInfo.InvariantCulture, Texts.Get(TextId.SignedInAsAt), name, services.Server.Authority) + " · " + VerifiedLegend : "";
        for (int i = 0; i < tabs.Length; i++) tabs[i].Select(!daily && Tabs[i].Period == services.Period);
        dailyTab.Select(daily);
        if (daily)
        {
            // Today's runs are not handed out until the day is over, so the day's board offers none to watch.
            views[0].Show(Find(shownBoards, views[0].BoardId), inTenths: false, BoardPeriod.Today, verifiedOnly, watchable: false);
            views[1].Group.SetActive(false);
            return;
        }
        views[1].Group.SetActive(true);
        for (int b = 0; b < views.Length; b++) views[b].Show(Find(shownBoards, views[b].BoardId), BoardScreen.Boards[b].InTenths, services.Period, verifiedOnly);
    }

    private OnlineGameServices? OnlineServices => GameObject.Engine.GameServices as OnlineGameServices;

    private void OnTab(BoardPeriod period)
    {
        PlayButtonSound();
        if (OnlineServices is not { } services) return;
        periodTab = period;
        if (dailyChosen)
        {
            dailyChosen = false;
            ShowChoice(services);
            return;
        }
        services.ShowPeriod(period);
    }

    private void OnDailyTab()
    {
        PlayButtonSound();
        if (OnlineServices is not { } services || today is null || dailyChosen) return;
        periodTab = services.Period;
        dailyChosen = true;
        ShowChoice(services);
    }

    private void OnListing()
    {
        PlayButtonSound();
        if (OnlineServices is { } services) services.ShowListing(services.Listing == BoardListing.Verified ? BoardListing.Unverified : BoardListing.Verified);
    }

    /// <summary>Opens the theatre on the entry's run, which streams in while the theatre shows its progress.</summary>
    private void OnWatch(string boardId, string playerId)
    {
        PlayButtonSound();
        if (OnlineServices is not { } services) return;
        string who = NameOf(services, boardId, playerId);
        TheatreDoor.Open(TheatreShow.Fetching(who, progress => services.DownloadReplay(boardId, playerId, progress)));
    }

    private static string NameOf(OnlineGameServices services, string boardId, string playerId)
    {
        foreach (var board in services.Boards)
        {
            if (board.BoardId != boardId) continue;
            foreach (var entry in board.Top.Concat(board.Around))
            {
                if (entry.PlayerId == playerId) return entry.Player;
            }
        }
        return "A player";
    }

    private void OnCloseButton()
    {
        PlayButtonSound();
        OnlineServices?.HideLeaderboards();
        screen.SetActive(false);
    }

    private static void PlayButtonSound() => SoundManager.PlayButtonSound(nameof(OnlineLeaderboardOverlay));

    private static OnlineBoard? Find(IReadOnlyList<OnlineBoard> boards, string id)
    {
        for (int i = 0; i < boards.Count; i++)
        {
            if (boards[i].BoardId == id) return boards[i];
        }
        return null;
    }

    /// <summary>Points with their unit; distance in tenths shown with one decimal and no unit, as the game over and the local boards show it.</summary>
    public static string FormatValue(long value, bool inTenths) => inTenths
        ? Texts.Tenths(value)
        : value.ToString(CultureInfo.InvariantCulture) + " " + ScoreUnit;

    /// <summary>The player's place in words: "#12 of 340 · percentile 96.8".</summary>
    public static string FormatStanding(PlayerStanding own) =>
        string.Format(CultureInfo.InvariantCulture, Texts.Get(TextId.YourPlace), own.Rank, own.Total, Texts.Tenths((long)Math.Round(own.Percentile * 10), keepTenth: false));


    private sealed class TabView(Button button, ImageWidget face, Label caption)
    {
        public Button Button { get; } = button;

        public static TabView Build(Transform parent, string name, Vec2 center, string text)
        {
            var size = new Vec2(TabWidth, 84f);
            var face = Widgets.Rounded(parent, name, center, size, Palette.Dusk, 40f);
            var button = face.GameObject.AddComponent<Button>();
            button.Size = size;
            var caption = Widgets.Label(face.Transform, name + "Text", center, text, 38f, Palette.Cream);
            return new TabView(button, face, caption);
        }

        public void Select(bool selected)
        {
            face.Color = selected ? Palette.Gold : Palette.Dusk;
            caption.Color = selected ? Palette.Night : Palette.Cream;
        }
    }

    /// <summary>One board's title, its best rows, the player's place and the rows around it, built once and rewritten in place.</summary>
    private sealed class BoardView
    {
        private readonly Row[] top;
        private readonly Label standing;
        private readonly Row[] around;
        private readonly Label title;

        private BoardView(GameObject group, string boardId, Label title, Row[] top, Label standing, Row[] around)
        {
            Group = group;
            BoardId = boardId;
            this.title = title;
            this.top = top;
            this.standing = standing;
            this.around = around;
        }

        /// <summary>Everything the view draws, hidden while its board is not one shown.</summary>
        public GameObject Group { get; }

        /// <summary>The board shown: the game's board at the speed the player plays at.</summary>
        public string BoardId { get; private set; }

        public void ShowSpeed(string gameBoard, string gameTitle, int speed)
        {
            BoardId = LeaderboardIds.AtSpeed(gameBoard, speed);
            title.Text = speed == GameSpeed.Normal ? gameTitle : string.Format(CultureInfo.InvariantCulture, Texts.Get(TextId.BoardAtSpeed), gameTitle, speed);
        }

        public IEnumerable<Row> Rows => top.Concat(around);

        public static BoardView Build(Transform screen, int index, string boardId, string title, float y, Action<string, string> watch)
        {
            var group = new GameObject($"Board{index}", screen);
            var parent = group.Transform;
            var titleLabel = Widgets.Label(parent, $"Board{index}Title", new Vec2(540f, y), title, 46f, Palette.Gold);
            var top = new Row[OnlineGameServices.TopEntryCount];
            BoardView? view = null;
            for (int r = 0; r < top.Length; r++) top[r] = Row.Build(parent, $"Board{index}Top{r}", y - 54f - r * RowStep, player => watch(view!.BoardId, player));
            float standingY = y - 54f - top.Length * RowStep - 6f;
            Widgets.Image(parent, $"Board{index}Divider", new Vec2(540f, standingY + 24f), new Vec2(880f, 3f), Palette.PanelRim);
            var standing = Widgets.Label(parent, $"Board{index}Standing", new Vec2(540f, standingY), "", 30f, Palette.Cream.WithAlpha(0.85f));
            var around = new Row[2 * OnlineGameServices.NeighbourRadius + 1];
            for (int r = 0; r < around.Length; r++) around[r] = Row.Build(parent, $"Board{index}Around{r}", standingY - 42f - r * RowStep, player => watch(view!.BoardId, player));
            return view = new BoardView(group, boardId, titleLabel, top, standing, around);
        }

        public void Show(OnlineBoard? board, bool inTenths, BoardPeriod period, bool verifiedOnly, bool watchable = true)
        {
            ShowRows(board, inTenths, period, verifiedOnly);
            if (watchable) return;
            foreach (var row in Rows) row.NoWatch();
        }

        private void ShowRows(OnlineBoard? board, bool inTenths, BoardPeriod period, bool verifiedOnly)
        {
            var entries = board?.Top ?? [];
            for (int r = 0; r < top.Length; r++)
            {
                if (r < entries.Count) top[r].Show(entries[r], inTenths);
                else top[r].Clear();
            }
            foreach (var row in around) row.Clear();
            standing.Text = "";
            switch (board?.State)
            {
                case null or BoardLoad.Loading:
                    top[0].ShowMessage(LoadingText);
                    return;
                case BoardLoad.Failed:
                    top[0].ShowMessage(FailedText);
                    return;
            }
            if (entries.Count == 0) top[0].ShowMessage(BoardScreen.EmptyBoardText);
            standing.Text = board.Own is { } own ? FormatStanding(own) : NoPlaceText(period, verifiedOnly);

            // Below the best rows only what they do not already show, the player's own row among it.
            int slot = 0;
            bool ownBelowTop = board.Own is { } place && place.Rank > top.Length;
            if (!ownBelowTop) return;
            foreach (var entry in board.Around)
            {
                if (entry.Rank <= entries.Count || slot == around.Length) continue;
                around[slot++].Show(entry, inTenths);
            }
        }

        private static string NoPlaceText(BoardPeriod period, bool verifiedOnly)
        {
            return Texts.Get(period switch
            {
                BoardPeriod.Today => verifiedOnly ? TextId.NoVerifiedRunToday : TextId.NoRunToday,
                BoardPeriod.ThisWeek => verifiedOnly ? TextId.NoVerifiedRunThisWeek : TextId.NoRunThisWeek,
                _ => verifiedOnly ? TextId.NoVerifiedRunYet : TextId.NoRunYet,
            });
        }
    }

    /// <summary>A board row with the tick of a verified entry and the Watch button that fetches its replay, or the note of an entry in review.</summary>
    private sealed class Row
    {
        private readonly BoardRow columns;
        private readonly Label tag;
        private readonly Label review;

        private Row(BoardRow columns, Label tag, Label review, Button watch)
        {
            this.columns = columns;
            this.tag = tag;
            this.review = review;
            WatchButton = watch;
        }

        public Button WatchButton { get; }

        /// <summary>The player whose replay the row's Watch button fetches, while it has one.</summary>
        public string? Watchable { get; private set; }

        public static Row Build(Transform parent, string name, float y, Action<string> watch)
        {
            var face = Widgets.Rounded(parent, name + "Watch", new Vec2(925f, y), new Vec2(150f, 34f), Palette.Gold, 17f);
            var button = face.GameObject.AddComponent<Button>();
            button.Size = new Vec2(150f, 34f);
            Widgets.Label(face.Transform, name + "WatchText", new Vec2(925f, y), WatchCaption, 28f, Palette.Night);
            var columns = BoardRow.Build(parent, name, y, RowLayout);
            var row = new Row(columns, Widgets.Label(parent, name + "Verified", new Vec2(790f, y), "", RowFont, Palette.Gold, TextAlign.Center),
                Widgets.Label(parent, name + "Review", new Vec2(765f, y), "", ReviewFont, Palette.Cream.WithAlpha(0.7f), TextAlign.Left), button);
            button.AddListener(() =>
            {
                if (row.Watchable is { } id) watch(id);
            });
            face.GameObject.SetActive(false);
            return row;
        }

        public void Show(in LeaderboardEntry entry, bool inTenths)
        {
            columns.Show(entry, FormatValue(entry.Value, inTenths));
            // The service keeps the replay of each verified best, so a verified entry is one to watch.
            tag.Text = entry.Verified ? VerifiedTag : "";
            review.Text = entry.InReview ? InReviewTag : "";
            Watchable = entry.Verified ? entry.PlayerId : null;
            WatchButton.GameObject.SetActive(Watchable is not null);
        }

        public void ShowMessage(string text)
        {
            Clear();
            columns.ShowMessage(text);
        }

        /// <summary>Keeps the row's tick but offers no replay to watch.</summary>
        public void NoWatch()
        {
            Watchable = null;
            WatchButton.GameObject.SetActive(false);
        }

        public void Clear()
        {
            columns.Clear();
            tag.Text = "";
            review.Text = "";
            Watchable = null;
            WatchButton.GameObject.SetActive(false);
        }
    }
}
