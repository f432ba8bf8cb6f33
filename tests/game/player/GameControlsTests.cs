/*
 * Drives a whole game session through simulated key and focus events and checks what follows for
 * the run, the dialogs, the steering and the mute flag. Each test builds a session on a store that
 * marks the tutorial as completed, sends events to the engine's devices and then advances frames,
 * because the assertions need the game to have processed the events. Results are read partly from
 * the session and partly from shared statics such as GameSession.Game, Time.TimeScale and
 * SoundManager.Singleton, so a session is held in a using declaration and released when its test
 * ends.
 */
using Plankfall.Game;
using Plankfall.Tests.Reliability;

namespace Plankfall.Tests.Game.Player;

public class GameControlsTests
{
    /// <summary>
    /// The completed flag goes into the store before the session is built from it, so that the
    /// walkthrough does not interfere with a run started by a key.
    /// </summary>
    private static GameSession ReturningPlayer()
    {
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        return new GameSession(store);
    }

    /// <summary>
    /// Down and up are sent with no frame between them, so the game must recognise a tap that is
    /// already over when the next frame runs. A modifier the caller pressed earlier stays down
    /// throughout.
    /// </summary>
    private static void Press(GameSession s, Plankfall.Engine.Key key)
    {
        s.Host.Engine.Devices.KeyDown(key);
        s.Host.Engine.Devices.KeyUp(key);
        s.Host.Frames(2);
    }

    /// <summary>
    /// Single throws unless exactly one object carries a PlayerInput, so a missing or doubled
    /// component fails here.
    /// </summary>
    private static PlayerInput Steering(GameSession s) =>
        s.Host.Engine.Objects.Select(o => o.GetComponent<PlayerInput>()).Single(p => p is not null)!;

