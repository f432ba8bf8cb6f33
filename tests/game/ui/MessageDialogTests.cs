/*
 * Checks how the message, confirmation and pause dialogs take their texts, captions and callbacks.
 * A test opens a dialog from its template, or makes one and calls Initialize itself, then calls
 * SetupDialog and presses the buttons. Texts reach the render list only when a frame is drawn, so
 * the tests that read them there step the host first.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Ui;

public class MessageDialogTests
{
    [Fact]
    public void The_confirmation_shows_its_question_and_hands_each_button_its_callback_without_closing_itself()
    {
        using var f = new DialogFixture();
        var log = new List<string>();
        var dialog = f.Open<OkCancelDialog>(DialogTemplates.OkCancelDialog);
        dialog.SetupDialog("Purchase the ball for 250 coins?", () => log.Add("ok"), () => log.Add("cancel"));
        f.Host.Step();

        Assert.Contains("Purchase the ball for 250 coins?", f.Host.Engine.RenderList.Texts);
        // Yes and No come from the template, as SetupDialog is given no captions here.
        Assert.Contains("Yes", f.Host.Engine.RenderList.Texts);
        Assert.Contains("No", f.Host.Engine.RenderList.Texts);

        f.Host.Press(dialog.okButton!);
        f.Host.Press(dialog.cancelButton!);
        Assert.Equal(["ok", "cancel"], log);
        // Both buttons have been pressed by now. Closing is left to the callbacks, which here only
        // write to the log.
        Assert.True(dialog.IsOpen);
        Assert.Equal(0, f.ButtonSounds);
    }

    [Theory]
    [InlineData("", "Ok")]
    [InlineData("Got it", "Got it")]
    public void The_info_dialog_keeps_the_template_caption_unless_given_one(string caption, string shown)
    {
        using var f = new DialogFixture();
        var dialog = f.Open<GenericInfoDialog>(DialogTemplates.GenericInfoDialog);
        dialog.SetupDialog("Lets get you started \n(Tap to continue)", null, caption);
        f.Host.Step();

        Assert.Contains("Lets get you started \n(Tap to continue)", f.Host.Engine.RenderList.Texts);
        Assert.Equal(shown, dialog.okButtonText!.Text);
        Assert.Contains(shown, f.Host.Engine.RenderList.Texts);
    }

    [Fact]
    public void The_info_dialogs_button_without_a_callback_does_nothing_by_itself()
    {
        using var f = new DialogFixture();
        var dialog = f.Open<GenericInfoDialog>(DialogTemplates.GenericInfoDialog);
        dialog.SetupDialog("Hello", null);

        f.Host.Press(dialog.okButton!);
        Assert.True(dialog.IsOpen);
        Assert.True(dialog.GameObject.Exists);
        // A press that tripped over the null callback would not have to throw; it could also show
        // up as a logged error.
        Assert.DoesNotContain(f.Host.Errors, e => e.StartsWith("Button:", StringComparison.Ordinal));
        Assert.Empty(f.DialogErrors);
    }

    [Theory]
    [InlineData("Resume", "Quit", "Resume", "Quit")]
    [InlineData("Go on", "", "Go on", "Quit")]
    [InlineData("", "Leave", "Resume", "Leave")]
    public void The_pause_dialog_puts_each_caption_given_on_its_button_and_keeps_the_template_caption_for_an_empty_one(
        string okCaption, string quitCaption, string okShown, string quitShown)
    {
        using var f = new DialogFixture();
        var dialog = f.Open<PauseGameDialog>(DialogTemplates.PauseGameDialog);
        // The two nulls are the callbacks; the captions come after them, resume first.
        dialog.SetupDialog("Game Paused!", null, null, okCaption, quitCaption);

        Assert.Equal("Game Paused!", dialog.text!.Text);
        Assert.Equal(okShown, dialog.okButtonText!.Text);
        Assert.Equal(quitShown, dialog.quitGameButtonText!.Text);
    }

    [Fact]
    public void Callbacks_are_added_to_what_the_template_already_connects()
    {
        using var f = new DialogFixture();
        var log = new List<string>();
        // Cloned and not opened, so that a listener can be attached before Initialize and stand
        // for one the template brings. SetupDialog has to add to it: replacing it would lose
        // "template" from the log.
        var dialog = f.Clone<PauseGameDialog>(DialogTemplates.PauseGameDialog);
        dialog.okButton!.AddListener(() => log.Add("template"));
        dialog.Initialize();
        dialog.SetupDialog("Game Paused!", () => log.Add("resume"), () => log.Add("quit"));

        f.Host.Press(dialog.okButton);
        f.Host.Press(dialog.quitGameButton!);
        Assert.Equal(["template", "resume", "quit"], log);
    }

    [Fact]
    public void A_template_without_the_widgets_asked_for_is_logged_and_nothing_breaks()
    {
        using var f = new DialogFixture();
        var bare = new GameObject("BarePause", f.Canvas.Transform).AddComponent<PauseGameDialog>();
        bare.Initialize();
        bare.SetupDialog("Game Paused!", () => { }, () => { }, "Resume", "Quit");

        // A message, two callbacks and two captions are asked of an object with no widgets, and
        // three error lines are expected for them. OnClosed must still bring the dialog count back
        // to zero.
        Assert.Equal(3, f.Host.Errors.Count(e => e.StartsWith("PauseGameDialog:", StringComparison.Ordinal)));
        bare.OnClosed();
        Assert.Equal(0, f.Dialogs.GetActiveDialogsCount());
    }
}
