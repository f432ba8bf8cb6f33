using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The player's settings, kept in the store under keys of their own ("settings." and a name), so
/// they can never meet the game's own keys. Every write goes to the store at once; nothing is
/// cached here, so whoever reads a setting sees the latest value, and the desktop program can read
/// the window's settings from the store before any engine exists. The mute switch is not here: it
/// stays the sound button's, under "is_audio_muted".
/// </summary>
public sealed class GameSettings(IKeyValueStore store)
{
    public const string Prefix = "settings.";
    public const string EffectsVolumeKey = Prefix + "effects_volume";
    public const string FullscreenKey = Prefix + "fullscreen";
    public const string VsyncKey = Prefix + "vsync";
    public const string MultisamplingKey = Prefix + "multisampling";
    public const string PauseOnFocusLossKey = Prefix + "pause_on_focus_loss";
    public const string MuteWhileUnfocusedKey = Prefix + "mute_while_unfocused";
    public const string ReducedFlashesKey = Prefix + "reduced_flashes";
    public const string ColourSafePlanksKey = Prefix + "colour_safe_planks";
    public const string GhostsKey = Prefix + "ghosts";
    public const string GameSpeedKey = Prefix + "game_speed";
    public const string OneSwitchKey = Prefix + "one_switch";
    public const string ReducedMotionKey = Prefix + "reduced_motion";
    public const string LanguageKey = Prefix + "language";
    public const string WindowXKey = Prefix + "window.x";
    public const string WindowYKey = Prefix + "window.y";
    public const string WindowWidthKey = Prefix + "window.width";
    public const string WindowHeightKey = Prefix + "window.height";

    /// <summary>The file beside the store that holds the leaderboard server's address (the store keeps integers only); the leaderboard client reads it at start.</summary>
    public const string ServerAddressFileName = Plankfall.Engine.ServerAddress.SettingFileName;

    /// <summary>Every key these settings keep, for a report of how the game was set up.</summary>
    public static IReadOnlyList<string> StoredKeys { get; } =
    [
        EffectsVolumeKey, FullscreenKey, VsyncKey, MultisamplingKey, PauseOnFocusLossKey, MuteWhileUnfocusedKey,
        ReducedFlashesKey, ColourSafePlanksKey, GhostsKey, GameSpeedKey, OneSwitchKey, ReducedMotionKey, LanguageKey, WindowXKey, WindowYKey, WindowWidthKey, WindowHeightKey,
    ];

    public const int MaxVolume = 100;

    /// <summary>One step of the volume slider from its buttons, the keys or a pad.</summary>
    public const int VolumeStep = 5;

    /// <summary>One step with Shift held, for setting the volume to the per cent.</summary>
    public const int FineVolumeStep = 1;

    private readonly IKeyValueStore store = store;

    /// <summary>The settings of the running engine's store.</summary>
    public static GameSettings Current => Singletons.GetOrCreate(static () => new GameSettings(GameEngine.Require().Store));

    /// <summary>Loudness of the sound effects, 0 to 100 per cent.</summary>
    public int EffectsVolume
    {
        get => Math.Clamp(store.GetInt(EffectsVolumeKey, MaxVolume), 0, MaxVolume);
        set => store.SetInt(EffectsVolumeKey, Math.Clamp(value, 0, MaxVolume));
    }

    public bool Fullscreen { get => Flag(FullscreenKey, false); set => SetFlag(FullscreenKey, value); }

    public bool Vsync { get => Flag(VsyncKey, true); set => SetFlag(VsyncKey, value); }

    /// <summary>Smoothed edges (4× multisampling): a property of the window, so it takes effect at the next launch.</summary>
    public bool Multisampling { get => Flag(MultisamplingKey, true); set => SetFlag(MultisamplingKey, value); }

    public bool PauseOnFocusLoss { get => Flag(PauseOnFocusLossKey, true); set => SetFlag(PauseOnFocusLossKey, value); }

    /// <summary>Silences the game while its window is in the background; the stored mute switch is left alone.</summary>
    public bool MuteWhileUnfocused { get => Flag(MuteWhileUnfocusedKey, false); set => SetFlag(MuteWhileUnfocusedKey, value); }

