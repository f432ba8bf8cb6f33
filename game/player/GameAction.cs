namespace Plankfall.Game;

/// <summary>What the player can ask of the game, whichever device asks it.</summary>
public enum GameAction
{
    SteerLeft,
    SteerRight,
    StartOrConfirm,
    BackOrPause,
    Mute,
    /// <summary>Opens the replay theatre, where a Replays button shows.</summary>
    Replays,
}
