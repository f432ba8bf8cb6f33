using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The end of a run: its coins, score and distance, fixed when the dialog opens, with buttons to
/// play again, open the ball shop above it and show the leaderboards. Every widget is optional.
/// It also says why the run ended, read from where the ball met the view's edge as the dialog
/// opens, and whether the score is a new best: the dialog opens before the run is saved, so
/// the stored best is still the one the run had to beat.
/// </summary>
public sealed class GameOverDialog : Dialog
{
    public Button? ResetButton;
    public Button? LeaderboardsButton;
    public Button? ShopButton;

    /// <summary>Opens the replay theatre over the dialog, which waits for it as it is.</summary>
    public Button? ReplaysButton;

    /// <summary>Invites into the shop while some ball is still locked.</summary>
    public GameObject? ShopAttractionImage;

    public Label? CoinCountText;
    public Label? ScoreText;
    public Label? DistanceText;

    /// <summary>Why the run ended: caught at the top of the view or fallen out of its bottom.</summary>
    public Label? EndReasonText;

    /// <summary>"New best!" with the best it beat, or the best to beat.</summary>
    public Label? BestText;

    public static string CaughtAtTopText => Texts.Get(TextId.CaughtAtTop);
    public static string FellOutText => Texts.Get(TextId.FellOut);
    public static string NewBestText => Texts.Get(TextId.NewBest);
    public static string BestToBeatText => Texts.Get(TextId.BestToBeat);

    /// <summary>True when the run's score beat the best stored before it.</summary>
    public bool IsNewBest { get; private set; }

    public override void Initialize()
    {
        bool opening = !WasOpened;
        base.Initialize();
        if (!opening) return;
        GameObject.SetActive(true);
        SetupScores();
        DrawThemesAttractionImage();
        ResetButton?.AddListener(ResetGameHandeler);
        ShopButton?.AddListener(ShowThemesHandeler);
        LeaderboardsButton?.AddListener(ShowLeaderboardsHandeler);
        ReplaysButton?.AddListener(ShowReplaysHandeler);
    }

    public void SetupScores()
    {
        var game = GameManager.Singleton;
        if (game is null)
        {
            Log.Error("GameOverDialog: GameManager not found; the run's numbers are not shown");
            return;
        }
        CoinCountText?.SetNumber(game.sessionCoinCount);
        ScoreText?.SetNumber(game.sessionScore);
        // The distance arrives rounded to a tenth; the general form drops a ".0" and keeps a ".5".
        if (DistanceText is not null) DistanceText.Text = Texts.Tenths((long)Math.Round(game.GetMaxDistanceTravelled() * 10.0), keepTenth: false);
        ShowEndReason();
        ShowBest(game);
    }

    private void ShowEndReason()
    {
        if (EndReasonText is null) return;
        var ball = Player.Singleton;
        var view = Camera.Main;
        if (ball is null || view is null)
        {
            EndReasonText.Text = "";
            return;
        }
        EndReasonText.Text = ball.Transform.Position.y > view.Transform.Position.y ? CaughtAtTopText : FellOutText;
    }

    private void ShowBest(GameManager game)
    {
        int best = GameObject.Engine.Store.GetInt(game.HighScoreKey, 0);
        IsNewBest = game.sessionScore > best;
        if (BestText is null) return;
        // A first run's best beats nothing, so it names no previous best of 0.
        BestText.Text = IsNewBest && best == 0 ? Texts.Get(TextId.FirstBest) : Texts.Format(IsNewBest ? TextId.NewBest : TextId.BestToBeat, best);
        BestText.Color = IsNewBest ? Palette.Gold : Palette.Cream.WithAlpha(0.75f);
    }

    /// <summary>The marker shows while some ball in the shop is still locked.</summary>
    public void DrawThemesAttractionImage()
    {
        // A scene without a shop has nothing to sell, so no marker.
        ShopAttractionImage?.SetActive(ThemeManager.Singleton?.IsAnyItemPurchasable() ?? false);
    }

    public void ResetGameHandeler()
    {
        if (!AreClicksActive()) return;
        SoundManager.PlayButtonSound("GameOverDialog");
        var game = GameManager.Singleton;
        if (game is null) Log.Error("GameOverDialog: GameManager not found; the game is not reset");
        else game.ResetGame();
        OnClosed();
    }

    /// <summary>Opens the ball shop above this dialog once the game has one; until then the press only sounds.</summary>
    public void ShowThemesHandeler()
    {
        if (!AreClicksActive()) return;
        SoundManager.PlayButtonSound("GameOverDialog");
        ThemeManager.Singleton?.ShowThemesSelectorDialog(false);
    }

    public void ShowReplaysHandeler()
    {
        if (!AreClicksActive()) return;
        SoundManager.PlayButtonSound("GameOverDialog");
        TheatreDoor.Open(TheatreShow.OwnRuns);
    }

    public void ShowLeaderboardsHandeler()
    {
        if (!AreClicksActive()) return;
        SoundManager.PlayButtonSound("GameOverDialog");
        var game = GameManager.Singleton;
        if (game is null) Log.Error("GameOverDialog: GameManager not found; no leaderboards shown");
        else game.ShowLeaderboards();
    }
}
