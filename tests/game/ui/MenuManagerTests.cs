/*
 * Checks when the pause, shop and sound buttons of the game screen act and when they refuse. Each
 * test builds its own ShopFixture, presses buttons through it and reads the result from the
 * dialogs, the game's flags, the time scale and the count of button sounds. Some tests seed the
 * store through the fixture first, because the mute state and the shop marker are judged when the
 * game starts.
 */
using Plankfall.Game;
using Plankfall.Tests.Game.Shop;

namespace Plankfall.Tests.Game.Ui;

public class MenuManagerTests
{
    public enum OpenDialog
    {
        Pause,
        GameOver,
        Shop,
        Message,
    }

    /// <summary>
    /// Leaves one dialog open, which the caller counts on. The message dialog is made by hand from
    /// its template, so Initialize has to follow. Settle comes last for all the cases, so that the
    /// dialog is up before the caller presses anything.
    /// </summary>
    private static void Open(ShopFixture f, OpenDialog dialog)
    {
        switch (dialog)
        {
            case OpenDialog.Pause:
                f.Host.Press(f.Menu.PauseButton!);
                break;
            case OpenDialog.GameOver:
                f.Game.StartGame();
                f.Game.TriggerGameOver();
                break;
            case OpenDialog.Shop:
                f.Host.Press(f.Menu.ShopButton!);
                break;
            case OpenDialog.Message:
                // As a tutorial step shows its text.
                var message = GameObject.Instantiate(DialogTemplates.GenericInfoDialog, f.Game.UICanvas!.Transform).GetComponent<GenericInfoDialog>()!;
                message.Initialize();
                break;
        }
        f.Settle();
    }

    [Theory]
    [InlineData(OpenDialog.Pause)]
    [InlineData(OpenDialog.GameOver)]
    [InlineData(OpenDialog.Shop)]
    [InlineData(OpenDialog.Message)]
    public void Pause_and_shop_refuse_silently_while_any_dialog_is_open(OpenDialog dialog)
    {
        using var f = new ShopFixture();
        Open(f, dialog);
        var shopBefore = f.Shop;
        // Read after Open, because reaching the dialog may itself have made button sounds.
        int sounds = f.ButtonSounds;

        f.Press(f.Menu.PauseButton);
        f.Press(f.Menu.ShopButton);

        Assert.Equal(1, f.Dialogs.GetActiveDialogsCount());
        Assert.Same(shopBefore, f.Shop);
        Assert.Equal(sounds, f.ButtonSounds);
    }

    [Fact]
    public void Pause_and_shop_wait_while_a_dash_pulls_the_ball_onto_itself()
    {
        using var f = new ShopFixture();
        // The approach: the dash has halted the run and made the ball immune to the triggers.
        f.Game.m_ignorePlayerCollisions = true;
        // No dialog is open in this test, so the refusal has to come from these flags and not from
        // the dialog count.
        f.Game.m_isGameRunning = false;

        f.Press(f.Menu.PauseButton);
        f.Press(f.Menu.ShopButton);

        Assert.Equal(0, f.Dialogs.GetActiveDialogsCount());
        Assert.Null(f.Shop);
    }

