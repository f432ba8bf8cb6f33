namespace Plankfall.Engine;

/// <summary>A gamepad button by its place on the pad, whatever the maker prints on it.</summary>
public enum PadButton
{
    None,
    /// <summary>The lower of the four face buttons.</summary>
    FaceDown,
    FaceRight,
    FaceLeft,
    FaceUp,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftShoulder,
    RightShoulder,
    Start,
    Select,
}
