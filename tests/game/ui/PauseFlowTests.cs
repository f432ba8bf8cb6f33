/*
 * Follows the pause dialog from PauseGame to its end by resume, Escape or quit. Each test pauses
 * through the game itself, finds the dialog or presses a button by its role, and then checks some
 * of the run, input and touch flags, the time scale and the count of button sounds.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Ui;

public class PauseFlowTests
{
    /// <summary>
    /// Single throws when no pause dialog is open and also when two are, so a doubled dialog fails
    /// the test here.
    /// </summary>
    private static PauseGameDialog OpenedPause(DialogFixture f) =>
        f.Host.Engine.Objects.Select(o => o.GetComponent<PauseGameDialog>()).Single(d => d is not null && d.IsOpen)!;

    [Fact]
    public void Pausing_a_run_shows_the_pause_dialog_with_its_texts_and_resume_goes_on_with_the_run()
    {
        using var f = new DialogFixture();
        f.Game.StartGame();
        f.Game.PauseGame();
        f.Host.Step();

        var dialog = OpenedPause(f);
        var texts = f.Host.Engine.RenderList.Texts.ToList();
        Assert.Contains("Game Paused!", texts);
        Assert.Contains("Resume", texts);
        Assert.Contains("Quit", texts);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(f.Game.m_isGameTouchesEnabled);

        f.Host.Press(dialog.okButton!);

        Assert.False(dialog.GameObject.Exists);
        Assert.Equal(0, f.Dialogs.GetActiveDialogsCount());
        Assert.True(f.Game.m_isGameRunning);
        Assert.True(f.Game.m_inputActive);
        Assert.True(f.Game.m_isGameTouchesEnabled);
        Assert.Equal(1f, Time.TimeScale);
        // Starting and pausing by method call make no button sound, so both sounds come after the
        // pause.
        Assert.Equal(2, f.ButtonSounds);
    }

    [Fact]
    public void Escape_presses_the_resume_button_of_the_pause_dialog()
    {
        using var f = new DialogFixture();
        f.Game.PauseGame();
        f.Host.Step();

        Assert.True(f.Host.Engine.Ui.PressByRole(ButtonRole.Close));
        f.Host.Step();

        Assert.Equal(0, f.Dialogs.GetActiveDialogsCount());
        // No run was started before the pause, so resuming must not start one.
        Assert.False(f.Game.m_isGameRunning);
        Assert.True(f.Game.m_inputActive);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Quit_ends_the_application()
    {
        using var f = new DialogFixture();
        f.Game.PauseGame();
        f.Host.Step();

        f.Host.Press(OpenedPause(f).quitGameButton!);

        Assert.True(f.Host.Engine.HasQuit);
        Assert.Equal(1, f.ButtonSounds);
    }

    [Fact]
    public void The_pause_buttons_do_nothing_while_another_dialog_is_above_the_pause_dialog()
    {
        using var f = new DialogFixture();
        f.Game.StartGame();
        f.Game.PauseGame();
        var pause = OpenedPause(f);
        var above = f.Open<GenericInfoDialog>(DialogTemplates.GenericInfoDialog);

        pause.okButton!.Press();
        pause.quitGameButton!.Press();
        f.Host.Step();

        Assert.True(pause.IsOpen);
        Assert.False(f.Host.Engine.HasQuit);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0, f.ButtonSounds);

        above.OnClosed();
        // No frame passes between closing the upper dialog and this press, so the pause dialog
        // must accept it at once.
        pause.okButton.Press();
        Assert.False(pause.IsOpen);
        Assert.True(f.Game.m_isGameRunning);
    }
}
