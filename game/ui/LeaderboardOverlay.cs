using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The local game-services client's boards, drawn over everything while the client shows them:
/// the best players of the score board and of the distance board, the signed-in player's row
/// picked out in gold (and added under the others when it ranks below them). A click anywhere,
/// or Escape, closes it. It follows the client on every frame tick, which also runs while the
/// game's time stands still at game over, and rewrites its rows only when the boards change.
/// </summary>
public sealed class LeaderboardOverlay : Component
{
    public const string ScoreBoardTitle = BoardScreen.ScoreBoardTitle;
    public const string DistanceBoardTitle = BoardScreen.DistanceBoardTitle;
    public const string CloseHint = "Tap anywhere, or press Esc, to close";

    /// <summary>Rows of each board: the best players, then one for the signed-in player's own place.</summary>
    public const int TopRows = 8;

    private static readonly BoardScreen.Layout ScreenLayout = new(new Vec2(960f, 1560f), 1675f, 76f, 1608f, 40f);
    private static readonly BoardRow.Layout RowLayout = new(190f, 220f, 960f, new Vec2(880f, 52f), 40f, "0");
    private const float RowStep = 58f;

    /// <summary>Where each board's title stands, in the order of <see cref="BoardScreen.Boards"/>.</summary>
    private static readonly float[] BoardTops = [1525f, 900f];

    private GameObject screen = null!;
    private Label signedInText = null!;
    private BoardView[] views = [];
    private IReadOnlyList<LeaderboardSnapshot>? shownBoards;

    /// <summary>The full-canvas button that closes the overlay.</summary>
    public Button CloseButton { get; private set; } = null!;

    /// <summary>True while the boards are drawn.</summary>
    public bool IsShown => screen.ActiveSelf;

    /// <summary>Builds the overlay, hidden, with its own canvas drawn over every other.</summary>
    public static LeaderboardOverlay Build()
    {
        var root = new GameObject("LeaderboardOverlay");
        var overlay = root.AddComponent<LeaderboardOverlay>();
        var frame = BoardScreen.Build(root.Transform, "LeaderboardScreen", ScreenLayout);
        var t = frame.Content;
        // A click anywhere closes these boards: there is nothing on them to press.
        var close = frame.Shade;
        close.Role = ButtonRole.Close;
        close.AddListener(overlay.OnCloseButton);
        overlay.CloseButton = close;
        overlay.signedInText = frame.SignedIn;
        overlay.views = new BoardView[BoardScreen.Boards.Length];
        for (int b = 0; b < overlay.views.Length; b++) overlay.views[b] = BoardView.Build(t, b, BoardTops[b]);
        var hint = new Vec2(540f, 258f);
        Widgets.Label(t, "CloseHint", hint, CloseHint, 40f, Palette.Cream.WithAlpha(0.7f));

        overlay.screen = frame.Screen;
        // The keys close the boards as a click does; the ring goes round the hint that says so.
        var focus = BoardScreen.AddFocus(root, frame, close, () => overlay.IsShown);
        focus.RingArea = _ => (hint, new Vec2(520f, 70f));
        frame.Screen.SetActive(false);
        return overlay;
    }

    protected override void OnCreated()
    {
        var services = LocalServices;
        if (services is null) return;
        foreach (var board in BoardScreen.Boards) services.DefineBoard(board.Id, board.Title);
    }

    protected override void OnFrame()
    {
        var services = LocalServices;
        bool show = services is { IsShowingBoards: true };
        if (show != screen.ActiveSelf) screen.SetActive(show);
        if (services is null || !show || ReferenceEquals(services.Boards, shownBoards)) return;
        shownBoards = services.Boards;
        signedInText.Text = services.PlayerName is { } name ? $"Signed in as {name}" : "";
        for (int b = 0; b < views.Length; b++) views[b].Show(Find(shownBoards, BoardScreen.Boards[b].Id), BoardScreen.Boards[b].InTenths);
    }

    private LocalGameServices? LocalServices => GameObject.Engine.GameServices as LocalGameServices;

    private void OnCloseButton()
    {
        SoundManager.PlayButtonSound("LeaderboardOverlay");
        LocalServices?.HideLeaderboards();
        screen.SetActive(false);
    }

    private static LeaderboardSnapshot? Find(IReadOnlyList<LeaderboardSnapshot> boards, string id)
    {
        for (int i = 0; i < boards.Count; i++)
        {
            if (boards[i].BoardId == id) return boards[i];
        }
        return null;
    }


    /// <summary>One board's title and rows, built once and rewritten in place.</summary>
    private sealed class BoardView
    {
        private readonly Label title;
        private readonly BoardRow[] rows;

        private BoardView(Label title, BoardRow[] rows)
        {
            this.title = title;
            this.rows = rows;
        }

        public static BoardView Build(Transform parent, int index, float top)
        {
            var title = Widgets.Label(parent, $"Board{index}Title", new Vec2(540f, top), "", 50f, Palette.Gold);
            var rows = new BoardRow[TopRows + 1];
            for (int r = 0; r < rows.Length; r++) rows[r] = BoardRow.Build(parent, $"Board{index}Row{r}", top - 63f - r * RowStep, RowLayout);
            return new BoardView(title, rows);
        }

        public void Show(LeaderboardSnapshot? board, bool inTenths)
        {
            title.Text = board?.Title ?? "";
            var entries = board?.Entries ?? [];
            int shown = Math.Min(entries.Count, TopRows);
            bool ownShown = false;
            for (int r = 0; r < TopRows; r++)
            {
                if (r < shown)
                {
                    rows[r].Show(entries[r], FormatValue(entries[r].Value, inTenths));
                    ownShown |= entries[r].IsLocalPlayer;
                }
                else
                {
                    rows[r].Clear();
                }
            }
            if (entries.Count == 0) rows[0].ShowMessage(BoardScreen.EmptyBoardText);
            var own = ownShown ? null : FindOwn(entries, shown);
            if (own is { } entry) rows[TopRows].Show(entry, FormatValue(entry.Value, inTenths));
            else rows[TopRows].Clear();
        }

        private static LeaderboardEntry? FindOwn(IReadOnlyList<LeaderboardEntry> entries, int from)
        {
            for (int i = from; i < entries.Count; i++)
            {
                if (entries[i].IsLocalPlayer) return entries[i];
            }
            return null;
        }
    }

    private static string FormatValue(long value, bool inTenths) => inTenths
        ? (value / 10.0).ToString("0.0", CultureInfo.InvariantCulture)
        : value.ToString(CultureInfo.InvariantCulture);
}
