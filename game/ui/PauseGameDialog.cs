using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The pause screen: a message with a resume and a quit button, both doing what the caller's callbacks say.</summary>
public sealed class PauseGameDialog : Dialog
{
    public Label? text;
    public Button? okButton;
    public Label? okButtonText;
    public Button? quitGameButton;
    public Label? quitGameButtonText;

    /// <summary>An empty caption keeps the template's.</summary>
    public void SetupDialog(string message, Action? onOkButton, Action? onQuitGameButton, string okButtontext = "", string quitButtontext = "")
    {
        if (text is null) Log.Error($"PauseGameDialog: no text label on '{GameObject.Name}'");
        else text.Text = message;
        DialogButtons.SetCaption(okButtonText, okButtontext);
        DialogButtons.SetCaption(quitGameButtonText, quitButtontext);
        DialogButtons.Connect(this, okButton, nameof(okButton), onOkButton);
        DialogButtons.Connect(this, quitGameButton, nameof(quitGameButton), onQuitGameButton);
    }
}
