using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Counts the open dialogs and hands each newly opened one its stacking index; only the dialog
/// with the highest open index takes clicks. Which dialogs keep touches from the game is not
/// counted here: each swallowing dialog switches the game's touches off as it opens and back on as
/// it closes (see <see cref="Dialog"/>).
/// </summary>
public sealed class DialogManager
{
    // Ascending: a new dialog always gets an index above every open one.
    private readonly List<int> openIndices = [];

    // The open dialogs themselves, in the order they opened, for the keys that answer the topmost.
    private readonly List<Dialog> openDialogs = [];

    /// <summary>Raised as a dialog begins to open, before it is counted: what must not share the screen with it can go first.</summary>
    public event Action<Dialog>? DialogOpening;

    /// <summary>The open dialog that takes clicks, or none.</summary>
    public Dialog? TopmostDialog
    {
        get
        {
            Dialog? top = null;
            foreach (var dialog in openDialogs)
            {
                if (top is null || dialog.dialogZIndex > top.dialogZIndex) top = dialog;
            }
            return top;
        }
    }

    internal void Opening(Dialog dialog) => DialogOpening?.Invoke(dialog);

    internal void Track(Dialog dialog) => openDialogs.Add(dialog);

    internal void Untrack(Dialog dialog) => openDialogs.Remove(dialog);

    private DialogManager() { }

    /// <summary>
    /// The instance, made on first use. It lives as long as its engine rather than the whole process:
    /// engines running side by side (the tests do) must never share a count, and the game runs one
    /// engine for its whole life, so scene changes still keep the count.
    /// </summary>
    public static DialogManager Singleton => Singletons.GetOrCreate(() => new DialogManager());

    /// <summary>Dialogs opened and not yet closed.</summary>
    public int m_activeDialogsCount => openIndices.Count;

    public int GetActiveDialogsCount() => m_activeDialogsCount;

    /// <summary>
    /// Counts a dialog opened on top of all others and returns its index. While dialogs close in the
    /// reverse order of their opening, the open ones hold 1, 2, … up to the count; after one below
    /// the top has closed, the next index still goes above the top, so two open dialogs never share one.
    /// </summary>
    public int RegisterDialog()
    {
        int index = TopDialogZIndex + 1;
        openIndices.Add(index);
        return index;
    }

    /// <summary>Uncounts the open dialog that holds <paramref name="dialogZIndex"/>.</summary>
    public void DeregisterDialog(int dialogZIndex)
    {
        if (!openIndices.Remove(dialogZIndex))
        {
            Log.Warning($"DialogManager: no open dialog holds the index {dialogZIndex}; the count stays {m_activeDialogsCount}");
        }
    }

    /// <summary>True when a dialog of <paramref name="dialogZIndex"/> would be the topmost one (always, while none is open).</summary>
    public bool IsClickValid(int dialogZIndex) => dialogZIndex >= TopDialogZIndex;

    // The index of the topmost open dialog; 0 while none is open.
    private int TopDialogZIndex => openIndices.Count == 0 ? 0 : openIndices[^1];

}
