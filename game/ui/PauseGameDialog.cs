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

    /// <summary>Opens the settings over the pause dialog; optional.</summary>
    public Button? settingsButton;

    protected override void OnCreated()
    {
        base.OnCreated();
        settingsButton?.AddListener(OnSettingsButton);
    }

    /// <summary>Opens the settings above this dialog, which stays open beneath them with the game halted.</summary>
    public void OnSettingsButton()
    {
        if (!AreClicksActive()) return;
        var parent = Transform.Parent;
        if (parent is null)
        {
            Log.Error("PauseGameDialog: the dialog has no parent canvas; the settings are not opened");
            return;
        }
        SoundManager.Singleton?.PlayDefaultButtonSound();
        SettingsDialog.Open(parent);
    }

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
