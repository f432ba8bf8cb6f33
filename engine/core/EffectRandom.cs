namespace Plankfall.Engine;

/// <summary>
/// Randomness for looks alone (a burst's spread, a sparkle): a generator of its own, so nothing
/// drawn for an effect moves the level's sequence, and a run, and its replay, depends on its seed
/// alone however many effects play.
/// </summary>
public static class EffectRandom
{
    private static SeededRandom Rng => GameEngine.Require().EffectsRandom;

    /// <summary>A float in [min, max).</summary>
    public static float Range(float min, float max) => (float)(min + (max - min) * Rng.NextDouble());
}
