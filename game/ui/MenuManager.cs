using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The buttons of the top bar: sound on/off, pause, and the ball shop with its marker while some
/// ball is still locked. It keeps no state: the mute switch is the sound manager's, the run the
/// game manager's, the lock state the theme manager's and the open dialogs the dialog manager's.
/// </summary>
public sealed class MenuManager : Component
{
    public static MenuManager? Singleton => Singletons.Get<MenuManager>();

    public Button? VolumeButton;

    /// <summary>The picture on the sound button; it must be set.</summary>
    public ImageWidget? VolumeImage;

    public Sprite? VolumeOnSprite;
    public Sprite? VolumeOffSprite;
    public Button? PauseButton;
    public Button? ShopButton;

    /// <summary>Opens the replay theatre; its face shows between runs while no dialog is open.</summary>
    public Button? ReplaysButton;

    /// <summary>What of the replays button shows and hides with it.</summary>
    public GameObject[] ReplaysFace = [];

    /// <summary>Opens the settings, with the game halted behind the pause dialog.</summary>
    public Button? SettingsButton;

    /// <summary>The marker on the shop button, shown while some ball is locked at the scene's start.</summary>
    public GameObject? ShopAttractionImage;

    protected override void OnCreated() => Singletons.Set(this);

    protected override void OnDestroyed() => Singletons.Release(this);

    protected override void OnFirstFrame()
    {
        SetupShopAttractionImage();
        var sound = SoundManager.Singleton;
        if (sound is null) Log.Error("MenuManager: SoundManager not found; the sound button shows sound on");
        SetupVoumeImage(sound?.isMuted ?? false);
        ConnectButtons();
    }

    public void ConnectButtons()
    {
        VolumeButton?.AddListener(OnVolumeButtonHandeler);
        PauseButton?.AddListener(OnPauseButtonHandeler);
        ShopButton?.AddListener(OnShopButtonHandeler);
        SettingsButton?.AddListener(OnSettingsButtonHandeler);
        ReplaysButton?.AddListener(OnReplaysButtonHandeler);
    }

    public void DisconnectButtons()
    {
        VolumeButton?.RemoveListener(OnVolumeButtonHandeler);
        PauseButton?.RemoveListener(OnPauseButtonHandeler);
        ShopButton?.RemoveListener(OnShopButtonHandeler);
        SettingsButton?.RemoveListener(OnSettingsButtonHandeler);
        ReplaysButton?.RemoveListener(OnReplaysButtonHandeler);
    }

    protected override void OnLateFrame()
    {
        bool shown = GameManager.Singleton is { m_isGameRunning: false } && DialogManager.Singleton.GetActiveDialogsCount() == 0;
        foreach (var part in ReplaysFace)
        {
            if (part.ActiveSelf != shown) part.SetActive(shown);
        }
    }

    /// <summary>
    /// Opens the theatre on the player's kept runs, between runs and while no dialog is open; the
    /// game waits where it is. The face is there in a re-run too, where there is no theatre to open,
    /// so a press recorded in a run presses the same button when the run is played again.
    /// </summary>
    public void OnReplaysButtonHandeler()
    {
        if (DialogManager.Singleton.GetActiveDialogsCount() != 0) return;
        if (GameManager.Singleton is not { m_isGameRunning: false } game || IsDashApproaching(game)) return;
        SoundManager.PlayButtonSound("MenuManager");
        TheatreDoor.Open(TheatreShow.OwnRuns);
    }

    /// <summary>Switches sound on or off at any time, dialogs open or not; the press itself makes no sound.</summary>
    public void OnVolumeButtonHandeler()
    {
        var sound = SoundManager.Singleton;
        if (sound is null)
        {
            Log.Error("MenuManager: SoundManager not found; the sound is not switched");
            return;
        }
        sound.ToggleAudio(OnAudioToggled);
    }

    /// <summary>Pauses the game behind the pause dialog, unless a dialog is open.</summary>
    public void OnPauseButtonHandeler()
    {
        if (DialogManager.Singleton.GetActiveDialogsCount() != 0) return;
        var game = GameManager.Singleton;
        if (game is null)
        {
            Log.Error("MenuManager: GameManager not found; the game is not paused");
            return;
        }
        if (IsDashApproaching(game)) return;
        SoundManager.PlayButtonSound("MenuManager");
        game.PauseGame();
    }

    /// <summary>Opens the shop, halting the game until it closes; only between runs and while no dialog is open.</summary>
    public void OnShopButtonHandeler()
    {
        if (DialogManager.Singleton.GetActiveDialogsCount() != 0) return;
        var game = GameManager.Singleton;
        var themes = ThemeManager.Singleton;
        if (game is null || themes is null)
        {
            Log.Error("MenuManager: GameManager or ThemeManager not found; the shop is not opened");
            return;
        }
        if (game.m_isGameRunning || IsDashApproaching(game)) return;
        SoundManager.PlayButtonSound("MenuManager");
        themes.ShowThemesSelectorDialog(true);
    }

    /// <summary>
    /// Pauses as the pause button does and opens the settings over the pause dialog, so closing them
    /// during a run leaves the player where a pause does, with time to take the run up again.
    /// Between runs there is nothing to take up, so closing them closes the pause as well and the
    /// game waits for the first touch as before. Refused while a dialog is open, as pause is.
    /// </summary>
    public void OnSettingsButtonHandeler()
    {
        if (DialogManager.Singleton.GetActiveDialogsCount() != 0) return;
        var game = GameManager.Singleton;
        if (game is null)
        {
            Log.Error("MenuManager: GameManager not found; the settings are not opened");
            return;
        }
        if (IsDashApproaching(game)) return;
        SoundManager.PlayButtonSound("MenuManager");
        bool betweenRuns = !game.m_isGameRunning;
        game.PauseGame();
        var pause = FocusNavigator.Active?.GetComponent<PauseGameDialog>();
        if (pause is null || game.UICanvas is null)
        {
            Log.Error("MenuManager: the pause dialog did not open; the settings are not opened");
            return;
        }
        var settings = SettingsDialog.Open(game.UICanvas.Transform);
        if (settings is not null && betweenRuns) settings.Closed = () => pause.okButton?.Press();
    }

    // While a dash pulls the ball onto itself the run is halted for a frame or two, and its
    // arrival sets the run going again; a pause or a shop opened in between would end up with a
    // running run behind a dialog, so both wait until the ride has begun.
    private static bool IsDashApproaching(GameManager game) => game.m_ignorePlayerCollisions && !game.m_isGameRunning;

    /// <summary>Shows the shop marker while some ball is locked.</summary>
    public void SetupShopAttractionImage()
    {
        if (ShopAttractionImage is null) return;
        var themes = ThemeManager.Singleton;
        if (themes is null) Log.Error("MenuManager: ThemeManager not found; the shop marker is hidden");
        ShopAttractionImage.SetActive(themes?.IsAnyItemPurchasable() ?? false);
    }

    /// <summary>Puts the picture for <paramref name="isMuted"/> on the sound button.</summary>
    public void SetupVoumeImage(bool isMuted)
    {
        if (VolumeImage is null)
        {
            Log.Error("MenuManager: VolumeImage not set; the sound button shows no state");
            return;
        }
        VolumeImage.Sprite = isMuted ? VolumeOffSprite : VolumeOnSprite;
    }

    private void OnAudioToggled(bool isMuted)
    {
        if (VolumeImage is not null) SetupVoumeImage(isMuted);
    }
}
