namespace Plankfall.Engine;

/// <summary>The engine's shared random source. The game never seeds it; a host may, and may reseed it per run.</summary>
public static class RandomSource
{
    private static SeededRandom Rng => GameEngine.Require().Random;

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (min > max) (min, max) = (max, min);
        // NextDouble never gives 1; scaling by the next float above 1 lets max itself be drawn.
        double t = Math.Min(1.0, Rng.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * t);
    }

    /// <summary>An integer in [min, max), or min when the two are equal.</summary>
    public static int Range(int min, int max) => max <= min ? min : Rng.Next(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
