using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// What the local and the online leaderboard screens have in common: the boards they list, a canvas
/// of their own drawn over every other, the shade behind the panel that takes every tap missing the
/// screen's own buttons, the panel with its title and signed-in line, and the focus through which
/// the keys and the pad close the screen. Each screen lays out its own boards on the panel.
/// </summary>
internal static class BoardScreen
{
    public static string Title => Texts.Get(TextId.BoardsTitle);
    public static string ScoreBoardTitle => Texts.Get(TextId.BestScoreBoard);
    public static string DistanceBoardTitle => Texts.Get(TextId.GreatestDistanceBoard);
    public static string EmptyBoardText => Texts.Get(TextId.NoRunsYet);

    // Above the game's interface and its dialogs, so its buttons are the topmost ones everywhere.
    private const int SortOrder = 100;

    /// <summary>The boards, top to bottom; the distance board holds tenths of a unit, shown with one decimal.</summary>
    public static readonly (string Id, TextId Title, bool InTenths)[] Boards =
    [
        (LeaderboardIds.leaderboard_high_score, TextId.BestScoreBoard, false),
        (LeaderboardIds.leaderboard_maximum_distance, TextId.GreatestDistanceBoard, true),
    ];

    /// <summary>The panel's size and where its title and signed-in line stand, at which font sizes.</summary>
    public readonly record struct Layout(Vec2 PanelSize, float TitleY, float TitleFont, float SignedInY, float SignedInFont);

    /// <summary>The screen's object (shown and hidden as a whole), what its boards are laid out under, the full-canvas shade's button and the signed-in line.</summary>
    public readonly record struct Frame(GameObject Screen, Transform Content, Button Shade, Label SignedIn);

    /// <summary>Builds the screen's frame under <paramref name="root"/>, still shown: the caller lays out its boards and then hides it.</summary>
    public static Frame Build(Transform root, string name, in Layout layout)
    {
        var screen = new GameObject(name, root);
        screen.AddComponent<Canvas>().SortOrder = SortOrder;
        var t = screen.Transform;
        var middle = new Vec2(Screen.Width / 2f, Screen.Height / 2f);

        var shade = Widgets.Image(t, "Shade", middle, new Vec2(Screen.Width, Screen.Height), Palette.Night.WithAlpha(0.85f));
        var button = shade.GameObject.AddComponent<Button>();
        button.Size = new Vec2(Screen.Width, Screen.Height);

        Widgets.Rounded(t, "PanelRim", middle, layout.PanelSize + new Vec2(14f, 14f), Palette.PanelRim, 59f);
        Widgets.Rounded(t, "Panel", middle, layout.PanelSize, Palette.Panel, 52f);
        Widgets.Label(t, "Title", new Vec2(540f, layout.TitleY), Title, layout.TitleFont, Palette.Cream);
        var signedIn = Widgets.Label(t, "SignedIn", new Vec2(540f, layout.SignedInY), "", layout.SignedInFont, Palette.Cream.WithAlpha(0.7f));
        return new Frame(screen, t, button, signedIn);
    }

    /// <summary>The focus the keys and the pad use while the screen shows: it starts on, and stays with, <paramref name="close"/>.</summary>
    public static FocusScope AddFocus(GameObject root, in Frame frame, Button close, Func<bool> isShown)
    {
        var focus = root.AddComponent<FocusScope>();
        focus.DefaultButton = close;
        focus.Priority = 1;
        focus.RefocusWhenShown = true;
        focus.RingParent = frame.Content;
        focus.TakesInput = isShown;
        return focus;
    }
}

/// <summary>A board's row of rank, player and value, the player's own picked out in gold; built once and rewritten in place.</summary>
internal sealed class BoardRow
{
    private readonly ImageWidget highlight;
    private readonly Label rank, player, value;
    private readonly string rankFormat;

    private BoardRow(ImageWidget highlight, Label rank, Label player, Label value, string rankFormat)
    {
        this.highlight = highlight;
        this.rank = rank;
        this.player = player;
        this.value = value;
        this.rankFormat = rankFormat;
    }

    /// <summary>Where a screen puts a row's columns, its highlight's size, the font size, and how it writes a rank.</summary>
    public readonly record struct Layout(float RankX, float PlayerX, float ValueX, Vec2 HighlightSize, float Font, string RankFormat);

    public static BoardRow Build(Transform parent, string name, float y, in Layout layout) => new(
        Widgets.Rounded(parent, name + "Highlight", new Vec2(540f, y), layout.HighlightSize, Palette.Gold.WithAlpha(0.22f), layout.HighlightSize.y / 2f),
        Widgets.Label(parent, name + "Rank", new Vec2(layout.RankX, y), "", layout.Font, Palette.Cream, TextAlign.Right),
        Widgets.Label(parent, name + "Player", new Vec2(layout.PlayerX, y), "", layout.Font, Palette.Cream, TextAlign.Left),
        Widgets.Label(parent, name + "Value", new Vec2(layout.ValueX, y), "", layout.Font, Palette.Cream, TextAlign.Right),
        layout.RankFormat);

    public void Show(in LeaderboardEntry entry, string valueText)
    {
        var ink = entry.IsLocalPlayer ? Palette.Gold : Palette.Cream;
        highlight.GameObject.SetActive(entry.IsLocalPlayer);
        rank.Text = entry.Rank.ToString(rankFormat, CultureInfo.InvariantCulture) + ".";
        player.Text = entry.Player;
        value.Text = valueText;
        rank.Color = player.Color = value.Color = ink;
    }

    /// <summary>Moves the whole row to height <paramref name="y"/>.</summary>
    public void MoveTo(float y)
    {
        MoveTo(highlight, y);
        MoveTo(rank, y);
        MoveTo(player, y);
        MoveTo(value, y);
    }

    private static void MoveTo(Component part, float y) => part.Transform.Position = part.Transform.Position with { y = y };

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
