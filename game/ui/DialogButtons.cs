using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>What the message dialogs do alike when they are set up: captions and callbacks on their buttons.</summary>
internal static class DialogButtons
{
    /// <summary>Puts <paramref name="caption"/> on the label; an empty caption, or no label, keeps what the template shows.</summary>
    public static void SetCaption(Label? label, string? caption)
    {
        if (label is not null && !string.IsNullOrEmpty(caption)) label.Text = caption;
    }

    /// <summary>Adds <paramref name="callback"/> to what the button already does; none given adds nothing.</summary>
    public static void Connect(Dialog dialog, Button? button, string buttonName, Action? callback)
    {
        if (callback is null) return;
        if (button is null)
        {
            Log.Error($"{dialog.GetType().Name}: no {buttonName} on '{dialog.GameObject.Name}' for the callback given");
            return;
        }
        button.AddListener(callback);
    }
}