    [Fact]
    public void The_pause_button_pauses_with_the_button_sound()
    {
        using var f = new ShopFixture();

        f.Press(f.Menu.PauseButton);

        Assert.NotNull(f.OpenDialog<PauseGameDialog>());
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1, f.ButtonSounds);
    }

    [Fact]
    public void The_shop_button_does_nothing_during_a_run_and_opens_the_shop_after_the_reset_before_the_first_touch()
    {
        using var f = new ShopFixture();
        f.Game.StartGame();

        f.Press(f.Menu.ShopButton);

        Assert.Null(f.Shop);
        Assert.Equal(0, f.ButtonSounds);
        Assert.True(f.Game.m_isGameRunning);

        f.Game.TriggerGameOver();
        f.Settle();
        // The reset has to come first: with the game-over dialog still open, the shop button would
        // be refused.
        f.Press(f.OpenDialog<GameOverDialog>()!.ResetButton);
        f.Press(f.Menu.ShopButton);

        Assert.NotNull(f.Shop);
        Assert.False(f.Game.m_isGameRunning);
    }

    [Fact]
    public void The_sound_button_works_while_paused_and_swaps_its_picture_with_each_press()
    {
        using var f = new ShopFixture();
        var menu = f.Menu;
        f.Press(menu.PauseButton);
        int sounds = f.ButtonSounds;

        f.Press(menu.VolumeButton);

        Assert.True(SoundManager.Singleton!.isMuted);
        Assert.Same(menu.VolumeOffSprite, menu.VolumeImage!.Sprite);
        // The stored value runs against the key's name: 0 means muted. The default of -1 tells a
        // missing key from a stored 0.
        Assert.Equal(0, f.Store.GetInt(SoundManager.AUDIO_MUTE_KEY, -1));

        f.Press(menu.VolumeButton);

        Assert.False(SoundManager.Singleton!.isMuted);
        Assert.Same(menu.VolumeOnSprite, menu.VolumeImage.Sprite);
        Assert.Equal(sounds, f.ButtonSounds);
        Assert.NotNull(f.OpenDialog<PauseGameDialog>());
    }

    [Fact]
    public void The_sound_key_presses_the_sound_button()
    {
        using var f = new ShopFixture();

        Assert.True(f.Host.Engine.Ui.PressByRole(ButtonRole.Sound));
        f.Host.Step();

        Assert.True(SoundManager.Singleton!.isMuted);
        Assert.Same(f.Menu.VolumeOffSprite, f.Menu.VolumeImage!.Sprite);
    }

    [Fact]
    public void Sound_stored_as_muted_shows_the_sound_off_picture_from_the_first_frame()
    {
        using var f = new ShopFixture(seed: s => s.SetInt(SoundManager.AUDIO_MUTE_KEY, 0));
        Assert.Same(f.Menu.VolumeOffSprite, f.Menu.VolumeImage!.Sprite);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void The_shop_marker_shows_while_some_ball_is_locked_at_the_start(int unlockedBalls, bool shown)
    {
        using var f = new ShopFixture(seed: s => UnlockFirst(s, unlockedBalls));
        Assert.Equal(shown, f.Menu.ShopAttractionImage!.ActiveSelf);
    }

    [Fact]
    public void Buying_the_last_locked_ball_leaves_the_marker_as_it_was_at_the_start()
    {
        using var f = new ShopFixture(coins: 3000, seed: s => UnlockFirst(s, 4));
        f.OpenShopFromHud();
        // Entries count from zero, so this is the ball that UnlockFirst(s, 4) leaves locked.
        f.PressEntry(4);
        f.Press(f.Confirmation.okButton);

        Assert.False(f.Themes.IsAnyItemPurchasable());
        // Pins that a purchase does not refresh the marker: nothing is purchasable any more, yet
        // it is still active.
        Assert.True(f.Menu.ShopAttractionImage!.ActiveSelf);
    }

    [Fact]
    public void The_buttons_sit_in_the_top_bar_where_touches_do_not_steer()
    {
        using var f = new ShopFixture();
        var bar = GameSceneHandles.Current!.TopBarBoundary.Transform.Position.y;

        // The centre less half the height is a button's lower edge, so the whole button has to lie
        // above the boundary.
        Assert.All(new[] { f.Menu.VolumeButton!, f.Menu.PauseButton!, f.Menu.ShopButton! }, b => Assert.True(b.CanvasCenter.y - b.Size.y / 2f > bar));
    }

    private static void UnlockFirst(IKeyValueStore store, int count)
    {
        // The order matters to callers: a count of 4 leaves only the football key unset. A count
        // above five would set all five, and zero none.
        string[] keys = ["BT_BASEBALL_UNLOCKED", "BT_TENNISBALL_UNLOCKED", "BT_VOLLEYBALL_UNLOCKED", "BT_BASKETBALL_UNLOCKED", "BT_FOOTBALL_UNLOCKED"];
        foreach (var key in keys.Take(count)) store.SetInt(key, 1);
    }
}
