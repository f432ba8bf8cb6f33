/*
 * Follows the purchase of a ball from the press on a locked entry to the stored unlock, with
 * ShopFixture running the real game scene. Tests seed the coins, open the shop from the top bar,
 * press an entry by ball index and answer the confirmation that comes up. The fixture's press
 * helpers run long enough for dialogs to open or close, so assertions can follow directly. Balls 1
 * to 4 cost 250, 500, 1500 and 3000 coins, and ball 0 is owned from the start. One answer affects
 * the coins, the locks, the current ball and which dialog takes clicks, so tests check several of
 * these together.
 */
using Plankfall.Game;
using static Plankfall.Game.ThemesItem.ItemType;

namespace Plankfall.Tests.Game.Shop;

public class PurchaseFlowTests
{
    [Theory]
    [InlineData(1, "Purchase the ball for 250 coins?")]
    [InlineData(3, "Purchase the ball for 1500 coins?")]
    [InlineData(4, "Purchase the ball for 3000 coins?")]
    public void Pressing_a_locked_ball_asks_above_the_shop_whether_to_buy_it_for_its_price(int ball, string question)
    {
        // The fixture starts without coins here, so the question comes up whether or not the
        // player can pay. The balance matters only once OK is pressed.
        using var f = new ShopFixture();
        var shop = f.OpenShopFromHud();

        f.PressEntry(ball);

        var confirmation = f.Confirmation;
        Assert.Equal(question, confirmation.message!.Text);
        // The ball it would buy, beside the question.
        Assert.True(confirmation.Picture!.GameObject.ActiveInHierarchy);
        Assert.Equal(f.Themes.LoadSprite(f.Themes.GetPathForThemeItem(IT_BALL, ball))!.Name, confirmation.Picture.Sprite!.Name);
        // Looks in the render list as well, since a text set on the component could still go
        // undrawn.
        Assert.Contains(question, f.Host.Engine.RenderList.Texts);
        Assert.Equal(2, confirmation.dialogZIndex);
        // Only the topmost dialog takes clicks, so the shop beneath has to go inactive while the
        // question is open.
        Assert.True(confirmation.AreClicksActive());
        Assert.False(shop.AreClicksActive());
    }

    [Fact]
    public void Buying_with_exactly_the_price_spends_every_coin_and_makes_the_ball_current_and_highlighted()
    {
        // Exactly the price of ball 1, the smallest balance that can buy it.
        using var f = new ShopFixture(coins: 250);
        var shop = f.OpenShopFromHud();
        // Taken before the purchase and read after it, so the purchase has to update these entries
        // in place.
        var items = shop.activeThemeItems;
        f.PressEntry(1);

        f.Press(f.Confirmation.okButton);

        Assert.Equal(0, f.Game.GetTotalCoinCount());
        Assert.Equal("0", shop.TotalCoinCount!.Text);
        Assert.True(f.Themes.IsItemUnlocked(IT_BALL, 1));
        // The unlock and the current ball are stored under separate keys, so owning a ball and
        // using it are independent.
        Assert.Equal(1, f.Store.GetInt("BT_TENNISBALL_UNLOCKED"));
        Assert.Equal(ThemeManager.BallType.BT_TENNISBALL, f.Themes.m_currentBallType);
        Assert.Equal(1, f.Store.GetInt("currentBallIndex"));
        Assert.Equal("TennisBall", f.BallSprite.Sprite?.Name);
        Assert.Equal(ColorRgba.ParseHtml("#C1CB6A").WithAlpha(0.2f), f.BallTrail.StartColor);

        Assert.Equal([false, true, false, false, false], items.Select(i => i.isHighlighted));
        Assert.True(items[1].Background!.ActiveSelf);
        Assert.False(items[0].Background!.ActiveSelf);
        Assert.Equal(1f, items[1].ItemImage!.Color.a);
        Assert.False(items[1].PriceTag!.ActiveSelf);

        // Of the two dialogs only the shop is left, and it takes clicks again.
        Assert.Equal(1, f.Dialogs.GetActiveDialogsCount());
        Assert.True(shop.AreClicksActive());
    }

    [Fact]
    public void A_bought_entry_still_reacts_once_per_press()
    {
        using var f = new ShopFixture(coins: 250);
        var shop = f.OpenShopFromHud();
        f.PressEntry(1);
        f.Press(f.Confirmation.okButton);

        // Refreshing the entry after the purchase must not add its click handler again. With two
        // listeners, one press would act twice.
        Assert.Equal(1, shop.activeThemeItems[1].GetComponent<Button>()!.ListenerCount);
    }

    [Fact]
    public void One_coin_short_explains_there_are_not_enough_coins_and_keeps_coins_and_locks()
    {
        using var f = new ShopFixture(coins: 249);
        var shop = f.OpenShopFromHud();
        f.PressEntry(1);
        var confirmation = f.Confirmation;

        f.Press(confirmation.okButton);

        // The info dialog takes the place of the confirmation instead of lying on top of it, so
        // closing it leads straight back to the shop.
        var info = f.OpenDialog<GenericInfoDialog>();
        Assert.NotNull(info);
        Assert.Equal("Not enough coins!", info.text!.Text);
        Assert.Equal("Ok", info.okButtonText!.Text);
        Assert.False(confirmation.IsOpen);
        Assert.True(info.AreClicksActive());
        Assert.False(shop.AreClicksActive());
        Assert.Equal(249, f.Game.GetTotalCoinCount());
        Assert.False(f.Themes.IsItemUnlocked(IT_BALL, 1));
        // The key must be absent altogether: a refused purchase writes nothing for the ball.
        Assert.False(f.Store.HasKey("BT_TENNISBALL_UNLOCKED"));
        Assert.Equal(ThemeManager.BallType.BT_BASEBALL, f.Themes.m_currentBallType);

        f.Press(info.okButton);

        Assert.False(info.IsOpen);
        Assert.Equal(1, f.Dialogs.GetActiveDialogsCount());
        Assert.True(shop.AreClicksActive());
    }

