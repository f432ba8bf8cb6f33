using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>A question with a confirm and a cancel button; the captions are the template's, and the caller's callbacks decide everything, closing included.</summary>
public sealed class OkCancelDialog : Dialog
{
    public Label? message;
    public Button? okButton;
    public Button? cancelButton;

    /// <summary>A picture beside the question, such as the ball a purchase would buy; hidden while it has no sprite.</summary>
    public ImageWidget? Picture;

    /// <summary>How far right the question moves to make room for a picture.</summary>
    public float MessageShiftForPicture = 55f;

    private bool messageShifted;

    /// <summary>Shows <paramref name="sprite"/> beside the question, or hides the picture.</summary>
    public void SetPicture(Sprite? sprite)
    {
        if (Picture is null) return;
        Picture.Sprite = sprite;
        bool shown = sprite is not null;
        Picture.GameObject.SetActive(shown);
        if (message is null || shown == messageShifted) return;
        messageShifted = shown;
        var at = message.Transform.Position;
        message.Transform.Position = at + new Vec3(shown ? MessageShiftForPicture : -MessageShiftForPicture, 0f, 0f);
    }

    public void SetupDialog(string message, Action? onOkButton, Action? onCancelButton)
    {
        if (this.message is null) Log.Error($"OkCancelDialog: no message label on '{GameObject.Name}'");
        else this.message.Text = message;
        DialogButtons.Connect(this, okButton, nameof(okButton), onOkButton);
        DialogButtons.Connect(this, cancelButton, nameof(cancelButton), onCancelButton);
    }
}
