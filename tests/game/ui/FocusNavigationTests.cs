/*
 * Plays whole journeys through the menus by key and pad and checks which button has the focus and
 * what pressing it does. RichReturningPlayer starts a session that has coins and no tutorial, Key
 * and Pad send one tap and run a few frames, and Top and FocusedName read the result from
 * FocusNavigator.Active, the scope that takes the keys at that moment. The steps of a test build
 * on each other, because a dialog keeps its focus where the last tap left it, even after another
 * has opened and closed above it.
 */
using Plankfall.Game;
using Plankfall.Tests.Reliability;
using Key = Plankfall.Engine.Key;
using PadButton = Plankfall.Engine.PadButton;

namespace Plankfall.Tests.Game.Ui;

/// <summary>Every dialog played without a mouse: where the focus starts, where the keys and the pad move it, and what pressing it does.</summary>
public class FocusNavigationTests
{
    /// <summary>
    /// Well above the price of the ball the tests buy, and compared with the stored total
    /// afterwards to tell whether coins were spent.
    /// </summary>
    private const int RichPlayer = 100_000;

    /// <summary>
    /// The completion flag keeps tutorial boxes from opening and taking the keys. Passing a store
    /// in lets a test read afterwards what a purchase saved.
    /// </summary>
    private static GameSession RichReturningPlayer(MemoryStore? store = null)
    {
        store ??= new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        store.SetInt("total_coins", RichPlayer);
        return new GameSession(store);
    }

    /// <summary>
    /// Down and up both arrive before a frame runs, so this is a tap and not a hold; the three
    /// frames let a dialog open or close. Since this method hides the Key type by name, tests write
    /// Plankfall.Engine.Key in full.
    /// </summary>
    private static void Key(GameSession s, Key key)
    {
        s.Host.Engine.Devices.KeyDown(key);
        s.Host.Engine.Devices.KeyUp(key);
        s.Host.Frames(3);
    }

    private static void Pad(GameSession s, PadButton button)
    {
        s.Host.Engine.Devices.PadButtonDown(0, button);
        s.Host.Engine.Devices.PadButtonUp(0, button);
        s.Host.Frames(3);
    }

    /// <summary>
    /// Goes by the active focus scope and not by a list of open dialogs, so it also proves that the
    /// keys reach the expected dialog. If another is on top, the failure names it.
    /// </summary>
    private static T Top<T>(GameSession s) where T : Dialog
    {
        var scope = FocusNavigator.Active;
        Assert.NotNull(scope);
        return scope.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{typeof(T).Name} is not on top; {scope.GameObject.Name} is");
    }

    private static string FocusedName() => FocusNavigator.Active?.Focused?.GameObject.Name ?? "(nothing)";

