using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>A question with a confirm and a cancel button; the captions are the template's, and the caller's callbacks decide everything, closing included.</summary>
public sealed class OkCancelDialog : Dialog
{
    public Label? message;
    public Button? okButton;
    public Button? cancelButton;

    public void SetupDialog(string message, Action? onOkButton, Action? onCancelButton)
    {
        if (this.message is null) Log.Error($"OkCancelDialog: no message label on '{GameObject.Name}'");
        else this.message.Text = message;
        DialogButtons.Connect(this, okButton, nameof(okButton), onOkButton);
        DialogButtons.Connect(this, cancelButton, nameof(cancelButton), onCancelButton);
    }
}
