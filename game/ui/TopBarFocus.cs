using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The keyboard's and the pad's way onto the top bar's buttons between runs. Tab or Up, with no
/// dialog open and no run going, puts the focus on the bar (on its first button); the left and
/// right arrows then walk it, Enter or Space press the button, and Escape or Down hand the keys
/// back to the game. Opening a dialog or starting a run lets go of the bar as well, so Space after
/// a visit to the shop starts a run as it always does.
/// </summary>
public sealed class TopBarFocus : Component, IInputCapture
{
    // Round the bar's buttons, which lie under this object.
    private FocusScope scope = null!;
    private bool engaged;

    private bool IsEngaged => engaged && IsFree();

    protected override void OnCreated()
    {
        Singletons.Set(this);
        scope = GetComponent<FocusScope>() ?? GameObject.AddComponent<FocusScope>();
        scope.TakesInput = () => IsEngaged;
        scope.RefocusWhenShown = true;
        // Below every dialog and screen: whatever else is live takes the keys first.
        scope.Priority = -1;
    }

    protected override void OnDestroyed() => Singletons.Release(this);

    protected override void OnFrame()
    {
        if (engaged && !IsFree()) engaged = false;
    }

    /// <summary>Hands the keys to the bar if it is free; true when it took them.</summary>
    public static bool TryEngage()
    {
        if (Singletons.Get<TopBarFocus>() is not { } bar || !IsFree()) return false;
        bar.engaged = true;
        bar.scope.FocusDefault();
        return true;
    }

    /// <summary>Between runs, with no dialog open.</summary>
    private static bool IsFree() =>
        DialogManager.Singleton.GetActiveDialogsCount() == 0 && GameManager.Singleton is { m_isGameRunning: false, m_inputActive: true };

    bool IInputCapture.IsCapturing => IsEngaged;

    bool IInputCapture.TakeKey(Key key)
    {
        if (key is not (Key.Escape or Key.Down)) return false;
        engaged = false;
        return true;
    }

    bool IInputCapture.TakeText(char c) => false;

    bool IInputCapture.TakePadButton(PadButton button)
    {
        if (button is not (PadButton.FaceRight or PadButton.DPadDown)) return false;
        engaged = false;
        return true;
    }
}
