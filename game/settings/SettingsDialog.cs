using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>The on/off rows of the settings dialog.</summary>
public enum SettingToggle
{
    Mute,
    Fullscreen,
    Vsync,
    Multisampling,
    PauseOnFocusLoss,
    MuteWhileUnfocused,
    ReducedFlashes,
    ReducedMotion,
    ColourSafePlanks,
    Ghosts,
}

/// <summary>The rows of the settings dialog that step through a few choices.</summary>
public enum SettingChoice
{
    GameSpeed,
    OneSwitch,
    Language,
}

/// <summary>
/// The settings: effects volume, the sound switch, the window's options, what losing the focus
/// does, flashes, the plank style, the leaderboard server's address and the keys. Every change is
/// stored at once and takes effect at once, except smoothed edges, which the window can only take
/// when it is opened (the row says so). It opens over the pause dialog, so the game is halted
/// behind it, and closes by its Done button or Escape.
/// <para>
/// The volume's buttons step it by <see cref="GameSettings.VolumeStep"/> per cent, by
/// <see cref="GameSettings.FineVolumeStep"/> with Shift held; a finger or the mouse on the track
/// sets it where it points and follows a drag, storing each whole per cent it passes and sounding
/// the sample once, at the release.
/// </para>
/// </summary>
public sealed class SettingsDialog : Dialog, IInputCapture
{
    public static string TitleText => Texts.Get(TextId.SettingsTitle);
    public static string PressKeyText => Texts.Get(TextId.PressKey);
    public static string NoServerText => Texts.Get(TextId.ThisMachine);
    public static string OnText => Texts.Get(TextId.On);
    public static string OffText => Texts.Get(TextId.Off);

    /// <summary>The row of every on/off setting, in <see cref="SettingToggle"/> order.</summary>
    public SettingRow[] Toggles = [];

    /// <summary>The row of every choice, in <see cref="SettingChoice"/> order.</summary>
    public SettingRow[] Choices = [];

    /// <summary>The row of every rebindable action, in <see cref="KeyBindings.All"/> order.</summary>
    public SettingRow[] KeyRows = [];

    public Label? VolumeText;
    public Button? VolumeDownButton;
    public Button? VolumeUpButton;
    public ImageWidget? VolumeTrack;
    public ImageWidget? VolumeFill;
    public float VolumeTrackWidth;
    public SettingRow? ServerRow;
    public Button? ResetKeysButton;

    // How far beside and above or below the track a press still takes it: the bar is thin for a finger.
    private const float TrackReachX = 12f;
    private const float TrackReachY = 26f;

    private int shownVolume = -1;
    // What each choice row shows now, as its stored number, so an unchanged row makes no text.
    private readonly int[] shownChoices = [-1, -1, -1];
    private int draggingFinger = NoFinger;
    private const int NoFinger = int.MinValue;
    private string? addressDraft;

    // What the labels show now, so a frame with nothing changed writes (and allocates) nothing.
    private readonly Key[] shownKeys = new Key[KeyBindings.All.Length];
    private RebindableAction? shownAwaiting;
    private bool keysShown;
    private string? shownAddress;
    private bool shownEditing;

    /// <summary>The action waiting for its new key, if any.</summary>
    public RebindableAction? AwaitingKey { get; private set; }

    /// <summary>True while the server's address is being typed.</summary>
    public bool IsEditingAddress => addressDraft is not null;

    /// <summary>Opens the settings under <paramref name="parent"/> (the interface canvas); none when the template is broken.</summary>
    public static SettingsDialog? Open(Transform parent)
    {
        var clone = GameObject.Instantiate(SettingsTemplate.SettingsDialog, parent);
        var dialog = clone.GetComponent<SettingsDialog>();
        if (dialog is null)
        {
            Log.Error("SettingsDialog: the template has no SettingsDialog; no settings are shown");
            GameObject.Destroy(clone);
            return null;
        }
        dialog.Initialize();
        return dialog;
    }

    public override void Initialize()
    {
        bool opening = !WasOpened;
        base.Initialize();
        if (!opening) return;
        for (int i = 0; i < Toggles.Length; i++)
        {
            var toggle = (SettingToggle)i;
            Toggles[i].Button?.AddListener(() => OnToggle(toggle));
        }
        for (int i = 0; i < Choices.Length; i++)
        {
            var choice = (SettingChoice)i;
            Choices[i].Button?.AddListener(() => OnChoice(choice));
        }
        for (int i = 0; i < KeyRows.Length && i < KeyBindings.All.Length; i++)
        {
            var action = KeyBindings.All[i];
            KeyRows[i].Button?.AddListener(() => OnRebind(action));
        }
        VolumeDownButton?.AddListener(() => OnVolume(-VolumeStepNow()));
        VolumeUpButton?.AddListener(() => OnVolume(VolumeStepNow()));
        ServerRow?.Button?.AddListener(OnServerAddress);
        ResetKeysButton?.AddListener(OnResetKeys);
        Refresh();
    }

