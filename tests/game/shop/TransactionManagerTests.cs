/*
 * Checks that TransactionManager takes a ball's price from the game's coin total when the total
 * covers it, and refuses otherwise without charging.
 */
using Plankfall.Game;
using static Plankfall.Game.ThemesItem.ItemType;

namespace Plankfall.Tests.Game.Shop;

public class TransactionManagerTests
{
    /// <summary>
    /// Ball 1 costs 250 and ball 4 costs 3000: an exact total is enough, one coin less is not, and
    /// 5000 leaves 2000. Paying does not unlock the ball, so a caller has to do that separately.
    /// </summary>
    [Theory]
    [InlineData(250, 1, true, 0)]
    [InlineData(249, 1, false, 249)]
    [InlineData(5000, 4, true, 2000)]
    [InlineData(2999, 4, false, 2999)]
    public void A_ball_is_paid_for_when_the_coin_total_covers_its_price(int coins, int ball, bool paid, int left)
    {
        using var f = new ShopFixture(coins);

        Assert.Equal(paid, TransactionManager.Singleton.TryPurchaseItem(IT_BALL, ball));
        Assert.Equal(left, f.Game.GetTotalCoinCount());
        Assert.False(f.Themes.IsItemUnlocked(IT_BALL, ball));
    }

    [Fact]
    public void Themes_and_indices_that_name_no_ball_cost_nothing_and_buy_nothing()
    {
        // The total exceeds the dearest ball's 3000, so a refusal here comes from the item and not
        // from a lack of coins.
        using var f = new ShopFixture(coins: 10_000);

        Assert.False(TransactionManager.Singleton.TryPurchaseItem(IT_THEME, 1));
        Assert.False(TransactionManager.Singleton.TryPurchaseItem(IT_BALL, 5));
        Assert.False(TransactionManager.Singleton.TryPurchaseItem(IT_BALL, -1));
        Assert.Equal(10_000, f.Game.GetTotalCoinCount());
    }
}
