using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

// The run's score, coins and the stored best score and coin total.
public sealed partial class GameManager
{
    /// <summary>Puts the walls at the view's edges and narrows the generator's band to 3 units inside the right one.</summary>
    public void SetupLeftRightBoundaries()
    {
        var camera = Camera.Main;
        var generator = LevelGenerator.Singleton;
        if (camera is null || leftBoundary is null || rightBoundary is null)
        {
            Log.Error("GameManager: the main camera or a side wall is missing; the walls and the spawn band stay as built");
            return;
        }
        float depth = (leftBoundary.Transform.Position - camera.Transform.Position).z;
        float leftX = camera.ViewportToWorldPoint(new Vec3(0f, 0f, depth)).x;
        float rightX = camera.ViewportToWorldPoint(new Vec3(1f, 0f, depth)).x;
        // At the view's height: the walls reach as far above it as below.
        float y = camera.Transform.Position.y;
        leftBoundary.Transform.Position = new Vec3(leftX, y, 0f);
        rightBoundary.Transform.Position = new Vec3(rightX, y, 0f);
        if (generator is null)
        {
            Log.Error("GameManager: LevelGenerator not found; the spawn band stays as built");
            return;
        }
        generator.xWidth = rightX - LevelGenerator.SpawnBandInset;
    }

    /// <summary>Everything but the stored values and the pending save back to the start of a run.</summary>
    public void SetupGameStateVariables()
    {
        minPlayerY = 0f;
        RunSpeed = new GameSettings(Storage).GameSpeed;
        m_isGameRunning = false;
        m_inputActive = true;
        ResetScores();
        scoreBoostMultiplier = 1f;
        UpdateHighScore();
        UpdateTotalCoinsText();
        Time.TimeScale = PlayTimeScale;
        ResetScoreBoardAnim();
        ShowControlsHint(true);
    }

    public void ResetScores()
    {
        escrowedScore = 0;
        escrowedHeight = 0f;
        sessionCoinCount = 0;
        UpdateSessionCoinCount();
        sessionScore = 0;
        UpdateSessionScore();
    }

    public void UpdateMinY()
    {
        var player = Player.Singleton;
        if (player is null) return;
        minPlayerY = MathF.Min(minPlayerY, player.GetPlayerYPosition());
    }

    /// <summary>Points earned below the height of the last escrow at the current multiplier, the fraction dropped.</summary>
    public int GetCurrentMultiplierScore()
    {
        float d = minPlayerY - escrowedHeight;
        d = MathF.Min(d, 0f);
        float p = d * ScoreMultiplier;
        p = scoreBoostMultiplier * p;
        return -(int)p;
    }

    public void UpdateSessionScore()
    {
        sessionScore = escrowedScore + GetCurrentMultiplierScore();
        var label = ScoreboardText;
        if (label is null || (isScoreShown && shownScore == sessionScore)) return;
        label.SetNumber(sessionScore);
        shownScore = sessionScore;
        isScoreShown = true;
    }

    /// <summary>Banks the points so far at the old multiplier, then counts the fall from here on at <paramref name="newMultiplier"/>.</summary>
    public void OverrideScoreMultiplier(float newMultiplier)
    {
        EscrowScoreAndHeight();
        scoreBoostMultiplier = newMultiplier;
    }

    public void EscrowScoreAndHeight()
    {
        escrowedScore += GetCurrentMultiplierScore();
        escrowedHeight = minPlayerY;
    }

    /// <summary>How far below y = 0 the run has reached, to a tenth of a unit, halfway cases to even.</summary>
    public float GetMaxDistanceTravelled() =>
        (float)(Math.Round(Math.Abs((double)minPlayerY) * 10.0, MidpointRounding.ToEven) / 10.0);

    public void UpdateSessionCoinCount()
    {
        CoinCountText?.SetNumber(sessionCoinCount);
    }

    public void UpdateHighScore() => ShowCount(HighScoreText, Texts.Get(TextId.HighScore), Storage.GetInt(HighScoreKey, 0), ref highScoreShown);

    public void UpdateTotalCoinsText() => ShowCount(TotalCoinCountText, Texts.Get(TextId.TotalCoins), GetTotalCoinCount(), ref totalCoinsShown);

    // A resume mid-run (a dash's end, a frame of play) shows the same counts again: the text the
    // label holds is kept while it is still the one written here for that count.
    private (int Count, string Text)? highScoreShown;
    private (int Count, string Text)? totalCoinsShown;

    private static void ShowCount(Label? label, string format, int count, ref (int Count, string Text)? shown)
    {
        if (label is null) return;
        if (shown is { } last && last.Count == count && ReferenceEquals(label.Text, last.Text)) return;
        string text = string.Format(CultureInfo.InvariantCulture, format, count);
        label.Text = text;
        shown = (count, text);
    }

    /// <summary>The score label back to its plain look: scale 1, white, no animation.</summary>
    public void ResetScoreBoardAnim()
    {
        var label = ScoreboardText;
        if (label is null) return;
        label.Transform.LocalScale = Vec3.One;
        label.Color = ColorRgba.White;
        label.GetComponent<Animator>()?.Stop();
    }

    /// <summary>Adds a coin's value to the run; anything that is not a coin adds nothing.</summary>
    public void CollectItem(CollectableItem? item)
    {
        if (item is null)
        {
            Log.Error("GameManager: CollectItem was given no item");
            return;
        }
        switch (item.m_collectableItemType)
        {
            case CollectableItem.CollectableItemType.CT_BRONZE_COIN:
            case CollectableItem.CollectableItemType.CT_SILVER_COIN:
            case CollectableItem.CollectableItemType.CT_GOLD_COIN:
                sessionCoinCount = AddWithinStore(sessionCoinCount, item.GetValue(), "the run's coins");
                UpdateSessionCoinCount();
                break;
        }
    }

    public int GetTotalCoinCount() => Storage.GetInt(COIN_COUNT_STORAGE_KEY, 0);

    /// <summary>
    /// Adds <paramref name="value"/> (negative to spend) to the stored coin total; no lower bound.
    /// The store adds it to the total it holds, not a copy of it, so another program writing the
    /// same store at the same time loses none of its coins either. The top bar shows the new total at
    /// once, behind the game over and the shop alike.
    /// </summary>
    public void ChangeCoinCount(int value)
    {
        AddWithinStore(GetTotalCoinCount(), value, "the coin total");
        Storage.AddInt(COIN_COUNT_STORAGE_KEY, value);
        UpdateTotalCoinsText();
    }

    /// <summary>Stores a better best score and adds the run's coins to the total, both shown in the top bar at once; a run is saved once.</summary>
    public void SaveLocalData()
    {
        if (Storage.GetInt(HighScoreKey, 0) < sessionScore) Storage.KeepMax(HighScoreKey, sessionScore);
        UpdateHighScore();
        ChangeCoinCount(sessionCoinCount);
        isSaveLocalDataPending = false;
    }

    public float GetCameraAcceleration() => CameraAcceleration;

    // The store holds 32-bit integers: a sum past their range is kept at the bound instead of
    // wrapping round to a loss.
    private static int AddWithinStore(int current, int value, string what)
    {
        long sum = (long)current + value;
        if (sum is >= int.MinValue and <= int.MaxValue) return (int)sum;
        int bound = sum > 0 ? int.MaxValue : int.MinValue;
        Log.Warning($"GameManager: {what} would pass what the store holds; kept at {bound}");
        return bound;
    }
}
