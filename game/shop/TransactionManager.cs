using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The balls' prices and the spending of coins on them; unlocking is the caller's.</summary>
public sealed class TransactionManager
{
    /// <summary>Price of each ball in coins, by <see cref="ThemeManager.BallType"/>.</summary>
    public readonly int[] BallPrices;

    private TransactionManager()
    {
        BallPrices = [0, 250, 500, 1500, 3000];
    }

    /// <summary>The instance, made on first use and kept for the engine's whole life, like the dialog count.</summary>
    public static TransactionManager Singleton => Singletons.GetOrCreate(() => new TransactionManager());

    /// <summary>A ball's price; an index that names no ball has none to pay and reads as 0, with an error line.</summary>
    public int GetBallPrice(int index)
    {
        if (index >= 0 && index < BallPrices.Length) return BallPrices[index];
        Log.Error($"TransactionManager: no ball has the index {index}; it has no price");
        return 0;
    }

    /// <summary>Pays for a ball when the coin total covers its price (an equal total is enough); false otherwise, spending nothing.</summary>
    public bool TryPurchaseItem(ThemesItem.ItemType itemType, int index)
    {
        if (itemType != ThemesItem.ItemType.IT_BALL) return false;
        if (index < 0 || index >= BallPrices.Length)
        {
            Log.Error($"TransactionManager: no ball has the index {index}; nothing is bought");
            return false;
        }
        var game = GameManager.Singleton;
        if (game is null)
        {
            Log.Error("TransactionManager: GameManager not found; the coin total is unknown and nothing is bought");
            return false;
        }
        int price = BallPrices[index];
        if (game.GetTotalCoinCount() < price) return false;
        game.ChangeCoinCount(-price);
        return true;
    }
}
