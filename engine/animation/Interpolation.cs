namespace Plankfall.Engine;

/// <summary>How a track moves into a keyframe from the one before it.</summary>
public enum Interpolation
{
    Linear,
    /// <summary>Eased at both ends (Hermite smooth step).</summary>
    Smooth,
}