    /// <summary>No screen flash and no burst when something is picked up.</summary>
    public bool ReducedFlashes { get => Flag(ReducedFlashesKey, false); set => SetFlag(ReducedFlashesKey, value); }

    /// <summary>Dialogs appear with a fade instead of popping in, and labels never dance.</summary>
    public bool ReducedMotion { get => Flag(ReducedMotionKey, false); set => SetFlag(ReducedMotionKey, value); }

    /// <summary>Which one switch flips the steering side, or none (both sides have their own input).</summary>
    public OneSwitchMode OneSwitch
    {
        get => store.GetInt(OneSwitchKey, 0) is var stored && stored is >= 0 and <= (int)OneSwitchMode.PadA ? (OneSwitchMode)stored : OneSwitchMode.Off;
        set => store.SetInt(OneSwitchKey, (int)value);
    }

    /// <summary>The language the texts are in: 0 for the system's, else 1 and on in <see cref="Texts.Languages"/> order; a game takes it at its launch.</summary>
    public int Language
    {
        get => store.GetInt(LanguageKey, 0) is var stored && stored >= 0 && stored <= Texts.Languages.Length ? stored : 0;
        set => store.SetInt(LanguageKey, value);
    }

    /// <summary>Plank colours and patterns that stay apart under the common kinds of colour blindness.</summary>
    public bool ColourSafePlanks { get => Flag(ColourSafePlanksKey, false); set => SetFlag(ColourSafePlanksKey, value); }

    /// <summary>Whether ghosts fall beside the ball on the daily shaft.</summary>
    public bool Ghosts { get => Flag(GhostsKey, true); set => SetFlag(GhostsKey, value); }
    /// <summary>The speed of the next run, in per cent (one of <see cref="Game.GameSpeed.Choices"/>).</summary>
    public int GameSpeed
    {
        get => Game.GameSpeed.Of(store.GetInt(GameSpeedKey, Game.GameSpeed.Normal));
        set => store.SetInt(GameSpeedKey, Game.GameSpeed.Of(value));
    }

    /// <summary>The window's last place and size in screen pixels, or none before the first launch that closed.</summary>
    public WindowPlacement? Window
    {
        get
        {
            if (!store.HasKey(WindowWidthKey) || !store.HasKey(WindowHeightKey)) return null;
            return new WindowPlacement(store.GetInt(WindowXKey), store.GetInt(WindowYKey), store.GetInt(WindowWidthKey), store.GetInt(WindowHeightKey));
        }
        set
        {
            if (value is not { } placement)
            {
                foreach (var key in new[] { WindowXKey, WindowYKey, WindowWidthKey, WindowHeightKey }) store.DeleteKey(key);
                return;
            }
            store.SetInt(WindowXKey, placement.X);
            store.SetInt(WindowYKey, placement.Y);
            store.SetInt(WindowWidthKey, placement.Width);
            store.SetInt(WindowHeightKey, placement.Height);
        }
    }

    /// <summary>The player's keys for the actions that can be rebound.</summary>
    public KeyBindings Keys => new(store);

    /// <summary>
    /// Where the leaderboard server's address is kept: a small text file in the data folder, beside
    /// the store. None (tests, a data folder that cannot be written) keeps the address for the session only.
    /// </summary>
    public string? ServerAddressFile { get; set; }

    private string? sessionServerAddress;

    /// <summary>The leaderboard server's address, empty when none is set (the boards are then kept on this machine).</summary>
    public string ServerAddress
    {
        get => sessionServerAddress ??= ServerAddressFile is { } path ? TextSettingFile.Read(path) : "";
        set
        {
            string address = ServerAddressRule.Clean(value);
            sessionServerAddress = address;
            if (ServerAddressFile is { } path) TextSettingFile.Write(path, address);
        }
    }

    private bool Flag(string key, bool defaultValue) => store.GetInt(key, defaultValue ? 1 : 0) != 0;

    private void SetFlag(string key, bool value) => store.SetInt(key, value ? 1 : 0);
}

