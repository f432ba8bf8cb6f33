using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The end of a run: its coins, score and distance, fixed when the dialog opens, with buttons to
/// play again, open the ball shop above it and show the leaderboards. Every widget is optional.
/// </summary>
public sealed class GameOverDialog : Dialog
{
    public Button? ResetButton;
    public Button? LeaderboardsButton;
    public Button? ShopButton;

    /// <summary>Invites into the shop while some ball is still locked.</summary>
    public GameObject? ShopAttractionImage;

    public Label? CoinCountText;
    public Label? ScoreText;
    public Label? DistanceText;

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
    }

    public void SetupScores()
    {
        var game = GameManager.Singleton;
        if (game is null)
        {
            Log.Error("GameOverDialog: GameManager not found; the run's numbers are not shown");
            return;
        }
        if (CoinCountText is not null) CoinCountText.Text = game.sessionCoinCount.ToString(CultureInfo.InvariantCulture);
        if (ScoreText is not null) ScoreText.Text = game.sessionScore.ToString(CultureInfo.InvariantCulture);
        // The distance arrives rounded to a tenth; the general form drops a ".0" and keeps a ".5".
        if (DistanceText is not null) DistanceText.Text = game.GetMaxDistanceTravelled().ToString("G7", CultureInfo.CurrentCulture);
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

    public void ShowLeaderboardsHandeler()
    {
        if (!AreClicksActive()) return;
        SoundManager.PlayButtonSound("GameOverDialog");
        var game = GameManager.Singleton;
        if (game is null) Log.Error("GameOverDialog: GameManager not found; no leaderboards shown");
        else game.ShowLeaderboards();
    }
}
