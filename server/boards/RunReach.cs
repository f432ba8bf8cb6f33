namespace Plankfall.Server.Boards;

/// <summary>
/// The most a run can reach in a given time of play, from the game's own rules. Nothing in the
/// game descends faster than the dash's 14 units a second: the view scrolls at most 12.1 (its 11.5
/// cap is tested before the last 0.6 raise), the ball's free fall ends near 13.1 (gravity 9.81 over
/// a damping of 0.75), and bouncy planks only throw it up. The ball cannot stay below the view
/// (the lower game-over trigger travels with it) but for one view's height of 40 units, which also
/// covers the start ledge and the short pulls onto dash powerups. Points are 13 a unit, doubled
/// while a score boost lasts (a second boost lengthens the first, never stacks): at most 26 a unit.
/// A slower game scales every speed by its own, so a second of it reaches that share of a second's
/// descent; its powerups last longer by the inverse, which covers the same descent and so adds nothing.
/// </summary>
public static class RunReach
{
    /// <summary>Units a second: the dash, the fastest descent there is.</summary>
    public const long TopSpeed = 14;

    /// <summary>Units of lead: one view's height.</summary>
    public const long ViewHeight = 40;

    /// <summary>Points a unit of descent.</summary>
    public const long PointsPerUnit = 13;

    /// <summary>The score boost's factor.</summary>
    public const long BoostFactor = 2;

    /// <summary>A distance is ranked in tenths of a unit.</summary>
    public const long TenthsPerUnit = 10;

    /// <summary>The most <paramref name="measure"/> a run of <paramref name="played"/> at <paramref name="speedPercent"/> can reach, never below one view's worth.</summary>
    public static long Of(RunMeasure measure, TimeSpan played, int speedPercent = 100)
    {
        double units = TopSpeed * Math.Max(0, played.TotalSeconds) * speedPercent / 100.0 + ViewHeight;
        double value = measure == RunMeasure.Score ? PointsPerUnit * BoostFactor * units : TenthsPerUnit * units;
        return (long)Math.Ceiling(Math.Min(value, long.MaxValue / 2));
    }
}
