namespace Plankfall.Game;

/// <summary>What a button is for, so that keys can press it without knowing where it is.</summary>
public enum ButtonRole
{
    None,
    Pause,
    Close,
    Sound,
    /// <summary>Opens the replay theatre.</summary>
    Replays,
}