    [Fact]
    public void Keys_start_the_run_steer_while_held_pause_resume_and_mute_through_the_touches_and_buttons_a_finger_uses()
    {
        using var s = ReturningPlayer();
        var devices = s.Host.Engine.Devices;

        Press(s, Plankfall.Engine.Key.Space);
        Assert.True(GameSession.Game.m_isGameRunning);

        devices.KeyDown(Plankfall.Engine.Key.Right);
        s.Host.Frames(3);
        Assert.Equal(1f, Steering(s).GetTouchInput());
        // A second key of the other side, pressed while the first is still down, takes over.
        devices.KeyDown(Plankfall.Engine.Key.A);
        devices.KeyUp(Plankfall.Engine.Key.Right);
        s.Host.Frames(3);
        Assert.Equal(-1f, Steering(s).GetTouchInput());
        // With the last key up, no touch may remain: a leftover one would act as a finger still on
        // the screen.
        devices.KeyUp(Plankfall.Engine.Key.A);
        s.Host.Frames(3);
        Assert.Equal(0, s.Host.Engine.Touches.Count);

        Press(s, Plankfall.Engine.Key.Escape);
        Assert.Contains(s.OpenDialogs(), d => d is PauseGameDialog);
        Assert.Equal(0f, Time.TimeScale);
        // The same key closes the dialog it opened, and the time scale must go from 0 back to 1 or
        // the game would stay frozen.
        Press(s, Plankfall.Engine.Key.Escape);
        Assert.DoesNotContain(s.OpenDialogs(), d => d is PauseGameDialog);
        Assert.Equal(1f, Time.TimeScale);

        Press(s, Plankfall.Engine.Key.M);
        Assert.True(SoundManager.Singleton!.isMuted);
        // Q leaves the flag that M set at true, so it does not act as a second toggle.
        Press(s, Plankfall.Engine.Key.Q);
        Assert.True(SoundManager.Singleton!.isMuted);
        Assert.Empty(s.Host.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_the_focus_pauses_a_run_unless_told_not_to(bool pauseOnFocusLoss)
    {
        using var s = ReturningPlayer();
        GameControls.Of(s.Host.Engine)!.PauseOnFocusLoss = pauseOnFocusLoss;
        Press(s, Plankfall.Engine.Key.Space);

        s.Host.Engine.Devices.FocusChanged(false);
        s.Host.Frames(2);
        // Focus returns before the check, so an expected pause dialog has to outlast the return
        // and not merely flash up while the focus is away.
        s.Host.Engine.Devices.FocusChanged(true);
        s.Host.Frames(2);

        Assert.Equal(pauseOnFocusLoss, s.OpenDialogs().Exists(d => d is PauseGameDialog));
    }

    [Fact]
    public void Space_and_enter_start_a_run_and_press_a_dialogs_default_but_never_steer()
    {
        using var s = ReturningPlayer();
        Press(s, Plankfall.Engine.Key.Enter);
        Assert.True(GameSession.Game.m_isGameRunning);
        Assert.True(GameSession.Game.isSaveLocalDataPending);
        Assert.Equal(0, s.Host.Engine.Touches.Count);

        var devices = s.Host.Engine.Devices;
        devices.KeyDown(Plankfall.Engine.Key.Right);
        s.Host.Frames(3);
        devices.KeyUp(Plankfall.Engine.Key.Right);
        s.Host.Frames(2);
        // A tap in the middle used to steer left; the confirm key leaves the steering alone.
        Press(s, Plankfall.Engine.Key.Space);
        // Right was released before Space was pressed, yet the value is still 1: the side outlasts
        // its key, and the confirm key does not replace it.
        Assert.Equal(1f, Steering(s).GetTouchInput());
        Assert.True(GameSession.Game.m_isGameRunning);

        Press(s, Plankfall.Engine.Key.Escape);
        var pause = (PauseGameDialog)s.OpenDialogs().Single(d => d is PauseGameDialog);
        Assert.Same(pause.okButton, pause.DefaultButton);
        Press(s, Plankfall.Engine.Key.Space);
        Assert.False(pause.IsOpen);
        Assert.True(GameSession.Game.m_isGameRunning);

        s.LoseTheRun();
        var over = (GameOverDialog)s.OpenDialogs().Single(d => d is GameOverDialog);
        Assert.Same(over.ResetButton, over.DefaultButton);
        // Enter presses the reset button, which closes the dialog but leaves the run stopped; the
        // Space further down is what starts it.
        Press(s, Plankfall.Engine.Key.Enter);
        Assert.False(over.IsOpen);
        Assert.False(GameSession.Game.m_isGameRunning);
        // Alt+Enter is the window's: it neither starts the run nor presses anything.
        devices.KeyDown(Plankfall.Engine.Key.LeftAlt);
        Press(s, Plankfall.Engine.Key.Enter);
        devices.KeyUp(Plankfall.Engine.Key.LeftAlt);
        Assert.False(GameSession.Game.m_isGameRunning);
        Press(s, Plankfall.Engine.Key.Space);
        Assert.True(GameSession.Game.m_isGameRunning);
    }

    [Fact]
    public void Space_over_the_leaderboards_closes_them_and_leaves_the_game_over_beneath_open()
    {
        using var s = ReturningPlayer();
        Press(s, Plankfall.Engine.Key.Space);
        s.LoseTheRun();
        var over = (GameOverDialog)s.OpenDialogs().Single(d => d is GameOverDialog);
        // This presses a dialog button through the host, unlike the local Press, which sends a
        // key.
        s.Host.Press(over.LeaderboardsButton!);
        s.Host.Step();
        var boards = s.Host.Engine.Objects.Select(o => o.GetComponent<LeaderboardOverlay>()).Single(b => b is not null)!;
        Assert.True(boards.IsShown);

        Press(s, Plankfall.Engine.Key.Space);

        // Only the overlay on top may react to the key; had Space also reached the game over
        // dialog, its default button would have closed it.
        Assert.False(boards.IsShown);
        Assert.True(over.IsOpen);
    }
}
