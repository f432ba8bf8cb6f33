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
    public const string Title = "Leaderboards";
    public const string ScoreBoardTitle = "Best Score";
    public const string DistanceBoardTitle = "Greatest Distance";
    public const string EmptyBoardText = "No runs yet";
    public const string CloseHint = "Tap anywhere to close";

    /// <summary>Rows of each board: the best players, then one for the signed-in player's own place.</summary>
    public const int TopRows = 8;

    // Above the game's interface and its dialogs, so its button is the topmost one everywhere.
    private const int SortOrder = 100;
    private const float RowStep = 58f;
    private const float RowFont = 40f;

    // The distance board holds tenths of a unit, shown with one decimal.
    private static readonly (string Id, string Title, bool InTenths, float Top)[] Boards =
    [
        (LeaderboardIds.leaderboard_high_score, ScoreBoardTitle, false, 1525f),
        (LeaderboardIds.leaderboard_maximum_distance, DistanceBoardTitle, true, 900f),
    ];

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
        var screen = new GameObject("LeaderboardScreen", root.Transform);
        screen.AddComponent<Canvas>().SortOrder = SortOrder;
        var t = screen.Transform;
        var middle = new Vec2(Screen.Width / 2f, Screen.Height / 2f);

        var shade = Widgets.Image(t, "Shade", middle, new Vec2(Screen.Width, Screen.Height), Palette.Night.WithAlpha(0.85f));
        var close = shade.GameObject.AddComponent<Button>();
        close.Size = new Vec2(Screen.Width, Screen.Height);
        close.Role = ButtonRole.Close;
        close.AddListener(overlay.OnCloseButton);
        overlay.CloseButton = close;

        Widgets.Rounded(t, "PanelRim", middle, new Vec2(974f, 1574f), Palette.PanelRim, 59f);
        Widgets.Rounded(t, "Panel", middle, new Vec2(960f, 1560f), Palette.Panel, 52f);
        Widgets.Label(t, "Title", new Vec2(540f, 1675f), Title, 76f, Palette.Cream);
        overlay.signedInText = Widgets.Label(t, "SignedIn", new Vec2(540f, 1608f), "", 40f, Palette.Cream.WithAlpha(0.7f));
        overlay.views = new BoardView[Boards.Length];
        for (int b = 0; b < Boards.Length; b++) overlay.views[b] = BoardView.Build(t, b, Boards[b].Top);
        Widgets.Label(t, "CloseHint", new Vec2(540f, 258f), CloseHint, 40f, Palette.Cream.WithAlpha(0.7f));

        overlay.screen = screen;
        // The keys close the boards as a click does; the ring goes round the hint that says so.
        var focus = root.AddComponent<FocusScope>();
        focus.DefaultButton = close;
        focus.Priority = 1;
        focus.RefocusWhenShown = true;
        focus.RingParent = t;
        focus.TakesInput = () => overlay.IsShown;
        var hint = new Vec2(540f, 258f);
        focus.RingArea = _ => (hint, new Vec2(520f, 70f));
        screen.SetActive(false);
        return overlay;
    }

    protected override void OnCreated()
    {
        var services = LocalServices;
        if (services is null) return;
        foreach (var board in Boards) services.DefineBoard(board.Id, board.Title);
    }

    protected override void OnFrame()
    {
        var services = LocalServices;
        bool show = services is { IsShowingBoards: true };
        if (show != screen.ActiveSelf) screen.SetActive(show);
        if (services is null || !show || ReferenceEquals(services.Boards, shownBoards)) return;
        shownBoards = services.Boards;
        signedInText.Text = services.PlayerName is { } name ? $"Signed in as {name}" : "";
        for (int b = 0; b < views.Length; b++) views[b].Show(Find(shownBoards, Boards[b].Id), Boards[b].InTenths);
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
        private readonly Row[] rows;

        private BoardView(Label title, Row[] rows)
        {
            this.title = title;
            this.rows = rows;
        }

        public static BoardView Build(Transform parent, int index, float top)
        {
            var title = Widgets.Label(parent, $"Board{index}Title", new Vec2(540f, top), "", 50f, Palette.Gold);
            var rows = new Row[TopRows + 1];
            for (int r = 0; r < rows.Length; r++) rows[r] = Row.Build(parent, $"Board{index}Row{r}", top - 63f - r * RowStep);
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
                    rows[r].Show(entries[r], inTenths);
                    ownShown |= entries[r].IsLocalPlayer;
                }
                else
                {
                    rows[r].Clear();
                }
            }
            if (entries.Count == 0) rows[0].ShowMessage(EmptyBoardText);
            var own = ownShown ? null : FindOwn(entries, shown);
            if (own is { } entry) rows[TopRows].Show(entry, inTenths);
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

    private sealed class Row(ImageWidget highlight, Label rank, Label player, Label value)
    {
        public static Row Build(Transform parent, string name, float y) => new(
            Widgets.Rounded(parent, name + "Highlight", new Vec2(540f, y), new Vec2(880f, 52f), Palette.Gold.WithAlpha(0.22f), 26f),
            Widgets.Label(parent, name + "Rank", new Vec2(190f, y), "", RowFont, Palette.Cream, TextAlign.Right),
            Widgets.Label(parent, name + "Player", new Vec2(220f, y), "", RowFont, Palette.Cream, TextAlign.Left),
            Widgets.Label(parent, name + "Value", new Vec2(960f, y), "", RowFont, Palette.Cream, TextAlign.Right));

        public void Show(in LeaderboardEntry entry, bool inTenths)
        {
            var ink = entry.IsLocalPlayer ? Palette.Gold : Palette.Cream;
            highlight.GameObject.SetActive(entry.IsLocalPlayer);
            rank.Text = entry.Rank.ToString(CultureInfo.InvariantCulture) + ".";
            player.Text = entry.Player;
            value.Text = inTenths
                ? (entry.Value / 10.0).ToString("0.0", CultureInfo.InvariantCulture)
                : entry.Value.ToString(CultureInfo.InvariantCulture);
            rank.Color = player.Color = value.Color = ink;
        }

        public void ShowMessage(string text)
        {
            Clear();
            player.Text = text;
            player.Color = Palette.Cream.WithAlpha(0.6f);
        }

        public void Clear()
        {
            highlight.GameObject.SetActive(false);
            rank.Text = player.Text = value.Text = "";
        }
    }
}
