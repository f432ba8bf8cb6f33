using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Base of every modal dialog. A dialog is cloned from its template, opened once by
/// <see cref="Initialize"/> and closed once by <see cref="OnClosed"/>, which destroys it; only the
/// topmost open dialog reacts to its buttons (<see cref="AreClicksActive"/>).
/// </summary>
public class Dialog : Component
{
    private enum Stage
    {
        Cloned,
        Open,
        Closed,
    }

    /// <summary>The clip an animator on the dialog's object plays when it opens.</summary>
    public const string PopupAnimationName = "PopupAnim";

    /// <summary>Closes the dialog when pressed; optional.</summary>
    public Button? CloseButton;

    /// <summary>
    /// Where the keys' and the pad's focus starts, so Space and Enter press it at once while this
    /// dialog is the topmost: the answer that is safe to give without reading (Resume, Play Again,
    /// Ok, and No on a purchase). None: the focus starts on the first button in reading order.
    /// </summary>
    public Button? DefaultButton;

    /// <summary>While this dialog is open, touches do not reach the game.</summary>
    public bool swallowTouches;


    private Stage stage;

    // Kept apart from the writable index, so a write to that cannot uncount some other dialog.
    private int registeredIndex;

    // The flag may change while the dialog is open; what it was at opening decides what closing undoes.
    private bool isSwallowingTouches;

    /// <summary>Stacking index, given at opening: higher is nearer the top.</summary>
    public int dialogZIndex { get; set; }

    /// <summary>True between opening and closing.</summary>
    public bool IsOpen => stage == Stage.Open;

    protected override void OnCreated()
    {
        // A method group of a virtual method dispatches on the actual class, so an override closes too.
        CloseButton?.AddListener(OnClosed);
    }

    /// <summary>Opens the dialog: counts it, gives it the top index, pops it up and, if it swallows touches, takes them from the game.</summary>
    public virtual void Initialize()
    {
        if (stage != Stage.Cloned)
        {
            Log.Warning($"Dialog: '{GameObject.Name}' was opened already; Initialize ignored");
            return;
        }
        var manager = DialogManager.Singleton;
        manager.Opening(this);
        registeredIndex = manager.RegisterDialog();
        dialogZIndex = registeredIndex;
        stage = Stage.Open;
        manager.Track(this);
        OpenFocus();
        PlayPopupAnimation();
        if (swallowTouches)
        {
            isSwallowingTouches = true;
            SetGameTouchesEnabled(false);
        }
    }

    /// <summary>Pops the dialog up on real time, so it animates while the game's time stands still; with reduced motion it is simply there.</summary>
    public virtual void PlayPopupAnimation()
    {
        var animator = GetComponent<Animator>();
        if (animator is null || GameSettings.Current.ReducedMotion) return;
        animator.UseUnscaledTime = true;
        animator.Play(PopupAnimationName);
    }

    /// <summary>Closes the dialog: uncounts it, gives touches back to the game if it took them, plays the button sound and destroys it.</summary>
    public virtual void OnClosed()
    {
        if (stage != Stage.Open)
        {
            Log.Warning($"Dialog: '{GameObject.Name}' is not open; close ignored");
            return;
        }
        Close(reportMissingGame: true);
        SoundManager.PlayButtonSound("Dialog", "no button sound on closing");
        GameObject.Destroy(GameObject);
    }

    /// <summary>The keyboard's focus on this dialog's buttons, live while the dialog is the topmost one.</summary>
    public FocusScope? Focus { get; private set; }

    private void OpenFocus()
    {
        Focus = GetComponent<FocusScope>() ?? GameObject.AddComponent<FocusScope>();
        if (DefaultButton is not null) Focus.DefaultButton = DefaultButton;
        Focus.TakesInput ??= AreClicksActive;
        Focus.FocusDefault();
        Focus.PrepareRing();
    }

    /// <summary>True while this dialog is open and no dialog opened after it is still open.</summary>
    public bool AreClicksActive() => stage == Stage.Open && DialogManager.Singleton.IsClickValid(dialogZIndex);

    /// <summary>True when <see cref="Initialize"/> has already run its course on this dialog.</summary>
    protected bool WasOpened => stage != Stage.Cloned;

    protected override void OnDestroyed()
    {
        // Destroyed without being closed (its scene went away): it must not stay counted, or every
        // later dialog would think one lies above it and the in-game buttons would refuse for good.
        if (stage != Stage.Open) return;
        Log.Info($"Dialog: '{GameObject.Name}' was destroyed while open; uncounted");
        Close(reportMissingGame: false);
    }

    // When the whole game shuts down the GameManager may be gone before the dialog; that is no fault.
    private void Close(bool reportMissingGame)
    {
        stage = Stage.Closed;
        var manager = DialogManager.Singleton;
        manager.DeregisterDialog(registeredIndex);
        manager.Untrack(this);
        if (!isSwallowingTouches) return;
        isSwallowingTouches = false;
        // A plain switch, as the tutorial's steps rely on: closing any swallowing dialog gives the
        // game its touches back, even while an older swallowing dialog is still open below.
        SetGameTouchesEnabled(true, reportMissingGame);
    }

    private static void SetGameTouchesEnabled(bool enabled, bool reportMissingGame = true)
    {
        var game = GameManager.Singleton;
        if (game is null)
        {
            if (!reportMissingGame) return;
            Log.Error($"Dialog: GameManager not found; game touches not switched {(enabled ? "on" : "off")}");
            return;
        }
        game.m_isGameTouchesEnabled = enabled;
    }
}