    /// <summary>Called once the dialog has closed by Done, its close button, Escape or the pad's B.</summary>
    public Action? Closed { get; set; }

    public override void OnClosed()
    {
        if (!AreClicksActive()) return;
        EndCapture();
        base.OnClosed();
        Closed?.Invoke();
    }

    /// <summary>Flips one on/off setting and shows it; the sound switch goes through the sound manager, as the sound button does.</summary>
    public void OnToggle(SettingToggle toggle)
    {
        if (!AreClicksActive()) return;
        EndCapture();
        var settings = GameSettings.Current;
        switch (toggle)
        {
            case SettingToggle.Mute:
                if (MenuManager.Singleton is { } menu) menu.OnVolumeButtonHandeler();
                else SoundManager.Singleton?.ToggleAudio();
                break;
            case SettingToggle.Fullscreen: settings.Fullscreen = !settings.Fullscreen; break;
            case SettingToggle.Vsync: settings.Vsync = !settings.Vsync; break;
            case SettingToggle.Multisampling: settings.Multisampling = !settings.Multisampling; break;
            case SettingToggle.PauseOnFocusLoss: settings.PauseOnFocusLoss = !settings.PauseOnFocusLoss; break;
            case SettingToggle.MuteWhileUnfocused: settings.MuteWhileUnfocused = !settings.MuteWhileUnfocused; break;
            case SettingToggle.ReducedFlashes: settings.ReducedFlashes = !settings.ReducedFlashes; break;
            case SettingToggle.ReducedMotion: settings.ReducedMotion = !settings.ReducedMotion; break;
            case SettingToggle.ColourSafePlanks: settings.ColourSafePlanks = !settings.ColourSafePlanks; break;
            case SettingToggle.Ghosts: settings.Ghosts = !settings.Ghosts; break;
        }
        if (toggle != SettingToggle.Mute) PlayButtonSound();
        Refresh();
    }

    /// <summary>Steps one choice on to its next value and shows it.</summary>
    public void OnChoice(SettingChoice choice)
    {
        if (!AreClicksActive()) return;
        EndCapture();
        var settings = GameSettings.Current;
        switch (choice)
        {
            case SettingChoice.GameSpeed: settings.GameSpeed = GameSpeed.After(settings.GameSpeed); break;
            case SettingChoice.Language: settings.Language = (settings.Language + 1) % (Texts.Languages.Length + 1); break;
            case SettingChoice.OneSwitch: settings.OneSwitch = (OneSwitchMode)(((int)settings.OneSwitch + 1) % (int)(OneSwitchMode.PadA + 1)); break;
        }
        PlayButtonSound();
        Refresh();
    }

    /// <summary>What a choice row shows now.</summary>
    public static string ValueOf(SettingChoice choice, GameSettings settings) => choice switch
    {
        SettingChoice.OneSwitch => settings.OneSwitch switch
        {
            OneSwitchMode.Space => Texts.Get(TextId.SwitchValueSpace),
            OneSwitchMode.Click => Texts.Get(TextId.SwitchValueClick),
            OneSwitchMode.PadA => Texts.Get(TextId.SwitchValuePadA),
            _ => OffText,
        },
        SettingChoice.Language => settings.Language == 0
            ? Texts.Format(TextId.SystemLanguage, Texts.LanguageNames[Texts.SystemLanguageIndex()])
            : Texts.LanguageNames[settings.Language - 1],
        _ => SpeedText(settings.GameSpeed),
    };

    private static string SpeedText(int percent) => percent switch
    {
        75 => "75 %",
        50 => "50 %",
        _ => "100 %",
    };

    /// <summary>Raises or lowers the effects volume by <paramref name="delta"/> per cent and plays a sample at the new loudness.</summary>
    public void OnVolume(int delta)
    {
        if (!AreClicksActive()) return;
        EndCapture();
        var settings = GameSettings.Current;
        settings.EffectsVolume += delta;
        PlayButtonSound();
        Refresh();
    }

    private int VolumeStepNow()
    {
        var devices = GameObject.Engine.Devices;
        bool fine = devices.IsKeyDown(Key.LeftShift) || devices.IsKeyDown(Key.RightShift);
        return fine ? GameSettings.FineVolumeStep : GameSettings.VolumeStep;
    }

    protected override void OnFrame() => FollowTrackDrag();