    [Fact]
    public void The_pause_dialog_starts_on_resume_walks_down_to_settings_and_quit_and_back_and_tab_wraps()
    {
        using var s = RichReturningPlayer();
        Key(s, Plankfall.Engine.Key.Space);
        Key(s, Plankfall.Engine.Key.Escape);
        Top<PauseGameDialog>(s);
        Assert.Equal("ResumeButton", FocusedName());
        Key(s, Plankfall.Engine.Key.Down);
        Assert.Equal("SettingsButton", FocusedName());
        Key(s, Plankfall.Engine.Key.Down);
        Assert.Equal("QuitButton", FocusedName());
        // Arrows stop at the last button, while Tab goes round to the first.
        Key(s, Plankfall.Engine.Key.Down);
        Assert.Equal("QuitButton", FocusedName());
        Key(s, Plankfall.Engine.Key.Tab);
        Assert.Equal("ResumeButton", FocusedName());
        // Shift stays down across the whole Tab tap, which turns the step backwards: from the
        // first button round to the last.
        s.Host.Engine.Devices.KeyDown(Plankfall.Engine.Key.LeftShift);
        Key(s, Plankfall.Engine.Key.Tab);
        s.Host.Engine.Devices.KeyUp(Plankfall.Engine.Key.LeftShift);
        Assert.Equal("QuitButton", FocusedName());
        Key(s, Plankfall.Engine.Key.Up);
        Assert.Equal("SettingsButton", FocusedName());

        Key(s, Plankfall.Engine.Key.Enter);
        var settings = Top<SettingsDialog>(s);
        Assert.Equal("DoneButton", FocusedName());
        Assert.True(settings.Focus!.IsRingShown);
        Key(s, Plankfall.Engine.Key.Escape);
        Top<PauseGameDialog>(s);
        // Back where it was, not on the default again.
        Assert.Equal("SettingsButton", FocusedName());
        // Alt+Enter is the window's fullscreen switch: it presses nothing.
        s.Host.Engine.Devices.KeyDown(Plankfall.Engine.Key.LeftAlt);
        Key(s, Plankfall.Engine.Key.Enter);
        s.Host.Engine.Devices.KeyUp(Plankfall.Engine.Key.LeftAlt);
        Top<PauseGameDialog>(s);
        Key(s, Plankfall.Engine.Key.Up);
        Key(s, Plankfall.Engine.Key.Space);
        Assert.Empty(s.OpenDialogs());
        Assert.True(GameSession.Game.m_isGameRunning);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_ball_is_bought_from_the_game_over_dialog_and_the_next_run_begins_with_the_keyboard_alone()
    {
        var store = new MemoryStore();
        using var s = RichReturningPlayer(store);
        Key(s, Plankfall.Engine.Key.Enter);
        Assert.True(GameSession.Game.m_isGameRunning);
        s.LoseTheRun();
        // Past the moment in which left and right are still taken for late steering.
        s.Host.RunSeconds(1);

        Top<GameOverDialog>(s);
        Assert.Equal("ResetButton", FocusedName());
        Key(s, Plankfall.Engine.Key.Down);
        Assert.Equal("ShopButton", FocusedName());
        Key(s, Plankfall.Engine.Key.Right);
        Assert.Equal("LeaderboardsButton", FocusedName());

        Key(s, Plankfall.Engine.Key.Enter);
        // The overlay is found by its component, and while shown its own close button holds the
        // focus, so Enter closes it and the dialog beneath gets the keys back.
        var overlay = s.Host.Engine.Objects.Select(o => o.GetComponent<LeaderboardOverlay>()).Single(o => o is not null)!;
        Assert.True(overlay.IsShown);
        Assert.Equal(overlay.CloseButton, FocusNavigator.Active!.Focused);
        Key(s, Plankfall.Engine.Key.Enter);
        Assert.False(overlay.IsShown);

        Top<GameOverDialog>(s);
        Key(s, Plankfall.Engine.Key.Left);
        Key(s, Plankfall.Engine.Key.Enter);
        var shop = Top<ThemeSelectorDialog>(s);
        Assert.Equal(shop.activeThemeItems[0].GetComponent<Button>(), FocusNavigator.Active!.Focused);
        Key(s, Plankfall.Engine.Key.Right);
        Assert.Equal(shop.activeThemeItems[1].GetComponent<Button>(), FocusNavigator.Active!.Focused);

        // The confirmation starts on Cancel: Enter alone never spends coins.
        Key(s, Plankfall.Engine.Key.Enter);
        Top<OkCancelDialog>(s);
        Assert.Equal("CancelButton", FocusedName());
        Key(s, Plankfall.Engine.Key.Enter);
        Top<ThemeSelectorDialog>(s);
        Assert.Equal(RichPlayer, store.GetInt("total_coins"));

        // The cancelled question left the focus on the second ball, so Enter asks again; this time
        // Right moves from Cancel to OK before confirming.
        Key(s, Plankfall.Engine.Key.Enter);
        Key(s, Plankfall.Engine.Key.Right);
        Assert.Equal("OkButton", FocusedName());
        Key(s, Plankfall.Engine.Key.Enter);
        s.Host.Frames(3);
        Top<ThemeSelectorDialog>(s);
        // Index 1 is the second entry, counted from zero.
        Assert.Equal(1, store.GetInt("currentBallIndex"));
        Assert.True(store.GetInt("total_coins") < RichPlayer);

        // The tabs and the close button are reachable from the entries.
        Key(s, Plankfall.Engine.Key.Up);
        Assert.Equal("BallsButton", FocusedName());
        Key(s, Plankfall.Engine.Key.Right);
        Assert.Equal("ThemesButton", FocusedName());
        Key(s, Plankfall.Engine.Key.Up);
        Assert.Equal("CloseButton", FocusedName());
        Key(s, Plankfall.Engine.Key.Enter);
        Top<GameOverDialog>(s);

        // Escape closes the game over dialog without starting anything; the run begins with the
        // Space after it.
        Key(s, Plankfall.Engine.Key.Escape);
        Assert.Empty(s.OpenDialogs());
        Key(s, Plankfall.Engine.Key.Space);
        Assert.True(GameSession.Game.m_isGameRunning);
        Assert.Empty(s.Host.Errors);
    }

    [Fact]
    public void Steering_keys_tapped_as_the_run_ends_leave_play_again_focused_so_space_plays_again()
    {
        using var s = RichReturningPlayer();
        Key(s, Plankfall.Engine.Key.Space);
        // The key goes down with no release, so the run ends while the player is still steering.
        s.Host.Engine.Devices.KeyDown(Plankfall.Engine.Key.Left);
        s.LoseTheRun();
        Top<GameOverDialog>(s);
        // Still steering: the held key is let go and the other side tapped, then the first again.
        s.Host.Engine.Devices.KeyUp(Plankfall.Engine.Key.Left);
        Key(s, Plankfall.Engine.Key.Right);
        Key(s, Plankfall.Engine.Key.Left);
        Pad(s, PadButton.DPadRight);
        Assert.Equal("ResetButton", FocusedName());
        // Held on well past the hold-off and let go: the taps straight after are still steering.
        s.Host.Engine.Devices.KeyDown(Plankfall.Engine.Key.Right);
        s.Host.RunSeconds(3);
        s.Host.Engine.Devices.KeyUp(Plankfall.Engine.Key.Right);
        Key(s, Plankfall.Engine.Key.Left);
        Assert.Equal("ResetButton", FocusedName());
        // The first Space presses the focused button and closes the dialog; the second, with no
        // dialog open, starts the run.
        Key(s, Plankfall.Engine.Key.Space);
        Assert.Empty(s.OpenDialogs());
        Key(s, Plankfall.Engine.Key.Space);
        Assert.True(GameSession.Game.m_isGameRunning);
    }

    [Fact]
    public void Between_runs_tab_reaches_the_top_bar_whose_buttons_the_keys_walk_and_press()
    {
        using var s = RichReturningPlayer();
        var menu = MenuManager.Singleton!;
        Key(s, Plankfall.Engine.Key.Tab);
        Assert.Equal("SettingsButton", FocusedName());
        Assert.True(FocusNavigator.Active!.IsRingShown);
        // Settings takes the focus first on the bar, and three steps right of it reach the shop.
        Key(s, Plankfall.Engine.Key.Right);
        Key(s, Plankfall.Engine.Key.Right);
        Key(s, Plankfall.Engine.Key.Right);
        Assert.Same(menu.ShopButton, FocusNavigator.Active!.Focused);
        Key(s, Plankfall.Engine.Key.Enter);
        Top<ThemeSelectorDialog>(s);
        Key(s, Plankfall.Engine.Key.Escape);
        // Back from the shop the bar has let go: Space starts a run as it always does, and Tab no longer leads up there.
        Assert.Null(FocusNavigator.Active);
        Key(s, Plankfall.Engine.Key.Space);
        Assert.True(GameSession.Game.m_isGameRunning);
        Key(s, Plankfall.Engine.Key.Tab);
        Assert.Null(FocusNavigator.Active);

        s.LoseTheRun();
        s.Host.RunSeconds(1);
        // Enter closes the game over dialog, and this time Up leads to the bar instead of Tab.
        Key(s, Plankfall.Engine.Key.Enter);
        Key(s, Plankfall.Engine.Key.Up);
        Assert.Equal("SettingsButton", FocusedName());
        // Escape hands the keys back without pausing anything.
        Key(s, Plankfall.Engine.Key.Escape);
        Assert.Null(FocusNavigator.Active);
        Assert.Empty(s.OpenDialogs());
    }

    [Fact]
    public void The_shop_marker_on_the_game_over_dialog_stays_clear_of_the_focus_ring()
    {
        using var s = RichReturningPlayer();
        Key(s, Plankfall.Engine.Key.Space);
        s.LoseTheRun();
        s.Host.RunSeconds(1);
        var dialog = Top<GameOverDialog>(s);
        Key(s, Plankfall.Engine.Key.Down);
        Assert.Same(dialog.ShopButton, FocusNavigator.Active!.Focused);
        s.Host.Frames(2);
        var badge = dialog.ShopAttractionImage!.GetComponent<ImageWidget>()!;
        var widgets = new List<ImageWidget>();
        dialog.GameObject.GetComponentsInChildren(widgets);
        // The ring is made of four separate bars, so each is tested against the marker; one box
        // around them all would also cover the button inside.
        var bars = widgets.Where(w => w.GameObject.Name.StartsWith("FocusRingBar", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, bars.Count);
        foreach (var bar in bars) Assert.False(Overlap(bar, badge), $"{bar.GameObject.Name} crosses the shop marker");
    }

    /// <summary>
    /// Compares upright boxes by centre and scaled size. Distances are doubled instead of halving
    /// the sizes: widths of 10 and 20 overlap while the centres are under 15 apart, since 14 gives
    /// 28 &lt; 30 but 15 gives 30, and boxes that just touch do not count. Both axes must overlap.
    /// </summary>
    private static bool Overlap(ImageWidget a, ImageWidget b)
    {
        var (pa, pb) = (a.Transform.Position.XY, b.Transform.Position.XY);
        var (sa, sb) = (a.Transform.LossyScale, b.Transform.LossyScale);
        return MathF.Abs(pa.x - pb.x) * 2f < a.Size.x * sa.x + b.Size.x * sb.x && MathF.Abs(pa.y - pb.y) * 2f < a.Size.y * sa.y + b.Size.y * sb.y;
    }

    /// <summary>
    /// Face down confirms and starts a run, Start pauses, and face right goes back, which on the
    /// pause dialog resumes and on the game over dialog closes it.
    /// </summary>
    [Fact]
    public void The_same_journey_with_a_pad_alone()
    {
        var store = new MemoryStore();
        using var s = RichReturningPlayer(store);
        Pad(s, PadButton.FaceDown);
        Assert.True(GameSession.Game.m_isGameRunning);
        Pad(s, PadButton.Start);
        Top<PauseGameDialog>(s);
        Pad(s, PadButton.DPadDown);
        Pad(s, PadButton.FaceDown);
        Top<SettingsDialog>(s);
        Pad(s, PadButton.FaceRight);
        Top<PauseGameDialog>(s);
        Pad(s, PadButton.FaceRight);
        Assert.Empty(s.OpenDialogs());

        s.LoseTheRun();
        s.Host.Frames(3);
        Top<GameOverDialog>(s);
        // Down works three frames after the run ends; the hold-off in the steering test concerns
        // left and right.
        Pad(s, PadButton.DPadDown);
        Pad(s, PadButton.FaceDown);
        Top<ThemeSelectorDialog>(s);
        // The stick goes out and returns before a frame runs, and that still has to count as one
        // move to the right.
        s.Host.Engine.Devices.PadAxisMoved(0, Plankfall.Engine.PadAxis.LeftStickX, 1f);
        s.Host.Engine.Devices.PadAxisMoved(0, Plankfall.Engine.PadAxis.LeftStickX, 0f);
        s.Host.Frames(3);
        Pad(s, PadButton.FaceDown);
        Top<OkCancelDialog>(s);
        Pad(s, PadButton.DPadRight);
        Pad(s, PadButton.FaceDown);
        s.Host.Frames(3);
        Assert.Equal(1, store.GetInt("currentBallIndex"));
        Pad(s, PadButton.FaceRight);
        Top<GameOverDialog>(s);
        Pad(s, PadButton.FaceRight);
        Pad(s, PadButton.FaceDown);
        Assert.True(GameSession.Game.m_isGameRunning);
        Assert.Empty(s.Host.Errors);
    }

    [Fact]
    public void A_button_clicked_takes_the_focus_so_the_keys_go_on_from_there()
    {
        using var s = RichReturningPlayer();
        // Opened through its handler, so no key has moved the focus in the shop before the click.
        MenuManager.Singleton!.OnShopButtonHandeler();
        s.Host.Frames(3);
        var shop = Top<ThemeSelectorDialog>(s);
        var third = shop.activeThemeItems[2].GetComponent<Button>()!;
        s.Host.Press(third);
        s.Host.Frames(3);
        // The click opened the question above the shop; answered with the keys, the shop's focus is on the clicked ball.
        Top<OkCancelDialog>(s);
        // The question starts on Cancel, so this Enter declines without buying.
        Key(s, Plankfall.Engine.Key.Enter);
        Assert.Equal(third, FocusNavigator.Active!.Focused);
        Key(s, Plankfall.Engine.Key.Left);
        Assert.Equal(shop.activeThemeItems[1].GetComponent<Button>(), FocusNavigator.Active!.Focused);
    }

    [Fact]
    public void Not_enough_coins_says_so_in_a_dialog_whose_ok_has_the_focus()
    {
        var store = new MemoryStore();
        // No coin total is stored, so the purchase cannot be paid for.
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        using var s = new GameSession(store);
        MenuManager.Singleton!.OnShopButtonHandeler();
        s.Host.Frames(3);
        // Right picks the second ball, Enter asks, Right moves from Cancel to OK and Enter
        // confirms, which brings up the refusal.
        Key(s, Plankfall.Engine.Key.Right);
        Key(s, Plankfall.Engine.Key.Enter);
        Key(s, Plankfall.Engine.Key.Right);
        Key(s, Plankfall.Engine.Key.Enter);
        var info = Top<GenericInfoDialog>(s);
        Assert.Equal(ThemeManager.NotEnoughCoinsMessage, info.text!.Text);
        Assert.Equal("OkButton", FocusedName());
        Key(s, Plankfall.Engine.Key.Enter);
        Top<ThemeSelectorDialog>(s);
    }

    [Fact]
    public void A_tutorial_step_takes_the_steering_keys_and_shows_no_focus()
    {
        using var s = new GameSession(new MemoryStore());
        s.Host.RunUntil(() => TutorialManager.Singleton!.infoDialog is { IsOpen: true }, 600);
        var welcome = TutorialManager.Singleton!.infoDialog!;
        // The box lets keys through to the game, so Space and the arrows answer the step instead
        // of moving a focus.
        Assert.True(welcome.Focus!.PassesKeysToGame);
        Key(s, Plankfall.Engine.Key.Space);
        Assert.False(welcome.IsOpen);

        s.Host.RunUntil(() => TutorialManager.Singleton!.infoDialog is { IsOpen: true }, 600);
        var left = TutorialManager.Singleton!.infoDialog!;
        // The wrong arrow must neither close the step nor bring up a focus ring.
        Key(s, Plankfall.Engine.Key.Right);
        Assert.True(left.IsOpen);
        Assert.False(left.Focus!.IsRingShown);
        Key(s, Plankfall.Engine.Key.Left);
        Assert.False(left.IsOpen);
    }
}
