namespace Plankfall.Engine;

/// <summary>Where a ghost's ball was, and what its run had scored, <see cref="Seconds"/> of game time after its run started.</summary>
public readonly record struct GhostPoint(double Seconds, float X, float Y, long Score)
{
    /// <summary>Units below the top of the shaft.</summary>
    public float Depth => -Y;
}
