using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The local game-services client's boards, drawn over everything while the client shows them:
/// the best players of the score board and of the distance board, the signed-in player's row
/// picked out in gold (and added under the others when it ranks below them). A click anywhere,
/// or Escape, closes it. It follows the client on every frame tick, which also runs while the
/// game's time stands still at game over, and rewrites its rows only when the boards change. The
/// panel is as tall as the rows it shows, centred on the screen: one player's boards make a
/// small card, not a tall panel of empty lines.
/// </summary>
public sealed class LeaderboardOverlay : Component
{
    public static string ScoreBoardTitle => BoardScreen.ScoreBoardTitle;
    public static string DistanceBoardTitle => BoardScreen.DistanceBoardTitle;
    public static string CloseHint => Texts.Get(TextId.BoardsCloseHint);

    /// <summary>Rows of each board: the best players, then one for the signed-in player's own place.</summary>
    public const int TopRows = 8;

    private static readonly BoardScreen.Layout ScreenLayout = new(new Vec2(960f, 1560f), 1675f, 76f, 1608f, 40f);
    private static readonly BoardRow.Layout RowLayout = new(190f, 220f, 960f, new Vec2(880f, 52f), 40f, "0");
    private const float RowStep = 58f;

    // The panel's parts, as drops in canvas pixels: from its top edge to the title, the signed-in
    // line and the first board's title; from a board's title to its first row; from a board's last
    // row to the next board's title, or to the close hint; from the hint to the panel's bottom.
    private const float TitleDrop = 65f;
    private const float SignedInDrop = 132f;
    private const float FirstBoardDrop = 215f;
    private const float FirstRowDrop = 63f;
    private const float BoardGap = 98f;
    private const float HintDrop = 115f;
    private const float BottomMargin = 78f;

    private GameObject screen = null!;
    private Label signedInText = null!;
    private Transform panel = null!, rim = null!, title = null!, hint = null!;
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
        for (int b = 0; b < overlay.views.Length; b++) overlay.views[b] = BoardView.Build(t, b);
        overlay.hint = Widgets.Label(t, "CloseHint", new Vec2(540f, 258f), CloseHint, 40f, Palette.Cream.WithAlpha(0.7f)).Transform;
        overlay.panel = t.Find("Panel")!;
        overlay.rim = t.Find("PanelRim")!;
        overlay.title = t.Find("Title")!;

        overlay.screen = frame.Screen;
        // The keys close the boards as a click does; the ring goes round the hint that says so.
        var focus = BoardScreen.AddFocus(root, frame, close, () => overlay.IsShown);
        focus.RingArea = _ => (overlay.hint.Position.XY, new Vec2(720f, 70f));
        frame.Screen.SetActive(false);
        return overlay;
    }

    protected override void OnCreated()
    {
        var services = LocalServices;
        if (services is null) return;
        foreach (var board in BoardScreen.Boards) services.DefineBoard(board.Id, Texts.Get(board.Title));
    }

    protected override void OnFrame()
    {
        var services = LocalServices;
        bool show = services is { IsShowingBoards: true };
        if (show != screen.ActiveSelf) screen.SetActive(show);
        if (services is null || !show || ReferenceEquals(services.Boards, shownBoards)) return;
        shownBoards = services.Boards;
        signedInText.Text = services.PlayerName is { } name ? Texts.Format(TextId.SignedInAs, name) : "";
        for (int b = 0; b < views.Length; b++) views[b].Show(Find(shownBoards, BoardScreen.Boards[b].Id), BoardScreen.Boards[b].InTenths);
        Arrange();
    }

    /// <summary>Sizes the panel to the rows shown and lays its parts out from its top down.</summary>
    private void Arrange()
    {
        float height = FirstBoardDrop - BoardGap + HintDrop + BottomMargin;
        foreach (var view in views) height += FirstRowDrop + (view.RowsUsed - 1) * RowStep + BoardGap;
        float top = Screen.CanvasHeight / 2f + height / 2f;
        var size = new Vec2(ScreenLayout.PanelSize.x, height);
        Resize(panel, size);
        Resize(rim, size + new Vec2(14f, 14f));
        MoveTo(title, top - TitleDrop);
        MoveTo(signedInText.Transform, top - SignedInDrop);
        float y = top - FirstBoardDrop + BoardGap;
        foreach (var view in views) y = view.Place(y - BoardGap);
        MoveTo(hint, y - HintDrop);
    }

    private static void Resize(Transform part, Vec2 size)
    {
        if (part.GameObject.GetComponent<ImageWidget>() is { } image) image.Size = size;
    }

    private static void MoveTo(Transform part, float y) => part.Position = part.Position with { y = y };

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

        /// <summary>Rows the board fills: at least one (its message when empty), and its player's own row under the best.</summary>
        public int RowsUsed { get; private set; } = TopRows + 1;

        public static BoardView Build(Transform parent, int index)
        {
            var title = Widgets.Label(parent, $"Board{index}Title", new Vec2(540f, Screen.CanvasHeight / 2f), "", 50f, Palette.Gold);
            var rows = new BoardRow[TopRows + 1];
            for (int r = 0; r < rows.Length; r++) rows[r] = BoardRow.Build(parent, $"Board{index}Row{r}", Screen.CanvasHeight / 2f, RowLayout);
            return new BoardView(title, rows);
        }

        /// <summary>Puts the title at <paramref name="top"/> and the rows used under it, the player's own last; returns the last row's height.</summary>
        public float Place(float top)
        {
            title.Transform.Position = title.Transform.Position with { y = top };
            float y = top - FirstRowDrop;
            int shown = RowsUsed - (ownRowUsed ? 1 : 0);
            for (int r = 0; r < shown; r++) rows[r].MoveTo(y - r * RowStep);
            float last = y - (shown - 1) * RowStep;
            if (!ownRowUsed) return last;
            rows[TopRows].MoveTo(last - RowStep);
            return last - RowStep;
        }

        private bool ownRowUsed;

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
            ownRowUsed = own is not null;
            RowsUsed = Math.Max(1, shown) + (ownRowUsed ? 1 : 0);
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
        ? Texts.Tenths(value)
        : value.ToString(CultureInfo.InvariantCulture);
}