    /// <summary>A press on the volume track sets the volume under it, and so on while it is held and moved.</summary>
    private void FollowTrackDrag()
    {
        var track = VolumeTrack;
        if (track is null || VolumeTrackWidth <= 0f) return;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (draggingFinger == NoFinger)
            {
                if (touch.Phase != TouchPhase.Began || !AreClicksActive() || !IsOnTrack(track, touch.Position)) continue;
                EndCapture();
                draggingFinger = touch.FingerId;
            }
            else if (touch.FingerId != draggingFinger)
            {
                continue;
            }
            // The track's width as drawn, which the pop-up scales while it plays.
            float width = VolumeTrackWidth * MathF.Max(MathF.Abs(track.Transform.LossyScale.x), 1e-3f);
            float left = track.Transform.Position.x - width / 2f;
            float share = Math.Clamp((touch.Position.x - left) / width, 0f, 1f);
            var settings = GameSettings.Current;
            int volume = (int)MathF.Round(share * GameSettings.MaxVolume);
            // Stored as it passes each whole per cent, not on every frame of the drag.
            if (volume != settings.EffectsVolume) settings.EffectsVolume = volume;
            if (!touch.IsDown)
            {
                draggingFinger = NoFinger;
                PlayButtonSound();
            }
            Refresh();
            return;
        }
        // The finger's touch is gone without an end (the dialog lost the pointer): the drag is over.
        draggingFinger = NoFinger;
    }

    private bool IsOnTrack(ImageWidget track, Vec2 at)
    {
        var center = track.Transform.Position;
        var scale = track.Transform.LossyScale;
        return MathF.Abs(at.x - center.x) <= VolumeTrackWidth * MathF.Abs(scale.x) / 2f + TrackReachX
            && MathF.Abs(at.y - center.y) <= track.Size.y * MathF.Abs(scale.y) / 2f + TrackReachY;
    }

    /// <summary>Waits for the next key, which becomes <paramref name="action"/>'s.</summary>
    public void OnRebind(RebindableAction action)
    {
        if (!AreClicksActive()) return;
        // A second press on the waiting row gives up, for a player with only a mouse to hand.
        bool wasWaiting = AwaitingKey == action;
        EndCapture();
        PlayButtonSound();
        if (wasWaiting)
        {
            Refresh();
            return;
        }
        AwaitingKey = action;
        Refresh();
    }

    public void OnResetKeys()
    {
        if (!AreClicksActive()) return;
        EndCapture();
        GameSettings.Current.Keys.ResetToDefaults();
        PlayButtonSound();
        Refresh();
    }

    /// <summary>Starts typing the server's address; Enter keeps it, Escape gives up the change.</summary>
    public void OnServerAddress()
    {
        if (!AreClicksActive()) return;
        // A second press keeps what was typed, as Enter does.
        bool wasEditing = IsEditingAddress;
        EndCapture();
        PlayButtonSound();
        if (!wasEditing) addressDraft = GameSettings.Current.ServerAddress;
        Refresh();
    }

    /// <summary>
    /// A press anywhere in the dialog ends what the keys were doing: a typed address is kept, as
    /// Enter keeps it, and a row waiting for its key gives up.
    /// </summary>
    private void EndCapture()
    {
        if (addressDraft is not null) GameSettings.Current.ServerAddress = addressDraft;
        addressDraft = null;
        AwaitingKey = null;
    }

    private bool IsCapturing => AwaitingKey is not null || IsEditingAddress;

    bool IInputCapture.IsCapturing => IsCapturing;

    /// <summary>A key while waiting for one: it is bound (Escape gives up); while typing the address it edits it.</summary>
    bool IInputCapture.TakeKey(Key key)
    {
        if (AwaitingKey is { } action)
        {
            if (key == Key.Escape && action != RebindableAction.Pause)
            {
                AwaitingKey = null;
            }
            else if (GameSettings.Current.Keys.Bind(action, key))
            {
                AwaitingKey = null;
                PlayButtonSound();
            }
            // A key no action may take leaves the row waiting.
            Refresh();
            return true;
        }
        if (addressDraft is not null)
        {
            switch (key)
            {
                case Key.Enter:
                    GameSettings.Current.ServerAddress = addressDraft;
                    addressDraft = null;
                    PlayButtonSound();
                    break;
                case Key.Escape:
                    addressDraft = null;
                    break;
                case Key.Backspace when addressDraft.Length > 0:
                    addressDraft = addressDraft[..^1];
                    break;
            }
            Refresh();
            return true;
        }
        return false;
    }

    bool IInputCapture.TakeText(char c)
    {
        if (addressDraft is null) return false;
        if (ServerAddressRule.IsAllowed(c) && addressDraft.Length < ServerAddressRule.MaxLength) addressDraft += c;
        Refresh();
        return true;
    }

    /// <summary>A pad button while capturing: B gives up, A keeps a typed address; a key cannot come from the pad.</summary>
    bool IInputCapture.TakePadButton(PadButton button)
    {
        if (!IsCapturing) return false;
        if (button == PadButton.FaceRight) ((IInputCapture)this).TakeKey(Key.Escape);
        else if (button == PadButton.FaceDown && IsEditingAddress) ((IInputCapture)this).TakeKey(Key.Enter);
        return true;
    }

    protected override void OnLateFrame() => Refresh();

    /// <summary>Shows every setting as it stands, the sound switch included, which the M key may flip while the dialog is open.</summary>
    public void Refresh()
    {
        var settings = GameSettings.Current;
        for (int i = 0; i < Toggles.Length; i++) SetText(Toggles[i].Value, IsOn((SettingToggle)i, settings) ? OnText : OffText);
        for (int i = 0; i < Choices.Length && i < shownChoices.Length; i++)
        {
            var choice = (SettingChoice)i;
            int value = choice switch
            {
                SettingChoice.GameSpeed => settings.GameSpeed,
                SettingChoice.OneSwitch => (int)settings.OneSwitch,
                _ => settings.Language,
            };
            if (value == shownChoices[i]) continue;
            shownChoices[i] = value;
            SetText(Choices[i].Value, ValueOf(choice, settings));
        }
        var keys = settings.Keys;
        for (int i = 0; i < KeyRows.Length && i < KeyBindings.All.Length; i++)
        {
            var action = KeyBindings.All[i];
            var key = keys[action];
            if (keysShown && key == shownKeys[i] && AwaitingKey == shownAwaiting) continue;
            shownKeys[i] = key;
            SetText(KeyRows[i].Value, AwaitingKey == action ? PressKeyText : KeyBindings.KeyName(key));
        }
        keysShown = true;
        shownAwaiting = AwaitingKey;
        string source = addressDraft ?? settings.ServerAddress;
        if (ServerRow?.Value is { } server && (!ReferenceEquals(source, shownAddress) || IsEditingAddress != shownEditing))
        {
            shownAddress = source;
            shownEditing = IsEditingAddress;
            string address = IsEditingAddress ? source + "_" : source;
            SetText(server, address.Length == 0 ? NoServerText : Shorten(address));
        }
        int volume = settings.EffectsVolume;
        if (volume != shownVolume)
        {
            shownVolume = volume;
            SetText(VolumeText, volume.ToString(CultureInfo.InvariantCulture) + " %");
            if (VolumeFill is not null)
            {
                float width = VolumeTrackWidth * volume / GameSettings.MaxVolume;
                VolumeFill.Size = new Vec2(MathF.Max(width, 0.01f), VolumeFill.Size.y);
                var left = VolumeFill.Transform.Parent?.Position.x ?? 0f;
                VolumeFill.Transform.Position = new Vec3(left - VolumeTrackWidth / 2f + width / 2f, VolumeFill.Transform.Position.y, 0f);
            }
        }
    }

    /// <summary>What a toggle row shows now.</summary>
    public static bool IsOn(SettingToggle toggle, GameSettings settings) => toggle switch
    {
        SettingToggle.Mute => SoundManager.Singleton?.isMuted ?? false,
        SettingToggle.Fullscreen => settings.Fullscreen,
        SettingToggle.Vsync => settings.Vsync,
        SettingToggle.Multisampling => settings.Multisampling,
        SettingToggle.PauseOnFocusLoss => settings.PauseOnFocusLoss,
        SettingToggle.MuteWhileUnfocused => settings.MuteWhileUnfocused,
        SettingToggle.ReducedFlashes => settings.ReducedFlashes,
        SettingToggle.ReducedMotion => settings.ReducedMotion,
        SettingToggle.Ghosts => settings.Ghosts,
        _ => settings.ColourSafePlanks,
    };

    // The field shows the end of a long address, where the typing happens.
    private static string Shorten(string text) => text.Length <= 22 ? text : "…" + text[^21..];

    private static void SetText(Label? label, string text)
    {
        if (label is not null && label.Text != text) label.Text = text;
    }

    private static void PlayButtonSound()
    {
        var sound = SoundManager.Singleton;
        if (sound is null) Log.Error("SettingsDialog: SoundManager not found; no button sound");
        else sound.PlayDefaultButtonSound();
    }
}

/// <summary>One row of the settings: the button that changes it and the label that shows its value.</summary>
public sealed record SettingRow(Button? Button, Label? Value);