    [Fact]
    public void Cancelling_changes_nothing_and_returns_the_shop_to_the_top()
    {
        // 5000 covers the 3000 coins of ball 4, so it is the answer and not a lack of coins that
        // stops the purchase.
        using var f = new ShopFixture(coins: 5000);
        var shop = f.OpenShopFromHud();
        f.PressEntry(4);

        f.Press(f.Confirmation.cancelButton);

        Assert.Equal(1, f.Dialogs.GetActiveDialogsCount());
        Assert.True(shop.AreClicksActive());
        Assert.Equal(5000, f.Game.GetTotalCoinCount());
        Assert.False(f.Themes.IsItemUnlocked(IT_BALL, 4));
        Assert.False(f.Store.HasKey("BT_FOOTBALL_UNLOCKED"));
        Assert.Equal(ThemeManager.BallType.BT_BASEBALL, f.Themes.m_currentBallType);
        Assert.Equal([true, false, false, false, false], shop.activeThemeItems.Select(i => i.isHighlighted));
    }

    [Fact]
    public void While_the_question_is_open_the_shops_entries_tabs_and_close_button_do_nothing()
    {
        // Ball 2 is seeded as unlocked, so a press that got through would make it current. Ball 3
        // is still locked and would open a second question.
        using var f = new ShopFixture(coins: 5000, seed: s => s.SetInt("BT_VOLLEYBALL_UNLOCKED", 1));
        var shop = f.OpenShopFromHud();
        f.PressEntry(1);
        var confirmation = f.Confirmation;

        f.PressEntry(2);
        f.PressEntry(3);
        f.Press(shop.BallsButton);
        f.Press(shop.ThemesButton);
        f.Press(shop.CloseButton);

        Assert.True(confirmation.IsOpen);
        Assert.True(shop.IsOpen);
        Assert.Equal(2, f.Dialogs.GetActiveDialogsCount());
        Assert.Equal(ThemeManager.BallType.BT_BASEBALL, f.Themes.m_currentBallType);
        Assert.Equal(5, shop.activeThemeItems.Count);
        Assert.Equal(5000, f.Game.GetTotalCoinCount());
    }

    [Fact]
    public void Once_all_five_balls_are_bought_nothing_is_left_to_buy()
    {
        // The four prices add up to 5250, so each purchase can be paid in turn and the last one
        // leaves 0.
        using var f = new ShopFixture(coins: 250 + 500 + 1500 + 3000);
        f.OpenShopFromHud();
        Assert.True(f.Themes.IsAnyItemPurchasable());

        for (int ball = 1; ball <= 4; ball++)
        {
            f.PressEntry(ball);
            f.Press(f.Confirmation.okButton);
        }

        Assert.False(f.Themes.IsAnyItemPurchasable());
        Assert.Equal(0, f.Game.GetTotalCoinCount());
        Assert.Equal(ThemeManager.BallType.BT_FOOTBALL, f.Themes.m_currentBallType);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Space_or_enter_on_the_purchase_question_answers_no(Key key)
    {
        // The coins would be enough for ball 1, so only the answer keeps it locked.
        using var f = new ShopFixture(coins: 250);
        f.OpenShopFromHud();
        f.PressEntry(1);
        var confirmation = f.Confirmation;
        // Cancel is the default button, so a key pressed by habit spends no coins.
        Assert.Same(confirmation.cancelButton, confirmation.DefaultButton);

        f.Host.Engine.Devices.KeyDown(key);
        f.Host.Engine.Devices.KeyUp(key);
        f.Host.Frames(3);

        Assert.False(confirmation.IsOpen);
        Assert.Equal(250, f.Game.GetTotalCoinCount());
        Assert.False(f.Themes.IsItemUnlocked(IT_BALL, 1));
        Assert.True(f.Shop!.AreClicksActive());
    }

    [Fact]
    public void Locked_balls_wear_a_padlock_and_a_price_the_coins_fall_short_of_shows_in_the_warning_colour()
    {
        using var f = new ShopFixture(coins: 600);
        var items = f.OpenShopFromHud().activeThemeItems;

        Assert.False(items[0].LockImage!.ActiveSelf);
        Assert.All(items.Skip(1), i => Assert.True(i.LockImage!.ActiveSelf));
        // 600 coins cover the 250 and the 500 ball, not the 1500 and the 3000 one.
        Assert.All(items.Skip(1).Take(2), i => Assert.Equal(ThemesItem.AffordableColor, i.PriceText!.Color));
        Assert.All(items.Skip(3), i => Assert.Equal(ThemesItem.ShortColor, i.PriceText!.Color));

        // With 350 left, the 500 ball is out of reach too.
        f.PressEntry(1);
        f.Press(f.Confirmation.okButton);
        Assert.False(items[1].LockImage!.ActiveSelf);
        Assert.False(items[1].PriceTag!.ActiveSelf);
        // These entries were read before the purchase, so the open shop has to recolour the
        // existing price tags without being reopened.
        Assert.All(items.Skip(2), i => Assert.Equal(ThemesItem.ShortColor, i.PriceText!.Color));
    }
}
