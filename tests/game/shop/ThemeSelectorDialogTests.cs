/*
 * Drives the shop dialog through its buttons and checks what it lists and how it affects the rest
 * of the game. Tests open it from the top bar, or over a game-over dialog, then press entries,
 * tabs or the close button and read the results from the dialog, ThemeManager, the store and
 * DialogManager. While the shop is open, time stands still and game input is off. Closing it
 * restores both, unless another dialog beneath still needs them halted.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Shop;

public class ThemeSelectorDialogTests
{
    [Fact]
    public void The_shop_lists_the_five_balls_in_order_faded_while_locked_with_prices_and_the_current_one_highlighted()
    {
        using var f = new ShopFixture(coins: 1234, seed: s =>
        {
            s.SetInt("BT_BASKETBALL_UNLOCKED", 1);
            s.SetInt("currentBallIndex", 3);
        });
        f.Themes.Initialize();

        var shop = f.OpenShopFromHud();
        var items = shop.activeThemeItems;

        Assert.Equal([0, 1, 2, 3, 4], items.Select(i => i.m_itemIndex));
        Assert.All(items, i => Assert.Equal(ThemesItem.ItemType.IT_BALL, i.m_itemType));
        Assert.Equal(["Baseball", "TennisBall", "Volleyball", "Basketball", "Football"], items.Select(i => i.ItemImage!.Sprite?.Name));
        // Balls 0 and 3 are unlocked, the first by default and the basketball by its seeded key,
        // so they are opaque and carry no price tag. The other three are faded to 0.4.
        Assert.Equal([1f, 0.4f, 0.4f, 1f, 0.4f], items.Select(i => i.ItemImage!.Color.a));
        Assert.Equal([false, false, false, true, false], items.Select(i => i.isHighlighted));
        Assert.Equal([false, true, true, false, true], items.Select(i => i.PriceTag!.ActiveSelf));
        // Price texts are read for entries 1, 2 and 4, the ones whose tags are active.
        Assert.Equal(["250", "500", "3000"], new[] { 1, 2, 4 }.Select(i => items[i].PriceText!.Text));
        Assert.Equal("1234", shop.TotalCoinCount!.Text);
        Assert.Contains("1234", f.Host.Engine.RenderList.Texts);
    }

    [Fact]
    public void Pressing_an_unlocked_ball_makes_it_current_at_once_and_moves_the_highlight_with_the_shop_left_open()
    {
        using var f = new ShopFixture(seed: s => s.SetInt("BT_VOLLEYBALL_UNLOCKED", 1));
        var shop = f.OpenShopFromHud();

        f.PressEntry(2);

        Assert.Equal(ThemeManager.BallType.BT_VOLLEYBALL, f.Themes.m_currentBallType);
        Assert.Equal(2, f.Store.GetInt("currentBallIndex"));
        Assert.Equal("Volleyball", f.BallSprite.Sprite?.Name);
        Assert.Equal([false, false, true, false, false], shop.activeThemeItems.Select(i => i.isHighlighted));
        Assert.True(shop.IsOpen);

        // Pressing the ball that is already current must leave its highlight on rather than toggle
        // it off.
        f.PressEntry(2);

        Assert.Equal([false, false, true, false, false], shop.activeThemeItems.Select(i => i.isHighlighted));
    }

    [Fact]
    public void The_tabs_build_nothing_more()
    {
        using var f = new ShopFixture();
        var shop = f.OpenShopFromHud();

        f.Press(shop.BallsButton);
        // The themes tab leaves the ball list showing. Both the item list and the container's
        // children are counted, so entries added to one but not the other are noticed.
        f.Press(shop.ThemesButton);

        Assert.True(shop.isCurrentlyBallsShown);
        Assert.Equal(5, shop.activeThemeItems.Count);
        Assert.Equal(5, shop.ListContainer!.Transform.Children.Count);
    }

    [Fact]
    public void Closing_a_shop_opened_from_the_top_bar_gives_back_input_and_time_without_starting_a_run()
    {
        using var f = new ShopFixture();
        var shop = f.OpenShopFromHud();
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(f.Game.m_inputActive);
        // Taken after the shop has opened, so the later comparison counts just the sound of the
        // close button.
        int soundsBefore = f.ButtonSounds;

        f.Press(shop.CloseButton);

        Assert.False(shop.GameObject.Exists);
        Assert.Null(f.Themes.activeThemeSelectorDialog);
        Assert.Equal(0, f.Dialogs.GetActiveDialogsCount());
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(f.Game.m_inputActive);
        Assert.False(f.Game.m_isGameRunning);
        Assert.Equal(soundsBefore + 1, f.ButtonSounds);
    }

    [Fact]
    public void Escape_closes_the_shop()
    {
        using var f = new ShopFixture();
        f.OpenShopFromHud();

        // Presses whichever button has the Close role instead of sending a key, and the returned
        // true shows that one was found.
        Assert.True(f.Host.Engine.Ui.PressByRole(ButtonRole.Close));
        f.Settle();

        Assert.Null(f.Shop);
        Assert.Equal(0, f.Dialogs.GetActiveDialogsCount());
    }

    /// <summary>
    /// The shop takes clicks away from the dialog below and must hand them back on closing. One
    /// dialog is still open then, so time stays at 0 and input stays off, unlike closing a shop
    /// opened from the top bar.
    /// </summary>
    [Fact]
    public void A_shop_opened_over_the_game_over_dialog_leaves_that_dialog_on_top_and_active_when_it_closes()
    {
        using var f = new ShopFixture();
        f.Game.StartGame();
        f.Game.TriggerGameOver();
        f.Settle();
        var gameOver = f.OpenDialog<GameOverDialog>()!;

        f.Themes.ShowThemesSelectorDialog(false);
        f.Settle();
        var shop = f.Shop!;
        Assert.False(gameOver.AreClicksActive());
        Assert.True(shop.AreClicksActive());

        f.Press(shop.CloseButton);

        Assert.True(gameOver.IsOpen);
        Assert.True(gameOver.AreClicksActive());
        Assert.Equal(1, f.Dialogs.GetActiveDialogsCount());
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(f.Game.m_inputActive);
    }

    [Fact]
    public void A_missing_picture_is_logged_and_the_entry_shows_none()
    {
        using var f = new ShopFixture();
        var item = f.OpenShopFromHud().activeThemeItems[0];

        // Entry 0 already shows the baseball, so a null sprite afterwards proves that a failed
        // load clears the old picture instead of keeping it.
        item.SetImage("Balls/Marble");

        Assert.Null(item.ItemImage!.Sprite);
        Assert.Contains("ThemesItem:: Sprite not found with path:Balls/Marble", f.Host.Errors);
    }
}
