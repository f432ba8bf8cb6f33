using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>A message with a single button; the caller's callback decides what the button does, closing included.</summary>
public sealed class GenericInfoDialog : Dialog
{
    public Label? text;
    public Button? okButton;
    public Label? okButtonText;

    /// <summary>An empty <paramref name="okButtontext"/> keeps the template's caption.</summary>
    public void SetupDialog(string message, Action? onOkButton, string okButtontext = "")
    {
        if (text is null) Log.Error($"GenericInfoDialog: no text label on '{GameObject.Name}'");
        else text.Text = message;
        DialogButtons.SetCaption(okButtonText, okButtontext);
        DialogButtons.Connect(this, okButton, nameof(okButton), onOkButton);
    }
}
